using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Rules.Economy;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Riffmarch.Economy;

/// <summary>
/// The menu's weekly reminder of the double-reward day: always one notification, for the next Sunday at the hour of
/// <see cref="horaDoDiaNotificacao"/> on the device's clock (the double day itself follows the server's UTC date).
/// </summary>
public sealed class ControlaPromocoes : Component, ILocalNotificationProvider
{
    public const string Channel = "notificacaoDoubleSunday";

    public static ControlaPromocoes? Instance { get; private set; }

    public SerializableTimeSpan horaDoDiaNotificacao = new("10h");

    private bool _registered;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        LocalNotificationsManager.Instance.RegisterNotificationProvider(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) LocalNotificationsManager.Instance.UnregisterNotificationProvider(this);
        _registered = false;
        if (Instance == this) Instance = null;
    }

    public IEnumerable<Notification> GetNotifications()
    {
        yield return new Notification
        {
            ChannelId = Channel,
            Text = Localization.Get(Channel),
            TimeToShow = OfferRules.DoubleSundayDelay(LocalClock.Now, horaDoDiaNotificacao.TimeSpan),
        };
    }
}
