/*
 * Boots the game with a plain scene and checks that the hook placed after the first scene fills
 * the static SongCatalogue.Current.
 */
using Riffmarch;
using Riffmarch.Engine.Core;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public sealed class SongCatalogueStartupTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        // The catalogue is static, so it would otherwise leak into later tests.
        SongCatalogue.Current = null;
        _f.Dispose();
    }

    [Fact]
    public void TheGameReadsTheCatalogueOnceItsFirstSceneHasLoaded()
    {
        SongCatalogue.Current = SongCatalogue.Empty;
        GameSetup.Configure(_f.Runtime);
        Assert.Contains("SongCatalogue", _f.Runtime.LoadHooks.NamesAt(LoadPoint.AfterFirstScene));
        // Cleared again so that the 20 songs found below can only come from the boot.
        SongCatalogue.Current = null;
        // A plain first scene: the hook, not the boot's save work, is under test.
        _f.Runtime.Scenes.Register("Plain", _ => { });

        _f.Host.Boot("Plain");

        Assert.True(_f.Logs.Contains("Song catalogue: 20 songs, 5 menu songs, 6 tutorial steps"));
        Assert.Equal(20, SongCatalogue.Current!.Catalogue.Count);
        Assert.Empty(_f.Logs.Errors);
    }
}
