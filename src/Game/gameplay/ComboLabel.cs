using System.Numerics;
using System.Text;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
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
        _initialColor = _comboText.Color;
        _canvasGroup.Alpha = 0f;
    }

    public void SetCount(int count, NoteHitZone.Zone zone, bool animated)
    {
        _count = count;
        _text.Clear().Append("COMBO x").Append(count);
        _comboText.SetText(_text);
        ShowPerfectOrGood(zone);
        if (count == 1) Show(animated);
    }

    public void ShowPerfectOrGood(NoteHitZone.Zone zone)
    {
        bool perfect = zone == NoteHitZone.Zone.Perfect;
        _perfectOrGoodText.SetText(perfect ? "PERFECT" : "GOOD");
        _perfectOrGoodText.Color = perfect ? PerfectColor : GoodColor;
        _perfectOrGoodAnimator?.SetTrigger(AppearTrigger);
    }

    public void Show(bool animated) => FadeTo(1f, animated);

    public void Hide(bool animated) => FadeTo(0f, animated);

    private void FadeTo(float alpha, bool animated)
    {
        Tweens.Stop(_canvasGroup);
        if (animated) _canvasGroup.FadeTo(alpha, _fadeDuration).BoundTo(_canvasGroup);
        else _canvasGroup.Alpha = alpha;
    }

    public void ResetCount(bool animated)
    {
        _comboText.Color = _initialColor;
        Hide(animated);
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
        animator.Define(AppearTrigger,
            new AnimatorTrack(v => t.LocalScale = new Vector3(v, v, 1), 0.6f, 1f, 0f, 0.15f),
            new AnimatorTrack(v => label.Alpha = v, 1f, 1f, 0f, 0.3f),
            new AnimatorTrack(v => label.Alpha = v, 1f, 0f, 0.3f, 0.3f));
    }
}

/// <summary>The big spinning COMBO, MEGA and ULTRA letters.</summary>
public sealed class Combo : Component
{
    public const float LetterScale = 0.19f;

    public static Combo? Instance { get; private set; }

    public SceneObject comboC = null!, comboO = null!, comboM = null!, comboB = null!, comboO2 = null!;
    public SceneObject megaM = null!, megaE = null!, megaG = null!, megaA = null!;
    public SceneObject ultraU = null!, ultraL = null!, ultraT = null!, ultraR = null!, ultraA = null!;

    /// <summary>The scale a letter grows to; the letters are drawn large, so the phone's 0.19 is of a much bigger glyph.</summary>
    public float ShownScale = 1f;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    private Sequence? _combo, _mega, _ultra;

    protected override void Start()
    {
        // Hidden by scale rather than switched off: a label switched on or off mid-song re-subscribes and allocates.
        foreach (var l in All) l.Transform.LocalScale = Vector3.Zero;
        // Built once and replayed: a milestone mid-song makes nothing new.
        _combo = Word([comboC, comboO, comboM, comboB, comboO2]);
        _mega = Word([megaM, megaE, megaG, megaA]);
        _ultra = Word([ultraU, ultraL, ultraT, ultraR, ultraA]);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _combo?.Stop();
        _mega?.Stop();
        _ultra?.Stop();
    }

    private Sequence Word(SceneObject[] letters)
    {
        var seq = Tweens.Sequence().KeepAlive().BoundTo(this);
        for (int i = 0; i < letters.Length; i++)
        {
            var t = letters[i].Transform;
            float delay = i * 0.1f;
            seq.Insert(delay, t.RotateTo(new Vector3(0, 900, 0), 0.35f).From(Vector3.Zero).WithEase(Ease.OutBack));
            seq.Insert(delay, t.ScaleTo(new Vector3(ShownScale, ShownScale, 1), 0.2f).From(Vector3.Zero).WithEase(Ease.OutBack));
            seq.Insert(1f + delay, t.RotateTo(new Vector3(0, 1500, 0), 0.3f).From(new Vector3(0, 900, 0)).WithEase(Ease.InBack));
            seq.Insert(1f + delay, t.ScaleTo(Vector3.Zero, 0.3f).From(new Vector3(ShownScale, ShownScale, 1)).WithEase(Ease.InBack));
        }
        seq.Pause();
        return seq;
    }

    public void MostraCombo() => Play(_combo, comboC, comboO, comboM, comboB, comboO2);

    public void MostraMega() => Play(_mega, megaM, megaE, megaG, megaA, null);

    public void MostraUltra() => Play(_ultra, ultraU, ultraL, ultraT, ultraR, ultraA);

    private static void Play(Sequence? word, SceneObject a, SceneObject b, SceneObject c, SceneObject d, SceneObject? e)
    {
        if (word is null) return;
        foreach (var letter in (ReadOnlySpan<SceneObject?>)[a, b, c, d, e])
        {
            if (letter is null) continue;
            letter.Transform.LocalScale = Vector3.Zero;
        }
        word.Restart();
    }

    public SceneObject[] All => [comboC, comboO, comboM, comboB, comboO2, megaM, megaE, megaG, megaA, ultraU, ultraL, ultraT, ultraR, ultraA];
}
