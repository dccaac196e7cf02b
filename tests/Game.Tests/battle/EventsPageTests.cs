/*
 * Drives the events page and its controller without a window and checks what the page then shows.
 * A test builds its own EventKit, saves the tags it needs (discs, tutorial, gold) and calls
 * OnServerTimeFetched or UpdateEvent, so that the controller decides on an event. It then reads
 * the page or the save. A tag saved later shows once UpdateUI or UpdateEvent runs again, so the
 * save comes before the call. The hooks for the video, the gameplay start and the show-off sound
 * are static, as is the song cache, so they reach beyond the kit that sets them.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;

namespace Game.Tests.Battle;

public sealed class EventsPageTests
{
    [Fact]
    public void BelowTheMinimumDiscsOnlyTheDiscsNoticeShowsWithItsNumber()
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        // 149 and 150 sit on either side of the limit, so the minimum itself is enough to open the
        // page. The notice must also name that limit, not the player's own count.
        kit.Discs(149);
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        Assert.True(page.UnavailableShown);
        Assert.Contains("150", page.UnavailableText, StringComparison.Ordinal);
        kit.Discs(150);
        kit.Controller.UpdateUI();
        Assert.False(page.UnavailableShown);
    }

    /// <summary>
    /// Each row takes away one condition and meets the other. The 500 discs are well over the
    /// minimum of 150, so the discs notice cannot be what shows.
    /// </summary>
    [Theory]
    [InlineData(false, true, "events_offline")]
    [InlineData(true, false, "events_tutorial")]
    public void WithoutTrustedTimeOrTheTutorialTheOfflineTextOfThatCaseShows(bool clock, bool tutorial, string key)
    {
        using var kit = new EventKit(clock: clock);
        if (tutorial) kit.FinishTutorial();
        kit.Discs(500);
        var page = kit.BuildPage();
        // Only the case with a clock reports a fetched time. The other refreshes the page
        // directly, as no time ever arrives there.
        if (clock) kit.Controller.OnServerTimeFetched();
        else kit.Controller.UpdateUI();
        Assert.True(page.UnavailableShown);
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get(key), page.UnavailableText);
        // Without the clock no event is even decided.
        if (!clock) Assert.Null(kit.Controller.CurrentSong);
    }

    [Fact]
    public void WithNoVideoTheGoldButtonIsCentredAndTheVideoButtonHidden()
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        kit.Discs(500);
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        // Read while the video button is still shown, so this is the place the gold button must
        // return to once a video is ready again.
        var authored = page.GoldButtonX;
        Assert.True(page.VideoButtonShown);
        EventsScreenController.RewardedVideoReady = static () => false;
        page.RefreshRewardedVideoButton();
        Assert.False(page.VideoButtonShown);
        // 308 - 130 puts the gold button at X 178 while it stands alone.
        Assert.Equal(308 - 130, page.GoldButtonX);
        EventsScreenController.RewardedVideoReady = static () => true;
        page.RefreshRewardedVideoButton();
        Assert.Equal(authored, page.GoldButtonX);
    }

    /// <summary>
    /// The last row holds the edge cases: 26 hours do not roll over into a day, the short form
    /// counts them as 26 * 60 + 4 = 1564 minutes, and the 999 ms are dropped instead of rounding 3
    /// s up to 4. The middle form shows hours and minutes from one hour up, and minutes and seconds
    /// below that.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, "00:00:10", "00m 10s", "00:10")]
    [InlineData(1, 30, 0, 0, "01:30:00", "01h 30m", "90:00")]
    [InlineData(0, 59, 5, 0, "00:59:05", "59m 05s", "59:05")]
    [InlineData(26, 4, 3, 999, "26:04:03", "26h 04m", "1564:03")]
    public void CountdownsReadInTheirForms(int h, int m, int s, int ms, string inactive, string next, string active)
    {
        var left = new TimeSpan(0, h, m, s, ms);
        Assert.Equal((inactive, next, active), (EventsCountdown.Long(left), EventsCountdown.Next(left), EventsCountdown.Short(left)));
    }

    [Fact]
    public void UnderTheThresholdTheActiveCountdownAlternatesEveryHalfSecond()
    {
        // Samples fall 250 ms apart at 9999, 9749, 9499, 9249 ms and so on. The index is 1 in the
        // upper half of a second and 0 in the lower half. Taking 1 ms off keeps every sample away
        // from the exact half-second edges, such as 10000 and 9500.
        var indices = Enumerable.Range(0, 8).Select(i => EventsCountdown.BlinkIndex(TimeSpan.FromMilliseconds(10_000 - i * 250 - 1))).ToList();
        Assert.Equal([1, 1, 0, 0, 1, 1, 0, 0], indices);
    }

    [Fact]
    public void APlayerBelowTheRowsTakesTheLastRowWithTheirPlacePrizeAndColours()
    {
        using var kit = new EventKit(EventData.With(numberOfPlayers: 10, rewards: [new(5, 10, true), new(4, 6, true), new(3, 4, true), new(2, 2, false), new(2, 1, false), new(1, 0, false)]));
        kit.FinishTutorial();
        kit.Discs(500);
        // The name is saved before the page is built, and row 4 must show it after the place
        // number.
        kit.Store.Save("Mine", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        // The first seven opponents get 20000 down to 19994 and the rest get 100, so the player's
        // 5000 lands between the two groups. The names and logos come from the drawn participants,
        // which is why the event has to be decided first.
        var bots = kit.Controller.Leaderboard.Participants.Select((b, i) => new EventOpponentScore(i < 7 ? 20000 - i : 100, b.Name, b.Logo)).ToList();
        kit.Store.SaveList(bots, EventSave.File.Encrypted(EventSave.OpponentScores));
        kit.Score(5000);
        // The opponents' scores and the player's own were saved behind the controller's back, so
        // it has to update before the board is read.
        kit.Controller.UpdateEvent();
        kit.Controller.Leaderboard.GetLeaderboard(out var index);
        // The index counts from zero: 7 is the eighth place, shown as "8." in the fifth row, since
        // a place that low has no row of its own.
        Assert.Equal(7, index);
        Assert.StartsWith("<size=26>8.</size> Mine", page.RowName(4), StringComparison.Ordinal);
        Assert.EndsWith(">0", page.RowGold(4), StringComparison.Ordinal);
        Assert.Equal(EventsPageView.ScoreBackgroundPlayer, page.RowBack(4));
        // The row above still belongs to an opponent, so the player's colours must not spread to
        // it.
        Assert.Equal(EventsPageView.ScoreBackgroundDefault, page.RowBack(3));
    }

    [Fact]
    public void ABoardOfTwoShowsTwoRowsAndTwoPoles()
    {
        // The remote setting cuts the board to two places, fewer than the five rows and three
        // poles of the page. The ones left over must be hidden, not drawn empty.
        using var kit = new EventKit(remote: new() { ["daily_missions_number_of_players"] = "2" });
        kit.FinishTutorial();
        kit.Discs(500);
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(page.RowShown));
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(page.PoleShown));
    }

    [Fact]
    public void TooLittleGoldForEnrolmentEnrolsNothingAndTakesNothing()
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        kit.Discs(500);
        // One short of the enrolment price of 5, so the click must leave the gold, the save and
        // the analytics untouched.
        kit.Store.Save(4, SaveFiles.Main.Encrypted(MainTags.Ouro));
        kit.Controller.OnServerTimeFetched();
        kit.Controller.OnClickEnrollWithCoinsButton();
        Assert.False(kit.Has(EventSave.EventEnrolled));
        Assert.Equal(4, ControlaOuro.Instance.ouroAtual);
        Assert.DoesNotContain(kit.Analytics.Events, e => e.Name == "db_enroll");

        kit.Store.Save(9, SaveFiles.Main.Encrypted(MainTags.Ouro));
        // ControlaOuro keeps its own amount in ouroAtual, so a save made past it counts only after
        // it reads the gold again.
        ControlaOuro.Instance.AtualizaOuro();
        kit.Controller.OnClickEnrollWithCoinsButton();
        Assert.True(kit.Has(EventSave.EventEnrolled));
        // 9 - 5 leaves 4, the same amount as after the refused click. The enrolled tag and the
        // single db_enroll event are what tell the two clicks apart.
        Assert.Equal(4, ControlaOuro.Instance.ouroAtual);
        Assert.Equal("5 HC", Assert.Single(kit.Analytics.Events, e => e.Name == "db_enroll").Parameters!["price"]);
    }

    [Fact]
    public void TheFirstCentringOfThePageShowsItOffOnce()
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        kit.Discs(500);
        kit.Controller.OnServerTimeFetched();
        // No page is built here, so the test follows the state alone: the first centring enters
        // ShowOff, and the second, after an update, must find it already seen.
        kit.Controller.OnEventPanelSelectedOnMenu(kit.Controller.SceneObject);
        Assert.Equal(EventsScreenController.EventState.ShowOff, kit.Controller.CurrentEventState);
        kit.Controller.UpdateEvent();
        kit.Controller.OnEventPanelSelectedOnMenu(kit.Controller.SceneObject);
        Assert.Equal(EventsScreenController.EventState.Available, kit.Controller.CurrentEventState);
    }

    [Fact]
    public void TheShowOffPlaysItsClipAndSoundOnceThenLeavesItsTitleAndTheEnrolment()
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        kit.Discs(500);
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        var sounds = 0;
        void Count() => sounds++;
        // The event is static and outlives the kit, so the handler is taken off in the finally
        // block even when an assertion fails.
        EventsPageArt.ShowOffSoundPlayed += Count;
        try
        {
            kit.Controller.OnEventPanelSelectedOnMenu(kit.Controller.SceneObject);
            Assert.Equal((true, false, false), (page.ShowOffCellShown, page.ShowOffTitleShown, page.InactiveShown));
            // An update while the clip runs neither restarts it nor uncovers the enrolment.
            kit.Controller.UpdateUI();
            Assert.Equal((true, false, false), (page.ShowOffCellShown, page.ShowOffTitleShown, page.InactiveShown));
            // Ends the clip by hand instead of waiting for it. The cell gives way to the title,
            // and the enrolment panel appears with it.
            page.EndShowOff(kit.Controller);
            Assert.Equal((false, true, true), (page.ShowOffCellShown, page.ShowOffTitleShown, page.InactiveShown));
            kit.Controller.UpdateUI();
            Assert.Equal((false, true, true), (page.ShowOffCellShown, page.ShowOffTitleShown, page.InactiveShown));
            // One sound across the centring, both refreshes and the end of the clip shows that
            // none of them started the show-off again.
            Assert.Equal(1, sounds);
        }
        finally { EventsPageArt.ShowOffSoundPlayed -= Count; }
    }

    /// <summary>
    /// The saved number is the attempt to be played next. At 2 the first pick is used up, and at 3
    /// both free picks are. The pick at index i is used once the number is greater than i + 1.
    /// </summary>
    [Theory]
    [InlineData(1, "EVENTO-TENTATIVA", "EVENTO-TENTATIVA")]
    [InlineData(2, "EVENTO-TENTATIVA-USADA", "EVENTO-TENTATIVA")]
    [InlineData(3, "EVENTO-TENTATIVA-USADA", "EVENTO-TENTATIVA-USADA")]
    public void AFreeAttemptAlreadyPlayedShowsItsUsedPick(int attempt, string first, string second)
    {
        using var kit = new EventKit();
        kit.FinishTutorial();
        kit.Discs(500);
        var page = kit.BuildPage();
        kit.Controller.OnServerTimeFetched();
        kit.Enrol();
        kit.Tag(EventSave.EventAttempt, attempt);
        kit.Controller.UpdateUI();
        Assert.Equal((first, second), (page.AttemptSprite(0), page.AttemptSprite(1)));
    }
}

/// <summary>
/// Follows a paid attempt through the fetch of its song audio, which runs apart from the frame
/// loop. The click only starts a wait, so gold, attempt and gameplay are checked after that wait
/// has ended.
/// </summary>
public sealed class EventAttemptTests
{
    [Fact]
    public void APaidAttemptWhoseAudioCannotBeHadTakesNoGoldAndThePlayButtonWorksAgain()
    {
        using var kit = new EventKit();
        // Points the song cache at the kit's own folder, so audio kept by an earlier test cannot
        // let the fetch succeed. The finally block puts the default back.
        Riffmarch.Songs.RemoteSongManager.ResetCaches(kit.Services.Folder.Path);
        try
        {
            var started = 0;
            EventsScreenController.StartGameplayOverride = (_, _, _) => started++;
            kit.Controller.UpdateEvent();
            kit.Enrol();
            // Attempt 3 comes after the two free ones and so has a price, here 3 gold out of the
            // 10 saved below.
            kit.Tag(EventSave.EventAttempt, 3);
            kit.Store.Save(10, SaveFiles.Main.Encrypted(MainTags.Ouro));
            kit.Controller.UpdateEvent();
            Assert.Equal(3, kit.Controller.PlayPrice);
            kit.Controller.OnClickPlayButton();
            Assert.True(kit.Controller.IsWaitingForPlay);
            // A second click during the wait must not start or charge anything either; the checks
            // below cover both clicks.
            kit.Controller.OnClickPlayButton();
            // The failed fetch ends on a worker: a machine busy with other test runs can hold it past the usual bound.
            Assert.True(kit.Services.SettleUntil(() => !kit.Controller.IsWaitingForPlay, 30_000));
            // Still 10, not 7: a failed fetch must leave the price unpaid and the attempt number
            // where it was.
            Assert.Equal(10, ControlaOuro.Instance.ouroAtual);
            Assert.Equal(3, EventsScreenController.CurrentAttempt);
            Assert.Equal(0, started);
            Assert.DoesNotContain(kit.Analytics.Events, e => e.Name == "db_play");
            // Waiting again after this click proves that the failure released the button.
            kit.Controller.OnClickPlayButton();
            Assert.True(kit.Controller.IsWaitingForPlay);
        }
        finally
        {
            Riffmarch.Songs.RemoteSongManager.ResetCaches();
        }
    }
}
