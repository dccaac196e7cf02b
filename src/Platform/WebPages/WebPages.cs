using System.Diagnostics;
using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.WebPages;

/// <summary>Opens a web address in the device's browser. Never throws: false when the address was not handed over.</summary>
public interface IWebPageOpener
{
    bool Open(Uri address);
}

public static class WebPagePlatform
{
    private static IWebPageOpener? _current;

    public static IWebPageOpener Current
    {
        get => _current ??= new DesktopWebPageOpener();
        set => _current = value;
    }

    /// <summary>Only absolute https addresses are opened.</summary>
    public static bool TryParseSecure(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return false;
        address = uri;
        return true;
    }
}

/// <summary>
/// The desktop's URL handler (xdg-open, open or the shell's file association), given the address as its one
/// argument and never through a command line.
/// </summary>
public sealed class DesktopWebPageOpener : IWebPageOpener
{
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"Refused to open {address.Scheme} address; only https pages are opened");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            start.UseShellExecute = false;
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            Log.Info($"Opened {address.Host} in the browser");
            return process is not null;
        }
#pragma warning disable CA1031 // A missing handler must not crash the button that asked.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Could not open {address.Host} in the browser: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records the addresses it was asked to open.</summary>
public sealed class FakeWebPageOpener : IWebPageOpener
{
    public List<Uri> Opened { get; } = [];

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}
