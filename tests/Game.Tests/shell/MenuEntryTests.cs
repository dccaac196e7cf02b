/*
 * Tests what happens right after the menu opens: save rescue, tutorial steps, band naming, rating,
 * reward offer, interstitial and pending gold. Each test first sets the save tags, static links
 * and ad flags, and only then calls OpenMenu, because the sequence reads them within its first
 * frames. RecordingPrompts stands in for the prompt service and keeps a prompt open until the test
 * closes it, which shows whether the sequence waits. The number of frames passed to OpenMenu
 * decides how far the sequence has come when the checks run.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Rules.Shell;
using Riffmarch.Services;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class MenuEntryTests
{
    /// <summary>
    /// Looks up the sequence on the menu's root object, so the menu must be open when this is
    /// called.
    /// </summary>
    private static EnterMenuEventsController Sequence() => Riffmarch.Engine.Objects.SceneObject.Find("MenuRoot")!.GetComponent<EnterMenuEventsController>()!;

    [Fact]
    public void WithoutATutorialTagTheMenuRescuesTheSaveAndDoesNothingElse()
    {
        using var f = new MenuFixture();
        // Removes just the tag the fixture saved; the stage, band name and language tags remain,
        // so the save is damaged, not missing.
        f.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Tutorial));
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        f.CountLoads();
        f.OpenMenu(1);
        Assert.Contains(f.S.Logs.Warnings, w => w.Message.StartsWith("RESGATE", StringComparison.Ordinal));
        Assert.Empty(prompts.Legacy);
        // HorarioCaseFree serves as the trace of the game state's menu entry: it is absent here
        // and present in the test for an unfinished tutorial.
        Assert.False(f.S.Store.Exists(SaveFiles.Main.Tag(MainTags.HorarioCaseFree)), "the game state's menu entry did not run");
        f.S.Services.Host.Step(2);
        // Counting began before OpenMenu, so the first load is the opening and the second is the
        // one caused by the rescue.
        Assert.True(f.Loads >= 2, "the menu is loaded again after the rescue");
        Assert.Equal("Menu", f.Active);
    }

    /// <summary>
    /// The band name is blank, ads are on and gold is pending, so naming, ads and payment would
    /// each have a reason to act. Just the payment may happen at step 3.
    /// </summary>
    [Fact]
    public void BeforeTheTutorialIsFinishedTheEntryRunsAndThenOnlyThePendingGold()
    {
        using var f = new MenuFixture(tutorialStep: 3, finished: false);
        f.S.Store.Save("  ", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        // A skipped interstitial sets this flag back to true, as the interstitial test shows.
        // Finding it still false at the end means that the step did not run.
        ControlaAds.Instance.ShouldShowInterstitial = false;
        f.State.mostraAds = true;
        LevelEndRewards.StarsReward = 5;
        f.SaveMain(MainTags.Ouro, 10);
        f.OpenMenu(3);
        Assert.True(f.S.Store.Exists(SaveFiles.Main.Tag(MainTags.HorarioCaseFree)), "the game state's menu entry ran");
        f.S.Services.Host.StepSeconds(1.1);
        Assert.Empty(prompts.Legacy);
        Assert.Empty(prompts.Stack);
        Assert.False(ControlaAds.Instance.ShouldShowInterstitial);
        // The saved 10 plus the pending 5, paid after the sequence's wait of one second.
        Assert.Equal(15, f.ReadMain(MainTags.Ouro));
    }

    /// <summary>
    /// Steps 5 and 6 each pass one routine name to the link, and step 4 passes none, so the
    /// expected list is then empty.
    /// </summary>
    [Theory]
    [InlineData(5, "AbreTutorialSkill")]
    [InlineData(6, "AbreTutorialDiscos")]
    [InlineData(4, null)]
    public void TheHintStepsStartTheirBalloonRoutineByName(int step, string? routine)
    {
        using var f = new MenuFixture(tutorialStep: step, finished: false);
        var started = new List<string>();
        MenuEntryLinks.HintBalloons = started.Add;
        f.OpenMenu(3);
        Assert.Equal(routine is null ? [] : [routine], started);
    }

    [Fact]
    public void StepSevenOpensTheNamingPromptWithoutACloseButtonOnATouchableLensWithTheBackKeyOff()
    {
        using var f = new MenuFixture(tutorialStep: 7, finished: false);
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        f.OpenMenu(3);
        var naming = Assert.Single(prompts.Legacy);
        Assert.Equal(new LegacyPromptRequest("Prompt-Nomeia-Banda", false, true, false, null, false), naming);
        // The recorded prompt is still open at this point, so a sequence that had waited for it
        // would still be running.
        Assert.False(Sequence().IsRunning, "the naming of step 7 is not waited for");
    }

    /// <summary>
    /// The win, the three victories and the forced decision make the rating prompt due as well. It
    /// may not appear while the naming prompt is open, and it must follow within two frames of that
    /// prompt closing.
    /// </summary>
    [Fact]
    public void ABandWithoutANameAfterTheTutorialIsNamedThroughTheChainAndWaitedFor()
    {
        using var f = new MenuFixture();
        f.S.Store.Save("  ", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        f.SaveMain("victoriesBattleMode", 3);
        f.State.ganhou = true;
        InAppReviewManager.Decide = static () => true;
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        f.OpenMenu(3);
        Assert.True(f.State.pulouTutorial);
        Assert.Equal(new LegacyPromptRequest("Prompt-Nomeia-Banda", false, true, false, true, true), Assert.Single(prompts.Legacy));
        // Two seconds with still one request show that the sequence waits for the prompt itself
        // and not for a fixed time.
        f.S.Services.Host.StepSeconds(2);
        Assert.Single(prompts.Legacy);
        prompts.Close();
        f.S.Services.Host.Step(2);
        Assert.Equal("Prompt-Rate", prompts.Legacy[^1].Name);
        Assert.False(prompts.Legacy[^1].CloseButton);
    }

    /// <summary>
    /// One victory counts when the last match was won and not otherwise. A two-star solo match is
    /// enough without a win, and an existing deuRate tag blocks the prompt even when both counters
    /// are 5.
    /// </summary>
    [Theory]
    [InlineData(1, -1, true, false, true)]
    [InlineData(1, -1, false, false, false)]
    [InlineData(-1, 1, false, false, true)]
    [InlineData(5, 5, true, true, false)]
    public void TheRatePromptFollowsWinsOrTwoStarMatchesUntilTheRateTagExists(int wins, int twoStars, bool won, bool rated, bool shown)
    {
        using var f = new MenuFixture();
        f.SaveMain("victoriesBattleMode", wins);
        f.SaveMain("offlineModeFinishedMatches2Stars", twoStars);
        if (rated) f.SaveMain("deuRate", 1);
        f.State.ganhou = won;
        // The review decision is forced to true, so the saved tags and the win flag alone decide
        // each row.
        InAppReviewManager.Decide = static () => true;
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        f.OpenMenu(3);
        Assert.Equal(shown, prompts.Legacy.Any(p => p.Name == "Prompt-Rate"));
        // The stored show count moves only when the prompt is shown; a missing key reads as 0.
        Assert.Equal(shown ? 1 : 0, Riffmarch.Engine.Storage.PlayerPrefs.GetInt(InAppReviewManager.ShowCountKey, 0));
    }

    /// <summary>
    /// The draw is replaced by a fixed number. 0.4999 still gives cash and 0.5 already gives stars,
    /// so the lower range excludes its upper end; the top value 1.0 gives the case.
    /// </summary>
    [Theory]
    [InlineData(0.4999, OfferType.Cash)]
    [InlineData(0.5, OfferType.Stars)]
    [InlineData(1.0, OfferType.Case)]
    public void AReadyRewardedVideoOffersTheDrawnRewardOnTheStack(double r, OfferType offer)
    {
        using var f = new MenuFixture();
        var prompts = new RecordingPrompts();
        MenuEntryLinks.Prompts = prompts;
        MenuEntryLinks.Draw = () => r;
        ControlaAds.Instance.RVcarregado = true;
        f.State.mostraAds = true;
        f.OpenMenu(3);
        Assert.Equal(["Prompt-EndLevelOffer"], prompts.Stack);
        Assert.Equal(offer, EndLevelOfferController.Offer);
    }

    /// <summary>
    /// Either watched flag skips the interstitial, and so does ShouldShowInterstitial being false.
    /// Only the last row, with nothing in the way, shows one.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 0)]
    [InlineData(false, false, false, 0)]
    [InlineData(false, false, true, 1)]
    public void ASkippedInterstitialResetsTheFacadesFlagsAndLeavesTheAdsFlagSet(bool watchedOffer, bool watchedAfterBattle, bool shouldShow, int shown)
    {
        // The remote setting is the same for each row, so a difference in the result comes from
        // the three ad flags.
        using var f = new MenuFixture(remote: r => r.Set("disable_interstitial_ads_before_rate_screen", "false"));
        MenuEntryLinks.Prompts = new RecordingPrompts { StackExists = false };
        f.SaveMain(MainTags.Discos, 30);
        var ads = ControlaAds.Instance;
        ads.WatchedRewardedOffer = watchedOffer;
        ads.FinishedWatchingRewardedAdAfterBattle = watchedAfterBattle;
        ads.ShouldShowInterstitial = shouldShow;
        // Set to true in every row so that its reset after a skip can be seen.
        ads.StartedWatchingDoubleCashReward = true;
        f.State.mostraAds = true;
        f.OpenMenu(3);
        Assert.Equal(shown, ads.InterstitialsShown);
        // A skip puts the ad flags back but keeps mostraAds for a later chance; showing the ad
        // uses mostraAds up.
        if (shown == 0)
        {
            Assert.True(ads.ShouldShowInterstitial);
            Assert.False(ads.WatchedRewardedOffer || ads.StartedWatchingDoubleCashReward || ads.FinishedWatchingRewardedAdAfterBattle);
            Assert.True(f.State.mostraAds);
        }
        else Assert.False(f.State.mostraAds);
    }

    [Fact]
    public void NothingPendingEndsTheSequenceWithoutItsSecondOfWaiting()
    {
        using var f = new MenuFixture();
        f.OpenMenu(2);
        // Two frames are far less than the one-second wait, so a stopped sequence proves that the
        // wait was left out.
        Assert.False(Sequence().IsRunning);
    }

    /// <summary>
    /// The level visual is requested at once with a delay of 1.6, before any gold moves. The gold
    /// is still 20 after 0.8 seconds and becomes 25 after 1.1; both trails start with the payment,
    /// and the pending amount drops to 0 so that it is not paid twice.
    /// </summary>
    [Fact]
    public void PendingGoldIsPaidASecondLaterAndQueuedExperienceIsAskedForFirst()
    {
        using var f = new MenuFixture();
        LevelEndRewards.StarsReward = 5;
        f.SaveMain(MainTags.Ouro, 20);
        f.SaveMain("xpToAdd", 40);
        var calls = new List<string>();
        MenuEntryLinks.LevelVisualWithDelay = d => calls.Add($"level {d}");
        MenuEntryLinks.ShowTrail = (kind, at) => calls.Add($"{kind} {at.X}");
        var updates = new List<int>();
        // A named local function gives the same handler to add and to remove; the finally block
        // takes it off again.
        void OnGold(int g) => updates.Add(g);
        ControlaOuro.Instance.OnUpdated += OnGold;
        try
        {
            f.OpenMenu(2);
            Assert.Equal(["level 1.6"], calls);
            f.S.Services.Host.StepSeconds(0.8);
            Assert.Equal(20, f.ReadMain(MainTags.Ouro));
            f.S.Services.Host.StepSeconds(0.3);
            Assert.Equal(25, f.ReadMain(MainTags.Ouro));
            Assert.Equal([25], updates);
            Assert.Equal(0, LevelEndRewards.StarsReward);
            Assert.Equal(["level 1.6", "HardCurrency 0.1", "Xp -0.1"], calls);
            Assert.Contains(f.Analytics.Events, e => e.Name == "virtual_currency_earn" && (int)e.Parameters["value"] == 5);
        }
        finally { ControlaOuro.Instance.OnUpdated -= OnGold; }
    }

    /// <summary>
    /// Taking 10 from 3 would leave -7; both the saved amount and ouroAtual must stop at 0, so that
    /// the save and the running game agree.
    /// </summary>
    [Fact]
    public void GoldNeverFallsBelowZero()
    {
        using var f = new MenuFixture();
        f.SaveMain(MainTags.Ouro, 3);
        ControlaOuro.Instance.AtualizaOuro(-10);
        Assert.Equal(0, f.ReadMain(MainTags.Ouro));
        Assert.Equal(0, ControlaOuro.Instance.ouroAtual);
        Assert.False(ControlaOuro.Instance.CanAfford(1));
    }
}
