using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Battle;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Battle;

/// <summary>What a finished song hands to its end screen.</summary>
public sealed record EndScreenResult
{
    public bool Won { get; init; }
    public int VisualScore { get; init; }
    public int SkillBonusScore { get; init; }
    public int PerfectHits { get; init; }
    public int GoodHits { get; init; }
    public int MissedNotes { get; init; }
    public int Mistakes { get; init; }
    /// <summary>A solo run that set a new best score.</summary>
    public bool NewBest { get; init; }
    public PreencheDados.Dados? Opponent { get; init; }
    public int DiscsWon { get; init; }
    public int DiscsLost { get; init; }

    /// <summary>The visual score without the band's skill bonus.</summary>
    public int PerformanceScore => VisualScore - SkillBonusScore;

    /// <summary>The figures of a finished run; the opponent and the stake come from the match when there is one.</summary>
    public static EndScreenResult From(GuitarGameplay gameplay, bool won, bool newBest = false)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        var s = gameplay.ScoreCounter;
        var match = PreencheDados.Instance;
        return new EndScreenResult
        {
            Won = won,
            VisualScore = s.VisualScore,
            SkillBonusScore = s.SkillBonusScore,
            PerfectHits = s.PerfectNotesHit,
            GoodHits = s.GoodNotesHit,
            MissedNotes = Math.Max(0, gameplay.MissedNotes),
            Mistakes = s.Mistakes,
            NewBest = newBest,
            Opponent = match?.dadosFinaisAdversario,
            DiscsWon = match?.discosEmJogoGanhou ?? 0,
            DiscsLost = match?.discosEmJogoPerdeu ?? 0,
        };
    }
}

/// <summary>The look of one reward button: the experience and currency it pays, and the double-day badge.</summary>
public sealed class EndScreenButton : Component
{
    public RectTransform? _rectTransform;
    public SceneObject? _doubleSundayHolder;
    public SceneObject? _xpHolder;
    public UILabel? _currencyText;
    public UILabel? _xpText;
    public string _hardCurrencySprite = "";
    public string _softCurrencySprite = "";
    public UISprite? _currencyImage;
    public bool _canShowDoubleSunday;
    public bool _canShowXp = true;

    public void Setup(int xp, int currencyAmount, VariaveisComponentes.RecursoCompra currencyType)
    {
        bool showXp = xp > 0 && _canShowXp && _xpText is not null;
        if (showXp) _xpText!.Text = "+" + xp.ToString("N0", CultureInfo.CurrentCulture);
        _xpHolder?.SetActive(showXp);
        if (_currencyText is not null) _currencyText.Text = "+" + currencyAmount.ToString("N0", CultureInfo.CurrentCulture);
        bool money = currencyType == VariaveisComponentes.RecursoCompra.dinheiro;
        _doubleSundayHolder?.SetActive(_canShowDoubleSunday && (VariaveisDeJogo.Instance?.doubleSunday ?? false) && money
                                       && TutorialGUI.TutorialFinished);
        if (_currencyImage is not null) _currencyImage.SpriteName = money ? _softCurrencySprite : _hardCurrencySprite;
    }
}

/// <summary>
/// The part the three end screens share: the song, the player's figures and band, the payment as it opens, the
/// leave actions, the favourite and the opening animation.
/// </summary>
public sealed class EndScreen : Component
{
    public GuitarGameplay? _gameplay;
    public VoltaMenu _voltaMenu = null!;
    public UISprite _background = null!;
    public RectTransform _battleEndScreenHolder = null!;
    public float _tabletElementsDisplacement;
    public List<SceneObject> _buttonsToAnimate = [];
    public UISprite? _favoriteIcon;
    public string _favoriteIconEnabled = "";
    public string _favoriteIconDisabled = "";
    public UILabel? _favoriteText;
    public CanvasGroup _songCanvasGroup = null!;
    public RectTransform _songRectTransform = null!;
    public RawImage? _songCoverImage;
    public UILabel _songNameText = null!;
    public UILabel _songBandText = null!;
    public UISprite _difficultyBG = null!;
    public UILabel _difficultyText = null!;
    public SongVisualDifficultyUiParameters? _difficultyUiParameters;
    public UISprite _playerBandLogo = null!;
    public UILabel _playerNameText = null!;
    public UILabel _playerScoreText = null!;
    public UILabel _playerPerformanceScoreText = null!;
    public UILabel _playerTotalSkillScoreText = null!;
    public RectTransform _playerBG = null!;
    public CanvasGroup _playerCanvasGroup = null!;
    public UILabel _perfectCountText = null!;
    public UILabel _goodCountText = null!;
    public UILabel _missCountText = null!;
    public UILabel _mistakesCountText = null!;
    public AudioClip? _winAudio;
    public AudioClip? _loseAudio;
    public AudioClip? _crowdCheerAudio;
    public AudioClip? _okAudio;
    public float _starsMean = 3f;
    public float _starsStandardDeviation = 1.5f;
    public int _minStars = 1;
    public int _maxStars = 10;

    /// <summary>The generator of the video's gold draw; a new time-seeded one per screen, so shared draws stay as they are.</summary>
    public Func<Random> _randomFactory = static () => new Random();

    /// <summary>The place the results-screen gold offer sits in.</summary>
    public SceneObject? _starsRewardSlot;

    /// <summary>Full heights of the panel backgrounds, which the opening grows from zero.</summary>
    public float _playerBGHeight;

    private bool _isFavorite;
    private bool _waitingForMenu;
    private bool _started;
    private float _backgroundAlpha = -1f;
    private readonly List<(string Step, float Start)> _steps = [];

    public int Cash { get; set; }
    public int CashRewardedAd { get; set; }
    public int StarsRewardedAd { get; set; }
    public int PerformanceScore { get; private set; }
    public int XpWon { get; set; }
    public int XpWonRewardedAd => XpWon * 2;
    public Sequence? AnimationSequence { get; private set; }

    /// <summary>The result the screen was last opened with.</summary>
    public EndScreenResult Result { get; private set; } = new();

    public bool IsFavorite => _isFavorite;

    /// <summary>A leave action was taken; the others and a late video do nothing now.</summary>
    public bool WaitingForMenu => _waitingForMenu;

    /// <summary>The opening's steps and the times they start at, in the order they were placed.</summary>
    public IReadOnlyList<(string Step, float Start)> AnimationSteps => _steps;

    /// <summary>Whether the song panel shows: not on tablets, where it would crowd the figures.</summary>
    public static bool ShowsSongPanel => !TamanhoDaTela.IsTablet;

    /// <summary>A rewarded video can be asked for (on the desktop, when its stand-in is free and switched on).</summary>
    public static bool RewardedVideoAvailable => ControlaAds.Instance.RVcarregado;

    /// <summary>The saved stage when the screen opens, after any promotion of the same battle.</summary>
    public static int Stage => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Stage, 0);

    public void PreInitialize(EndScreenResult result)
    {
        Result = result ?? new EndScreenResult();
        _waitingForMenu = false;
        LevelEndRewards.ResetRewards();
        _voltaMenu.gameplay = _gameplay;
        SetupSong();
        PerformanceScore = Result.PerformanceScore;
        _playerScoreText.Text = N0(Result.VisualScore);
        _playerTotalSkillScoreText.Text = N0(Result.SkillBonusScore);
        _perfectCountText.Text = N0(Result.PerfectHits);
        _goodCountText.Text = N0(Result.GoodHits);
        _missCountText.Text = N0(Result.MissedNotes);
        _mistakesCountText.Text = N0(Result.Mistakes);
        SetBandName(_playerNameText, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.NomeBanda), ""));
        _playerPerformanceScoreText.Text = N0(PerformanceScore);
        _playerBandLogo.SpriteName = BandLogoData.GetLogo(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Logo, 1));
        StarsRewardedAd = DrawGold();
        _songCanvasGroup.SceneObject.SetActive(ShowsSongPanel);
        Cash = CashRewardedAd = XpWon = 0;
    }

    private void SetupSong()
    {
        if (VariaveisDeJogo.Instance?.CurrentSong is not { } song) return;
        if (_songCoverImage is not null) _songCoverImage.Texture = song.Cover?.Texture;
        _songNameText.Text = song.Name;
        _songBandText.Text = song.Band;
        var visual = GuitarGameplay.GetCurrentVisualDifficulty();
        var look = _difficultyUiParameters ?? SongVisualDifficultyUiParameters.Current;
        try
        {
            _difficultyText.Text = look.GetLocalizedName(visual).ToUpper(CultureInfo.CurrentCulture);
            _difficultyBG.Color = look.GetColor(visual);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"End screen: the played difficulty {visual} has no label; the chip is left blank");
            _difficultyText.Text = "";
        }
    }

    /// <summary>The video's gold, from a generator of its own.</summary>
    public int DrawGold()
    {
        var random = _randomFactory();
        double u1 = random.NextDouble(), u2 = random.NextDouble();
        return EndScreenRules.GoldDraw(u1, u2, _starsMean, _starsStandardDeviation, _minStars, _maxStars);
    }

    /// <summary>Queues the experience and starts the opening afresh, the player's background closed.</summary>
    public void PostInitialize()
    {
        ControlaLevel.AddXP(XpWon);
        AnimationSequence?.Stop();
        _playerBG.SizeDelta = _playerBG.SizeDelta with { Y = 0 };
        _steps.Clear();
        AnimationSequence = Tweens.Sequence().BoundTo(SceneObject);
    }

    /// <summary>The first opening: the tablet shift and the favourite's state.</summary>
    public void FirstStart()
    {
        if (_started) return;
        _started = true;
        if (TamanhoDaTela.IsTablet)
            _battleEndScreenHolder.AnchoredPosition += new Vector2(0, _tabletElementsDisplacement);
        _isFavorite = CurrentPair is { } pair && FavoriteSongs.IsSongFavorite(pair);
        RefreshFavoriteIcon();
    }

    private static SongVisualDifficultyPair? CurrentPair =>
        VariaveisDeJogo.Instance?.CurrentSong is { } song
            ? new SongVisualDifficultyPair(song.ID, GuitarGameplay.GetCurrentVisualDifficulty())
            : null;

    public void SetBandName(UILabel label, string? bandName)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = string.IsNullOrEmpty(bandName) ? Localization.Get("semNome") : bandName;
    }

    /// <summary>Raises the saved money by <paramref name="amount"/> (encrypted); a failed write is logged.</summary>
    public static void AddMoney(int amount)
    {
        if (amount == 0) return;
        var money = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Dinheiro, 0);
        try { SaveStore.Current.Save(money + amount, SaveFiles.Main.Encrypted(MainTags.Dinheiro)); }
        catch (SaveStoreException e) { Log.Error($"End screen: the money could not be saved ({e.Message})"); }
    }

    public void OnClickContinueButton()
    {
        if (_waitingForMenu) return;
        _waitingForMenu = true;
        LevelEndRewards.CashReward = Cash;
        _voltaMenu.Voltar();
        PlaySound(_okAudio);
    }

    public void OnClickWatchAdButton()
    {
        if (_waitingForMenu) return;
        ControlaAds.Instance.MostraRewarded(RewardedPlacement.double_coins, ReceiveReward);
    }

    /// <summary>The video's completion: its amounts take the place of the plain ones, and the screen leaves.</summary>
    public void ReceiveReward()
    {
        if (_waitingForMenu) return;
        _waitingForMenu = true;
        LevelEndRewards.CashReward = CashRewardedAd;
        LevelEndRewards.StarsReward = StarsRewardedAd;
        AddMoney(CashRewardedAd - Cash);
        ControlaLevel.AddXP(Math.Abs(XpWon));
        ControlaAds.Instance.FinishedWatchingRewardedAdAfterBattle = true;
        _voltaMenu.Voltar();
        PlaySound(_okAudio);
    }

    public void OnClickRetryButton()
    {
        if (_waitingForMenu) return;
        _waitingForMenu = true;
        StartRoutine(ReiniciaOffline.RestartRoutine(), nameof(ReiniciaOffline.RestartRoutine));
        PlaySound(_okAudio);
    }

    public void OnFavoriteButtonClicked()
    {
        if (VariaveisDeJogo.Instance is not { CurrentSong: { } song } state) return;
        _isFavorite = !_isFavorite;
        if (_isFavorite) FavoriteSongs.AddFavoriteSong(song, state.CurrentSongUnlockParameter);
        else FavoriteSongs.RemoveFavoriteSong(song, state.CurrentSongUnlockParameter);
        RefreshFavoriteIcon();
    }

    private void RefreshFavoriteIcon()
    {
        if (_favoriteIcon is not null)
        {
            _favoriteIcon.Color = _isFavorite ? FavoriteSongs.FavoriteIconColorActive : Color.White;
            _favoriteIcon.SpriteName = _isFavorite ? _favoriteIconEnabled : _favoriteIconDisabled;
        }
        if (_favoriteText is not null) _favoriteText.Text = Localization.Get(_isFavorite ? "favorited" : "add_to_favorites");
    }

    public static void PlaySound(AudioClip? clip) => ShellUi.Safe(() => UISound.Play(clip, 1f), "An end screen sound failed");

    public static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    // The opening's steps; every one goes from its start to the value the object has now.

    /// <summary>The background fades in.</summary>
    public void AnimateBackground()
    {
        if (_backgroundAlpha < 0) _backgroundAlpha = _background.Alpha;
        _background.Alpha = 0;
        Place("background", Duration, _background.FadeTo(_backgroundAlpha, 0.5f));
    }

    /// <summary>The song panel drops in from 200 above and fades in, when it shows.</summary>
    public void AnimateSong(float at)
    {
        if (!_songCanvasGroup.SceneObject.ActiveSelf) return;
        var place = _songRectTransform.AnchoredPosition;
        _songRectTransform.AnchoredPosition = place + new Vector2(0, 200);
        var rt = _songRectTransform;
        Place("song", at, Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, place, 0.75f).WithEase(Ease.OutQuad));
        FadeIn(_songCanvasGroup, at, 0.5f, null);
    }

    /// <summary>The player's background grows, then the panel fades in.</summary>
    public void AnimatePlayer()
    {
        GrowHeight(_playerBG, _playerBGHeight, Math.Max(0, Duration - 0.3f), "player background");
        FadeIn(_playerCanvasGroup, Duration, 0.5f, "player");
    }

    /// <summary>Each button shown scales in after the last.</summary>
    public void AnimateButtons()
    {
        foreach (var button in _buttonsToAnimate)
        {
            if (!button.ActiveSelf) continue;
            ScaleIn(button.Transform, Duration, "button " + button.Name);
        }
    }

    public float Duration => AnimationSequence?.Duration ?? 0f;

    public void Place(string? step, float at, Tween tween)
    {
        if (AnimationSequence is null) return;
        if (step is not null) _steps.Add((step, at));
        AnimationSequence.Insert(at, tween);
    }

    public void FadeIn(IHasAlpha target, float at, float seconds, string? step)
    {
        ArgumentNullException.ThrowIfNull(target);
        float end = target.Alpha;
        target.Alpha = 0;
        Place(step, at, target.FadeTo(end, seconds));
    }

    public void ScaleIn(Transform target, float at, string? step)
    {
        ArgumentNullException.ThrowIfNull(target);
        var end = target.LocalScale;
        target.LocalScale = new Vector3(0, 0, end.Z);
        Place(step, at, target.ScaleTo(end, 0.25f).WithEase(Ease.OutBack));
    }

    public void GrowHeight(RectTransform target, float height, float at, string? step)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.SizeDelta = target.SizeDelta with { Y = 0 };
        Place(step, at, Tweens.To(() => target.SizeDelta.Y, v => target.SizeDelta = target.SizeDelta with { Y = v }, height, 0.3f));
    }
}
