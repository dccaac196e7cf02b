using System.Text.Json;
using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.CrashReporting;

/// <summary>Reports errors the game survived. Never throws into callers.</summary>
public interface ICrashReporter
{
    void ReportNonFatal(string message, string? stack = null);
}

public static class CrashReportingPlatform
{
    private static ICrashReporter? _current;

    /// <summary>The desktop reporter under the data folder unless another was set (tests).</summary>
    public static ICrashReporter Current
    {
        get => _current ??= new FileCrashReporter(AppPaths.DataFolder, TimeProvider.System);
        set => _current = value;
    }
}

/// <summary>Appends one JSON line per report to "crash-reports.jsonl" in the data folder and logs it.</summary>
public sealed class FileCrashReporter(string folder, TimeProvider clock) : ICrashReporter
{
    public const string FileName = "crash-reports.jsonl";
    private readonly object _gate = new();

    public string FilePath => Path.Combine(folder, FileName);

    public void ReportNonFatal(string message, string? stack = null)
    {
        stack ??= Environment.StackTrace;
        Log.Warning($"Non-fatal error reported: {message}");
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["time"] = clock.GetUtcNow().UtcDateTime.ToString("O"),
                ["message"] = message,
                ["stack"] = stack,
            });
            lock (_gate)
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The crash report could not be written");
        }
    }
}

/// <summary>Records reports for tests.</summary>
public sealed class FakeCrashReporter : ICrashReporter
{
    public List<string> Reports { get; } = [];

    public void ReportNonFatal(string message, string? stack = null) => Reports.Add(message);
}
