/*
 * Checks what the end-of-match screens pay, show and animate, and how the player then leaves for
 * the menu or a replay. EndScreenKit builds a save, a scripted video and hidden screens; a test
 * opens one through Battle, Solo or Event, presses its buttons, and compares the stored money,
 * queued experience and labels. VoltaMenuTests uses the same kit to drive the leave action alone,
 * while EndScreenMatchTests reaches both through a running match. The video service, ControlaAds
 * and LevelEndRewards are static, so each fixture resets them on entry and exit, and time moves
 * only when a test steps the host.
 */
using Game.Tests.State;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Services;
using Riffmarch.TestSupport;
using Money = Riffmarch.Band.VariaveisComponentes.RecursoCompra;

namespace Game.Tests.Battle;

/// <summary>A generator whose first draws are given; the rest are 0.5.</summary>
public sealed class ScriptedRandom(params double[] draws) : Random
{
    /// <summary>
    /// Index of the next scripted draw. It stops at the end of the array, so extra draws give 0.5
    /// and don't throw.
    /// </summary>
    private int _next;

    /// <summary>
    /// In a class derived from Random, NextDouble goes through Sample, so overriding this one
    /// method scripts the uniform draws.
    /// </summary>
    protected override double Sample() => _next < draws.Length ? draws[_next++] : 0.5;
}

/// <summary>
/// The end screens over a returning player's save (money 1000, the given stage), a scripted rewarded video and the
/// screens built hidden; the ad facade, the rewards holder and the video service are set here and put back after.
/// </summary>
public sealed class EndScreenKit : IDisposable
{
    public const int StartMoney = 1000;
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body replaces the service;
    /// reading it later would save the kit's own fake.
    /// </summary>
    private readonly IRewardedVideoService _previousVideo = RewardedVideoPlatform.Current;

    public EndScreenKit(int stage = 3, bool tutorialFinished = true, bool video = true, int width = 540, int height = 960)
    {
        // The static ad and reward state is cleared first, so nothing left by an earlier test is
        // counted in this one.
        ControlaAds.Reset();
        LevelEndRewards.ResetRewards();
        RewardedVideoPlatform.Current = Video;
        S = new StateFixture();
        // A resize happens only for a size other than 540 × 960; it comes before the screens are
        // built, so they see the final size.
        if ((width, height) != (540, 960)) S.Services.Host.Resize(width, height);
        Video.Ready = video;
        var o = new SceneObject(nameof(VariaveisDeJogo));
        // The object stays inactive while the component is added, so that _loadSaveOnAwake is
        // already false when activation comes.
        o.SetActive(false);
        State = o.AddComponent<VariaveisDeJogo>();
        State._loadSaveOnAwake = false;
        o.SetActive(true);
        // The save is filled before the screens are built and opened. An unfinished tutorial gets
        // step 3 and no TutorialTerminado entry at all, rather than a zero.
        Save(MainTags.Tutorial, tutorialFinished ? 10 : 3);
        if (tutorialFinished) Save(MainTags.TutorialTerminado, 1);
        Save(MainTags.Stage, stage);
        Save(MainTags.Dinheiro, StartMoney);
        S.Store.Save("Rockers", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        S.Services.Runtime.Scenes.ActiveSceneChanged += CountLoad;
        Screens = EndScreens.Build();
        // The search includes inactive objects because the screens are built hidden. The lambda
        // reads Draws when the factory is called, so a test may still replace the numbers after
        // building the kit, as long as it does so before opening a screen.
        foreach (var e in Screens.SceneObject.GetComponentsInChildren<EndScreen>(true)) e._randomFactory = () => new ScriptedRandom(Draws);
    }

    public StateFixture S { get; }
    public VariaveisDeJogo State { get; }
    public EndScreens Screens { get; }
    public FakeRewardedVideo Video { get; } = new();
    public LogCapture Logs => S.Logs;

    /// <summary>The gold draw's two uniform numbers: z = 2, so G = 6 with the shipped mean and deviation.</summary>
    public double[] Draws { get; set; } = [1 - Math.Exp(-2), 0.75];

    /// <summary>
    /// Counts changes of the active scene, so going to the loading scene is already one.
    /// </summary>
    public int Loads { get; private set; }

    private void CountLoad(Riffmarch.Engine.Scenes.Scene from, Riffmarch.Engine.Scenes.Scene to) => Loads++;

    public void Save(string tag, int value) => S.Store.Save(value, SaveFiles.Main.Encrypted(tag));

    /// <summary>
    /// Reads the stored amount on every call, so a payment shows up only once it is saved. A
    /// missing entry reads as −1, which can't be confused with a balance of zero.
    /// </summary>
    public int Money => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, -1);
    public int XpQueued => ControlaLevel.XpToAdd;

    public int VictoryCash(int stage) => State.Balance.valorVitoriaStage[stage];

    /// <summary>
    /// The shown performance is the visual score less the skill bonus: 5000 − 800 = 4200. DiscsLost
    /// is given as a positive count, and a lost battle displays it as −3.
    /// </summary>
    public EndScreen Battle(bool won, int discsWon = 30, int discsLost = 3)
    {
        EndScreens.OpenBattle(null, new EndScreenResult { Won = won, VisualScore = 5000, SkillBonusScore = 800, DiscsWon = discsWon, DiscsLost = discsLost });
        return Screens.Battle.GetComponent<EndScreen>()!;
    }

    public EndScreen Solo(int performance, bool newBest)
    {
        EndScreens.OpenSolo(null, new EndScreenResult { Won = true, VisualScore = performance, NewBest = newBest });
        return Screens.Solo.GetComponent<EndScreen>()!;
    }

    public EndScreen Event()
    {
        EndScreens.OpenEvent(null, new EndScreenResult { Won = true, VisualScore = 4000 });
        return Screens.Event.GetComponent<EndScreen>()!;
    }

    /// <summary>Makes the trusted clock answer a Sunday, so the double day is on.</summary>
    public static void DoubleSunday()
    {
        var sunday = new DateTime(2025, 1, 5, 13, 0, 0, DateTimeKind.Utc);
        GerenciaTempoServidor.Instance!.Apply(sunday, sunday, sunday);
    }

    public void Seconds(double s) => S.Services.Host.StepSeconds(s);

    /// <summary>
    /// The handler is removed while the fixture that owns the scenes is still alive. The previous
    /// video service goes back after the fixture is disposed, and the static state is cleared last.
    /// </summary>
    public void Dispose()
    {
        S.Services.Runtime.Scenes.ActiveSceneChanged -= CountLoad;
        S.Dispose();
        RewardedVideoPlatform.Current = _previousVideo;
        ControlaAds.Reset();
        LevelEndRewards.ResetRewards();
    }
}

/// <summary>
/// The kit's default is stage 3 with the tutorial finished and a video ready; a test names only
/// what it changes. Rewards are asserted straight after opening, without stepping time, because
/// they are paid then and not when the animation ends.
/// </summary>
public sealed class EndScreenTests
{
    [Fact]
    public void AWinThatPromotedToStageFourPaysThatStagesCashAndFiveExperienceAsItOpens()
    {
        using var k = new EndScreenKit(stage: 4);
        // A leftover value of 9 proves that opening a screen clears the previous match's gold;
        // from zero the later check would pass by itself.
        LevelEndRewards.StarsReward = 9;
        var e = k.Battle(won: true);
        Assert.Equal(EndScreenKit.StartMoney + k.VictoryCash(4), k.Money);
        Assert.Equal(5, k.XpQueued);
        Assert.Equal(0, LevelEndRewards.StarsReward);
        var b = k.Screens.Battle;
        Assert.Equal("+30", b._discsWonText.Text);
        // After a win the reward button replaces the continue button; a defeat shows them the
        // other way round.
        Assert.True(b._rewardButton.SceneObject.ActiveSelf);
        Assert.False(b._continueButton.SceneObject.ActiveSelf);
        Assert.Equal("+" + EndScreen.N0(k.VictoryCash(4)), b._rewardButton._currencyText!.Text);
        Assert.Equal("Rockers", e._playerNameText.Text);
        Assert.Equal(EndScreen.N0(4200), e._playerPerformanceScoreText.Text);
        Assert.DoesNotContain(k.Logs.Entries, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Half of stage + 1, where the rows pin the rounding: 2.5 gives 2 but 3.5 gives 4, as with
    /// halves rounded to even, and stage 0 gives 1 where 0.5 would round to 0. Changing to plain
    /// truncation would break the row for stage 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 4)]
    [InlineData(9, 5)]
    public void ALostBattlePaysNoMoneyAndHalfTheNextStageInExperience(int stage, int xp)
    {
        using var k = new EndScreenKit(stage);
        k.Battle(won: false);
        Assert.Equal(EndScreenKit.StartMoney, k.Money);
        Assert.Equal(xp, k.XpQueued);
        var b = k.Screens.Battle;
        Assert.Equal(EndScreen.N0(-3), b._discsWonText.Text);
        Assert.True(b._continueButton.SceneObject.ActiveSelf);
        // The continue button may have no currency label; a missing one counts as "+0".
        Assert.Equal("+0", b._continueButton._currencyText?.Text ?? "+0");
    }

    /// <summary>
    /// The multiplier covers the whole battle, including the cash already paid at opening: an
    /// ordinary day ends at three times the victory cash, a double day at six. Experience is 5 + 1
    /// = 6, doubled to 12 on both kinds of day, so the double day touches only the cash.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public void AWonBattleWithTheVideoPaysTheVideoCashInAllTwiceTheExperienceAndTheGold(bool doubleDay, int times)
    {
        using var k = new EndScreenKit(stage: 5);
        if (doubleDay) EndScreenKit.DoubleSunday();
        var e = k.Battle(won: true);
        Assert.Equal(k.VictoryCash(5) * times, e.CashRewardedAd);
        Assert.Equal("+" + EndScreen.N0(e.CashRewardedAd), k.Screens.Battle._rewardedAdButton._currencyText!.Text);
        Assert.Equal(doubleDay, k.Screens.Battle._rewardButton._doubleSundayHolder!.ActiveSelf);

        // The fake video completes inside this call, so the rewards can be checked without
        // stepping time.
        e.OnClickWatchAdButton();

        Assert.Equal(["double_coins"], k.Video.Requests);
        Assert.Equal(EndScreenKit.StartMoney + k.VictoryCash(5) * times, k.Money);
        Assert.Equal(2 * 6, k.XpQueued);
        Assert.Equal(6, LevelEndRewards.StarsReward);
        Assert.Equal(k.VictoryCash(5) * times, LevelEndRewards.CashReward);
        Assert.True(ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle);
        Assert.True(e.WaitingForMenu);
    }

    /// <summary>
    /// At stage 6 a defeat is worth 4 experience, as 3.5 rounds to 4, and the video makes it 8.
    /// There is no cash to multiply, so the button offers the drawn 6 gold with the hard currency
    /// sprite instead.
    /// </summary>
    [Fact]
    public void ALostBattleWithTheVideoPaysNoMoneyTwiceTheExperienceAndTheGoldShownOnTheButton()
    {
        using var k = new EndScreenKit(stage: 6);
        var e = k.Battle(won: false);
        var video = k.Screens.Battle._rewardedAdButton;
        Assert.Equal("+6", video._currencyText!.Text);
        Assert.Equal(video._hardCurrencySprite, video._currencyImage!.SpriteName);
        e.OnClickWatchAdButton();
        Assert.Equal(EndScreenKit.StartMoney, k.Money);
        Assert.Equal(8, k.XpQueued);
        Assert.Equal((0, 6), (LevelEndRewards.CashReward, LevelEndRewards.StarsReward));
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 4)]
    public void ASoloRunAtStageNineWithThreeStarsGivesMoreAfterANewBest(bool newBest, int xp)
    {
        using var k = new EndScreenKit(stage: 9);
        // A performance of ten million passes all the star thresholds, so the three stars light up
        // and the threshold labels, needed only for stars not reached, are hidden.
        var e = k.Solo(10_000_000, newBest);
        Assert.Equal(xp, k.XpQueued);
        Assert.Equal(EndScreenKit.StartMoney, k.Money);
        var s = k.Screens.Solo;
        Assert.Equal(3, s._starsCount);
        Assert.All(s._starImages, i => Assert.Equal(s._enabledStar, i.SpriteName));
        Assert.All(s._starScores, l => Assert.False(l.SceneObject.ActiveSelf));
        Assert.True(s._rewardedAdButton.SceneObject.ActiveSelf);
        Assert.Equal(e.XpWonRewardedAd, xp * 2);
    }

    /// <summary>
    /// Even with a new best at stage 9, no stars means just 1 experience, so neither the stage nor
    /// the record raises it.
    /// </summary>
    [Fact]
    public void ASoloRunWithNoStarsGivesOneExperienceAndShowsEveryThreshold()
    {
        using var k = new EndScreenKit(stage: 9);
        k.Solo(0, newBest: true);
        Assert.Equal(1, k.XpQueued);
        Assert.All(k.Screens.Solo._starScores, l => Assert.True(l.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Stage 5 gives 5 + 1 = 6 experience, the same as a won battle, but the money stays at its
    /// starting amount. The video button is missing from the animated list too, so no step is spent
    /// on it.
    /// </summary>
    [Fact]
    public void AnEventRunGivesTheNextStageInExperienceAndHasNoVideo()
    {
        using var k = new EndScreenKit(stage: 5);
        var e = k.Event();
        Assert.Equal(6, k.XpQueued);
        Assert.Equal(EndScreenKit.StartMoney, k.Money);
        Assert.DoesNotContain(e._buttonsToAnimate, b => b.Name == "BotaoVideo");
        Assert.Equal("+6", k.Screens.Event._continueButton._xpText!.Text);
    }

    /// <summary>
    /// Money is paid whatever the tutorial state, while experience, discs and the video offer
    /// depend on the tutorial being finished. The kit has a video ready here, so the hidden button
    /// is due to the tutorial and not to a missing ad.
    /// </summary>
    [Fact]
    public void AWinDuringTheTutorialPaysTheMoneyButNoExperienceNoDiscsAndNoOffer()
    {
        using var k = new EndScreenKit(stage: 1, tutorialFinished: false);
        k.Battle(won: true);
        Assert.Equal(EndScreenKit.StartMoney + k.VictoryCash(1), k.Money);
        Assert.Equal(0, k.XpQueued);
        var b = k.Screens.Battle;
        Assert.False(b._discsWonCanvasGroup.SceneObject.ActiveSelf);
        Assert.False(b._rewardedAdButton.SceneObject.ActiveSelf);
        Assert.False(b._rewardButton._xpHolder!.ActiveSelf);
    }

    /// <summary>
    /// With mean 3 and deviation 1.5 the rows give 3 + 3 = 6, then 3 − 3 = 0 raised to the minimum
    /// of 1, then a value above 10 lowered to the maximum. In a double, 1 − 1e-300 is exactly 1, so
    /// the last row also covers the logarithm of zero.
    /// </summary>
    public static TheoryData<double[], int> Draws => new()
    {
        { [1 - Math.Exp(-2), 0.75], 6 },
        // z = −2 and z = 2 × √(ln 1e12 / 2)…: far below and far above the bounds.
        { [1 - Math.Exp(-2), 0.25], 1 },
        { [1 - 1e-300, 0.75], 10 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheGoldOfTheVideoIsDrawnFromTheScreensOwnGeneratorWithTheShippedSpread(double[] draws, int gold)
    {
        using var k = new EndScreenKit();
        k.Draws = draws;
        // A second generator with the same seed predicts the shared one's first number. If opening
        // the screen took even one draw from the shared generator, the final comparison would see
        // a later number.
        Rng.SeedShared(7);
        double shared = new Rng(7).NextDouble();
        var e = k.Battle(won: false);
        Assert.Equal(gold, e.StarsRewardedAd);
        // The shared generator was not drawn from.
        Assert.Equal(shared, Rng.Shared.NextDouble());
    }

    [Fact]
    public void TheShippedDataHoldTheDrawsSpreadAndADamagedValueKeepsItsBuiltInOne()
    {
        var shipped = EndScreenData.Load(AppPaths.Asset(EndScreenData.ShippedFile));
        Assert.Equal((3f, 1.5f, 1, 10), (shipped._starsMean, shipped._starsStandardDeviation, shipped._minStars, shipped._maxStars));
        // Two errors are expected: one for the text given as a mean, and one for the bounds as a
        // pair, since 12 is above 4. Both bounds fall back together to 1 and 10, while the valid
        // colour in the same document is kept.
        var (data, errors) = EndScreenData.Parse("""{ "_starsMean": "lots", "_minStars": 12, "_maxStars": 4, "_winTextColor": "#123456" }""");
        Assert.Equal(3f, data._starsMean);
        Assert.Equal((1, 10), (data._minStars, data._maxStars));
        Assert.Equal(Riffmarch.Engine.Rendering.Color.FromHex("123456"), data._winTextColor);
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// The video is still pending when the player continues. Its later completion must find the
    /// screen closed to rewards: cash stays at one victory payment, experience at 2 + 1 = 3, gold
    /// at 0, and the finished-video flag stays off.
    /// </summary>
    [Fact]
    public void AContinueBeforeALateVideoCompletionIsFinalAndPaysNoVideoReward()
    {
        using var k = new EndScreenKit(stage: 2);
        k.Video.Next = FakeRewardedVideo.Outcome.Pending;
        var e = k.Battle(won: true);
        e.OnClickWatchAdButton();
        e.OnClickContinueButton();
        k.Video.Finish(rewarded: true);
        Assert.Equal(EndScreenKit.StartMoney + k.VictoryCash(2), k.Money);
        Assert.Equal(3, k.XpQueued);
        Assert.Equal((k.VictoryCash(2), 0), (LevelEndRewards.CashReward, LevelEndRewards.StarsReward));
        Assert.False(ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle);
    }

    [Fact]
    public void ContinuingTwiceLeavesOnceForTheMenu()
    {
        using var k = new EndScreenKit();
        var e = k.Battle(won: true);
        e.OnClickContinueButton();
        e.OnClickContinueButton();
        e.OnClickRetryButton();
        // One second outlasts the 0.9 second wait before leaving. The next step of a second shows
        // that neither the repeated continue nor the retry had queued another change.
        k.Seconds(1.0);
        Assert.Equal(1, k.Loads);
        Assert.Equal("Loading", Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name);
        Assert.Equal("Menu", k.State.CarregaQualFase);
        k.Seconds(1.0);
        Assert.Equal(1, k.Loads);
    }

    [Fact]
    public void AVideoThatDoesNotCompleteLeavesTheScreenAsItWas()
    {
        using var k = new EndScreenKit();
        k.Video.Next = FakeRewardedVideo.Outcome.CloseWithoutReward;
        var e = k.Battle(won: true);
        // Taken after opening, so it already holds the victory cash; only a payment by the video
        // could change it.
        int money = k.Money;
        e.OnClickWatchAdButton();
        Assert.Equal(money, k.Money);
        Assert.False(e.WaitingForMenu);
        // An unfinished video must not use up the screen's single leaving action, so continuing
        // still works afterwards.
        e.OnClickContinueButton();
        Assert.True(e.WaitingForMenu);
    }

    /// <summary>
    /// Both alternatives are checked at X = 0 although a won battle shows only the reward button,
    /// because the layout moves the two together.
    /// </summary>
    [Fact]
    public void WithNoVideoTheVideoButtonHidesAndTheOthersMoveToTheCentre()
    {
        using var k = new EndScreenKit(video: false);
        k.Battle(won: true);
        var b = k.Screens.Battle;
        Assert.False(b._rewardedAdButton.SceneObject.ActiveSelf);
        Assert.Equal(0f, b._rewardButton._rectTransform!.AnchoredPosition.X);
        Assert.Equal(0f, b._continueButton._rectTransform!.AnchoredPosition.X);
        k.Solo(0, newBest: false);
        Assert.False(k.Screens.Solo._rewardedAdButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first action wins, so the continue after the retry is ignored and the destination stays
    /// Gameplay. A replay is loaded within 0.2 seconds, without the 0.9 second wait of the way to
    /// the menu.
    /// </summary>
    [Fact]
    public void ReplayPlaysTheSameSongAgainThroughTheLoadingSceneAndEndsTheOtherActions()
    {
        using var k = new EndScreenKit();
        var e = k.Solo(20_000, newBest: false);
        e.OnClickRetryButton();
        e.OnClickContinueButton();
        k.Seconds(0.2);
        Assert.Equal(1, k.Loads);
        Assert.Equal("Gameplay", k.State.CarregaQualFase);
        Assert.Equal(0, LevelEndRewards.CashReward);
    }

    [Fact]
    public void TheSongPanelShowsThePlayedSongAndItsHeartTogglesTheFavourite()
    {
        using var k = new EndScreenKit();
        k.State.CurrentSong = new Riffmarch.Songs.SongData { ID = 4242, GenericData = new() { Name = "Night Drive", Band = "The Pylons" } };
        // The real and visual difficulties differ on purpose. The panel's colour and the
        // favourite's key both use the visual one, Legend, so code that took Hard would fail here.
        k.State.CurrentSongUnlockParameter = new Riffmarch.Songs.SongUnlockParameter(default, 0, 0, Riffmarch.Songs.SongRealDifficulty.Hard,
            Riffmarch.Songs.SongVisualDifficulty.Legend);
        // Favourites are shared static state: clearing them first makes the heart start off, and
        // clearing them at the end leaves none for other tests.
        Riffmarch.Songs.FavoriteSongs.Reset();
        var e = k.Battle(won: true);
        Assert.Equal(("Night Drive", "The Pylons"), (e._songNameText.Text, e._songBandText.Text));
        Assert.Equal(Riffmarch.Songs.SongVisualDifficultyUiParameters.Current.GetColor(Riffmarch.Songs.SongVisualDifficulty.Legend), e._difficultyBG.Color);
        var pair = new Riffmarch.Songs.SongVisualDifficultyPair(4242, Riffmarch.Songs.SongVisualDifficulty.Legend);
        Assert.False(e.IsFavorite);
        e.OnFavoriteButtonClicked();
        Assert.True(Riffmarch.Songs.FavoriteSongs.IsSongFavorite(pair));
        Assert.Equal(Riffmarch.Songs.FavoriteSongs.FavoriteIconColorActive, e._favoriteIcon!.Color);
        e.OnFavoriteButtonClicked();
        Assert.False(Riffmarch.Songs.FavoriteSongs.IsSongFavorite(pair));
        Riffmarch.Songs.FavoriteSongs.Reset();
    }

    /// <summary>
    /// An empty band name counts as missing and is replaced by the localized "semNome" text, so the
    /// label is not left blank.
    /// </summary>
    [Fact]
    public void AnOpponentWithoutABandNameIsShownAsNoName()
    {
        using var k = new EndScreenKit();
        EndScreens.OpenBattle(null, new EndScreenResult { Won = false, Opponent = new PreencheDados.Dados { nomeBanda = "" } });
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get("semNome"), k.Screens.Battle._opponentNameText.Text);
    }

    [Fact]
    public void AButtonShowsPlusZeroForNoCurrencyAndHidesTheExperienceAtZero()
    {
        using var k = new EndScreenKit();
        var button = k.Screens.Battle._rewardButton;
        button.Setup(0, 0, Money.dinheiro);
        Assert.Equal("+0", button._currencyText!.Text);
        Assert.False(button._xpHolder!.ActiveSelf);
        // Setup takes the experience first and the currency amount second. The unequal figures,
        // 1234 and 7, would expose a swap of the two labels.
        button.Setup(1234, 7, Money.ouro);
        Assert.Equal(("+" + EndScreen.N0(1234), "+7"), (button._xpText!.Text, button._currencyText.Text));
        Assert.True(button._xpHolder.ActiveSelf);
        Assert.Equal(button._hardCurrencySprite, button._currencyImage!.SpriteName);
    }

    /// <summary>
    /// Each row after the first turns off exactly one condition, so a failure points to the
    /// condition that was ignored. The first value serves as the failure message.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> SundayBadge => new()
    {
        // what, allowed on the button, double day, badge exists, money, tutorial finished → shown when all hold
        { "all five", true, true, true, true, true },
        { "not allowed", false, true, true, true, true },
        { "not a double day", true, false, true, true, true },
        { "no badge", true, true, false, true, true },
        { "gold", true, true, true, false, true },
        { "tutorial running", true, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(SundayBadge))]
    public void TheDoubleSundayBadgeShowsOnlyWhenAllFiveConditionsHold(string what, bool allowed, bool doubleDay, bool exists, bool money, bool tutorial)
    {
        using var k = new EndScreenKit(tutorialFinished: true);
        if (doubleDay) EndScreenKit.DoubleSunday();
        if (!tutorial) k.S.Store.Delete(SaveFiles.Main.Tag(MainTags.TutorialTerminado));
        var button = k.Screens.Battle._rewardButton;
        // The badge is held in a local because the "no badge" row clears the button's field. Setup
        // must then cope with null, and the detached badge can still be checked to be hidden.
        var badge = button._doubleSundayHolder!;
        button._canShowDoubleSunday = allowed;
        if (!exists) button._doubleSundayHolder = null;
        button.Setup(3, 100, money ? Money.dinheiro : Money.ouro);
        Assert.True(badge.ActiveSelf == (allowed && doubleDay && exists && money && tutorial), what);
    }

    /// <summary>
    /// Pins the order and start time of each step on the default 540 × 960 screen. Steps may share
    /// a start, as the banner text and the song do at 1.1 seconds, so their place in the list
    /// matters as well as their time.
    /// </summary>
    [Fact]
    public void AWonBattlesOpeningOnAPhoneRunsItsStepsAtTheirTimes()
    {
        using var k = new EndScreenKit();
        var e = k.Battle(won: true);
        (string, float)[] expected =
        [
            ("background", 0f), ("banner", 0.5f), ("banner height", 0.8f), ("banner text", 1.1f), ("song", 1.1f),
            ("player background", 1.55f), ("player", 1.85f), ("opponent background", 2.05f), ("opponent", 2.35f),
            ("discs", 2.6f), ("button BotaoPremio", 3.1f), ("button BotaoVideo", 3.35f),
        ];
        Assert.Equal(expected.Select(s => s.Item1), e.AnimationSteps.Select(s => s.Step));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item2, e.AnimationSteps[i].Start, 3);
        // Checked before any time is stepped: the animated parts must already be collapsed when
        // the screen opens, or they would flash at full size first.
        Assert.Equal(0f, e._playerBG.SizeDelta.Y);
        Assert.Equal(0f, k.Screens.Battle._winLoseBG.Transform.LocalScale.X);

        // Four seconds is past the last start, 3.35, with time for that button to finish growing,
        // so the parts must have reached their resting size and opacity.
        k.Seconds(4);
        Assert.Equal(e._playerBGHeight, e._playerBG.SizeDelta.Y, 2);
        Assert.Equal(1f, k.Screens.Battle._winLoseBG.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, k.Screens.Battle._rewardedAdButton.Transform.LocalScale.X, 3);
        Assert.Equal(1f, e._playerCanvasGroup.Alpha, 3);
    }

    /// <summary>
    /// A 720 × 960 screen is 3:4, against 9:16 for the phone size. Without the song step the player
    /// background starts at 1.35 − 0.3 = 1.05 seconds instead of 1.55.
    /// </summary>
    [Fact]
    public void OnATabletTheSongPanelAndItsStepAreLeftOutAndTheScreenIsShifted()
    {
        using var k = new EndScreenKit(width: 720, height: 960);
        var e = k.Battle(won: true);
        Assert.False(e._songCanvasGroup.SceneObject.ActiveSelf);
        Assert.DoesNotContain(e.AnimationSteps, s => s.Step == "song");
        Assert.Equal(1.35f - 0.3f, e.AnimationSteps.Single(s => s.Step == "player background").Start, 3);
        Assert.Equal(EndScreenData.Shipped._tabletElementsDisplacement, e._battleEndScreenHolder.AnchoredPosition.Y, 3);
        // The shift is made once, not at every opening.
        k.Battle(won: false);
        Assert.Equal(EndScreenData.Shipped._tabletElementsDisplacement, e._battleEndScreenHolder.AnchoredPosition.Y, 3);
    }
}

public sealed class VoltaMenuTests
{
    private static VoltaMenu Leave() => new SceneObject("Voltar").AddComponent<VoltaMenu>();

    /// <summary>
    /// The friend's id is joined to the key with no separator, so "pontosAmigoRound177" is round 1
    /// of friend 77. Friend 78's two entries act as the control that must survive.
    /// </summary>
    [Fact]
    public void AFriendMatchLeaveDeletesThatFriendsRoundOneFiguresOnly()
    {
        using var k = new EndScreenKit();
        var store = k.S.Store;
        foreach (var id in (string[])["77", "78"])
        {
            store.Save(900, SaveFiles.Social.Tag("pontosAmigoRound1" + id));
            store.Save(91f, SaveFiles.Social.Tag("precisaoAmigoRound1" + id));
        }
        k.State.CurrentGameMode = VariaveisDeJogo.GameMode.Social;
        k.State.idAmigo = "77";
        Leave().Voltar();
        Assert.False(store.Exists(SaveFiles.Social.Tag("pontosAmigoRound177")));
        Assert.False(store.Exists(SaveFiles.Social.Tag("precisaoAmigoRound177")));
        Assert.True(store.Exists(SaveFiles.Social.Tag("pontosAmigoRound178")));
        Assert.True(store.Exists(SaveFiles.Social.Tag("precisaoAmigoRound178")));
    }

    /// <summary>
    /// The id becomes part of a storage key, so it has to be checked before use. The first row
    /// carries friend 78's key after its own digits, and that entry must remain; an empty id is
    /// refused with the same warning.
    /// </summary>
    [Theory]
    [InlineData("77&tag=pontosAmigoRound178")]
    [InlineData("")]
    public void AFriendIdThatIsNotAPlayerIdDeletesNothingWithAWarning(string id)
    {
        using var k = new EndScreenKit();
        var store = k.S.Store;
        store.Save(900, SaveFiles.Social.Tag("pontosAmigoRound178"));
        k.State.CurrentGameMode = VariaveisDeJogo.GameMode.Social;
        k.State.idAmigo = id;
        Leave().Voltar();
        Assert.True(store.Exists(SaveFiles.Social.Tag("pontosAmigoRound178")));
        Assert.Contains(k.Logs.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("not a valid player id"));
    }

    /// <summary>
    /// The two rows give the sources different starting volumes, because each must fade from its
    /// own level and not from full volume.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.2f, 0.7f)]
    public void TheCrowdFadesAndTheMenuLoadsPointNineSecondsAfterThePressAndASecondPressDoesNothing(float cheering, float booing)
    {
        using var k = new EndScreenKit();
        var crowd = new SceneObject("Crowd");
        var gostando = crowd.AddComponent<Riffmarch.Engine.Audio.AudioSource>();
        var vaiando = crowd.AddComponent<Riffmarch.Engine.Audio.AudioSource>();
        (gostando.Volume, vaiando.Volume) = (cheering, booing);
        var back = new SceneObject("Voltar").AddComponent<VoltaMenu>();
        back.CrowdOverride = [gostando, vaiando];
        back.Voltar();
        // At 0.85 of 0.9 seconds an even fade would have about 6% of the volume left, within the
        // 10% allowed, and the scene must not have changed yet.
        k.Seconds(0.85);
        Assert.Equal(0, k.Loads);
        Assert.True(gostando.Volume <= cheering * 0.1f + 1e-3f && vaiando.Volume <= booing * 0.1f + 1e-3f);
        // Pressed just before the end: if this restarted the wait, nothing would have loaded 0.1
        // seconds later. The further second shows that it queued no second load either.
        back.Voltar();
        k.Seconds(0.1);
        Assert.Equal(1, k.Loads);
        Assert.Equal(0f, gostando.Volume, 2);
        Assert.Equal(0f, vaiando.Volume, 2);
        Assert.Equal("Menu", k.State.CarregaQualFase);
        k.Seconds(1);
        Assert.Equal(1, k.Loads);
    }
}

/// <summary>The end screens and the way back inside a played match.</summary>
public sealed class EndScreenMatchTests : IDisposable
{
    private readonly IRewardedVideoService _previousVideo = RewardedVideoPlatform.Current;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this constructor and Dispose
    /// surround every single match.
    /// </summary>
    public EndScreenMatchTests()
    {
        ControlaAds.Reset();
        LevelEndRewards.ResetRewards();
        RewardedVideoPlatform.Current = new FakeRewardedVideo();
    }

    public void Dispose()
    {
        Game.Tests.Gameplay.MatchScene.Reset();
        RewardedVideoPlatform.Current = _previousVideo;
        ControlaAds.Reset();
        LevelEndRewards.ResetRewards();
    }

    [Fact]
    public void AFinishedSoloRunOpensTheSoloScreenWithItsFiguresAndStaysUntilThePlayerLeaves()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = Game.Tests.Gameplay.MatchScene.Open(f, Game.Tests.Gameplay.MatchScene.Taps(10), 10, VariaveisDeJogo.GameMode.Offline);
        // The limits are frame counts, 20 and then 5 seconds at 60 frames a second; a match or
        // screen that never arrives fails the test rather than hanging it.
        Assert.True(f.Host.StepUntil(() => g.acabou, maxFrames: 60 * 20));
        Assert.True(f.Host.StepUntil(() => EndScreens.Instance?.Solo.SceneObject.ActiveSelf == true, maxFrames: 60 * 5));
        var e = EndScreens.Instance!.Solo.GetComponent<EndScreen>()!;
        Assert.Equal(EndScreen.N0(g.ScoreCounter.PerfectNotesHit), e._perfectCountText.Text);
        Assert.Equal(EndScreen.N0(g.VisualScore), e._playerScoreText.Text);
        Assert.Same(g, e._voltaMenu.gameplay);
        // Five idle seconds prove that the screen has no timeout of its own; only the button press
        // starts the way to the menu.
        f.Host.StepSeconds(5);
        Assert.Equal("Gameplay", Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name);
        e.OnClickContinueButton();
        f.Host.StepSeconds(1);
        Assert.Equal("Menu", Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void ThePausePanelsLeaveGoesBackThroughTheCrowdFadeOnce()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = Game.Tests.Gameplay.MatchScene.Open(f, Game.Tests.Gameplay.MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline);
        // Waits until the match has started and allows pausing, so the pause request comes at a
        // moment when it can be accepted.
        Assert.True(f.Host.StepUntil(() => g.iniciou && g.podePausar, maxFrames: 60 * 20));
        g.Pausar();
        // Inactive children are searched as well, and Single requires exactly one leave action in
        // the offline pause panel.
        var leave = g.Hud.PauseOffline.GetComponentsInChildren<VoltaMenu>(true).Single();
        var button = leave.GetComponent<Riffmarch.Engine.UI.UIButton>()!;
        button.Click();
        button.Click();
        Assert.Same(g, leave.gameplay);
        // At 0.8 seconds the match is still the active scene, and at 1.0 the menu has been
        // reached; the second click neither shortens nor restarts the 0.9 second fade.
        f.Host.StepSeconds(0.8);
        Assert.Equal("Gameplay", Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name);
        f.Host.StepSeconds(0.2);
        Assert.Equal("Menu", Riffmarch.Engine.Scenes.SceneManager.ActiveScene.Name);
    }
}
