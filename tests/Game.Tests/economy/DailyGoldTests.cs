/*
 * Tests the daily gold button, which pays 10 gold for a rewarded video up to three times per local
 * day and then counts down to midnight, and the local clock that gives the time to the next day.
 * Most button tests write a watch date and count into the save before the menu opens, then watch
 * videos or move the clock and compare the button, the save and the gold. The fixture's time has
 * to be set before the menu is built, because the button takes its first state from it. The clock
 * tests replace static parts of LocalClock and reset them afterwards.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Wallets;
using Velmora.LocalNotifications;

namespace Game.Tests.Economy;

public sealed class DailyGoldTests
{
    /// <summary>
    /// One zone lies west of UTC and one east, so a mix-up of local and UTC dates shows up: 21:54
    /// at -3 is already the next day in UTC, while at +10 it is still the same day.
    /// </summary>
    public static TheoryData<double> Zones => new() { -3, 10 };

    private static readonly DateTime Wednesday = new(2026, 3, 18, 15, 0, 0);

    private static string TimerText(OffersFixture f) => f.Daily._timerLabel!.Text;

    /// <summary>
    /// Only the date part is stored, next to a separate count. The count stands for the quota used
    /// on that date, so both have to be written together for a test to start partway through a day.
    /// </summary>
    private static void SaveToday(OffersFixture f, DateTime day, int count)
    {
        f.Menu.S.Store.Save(day.Date, SaveFiles.Main.Encrypted(DailyGoldRewardController.LastWatchTimeKey));
        f.Menu.SaveMain(DailyGoldRewardController.WatchCountKey, count);
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void ThreeVideosPayTenGoldEachWithATrailAndALateCounterAndThenTheButtonCountsDownToMidnight(double zone)
    {
        // From 21:54:57 to midnight is 2 h 05 min 03 s. The three rounds below take 3 × 0.65 =
        // 1.95 s, so the timer still reads "2h 05m" at the end.
        using var f = new OffersFixture(zone, new DateTime(2026, 3, 18, 21, 54, 57));
        Assert.True(f.Look.IsReady);
        Assert.Equal("+10", f.Daily._valueLabel!.Text);
        var counter = ControlaOuroVisual.Instance!;
        for (var i = 1; i <= 3; i++)
        {
            f.Daily.ShowRewardedAd();
            Assert.Equal(50 + 10 * i, f.Gold);
            Assert.Equal(i, f.Trails(RastroKind.HardCurrency).Count);
            Assert.Equal(i, f.Menu.ReadMain(DailyGoldRewardController.WatchCountKey));
            // The saved gold rises at once, but the counter on screen follows later. It must still
            // show the old sum after 0.5 s and the new one after 0.65 s, so in round 2 it goes
            // from 60 to 70 between those two moments.
            f.Seconds(0.5);
            Assert.Equal(50 + 10 * (i - 1), counter.ouro);
            f.Seconds(0.15);
            Assert.Equal(50 + 10 * i, counter.ouro);
        }
        Assert.Equal(3, f.GoldEarned().Count(p => (int)p["value"] == 10));
        Assert.Equal(["daily_hard_currency", "daily_hard_currency", "daily_hard_currency"], f.Video.Requests);
        Assert.False(f.Look.IsReady);
        Assert.True(f.Look.IsTimerShown);
        Assert.Equal("2h 05m", TimerText(f));

        // With the quota used up, a fourth tap must not even request a video, so the gold stays at
        // 50 + 3 × 10 = 80.
        f.Daily.ShowRewardedAd();
        Assert.Equal(3, f.Video.Requests.Count);
        Assert.Equal(80, f.Gold);
    }

    /// <summary>
    /// The saved count of 3 makes the timer show from the start. The texts are the time left to
    /// local midnight: 23:55:57 leaves 4 min 3 s, with the seconds padded to two digits, and
    /// 23:59:51 leaves 9 s.
    /// </summary>
    [Theory]
    [InlineData(-3, 21, 55, 0, "2h 05m")]
    [InlineData(10, 23, 55, 57, "4m 03s")]
    [InlineData(-3, 23, 59, 51, "9s")]
    public void TheCountdownShowsHoursAndMinutesThenMinutesAndSecondsThenSeconds(double zone, int hour, int minute, int second, string text)
    {
        var now = new DateTime(2026, 3, 18, hour, minute, second);
        using var f = new OffersFixture(zone, now, beforeMenu: o => SaveToday(o, now, 3));
        Assert.True(f.Look.IsTimerShown);
        Assert.Equal(text, TimerText(f));
        // With no time left the label changes to a localized text instead of showing "0s".
        f.Daily.WriteTimer(TimeSpan.Zero);
        Assert.Equal(Localization.Get("ultimaChance"), TimerText(f));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void AVideoAtOneMinuteToMidnightCountsForThatDayAndTheNextDayStartsAtZero(double zone)
    {
        var late = new DateTime(2026, 3, 18, 23, 59, 0);
        using var f = new OffersFixture(zone, late, beforeMenu: o => SaveToday(o, late, 2));
        f.Daily.ShowRewardedAd();
        Assert.Equal(3, f.Menu.ReadMain(DailyGoldRewardController.WatchCountKey));
        Assert.Equal(late.Date, LocalClock.LocalDateOf(DailyGoldRewardController.LastWatchTime));
        Assert.Equal("1m 00s", TimerText(f));

        // It is now 00:01 on the next day. WatchCount compares dates and gives 0, while the save
        // keeps the old 3 until another video is watched and writes 1 with the new date.
        f.SetLocal(late.AddMinutes(2));
        Assert.Equal(0, DailyGoldRewardController.WatchCount);
        Assert.Equal(3, f.Menu.ReadMain(DailyGoldRewardController.WatchCountKey));
        // The countdown counts its own seconds and then refreshes into the new day's quota.
        f.Seconds(60.5);
        Assert.True(f.Look.IsReady);
        Assert.False(f.Look.IsTimerShown);
        f.Daily.ShowRewardedAd();
        Assert.Equal(1, f.Menu.ReadMain(DailyGoldRewardController.WatchCountKey));
        Assert.Equal(late.Date.AddDays(1), LocalClock.LocalDateOf(DailyGoldRewardController.LastWatchTime));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void MovingTheDateForwardRenewsTheQuotaAtTheNextRefresh(double zone)
    {
        using var f = new OffersFixture(zone, Wednesday, beforeMenu: o => SaveToday(o, Wednesday, 3));
        Assert.True(f.Look.IsTimerShown);
        // Moving the clock alone leaves the button as it was; the new day is noticed when the
        // availability is refreshed.
        f.SetLocal(Wednesday.AddDays(1));
        Assert.True(f.Look.IsTimerShown);
        f.Daily.RefreshAvailability();
        Assert.True(f.Look.IsReady);
        Assert.False(f.Look.IsTimerShown);
    }

    [Theory]
    [InlineData("0", "10", true)]
    [InlineData("3", "0", true)]
    [InlineData("3", "10", false)]
    public void TheButtonHidesWithoutAQuotaARewardOrAFinishedTutorial(string times, string coins, bool finished)
    {
        // The quota and the reward come from remote values given as text. A zero in either hides
        // the whole row, as does a tutorial that has stopped at step 4.
        using var f = new OffersFixture(finished: finished, tutorialStep: finished ? 10 : 4, remote: r =>
        {
            r.Set("daily_gold_reward_times", times);
            r.Set("daily_gold_reward_coins", coins);
        });
        Assert.False(f.DailyRow.ActiveSelf);
    }

    [Fact]
    public void WithoutAReadyVideoTheButtonWaitsAndTurnsReadyWithinHalfASecondOfOne()
    {
        using var f = new OffersFixture(beforeMenu: o => o.Video.Ready = false);
        Assert.False(f.Look.IsReady);
        Assert.False(f.Look.IsTimerShown);
        Assert.True(f.Look.Spinner!.SceneObject.ActiveSelf);
        f.Seconds(2);
        Assert.False(f.Look.IsReady);
        // The waiting button keeps checking for a video, and half a second is enough for a check
        // to fall due. Once one is found the check ends, so IsWaiting turns false.
        f.Video.Ready = true;
        f.Seconds(0.5);
        Assert.True(f.Look.IsReady);
        Assert.False(f.Look.Spinner!.SceneObject.ActiveSelf);
        Assert.False(f.Daily.IsWaiting);
    }

    [Theory]
    [InlineData(FakeRewardedVideo.Outcome.Refuse)]
    [InlineData(FakeRewardedVideo.Outcome.CloseWithoutReward)]
    public void AVideoThatIsRefusedOrNotFinishedChangesNothing(FakeRewardedVideo.Outcome outcome)
    {
        using var f = new OffersFixture();
        f.Video.Next = outcome;
        f.Daily.ShowRewardedAd();
        f.Seconds(1);
        Assert.Equal(50, f.Gold);
        // The read gives -999 as long as no count has been written, so this also shows that an
        // unpaid video doesn't store a zero.
        Assert.Equal(-999, f.Menu.ReadMain(DailyGoldRewardController.WatchCountKey));
        Assert.Empty(f.Trails(RastroKind.HardCurrency));
        Assert.True(f.Look.IsReady);
    }

    /// <summary>
    /// The first case has no video ready and so runs the repeated check; the second has used its
    /// quota and so runs the countdown.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void ManyRefreshesLeaveOneCheckOrCountdownRunning(bool ready, int watched)
    {
        using var f = new OffersFixture(beforeMenu: o =>
        {
            o.Video.Ready = ready;
            SaveToday(o, Wednesday, watched);
        });
        Assert.True(f.Daily.IsWaiting);
        // The button's own routines only: the menu's others may end meanwhile.
        var routines = EngineRuntime.Current.Routines.CountOwnedBy(f.Daily);
        for (var i = 0; i < 25; i++) f.Daily.RefreshAvailability();
        f.Step(2);
        // Both counts must be 1. If a refresh started a routine without ending the previous one,
        // the 25 calls would push the second count up.
        Assert.Equal((1, 1), (routines, EngineRuntime.Current.Routines.CountOwnedBy(f.Daily)));
        Assert.True(f.Daily.IsWaiting);
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void ARewardRefreshesEveryButtonThroughTheEvent(double zone)
    {
        using var f = new OffersFixture(zone, Wednesday, beforeMenu: o => SaveToday(o, Wednesday, 2));
        var other = OfferAssets.BuildDailyButton(new Riffmarch.Engine.Objects.SceneObject("Outro", f.DailyRow.Parent, new RectTransform()));
        f.Step(2);
        var otherLook = other.SceneObject.GetComponentInChildren<DailyGoldButtonLook>()!;
        Assert.True(otherLook.IsReady);
        // The saved count is 2, so this video uses up the quota. The second button was never
        // tapped and has to learn of it from the first one's reward.
        f.Daily.ShowRewardedAd();
        Assert.True(otherLook.IsTimerShown);
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void TheReminderIsLeftForTheNextLocalMidnightOnlyOnceTheQuotaIsUsed(double zone)
    {
        using var f = new OffersFixture(zone, new DateTime(2026, 3, 18, 20, 15, 0), beforeMenu: o => SaveToday(o, Wednesday, 2));
        LocalNotificationsManager.Instance.Reschedule();
        Assert.DoesNotContain(f.Scheduler.Scheduled, n => n.ChannelId == DailyGoldRewardNotification.Channel);

        f.Daily.ShowRewardedAd();
        var reminder = f.DailyRow.GetComponent<DailyGoldRewardNotification>()!;
        var record = Assert.Single(reminder.GetNotifications());
        Assert.Equal(DailyGoldRewardNotification.Channel, record.ChannelId);
        Assert.Equal(Localization.Get("notificacaoDailyReward"), record.Text);
        // From 20:15 to local midnight is 3 h 45 min, whichever zone is used.
        Assert.Equal(TimeSpan.FromHours(3) + TimeSpan.FromMinutes(45), record.TimeToShow);
        LocalNotificationsManager.Instance.Reschedule();
        Assert.Single(f.Scheduler.Scheduled, n => n.ChannelId == DailyGoldRewardNotification.Channel);
    }
}

public sealed class LocalClockTests
{
    // A zone one hour east of UTC that moves to summer time on the last Sunday of March at 02:00 and back in October at 03:00.
    private static TimeZoneInfo SummerTimeZone()
    {
        // Week 5 in a floating rule means the last such weekday of the month. Each time is read on
        // the clock in force before the change, so 02:00 at +1 and 03:00 at +2 both fall on 01:00
        // UTC.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(1), "TestSummer", "Test", "TestSummer", [rule]);
    }

    [Theory]
    // local midnight of the day the clocks go forward (2026-03-29) is 23:00 UTC the evening before: 23 h to the next
    [InlineData(2026, 3, 28, 23, 23.0)]
    // the day they go back (2026-10-25) starts at 22:00 UTC: 25 h
    [InlineData(2026, 10, 24, 22, 25.0)]
    [InlineData(2026, 6, 10, 22, 24.0)]
    public void TheTimeToTomorrowFollowsTheZoneOnDaysOfTwentyThreeAndTwentyFiveHours(int y, int m, int d, int utcHour, double hours)
    {
        try
        {
            LocalClock.Zone = SummerTimeZone();
            LocalClock.Provider = new Riffmarch.Engine.Core.ManualTimeProvider(new DateTimeOffset(y, m, d, utcHour, 0, 0, TimeSpan.Zero));
            // Checks that the given UTC moment really is local midnight, since the expected
            // lengths hold only when measured from there. In March the next midnight is at +2,
            // 22:00 UTC, which makes 23 hours.
            Assert.Equal(TimeSpan.Zero, LocalClock.Now.TimeOfDay);
            Assert.Equal(TimeSpan.FromHours(hours), LocalClock.TimeUntilTomorrow);
        }
        finally { LocalClock.Reset(); }
    }
}
