using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Services;
using Riffmarch.Tutorial;

namespace Riffmarch.Economy;

/// <summary>
/// The end screen's gold offer: a normally drawn amount for a watched video, left pending for the menu to pay on its
/// next entry. Shown only when a video is ready as the screen opens; one that becomes ready later does not bring it.
/// </summary>
public sealed class StarsReward : Component
{
    public const float ScaleDelay = 1.3f, ScaleDuration = 0.5f;

    public UILabel? _starsAmountText;
    public UILabel? _starsAmountTMP;
    public float _mean = 3f;
    public float _standardDeviation = 1.5f;
    public int _minStars = 1;
    public int _maxStars = 10;
    public int _starsAmount;

    /// <summary>Makes the fresh generator of each draw from a seed; tests replace it.</summary>
    public static Func<int, Random> GeneratorFactory { get; set; } = DefaultFactory;

    public static Random DefaultFactory(int seed) => new(seed);

    public int StarsAmount => _starsAmount;

    protected override void Start()
    {
        if (!TutorialGUI.TutorialFinished || !ControlaAds.Exists || !ControlaAds.Instance.RVcarregado)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        Transform.LocalScale = new Vector3(0, 0, 1);
        Transform.ScaleTo(Vector3.One, ScaleDuration).WithDelay(ScaleDelay).WithEase(Ease.OutBack).BoundTo(this);
        _starsAmount = DrawAmount();
        _starsAmountText?.SetNumberText(_starsAmount, "+");
        _starsAmountTMP?.SetNumberText(_starsAmount, "+");
    }

    /// <summary>Two uniform numbers of a generator made now, seeded from the time, through the normal draw.</summary>
    public int DrawAmount()
    {
        var seed = unchecked((int)(EngineRuntime.CurrentOrNull?.Clock ?? TimeProvider.System).GetUtcNow().Ticks);
        var random = GeneratorFactory(seed);
        var u1 = random.NextDouble();
        var u2 = random.NextDouble();
        return OfferRules.ResultsGold(u1, u2, _mean, _standardDeviation, _minStars, _maxStars);
    }

    public void WatchAd()
    {
        try { ControlaAds.Instance.MostraRewarded(RewardedPlacement.hard_currency_results_screen, ReceiveReward); }
        catch (Exception e) { Log.Exception(e, "The results gold's video could not be asked for"); }
    }

    public void ReceiveReward()
    {
        LevelEndRewards.StarsReward = _starsAmount;
        ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle = true;
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
    }
}
