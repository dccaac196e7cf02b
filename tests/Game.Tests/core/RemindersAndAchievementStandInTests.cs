/*
 * Covers the desktop and fake versions of two platform services: achievements and local reminders.
 * The achievement tests report percentages to a service that keeps them in a JSON file and read
 * back its answers, log lines and banner. The reminder tests register providers with the shared
 * LocalNotificationsManager, minimise the host and look at what reached the scheduler. That
 * manager and NotificationsPlatform.Current outlive a test, so the test that uses them puts both
 * back in a finally block.
 */
using System.Text.Json;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Platform.Notifications;
using Riffmarch.TestSupport;
using Velmora.LocalNotifications;

namespace Game.Tests.State;

public sealed class AchievementStandInTests
{
    [Fact]
    public void TheHighestPercentIsKeptAndOnlyARaiseIsAnnounced()
    {
        using var cloud = new TempFolder();
        using var logs = new LogCapture();
        var service = new FolderGamesService(cloud.Path);
        service.NameAchievement("ach2", "Battle winner");
        var answers = new List<bool>();
        // The reports run 33, 66, 50. The last is below the kept 66, so it is still answered with
        // true but changes neither the stored value nor the log.
        foreach (var percent in new[] { 33.0, 66.0, 50.0 }) service.ReportProgress("ach2", percent, answers.Add);
        Assert.Equal([true, true, true], answers);
        Assert.Equal(66.0, service.Achievements()["ach2"]);
        Assert.Equal(["Achievement: Battle winner 33 %", "Achievement: Battle winner 66 %"],
            logs.Entries.Where(e => e.Message.StartsWith("Achievement", StringComparison.Ordinal)).Select(e => e.Message));
        // The callback may be null. Reaching 100 switches the text from a percentage to the
        // unlocked banner.
        service.ReportProgress("ach2", 100, null);
        Assert.Equal("Achievement unlocked: Battle winner", service.Banner);
    }

    [Fact]
    public void ADamagedFileIsLoggedAndStartedAnew()
    {
        using var cloud = new TempFolder();
        using var logs = new LogCapture();
        // Broken JSON must be in place before the first report, which then has to succeed and
        // leave a file holding just the new entry.
        File.WriteAllText(cloud.File(FolderGamesService.AchievementsFile), "{ not json");
        var service = new FolderGamesService(cloud.Path);
        var ok = false;
        service.ReportProgress("ach8", 10, r => ok = r);
        Assert.True(ok);
        Assert.True(logs.Contains("is damaged"));
        Assert.Equal(new Dictionary<string, double> { ["ach8"] = 10 }, JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(cloud.File(FolderGamesService.AchievementsFile))));
    }

    /// <summary>
    /// FailReports alters only the answer: the report is still recorded, so a test can check what
    /// was sent even when the call fails.
    /// </summary>
    [Fact]
    public void TheFakeRecordsEveryReportAndCanFailItsAnswer()
    {
        var fake = new FakeGamesService { FailReports = true };
        var answer = true;
        fake.ReportProgress("ach1", 33, r => answer = r);
        Assert.False(answer);
        Assert.Equal(("ach1", 33.0), Assert.Single(fake.Reports));
    }
}

public sealed class ReminderStandInTests
{
    private sealed class Provider(params TimeSpan[] delays) : ILocalNotificationProvider
    {
        public int Asked { get; private set; }

        /// <summary>
        /// As an iterator, this body runs when the result is enumerated, not when the method is
        /// called. Asked therefore counts enumerations.
        /// </summary>
        public IEnumerable<Notification> GetNotifications()
        {
            Asked++;
            // Delays above five minutes get the channel "late" and the others an empty one. The 1
            // and 3 minute records are thus expected under "default_channel", the 2 hour one under
            // "late".
            foreach (var d in delays) yield return new Notification { Text = "t" + d.TotalMinutes, TimeToShow = d, ChannelId = d.TotalMinutes > 5 ? "late" : "" };
        }
    }

    [Fact]
    public void AMinimiseSchedulesEveryProvidersRecordsOnceEvenWhenOneWasRegisteredTwice()
    {
        // Read before the try block so that the finally block can restore the scheduler that was
        // active earlier.
        var previous = NotificationsPlatform.Current;
        var scheduler = new FakeNotificationScheduler();
        using var f = new EngineFixture();
        var manager = LocalNotificationsManager.Instance;
        try
        {
            manager.Reset();
            NotificationsPlatform.Current = scheduler;
            var now = new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
            // A fixed clock makes the expected times exact sums, such as now plus 3 minutes.
            manager.LocalNow = () => now;
            manager.Attach(f.Runtime.App);
            var a = new Provider(TimeSpan.FromMinutes(1), TimeSpan.FromHours(2));
            var b = new Provider(TimeSpan.FromMinutes(3));
            manager.RegisterNotificationProvider(a);
            // The second registration of the same provider must not count: a is asked once and its
            // two records appear once.
            manager.RegisterNotificationProvider(a);
            manager.RegisterNotificationProvider(b);
            f.Host.Minimize();
            Assert.Equal((1, 1, 1), (a.Asked, b.Asked, scheduler.Cancels));
            Assert.Equal(
                [("default_channel", now.AddMinutes(1)), ("late", now.AddHours(2)), ("default_channel", now.AddMinutes(3))],
                scheduler.Scheduled.Select(s => (s.ChannelId, s.LocalTime)));
            // Without b only the two records of a remain. A count of 2 also shows that Reschedule
            // replaces the earlier three records; adding to them would give 5.
            manager.UnregisterNotificationProvider(b);
            manager.Reschedule();
            Assert.Equal(2, scheduler.Scheduled.Count);
        }
        finally
        {
            manager.Reset();
            NotificationsPlatform.Current = previous;
        }
    }

    [Fact]
    public void TheDesktopScheduleIsAFileOfTheEntriesLeft()
    {
        using var temp = new TempFolder();
        var scheduler = new FileNotificationScheduler(temp.File("notifications.json"));
        scheduler.Schedule(new ScheduledNotification("notificacaoCaseFree", "Riffmarch", "ready", new DateTime(2026, 3, 14, 10, 1, 0, DateTimeKind.Local)));
        using var doc = JsonDocument.Parse(File.ReadAllText(scheduler.FilePath));
        var entry = Assert.Single(doc.RootElement.EnumerateArray());
        Assert.Equal(("notificacaoCaseFree", "ready", "2026-03-14T10:01:00"), (entry.GetProperty("channel").GetString(), entry.GetProperty("text").GetString(), entry.GetProperty("time").GetString()));
        // Cancelling leaves a file with an empty JSON array, so a reader can still parse it.
        scheduler.CancelAll();
        Assert.Equal(0, JsonDocument.Parse(File.ReadAllText(scheduler.FilePath)).RootElement.GetArrayLength());
    }
}
