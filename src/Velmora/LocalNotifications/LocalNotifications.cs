using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Platform.Notifications;
using Velmora.Core;

namespace Velmora.LocalNotifications;

/// <summary>A local reminder; the delay counts from the moment it is scheduled.</summary>
public sealed record Notification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public TimeSpan TimeToShow { get; init; }
    public int Badge { get; init; }
    public string ChannelId { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public string IconColor { get; init; } = "";
    public string Style { get; init; } = "";
    public string ThreadIdentifier { get; init; } = "";
    public bool ShowInForeground { get; init; }
}

/// <summary>Something that has reminders to leave behind when the game goes away.</summary>
public interface ILocalNotificationProvider
{
    IEnumerable<Notification> GetNotifications();
}

/// <summary>
/// Whenever the game goes to the background or quits, replaces every scheduled reminder by those the providers
/// give now. A provider that fails is logged and the others still schedule.
/// </summary>
public sealed class LocalNotificationsManager : ASingleton<LocalNotificationsManager>
{
    public const string DefaultChannel = "default_channel";
    public const string TitleSetting = "Notifications.Title";

    private readonly List<ILocalNotificationProvider> _providers = [];
    private ApplicationState? _app;

    private LocalNotificationsManager() { }

    /// <summary>The local now the delays count from; tests replace it.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public IReadOnlyList<ILocalNotificationProvider> Providers => _providers;

    /// <summary>Follows the running engine's background and quit signals.</summary>
    public void Attach(ApplicationState app)
    {
        ArgumentNullException.ThrowIfNull(app);
        Detach();
        _app = app;
        app.PauseChanged += OnPause;
        app.Quitting += Reschedule;
    }

    public void Detach()
    {
        if (_app is null) return;
        _app.PauseChanged -= OnPause;
        _app.Quitting -= Reschedule;
        _app = null;
    }

    public void RegisterNotificationProvider(ILocalNotificationProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    public void UnregisterNotificationProvider(ILocalNotificationProvider provider) => _providers.Remove(provider);

    /// <summary>Removes every provider and signal (tests).</summary>
    public void Reset()
    {
        Detach();
        _providers.Clear();
        LocalNow = static () => DateTime.Now;
    }

    private void OnPause(bool paused)
    {
        if (paused) Reschedule();
    }

    /// <summary>Cancels all reminders and schedules what every provider gives now.</summary>
    public void Reschedule()
    {
        var scheduler = NotificationsPlatform.Current;
        try { scheduler.CancelAll(); }
        catch (Exception e) { Log.Exception(e, "The scheduled notifications could not be cancelled"); }
        var now = LocalNow();
        var title = Settings.Current.GetString(TitleSetting, "") ?? "";
        foreach (var provider in _providers.ToArray())
        {
            try
            {
                foreach (var n in provider.GetNotifications())
                {
                    var channel = string.IsNullOrEmpty(n.ChannelId) ? DefaultChannel : n.ChannelId;
                    scheduler.Schedule(new ScheduledNotification(channel, string.IsNullOrEmpty(n.Title) ? title : n.Title, n.Text, now + n.TimeToShow));
                }
            }
            catch (Exception e) { Log.Exception(e, $"The notifications of {provider.GetType().Name} could not be scheduled"); }
        }
    }
}
