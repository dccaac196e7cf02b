/*
 * Checks how the battle song rotation draws, keeps and saves its list of songs. Rig joins a
 * services fixture, a small catalogue and an availability manager, and its Start creates the
 * rotation component the way a new visit to the scene would. The tests then push played songs,
 * seed the shared random source or edit the save, and compare the selected songs with what is
 * stored. As the rotation is reached through a static Instance, one has to be destroyed before the
 * next is created.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

public sealed class BattleRotationTests
{
    /// <summary>
    /// Open to a new player: an easy difficulty with no stage, ad or price given.
    /// </summary>
    private static readonly SongUnlockParameter Free = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);

    /// <summary>Ten open short songs (1 with two open difficulties), two stage-locked, three ad-locked, two priced and an open full song.</summary>
    private static SongListData Catalogue() => new("fixture",
    [
        ShortSong(1, Free, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro)),
        .. Enumerable.Range(2, 9).Select(id => ShortSong(id, Free)),
        ShortSong(20, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, stage: 5)),
        ShortSong(21, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, stage: 6, mode: SongUnlockMode.Ad)),
        ShortSong(22, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, mode: SongUnlockMode.Ad)),
        ShortSong(23, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, mode: SongUnlockMode.Ad)),
        ShortSong(24, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, mode: SongUnlockMode.Ad)),
        ShortSong(25, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, price: 40)),
        ShortSong(26, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, price: 70)),
        Song(30, SongType.Full, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, price: 0)),
    ]);

    /// <summary>
    /// Owns the fixture and the rotation made by Start, and removes both when disposed. A test can
    /// pass remote settings, or a catalogue of its own in place of the default one.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Dictionary<string, string>? remote = null, SongListData? catalogue = null)
        {
            F = new SongServicesFixture(remote);
            Songs = catalogue ?? Catalogue();
            Availability = new SongAvailabilityManager(Songs);
            Availability.Load();
        }

        public SongServicesFixture F { get; }
        public SongListData Songs { get; }
        public SongAvailabilityManager Availability { get; }

        public GerenciaEscolhaMusicas Start(bool onlyUnlocked = false)
        {
            if (GerenciaEscolhaMusicas.Instance is { } old)
            {
                // Starting again stands for a new visit: the old rotation is destroyed and a step
                // lets that take effect, while the save stays, so the new one finds what the old
                // one stored.
                Component.Destroy(old.SceneObject);
                F.Services.Host.Step();
            }
            var r = new SceneObject("Rotation").AddComponent<GerenciaEscolhaMusicas>();
            // These fields are set before the first step, so they are in place when the host runs
            // the component's first frame.
            r._allSongs = Songs;
            r._songAvailabilityManager = Availability;
            r._chooseOnlyUnlockedSongs = onlyUnlocked;
            F.Services.Host.Step(2);
            return r;
        }

        /// <summary>
        /// Names the first lock that applies, in the order open, stage, ad, price. The order
        /// matters for song 21, which has both a stage and an ad lock and counts as stage while its
        /// stage is not reached. The pair must be in the catalogue, as the lookup's result is not
        /// checked.
        /// </summary>
        public string Kind(SongDifficultyPair pair)
        {
            Songs.TryGetSong(pair.SongID, pair.Difficulty, out var song, out var p);
            return Availability.IsSongAvailable(song!, p) ? "open" : Availability.IsSongLockedByStage(song!, p) ? "stage"
                : Availability.IsSongLockedByAds(song!, p) ? "ad" : "price";
        }

        public void Dispose()
        {
            // The rotation goes before the fixture, because removing it needs a host step.
            if (GerenciaEscolhaMusicas.Instance is { } r)
            {
                Component.Destroy(r.SceneObject);
                F.Services.Host.Step();
            }
            F.Dispose();
        }
    }

    [Fact]
    public void TheLastFourBattleSongsAreKeptOutAndTheFifthMayComeBack()
    {
        using var rig = new Rig(catalogue: new SongListData("five", [.. Enumerable.Range(1, 5).Select(id => ShortSong(id, Free))]));
        var rotation = rig.Start();
        // New songs are not checked against the played ones; this test is about the catalogue groups.
        SongAvailabilityManager.SaveNewSongs([]);
        // Five songs are played in turn. The last four are barred, which leaves song 1, so the
        // list holds one song instead of six.
        foreach (var id in new[] { 1, 2, 3, 4, 5 }) GameStateLinks.PushPlayedSong!(id);
        Assert.Equal([5, 4, 3, 2], rotation.LastPlayedSongs);
        Assert.Equal([5, 4, 3, 2], GerenciaEscolhaMusicas.LoadLastPlayedSongs());
        Assert.Equal([new SongDifficultyPair(1, SongRealDifficulty.Easy)], rotation.SelectedSongs);
    }

    /// <summary>
    /// Seven songs are pushed and six are kept, so song 1 drops out. The list in memory and the
    /// stored one must agree.
    /// </summary>
    [Fact]
    public void AFriendMatchKeepsTheLastSixSongsNewestFirstAndAnEmptyChosenList()
    {
        using var rig = new Rig();
        var rotation = rig.Start();
        foreach (var id in Enumerable.Range(1, 7)) GameStateLinks.PushPlayedSongSocial!(id);
        var file = GerenciaEscolhaMusicas.File;
        Assert.Equal([7, 6, 5, 4, 3, 2], rig.F.Store.LoadList<int>(file.Tag(GerenciaEscolhaMusicas.LastPlayedSocialTag)));
        Assert.Equal(rotation.LastPlayedSongsSocial, rig.F.Store.LoadList<int>(file.Tag(GerenciaEscolhaMusicas.LastPlayedSocialTag)));
        Assert.Empty(rig.F.Store.LoadList<int>(file.Tag(GerenciaEscolhaMusicas.ChosenSocialTag)));
    }

    [Fact]
    public void EveryDrawHoldsSixDistinctShortSongsWithItsLockedPlacesAndNeverAFullOrUnknownNewSong()
    {
        using var rig = new Rig();
        // Of the three new songs, 30 is a full song and 99 is not in the catalogue, so both must
        // be passed over; 3 is a valid one.
        SongAvailabilityManager.SaveNewSongs([new(30, SongRealDifficulty.Easy), new(99, SongRealDifficulty.Easy), new(3, SongRealDifficulty.Easy)]);
        var rotation = rig.Start();
        // Forty seeds make it unlikely that the rule holds by luck. The six places split into one
        // stage-locked, two ad-locked and one priced song, which leaves two open ones.
        for (var seed = 0; seed < 40; seed++)
        {
            Rng.SeedShared(seed);
            rotation.SelecionaMusicas();
            var list = rotation.SelectedSongs;
            Assert.Equal(6, list.Count);
            Assert.Equal(6, list.Select(p => p.SongID).Distinct().Count());
            Assert.DoesNotContain(list, p => p.SongID is 30 or 99);
            var kinds = list.Select(rig.Kind).ToList();
            Assert.Equal(1, kinds.Count(k => k == "stage"));
            Assert.Equal(2, kinds.Count(k => k == "ad"));
            Assert.Equal(1, kinds.Count(k => k == "price"));
        }
        // The stored list must match the last draw, so that a restart shows the same songs.
        Assert.Equal(rotation.SelectedSongs, SongAvailabilityManager.LoadSongsList(GerenciaEscolhaMusicas.File.Tag(GerenciaEscolhaMusicas.ChosenSongsTag)));
    }

    /// <summary>
    /// In the first case a remote setting of 0 takes away the ad places; in the second the rotation
    /// may pick unlocked songs alone. The list must still have six songs, so the places given up
    /// are filled with others.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NoAdPlacesOrOnlyUnlockedSongsLeaveThoseLocksOut(bool noAdPlaces, bool onlyUnlocked)
    {
        using var rig = new Rig(noAdPlaces ? new() { ["battle_song_list_locked_ad"] = "0" } : null);
        var rotation = rig.Start(onlyUnlocked);
        for (var seed = 0; seed < 20; seed++)
        {
            Rng.SeedShared(seed);
            rotation.SelecionaMusicas();
            var kinds = rotation.SelectedSongs.Select(rig.Kind).ToList();
            Assert.DoesNotContain("ad", kinds);
            if (onlyUnlocked) Assert.All(kinds, k => Assert.Equal("open", k));
            Assert.Equal(6, kinds.Count);
        }
    }

    [Fact]
    public void AFixedRandomSourceGivesAFixedList()
    {
        using var rig = new Rig();
        var rotation = rig.Start();
        // Seeding after Start keeps the draw made at start-up from using up random numbers.
        Rng.SeedShared(1234);
        rotation.SelecionaMusicas();
        // Songs 23 and 24 are ad-locked, 20 is stage-locked, 26 is priced, and 10 and 5 are open.
        // A change in the number or order of random draws, or in the catalogue, changes this text.
        Assert.Equal("23/Easy 20/Easy 24/Easy 26/Easy 10/Easy 5/Easy", string.Join(" ", rotation.SelectedSongs));
    }

    [Fact]
    public void ASavedListWithNothingPlayableIsDrawnAgainAndAPassedStageRedrawsEveryStart()
    {
        using var logs = new LogCapture();
        using var rig = new Rig();
        var chosen = GerenciaEscolhaMusicas.File.Encrypted(GerenciaEscolhaMusicas.ChosenSongsTag);
        // The list has the full six entries, but 20 is locked by stage and 25 and 26 by price, so
        // none can be played and a new draw is needed.
        SongAvailabilityManager.SaveSongsList([new(20, SongRealDifficulty.Easy), new(25, SongRealDifficulty.Easy), new(26, SongRealDifficulty.Easy),
            new(20, SongRealDifficulty.Easy), new(25, SongRealDifficulty.Easy), new(26, SongRealDifficulty.Easy)], chosen);
        rig.Start();
        Assert.Equal(1, logs.Entries.Count(e => e.Message.StartsWith("Battle songs drawn", StringComparison.Ordinal)));

        // Songs 2 to 7 are all open, so this stored list is kept as it is and no draw is logged.
        List<SongDifficultyPair> good = [.. Enumerable.Range(2, 6).Select(id => new SongDifficultyPair(id, SongRealDifficulty.Easy))];
        SongAvailabilityManager.SaveSongsList(good, chosen);
        Assert.Equal(good, rig.Start().SelectedSongs);

        // With this mark in the save a start draws again even though the stored list is playable.
        // It is not used up by the first redraw, so the next start draws too.
        rig.F.Store.Save(1, SaveFiles.Main.Encrypted("passouDeStage"));
        rig.F.SetMaxStage(0);
        Assert.NotEqual(good, rig.Start().SelectedSongs);
        rig.Start();
        // Three draws in five steps of the story: the unplayable list, then the two starts after
        // the stage mark. The start with the good list adds none.
        Assert.Equal(3, logs.Entries.Count(e => e.Message.StartsWith("Battle songs drawn", StringComparison.Ordinal)));
    }

    /// <summary>Keeps the bytes of the rotation's file after every write, as a crash at that point would leave them.</summary>
    private sealed class WriteRecorder : ISaveFileSystem
    {
        private readonly DiskSaveFileSystem _disk = DiskSaveFileSystem.Instance;
        public List<byte[]> Committed { get; } = [];
        public void CreateFolder(string path) => _disk.CreateFolder(path);
        public bool Exists(string path) => _disk.Exists(path);
        public byte[] ReadAllBytes(string path) => _disk.ReadAllBytes(path);
        public Stream CreateTemp(string path) => _disk.CreateTemp(path);
        public Stream OpenWrite(string path) => _disk.OpenWrite(path);
        public void Flush(Stream stream) => _disk.Flush(stream);
        public void Delete(string path) => _disk.Delete(path);
        /// <summary>
        /// A rename onto the rotation's file is the moment a new version takes the old one's place,
        /// so the bytes are read back right after it. Other files are passed through without a
        /// record.
        /// </summary>
        public void Rename(string source, string destination)
        {
            _disk.Rename(source, destination);
            if (Path.GetFileName(destination) == GerenciaEscolhaMusicas.File.Name) Committed.Add(_disk.ReadAllBytes(destination));
        }
    }

    [Fact]
    public void TheOldFriendSongTagsMoveIntoTheNewListWhichIsSavedBeforeTheyAreDeleted()
    {
        using var rig = new Rig();
        var recorder = new WriteRecorder();
        // The store is opened again on the same folder with the recorder beneath it, before the
        // old tags are written.
        SaveStore.Current = SaveStore.Open(rig.F.Services.Folder.Path, Settings.Current, recorder);
        var file = GerenciaEscolhaMusicas.File;
        // Slots 1 and 3 are filled and 2 is left out, so the move must cope with a gap and keep
        // the order: 7, then 9.
        rig.F.Store.Save(7, file.Encrypted("musicaJogadaSocial1"));
        rig.F.Store.Save(9, file.Encrypted("musicaJogadaSocial3"));
        // Drops the writes made by the setup. The first of them holds 7 but not yet 9 and would
        // fail the check below.
        recorder.Committed.Clear();

        rig.Start();

        Assert.Equal([7, 9], rig.F.Store.LoadList<int>(file.Tag("musicasJogadasSocial")));
        Assert.False(rig.F.Store.Exists(file.Tag("musicaJogadaSocial1")));
        Assert.False(rig.F.Store.Exists(file.Tag("musicaJogadaSocial3")));
        // Whatever write a crash follows, both songs are still in the file.
        using var copy = new TempFolder();
        foreach (var bytes in recorder.Committed)
        {
            // Opens the recorded bytes in a separate folder with the same key, as a restart after
            // a crash would find them.
            var store = new SaveStore(copy.Path, SaveStore.KeyOf(Settings.Current));
            store.SaveRaw(bytes, file.Name);
            var kept = store.Exists(file.Tag("musicasJogadasSocial")) ? store.LoadList<int>(file.Tag("musicasJogadasSocial")) : [];
            // Songs still under the old tags are added to those in the new list. Had the tags been
            // deleted before the list was saved, a recorded version would lack a song in both
            // places.
            foreach (var n in new[] { 1, 3 })
            {
                if (store.Exists(file.Tag("musicaJogadaSocial" + n))) kept.Add(store.Load<int>(file.Tag("musicaJogadaSocial" + n)));
            }
            Assert.Contains(7, kept);
            Assert.Contains(9, kept);
        }
    }
}
