using Riffmarch;
using Riffmarch.Engine;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public sealed class SongCatalogueStartupTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        SongCatalogue.Current = null;
        _f.Dispose();
    }

    [Fact]
    public void The_game_reads_the_catalogue_once_its_first_scene_has_loaded()
    {
        SongCatalogue.Current = SongCatalogue.Empty;
        GameSetup.Configure(_f.Runtime);
        Assert.Contains("SongCatalogue", _f.Runtime.LoadHooks.NamesAt(LoadPoint.AfterFirstScene));
        SongCatalogue.Current = null;

        _f.Host.Boot();

        Assert.True(_f.Logs.Contains("Song catalogue: 20 songs, 5 menu songs, 6 tutorial steps"));
        Assert.Equal(20, SongCatalogue.Current!.Catalogue.Count);
        Assert.Empty(_f.Logs.Errors);
    }
}
