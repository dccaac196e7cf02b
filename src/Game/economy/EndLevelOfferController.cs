/*
 * Turns the chosen kind of offer into drawn amounts and pays them once the video has been watched.
 * Start calls UpdateOfferType, which draws the amounts and shows the matching pictures and texts.
 * The watch button stores where the trails begin, asks for the video with OnReceiveReward as its
 * callback, and closes the prompt. From then on the amount fields decide what is paid, and Offer
 * is not read again. The text keys, ranges and sprites have to be filled in before Start runs.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;
using Riffmarch.Rules.Wallets;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>
/// The offer after a match, the stack prompt "Prompt-EndLevelOffer": money, gold or a case of both for a watched
/// video. The reward arrives after the prompt has gone, so it keeps its amounts and the trail's origin, and leaves
/// the counters' delayed updates to the wallets.
/// </summary>
public sealed class EndLevelOfferController : PromptInstance
{
    public const string PromptName = "Prompt-EndLevelOffer";

    /// <summary>The kind to show; set by the opener before the prompt opens.</summary>
    public static OfferType Offer { get; set; }

    public string _getCashTextKey = "";
    public string _getStarsTextKey = "";
    public string _getCaseTextKey = "";
    public string _wantCashTextKey = "";
    public string _wantStarsTextKey = "";
    public string _wantCaseTextKey = "";

    /// <summary>
    /// Both ends can be drawn: 100 and 300 give anything from 100 to 300. The fields ending in Case
    /// are a separate set, used when money and gold come together.
    /// </summary>
    public int _minCash;
    public int _maxCash;
    public int _minStars;
    public int _maxStars;
    public int _minCashCase;
    public int _maxCashCase;
    public int _minStarsCase;
    public int _maxStarsCase;

    public string _cashLight = "";
    public string _starsLight = "";
    public string _caseLight = "";
    public string _cashButtonSprite = "";
    public string _starsButtonSprite = "";
    public string _caseButtonSprite = "";
    public string _cashSprite = "";
    public string _starsSprite = "";

    public Transform? _cashPosition;
    public Transform? _starsPosition;
    public UILabel? _getRewardText;
    public UILabel? _wantRewardText;
    public UISprite? _lightImage;
    public UISprite? _rewardButton;
    public UISprite? _rewardImage;
    public UILabel? _rewardAmount;
    public SceneObject? _cashStarsReward;
    public SceneObject? _caseReward;
    public UISprite? _offersGirlImage;
    public UISprite? _caseImage;

    /// <summary>
    /// Zero means that currency is no part of the offer, and OnReceiveReward skips it. A case has
    /// both above zero.
    /// </summary>
    public int _cashAmount;
    public int _starsAmount;
    /// <summary>
    /// A copied value, not a Transform, so it can still be read once the prompt's objects are gone.
    /// </summary>
    public Vector3 _rastroPosition;

    public int CashAmount => _cashAmount;
    public int StarsAmount => _starsAmount;

    protected override void Start()
    {
        base.Start();
        UpdateOfferType();
    }

    /// <summary>
    /// Each call draws again, so calling it while the prompt is open changes the reward the player
    /// was shown.
    /// </summary>
    public void UpdateOfferType()
    {
        // A single reward sets just one amount. Without this reset, the other could keep an
        // earlier draw and be paid as well.
        _cashAmount = 0;
        _starsAmount = 0;
        _cashStarsReward?.SetActive(false);
        _caseReward?.SetActive(false);
        _offersGirlImage?.SceneObject.SetActive(false);
        _caseImage?.SceneObject.SetActive(false);
        string getKey, wantKey;
        switch (Offer)
        {
            case OfferType.Stars:
                Single(_starsLight, _starsButtonSprite, _starsSprite);
                _starsAmount = Draw(_minStars, _maxStars);
                _rewardAmount?.SetNumberText(_starsAmount, "x");
                (getKey, wantKey) = (_getStarsTextKey, _wantStarsTextKey);
                break;
            case OfferType.Cash:
                Single(_cashLight, _cashButtonSprite, _cashSprite);
                _cashAmount = Draw(_minCash, _maxCash);
                _rewardAmount?.SetNumberText(_cashAmount, "x");
                (getKey, wantKey) = (_getCashTextKey, _wantCashTextKey);
                break;
            // Any kind other than Stars or Cash is shown as the case. It draws both currencies
            // from the case ranges and leaves the amount label unwritten, so the player sees no
            // figures.
            default:
                if (_lightImage is not null) _lightImage.SpriteName = _caseLight;
                SetButtonSprite(_caseButtonSprite);
                _caseReward?.SetActive(true);
                _caseImage?.SceneObject.SetActive(true);
                _cashAmount = Draw(_minCashCase, _maxCashCase);
                _starsAmount = Draw(_minStarsCase, _maxStarsCase);
                (getKey, wantKey) = (_getCaseTextKey, _wantCaseTextKey);
                break;
        }
        if (_getRewardText is not null) _getRewardText.Text = Localization.Get(getKey);
        if (_wantRewardText is not null) _wantRewardText.Text = Localization.Get(wantKey);
    }

    public void OnClickWatchButton()
    {
        // A second tap while the prompt closes would ask for another video with the same reward
        // attached.
        if (IsClosing) return;
        // Money is tested first, so in a case both trails start from the cash position. With no
        // usable position, the prompt's own place is taken.
        if (_cashAmount > 0 && _cashPosition is { SceneObject.IsDestroyed: false } cash) _rastroPosition = cash.Position;
        else if (_starsAmount > 0 && _starsPosition is { SceneObject.IsDestroyed: false } stars) _rastroPosition = stars.Position;
        else _rastroPosition = Transform.Position;
        // An exception from the request is logged and goes no further, so the prompt still closes.
        try { ControlaAds.Instance.MostraRewarded(RewardedPlacement.end_level_offer, OnReceiveReward); }
        catch (Exception e) { Log.Exception(e, "The offer's video could not be asked for"); }
        Close();
    }

    /// <summary>The video's reward; the prompt is gone by now, so everything runs on the wallets.</summary>
    public void OnReceiveReward()
    {
        ControlaAds.Instance.WatchedRewardedOffer = true;
        var at = _rastroPosition;
        if (_cashAmount > 0)
        {
            var money = _cashAmount;
            if (ControlaDinheiro.Instance is { IsDestroyed: false } wallet)
            {
                // AtualizaDinheiro takes no argument: the amount reaches the wallet through
                // dinheiroGanho, which must be set first.
                wallet.dinheiroGanho = money;
                wallet.AtualizaDinheiro();
                // The counter and the trail are only display. Each runs in Safe, so a failure
                // there cannot stop the gold below from being paid.
                Safe(() => wallet.AtualizaDinheiroVisualComDelay(0.6f), "The money counter failed");
            }
            else SaveMoneyWithoutCounter(money);
            if (Rastro.Instance is { IsDestroyed: false } trails) Safe(() => trails.ShowRastro(RastroKind.SoftCurrency, at, money), "The offer's money trail failed");
        }
        if (_starsAmount > 0)
        {
            var gold = _starsAmount;
            // The gold is paid before its counter is looked for, so it does not depend on the
            // counter being in the scene.
            ControlaOuro.Instance.AtualizaOuro(gold);
            if (ControlaOuroVisual.Instance is { IsDestroyed: false } counter) Safe(() => counter.AtualizaOuroVisualComDelay(0.6f), "The gold counter failed");
            if (Rastro.Instance is { IsDestroyed: false } trails) Safe(() => trails.ShowRastro(RastroKind.HardCurrency, at, gold), "The offer's gold trail failed");
        }
    }

    /// <summary>
    /// The look shared by the money and gold offers; the caller draws the amount. UpdateOfferType
    /// has already hidden both groups, so only the needed ones are switched on.
    /// </summary>
    private void Single(string light, string button, string picture)
    {
        if (_lightImage is not null) _lightImage.SpriteName = light;
        SetButtonSprite(button);
        if (_rewardImage is not null) _rewardImage.SpriteName = picture;
        _cashStarsReward?.SetActive(true);
        _offersGirlImage?.SceneObject.SetActive(true);
    }

    // The button shows the picture it was told last, pressed or not.
    private void SetButtonSprite(string sprite)
    {
        if (_rewardButton is null) return;
        if (_rewardButton.SceneObject.GetComponent<UIButton>() is { } button) button.NormalSprite = sprite;
        _rewardButton.SpriteName = sprite;
    }

    // Both ends included.
    private static int Draw(int min, int max) => Rng.Shared.Range(min, max + 1);

    // Without the menu's money counter (a reward that lands outside the menu) the money is still saved.
    private static void SaveMoneyWithoutCounter(int money)
    {
        Log.Warning("The money counter is not there; the offer's money is saved without it");
        try
        {
            // The gain is applied to the saved balance, since no wallet is there to hold one. A
            // SaveStoreException is logged and not passed on, so the gold of a case still follows.
            var balance = WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0), money);
            SaveStore.Current.Save(balance, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        }
        catch (SaveStoreException e) { Log.Error($"The offer's money could not be saved ({e.Message})"); }
    }

    private static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
