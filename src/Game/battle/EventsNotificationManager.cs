using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Riffmarch.Battle;

/// <summary>
/// Reminds a player who played a daily event and has not collected its prize: once at the event's end, then once a
/// day for six more days. The scheduler asks again at every minimise and quit, so collecting ends them.
/// </summary>
public sealed class EventsNotificationManager : AMonoSingleton<EventsNotificationManager>, ILocalNotificationProvider
{
    public const string ChannelId = "event_reward";
    public const string TextKey = "notificacaoRecompensaEvento";
    public const int Count = 7;

    protected override void Start() => LocalNotificationsManager.Instance.RegisterNotificationProvider(this);

    protected override void OnDestroy()
    {
        if (LocalNotificationsManager.InstanceExists) LocalNotificationsManager.Instance.UnregisterNotificationProvider(this);
    }

    public IEnumerable<Notification> GetNotifications()
    {
        if (EventsScreenController.TrustedClock is not { } clock) yield break;
        if (!SaveUtils.TryLoadDateTime(EventSave.File.Tag(EventSave.EventFinishTime), out var end, DateTimeKind.Utc)) yield break;
        if (!EventsScreenController.PlayedEvent || EventsScreenController.CollectedReward) yield break;
        var now = clock.Now;
        // An event already over is first recalled a day later.
        var first = now > end ? TimeSpan.FromDays(1) : end - now;
        var text = Localization.Get(TextKey);
        for (var i = 0; i < Count; i++) yield return new Notification { ChannelId = ChannelId, Text = text, TimeToShow = first + TimeSpan.FromDays(i) };
    }
}
