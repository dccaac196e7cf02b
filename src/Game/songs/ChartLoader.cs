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
            Report(diagnostics);
            error = diagnostics.Failure?.Text;
            return data;
        }
        catch (ChartReadException e)
        {
            Report(diagnostics);
            error = $"{e.Message} ({address})";
            return null;
        }
        catch (Exception e)
        {
            Report(diagnostics);
            Log.Exception(e, $"Building the chart {address} failed");
            error = $"Building the chart {address} failed: {e.Message}";
            return null;
        }
    }

    /// <summary>The failure is not among them: the registry logs it as the load's error.</summary>
    private static void Report(ChartDiagnostics diagnostics)
    {
        foreach (var d in diagnostics)
        {
            if (d.Level == ChartDiagnosticLevel.Warning) Log.Warning(d.Text);
            else Log.Error(d.Text);
        }
    }
}
