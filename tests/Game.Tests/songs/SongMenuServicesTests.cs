/*
 * Builds the menu services, lets the prefetch finish, and checks the unlocked songs behind the
 * battle list; destroying the rotation object must then clear the GameStateLinks hook.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Songs;

namespace Game.Tests.Songs;

public sealed class SongMenuServicesTests
{
    [Fact]
    public void TheMenuDrawsTheBattleListFromThePackAndItsPrefetchTouchesNoNetwork()
    {
        using var f = new SongServicesFixture();
        SongMenuServices.Build(null!);
        var downloader = SceneObject.Find(nameof(RemoteSongDownloader))!.GetComponent<RemoteSongDownloader>()!;
        // Waited for first, so that the missing songs folder below speaks for a finished prefetch.
        Assert.True(f.Services.SettleUntil(() => downloader.IsFinished));

        var rotation = GerenciaEscolhaMusicas.Instance!;
        Assert.NotNull(GameStateLinks.PushPlayedSong);
        Assert.Equal(6, rotation.SelectedSongs.Count);
        var unlocked = SongAvailabilityManager.Shared.UnlockedSongs;
        Assert.Equal([10101, 10103, 10105, 10106, 114, 119], unlocked.Keys);
        Assert.Equal(SongRealDifficulty.Medium, Assert.Single(unlocked[114]));
        Assert.Equal(6, f.NewSongs().Count);
        Assert.False(Directory.Exists(Path.Combine(f.Services.Folder.Path, "songs")));

        Component.Destroy(rotation.SceneObject);
        // The link is checked after one more engine step, which lets the destruction take effect.
        f.Services.Host.Step();
        Assert.Null(GameStateLinks.PushPlayedSong);
    }
}
