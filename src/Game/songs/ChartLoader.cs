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
        try
        {
            var song = ChartReader.ReadChart(fullPath);
            return ChartDataBuilder.Build(song, address, out error);
        }
        catch (ChartReadException e)
        {
            error = $"{e.Message} ({address})";
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building the chart {address} failed");
            error = $"Building the chart {address} failed: {e.Message}";
            return null;
        }
    }
}
