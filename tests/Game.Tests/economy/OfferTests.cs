/*
 * Tests the offers that pay for a rewarded video and the weekly Double Sunday reminder. The
 * end-of-level offer opens as a prompt on entering the menu and pays into the save when the video
 * is rewarded, even after the prompt has gone. The stars panel works in two stages: a watched
 * video leaves an amount in LevelEndRewards, and the next menu entry pays it out. Draws, videos
 * and the clock are set by the tests, so amounts and delays can be checked exactly. The ad facade
 * has to exist before a stars panel starts, or the panel hides.
 */
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Rules.Shell;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Game.Tests.Economy;

public sealed class EndLevelOfferTests
{
    [Theory]
    [InlineData(0.4999, OfferType.Cash)]
    [InlineData(0.5, OfferType.Stars)]
    [InlineData(0.8999, OfferType.Stars)]
    [InlineData(0.9, OfferType.Case)]
    public void TheMenuEntryOpensTheOfferOfTheDrawnKindWithItsOwnPictureAndTexts(double r, OfferType kind)
    {
        // These settings have to be made before the menu opens, because the offer is drawn on menu
        // entry. Reading ControlaAds.Instance is enough to make the facade exist.
        using var f = new OffersFixture(beforeMenu: o =>
        {
            MenuEntryLinks.Prompts = MenuEntryPromptServices.Shared;
            MenuEntryLinks.Draw = () => r;
            o.Menu.State.mostraAds = true;
            _ = ControlaAds.Instance;
        });
        f.Step(3);
        var offer = Assert.IsType<EndLevelOfferController>(f.Stack.Top);
        Assert.Equal(kind, EndLevelOfferController.Offer);
        // Cash and stars offers share one reward block and picture, while a case has its own, so
        // exactly one of the two sets may be active.
        var single = kind != OfferType.Case;
        Assert.Equal(single, offer._cashStarsReward!.ActiveSelf);
        Assert.Equal(single, offer._offersGirlImage!.SceneObject.ActiveSelf);
        Assert.Equal(!single, offer._caseReward!.ActiveSelf);
        Assert.Equal(!single, offer._caseImage!.SceneObject.ActiveSelf);
        // A range of (0, 0) demands that the currency not on offer is zero. That is why the larger
        // of the two amounts below is the one the label shows: a stars offer of 4 reads "x4".
        var (light, key, cash, stars) = kind switch
        {
            OfferType.Cash => (OfferAssets.CashGlow, "cash", (100, 300), (0, 0)),
            OfferType.Stars => (OfferAssets.StarsGlow, "stars", (0, 0), (2, 5)),
            _ => (OfferAssets.CaseGlow, "case", (150, 400), (3, 6)),
        };
        Assert.Equal(light, offer._lightImage!.SpriteName);
        Assert.Equal(Localization.Get("offer_get_" + key), offer._getRewardText!.Text);
        Assert.Equal(Localization.Get("offer_want_" + key), offer._wantRewardText!.Text);
        Assert.InRange(offer.CashAmount, cash.Item1, cash.Item2);
        Assert.InRange(offer.StarsAmount, stars.Item1, stars.Item2);
        if (single) Assert.Equal("x" + Math.Max(offer.CashAmount, offer.StarsAmount), offer._rewardAmount!.Text);
    }

    [Fact]
    public void AGoldOfferOfFiveToFiveShowsXFiveAndPaysFiveGoldWithItsTrail()
    {
        using var f = new OffersFixture();
        // Equal limits leave the draw one possible result, so the text and the sum 50 + 5 = 55 can
        // be fixed in advance.
        var offer = f.OpenOffer(OfferType.Stars, o => (o._minStars, o._maxStars) = (5, 5));
        Assert.Equal("x5", offer._rewardAmount!.Text);
        offer.OnClickWatchButton();
        Assert.Equal(55, f.Gold);
        Assert.Equal(1000, f.Cash);
        Assert.Single(f.Trails(RastroKind.HardCurrency));
        Assert.Empty(f.Trails(RastroKind.SoftCurrency));
        Assert.Equal(["end_level_offer"], f.Video.Requests);
        Assert.True(ControlaAds.Instance.WatchedRewardedOffer);
    }

    [Fact]
    public void ACaseOfferPaysMoneyAndGoldWithBothTrailsFromTheMoneyPosition()
    {
        using var f = new OffersFixture();
        var offer = f.OpenOffer(OfferType.Case);
        // The position and amounts are read before the tap, because the tap starts closing the
        // prompt. The gold trail has to start at the money position too.
        var from = offer._cashPosition!.Position;
        var (cash, stars) = (offer.CashAmount, offer.StarsAmount);
        offer.OnClickWatchButton();
        Assert.Equal(1000 + cash, f.Cash);
        Assert.Equal(50 + stars, f.Gold);
        var trails = f.Trails(RastroKind.SoftCurrency).Concat(f.Trails(RastroKind.HardCurrency)).ToList();
        Assert.Equal(2, trails.Count);
        Assert.All(trails, t => Assert.Equal(from, t.Transform.Position));
    }

    [Theory]
    [InlineData(FakeRewardedVideo.Outcome.Refuse)]
    [InlineData(FakeRewardedVideo.Outcome.Pending)]
    [InlineData(FakeRewardedVideo.Outcome.CloseWithoutReward)]
    public void AVideoThatIsRefusedPendingOrNotFinishedClosesThePromptAndPaysNothing(FakeRewardedVideo.Outcome outcome)
    {
        using var f = new OffersFixture();
        f.Video.Next = outcome;
        var offer = f.OpenOffer(OfferType.Case);
        offer.OnClickWatchButton();
        // The prompt closes on the tap whatever becomes of the video, and half a second later it
        // is destroyed.
        Assert.True(offer.IsClosing);
        f.Seconds(0.5);
        Assert.True(offer.IsDestroyed);
        // A pending video is ended without a reward after the prompt has gone, so the late answer
        // is covered too and must pay nothing.
        if (outcome == FakeRewardedVideo.Outcome.Pending) f.Video.Finish(rewarded: false);
        Assert.Equal((1000, 50), (f.Cash, f.Gold));
        Assert.False(ControlaAds.Instance.WatchedRewardedOffer);
    }

    [Fact]
    public void ASecondTapWhileThePromptClosesAsksForNothing()
    {
        using var f = new OffersFixture();
        // A pending video leaves the first request unanswered, so a second request could come only
        // from the second tap on the closing prompt.
        f.Video.Next = FakeRewardedVideo.Outcome.Pending;
        var offer = f.OpenOffer(OfferType.Cash);
        offer.OnClickWatchButton();
        f.Step();
        offer.OnClickWatchButton();
        Assert.Single(f.Video.Requests);
    }

    [Fact]
    public void ARewardArrivingAfterThePromptIsGoneIsPaidInFullAndTheCountersFollowLater()
    {
        using var f = new OffersFixture();
        f.Video.Next = FakeRewardedVideo.Outcome.Pending;
        var offer = f.OpenOffer(OfferType.Case);
        // The amounts are copied while the prompt is alive, to compare with what is paid after it
        // has been destroyed.
        var (cash, stars) = (offer.CashAmount, offer.StarsAmount);
        offer.OnClickWatchButton();
        f.Seconds(0.5);
        Assert.True(offer.IsDestroyed);

        f.Video.Finish(rewarded: true);
        Assert.True(ControlaAds.Instance.WatchedRewardedOffer);
        Assert.Equal((1000 + cash, 50 + stars), (f.Cash, f.Gold));
        Assert.Single(f.Trails(RastroKind.SoftCurrency));
        Assert.Single(f.Trails(RastroKind.HardCurrency));
        f.Seconds(0.5);
        // The save was credited at once, but the two counters still show the old sums after 0.5 s
        // and catch up by 0.65 s.
        Assert.Equal((1000, 50), (ControlaDinheiro.Instance!.dinheiro, ControlaOuroVisual.Instance!.ouro));
        f.Seconds(0.15);
        Assert.Equal((1000 + cash, 50 + stars), (ControlaDinheiro.Instance!.dinheiro, ControlaOuroVisual.Instance!.ouro));
    }
}

public sealed class StarsRewardTests
{
    /// <summary>A generator that gives the scripted numbers and records the seed it was made with.</summary>
    private sealed class ScriptedRandom(params double[] values) : Random
    {
        private int _next;

        /// <summary>
        /// The numbers repeat from the start when they run out, so two values serve any number of
        /// draws.
        /// </summary>
        public override double NextDouble() => values[_next++ % values.Length];
    }

    /// <summary>
    /// With this value 1 - u is e^-0.5, so the Box-Muller radius sqrt(-2 ln(1 - u)) comes to
    /// exactly 1 and the drawn amount is the mean plus one whole deviation.
    /// </summary>
    private static readonly double UnitRadius = 1 - Math.Exp(-0.5);

    /// <summary>
    /// The holder is inactive while the panel is built, so that the set callback can change its
    /// fields before it starts and draws its amount. Activating it and stepping two frames then
    /// lets it run.
    /// </summary>
    private static StarsReward Panel(OffersFixture f, Action<StarsReward>? set = null)
    {
        var holder = new SceneObject("FimDeJogo", SceneObject.Find("Rastros")!.Parent, new RectTransform());
        holder.SetActive(false);
        var reward = OfferAssets.BuildStarsReward(holder, 300);
        set?.Invoke(reward);
        holder.SetActive(true);
        f.Step(2);
        return reward;
    }

    /// <summary>
    /// Halves round to the even number: 2.5 gives 2, 3.5 gives 4, and 3 + 1.5 × 1 = 4.5 gives 4.
    /// Results outside the limits are pulled in. With the limits crossed at 5 and 3 the minimum is
    /// tested first, so 2 becomes 5 and is not lowered again, while 9 becomes 3.
    /// </summary>
    [Theory]
    // mean, deviation, min, max, u1, u2 → amount; z = +1 with the unit radius and u2 = 0.75
    [InlineData(10f, 0f, 1, 25, 0.3, 0.6, 10)]
    [InlineData(2.5f, 0f, 1, 25, 0.3, 0.6, 2)]
    [InlineData(3.5f, 0f, 1, 25, 0.3, 0.6, 4)]
    [InlineData(-4f, 0f, 1, 25, 0.3, 0.6, 1)]
    [InlineData(40f, 0f, 1, 25, 0.3, 0.6, 25)]
    [InlineData(2f, 0f, 5, 3, 0.3, 0.6, 5)]
    [InlineData(9f, 0f, 5, 3, 0.3, 0.6, 3)]
    [InlineData(3f, 1.5f, 1, 10, -1, 0.75, 4)]
    public void TheGoldIsDrawnFromAFreshGeneratorAndShownWithAPlus(float mean, float deviation, int min, int max, double u1, double u2, int amount)
    {
        using var f = new OffersFixture();
        _ = ControlaAds.Instance;
        var made = 0;
        StarsReward.GeneratorFactory = _ =>
        {
            made++;
            // A negative u1 is a marker for UnitRadius, which is computed at run time and so can't
            // stand in an attribute.
            return new ScriptedRandom(u1 < 0 ? UnitRadius : u1, u2);
        };
        var reward = Panel(f, r => (r._mean, r._standardDeviation, r._minStars, r._maxStars) = (mean, deviation, min, max));
        Assert.Equal(amount, reward.StarsAmount);
        Assert.Equal("+" + amount, reward._starsAmountTMP!.Text);
        // One generator per panel: a second one would mean the amount was drawn again after being
        // shown.
        Assert.Equal(1, made);
    }

    [Fact]
    public void TheOfferScalesInAfterOnePointThreeSeconds()
    {
        using var f = new OffersFixture();
        _ = ControlaAds.Instance;
        var reward = Panel(f);
        Assert.True(reward.SceneObject.ActiveSelf);
        // The panel is active from the start but has a scale of zero until its delay has passed,
        // so being active doesn't mean it can be seen. By 1.9 s it has reached full size.
        f.Seconds(1.2);
        Assert.Equal(0f, reward.Transform.LocalScale.X);
        f.Seconds(0.7);
        Assert.Equal(1f, reward.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void TheOfferHidesWithoutAFinishedTutorialTheAdFacadeOrAReadyVideoAndStaysHidden(bool finished, bool facade, bool ready)
    {
        using var f = new OffersFixture(finished: finished, tutorialStep: finished ? 10 : 4);
        f.Video.Ready = ready;
        // The menu's daily button has asked the facade already; an end screen's scene may have none.
        if (facade) _ = ControlaAds.Instance;
        else ControlaAds.Reset();
        var reward = Panel(f);
        Assert.False(reward.SceneObject.ActiveSelf);
        // The missing facade and video are supplied now, and the panel must still stay hidden: it
        // decides once, when it starts, and doesn't look again.
        f.Video.Ready = true;
        _ = ControlaAds.Instance;
        f.Seconds(2);
        Assert.False(reward.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AWatchedVideoLeavesTheGoldForTheNextMenuEntryWhichPaysItOnce()
    {
        using var f = new OffersFixture();
        _ = ControlaAds.Instance;
        StarsReward.GeneratorFactory = _ => new ScriptedRandom(UnitRadius, 0.75);
        var reward = Panel(f);
        reward.WatchAd();
        Assert.Equal(["hard_currency_results_screen"], f.Video.Requests);
        // The video pays nothing by itself. The amount waits in LevelEndRewards and the gold stays
        // at 50 until the menu is entered.
        Assert.Equal(4, LevelEndRewards.StarsReward);
        Assert.True(ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle);
        Assert.False(reward.SceneObject.ActiveSelf);
        Assert.Equal(50, f.Gold);

        f.Menu.OpenMenu(3);
        // The payment comes between 0.8 s and 1.1 s after the menu opens. It also sets the waiting
        // amount to zero, which keeps the second entry from paying the same 4 gold again.
        f.Seconds(0.8);
        Assert.Equal(50, f.Gold);
        f.Seconds(0.3);
        Assert.Equal(54, f.Gold);
        Assert.Equal(0, LevelEndRewards.StarsReward);
        f.Menu.OpenMenu(3);
        f.Seconds(2);
        Assert.Equal(54, f.Gold);
    }

    [Fact]
    public void AnUnfinishedVideoLeavesNothingPendingAndTheOfferShown()
    {
        using var f = new OffersFixture();
        _ = ControlaAds.Instance;
        var reward = Panel(f);
        // Closing the video early keeps the panel on screen, so the player can still try again.
        f.Video.Next = FakeRewardedVideo.Outcome.CloseWithoutReward;
        reward.WatchAd();
        Assert.Equal(0, LevelEndRewards.StarsReward);
        Assert.False(ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle);
        Assert.True(reward.SceneObject.ActiveSelf);
    }
}

public sealed class DoubleSundayReminderTests
{
    /// <summary>
    /// The delay runs to the next Sunday at 10:00. At exactly 10:00 on a Sunday that hour counts as
    /// past, so the wait is a full 7 days. From Wednesday 15:00 it is 4 days less 5 hours, which is
    /// Sunday 10:00.
    /// </summary>
    public static TheoryData<DateTime, TimeSpan> Reminders => new()
    {
        // 2026-03-15 is a Sunday
        { new DateTime(2026, 3, 15, 9, 59, 30), TimeSpan.FromSeconds(30) },
        { new DateTime(2026, 3, 15, 10, 0, 0), TimeSpan.FromDays(7) },
        { new DateTime(2026, 3, 18, 15, 0, 0), TimeSpan.FromDays(4) - TimeSpan.FromHours(5) },
        { new DateTime(2026, 3, 16, 8, 30, 0), TimeSpan.FromDays(6) + TimeSpan.FromHours(10) - new TimeSpan(8, 30, 0) },
    };

    [Theory]
    [MemberData(nameof(Reminders))]
    public void EachTimeTheGameLeavesTheForegroundExactlyOneReminderIsLeftForTheNextSundayAtTen(DateTime local, TimeSpan delay)
    {
        using var f = new OffersFixture(10, local);
        var promos = ControlaPromocoes.Instance!;
        Assert.Equal("10h", promos.horaDoDiaNotificacao.TimeSpanText);
        // The manager has to use the same clock as the game, or the reminder's local time would be
        // worked out from the machine's real time.
        LocalNotificationsManager.Instance.LocalNow = () => LocalClock.Now;
        // The second pass shows that rescheduling replaces the reminder instead of adding another;
        // the scheduler is cancelled once per pass, twice in total.
        for (var i = 0; i < 2; i++)
        {
            LocalNotificationsManager.Instance.Reschedule();
            var record = Assert.Single(f.Scheduler.Scheduled, n => n.ChannelId == ControlaPromocoes.Channel);
            Assert.Equal(Localization.Get("notificacaoDoubleSunday"), record.Text);
            Assert.Equal(local + delay, record.LocalTime);
        }
        Assert.Equal(2, f.Scheduler.Cancels);
    }

    [Fact]
    public void ASecondCopyDestroysItselfAndTheFirstStaysTheProvider()
    {
        using var f = new OffersFixture();
        var first = ControlaPromocoes.Instance!;
        var second = new SceneObject("Outra").AddComponent<ControlaPromocoes>();
        second.horaDoDiaNotificacao = new SerializableTimeSpan("8h");
        f.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ControlaPromocoes.Instance);
        // The destroyed copy must not stay among the providers, because a second one would leave a
        // second reminder.
        Assert.Single(LocalNotificationsManager.Instance.Providers, p => p is ControlaPromocoes);
    }
}
