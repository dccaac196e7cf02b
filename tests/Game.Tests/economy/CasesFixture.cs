/*
 * Builds the menu scene the case and achievement tests run in and gives them short ways to set
 * times, run frames and read results. The constructor works in a fixed order: default save values
 * and balance first, then the test's own save callback, then notifications, builders and prefabs,
 * and the menu is opened last so that its widgets start from the finished save. Much of this state
 * is static, so a test must dispose its fixture before another is made.
 */
using Game.Tests.Shell;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.Notifications;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Game.Tests.Economy;

/// <summary>
/// The menu with its top bar, the economy's parts and both reward boxes, over a save with the case times the test
/// gives relative to now; the notification manager, its scheduler and the builders are set here and put back.
/// </summary>
public sealed class CasesFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the scheduler that was
    /// current before the fake takes its place.
    /// </summary>
    private readonly INotificationScheduler _previousScheduler = NotificationsPlatform.Current;

    public CasesFixture(Action<CasesFixture>? save = null, int? needed = null, bool open = true)
    {
        PurchaseFinishers.Clear();
        // A needed count of 0 is a value and is sent as the remote setting; only null leaves the
        // setting out.
        Menu = new MenuFixture(remote: needed is { } n ? r => r.Set(ControlaCaseVitorias.NeededKey, n.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null);
        Menu.SaveMain(MainTags.Dinheiro, 100);
        Menu.SaveMain(MainTags.Ouro, 10);
        Menu.SaveMain(MainTags.ProHelp, 0);
        Menu.SaveMain(MainTags.MaiorStage, 1);
        // The gold was written straight to the save, so the wallet has to read it again.
        ControlaOuro.Reload();
        State.Balance.tempoCaseFree = new SerializableTimeSpan("3h");
        State.Balance.tempoCaseVitorias = new SerializableTimeSpan("12h");
        State.Balance.porcentagemGanhoStage = 10f;
        // Runs after the defaults, so a test can override or delete them, and before the menu
        // opens, so the widgets see the result.
        save?.Invoke(this);
        LocalNotificationsManager.Instance.Reset();
        LocalNotificationsManager.Instance.LocalNow = () => LocalNow;
        NotificationsPlatform.Current = Scheduler;
        MenuScene.Builders.AddRange([WalletsTopBar.Build, EconomyMenu.Build, CasesMenu.Build]);
        var prefabs = Menu.S.Services.Runtime.Prefabs;
        Rastro.RegisterAssets(prefabs);
        EconomyPrompts.Register(prefabs);
        CaseScreenAssets.Register(prefabs);
        AchievementsScreenAsset.Register(prefabs);
        MenuEntryLinks.Prompts = new RecordingPrompts { LegacyExists = false, StackExists = false };
        if (open) Menu.OpenMenu(4);
    }

    /// <summary>
    /// A fixed local clock for the notification manager only; the cases themselves go by Now.
    /// </summary>
    public static readonly DateTime LocalNow = new(2026, 3, 14, 10, 30, 0, DateTimeKind.Local);

    public MenuFixture Menu { get; }
    public FakeNotificationScheduler Scheduler { get; } = new();
    public VariaveisDeJogo State => Menu.State;
    public DateTime Now => Menu.S.Now;
    public LogCapture Log => Menu.S.Logs;
    public ControlaCaseFree Free => ControlaCaseFree.Instance!;
    public ControlaCaseVitorias Victory => ControlaCaseVitorias.Instance!;

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);

    public void Seconds(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    /// <summary>Saves a case time <paramref name="fromNow"/> away, as a stored save would hold it.</summary>
    public void SaveTime(string tag, TimeSpan fromNow) => Menu.SaveMain(tag, VariaveisDeJogo.FormatDate(Now + fromNow));

    public string SavedText(string tag) => Menu.S.Store.Load<string>(SaveFiles.Main.Tag(tag));

    /// <summary>Sets the free case's time in memory and in the save, then refreshes the widget.</summary>
    public void FreeAt(TimeSpan fromNow)
    {
        // Save and memory must hold the same time, as the widget works from the one in memory
        // while tests read the other back.
        SaveTime(MainTags.HorarioCaseFree, fromNow);
        State.horarioCaseFree = Now + fromNow;
        Free.Atualiza();
    }

    public void VictoryAt(TimeSpan fromNow, int wins)
    {
        SaveTime(MainTags.HorarioCaseVitorias, fromNow);
        State.horarioCaseVitorias = Now + fromNow;
        // Saved before the refresh, which may change it: wins above the needed count are cut to
        // it, and wins during the cooldown become 0.
        Menu.SaveMain(MainTags.Vitorias, wins);
        Victory.Atualiza(false);
    }

    /// <summary>The widths the cases' rules are stated in.</summary>
    public void FixtureBars()
    {
        Free._timeBarFillMinWidth = Victory._timeBarFillMinWidth = 20;
        Free._timeBarFillMaxWidth = Victory._timeBarFillMaxWidth = 300;
    }

    /// <summary>
    /// The query is lazy: it reads the events when it is enumerated, including those logged after
    /// this call.
    /// </summary>
    public IEnumerable<IReadOnlyDictionary<string, object>> Events(string name) =>
        Menu.Analytics.Events.Where(e => e.Name == name).Select(e => e.Parameters);

    /// <summary>
    /// Empty when no message box or label exists, so a comparison fails with a readable text
    /// instead of a null error.
    /// </summary>
    public string Toast => Mensagens.Instance?.label?.Text ?? "";

    public static SceneObject? Screen(string name) => SceneObject.Find(name);

    public void Dispose()
    {
        LocalNotificationsManager.Instance.Reset();
        NotificationsPlatform.Current = _previousScheduler;
        PurchaseFinishers.Clear();
        // These hooks are static and would otherwise reach from this menu into the next test.
        MenuEntryLinks.GoldVisualWithDelay = null;
        MenuEntryLinks.ShowTrail = null;
        Menu.Dispose();
    }
}
