/*
 * Draws the moving parts of the song selection: the rows with their covers, the gold counter and
 * the filter tabs. SetData fills a row and stores its song and parameter, which the score, star
 * and favourite updates then read, so one row object can be filled again for another song. A row
 * toggles its own favourite but passes play and preview on to its SongSelectionController, while
 * covers and tabs raise events for their subscribers. The gold counter works apart from the rows,
 * following the amount that ControlaOuro reports.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Velmora.RecyclableList;

namespace Riffmarch.Songs;

/// <summary>One row of the song selection: cover, title, difficulty, stars or lock, best score, favourite and play.</summary>
public sealed class SongSelectionSong : Component, IRecyclableCell
{
    /// <summary>
    /// Two lines of label markup: {0} is the main text, {1} the size in percent, {2} the hex colour
    /// and {3} the smaller text below. Both the title and the best score use it, so a change here
    /// alters both labels.
    /// </summary>
    public const string TitleFormat = "{0}\n<size={1}%><color=#{2}>{3}";
    private static readonly CompositeFormat Title = CompositeFormat.Parse(TitleFormat);

    public RectTransform? _rectTransform;
    public UILabel? _songNameText;
    public SongSelectionCover? _songCover;
    public float _bandNameTextSizePercentage = 80;
    public Color _bandNameTextColor = Color.FromHex("c2bce0");
    public string _starEnabled = Engine.Styling.StyleSheet.Icons.Star;
    public string _starDisabled = Engine.Styling.StyleSheet.Icons.Star;
    public Color _starEnabledColor = Color.FromHex("ffcd32");
    public Color _starDisabledColor = new(1, 1, 1, 0.18f);
    public UISprite[] _starImages = [];
    public SceneObject? _starsHolder;
    public SceneObject? _playButton;
    public UnlockSongButton? _unlockButton;
    public SongAvailabilityManager? _songAvailabilityManager;
    public SceneObject? _newSongBanner;
    public SongVisualDifficultyUiParameters? _difficultyUiParameters;
    public UILabel? _difficultyText;
    public UISprite? _difficultyBG;
    public UISprite? _favoriteIcon;
    public UILabel? _scoreValueText;
    public string _bestScoreLocalizationKey = "songselect_best_score";
    public Color _bestScoreColor = Color.FromHex("8a84a8");
    public float _bestScoreSizePercentage = 60;

    /// <summary>
    /// Empty until CacheColorHtmlStrings has run; SetData takes an empty band colour as the sign
    /// that it has not.
    /// </summary>
    private string _bandNameColorHex = "";
    private string _bestScoreColorHex = "";
    /// <summary>
    /// The row's own copy of the favourite state, read in SetData and flipped on a tap, so drawing
    /// the icon needs no lookup.
    /// </summary>
    private bool _isFavorite;

    public int Index { get; set; }

    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    public SongData? SongData { get; private set; }

    public SongUnlockParameter UnlockParameter { get; private set; }

    public SongSelectionController? SongSelectionController { get; set; }

    /// <summary>
    /// 0 until SetData has given the row a song.
    /// </summary>
    public int SongID => SongData?.ID ?? 0;

    public SongRealDifficulty Difficulty => UnlockParameter.RealDifficulty;

    public SongVisualDifficulty VisualDifficulty => UnlockParameter.VisualDifficulty;

    public SongDifficultyPair SongDifficultyPair => new(SongID, Difficulty);

    public SongVisualDifficultyPair SongVisualDifficultyPair => new(SongID, VisualDifficulty);

    public bool IsFavorite => _isFavorite;

    /// <summary>
    /// A manager set from outside wins; otherwise the shared one is taken on first use and kept.
    /// </summary>
    private SongAvailabilityManager Availability => _songAvailabilityManager ??= SongAvailabilityManager.Shared;

    protected override void Awake() => CacheColorHtmlStrings();

    protected override void Start()
    {
        if (_songCover is not null) _songCover.OnClickedEvent += OnSongPreviewButtonClicked;
    }

    protected override void OnDestroy()
    {
        if (_songCover is not null) _songCover.OnClickedEvent -= OnSongPreviewButtonClicked;
    }

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    /// <summary>Eight upper-case hex digits, red to alpha, each channel rounded to its byte.</summary>
    public static string Hex(Color color) => string.Create(CultureInfo.InvariantCulture,
        $"{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}{Byte(color.A):X2}");

    /// <summary>
    /// Clamping first keeps a channel within two hex digits. An alpha of 0.18 gives 45.9, which
    /// rounds to 46 and is written 2E.
    /// </summary>
    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    /// <summary>
    /// The colours are turned into text once, not per row update, so a colour field changed later
    /// shows up only after another call.
    /// </summary>
    public void CacheColorHtmlStrings()
    {
        _bandNameColorHex = Hex(_bandNameTextColor);
        _bestScoreColorHex = Hex(_bestScoreColor);
    }

    /// <summary>
    /// With the default size and colour the second line becomes
    /// &lt;size=80%&gt;&lt;color=#C2BCE0FF&gt; followed by the band. The invariant culture keeps a
    /// fractional size from being written with a decimal comma, which would break the markup.
    /// </summary>
    public string TitleText(SongData song) => string.Format(CultureInfo.InvariantCulture, Title, song.Name, _bandNameTextSizePercentage, _bandNameColorHex, song.Band);

    /// <summary>
    /// Since the row may have shown another song before, each part is set for both outcomes, not
    /// just switched on when needed. The song and parameter are stored first because the score,
    /// star and favourite steps below read them from the properties.
    /// </summary>
    public void SetData(SongDataUnlockParameterPair row)
    {
        var song = row.SongData;
        var parameter = row.UnlockParameter;
        SongData = song;
        UnlockParameter = parameter;
        // Covers a row that is filled before Awake has cached the colours.
        if (_bandNameColorHex.Length == 0) CacheColorHtmlStrings();
        if (_songNameText is not null) _songNameText.Text = TitleText(song);
        _songCover?.Setup(song);
        UpdateScoreText();
        UpdateStars();
        var available = Availability.IsSongAvailable(song, parameter);
        _playButton?.SetActive(available);
        // Hidden first for every row, then shown again below if the song is locked, so a reused
        // row doesn't keep the button of the song before.
        _unlockButton?.SceneObject.SetActive(false);
        if (available) _starsHolder?.SetActive(true);
        else
        {
            if (_unlockButton is not null)
            {
                _unlockButton.SceneObject.SetActive(true);
                // Handed over before Setup, so that the button works with the same manager as the
                // row.
                _unlockButton._songAvailabilityManager = Availability;
                _unlockButton.Setup(song, parameter);
            }
            _starsHolder?.SetActive(false);
        }
        var ui = _difficultyUiParameters ?? SongVisualDifficultyUiParameters.Current;
        if (_difficultyText is not null) _difficultyText.Text = ui.GetLocalizedName(parameter.VisualDifficulty).ToUpper(CultureInfo.CurrentCulture);
        if (_difficultyBG is not null) _difficultyBG.Color = ui.GetColor(parameter.VisualDifficulty);
        var played = SongAvailabilityManager.HasSongBeenPlayed(song.ID);
        // A locked song gets no banner even if it was never played.
        _newSongBanner?.SetActive(!played && available);
        // Favourites are looked up by visual difficulty, while the best score and stars go by real
        // difficulty.
        _isFavorite = FavoriteSongs.IsSongFavorite(SongVisualDifficultyPair);
        RefreshFavoriteIcon();
    }

    public void UpdateScoreText()
    {
        if (_scoreValueText is null || SongData is null) return;
        // A song without a saved score shows a dash, which keeps it apart from a saved score of 0.
        // The number follows the player's culture; the markup around it does not.
        var score = SaveUtils.TryLoad<int>(SongAvailabilityManager.BestScoreAddress(SongData.ID, Difficulty), out var best)
            ? best.ToString("N0", CultureInfo.CurrentCulture)
            : "-";
        _scoreValueText.Text = string.Format(CultureInfo.InvariantCulture, Title, score, _bestScoreSizePercentage, _bestScoreColorHex, Localization.Get(_bestScoreLocalizationKey));
    }

    public void UpdateStars()
    {
        if (SongData is null) return;
        var thresholds = ScoreStarsParameters.GetScoreForStars();
        var stars = ScoreStarsParameters.GetStarsForPlayerBestScore(SongData.ID, Difficulty);
        // The shorter of the two lengths is the limit, so neither a missing image nor an extra one
        // causes an index error. With 2 stars, images 0 and 1 are lit and the rest are dimmed.
        for (var i = 0; i < Math.Min(_starImages.Length, thresholds.Count); i++)
        {
            var on = i < stars;
            _starImages[i].SpriteName = on ? _starEnabled : _starDisabled;
            _starImages[i].Color = on ? _starEnabledColor : _starDisabledColor;
        }
    }

    public void RefreshFavoriteIcon()
    {
        if (_favoriteIcon is not null) _favoriteIcon.Color = _isFavorite ? FavoriteSongs.FavoriteIconColorActive : FavoriteSongs.FavoriteIconColorInactive;
    }

    public void OnPlayButtonClicked() => SongSelectionController?.OnClickPlaySongButton(this);

    public void OnSongPreviewButtonClicked() => SongSelectionController?.PreviewSong(this);

    /// <summary>
    /// Flips the local state and redraws the icon from it without reading the favourites back. The
    /// state before the tap decides between removing and adding.
    /// </summary>
    public void OnFavoriteButtonClicked()
    {
        if (SongData is null) return;
        var was = _isFavorite;
        _isFavorite = !_isFavorite;
        if (was) FavoriteSongs.RemoveFavoriteSong(SongData, UnlockParameter);
        else FavoriteSongs.AddFavoriteSong(SongData, UnlockParameter);
        RefreshFavoriteIcon();
    }

    public void SetPreviewActive(bool active) => _songCover?.SetPreviewActive(active);
}

/// <summary>A row's cover: tapped, it previews the song; while it plays, its mark and sound icon say so.</summary>
public sealed class SongSelectionCover : Component
{
    public RawImage? _cover;
    public SceneObject? _activeCover;
    public UISprite? _soundIcon;
    public string _soundOnIcon = Engine.Styling.StyleSheet.Icons.SoundOn;
    public string _soundOffIcon = Engine.Styling.StyleSheet.Icons.SoundOff;
    public SceneObject? _newSongInGame;
    public bool _canShowNewSong = true;

    public event Action? OnClickedEvent;

    public bool IsPreviewActive { get; private set; }

    public void Setup(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        // A song without a cover clears the texture, so a reused row doesn't keep the previous
        // picture.
        if (_cover is not null) _cover.Texture = song.Cover?.Texture;
        _newSongInGame?.SetActive(song.IsNew && _canShowNewSong);
    }

    /// <summary>
    /// Changes only the look of the cover; starting and stopping the sound is up to the controller.
    /// </summary>
    public void SetPreviewActive(bool active)
    {
        IsPreviewActive = active;
        _activeCover?.SetActive(active);
        if (_soundIcon is not null) _soundIcon.SpriteName = active ? _soundOnIcon : _soundOffIcon;
    }

    public void OnClicked() => OnClickedEvent?.Invoke();
}

/// <summary>The screen's gold: counts to a new amount a moment after it changes.</summary>
public sealed class SongSelectionCurrency : Component
{
    public const float CountDuration = 0.6f, CountDelay = 0.8f;

    public UILabel? _hardCurrencyAmountText;

    /// <summary>
    /// The amount being counted to. Shown is what the label reads now, and the two differ while a
    /// count is waiting or running.
    /// </summary>
    private int _hardCurrencyAmount;
    private Routine? _count;

    public int Shown { get; private set; }

    /// <summary>
    /// The first amount appears at once, without a count; changes after that arrive through the
    /// event.
    /// </summary>
    protected override void Start()
    {
        _hardCurrencyAmount = ControlaOuro.Instance.ouroAtual;
        Show(_hardCurrencyAmount);
        ControlaOuro.Instance.OnUpdated += OnCurrencyUpdated;
    }

    protected override void OnDestroy()
    {
        // Asks whether the instance still exists before touching it, since it may be gone first
        // when everything is torn down.
        if (ControlaOuro.InstanceExists) ControlaOuro.Instance.OnUpdated -= OnCurrencyUpdated;
    }

    public void OnCurrencyUpdated(int newValue)
    {
        // An unchanged amount leaves a running count alone instead of restarting its delay.
        if (newValue == _hardCurrencyAmount) return;
        StopRoutine(_count);
        // Starts from the last target, not from the number on the label: if 100 to 150 is
        // interrupted by 170, the new count runs from 150 to 170. The old count is stopped first
        // so that two don't write to the label in turn.
        _count = StartRoutine(Count(_hardCurrencyAmount, newValue, CountDuration, CountDelay), nameof(Count));
        _hardCurrencyAmount = newValue;
    }

    /// <summary>
    /// Going from 100 to 200 in 0.6 seconds, the label reads 150 after 0.3 seconds of counting. A
    /// falling amount works the same way, as end - start is then negative.
    /// </summary>
    private IEnumerator Count(int start, int end, float duration, float delay)
    {
        yield return new WaitForSeconds(delay);
        var t = 0f;
        while (t < duration)
        {
            Show(start + (int)(Math.Clamp(t / duration, 0, 1) * (end - start)));
            yield return null;
            t += Time.DeltaTime;
        }
        // The loop ends once t reaches the duration, without having shown the last value, so the
        // exact amount is set here.
        Show(end);
    }

    private void Show(int value)
    {
        Shown = value;
        _hardCurrencyAmountText?.SetNumberText(value);
    }
}

/// <summary>A filter tab: taller, lit and with its own text colour while selected.</summary>
public class SongTab : Component
{
    public RectTransform? _rectTransform;
    public UISprite? _background;
    public UILabel? _text;
    public float _tabOnSizeY = 76;
    public float _tabOffSizeY = 62;
    public string _tabOnSprite = Engine.Styling.StyleSheet.Sprites.ButtonPrimary;
    public string _tabOffSprite = Engine.Styling.StyleSheet.Sprites.ButtonSecondary;
    public Color _tabOnTextColor = Color.White;
    public Color _tabOffTextColor = Color.FromHex("c2bce0");

    public int TabIndex { get; set; }

    public bool IsOn { get; private set; }

    /// <summary>
    /// Changes the height and keeps the width. It doesn't touch the other tabs; the controller
    /// switches those off.
    /// </summary>
    public virtual void SetEnabled(bool enabled)
    {
        IsOn = enabled;
        var rt = _rectTransform ?? (RectTransform)Transform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, enabled ? _tabOnSizeY : _tabOffSizeY);
        if (_background is not null) _background.SpriteName = enabled ? _tabOnSprite : _tabOffSprite;
        if (_text is not null) _text.Color = enabled ? _tabOnTextColor : _tabOffTextColor;
    }

    public virtual void OnClicked()
    {
    }
}

/// <summary>
/// Its fields are read in order of precedence when rows are filtered: Favorites first, then
/// AllDifficulties, and Difficulty only if both are false.
/// </summary>
public sealed class DifficultyTab : SongTab
{
    public bool AllDifficulties;
    public bool Favorites;
    public SongVisualDifficulty Difficulty;

    public event Action<DifficultyTab>? OnDifficultySelectedEvent;

    public override void OnClicked() => OnDifficultySelectedEvent?.Invoke(this);
}

public sealed class SongTypeTab : SongTab
{
    /// <summary>
    /// Eight slots for one line, such as "12 (star) out of 90 (star)". Slots 0 and 5 both take the
    /// number colour, and slots 2 and 7 the same sprite name, so the argument order in StarText
    /// must match.
    /// </summary>
    public const string StarsFormat = "<color=#{0}>{1} <sprite name=\"{2}\"> <color=#{3}>{4} <color=#{5}>{6} <sprite name=\"{7}\">";
    private static readonly CompositeFormat Stars = CompositeFormat.Parse(StarsFormat);

    public SongType SongType;
    public UILabel? _starsText;
    public string _outOfLocalizationKey = "songselect_out_of";
    public string _starSpriteName = Engine.Styling.StyleSheet.Icons.Star;
    public Color _starNumberColor = Color.FromHex("ffcd32");
    public Color _starTextColor = Color.White;

    public event Action<SongTypeTab>? OnSongTypeSelectedEvent;

    public override void OnClicked() => OnSongTypeSelectedEvent?.Invoke(this);

    public string StarText(int playerStarAmount, int maxStarAmount) => string.Format(CultureInfo.InvariantCulture, Stars,
        _starNumberColor.GetHex(), playerStarAmount, _starSpriteName, _starTextColor.GetHex(), Localization.Get(_outOfLocalizationKey),
        _starNumberColor.GetHex(), maxStarAmount, _starSpriteName);

    public void SetStarNumber(int playerStarAmount, int maxStarAmount)
    {
        if (_starsText is not null) _starsText.Text = StarText(playerStarAmount, maxStarAmount);
    }
}
