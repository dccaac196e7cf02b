/*
 * Checks when the player is reminded of an event that was played but not collected. A test brings
 * the saved event to some state through EventKit, and Scheduled then registers the events'
 * provider with the shared notification manager and returns what it plans. Results are delays from
 * a fixed local time, so they compare directly with the hours left on the trusted clock.
 */
using Riffmarch.Battle;
using Riffmarch.Platform.Notifications;
using Velmora.LocalNotifications;

namespace Game.Tests.Battle;

public sealed class EventRemindersTests
{
    /// <summary>The reminders a minimise would schedule now, as delays from the trusted now, over the recording fake.</summary>
    private static List<TimeSpan> Scheduled(EventKit kit)
    {
        var previous = NotificationsPlatform.Current;
        var scheduler = new FakeNotificationScheduler();
        var manager = LocalNotificationsManager.Instance;
        try
        {
            // The manager is a shared instance, so it is reset before use and again in the finally
            // block.
            manager.Reset();
            NotificationsPlatform.Current = scheduler;
            var now = new DateTime(2026, 1, 5, 11, 0, 0, DateTimeKind.Local);
            // The manager's local time is frozen at the value subtracted below, which keeps the
            // delays exact in any time zone.
            manager.LocalNow = () => now;
            EventsNotificationManager.EnsureInstanceExists();
            var provider = EventsNotificationManager.Instance!;
            manager.RegisterNotificationProvider(provider);
            manager.Reschedule();
            Assert.All(scheduler.Scheduled, s => Assert.Equal(EventsNotificationManager.ChannelId, s.ChannelId));
            return [.. scheduler.Scheduled.Select(s => s.LocalTime - now)];
        }
        finally
        {
            manager.Reset();
            NotificationsPlatform.Current = previous;
        }
    }

    /// <summary>
    /// Seven delays one day apart: a first delay of 3 hours gives 3, 27, 51 and so on up to 147
    /// hours.
    /// </summary>
    private static IEnumerable<TimeSpan> Days(TimeSpan first) => Enumerable.Range(0, 7).Select(i => first + TimeSpan.FromDays(i));

    [Fact]
    public void EnrolledWithoutAScoreGivesNoReminder()
    {
        using var kit = new EventKit(now: new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        Assert.Empty(Scheduled(kit));
    }

    [Fact]
    public void APlayedEventEndingInThreeHoursIsRecalledAtItsEndAndThenDaily()
    {
        using var kit = new EventKit(now: new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(8000);
        // The trusted time is 9:00 and the event ends at 12:00, which gives the first delay of
        // three hours.
        Assert.Equal(Days(TimeSpan.FromHours(3)), Scheduled(kit));
    }

    [Fact]
    public void AnEndedEventIsFirstRecalledADayLaterAndCollectingEndsTheReminders()
    {
        using var kit = new EventKit(now: new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(8000);
        kit.Advance(TimeSpan.FromHours(5));
        // At 14:00 the end is two hours past, so the first reminder comes a day from now, not a
        // day from the end.
        Assert.Equal(Days(TimeSpan.FromDays(1)), Scheduled(kit));
        kit.Controller.OnCollectReward();
        Assert.Empty(Scheduled(kit));
    }

    [Fact]
    public void WithoutTheTrustedClockThereIsNoReminder()
    {
        using var kit = new EventKit(clock: false);
        // The enrolment, score and end time are written by hand, so the missing clock is what
        // holds the reminders back.
        kit.Tag(EventSave.EventEnrolled, true);
        kit.Score(8000);
        Riffmarch.Core.SaveUtils.SaveDateTime(EventKit.Monday10, EventSave.File.Encrypted(EventSave.EventFinishTime));
        Assert.Empty(Scheduled(kit));
    }
}
