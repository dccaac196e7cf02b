using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Songs;

namespace Riffmarch.Bench;

/// <summary>Loading the shipped song catalogue and its lists: JSON only, no audio or image is decoded.</summary>
[MemoryDiagnoser]
public class SongCatalogueBench
{
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _root = AppPaths.AssetsFolder;
    }

    [Benchmark]
    public int LoadCatalogue() => SongCatalogueLoader.Load(_root).Catalogue.Count;
}
