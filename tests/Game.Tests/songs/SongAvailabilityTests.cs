/*
 * Checks when a song difficulty is open, what locks it otherwise (stage, price or advert), and
 * what is written to the save as it opens. A test creates a SongServicesFixture first, with remote
 * values as JSON where needed, since the manager works on the save and configuration the fixture
 * provides. Most then use Manager, which also calls Load; a few call the constructor alone to look
 * at the state before that. SongUnlockSaveTests covers unlock lists saved with another element
 * type.
 */
using Riffmarch.Core;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

public sealed class SongAvailabilityTests
{
    /// <summary>
    /// Has no price of its own, so the stage is the only thing that holds it back unless remote
    /// values add a lock.
    /// </summary>
    private static readonly SongUnlockParameter StageThree = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, stage: 3);

    private static SongAvailabilityManager Manager(params SongData[] songs)
    {
        var manager = new SongAvailabilityManager(new SongListData("fixture", [.. songs]));
        manager.Load();
        return manager;
    }

    [Fact]
    public void AFreeDifficultyOpensAtItsStageJoinsTheNewSongsAndRaisesNoEvent()
    {
        using var f = new SongServicesFixture();
        f.SetMaxStage(2);
        var song = ShortSong(1, StageThree);
        var manager = Manager(song);
        var events = 0;
        // Counts from here on. Opening through a stage change must stay silent, in contrast to
        // UnlockSong, which raises the event for a new pair.
        manager.OnSongUnlocked += (_, _) => events++;
        // The highest stage is 2 and the difficulty asks for 3.
        Assert.True(manager.IsSongLockedByStage(song, StageThree));

        f.SetMaxStage(3);
        manager.OnMaxStageChanged();

        Assert.True(manager.IsSongAvailable(song, StageThree));
        Assert.False(manager.IsSongLockedByStage(song, StageThree));
        Assert.Equal([new SongDifficultyPair(1, SongRealDifficulty.Easy)], f.NewSongs());
        Assert.Equal(0, events);
    }

    [Fact]
    public void ARemotePriceKeepsAFreeDifficultyLockedByCurrency()
    {
        // Difficulty 0 is Easy. The stage condition is met below, so the remote price of 50 is the
        // only lock left.
        using var f = new SongServicesFixture(new() { ["song_list_unlock_currency"] = """[{"SongID":1,"Difficulty":0,"Price":50}]""" });
        f.SetMaxStage(3);
        var song = ShortSong(1, StageThree);
        var manager = Manager(song);
        Assert.False(manager.IsSongAvailable(song, StageThree));
        Assert.True(manager.IsSongLockedByCurrency(song, StageThree));
        Assert.Equal(50, manager.GetUnlockPrice(song, StageThree));
    }

    [Fact]
    public void AFullSongCostsTheFullPriceAndOpensByItselfOnlyWhenListedByDefault()
    {
        // The remote price of 5 for song 200 must have no effect, because the songs here are of
        // type Full and cost 300 whatever their own parameter or the remote list says.
        using var f = new SongServicesFixture(new() { ["song_list_unlock_currency"] = """[{"SongID":200,"Difficulty":0,"Price":5}]""" });
        var listedPro = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, price: 999);
        var free = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        var adMode = P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend, mode: SongUnlockMode.Ad);
        var listed = Song(114, SongType.Full, free, listedPro);
        var other = Song(200, SongType.Full, free, adMode);
        var manager = Manager(listed, other);

        // Song 114 on Pro is in the default list, so it opens despite its price of 999. The Novice
        // version of the same song is not listed and stays locked, although it has no price of its
        // own.
        Assert.True(manager.IsSongAvailable(listed, listedPro));
        Assert.False(manager.IsSongAvailable(listed, free));
        Assert.Equal(300, manager.GetUnlockPrice(listed, free));
        Assert.Equal(300, manager.GetUnlockPrice(other, free));
        Assert.Equal(300, manager.GetUnlockPrice(other, adMode));
        Assert.False(manager.IsSongAvailable(other, free));
        // A pair that is open by default costs nothing, so neither 999 nor 300 is returned.
        Assert.Equal(0, manager.GetUnlockPrice(listed, listedPro));
    }

    [Fact]
    public void APairThatIsBothAdLockedAndUnlockedByDefaultNeverOpensByItself()
    {
        // Song 114 on Pro is open by default when no remote list replaces that default, so this
        // entry puts the same pair in both lists. The advert lock has to win.
        using var f = new SongServicesFixture(new() { ["song_list_unlock_ads"] = """[{"SongID":114,"Difficulty":1}]""" });
        var pro = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro);
        var song = Song(114, SongType.Full, pro);
        var manager = Manager(song);
        Assert.False(manager.IsSongAvailable(song, pro));
        Assert.True(manager.IsSongLockedByAds(song, pro));
    }

    [Fact]
    public void WhatAPassOpensBeforeTheRemoteValuesStaysOpenAfterThem()
    {
        using var f = new SongServicesFixture();
        var novice = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        var song = ShortSong(10100, novice);
        // Load is not called: the constructor alone already makes a first pass, which opens the
        // free difficulty before remote values are applied.
        var manager = new SongAvailabilityManager(new SongListData("fixture", [song]));
        Assert.False(manager.RemoteValuesApplied);
        Assert.True(manager.IsSongAvailable(song, novice));

        manager.ApplyRemoteConfigValues();

        // The pair is on the advert list even without a remote value, so a pass made after the
        // values would have locked it. Having been opened and saved earlier, it stays open.
        Assert.Contains(new SongVisualDifficultyPair(10100, SongVisualDifficulty.Novice), Riffmarch.Core.RemoteConfigManager.GetSongsToUnlockWithAds()!);
        Assert.True(manager.IsSongAvailable(song, novice));
        Assert.False(manager.IsSongLockedByAds(song, novice));
        Assert.Equal([SongRealDifficulty.Easy], SongAvailabilityManager.LoadUnlockedSongs()[10100]);
    }

    [Fact]
    public void UnlockSongSavesAndRaisesOnlyForANewPairAndASecondDifficultyIsNotNew()
    {
        using var f = new SongServicesFixture();
        var easy = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        // Stage 5 keeps Medium closed during Load, which leaves it for the explicit unlock below.
        var medium = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, stage: 5);
        var manager = Manager(ShortSong(1, easy, medium));
        var raised = new List<(int, SongRealDifficulty)>();
        manager.OnSongUnlocked += (id, d) => raised.Add((id, d));
        // Taken after Load, which has already opened and saved Easy. Unlocking Easy again must
        // therefore change no byte and raise nothing.
        var before = f.UnlockFileBytes();

        manager.UnlockSong(1, SongRealDifficulty.Easy);
        Assert.Equal(before, f.UnlockFileBytes());
        Assert.Empty(raised);

        // An explicit unlock does not ask for the stage: Medium opens although stage 5 has not
        // been reached.
        manager.UnlockSong(1, SongRealDifficulty.Medium);
        Assert.Equal([(1, SongRealDifficulty.Medium)], raised);
        Assert.Equal([SongRealDifficulty.Easy, SongRealDifficulty.Medium], SongAvailabilityManager.LoadUnlockedSongs()[1]);
        // Easy was listed as new when the song first opened. A further difficulty of a song that
        // is already open is not added.
        Assert.Equal([new SongDifficultyPair(1, SongRealDifficulty.Easy)], f.NewSongs());
    }

    [Fact]
    public void APassThatOpensTwoDifficultiesOfOneSongMakesNeitherNew()
    {
        using var f = new SongServicesFixture();
        // Song 1 opens with two difficulties in one pass and song 2 with one, so only song 2 ends
        // up in the list of new songs.
        var manager = Manager(ShortSong(1, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice), P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro)),
            ShortSong(2, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice)));
        Assert.Equal(2, manager.SongUnlockedDifficultiesCount(1));
        Assert.Equal([new SongDifficultyPair(2, SongRealDifficulty.Easy)], f.NewSongs());
    }

    [Fact]
    public void PlayedSongsComeFromTheListOrABestScoreAndPurchasesAreKeptOnce()
    {
        using var f = new SongServicesFixture();
        // The key stands for song 5 on difficulty 2, which is Hard. Nothing is put in the list of
        // played songs, so the score alone must count as played.
        f.Store.Save(12000, SaveFiles.Scores.Encrypted("musica5-2"));
        Assert.True(SongAvailabilityManager.HasSongBeenPlayed(5));
        Assert.True(SongAvailabilityManager.HasSongBeenPlayed(new SongDifficultyPair(5, SongRealDifficulty.Hard)));
        Assert.False(SongAvailabilityManager.HasSongBeenPlayed(new SongDifficultyPair(5, SongRealDifficulty.Easy)));
        Assert.False(SongAvailabilityManager.HasSongBeenPlayed(6));

        var song = ShortSong(6, P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend, price: 60));
        // Buying the same pair twice must leave a single record.
        SongAvailabilityManager.OnBuySong(song, song.UnlockParameters![0], 60);
        SongAvailabilityManager.OnBuySong(song, song.UnlockParameters![0], 60);
        Assert.Equal([new SongDifficultyPrice(6, SongRealDifficulty.Hard, 60)],
            f.Store.LoadList<SongDifficultyPrice>(SaveFiles.SongUnlocks.Tag(SongAvailabilityManager.PurchasedSongsTag)));
    }

    [Fact]
    public void ReadingTheNewSongsDropsUnknownIdsAndSavesAtOnce()
    {
        using var f = new SongServicesFixture();
        var manager = new SongAvailabilityManager(new SongListData("fixture", [ShortSong(1, StageThree)]));
        // Song 99 is not in the manager's list, so reading must filter it out.
        SongAvailabilityManager.SaveNewSongs([new(1, SongRealDifficulty.Easy), new(99, SongRealDifficulty.Easy)]);
        Assert.Equal([new SongDifficultyPair(1, SongRealDifficulty.Easy)], manager.LoadNewSongs());
        // Reads the save directly, to show that LoadNewSongs also wrote the shortened list back.
        Assert.Equal([new SongDifficultyPair(1, SongRealDifficulty.Easy)], f.NewSongs());
    }

    /// <summary>
    /// The first row puts Difficulty before SongID, so reading by position would give song 2 and
    /// difficulty 7. The second row is cut off in mid-list, which must yield the two default pairs
    /// and a logged error.
    /// </summary>
    public static TheoryData<string, SongVisualDifficultyPair[], bool> DefaultLists => new()
    {
        { """[{"Difficulty":2,"SongID":7}]""", [new(7, SongVisualDifficulty.Legend)], false },
        { "[{\"SongID\":7,", [new(114, SongVisualDifficulty.Pro), new(119, SongVisualDifficulty.Pro)], true },
    };

    [Theory]
    [MemberData(nameof(DefaultLists))]
    public void ARemoteListIsReadByMemberNameAndABrokenOneFallsBackToTheDefaults(string json, SongVisualDifficultyPair[] expected, bool errorLogged)
    {
        // Capture starts before the fixture exists, so an error logged while the remote values are
        // set up is caught too.
        using var logs = new LogCapture();
        using var f = new SongServicesFixture(new() { ["full_songs_unlocked_by_default"] = json });
        Assert.Equal(expected, Riffmarch.Core.RemoteConfigManager.GetFullSongsUnlockedByDefault());
        // The price of 80 keeps this pair closed unless the remote list opens it, so it is
        // available in the first row only.
        var legend = P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend, price: 80);
        var song = ShortSong(7, legend);
        Assert.Equal(!errorLogged, Manager(song).IsSongAvailable(song, legend));
        Assert.Equal(errorLogged, logs.Errors.Any(e => e.Message.Contains("full_songs_unlocked_by_default", StringComparison.Ordinal)));
    }
}

public sealed class SongUnlockSaveTests
{
    [Fact]
    public void TheNewPlayerSavesEmptyListOfNumbersReadsAsNoUnlocksAndIsRewrittenInTheRightType()
    {
        using var logs = new LogCapture();
        using var f = new SongServicesFixture();
        // An empty list holds nothing that could be lost, so its wrong element type must be
        // accepted without a warning.
        f.Store.SaveList(new List<int>(), SaveFiles.SongUnlocks.Encrypted(SongAvailabilityManager.UnlockedSongsTag));
        var free = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        var song = ShortSong(1, free);
        var manager = new SongAvailabilityManager(new SongListData("fixture", [song]));
        Assert.True(manager.IsSongAvailable(song, free));
        Assert.DoesNotContain(logs.Warnings, w => w.Message.Contains("unlockedSongs", StringComparison.Ordinal));
        // Reading the entry as SongAvailabilityData works only if the pass made by the constructor
        // has replaced the list of numbers; it then holds song 1 alone.
        Assert.Equal(1, Assert.Single(f.Store.LoadList<SongAvailabilityData>(SaveFiles.SongUnlocks.Tag(SongAvailabilityManager.UnlockedSongsTag))).ID);
    }

    [Fact]
    public void ANonEmptyListOfAnotherTypeIsReportedAndReadAsNoUnlocks()
    {
        using var logs = new LogCapture();
        using var f = new SongServicesFixture();
        // Unlike the empty list, this one has content that cannot be turned into unlocks, so it
        // must be reported once and then read as empty instead of throwing.
        f.Store.SaveList(new List<int> { 3, 7 }, SaveFiles.SongUnlocks.Encrypted(SongAvailabilityManager.UnlockedSongsTag));
        Assert.Empty(SongAvailabilityManager.LoadUnlockedSongs());
        Assert.Single(logs.Warnings, w => w.Message.Contains("unlockedSongs", StringComparison.Ordinal));
    }
}
