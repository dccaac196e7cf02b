/*
 * Puts a menu on fake platform services, so that tests can play the daily gold button and the
 * offers frame by frame with no real video or waiting. The constructor swaps the statics, fixes
 * the clock, saves the starting balances, registers builders and assets, and opens the menu last,
 * when all of that is in place. Tests then move time with SetLocal, Step or Seconds and read the
 * outcome back through the properties. Dispose has to run, because the statics are process-wide
 * and would carry into the next test.
 */
using Game.Tests.Shell;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Platform.Notifications;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Rules.Shell;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using Velmora.LocalNotifications;

namespace Game.Tests.Economy;

/// <summary>
/// The menu with its top bar, trails, prompt stack and the offers' battle-page button, over a scripted video service,
/// a local clock of its own in the given zone and a recording notification scheduler; every static it sets is put
/// back on dispose.
/// </summary>
public sealed class OffersFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this field and the next hold the
    /// services that were in use before the fakes replace them.
    /// </summary>
    private readonly IRewardedVideoService _previousVideo = RewardedVideoPlatform.Current;
    private readonly INotificationScheduler _previousScheduler = NotificationsPlatform.Current;

    public OffersFixture(double utcOffsetHours = -3, DateTime? localStart = null, int tutorialStep = 10, bool finished = true,
        Action<FakeRemoteConfigService>? remote = null, Action<OffersFixture>? beforeMenu = null, bool openMenu = true)
    {
        Reset();
        RewardedVideoPlatform.Current = Video;
        NotificationsPlatform.Current = Scheduler;
        Zone = TimeZoneInfo.CreateCustomTimeZone("Test" + utcOffsetHours, TimeSpan.FromHours(utcOffsetHours), "Test", "Test");
        LocalClock.Zone = Zone;
        LocalClock.Provider = Local;
        // Relies on Zone being set above. With the defaults, 15:00 at UTC-3 makes the provider
        // read 18:00 UTC.
        SetLocal(localStart ?? new DateTime(2026, 3, 18, 15, 0, 0));
        Menu = new MenuFixture(tutorialStep, finished, remote);
        Menu.SaveMain(MainTags.Dinheiro, 1000);
        Menu.SaveMain(MainTags.Ouro, 50);
        // Has to follow the saves, or the reload could not see the 50 gold.
        ControlaOuro.Reload();
        MenuScene.Builders.AddRange([WalletsTopBar.Build, OfferAssets.BuildMenu]);
        var prefabs = Menu.S.Services.Runtime.Prefabs;
        Rastro.RegisterAssets(prefabs);
        OfferAssets.Register(prefabs);
        MenuEntryLinks.Prompts = new RecordingPrompts { LegacyExists = false, StackExists = false };
        // The hook sees a complete fixture whose menu is not yet open, the last moment to change
        // what the scene will start from.
        beforeMenu?.Invoke(this);
        if (openMenu) Menu.OpenMenu(4);
    }

    public FakeRewardedVideo Video { get; } = new();
    public FakeNotificationScheduler Scheduler { get; } = new();
    public ManualTimeProvider Local { get; } = new(DateTimeOffset.UnixEpoch);
    public TimeZoneInfo Zone { get; }
    public MenuFixture Menu { get; }

    public DailyGoldRewardController Daily => DailyRow.GetComponent<DailyGoldRewardController>()!;

    /// <summary>The battle page's daily gold row, shown or hidden.</summary>
    public SceneObject DailyRow => Menu.S.Services.Runtime.Roots.Select(r => r.Name == OfferAssets.DailyRowName ? r : CasesMenu.Find(r, OfferAssets.DailyRowName))
        .First(o => o is not null)!;
    public DailyGoldButtonLook Look => DailyRow.GetComponentInChildren<DailyGoldButtonLook>(true)!;
    public PromptUI Stack => PromptUI.Instance!;

    public int Gold => Menu.ReadMain(MainTags.Ouro);
    public int Cash => Menu.ReadMain(MainTags.Dinheiro);

    /// <summary>Sets the device's local time (forwards only, as the clock moves).</summary>
    public void SetLocal(DateTime local)
    {
        // ConvertTimeToUtc throws when a DateTime's Kind conflicts with the zone passed, so the
        // kind is cleared and the value is read purely as wall time in Zone.
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone);
        var delta = new DateTimeOffset(utc, TimeSpan.Zero) - Local.GetUtcNow();
        Local.Advance(delta);
    }

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);

    public void Seconds(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    /// <summary>
    /// The name is tested first, so the currency is looked up and cast on earn events alone. The
    /// query is lazy and runs afresh at each enumeration.
    /// </summary>
    public IEnumerable<IReadOnlyDictionary<string, object>> GoldEarned() =>
        Menu.Analytics.Events.Where(e => e.Name == "virtual_currency_earn" && (string)e.Parameters["currency"] == "hard").Select(e => e.Parameters);

    /// <summary>The trails flying now, of one kind.</summary>
    public List<MoveRastros> Trails(RastroKind kind) =>
        [.. Rastro.Instance!.SceneObject.GetComponentsInChildren<MoveRastros>(true).Where(t => t.tipo == kind && !t.IsDestroyed)];

    /// <summary>Opens the offer of a kind on the stack and lets it start.</summary>
    public EndLevelOfferController OpenOffer(OfferType kind, Action<EndLevelOfferController>? set = null)
    {
        // The kind is a static and not an argument of Open, so it has to be set before the prompt
        // opens.
        EndLevelOfferController.Offer = kind;
        var opened = Stack.Open(EndLevelOfferController.PromptName);
        Assert.True(opened is not null, string.Join("\n", Menu.S.Logs.Entries.Where(e => e.Level >= Riffmarch.Engine.Core.LogLevel.Warning).Select(e => e.Message + e.Exception)));
        var offer = Assert.IsType<EndLevelOfferController>(opened);
        // Runs before the two frames below, so a test's changes are in place when the prompt takes
        // its first step.
        set?.Invoke(offer);
        Step(2);
        return offer;
    }

    private static void Reset()
    {
        DailyGoldRewardController.ResetListeners();
        LocalClock.Reset();
        LocalNotificationsManager.Instance.Reset();
        StarsReward.GeneratorFactory = StarsReward.DefaultFactory;
        EndLevelOfferController.Offer = OfferType.Cash;
    }

    public void Dispose()
    {
        // The menu goes down while the fakes are still installed; the earlier services return
        // after the reset.
        Menu.Dispose();
        Reset();
        RewardedVideoPlatform.Current = _previousVideo;
        NotificationsPlatform.Current = _previousScheduler;
    }
}
