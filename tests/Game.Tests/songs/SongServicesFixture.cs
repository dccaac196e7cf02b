/*
 * Gives song tests a set of services over fakes and puts the shared song state back afterwards.
 * The constructor builds the inner services first, because the song caches are then pointed at
 * their folder, and clears the static managers so a test starts without another's songs or
 * favourites. Dispose clears the same managers and releases the inner services last. The static
 * helpers build songs and unlock parameters without needing a fixture.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

/// <summary>Services over fakes with the given remote values, a temp save store and helpers for fixture songs.</summary>
public sealed class SongServicesFixture : IDisposable
{
    public SongServicesFixture(Dictionary<string, string>? remote = null, Action<Riffmarch.Engine.Core.Settings>? settings = null, bool settle = true)
    {
        Services = new ServicesFixture((svc, _) =>
        {
            // A missing dictionary counts as empty, so no remote values are set.
            foreach (var (k, v) in remote ?? []) svc.Set(k, v);
        }, settings, hooks: RemoteConfigManager.InstallLoadHook, settle: settle);
        AnalyticsSdkPlatform.Current = Analytics;
        RemoteSongManager.ResetCaches(Services.Folder.Path);
        SongAvailabilityManager.ResetShared();
        FavoriteSongs.Reset();
        ScoreStarsParameters.Reset();
    }

    public ServicesFixture Services { get; }
    public FakeAnalyticsSdk Analytics { get; } = new();
    public SaveStore Store => SaveStore.Current;

    /// <summary>
    /// With the defaults the parameter asks for stage 0 and a price of 0 in currency. The argument
    /// order differs from the constructor's, which takes mode, stage and price first.
    /// </summary>
    public static SongUnlockParameter P(SongRealDifficulty real, SongVisualDifficulty visual, int stage = 0, int price = 0, SongUnlockMode mode = SongUnlockMode.Currency) =>
        new(mode, stage, price, real, visual);

    /// <summary>
    /// Texts and file name derive from the id: 7 gives "Song 7", "Band 7" and "song7.ogg".
    /// ShortSongData is not set here, so a test that needs it assigns it.
    /// </summary>
    public static SongData Song(int id, SongType type, params SongUnlockParameter[] parameters) => new()
    {
        ID = id,
        SongType = type,
        UnlockParameters = [.. parameters],
        GenericData = new SongGenericData { Name = $"Song {id}", Band = $"Band {id}", RemoteFileName = $"song{id}.ogg" },
    };

    public static SongData ShortSong(int id, params SongUnlockParameter[] parameters) => Song(id, SongType.Short, parameters);

    public void SetMaxStage(int stage) => Store.Save(stage, SaveFiles.Main.Encrypted(MainTags.MaiorStage));

    public List<SongDifficultyPair> NewSongs() => SaveUtils.LoadOrCreateList<SongDifficultyPair>(SaveFiles.SongUnlocks.Tag(SongAvailabilityManager.NewSongsTag));

    /// <summary>The song-unlock file's bytes: equal before and after means nothing was written.</summary>
    public byte[] UnlockFileBytes() => Store.Exists(SaveFiles.SongUnlocks.Name) ? Store.LoadRaw(SaveFiles.SongUnlocks.Name) : [];

    public void Dispose()
    {
        Riffmarch.Core.GameStateLinks.PushPlayedSong = null;
        Riffmarch.Core.GameStateLinks.PushPlayedSongSocial = null;
        SongAvailabilityManager.ResetShared();
        FavoriteSongs.Reset();
        ScoreStarsParameters.Reset();
        RemoteSongManager.ResetCaches();
        // A new fake takes over, so events logged later do not land in this fixture's list.
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
        Services.Dispose();
    }
}
