/*
 * Fills and plays the three end-of-run screens, for a battle, a solo run and a daily event, on top
 * of an EndScreen component that sits on the same object and holds the result, the amounts and the
 * shared widgets. Open runs the same steps in each class: activate, PreInitialize with the result,
 * SetupValues, SetupUI, PostInitialize, Animate, FirstStart. SetupValues asks EndScreenRules for
 * the amounts and stores them, and SetupUI turns them into texts and buttons, so the two can't be
 * swapped. Animate places tweens mostly at the EndScreen's current Duration, so the order of its
 * calls sets the order on screen.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Songs;
using Riffmarch.Tutorial;
using Money = Riffmarch.Band.VariaveisComponentes.RecursoCompra;

namespace Riffmarch.Battle;

/// <summary>The end of a battle: won or lost against the recorded opponent, with the disc change.</summary>
public sealed class BattleEndScreen : Component
{
    public string _winLocalizationKey = "endScreenVictory";
    public string _loseLocalizationKey = "endScreenDefeat";
    public UISprite _winLoseBG = null!;
    public UILabel _winLoseText = null!;
    public Color _winBackgroundColor;
    public Color _loseBackgroundColor;
    public Color _winTextColor;
    public Color _loseTextColor;
    public RectTransform _opponentBG = null!;
    public float _opponentBGHeight;
    public CanvasGroup _opponentCanvasGroup = null!;
    public UISprite _opponentBandLogo = null!;
    public UILabel _opponentNameText = null!;
    public UILabel _opponentScoreText = null!;
    public UILabel _opponentPerformanceScoreText = null!;
    public UILabel _opponentTotalSkillScoreText = null!;
    public UILabel _discsWonText = null!;
    public RectTransform _discsWonRectTransform = null!;
    public CanvasGroup _discsWonCanvasGroup = null!;
    public EndScreenButton _continueButton = null!;
    public EndScreenButton _rewardButton = null!;
    public EndScreenButton _rewardedAdButton = null!;
    public int _discsWon;
    public EndScreen _endScreen = null!;

    /// <summary>The buttons' places with all three shown; without the video they move to the centre.</summary>
    public float _continueX, _rewardX;

    /// <summary>
    /// Keeps a reference the builder has already set and otherwise finds the EndScreen on the same
    /// object, so that component must be added first.
    /// </summary>
    protected override void Awake() => _endScreen ??= SceneObject.GetComponent<EndScreen>()!;

    /// <summary>
    /// Activation comes first because Animate asks whether the banner is active in the hierarchy,
    /// and PreInitialize hands over the result that SetupValues reads.
    /// </summary>
    public void Open(EndScreenResult result)
    {
        SceneObject.SetActive(true);
        _endScreen.PreInitialize(result);
        SetupValues();
        SetupUI();
        _endScreen.PostInitialize();
        Animate();
        _endScreen.FirstStart();
    }

    /// <summary>
    /// Works out the amounts and, on a win, also adds the money, so a second call for the same
    /// result would add it again.
    /// </summary>
    public void SetupValues()
    {
        var r = _endScreen.Result;
        var state = VariaveisDeJogo.Instance;
        // Both stay 0 after a defeat, and also after a win without a game state, which is logged
        // and still goes on to the experience and discs.
        int cash = 0, video = 0;
        if (r.Won)
        {
            if (state is null) Log.Warning("End screen: no game state; the battle pays no money");
            else (cash, video) = (state.GetCashReward(), state.GetRewardedVideoCashReward());
        }
        // The last two arguments are the star count and the new-best flag of a solo run, hence 0
        // and false here.
        var amounts = EndScreenRules.For(r.Won ? EndScreenKind.BattleWon : EndScreenKind.BattleLost, EndScreen.Stage,
            TutorialGUI.TutorialFinished, cash, video, r.DiscsWon, r.DiscsLost, 0, false);
        _endScreen.Cash = amounts.Cash;
        _endScreen.CashRewardedAd = amounts.CashRewardedAd;
        _endScreen.XpWon = amounts.XpWon;
        _discsWon = amounts.DiscsWon;
        if (r.Won) EndScreen.AddMoney(amounts.Cash);
    }

    public void SetupUI()
    {
        var r = _endScreen.Result;
        // Only a gain gets a sign added here: 12 is shown as +12, while zero and below go through
        // N0 alone.
        _discsWonText.Text = _discsWon > 0 ? "+" + EndScreen.N0(_discsWon) : EndScreen.N0(_discsWon);
        _discsWonCanvasGroup.SceneObject.SetActive(_discsWon != 0);

        _winLoseBG.Color = r.Won ? _winBackgroundColor : _loseBackgroundColor;
        _winLoseText.Text = Localization.Get(r.Won ? _winLocalizationKey : _loseLocalizationKey);
        _winLoseText.Color = r.Won ? _winTextColor : _loseTextColor;
        if (r.Won)
        {
            EndScreen.PlaySound(_endScreen._winAudio);
            EndScreen.PlaySound(_endScreen._crowdCheerAudio);
        }
        else EndScreen.PlaySound(_endScreen._loseAudio);

        // A result without an opponent falls back to a new Dados, so the labels below get its
        // default values instead of failing on null.
        var o = r.Opponent ?? new PreencheDados.Dados();
        _endScreen.SetBandName(_opponentNameText, o.nomeBanda);
        _opponentScoreText.Text = EndScreen.N0(o.BattleScore);
        _opponentPerformanceScoreText.Text = EndScreen.N0(o.pontosTotais);
        _opponentTotalSkillScoreText.Text = EndScreen.N0(o.pontosDeBanda);
        _opponentBandLogo.SpriteName = BandLogoData.GetLogo(o.logo);

        // Both are switched off first because the screen is reused between battles and the last
        // outcome may have left the other button on.
        _continueButton.SceneObject.SetActive(false);
        _rewardButton.SceneObject.SetActive(false);
        if (r.Won)
        {
            _rewardButton.SceneObject.SetActive(true);
            _rewardButton.Setup(_endScreen.XpWon, _endScreen.Cash, Money.dinheiro);
        }
        else
        {
            _continueButton.SceneObject.SetActive(true);
            _continueButton.Setup(_endScreen.XpWon, 0, Money.dinheiro);
        }
        bool video = EndScreen.RewardedVideoAvailable && TutorialGUI.TutorialFinished;
        _rewardedAdButton.SceneObject.SetActive(video);
        if (video)
        {
            // The video offer pays money after a win and stars after a defeat, so the amount and
            // the currency must switch together.
            _rewardedAdButton.Setup(_endScreen.XpWonRewardedAd, r.Won ? _endScreen.CashRewardedAd : _endScreen.StarsRewardedAd,
                r.Won ? Money.dinheiro : Money.ouro);
        }
        // With no video button beside it the visible button goes to x 0, the middle; otherwise it
        // returns to its built place, -124.
        SetX(_continueButton, video ? _continueX : 0);
        SetX(_rewardButton, video ? _rewardX : 0);
    }

    private static void SetX(EndScreenButton button, float x)
    {
        if (button._rectTransform is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    public void Animate()
    {
        var e = _endScreen;
        e.AnimateBackground();
        var banner = _winLoseBG.Transform;
        // The banner starts as a flat line of no width. Its width grows first, and the height
        // tween reads Duration again after the width has been placed.
        banner.LocalScale = new Vector3(0, 0.1f, 1);
        _opponentBG.SizeDelta = _opponentBG.SizeDelta with { Y = 0 };
        if (_winLoseBG.SceneObject.ActiveInHierarchy)
        {
            e.Place("banner", e.Duration, Tweens.To(() => banner.LocalScale.X, v => banner.LocalScale = banner.LocalScale with { X = v }, 1f, 0.3f));
            e.Place("banner height", e.Duration, Tweens.To(() => banner.LocalScale.Y, v => banner.LocalScale = banner.LocalScale with { Y = v }, 1f, 0.3f));
        }
        // Read once so that the banner text and the song panel start together, whatever the text's
        // own tween adds to Duration.
        float t0 = e.Duration;
        e.ScaleIn(_winLoseText.Transform, t0, "banner text");
        e.AnimateSong(t0);
        e.AnimatePlayer();
        // Overlaps the end of what is placed so far by 0.3, but never starts before 0: a Duration
        // of 2 gives 1.7, one of 0.2 gives 0.
        e.GrowHeight(_opponentBG, _opponentBGHeight, Math.Max(0, e.Duration - 0.3f), "opponent background");
        e.FadeIn(_opponentCanvasGroup, e.Duration, 0.5f, "opponent");
        if (_discsWonCanvasGroup.SceneObject.ActiveSelf)
        {
            float at = Math.Max(0, e.Duration - 0.25f);
            var rt = _discsWonRectTransform;
            // The resting place is read before the group is lowered by 100, since it is the
            // tween's target; the slide and the fade share one start.
            var place = rt.AnchoredPosition;
            rt.AnchoredPosition = place - new Vector2(0, 100);
            e.Place("discs", at, Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, place, 0.5f).WithEase(Ease.OutQuad));
            e.FadeIn(_discsWonCanvasGroup, at, 0.5f, null);
        }
        e.AnimateButtons();
    }
}

/// <summary>The end of a solo run: the stars won, the replay and the video offer.</summary>
public sealed class SoloEndScreen : Component
{
    public UISprite[] _starImages = [];
    public UILabel[] _starScores = [];
    public string _enabledStar = "";
    public string _disabledStar = "";
    public EndScreenButton _replayButton = null!;
    public EndScreenButton _continueButton = null!;
    public EndScreenButton _rewardedAdButton = null!;
    public int _starsCount;
    public EndScreen _endScreen = null!;

    protected override void Awake() => _endScreen ??= SceneObject.GetComponent<EndScreen>()!;

    public void Open(EndScreenResult result)
    {
        SceneObject.SetActive(true);
        _endScreen.PreInitialize(result);
        SetupValues();
        SetupUI();
        _endScreen.PostInitialize();
        Animate();
        _endScreen.FirstStart();
    }

    public void SetupValues()
    {
        _starsCount = ScoreStarsParameters.GetStarCountForScore(_endScreen.PerformanceScore);
        var amounts = EndScreenRules.For(EndScreenKind.Solo, EndScreen.Stage, TutorialGUI.TutorialFinished, 0, 0, 0, 0,
            _starsCount, _endScreen.Result.NewBest);
        _endScreen.XpWon = amounts.XpWon;
    }

    public void SetupUI()
    {
        var thresholds = ScoreStarsParameters.GetScoreForStars();
        // Stops at the shorter list, so a star without a threshold keeps the sprite it had.
        for (int i = 0; i < _starImages.Length && i < thresholds.Count; i++)
        {
            // Meeting a threshold exactly is enough. A reached star hides its score label, an
            // unreached one shows the score still to be met.
            bool reached = _endScreen.PerformanceScore >= thresholds[i];
            _starImages[i].SpriteName = reached ? _enabledStar : _disabledStar;
            if (i < _starScores.Length)
            {
                _starScores[i].Text = EndScreen.N0(thresholds[i]);
                _starScores[i].SceneObject.SetActive(!reached);
            }
        }
        // Cheering takes at least two stars; with none or one the losing sound plays.
        if (_starsCount > 1)
        {
            EndScreen.PlaySound(_endScreen._winAudio);
            EndScreen.PlaySound(_endScreen._crowdCheerAudio);
        }
        else EndScreen.PlaySound(_endScreen._loseAudio);
        // The money is 0 because these two buttons are built without a currency row.
        _replayButton.Setup(_endScreen.XpWon, 0, Money.dinheiro);
        _continueButton.Setup(_endScreen.XpWon, 0, Money.dinheiro);
        bool video = EndScreen.RewardedVideoAvailable;
        _rewardedAdButton.SceneObject.SetActive(video);
        if (video) _rewardedAdButton.Setup(_endScreen.XpWonRewardedAd, _endScreen.StarsRewardedAd, Money.ouro);
    }

    public void Animate()
    {
        var e = _endScreen;
        e.AnimateBackground();
        // Duration is read again for each star, so each start follows what has been placed before
        // it.
        for (int i = 0; i < _starImages.Length; i++) e.ScaleIn(_starImages[i].Transform, e.Duration, "star " + (i + 1));
        e.AnimateSong(e.Duration);
        e.AnimatePlayer();
        e.AnimateButtons();
    }
}

/// <summary>The end of a daily-event run: experience only, no video offer.</summary>
public sealed class EventEndScreen : Component
{
    public EndScreenButton _continueButton = null!;
    public EndScreen _endScreen = null!;

    protected override void Awake() => _endScreen ??= SceneObject.GetComponent<EndScreen>()!;

    public void Open(EndScreenResult result)
    {
        SceneObject.SetActive(true);
        _endScreen.PreInitialize(result);
        SetupValues();
        SetupUI();
        _endScreen.PostInitialize();
        Animate();
        _endScreen.FirstStart();
    }

    /// <summary>
    /// An event has no money, discs or stars to weigh, so those inputs are zero and only the
    /// experience is kept.
    /// </summary>
    public void SetupValues() =>
        _endScreen.XpWon = EndScreenRules.For(EndScreenKind.Event, EndScreen.Stage, TutorialGUI.TutorialFinished, 0, 0, 0, 0, 0, false).XpWon;

    public void SetupUI()
    {
        EndScreen.PlaySound(_endScreen._winAudio);
        EndScreen.PlaySound(_endScreen._crowdCheerAudio);
        _continueButton.Setup(_endScreen.XpWon, 0, Money.dinheiro);
    }

    public void Animate()
    {
        var e = _endScreen;
        e.AnimateBackground();
        e.AnimateSong(e.Duration);
        e.AnimatePlayer();
        e.AnimateButtons();
    }
}
