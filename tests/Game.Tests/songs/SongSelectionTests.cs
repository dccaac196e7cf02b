/*
 * Drives the song selection screen through SelectionRig and checks what a player would see and
 * what is saved. A test builds a rig from a small song list, often with remote values or saved
 * data in place before the screen starts, then acts on a cell, tab or prompt, steps frames and
 * reads rows, texts, started songs or the store. Stepping matters, because prompts, downloads and
 * counters move on only as frames pass. Disposing the rig ends each test, so no test builds on
 * another's screen.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Shell;
using Riffmarch.Songs;
using static Game.Tests.Songs.SelectionRig;
using static Game.Tests.Songs.SongServicesFixture;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Game.Tests.Songs;

public sealed class SongSelectionTests
{
    /// <summary>
    /// Rows used by several songs below. Both are free at stage 0, by the defaults the tests rely
    /// on.
    /// </summary>
    private static readonly SongUnlockParameter Novice = P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
    private static readonly SongUnlockParameter ProFree = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro);

    /// <summary>In catalogue order Charlie, Delta, Alpha, Bravo; every Pro row at stage 0 but locked in its own way.</summary>
    private static SongListData Letters() => new("fixture",
    [
        Named(3, "Charlie", Novice, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, mode: SongUnlockMode.Ad)),
        Named(4, "Delta", P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, stage: 5)),
        Named(1, "Alpha", Novice, P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, price: 40)),
        Named(2, "Bravo", Novice, ProFree),
    ]);

    [Fact]
    public void SoloRowsSortByDifficultyThenUnlockClassThenTitleAsOneSort()
    {
        using var rig = new SelectionRig(Letters());
        // Novice rows come before Pro rows, and equal ones go by title. Among the Pro rows the
        // unlock class decides, against the alphabet: Charlie by ad, Bravo free, Alpha priced at
        // 40. Delta is Novice but opens at stage 5, and that puts it behind the Pro rows.
        Assert.Equal(["Alpha-Novice", "Bravo-Novice", "Charlie-Novice", "Charlie-Pro", "Bravo-Pro", "Alpha-Pro", "Delta-Novice"], rig.Rows());
    }

    [Theory]
    [InlineData("[5, 2]", "F-Novice F-Pro C-Novice C-Pro B-Novice D-Novice E-Novice G-Novice B-Pro D-Pro E-Pro G-Pro")]
    [InlineData("[5, x", "B-Novice C-Novice D-Novice E-Novice F-Novice G-Novice B-Pro C-Pro D-Pro E-Pro F-Pro G-Pro")]
    public void TheRemoteSongOrderPutsTheListedSongsFirstAndAMalformedOneChangesNothing(string order, string rows)
    {
        // Titles start at B, since id 1 gives 'A' + 1, so id 5 is Song F and id 2 is Song C. The
        // order [5, 2] thus puts both rows of F first, then both of C, and the rest follow in
        // their usual order.
        var songs = new SongListData("fixture", [.. Enumerable.Range(1, 6).Select(id => Named(id, "Song " + (char)('A' + id), Novice, ProFree))]);
        using var rig = new SelectionRig(songs, remote: new() { ["song_list_offline_order"] = order });
        // The expected rows are split at spaces, so the "Song " prefix is left out of the test
        // data and added back here.
        Assert.Equal(rows.Split(' ').Select(r => "Song " + r), rig.Rows());
    }

    [Fact]
    public void RowsOfLaterStagesAreMixedInAtEveryFourthPlaceAndTheRestFollow()
    {
        var open = Enumerable.Range(1, 7).Select(id => Named(id, "Open " + id, Novice));
        // Ids 20 to 23 get stages 5 to 8, so their expected order follows both id and stage.
        var later = Enumerable.Range(20, 4).Select(id => Named(id, "Later " + id, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice, stage: id - 15)));
        using var rig = new SelectionRig(new SongListData("fixture", [.. open, .. later]),
            remote: new() { ["reorder_songs_from_next_stages"] = "true", ["songs_from_next_stages_interval"] = "3" });
        var rows = rig.Rows();
        Assert.Equal(11, rows.Count);
        var staged = rows.Select((r, i) => (r, i)).Where(x => x.r.StartsWith("Later", StringComparison.Ordinal)).Select(x => x.i);
        // With an interval of 3, one later row follows each three open ones, at indexes 3 and 7.
        // Only Open 7 is left for index 8, so the last two later rows close the list at 9 and 10.
        Assert.Equal([3, 7, 9, 10], staged);
        Assert.Equal(["Later 20-Novice", "Later 21-Novice", "Later 22-Novice", "Later 23-Novice"], rows.Where(r => r.StartsWith("Later", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFavouritesTabWithoutFavouritesShowsNoRowsAndLogsItsVisit()
    {
        // The tab is saved before the screen starts, because the screen picks its tab from the
        // store at start. Index 4 is the favourites tab.
        using var rig = new SelectionRig(Letters(), beforeStart: r => r.F.Store.Save(4, SaveFiles.Main.Encrypted(SongSelectionController.DifficultyTabTag)));
        Assert.Empty(rig.Rows());
        // Single also fails when the visit is logged twice.
        var visit = Assert.Single(rig.F.Analytics.Events, e => e.Name == "enter_favorite_screen");
        Assert.Equal(0, visit.Parameters["qtd_songs"]);
        Assert.Equal("short", visit.Parameters["song_type"]);
        Assert.True(rig.Screen._favoriteSongs!.ActiveSelf);
    }

    /// <summary>
    /// Covers an index past the end, a negative one and a valid one.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void ASavedSongTypeTabOutsideTheTabsSelectsTheFirst(int saved, int selected)
    {
        using var rig = new SelectionRig(Letters(), beforeStart: r => r.F.Store.Save(saved, SaveFiles.Main.Encrypted(SongSelectionController.SongTypeTabTag)));
        Assert.Equal(selected, Array.FindIndex(rig.Screen._songTypeTabs, t => t.IsOn));
        // The store must hold the selected index afterwards, so a bad saved value is replaced and
        // does not come back at the next start.
        Assert.Equal(selected, rig.F.Store.Load<int>(SaveFiles.Main.Tag(SongSelectionController.SongTypeTabTag)));
    }

    /// <summary>
    /// The first rotation has the unknown id 99 between two known songs, and the second is empty.
    /// </summary>
    public static TheoryData<int[], string[]> Rotations => new()
    {
        { [2, 99, 1], ["Bravo-Novice", "Alpha-Novice"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void TheBattleFormShowsTheRotationInOrderAndSkipsUnknownSongs(int[] rotation, string[] rows)
    {
        // The screen is held back until the rotation manager exists and its list is filled,
        // because the rows are built from that list when the screen starts.
        using var rig = new SelectionRig(Letters(), GameMode.Battle, start: false);
        var manager = new SceneObject("Rotation").AddComponent<GerenciaEscolhaMusicas>();
        manager._allSongs = rig.Songs;
        manager._songAvailabilityManager = rig.Availability;
        rig.Step();
        // Set after the manager's first frame and before rig.Start. The order 2, 1 is neither
        // title nor catalogue order of the pair sorted by name, so the rows show that the
        // rotation's own order is kept.
        manager.musicasEscolhidas = [.. rotation.Select(id => new SongDifficultyPair(id, SongRealDifficulty.Easy))];
        rig.Start();
        Assert.Equal(rows, rig.Rows());
        // The message must appear exactly when the rotation holds 99, so the empty rotation must
        // not log it.
        Assert.Equal(rotation.Contains(99), rig.F.Services.Logs.Contains("Songs dictionary does not contain song 99. This should not happen!"));
        Assert.False(rig.Screen._difficultySelectionPanel!.ActiveSelf);
    }

    [Fact]
    public void ADoubleTapStartsOneSongAndPlayDuringAPreviewLeavesThePreviewPlaying()
    {
        using var rig = new SelectionRig(Letters());
        var cell = rig.Cell(1, SongVisualDifficulty.Novice);
        cell.OnSongPreviewButtonClicked();
        rig.Step(2);
        Assert.True(rig.Screen._songPreview!.IsPreviewing);
        // Both taps fall in the same frame, with no step between them, so the first must block the
        // second at once.
        cell.OnPlayButtonClicked();
        cell.OnPlayButtonClicked();
        rig.Step(2);
        var start = Assert.Single(rig.Starts);
        Assert.Equal(1, start.Song.ID);
        Assert.True(rig.Screen._songPreview.IsPreviewing);
        // Interaction stays blocked once a song is starting.
        Assert.True(rig.Screen.BlockInteraction);
    }

    [Fact]
    public void TheDownloadPromptCountsOneTwoAndThreeDotsAndAgain()
    {
        using var rig = new SelectionRig(Letters());
        // With this behaviour the download stays open until DownloadEnds is set, which leaves the
        // prompt up long enough to be read.
        rig.FetchBehaviour = Fetch.Downloads;
        rig.Cell(1, SongVisualDifficulty.Novice).OnPlayButtonClicked();
        rig.Step();
        var prompt = Assert.IsType<DownloadingSongPrompt>(PromptUI.Instance!.Top);
        var texts = new List<string>();
        // Four readings 0.4 s apart: the dots go 1, 2, 3 and back to 1 on the fourth.
        for (var i = 0; i < 4; i++)
        {
            texts.Add(prompt._downloadingSongText!.Text);
            rig.StepSeconds(0.4);
        }
        Assert.Equal(["Downloading the song.", "Downloading the song..", "Downloading the song...", "Downloading the song."], texts);
    }

    [Fact]
    public void ClosingTheDownloadPromptCancelsOnceUnblocksAndStartsNothing()
    {
        using var rig = new SelectionRig(Letters());
        rig.FetchBehaviour = Fetch.Downloads;
        rig.Cell(1, SongVisualDifficulty.Novice).OnPlayButtonClicked();
        rig.Step();
        var prompt = Assert.IsType<DownloadingSongPrompt>(PromptUI.Instance!.Top);
        var cancels = 0;
        prompt.OnDownloadCanceledEvent += _ => cancels++;
        prompt.Close();
        // The second Close must do nothing, so the handler counts one cancel.
        prompt.Close();
        // The download is allowed to finish after the cancel, and a second passes, to show that a
        // late result no longer starts the song.
        rig.DownloadEnds = true;
        rig.StepSeconds(1);
        Assert.Equal(1, cancels);
        Assert.False(rig.Screen.BlockInteraction);
        Assert.Empty(rig.Starts);
        // A cancelled play does not count as played, so the song keeps its place in the list of
        // new songs.
        Assert.Contains(rig.Availability.LoadNewSongs(), p => p.SongID == 1);
    }

    [Fact]
    public void ADownloadErrorShowsTheErrorPromptAndUnblocksWhenItCloses()
    {
        using var rig = new SelectionRig(Letters());
        rig.FetchBehaviour = Fetch.DownloadFails;
        rig.Cell(1, SongVisualDifficulty.Novice).OnPlayButtonClicked();
        rig.Step();
        rig.DownloadEnds = true;
        rig.Step(2);
        var error = Assert.IsType<GenericErrorPrompt>(PromptUI.Instance!.Top);
        // The block lasts as long as the error prompt is open and must be lifted by Close itself,
        // with no frame in between.
        Assert.True(rig.Screen.BlockInteraction);
        error.Close();
        Assert.False(rig.Screen.BlockInteraction);
        rig.StepSeconds(1);
        Assert.Empty(rig.Starts);
        Assert.Contains(rig.Availability.LoadNewSongs(), p => p.SongID == 1);
        // No prompt may be left, so the download prompt has to be gone as well as the error.
        Assert.Equal(0, PromptUI.Instance.OpenedPromptsCount);
    }

    [Theory]
    [InlineData(GameMode.Offline, 0.2f, GameMode.Offline)]
    [InlineData(GameMode.Battle, 0.7f, GameMode.Battle)]
    [InlineData(GameMode.Social, 0.7f, GameMode.Social)]
    public void ASuccessfulFetchRecordsThePlayAndStartsAfterTheModesDelay(GameMode mode, float delay, GameMode startedIn)
    {
        using var rig = new SelectionRig(Letters(), mode);
        rig.FetchBehaviour = Fetch.Downloads;
        var song = rig.Songs.SongsDictionary[3];
        // Checked first so that its absence further down proves that the play removed it.
        Assert.Contains(rig.Availability.LoadNewSongs(), p => p.SongID == 3);
        // Calls the screen directly instead of tapping a cell, so the case does not depend on
        // which rows a mode shows. Parameter 0 of song 3 is its Novice row, which is saved as
        // played under Easy.
        rig.Screen.PlaySong(song, song.UnlockParameters![0]);
        rig.Step();
        rig.DownloadEnds = true;
        rig.Step(2);
        var start = Assert.Single(rig.Starts);
        Assert.Equal(delay, start.Delay);
        Assert.Equal(startedIn, start.Mode);
        Assert.DoesNotContain(rig.Availability.LoadNewSongs(), p => p.SongID == 3);
        Assert.Contains(new SongDifficultyPair(3, SongRealDifficulty.Easy), SongAvailabilityManager.LoadPlayedSongs());
        Assert.Equal(0, PromptUI.Instance!.OpenedPromptsCount);
    }

    [Fact]
    public void UnlockingADifficultyFromACellStartsThatSongAtOnce()
    {
        // The Pro row of Alpha costs 40, so the gold is exactly enough. No play button is pressed:
        // the unlock alone must start the song.
        using var rig = new SelectionRig(Letters(), gold: 40);
        var cell = rig.Cell(1, SongVisualDifficulty.Pro);
        cell._unlockButton!.UnlockSong();
        rig.Step(2);
        var start = Assert.Single(rig.Starts);
        Assert.Equal((1, SongRealDifficulty.Medium), (start.Song.ID, start.Parameter.RealDifficulty));
    }

    [Fact]
    public void TheTitleCarriesTheBandInItsOwnSizeAndColour()
    {
        using var rig = new SelectionRig(Letters());
        var cell = rig.Cells.First();
        cell._bandNameTextColor = Color.FromBytes(255, 128, 0, 255);
        // TitleText uses the cached colour text, so the cache has to be refreshed after the colour
        // is set. Byte 128 is 80 in hexadecimal, which gives FF8000FF.
        cell.CacheColorHtmlStrings();
        var song = Named(9, "Night Drive", Novice);
        song.GenericData.Band = "Band";
        Assert.Equal("Night Drive\n<size=80%><color=#FF8000FF>Band", cell.TitleText(song));
    }

    [Theory]
    [InlineData("en-US", 1234567, "1,234,567", 2)]
    [InlineData("pt-BR", 1234567, "1.234.567", 2)]
    [InlineData("en-US", null, "-", 0)]
    public void TheBestScoreShowsInTheCulturesDigitsAndSetsTheStars(string culture, int? best, string shown, int stars)
    {
        var previous = CultureInfo.CurrentCulture;
        // Set before the rig is built, since the score text is formatted with the current culture
        // while the cell is filled. The finally block restores it, so a failed assertion does not
        // carry the culture into other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // With three stars at 2,000,000, a best of 1,234,567 earns two. For null nothing is
            // saved, so the cell meets a missing score, not a zero.
            using var rig = new SelectionRig(Letters(), remote: new() { ["score_3_stars"] = "2000000" },
                beforeStart: r => { if (best is { } b) r.F.Store.Save(b, SongAvailabilityManager.BestScoreAddress(1, SongRealDifficulty.Easy)); });
            var cell = rig.Cell(1, SongVisualDifficulty.Novice);
            Assert.StartsWith(shown + "\n<size=", cell._scoreValueText!.Text, StringComparison.Ordinal);
            Assert.Equal(stars, cell._starImages.Count(s => s.Color == cell._starEnabledColor));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// One open row and two locked in different ways: Alpha's Pro row by its price of 40 and
    /// Delta's Novice row by stage 5. The unlock button must show exactly when play does not.
    /// </summary>
    [Theory]
    [InlineData(2, SongVisualDifficulty.Novice, true, true)]
    [InlineData(1, SongVisualDifficulty.Pro, false, false)]
    [InlineData(4, SongVisualDifficulty.Novice, false, false)]
    public void AnAvailableRowShowsPlayStarsAndTheNewBannerAndALockedRowItsUnlockButton(int id, SongVisualDifficulty visual, bool available, bool banner)
    {
        using var rig = new SelectionRig(Letters());
        var cell = rig.Cell(id, visual);
        Assert.Equal(available, cell._playButton!.ActiveSelf);
        Assert.Equal(available, cell._starsHolder!.ActiveSelf);
        Assert.Equal(!available, cell._unlockButton!.SceneObject.ActiveSelf);
        Assert.Equal(banner, cell._newSongBanner!.ActiveSelf);
    }

    [Fact]
    public void TwoTapsOnTheHeartRestoreItsColourAndTheSavedFavourites()
    {
        using var rig = new SelectionRig(Letters());
        var cell = rig.Cell(2, SongVisualDifficulty.Novice);
        var address = SaveFiles.Main.Tag(FavoriteSongs.Tag);
        // Taken before the first tap, so the last check compares the whole saved list and not just
        // this song's entry.
        var before = SaveUtils.LoadOrCreateList<SongVisualDifficultyPair>(address);
        Assert.Equal(FavoriteSongs.FavoriteIconColorInactive, cell._favoriteIcon!.Color);
        cell.OnFavoriteButtonClicked();
        Assert.Equal(FavoriteSongs.FavoriteIconColorActive, cell._favoriteIcon.Color);
        // Read from the store between the taps, which shows that the first tap is saved at once.
        Assert.Contains(new SongVisualDifficultyPair(2, SongVisualDifficulty.Novice), SaveUtils.LoadOrCreateList<SongVisualDifficultyPair>(address));
        cell.OnFavoriteButtonClicked();
        Assert.Equal(FavoriteSongs.FavoriteIconColorInactive, cell._favoriteIcon.Color);
        Assert.Equal(before, SaveUtils.LoadOrCreateList<SongVisualDifficultyPair>(address));
    }

    [Fact]
    public void TheSongTypeTabShowsItsStarsAsCollectedOutOfTotal()
    {
        using var rig = new SelectionRig(Letters());
        var tab = rig.Screen._songTypeTabs[0];
        // Both colours are set before SetStarNumber, which writes them into the text as
        // hexadecimal.
        tab._starNumberColor = new Color(1, 0, 0, 1);
        tab._starTextColor = new Color(0, 0, 1, 1);
        tab.SetStarNumber(4, 21);
        Assert.Equal("<color=#FF0000FF>4 <sprite name=\"star\"> <color=#0000FFFF>out of <color=#FF0000FF>21 <sprite name=\"star\">", tab._starsText!.Text);
        // Letters has seven rows, two each for Charlie, Alpha and Bravo and one for Delta, and
        // three stars a row make 21. None is earned, so the screen's own count stays at 0 whatever
        // the tab was told to show.
        Assert.Equal((0, 21), rig.Screen.ShortStars);
    }

    [Fact]
    public void AGoldChangeHoldsTheOldFigureThenCountsToTheNewOne()
    {
        using var rig = new SelectionRig(Letters(), gold: 100);
        var counter = rig.Root.SceneObject.GetComponentInChildren<SongSelectionCurrency>()!;
        Assert.Equal(100, counter.Shown);
        // 100 - 60 leaves 40, the figure the counter must end on.
        Riffmarch.Economy.ControlaOuro.Instance.AtualizaOuro(-60);
        var seen = new List<int>();
        // 90 frames are 1.5 s, just over the 1.4 s that hold and count take together.
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            seen.Add(counter.Shown);
        }
        // 60 frames a second: 0.8 s of the old figure, then 0.6 s of counting.
        Assert.All(seen.Take(47), v => Assert.Equal(100, v));
        Assert.Equal(40, seen[^1]);
        // A list equal to its own descending sort never rises, so the counter may pause but not
        // jump back up.
        Assert.Equal(seen.OrderByDescending(v => v), seen);
        // 1.4 s is 84 frames, so 40 is due at about index 83; the range leaves a few frames for
        // rounding. The next check rules out a single jump from 100 to 40.
        Assert.InRange(seen.FindIndex(v => v == 40), 80, 86);
        Assert.Contains(seen, v => v is > 40 and < 100);
    }
}
