using Riffmarch.Charts;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using TidewrightChartEditor.Song.IO;

namespace Riffmarch.Songs;

/// <summary>Loads a song version's ".chart" asset by address into the run-time <see cref="ChartData"/>.</summary>
public static class ChartLoader
{
    public const string Extension = ".chart";

    public static void Register(AddressableRegistry registry) => registry.RegisterLoader(Extension, Load);

    /// <summary>Runs on a worker thread; never throws.</summary>
    public static object? Load(string fullPath, string address, out string? error)
    {
        var diagnostics = new ChartDiagnostics();
        try
        {
            var song = ChartReader.ReadChart(fullPath, diagnostics);
            var data = ChartDataBuilder.Build(song, address, diagnostics);
            Report(diagnostics, address);
            error = diagnostics.Failure?.Text;
            return data;
        }
        catch (ChartReadException e)
        {
            Report(diagnostics, address);
            error = $"{e.Message} ({address})";
            return null;
        }
        catch (Exception e)
        {
            Report(diagnostics, address);
            Log.Exception(e, $"Building the chart {address} failed");
            error = $"Building the chart {address} failed: {e.Message}";
            return null;
        }
    }

    /// <summary>At most this many diagnostics of one chart go to the log in full; the reader's result keeps them all.</summary>
    public const int MaxLoggedDiagnostics = 50;

    /// <summary>Each logged diagnostic is cut to this many characters.</summary>
    public const int MaxLoggedLength = 200;

    /// <summary>
    /// The failure is not among them: the registry logs it as the load's error. A file of bad lines must not flood
    /// the log, so only the first ones are written, then their count.
    /// </summary>
    private static void Report(ChartDiagnostics diagnostics, string address)
    {
        var logged = Math.Min(diagnostics.Count, MaxLoggedDiagnostics);
        for (var i = 0; i < logged; i++)
        {
            var d = diagnostics[i];
            var text = d.Kind is ChartDiagnosticKind.SectionOpenAtEnd or ChartDiagnosticKind.HeaderInsideSection or ChartDiagnosticKind.NotTextChart
                ? $"{d.Text} ({address})"
                : d.Text;
            if (text.Length > MaxLoggedLength) text = string.Concat(text.AsSpan(0, MaxLoggedLength - 1), "…");
            if (d.Level == ChartDiagnosticLevel.Warning) Log.Warning(text);
            else Log.Error(text);
        }
        var rest = diagnostics.Count - logged;
        if (rest == 0) return;
        var restHasError = false;
        for (var i = logged; i < diagnostics.Count; i++) restHasError |= diagnostics[i].Level == ChartDiagnosticLevel.Error;
        var more = $"{rest} more warnings and errors of the chart {address} are not logged";
        if (restHasError) Log.Error(more);
        else Log.Warning(more);
    }
}
