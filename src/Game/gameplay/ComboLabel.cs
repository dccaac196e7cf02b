/*
 * Shows combo feedback through two independent components. ComboLabel rewrites its count and flash
 * on SetCount, fades in when the count is 1, and fades out on ResetCount, which also decides
 * whether the break sound plays. Combo animates three big words from one clock: a Mostra call only
 * stamps a word's start time, and Update works out each letter's alpha and position from the time
 * since then. Both need their widget references before Start, which reads the text colour and the
 * letters' resting places.
 */
using System.Numerics;
using System.Text;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>The combo counter with its PERFECT or GOOD flash.</summary>
public sealed class ComboLabel : Component
{
    public const int BreakSoundCombo = 30;
    public const string AppearTrigger = "Appear";

    public CanvasGroup _canvasGroup = null!;
    public float _fadeDuration = 0.2f;
    public UILabel _comboText = null!;
    public AudioSource? _errorAudioSource;
    public UILabel _perfectOrGoodText = null!;
    public UIAnimator? _perfectOrGoodAnimator;
    public Color PerfectColor = Color.White;
    public Color GoodColor = Color.White;

    private readonly StringBuilder _text = new(16);
    private Color _initialColor = Color.White;
    private int _count;

    public int Count => _count;

    /// <summary>How many times the combo-break sound has played (tests and the benchmark read it).</summary>
    public int BreakSounds { get; private set; }

    protected override void Start()
    {
        _count = 0;
        // The colour the label has here is the one ResetCount returns to after SetComboColor.
        _initialColor = _comboText.Color;
        _canvasGroup.Alpha = 0f;
    }

    public void SetCount(int count, NoteHitZone.Zone zone, bool animated)
    {
        _count = count;
        _text.Clear().Append("COMBO x").Append(count);
        _comboText.SetText(_text);
        ShowPerfectOrGood(zone);
        // Only a count of exactly 1 fades the label in; a caller whose combo begins higher has to
        // call Show itself.
        if (count == 1) Show(animated);
    }

    public void ShowPerfectOrGood(NoteHitZone.Zone zone)
    {
        // Any zone other than Perfect reads as GOOD.
        bool perfect = zone == NoteHitZone.Zone.Perfect;
        _perfectOrGoodText.SetText(perfect ? "PERFECT" : "GOOD");
        _perfectOrGoodText.Color = perfect ? PerfectColor : GoodColor;
        _perfectOrGoodAnimator?.SetTrigger(AppearTrigger);
    }

    public void Show(bool animated) => FadeTo(1f, animated);

    public void Hide(bool animated) => FadeTo(0f, animated);

    private void FadeTo(float alpha, bool animated)
    {
        // A fade still running would go on writing alpha over the new target or the value set at
        // once.
        Tweens.Stop(_canvasGroup);
        if (animated) _canvasGroup.FadeTo(alpha, _fadeDuration).BoundTo(_canvasGroup);
        else _canvasGroup.Alpha = alpha;
    }

    public void ResetCount(bool animated)
    {
        _comboText.Color = _initialColor;
        Hide(animated);
        // Tested before the count is cleared: 29 ends silently, 30 plays. A second reset in a row
        // finds 0 and stays silent. BreakSounds goes up even when no audio source is set.
        if (_count >= BreakSoundCombo)
        {
            BreakSounds++;
            _errorAudioSource?.Play();
        }
        _count = 0;
    }

    public void SetComboColor(Color color) => _comboText.Color = color;

    /// <summary>The flash grows in and fades away again.</summary>
    public static void DefineAppear(UIAnimator animator, UILabel label)
    {
        var t = label.Transform;
        // Two tracks share the alpha in turn: the first holds it at 1 from 0 to 0.3, the second
        // takes it from 1 to 0 between 0.3 and 0.6. The scale grows from 0.6 to 1 within the first
        // 0.15.
        animator.Define(AppearTrigger,
            new AnimatorTrack(v => t.LocalScale = new Vector3(v, v, 1), 0.6f, 1f, 0f, 0.15f),
            new AnimatorTrack(v => label.Alpha = v, 1f, 1f, 0f, 0.3f),
            new AnimatorTrack(v => label.Alpha = v, 1f, 0f, 0.3f, 0.3f));
    }
}

/// <summary>
/// The big COMBO, MEGA and ULTRA letters: each comes in after the one before it, stays a second and goes again.
/// Labels are drawn at their font size whatever their scale, so they come and go by alpha and a short drop.
/// </summary>
public sealed class Combo : Component
{
    /// <summary>
    /// HoldUntil counts from the letter's own start, not from the end of its entrance: a letter
    /// moves in until 0.35, rests until 1 and is gone at 1.3.
    /// </summary>
    public const float LetterDelay = 0.1f, InDuration = 0.35f, HoldUntil = 1f, OutDuration = 0.3f, Drop = 40f;

    public static Combo? Instance { get; private set; }

    public SceneObject comboC = null!, comboO = null!, comboM = null!, comboB = null!, comboO2 = null!;
    public SceneObject megaM = null!, megaE = null!, megaG = null!, megaA = null!;
    public SceneObject ultraU = null!, ultraL = null!, ultraT = null!, ultraR = null!, ultraA = null!;

    private UILabel[][] _words = [];
    private Vector2[][] _rest = [];
    /// <summary>
    /// Clock time at which each word was started, in the order of _words. -1 means not showing,
    /// since 0 is a valid start.
    /// </summary>
    private readonly float[] _shownAt = [-1f, -1f, -1f];
    private float _clock;

    protected override void Awake()
    {
        // The first live instance stays; a later one destroys its own scene object.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the instance that stays.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        _words =
        [
            Labels(comboC, comboO, comboM, comboB, comboO2),
            Labels(megaM, megaE, megaG, megaA),
            Labels(ultraU, ultraL, ultraT, ultraR, ultraA),
        ];
        _rest = new Vector2[_words.Length][];
        for (int w = 0; w < _words.Length; w++)
        {
            _rest[w] = new Vector2[_words[w].Length];
            for (int i = 0; i < _words[w].Length; i++)
            {
                // Read before Update moves any letter, as later positions are offsets from this
                // one.
                _rest[w][i] = _words[w][i].RectTransform.AnchoredPosition;
                // Drawn once, unseen, before the song: the first draw of a face this large uploads its glyph atlas.
                _words[w][i].Alpha = WarmAlpha;
            }
        }
    }

    private static UILabel[] Labels(params SceneObject[] letters) =>
        Array.ConvertAll(letters, l => l.GetComponent<UILabel>()!);

    public SceneObject[] All => [comboC, comboO, comboM, comboB, comboO2, megaM, megaE, megaG, megaA, ultraU, ultraL, ultraT, ultraR, ultraA];

    /// <summary>Whether any letter of the word (0 COMBO, 1 MEGA, 2 ULTRA) shows now.</summary>
    public bool IsShowing(int word) => _shownAt[word] >= 0;

    public void MostraCombo() => Show(0);

    public void MostraMega() => Show(1);

    public void MostraUltra() => Show(2);

    /// <summary>
    /// Calling it again while the word shows restarts that word; the other words run on.
    /// </summary>
    private void Show(int word) => _shownAt[word] = _clock;

    private const float WarmAlpha = 0.002f;
    private int _warmFrames = 2;

    protected override void Update()
    {
        // On the second Update the letters still at WarmAlpha go to 0. The comparison spares
        // letters of a word already started, whose alpha Place has set.
        if (_warmFrames > 0 && --_warmFrames == 0)
            foreach (var word in _words)
                foreach (var l in word)
                    if (l.Alpha == WarmAlpha) l.Alpha = 0f;
        _clock += Time.DeltaTime;
        for (int w = 0; w < _words.Length; w++)
        {
            if (_shownAt[w] < 0) continue;
            float since = _clock - _shownAt[w];
            var letters = _words[w];
            // Letter i runs the same course i * 0.1 later, so the fifth starts at 0.4.
            for (int i = 0; i < letters.Length; i++) Place(letters[i], _rest[w][i], since - i * LetterDelay);
            // Ends only after the last letter is out: with five letters that one finishes at 0.4 +
            // 1.3 = 1.7 and the word is released past 1.8, by when Place has set every letter to
            // alpha 0.
            if (since > HoldUntil + OutDuration + letters.Length * LetterDelay) _shownAt[w] = -1f;
        }
    }

    private static void Place(UILabel letter, Vector2 rest, float t)
    {
        float alpha, drop;
        // t is zero or negative while a letter waits its turn, so it stays unseen at the full 40
        // offset. On entry alpha is full at 0.2, before the movement ends at 0.35, and OutBack
        // carries the letter slightly past its rest before it settles.
        if (t <= 0f) (alpha, drop) = (0f, 1f);
        else if (t < InDuration) (alpha, drop) = (Math.Clamp(t / 0.2f, 0f, 1f), 1f - Easing.Evaluate(Ease.OutBack, t / InDuration));
        else if (t < HoldUntil) (alpha, drop) = (1f, 0f);
        else if (t < HoldUntil + OutDuration)
        {
            // k runs from 0 to 1 over the exit: at t = 1.15 it is 0.5 and alpha is 0.5. The offset
            // ends at -40, on the other side of the rest from where the letter came in.
            float k = (t - HoldUntil) / OutDuration;
            (alpha, drop) = (1f - k, -Easing.Evaluate(Ease.InBack, k));
        }
        else (alpha, drop) = (0f, 0f);
        letter.Alpha = alpha;
        var at = new Vector2(rest.X, rest.Y + drop * Drop);
        if (letter.RectTransform.AnchoredPosition != at) letter.RectTransform.AnchoredPosition = at;
    }
}
