/*
 * Opens the real menu window and leads it by a MenuScript to one state of the events page. A step
 * waits for its condition, then runs its action, and the run ends at the step whose index, counted
 * from 0, is the stop. The first step writes the save and sets the trusted clock, because the page
 * picks its state from both. Later steps centre the page, enrol or move the clock on. The save
 * store, the clock instance and the sprite registry are static, so the tests share one collection,
 * which keeps them from running side by side.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>The events page in a real window on the trusted clock: each run stops at one state, its last frame that state's picture.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class EventsWindowTests
{
    /// <summary>
    /// A fixed moment in place of the machine's own time, so that the event and its countdown do
    /// not change from one run to the next.
    /// </summary>
    private static readonly DateTime Monday10 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The trusted clock as --trusted-now starts it: no time server is asked.</summary>
    private static void Clock()
    {
        // Set before the instance is made, so the clock comes up with a trusted start instead of
        // looking for one.
        GerenciaTempoServidor.TrustedStart = Monday10;
        GerenciaTempoServidor.EnsureInstanceExists();
        var device = GerenciaTempoServidor.DeviceUtcNow;
        GerenciaTempoServidor.Instance!.Apply(Monday10, device, device);
    }

    /// <summary>
    /// The stop goes to the script and to the runner alike, so callers pass the same number to
    /// both.
    /// </summary>
    private static void Run(string name, MenuScript script, int stopAt)
    {
        // Textures of an earlier window are gone with it: this window's page draws from fresh ones.
        SpriteRegistry.LoadFolder(AppPaths.Asset(EventsPageArt.ArtFolder));
        // Every request gets an empty 200 reply, so the run needs no outside server. TrustedStart
        // is static and is cleared even after a failure, or later tests would start on this
        // Monday.
        try { BattleWindowTests.Run("Riffmarch events window test", name, script, stopAt, _ => ScriptedReply.Text(200, "")); }
        finally { GerenciaTempoServidor.TrustedStart = null; }
    }

    /// <summary>
    /// Being centred is not enough: the controller must also be initialised, since the next step
    /// may enrol through it.
    /// </summary>
    private static bool OnEventsPage() =>
        EventsScreenController.Instance is { IsInitialized: true } c && BotoesDrag.Instance?.centralizado == c.SceneObject;

    /// <summary>
    /// The steps count from 0: menu, events, enrol, enrolled. Stop 2 pictures the page before
    /// enrolment, so the enrol action matters only to runs that go on to 3.
    /// </summary>
    private static MenuScript Steps(int stopAt, int discs)
    {
        var script = new MenuScript(stopAt);
        return script
            .Step("menu", () => MenuOn(3), () =>
            {
                // This count decides what the page opens on: 20 is below the minimum of 150 and
                // brings the discs notice, while 500 opens the event.
                SaveStore.Current.Save(discs, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
                SaveStore.Current.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
                // The show-off has run before: the page opens on its state.
                SaveStore.Current.Save(true, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));
                Clock();
                BotoesDrag.Instance!.CenterAt(SceneObject.Find(EventsPage.PageName)!, snap: true);
            })
            .Step("events", OnEventsPage, () => { })
            .Step("enrol", () => true, () => EventsScreenController.Instance!.OnEventEnrolled())
            .Step("enrolled", () => EventsScreenController.Instance is { CurrentEventState: EventsScreenController.EventState.Active }, () => { });
    }

    /// <summary>
    /// Moves a clock that is already running; Clock must have made the instance first.
    /// </summary>
    private static void At(DateTime utc)
    {
        var device = GerenciaTempoServidor.DeviceUtcNow;
        GerenciaTempoServidor.Instance!.Apply(utc, device, device);
    }

    /// <summary>A played event whose window is over: the finished panel, then the podium over it.</summary>
    private static MenuScript FinishedSteps(int stopAt) => new MenuScript(stopAt)
        .Step("menu", () => MenuOn(3), () =>
        {
            SaveStore.Current.Save(500, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
            SaveStore.Current.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
            SaveStore.Current.Save(true, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));
            Clock();
            BotoesDrag.Instance!.CenterAt(SceneObject.Find(EventsPage.PageName)!, snap: true);
        })
        .Step("events", OnEventsPage, () =>
        {
            var c = EventsScreenController.Instance!;
            // Enrolment and score come first, while the event is still open. Then the clock jumps
            // 40 minutes, past the end of the window, and UpdateEvent lets the controller notice
            // it.
            c.OnEventEnrolled();
            SaveStore.Current.Save(18750, EventSave.File.Encrypted(EventSave.BestPlayerScore));
            At(Monday10.AddMinutes(40));
            c.UpdateEvent();
        })
        .Step("finished", () => EventsScreenController.Instance is { CurrentEventState: EventsScreenController.EventState.Finished }, () =>
            EventsScreenController.Instance!.OnClickCollectPrizeButton())
        .Step("podium", () => PromptUI.Instance?.Top is PodiumPromptController { FinishedOpening: true }, () => { });

    /// <summary>
    /// Stop 2 is the finished panel before the prize is collected. Stop 3 follows the collect click
    /// and waits for FinishedOpening, so the podium is not caught halfway through its opening.
    /// </summary>
    [Theory]
    [InlineData(2, "events-finished")]
    [InlineData(3, "events-podium")]
    public void APlayedEventEndsOnItsPolesAndItsPodiumInTheWindow(int stopAt, string name) =>
        Run(name, FinishedSteps(stopAt), stopAt);

    /// <summary>
    /// Looked up anew on each use, and valid only once the controller and its view exist. The
    /// conditions below test for the page or the state before they touch it.
    /// </summary>
    private static EventsPageView Page => EventsScreenController.Instance!._view!;

    /// <summary>The page's art at its other moments: the battle page's banner, no trusted time, the show-off, the last minute.</summary>
    private static MenuScript ArtSteps(string name)
    {
        // The prefix covers both show-off pictures, the clip and the title left after it.
        var showOff = name.StartsWith("events-show-off", StringComparison.Ordinal);
        var banner = name == "events-banner";
        var offline = name == "events-offline";
        return new MenuScript(2)
            .Step("menu", () => MenuOn(3), () =>
            {
                SaveStore.Current.Save(500, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
                SaveStore.Current.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
                // The show-off and the banner need a player who has not seen the event yet. The
                // other pictures mark it as seen, or the clip would cover the state they are
                // after.
                SaveStore.Current.Save(!showOff && !banner, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));
                if (!offline) Clock();
            })
            // The page is centred once the clock has reached it, as a player's swipe would find it.
            .Step("clock", () => offline || EventsScreenController.Instance is { IsInitialized: true }, () =>
            {
                if (banner)
                {
                    // The banner ends the battle page's list.
                    SceneObject.Find("PaginaBatalha")!.GetComponentInChildren<ScrollRect>()!.VerticalNormalizedPosition = 0;
                    // Leaves without centring the events page, because the banner is seen from the
                    // battle page.
                    return;
                }
                BotoesDrag.Instance!.CenterAt(SceneObject.Find(EventsPage.PageName)!, snap: true);
                // The last minute belongs to a running event, so this picture alone needs the
                // enrolment.
                if (name == "events-last-minute") EventsScreenController.Instance!.OnEventEnrolled();
            })
            .Step(name, name switch
            {
                "events-banner" => () => MenuOn(3) && EventsPageView.NewMarker!.Transform.LocalScale.X > 0,
                "events-offline" => () => OnEventsPageAt() && Page.UnavailableShown,
                "events-show-off" => () => OnEventsPageAt() && Page.ShowOffCellShown,
                "events-show-off-title" => () => OnEventsPageAt() && Page.ShowOffTitleShown,
                _ => () => EventsScreenController.Instance is { CurrentEventState: EventsScreenController.EventState.Active } && LastMinute(),
            }, () => { });
    }

    /// <summary>
    /// Unlike OnEventsPage, this does not ask for an initialised controller: the offline picture
    /// sets no clock and must not wait for one.
    /// </summary>
    private static bool OnEventsPageAt() => BotoesDrag.Instance?.centralizado == SceneObject.Find(EventsPage.PageName);

    /// <summary>Holds the clock 39.7 s before the window closes: inside the last minute, in the blink's second half.</summary>
    private static bool LastMinute()
    {
        if (EventsScreenController.Instance!.ActiveEventFinishTime is not { } end) return false;
        // Runs at each check of the step's condition, so the time is put back to 39.7 s each time
        // and cannot run on. The countdown drops the fraction and reads 00:39, and .7 lies in the
        // upper half of the second, which gives blink colour 1. The result stays false until the
        // page has drawn that moment.
        At(end.AddSeconds(-39.7));
        return Page.ActiveCountdown == "00:39" && Page.ActiveCountdownColor == EventsPageView.BlinkColors[1];
    }

    /// <summary>
    /// The 2 is the stop that ArtSteps builds into its script, the step that bears the picture's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("events-banner")]
    [InlineData("events-offline")]
    [InlineData("events-show-off")]
    [InlineData("events-show-off-title")]
    [InlineData("events-last-minute")]
    public void TheEventsArtShowsAtEveryMomentInTheWindow(string name) =>
        Run(name, ArtSteps(name), 2);

    /// <summary>
    /// Stop, discs and picture name. The first row stops on the page itself, because with 20 discs
    /// there is no event to enrol in.
    /// </summary>
    public static TheoryData<int, int, string> Stops => new()
    {
        { 1, 20, "events-discs" },
        { 2, 500, "events-available" },
        { 3, 500, "events-active" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void TheEventsPageShowsItsStateInTheWindow(int stopAt, int discs, string name) =>
        Run(name, Steps(stopAt, discs), stopAt);

}
