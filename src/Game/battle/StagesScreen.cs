/*
 * Runs the stage screen and its cards. Stage and Badge cards fill in their own look in Start, from
 * fields set when they were built and from the save. The controller picks the player's card,
 * lights it and keeps the list on a chosen card while the prompt opens; OnPromptFinishedOpening
 * then ends that loop and either frees scrolling or, after the tutorial, first runs Glide. A Stage
 * with several new songs also cycles through them on two StagesSong tiles, where the end of one
 * cross-fade starts the next.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Tutorial;
using Velmora.Core;

namespace Riffmarch.Battle;

/// <summary>A card of the stage screen: the discs it stands for and its place in the list.</summary>
public class StageBase : Component
{
    public RectTransform? _rectTransform;
    /// <summary>
    /// A Badge compares this with the saved discs to decide whether it is lit. A Stage only prints
    /// it, as its lock depends on the saved stage number.
    /// </summary>
    public int _minDiscs;

    public RectTransform? RectTransform => _rectTransform;
    public int MinDiscs => _minDiscs;

    /// <summary>Lights the card up as the player's place on the ladder.</summary>
    public virtual void Glow()
    {
    }
}

/// <summary>A stage's card: its prizes, the discs it needs, its songs cross-fading, and its locked look.</summary>
public sealed class Stage : StageBase
{
    /// <summary>
    /// {0} is the translated heading and {1} the amount, followed by the currency sprite. The label
    /// showing it must have tag markup on, or the tags appear as text.
    /// </summary>
    public const string PrizeFormat = "<size=70%>{0}\n<color=#FFFFFF><size=100%>{1} <size=130%><sprite name=\"softCurrency\">";
    /// <summary>
    /// Parsed once and shared by the cards, so filling in a prize does not parse the format again.
    /// </summary>
    private static readonly System.Text.CompositeFormat Prize = System.Text.CompositeFormat.Parse(PrizeFormat);

    public UILabel? _victoryPrizeText;
    public string _victoryPrizeLocalizationKey = "victory_prize";
    public int _victoryPrizeValue;
    public UILabel? _rewardText;
    public string _rewardLocalizationKey = "reward";
    public UILabel? _stageNumberText;
    public string _stageLocalizationKey = "palco";
    public UILabel? _stageNameText;
    public int _rewardValue;
    public UILabel? _minDiscsText;
    public int _stageNumber;
    public Color _lockedOutlineColor = new(0.35f, 0.33f, 0.45f, 1);
    public Color _unlockedOutlineColor = Color.FromHex("40e5fd");
    public bool _showNewSongs = true;
    public SceneObject? _newSongsHolder;
    public UILabel? _newSongsText;
    /// <summary>
    /// Two tiles taking turns: one is on show while the other, transparent, is given the next song.
    /// </summary>
    public StagesSong?[] _newSongs = new StagesSong?[2];
    public SongListData? _allSongs;
    public float _timeToShowSong = 2.5f;
    public float _songFadeTime = 0.5f;
    public UISprite? _outlineImage;
    public SceneObject? _neededDiscsBG;
    public UISprite? _glowImage;
    public UILabel? _unlockText;
    /// <summary>
    /// Index of the tile on show or being faded in, 0 or 1; _songIndex runs separately over
    /// _songsToUnlock.
    /// </summary>
    public int _currentNewSongIndex;
    public int _songIndex;
    public SongDataUnlockParameterPair _currentSong;
    /// <summary>
    /// Holds one entry per matching unlock parameter, so a song with two parameters for this stage
    /// is listed and counted twice.
    /// </summary>
    public List<SongDataUnlockParameterPair> _songsToUnlock = [];
    /// <summary>
    /// Kept so that a new fade or the card's destruction can stop the running one.
    /// </summary>
    public Sequence? _fadeSequence;

    public int StageNumber => _stageNumber;

    /// <summary>How many cross-fades have started; the screen's tests count them.</summary>
    public int FadesStarted { get; private set; }

    protected override void Start()
    {
        if (_victoryPrizeText is not null)
            _victoryPrizeText.Text = string.Format(CultureInfo.InvariantCulture, Prize, Localization.Get("victory_prize"), _victoryPrizeValue);
        if (_rewardText is not null)
            _rewardText.Text = string.Format(CultureInfo.InvariantCulture, Prize, Localization.Get("reward").ToUpper(CultureInfo.CurrentCulture), _rewardValue);
        if (_stageNameText is not null) _stageNameText.Text = Localization.Get(Rules.Battle.StageRules.NameKey(_stageNumber));
        // Stage 0 shows the word alone, with no number; stage 4 shows the word followed by " 4".
        if (_stageNumberText is not null)
            _stageNumberText.Text = Localization.Get(_stageLocalizationKey) + (_stageNumber > 0 ? " " + _stageNumber.ToString(CultureInfo.InvariantCulture) : "");
        if (_minDiscsText is not null) _minDiscsText.Text = MinDiscs.ToString(CultureInfo.InvariantCulture);
        FillSongs();
        // Decided by stage number, not discs: with saved stage 3, cards 0 to 3 are open and card 4
        // upwards are locked.
        var locked = BattleStages.SavedStage < _stageNumber;
        if (_outlineImage is not null) _outlineImage.Color = locked ? _lockedOutlineColor : _unlockedOutlineColor;
        _neededDiscsBG?.SetActive(locked);
        _unlockText?.SceneObject.SetActive(locked);
    }

    protected override void OnDestroy() => _fadeSequence?.Stop();

    private void FillSongs()
    {
        // A catalogue that is missing, or has no song for this stage, leaves the list empty and
        // the holder is hidden below.
        if (_showNewSongs && _allSongs is not null)
            foreach (var song in _allSongs)
                if (song.UnlockParameters is { } parameters)
                    foreach (var p in parameters)
                        if (p.Stage == _stageNumber) _songsToUnlock.Add(new SongDataUnlockParameterPair(song, p));
        if (!_showNewSongs || _songsToUnlock.Count == 0)
        {
            _newSongsHolder?.SetActive(false);
            return;
        }
        // Shuffled before entry 0 is taken, so the first song shown varies as well as the order
        // that follows.
        _songsToUnlock.Shuffle();
        if (_newSongsText is not null) _newSongsText.Text = _songsToUnlock.Count.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("newSongs");
        _songIndex = 0;
        _currentSong = _songsToUnlock[0];
        _newSongs[0]?.SetSongData(_currentSong);
        _currentNewSongIndex = 0;
        // Tile 0 starts opaque and tile 1 transparent, matching _currentNewSongIndex = 0; the
        // first fade relies on that state.
        if (_newSongs[0]?.CanvasGroup is { } first) first.Alpha = 1;
        if (_newSongs[1]?.CanvasGroup is { } second) second.Alpha = 0;
        FadeSongAfterTime();
    }

    /// <summary>One cross-fade to the next song, and the next one scheduled when it ends.</summary>
    public void FadeSongAfterTime()
    {
        // One song needs no fading, so tile 0 simply stays. With three songs, successive calls put
        // song 1 on tile 1, song 2 on tile 0, then song 0 on tile 1.
        if (_songsToUnlock.Count < 2 || IsDestroyed) return;
        _fadeSequence?.Stop();
        // Taken before the index flips, as this is the tile to fade out.
        var current = _newSongs[_currentNewSongIndex]?.CanvasGroup;
        _currentNewSongIndex = 1 - _currentNewSongIndex;
        _songIndex = (_songIndex + 1) % _songsToUnlock.Count;
        _currentSong = _songsToUnlock[_songIndex];
        var next = _newSongs[_currentNewSongIndex];
        // The incoming tile changes its song while still transparent, so the swap is not seen.
        next?.SetSongData(_currentSong);
        var sequence = Tweens.Sequence();
        if (current is not null) sequence.Insert(_timeToShowSong, current.FadeTo(0, _songFadeTime));
        // Both fades are inserted at the same moment, so they overlap: by default 2.5 seconds of
        // waiting, then half a second of crossing over.
        if (next?.CanvasGroup is { } nextGroup) sequence.Insert(_timeToShowSong, nextGroup.FadeTo(1, _songFadeTime));
        sequence.AppendInterval(0);
        // Without canvas groups the sequence holds no fades and would end at once, calling back
        // without pause. Padding it to the full 3 seconds keeps the pace.
        if (sequence.Duration < _timeToShowSong + _songFadeTime) sequence.AppendInterval(_timeToShowSong + _songFadeTime - sequence.Duration);
        // Completion calls this method again, which is what keeps the cycle going; OnDestroy stops
        // the sequence and the IsDestroyed test above ends a late call.
        sequence.BoundTo(this).OnCompleted(FadeSongAfterTime);
        _fadeSequence = sequence;
        FadesStarted++;
    }

    public override void Glow() => _glowImage?.SceneObject.SetActive(true);
}

/// <summary>A badge's card: lit once the discs reach it.</summary>
public sealed class Badge : StageBase
{
    public UISprite? _bgImage;
    public Color _lockedBgColor = new(0.2f, 0.18f, 0.3f, 1);
    public Color _unlockedBgColor = Color.FromHex("2c2350");
    public List<UIWidget> _enabledImages = [];
    public List<UIWidget> _glowImages = [];

    protected override void Start()
    {
        // Reaching the minimum exactly is enough: 100 discs light a card that asks for 100.
        var reached = BattleStages.SavedDiscs >= MinDiscs;
        if (_bgImage is not null) _bgImage.Color = reached ? _unlockedBgColor : _lockedBgColor;
        foreach (var image in _enabledImages) image.SceneObject.SetActive(reached);
    }

    public override void Glow()
    {
        foreach (var image in _glowImages) image.SceneObject.SetActive(true);
    }
}

/// <summary>One song tile of a stage card.</summary>
public sealed class StagesSong : Component
{
    public CanvasGroup? _canvasGroup;
    public RawImage? _songCover;
    public UILabel? _songAndBandNameText;
    public UILabel? _difficultyText;
    public UISprite? _difficultyBG;
    public SongVisualDifficultyUiParameters? _visualDifficultyParameters;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>
    /// Copes with a pair that has no song: the cover is cleared and name and band become empty. The
    /// difficulty comes from the unlock parameter, not from the song.
    /// </summary>
    public void SetSongData(SongDataUnlockParameterPair pair)
    {
        var song = pair.SongData;
        if (_songCover is not null) _songCover.Texture = song?.Cover?.Texture;
        // Names are escaped because the label reads tags; an angle bracket in a title would
        // otherwise be taken as markup.
        if (_songAndBandNameText is not null)
            _songAndBandNameText.Text = Markup.EscapeTags(song?.Name ?? "") + "\n<size=80%><color=#B4FCFBFF>" + Markup.EscapeTags(song?.Band ?? "");
        var parameters = _visualDifficultyParameters ?? SongVisualDifficultyUiParameters.Current;
        if (_difficultyText is not null) _difficultyText.Text = parameters.GetLocalizedName(pair.UnlockParameter.VisualDifficulty);
        if (_difficultyBG is not null) _difficultyBG.Color = parameters.GetColor(pair.UnlockParameter.VisualDifficulty);
    }
}

/// <summary>
/// The stage screen: every stage and badge card, the player's card lit and centred; on the first opening after the
/// tutorial it starts at the top of the ladder and glides down to the player once it has opened.
/// </summary>
public sealed class StagesScreenController : PromptInstance
{
    public const string PromptName = "Prompt-Stages";
    public const float GlideDelay = 1f, GlideSpeed = 0.25f;

    public ScrollRect? _scrollRect;
    public Stage[] _stages = [];
    public Badge[] _badges = [];
    public StageBase? _defaultStage;
    public UILabel? _discsText;
    /// <summary>
    /// True until the prompt has opened; OpeningFocus watches it to know when to stop.
    /// </summary>
    public bool _isOpening = true;
    public StageBase? _highestUnlockedStageOrBadge;
    /// <summary>
    /// Differs from the highlighted card only when the tutorial flag is set and there are badge
    /// cards.
    /// </summary>
    public StageBase? _stageToFocus;

    /// <summary>The glide to the player's card has ended (or was not needed).</summary>
    public bool GlideDone { get; private set; }

    protected override void Awake()
    {
        // Dragging is off while code moves the list; EnableScroll turns it on again.
        if (_scrollRect is not null) _scrollRect.Enabled = false;
    }

    protected override void Start()
    {
        // Only read here. The flag has to stay set until OnPromptFinishedOpening, which uses it to
        // choose the glide.
        var tutorial = VariaveisDeJogo.Instance is { IsDestroyed: false } v && v.ShouldShowTutorialOnStageScreen;
        if (tutorial && TutorialGUI.Instance is { IsDestroyed: false } gui) gui.TiraMaoStages();
        base.Start();
        var discs = BattleStages.SavedDiscs;
        if (_discsText is not null) _discsText.Text = discs.ToString(CultureInfo.InvariantCulture);
        // A reached badge outranks the stage card, and the default card covers a saved stage with
        // no card of its own.
        _highestUnlockedStageOrBadge = (StageBase?)GetHighestUnlockedBadge(discs) ?? (StageBase?)GetHighestUnlockedStage() ?? _defaultStage;
        // The first badge is the top of the ladder because the view adds badges from the highest
        // down. The glow still goes to the player's own card.
        _stageToFocus = tutorial && _badges.Length > 0 ? _badges[0] : _highestUnlockedStageOrBadge;
        _highestUnlockedStageOrBadge?.Glow();
        StartRoutine(OpeningFocus());
    }

    /// <summary>The badge card with the largest minimum not above the discs; the first among equals, never one at 0.</summary>
    public Badge? GetHighestUnlockedBadge(int playerDiscs)
    {
        Badge? best = null;
        var bestMin = 0;
        // With minimums 300, 200 and 100 and 250 discs, 300 is out of reach, 200 is taken and 100
        // fails to beat it.
        foreach (var badge in _badges)
            if (badge.MinDiscs <= playerDiscs && badge.MinDiscs > bestMin)
            {
                best = badge;
                bestMin = badge.MinDiscs;
            }
        return best;
    }

    /// <summary>The card of the saved stage.</summary>
    public Stage? GetHighestUnlockedStage()
    {
        var stage = BattleStages.SavedStage;
        foreach (var s in _stages)
            if (s.StageNumber == stage) return s;
        return null;
    }

    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        // Lets OpeningFocus make one last pass and end.
        _isOpening = false;
        if (VariaveisDeJogo.Instance is { IsDestroyed: false, ShouldShowTutorialOnStageScreen: true } v)
        {
            // Cleared before the glide begins, so the next opening goes straight to the player's
            // card.
            v.ShouldShowTutorialOnStageScreen = false;
            StartRoutine(Glide());
        }
        else
        {
            EnableScroll();
        }
    }

    private IEnumerator OpeningFocus()
    {
        while (true)
        {
            // Sampled before focusing, so the pass that sees the prompt open still focuses once
            // more before the routine ends.
            var last = !_isOpening;
            if (_scrollRect is not null && _stageToFocus?.RectTransform is { } item) _scrollRect.FocusOnItem(item);
            if (last) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// The wait also gives OpeningFocus time for its last pass, which would otherwise pull the list
    /// back to the top. With no card to go to, only the wait happens before scrolling is enabled.
    /// </summary>
    private IEnumerator Glide()
    {
        yield return new WaitForSeconds(GlideDelay);
        if (_scrollRect is not null && _highestUnlockedStageOrBadge?.RectTransform is { } item)
            yield return _scrollRect.FocusOnItemCoroutine(item, GlideSpeed);
        EnableScroll();
    }

    /// <summary>
    /// Both ways out of the opening end here, so GlideDone also becomes true when no glide was run.
    /// </summary>
    private void EnableScroll()
    {
        if (_scrollRect is not null) _scrollRect.Enabled = true;
        GlideDone = true;
    }
}
