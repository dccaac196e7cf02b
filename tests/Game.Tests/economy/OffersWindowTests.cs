/*
 * Walks the real menu window through a scripted chain of steps, each with a name, a condition to
 * wait for and an action that leads to the next step. A theory row picks the step at which the
 * walk stops, so one script serves the daily button, the three offers and the results gold. Run
 * installs the fake video service and a fixed clock around the window and puts the statics back
 * afterwards.
 */
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Rules.Shell;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Economy;

/// <summary>The daily gold button, the offer prompt of each kind and the results gold in a real window, the videos granted at once.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class OffersWindowTests
{
    /// <summary>
    /// Compares each root by name before searching below it, and gives null when nothing matches,
    /// which lets a step's condition test for an object that has not appeared yet.
    /// </summary>
    private static SceneObject? Find(string name)
    {
        foreach (var root in EngineRuntime.Current.Roots)
        {
            if (root.Name == name) return root;
            if (CasesMenu.Find(root, name) is { } found) return found;
        }
        return null;
    }

    private static DailyGoldRewardController Daily => Find(OfferAssets.DailyRowName)!.GetComponent<DailyGoldRewardController>()!;
    private static DailyGoldButtonLook Look => Find(OfferAssets.DailyRowName)!.GetComponentInChildren<DailyGoldButtonLook>()!;
    private static ScrollRect BattleList => Find("PaginaBatalha")!.GetComponentInChildren<ScrollRect>()!;

    private static int Trails => Rastro.Instance!.SceneObject.GetComponentsInChildren<MoveRastros>().Count;

    /// <summary>
    /// The kind lives in a static, so it says nothing about what is on screen; the prompt must also
    /// be the only one open and have finished opening.
    /// </summary>
    private static bool OfferOpen(OfferType kind) =>
        PromptUI.Instance is { OpenedPromptsCount: 1, Top: EndLevelOfferController { FinishedOpening: true } } && EndLevelOfferController.Offer == kind;

    private static void Next(OfferType kind)
    {
        PromptUI.Instance!.Top?.Close();
        Riffmarch.Dev.OfferDev.OpenOffer(kind);
    }

    /// <summary>
    /// Steps count from zero: a stopAt of 4 ends at "offer-cash", after the daily button has been
    /// played. In "battle" the page is checked first, so the row is not looked up before the menu
    /// is there.
    /// </summary>
    private static MenuScript Script(int stopAt) => new MenuScript(stopAt)
        .Step("battle", () => MenuOn(3) && Look is not null, () => BattleList.VerticalNormalizedPosition = 0)
        .Step("daily-ready", () => Look.IsReady && BattleList.VerticalNormalizedPosition < 0.01f, () => Daily.ShowRewardedAd())
        .Step("trail", () => Trails == 1, () =>
        {
            // Two more presses while the first trail is in flight; the next step still waits for
            // the timer and for no trails at all.
            Daily.ShowRewardedAd();
            Daily.ShowRewardedAd();
        })
        .Step("countdown", () => Look.IsTimerShown && Trails == 0, () => Riffmarch.Dev.OfferDev.OpenOffer(OfferType.Cash))
        .Step("offer-cash", () => OfferOpen(OfferType.Cash), () => Next(OfferType.Stars))
        .Step("offer-stars", () => OfferOpen(OfferType.Stars), () => Next(OfferType.Case))
        .Step("offer-case", () => OfferOpen(OfferType.Case), () =>
        {
            PromptUI.Instance!.Top?.Close();
            Riffmarch.Dev.OfferDev.ShowResultsGold();
        })
        .Step("results-gold", () => PromptUI.Instance!.OpenedPromptsCount == 0 && Find("StarsReward") is { } r && r.Transform.LocalScale.X > 0.999f, () => { });

    /// <summary>
    /// The number is the step's index in Script, while the text names the run and may differ from
    /// the step: index 2 is "trail" there and "daily-trail" here.
    /// </summary>
    public static TheoryData<int, string> Steps => new()
    {
        { 1, "daily-ready" },
        { 2, "daily-trail" },
        { 3, "daily-countdown" },
        { 4, "offer-cash" },
        { 5, "offer-stars" },
        { 6, "offer-case" },
        { 7, "results-gold" },
    };

    private static MenuScript WaitingScript() => new MenuScript(1)
        .Step("battle", () => MenuOn(3) && Look is not null, () => BattleList.VerticalNormalizedPosition = 0)
        .Step("daily-waiting", () => !Look.IsReady && Look.Spinner!.SceneObject.ActiveSelf && BattleList.VerticalNormalizedPosition < 0.01f, () => { });

    [Fact]
    public void TheDailyButtonWaitsGreyedWithASpinnerWhileNoVideoIsReady() =>
        Run("daily-waiting", WaitingScript(), 1, new FakeRewardedVideo { Ready = false });

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheOffersShowInTheWindow(int stopAt, string name) => Run(name, Script(stopAt), stopAt, new FakeRewardedVideo());

    /// <summary>
    /// The stopAt given here has to match the one the script was built with, as in the waiting
    /// test, where both are 1.
    /// </summary>
    private static void Run(string name, MenuScript script, int stopAt, FakeRewardedVideo fake)
    {
        var video = RewardedVideoPlatform.Current;
        RewardedVideoPlatform.Current = fake;
        // Half past eight in the evening, so the countdown reads the same on every run.
        LocalClock.Provider = new ManualTimeProvider(new DateTimeOffset(2026, 3, 18, 20, 30, 0, TimeSpan.Zero));
        // With UTC as the zone, the local hour is the provider's 20:30 whatever the machine's own
        // zone.
        LocalClock.Zone = TimeZoneInfo.Utc;
        try
        {
            RunWindow("Riffmarch offers window test", name, script, stopAt, CaseScreenAssets.ArtFolder, OfferAssets.ArtFolder);
        }
        finally
        {
            // In a finally block, so that a failed window run does not leave the fake service or
            // the fixed clock to the next test.
            RewardedVideoPlatform.Current = video;
            LocalClock.Reset();
            DailyGoldRewardController.ResetListeners();
            Velmora.LocalNotifications.LocalNotificationsManager.Instance.Reset();
        }
    }
}
