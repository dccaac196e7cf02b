/*
 * Shows a song card that opens by growing in height and alpha together and closes the same way.
 * Build lays out the widgets and stores them in the component's fields, and the two Setup
 * overloads fill in song data and difficulty separately. Show and Hide either jump straight to the
 * end state or start a run through Animate, which Update then advances frame by frame. Apply turns
 * the single openness value into both height and alpha, so the two stay in step. Awake has to
 * record the full size before Apply is used.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>The song's banner before the count-in: cover, name, band and difficulty, grown in and faded out.</summary>
public sealed class SongNameBanner : Component
{
    public const string OpeningSound = "audio/gameplay/abertura.ogg";

    public RawImage? _songCoverImage;
    public UILabel? _nameText;
    public UILabel? _bandText;
    public UILabel[] _dailyBattleTexts = [];
    public SongVisualDifficultyUiParameters _difficultyUiParameters = SongVisualDifficultyUiParameters.Current;
    public UISprite? _difficultyBackground;
    public UILabel? _difficultyText;
    public CanvasGroup _canvasGroup = null!;
    public float AnimationDuration = 0.7f;

    private Vector2 _initialSizeDelta;
    private RectTransform _rectTransform = null!;
    /// <summary>
    /// A negative _elapsed means no run is in progress; 0 or more is the seconds since the current
    /// run began.
    /// </summary>
    private float _from, _to, _elapsed = -1f;
    /// <summary>
    /// Tells Update to switch the object off when the run ends. Show clears it, so a Show that
    /// interrupts a closing run does not end with the banner inactive.
    /// </summary>
    private bool _hideWhenDone;

    public bool IsAnimating => _elapsed >= 0f;

    /// <summary>0 collapsed and transparent … 1 at full size and opaque.</summary>
    public float Openness { get; private set; }

    public static SongNameBanner Build(SceneObject screen)
    {
        var panel = ShellUi.PlaceCentred<UISprite>("SongNameBanner", screen, 250, 600, 190);
        panel.SpriteName = StyleSheet.Sprites.Card;
        panel.Mode = SpriteDrawMode.Sliced;
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the position names the card's centre, so half of the 190
        // height (95) is added to the 250 offset. The centred pivot also makes the card open from
        // its middle line.
        panel.RectTransform.AnchoredPosition = new Vector2(0, -250 - 95);
        var o = panel.SceneObject;
        var banner = o.AddComponent<SongNameBanner>();
        banner._canvasGroup = o.AddComponent<CanvasGroup>();
        var cover = ShellUi.Place<RawImage>("Cover", o, new Rect(20, 20, 150, 150));
        banner._songCoverImage = cover;
        var name = ShellUi.Label(ShellUi.Place<UILabel>("Name", o, new Rect(190, 18, 390, 60)), StyleSheet.TypeScale.Title, Color.White);
        name.Alignment = TextAlignment.Left;
        name.Wrap = false;
        name.Overflow = TextOverflow.Shrink;
        name.OutlineColor = Color.Black;
        var band = ShellUi.Label(ShellUi.Place<UILabel>("Band", o, new Rect(190, 78, 390, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        band.Alignment = TextAlignment.Left;
        band.Wrap = false;
        band.Overflow = TextOverflow.Shrink;
        var daily = ShellUi.Label(ShellUi.Place<UILabel>("DailyEvent", o, new Rect(400, 130, 180, 40)), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold);
        daily.LocalizationKey = "banner_daily_event";
        var difficulty = ShellUi.Place<UISprite>("Difficulty", o, new Rect(190, 130, 190, 40));
        difficulty.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        difficulty.Mode = SpriteDrawMode.Sliced;
        var difficultyText = ShellUi.Label(ShellUi.Fill<UILabel>("Label", difficulty.SceneObject), StyleSheet.TypeScale.Caption, Color.White);
        difficultyText.OutlineColor = Color.Black;
        banner._nameText = name;
        banner._bandText = band;
        banner._dailyBattleTexts = [daily];
        banner._difficultyBackground = difficulty;
        banner._difficultyText = difficultyText;
        return banner;
    }

    protected override void Awake()
    {
        // The laid-out size is kept as the 100% reference, because Apply overwrites SizeDelta and
        // the full height could not be read back from it later.
        _rectTransform = (RectTransform)Transform;
        _initialSizeDelta = _rectTransform.SizeDelta;
    }

    protected override void Start()
    {
        // With no game state or no current song the labels stay untouched. Difficulty is not set
        // here and needs the other Setup.
        if (VariaveisDeJogo.Instance is { CurrentSong: { } song }) Setup(song);
    }

    public void Setup(SongData song)
    {
        // Missing data clears the widget rather than keeping the previous song's: no cover gives a
        // null texture, and a null name or band gives empty text.
        if (_songCoverImage is { } cover) cover.Texture = song.Cover?.Texture;
        if (_nameText is { } name) name.Text = song.Name ?? "";
        if (_bandText is { } band) band.Text = song.Band ?? "";
        bool daily = VariaveisDeJogo.Instance?.CurrentGameMode == VariaveisDeJogo.GameMode.DailyMissions;
        foreach (var t in _dailyBattleTexts) t.SceneObject.SetActive(daily);
    }

    public void Setup(SongVisualDifficulty difficulty)
    {
        var p = _difficultyUiParameters;
        // Any value other than Pro or Legend is shown as Novice.
        var (key, colour) = difficulty switch
        {
            SongVisualDifficulty.Pro => (p.ProLocalizationKey, p.ProColor),
            SongVisualDifficulty.Legend => (p.LegendLocalizationKey, p.LegendColor),
            _ => (p.NoviceLocalizationKey, p.NoviceColor),
        };
        if (_difficultyText is { } text) text.LocalizationKey = key;
        if (_difficultyBackground is { } background) background.Color = colour;
    }

    public void Show(bool animated)
    {
        SceneObject.SetActive(true);
        _hideWhenDone = false;
        if (!animated)
        {
            _elapsed = -1f;
            Apply(1f);
            return;
        }
        // An animated Show begins at 0 even if the banner is already partly open.
        Animate(0f, 1f);
    }

    public void Hide(bool animated)
    {
        if (!animated)
        {
            _elapsed = -1f;
            SceneObject.SetActive(false);
            return;
        }
        _hideWhenDone = true;
        // Closing starts from the current openness, so hiding at 0.6 shrinks from 0.6 instead of
        // jumping to full size first.
        Animate(Openness, 0f);
    }

    private void Animate(float from, float to)
    {
        _from = from;
        _to = to;
        _elapsed = 0f;
        // The starting state is applied at once, so the old size is not left standing until the
        // next Update.
        Apply(from);
    }

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.DeltaTime;
        // A duration of 0 or less gives k = 1, which finishes the run in its first Update. With
        // 0.7 s, 0.35 s elapsed gives k = 0.5; OutSine makes that about 0.71, so a 190-high card
        // opening from 0 stands about 134 high.
        float k = AnimationDuration > 0 ? Math.Clamp(_elapsed / AnimationDuration, 0f, 1f) : 1f;
        Apply(_from + (_to - _from) * Easing.Evaluate(Ease.OutSine, k));
        if (k < 1f) return;
        // The run is marked finished before the object is switched off, so IsAnimating is already
        // false for a hidden banner.
        _elapsed = -1f;
        if (_hideWhenDone) SceneObject.SetActive(false);
    }

    private void Apply(float openness)
    {
        Openness = openness;
        _rectTransform.SizeDelta = new Vector2(_initialSizeDelta.X, _initialSizeDelta.Y * openness);
        _canvasGroup.Alpha = openness;
    }
}
