using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;
using Velmora.LocalNotifications;

namespace Riffmarch.Economy;

/// <summary>
/// A menu button that pays a little gold for a watched video, a few times each local day; once the day's quota is
/// used it counts down to midnight. The day follows the device's calendar, not the trusted clock.
/// </summary>
public sealed class DailyGoldRewardController : Component
{
    public const string LastWatchTimeKey = "dailyGoldRewardLastTime";
    public const string WatchCountKey = "dailyGoldRewardWatchCount";

    /// <summary>Raised after each reward, so every button refreshes.</summary>
    public static event Action? OnAvailabilityChanged;

    public UILabel? _valueLabel;
    public UILabel? _timerLabel;
    public AudioEvent? _buttonSfx;
    public int _maxWatchCount = 1;
    public int _rewardValue = 1;
    public Action? _onVideoAvailable;
    public Action? _onVideoNotAvailable;
    public Action? _onShowTimer;
    public Action? _onHideTimer;

    public const float VideoCheckSeconds = 0.5f;

    // The one check or countdown this button runs.
    private Routine? _wait;

    /// <summary>Local midnight of the day of the last watched video; the Unix epoch when none was saved.</summary>
    public static DateTime LastWatchTime
    {
        get
        {
            var address = SaveFiles.Main.Tag(LastWatchTimeKey);
            try
            {
                if (SaveStore.Current.Exists(address)) return SaveStore.Current.Load<DateTime>(address);
            }
            catch (SaveStoreException e) { Log.Error($"The daily gold's last day could not be read ({e.Message}); the whole quota is offered"); }
            return DateTime.UnixEpoch;
        }
    }

    /// <summary>Videos watched today: the saved count only when it was saved on today's local date.</summary>
    public static int WatchCount =>
        OfferRules.WatchCount(LocalClock.LocalDateOf(LastWatchTime), VariaveisDeJogo.ReadInt(SaveFiles.Main, WatchCountKey, 0), LocalClock.Today);

    public static TimeSpan TimeUntilTomorrow => LocalClock.TimeUntilTomorrow;

    public bool IsGoldRewardAvailable => WatchCount < _maxWatchCount;

    public int RewardValue => _rewardValue;

    /// <summary>Whether the button runs its video check or countdown now (tests).</summary>
    public bool IsWaiting => _wait is { IsRunning: true };

    protected override void OnEnable()
    {
        _maxWatchCount = RemoteConfigManager.GetDailyGoldRewardTimes();
        _rewardValue = RemoteConfigManager.GetDailyGoldRewardCoins();
        RefreshRewardValue();
        RefreshAvailability();
        OnAvailabilityChanged += RefreshAvailability;
    }

    protected override void OnDisable()
    {
        OnAvailabilityChanged -= RefreshAvailability;
        StopWait();
    }

    public void RefreshRewardValue() => _valueLabel?.SetNumberText(RewardValue, "+");

    public void RefreshAvailability()
    {
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        StopWait();
        var shown = TutorialGUI.TutorialFinished && _maxWatchCount > 0 && RewardValue > 0;
        if (!shown)
        {
            if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
            return;
        }
        if (WatchCount < _maxWatchCount)
        {
            if (VideoReady)
            {
                Raise(_onVideoAvailable);
                Raise(_onHideTimer);
            }
            else
            {
                Raise(_onVideoNotAvailable);
                Raise(_onHideTimer);
                _wait = StartRoutine(VideoCheck(), nameof(VideoCheck));
            }
        }
        else
        {
            Raise(_onVideoNotAvailable);
            Raise(_onShowTimer);
            _wait = StartRoutine(Countdown(TimeUntilTomorrow), nameof(Countdown));
        }
    }

    public void ShowRewardedAd()
    {
        if (WatchCount >= _maxWatchCount) return;
        try { _buttonSfx.PlayOneShot(); }
        catch (Exception e) { Log.Exception(e, "The daily gold button's sound failed"); }
        ControlaAds.Instance.MostraRewarded(RewardedPlacement.daily_hard_currency, OnRewardGiven);
    }

    public void OnRewardGiven()
    {
        var gold = RewardValue;
        ControlaOuro.Instance.AtualizaOuro(gold);
        if (Rastro.Instance is { IsDestroyed: false } trails && !SceneObject.IsDestroyed)
            Safe(() => trails.ShowRastro(RastroKind.HardCurrency, Transform.Position, gold), "The daily gold's trail failed");
        if (ControlaOuroVisual.Instance is { IsDestroyed: false } counter)
            Safe(() => counter.AtualizaOuroVisualComDelay(0.6f), "The gold counter failed");
        var count = WatchCount + 1;
        try
        {
            SaveStore.Current.Save(count, SaveFiles.Main.Encrypted(WatchCountKey));
            SaveStore.Current.Save(LocalClock.Today, SaveFiles.Main.Encrypted(LastWatchTimeKey));
        }
        catch (SaveStoreException e) { Log.Error($"The daily gold's count could not be saved ({e.Message})"); }
        var handlers = OnAvailabilityChanged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) Safe((Action)h, "A daily gold button could not refresh");
    }

    /// <summary>Writes a countdown into the timer label through the shared builder (zero or less is the last-chance text).</summary>
    public void WriteTimer(TimeSpan left) => _timerLabel?.SetDailyRewardTimer(left);

    private static bool VideoReady => ControlaAds.Instance.RVcarregado;

    private IEnumerator VideoCheck()
    {
        var wait = new WaitForSeconds(VideoCheckSeconds);
        while (true)
        {
            yield return wait;
            if (!VideoReady) continue;
            _wait = null;
            RefreshAvailability();
            yield break;
        }
    }

    // Counts its own waits: a clock moved meanwhile does not shorten it.
    private IEnumerator Countdown(TimeSpan left)
    {
        var second = TimeSpan.FromSeconds(1);
        var wait = new WaitForSeconds(1f);
        while (left > TimeSpan.Zero)
        {
            WriteTimer(left);
            yield return wait;
            left -= second;
        }
        _wait = null;
        RefreshAvailability();
    }

    private void StopWait()
    {
        if (_wait is { } running) StopRoutine(running);
        _wait = null;
    }

    private static void Raise(Action? action) => Safe(() => action?.Invoke(), "A daily gold look failed");

    private static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>Forgets every listener (tests).</summary>
    internal static void ResetListeners() => OnAvailabilityChanged = null;
}

/// <summary>Leaves a reminder for the coming local midnight once the watched button's daily quota is used.</summary>
public sealed class DailyGoldRewardNotification : Component, ILocalNotificationProvider
{
    public const string Channel = "notificacaoDailyReward";

    public DailyGoldRewardController? _dailyGoldRewardController;

    protected override void Start() => LocalNotificationsManager.Instance.RegisterNotificationProvider(this);

    protected override void OnDestroy() => LocalNotificationsManager.Instance.UnregisterNotificationProvider(this);

    public IEnumerable<Notification> GetNotifications()
    {
        if (_dailyGoldRewardController is not { } button || DailyGoldRewardController.WatchCount < button._maxWatchCount) yield break;
        yield return new Notification
        {
            ChannelId = Channel,
            Text = Engine.Localization.Localization.Get(Channel),
            TimeToShow = DailyGoldRewardController.TimeUntilTomorrow,
        };
    }
}
