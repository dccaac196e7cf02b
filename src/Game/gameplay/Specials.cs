/*
 * Runs the specials of a match: the player's pedal and pro help, and the icons for those the
 * opponent used. The pedal and pro-help controllers each hold a use count, spend from it on
 * activation and mirror it on an ActivateSpecialButton. The pedal then runs a routine that steps a
 * SpecialTimer, drives the ring's fill and announces start and end through
 * OnSpecialStateChangedEvent. Pro help acts at once through GuitarGameplay and floats the gain on
 * a label. Opponent icons are laid out in a row from a hidden template.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>A special's on-screen button: its icon, the uses left, and the grow-in and shrink-away.</summary>
public sealed class ActivateSpecialButton : Component
{
    public CanvasGroup _canvasGroup = null!;
    public UILabel _quantityText = null!;
    public UIButton _button = null!;
    public UISprite _icon = null!;
    public float ShowAnimationDuration = 0.5f;

    public bool IsInteractable
    {
        get => _button.Interactable;
        set => _button.Interactable = value;
    }

    /// <summary>On screen: active and grown in (a key acts only on a button the player can see).</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy && Transform.LocalScale.X > 0.01f;

    public void Show(bool animated) => ScaleTo(1f, animated);

    public void Hide(bool animated) => ScaleTo(0f, animated);

    private void ScaleTo(float scale, bool animated)
    {
        // A running tween is stopped first, so the latest Show or Hide wins instead of two tweens
        // fighting over the scale.
        Tweens.Stop(Transform);
        // Labels keep their font size under a scale, so the count goes with the button by alpha.
        _quantityText.Alpha = scale;
        // OutBack overshoots slightly on the way in, and InBack pulls back before shrinking.
        // Without animation the scale is set at once, so IsShown is right immediately.
        if (animated) Transform.ScaleTo(new Vector3(scale, scale, 1), ShowAnimationDuration).WithEase(scale > 0 ? Ease.OutBack : Ease.InBack).BoundTo(Transform);
        else Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    public void SetQuantity(int quantity)
    {
        // At 0 or less the count is hidden and the button dims to half alpha. Interactable is left
        // alone, so the controllers check their own count before acting.
        bool any = quantity > 0;
        _quantityText.SceneObject.SetActive(any);
        if (any) _quantityText.SetNumberText(quantity, "x");
        _canvasGroup.Alpha = any ? 1f : 0.5f;
    }

    public void SetIcon(string? sprite) => _icon.SpriteName = sprite;
}

/// <summary>The pedal: doubles every award for a time set by the band's pedal, once per song.</summary>
public sealed class PedalController : Component
{
    public const string PedalEmUsoTag = "PedalEmUso";
    public const string PedalTempoTag = "PedalTempo";

    public ActivateSpecialButton _specialButton = null!;
    public UISprite _radialFilling = null!;
    public UIParticles[] _particles = [];
    public string[] _pedalSprites = [];
    public AudioSource[] _activateSfx = [];

    private readonly SpecialTimer _timer = new();
    private int _usableQuantity = 1;
    private Routine? _specialCoroutine;
    /// <summary>
    /// Holds the ring animation and the particles. The pedal's time is held separately, by
    /// GuitarGameplay.IsPaused in the routine.
    /// </summary>
    private bool _paused;

    // The ring grows in and shrinks away on its own clock rather than by tweens, so a pedal mid-song makes nothing new.
    private float _ringFrom, _ringTo, _ringElapsed, _ringDuration;
    private Ease _ringEase = Ease.InBack;
    /// <summary>
    /// Set when the ring is closing, so the fill is emptied after it has shrunk away and not while
    /// it is still visible.
    /// </summary>
    private bool _ringClearsFill;

    public float SpecialDuration { get; set; }
    public bool IsActive { get; private set; }
    public bool CanUsePedal => _usableQuantity > 0;
    public int UsableQuantity => _usableQuantity;
    public float TimeRemaining => _timer.Remaining;
    public int PedalId { get; private set; } = 1;

    public event Action<bool>? OnSpecialStateChangedEvent;

    protected override void Start()
    {
        // Song skips reach the pedal through this static hook, which belongs to whichever
        // controller started last.
        SongPlayer.PedalFastForward = FastForward;
        LoadPedal();
        _radialFilling.Transform.LocalScale = new Vector3(0, 0, 1);
        _radialFilling.FillAmount = 0f;
        _specialButton.SetQuantity(_usableQuantity);
    }

    protected override void OnDestroy()
    {
        // Delegates are equal when target and method match, so this clears the hook only if it
        // still points at this controller and leaves a newer one's in place.
        if (SongPlayer.PedalFastForward == FastForward) SongPlayer.PedalFastForward = null;
    }

    private void AnimateRing(float to, bool clearFill)
    {
        // Starting from the current scale lets a closing ring take over smoothly from one that is
        // still opening.
        _ringFrom = _radialFilling.Transform.LocalScale.X;
        _ringTo = to;
        _ringElapsed = 0f;
        _ringDuration = _specialButton.ShowAnimationDuration;
        _ringEase = Ease.InBack;
        _ringClearsFill = clearFill;
    }

    public float RingScale => _radialFilling.Transform.LocalScale.X;

    protected override void Update()
    {
        // A duration of 0 marks the ring as idle, and Update sets it back to 0 once the target
        // scale is reached.
        if (_ringDuration <= 0f || _paused) return;
        _ringElapsed += Time.DeltaTime;
        float k = Math.Clamp(_ringElapsed / _ringDuration, 0f, 1f);
        float v = _ringFrom + (_ringTo - _ringFrom) * Easing.Evaluate(_ringEase, k);
        _radialFilling.Transform.LocalScale = new Vector3(v, v, 1);
        if (k < 1f) return;
        _ringDuration = 0f;
        if (_ringClearsFill) _radialFilling.FillAmount = 0f;
    }

    /// <summary>
    /// A save without the pedal in use is repaired by the next start's load check; this song plays with the starting
    /// pedal rather than reopening the scene mid-match and rolling the player back to the last backup.
    /// </summary>
    private void LoadPedal()
    {
        // These defaults stay in force for whichever value is not saved. The time is stored per
        // pedal, under the tag with the id appended, so the id must be read first.
        int id = 1;
        float tempo = SpecialTimer.StartingPedalTime;
        if (SaveUtils.TryLoad<int>(SaveFiles.Band.Tag(PedalEmUsoTag), out var saved)) id = saved;
        else Log.Warning("NAO EXISTE TAG PEDALEMUSO NO PEDALCONTROLLER; the starting pedal is used for this song");
        if (SaveUtils.TryLoad<float>(SaveFiles.Band.Tag(PedalTempoTag + id), out var t)) tempo = t;
        else Log.Warning($"NAO EXISTE TAG PEDALTEMPO{id} NO PEDALCONTROLLER; the pedal lasts {SpecialTimer.DurationFor(tempo)} s");
        PedalId = id;
        SpecialDuration = SpecialTimer.DurationFor(tempo);
        _specialButton.SetIcon(SpriteFor(_pedalSprites, id));
    }

    /// <summary>
    /// Ids start at 1: with three sprites, id 2 gives sprites[1], while id 0 or 5 falls back to
    /// sprites[0]. An empty array gives null.
    /// </summary>
    public static string? SpriteFor(string[] sprites, int pedalId) =>
        sprites.Length == 0 ? null : pedalId >= 1 && pedalId <= sprites.Length ? sprites[pedalId - 1] : sprites[0];

    public void Bullet()
    {
        if (_usableQuantity <= 0) return;
        // Using the pedal while its lesson is open also completes the lesson: pausing is allowed
        // again and the lesson is removed.
        if (TutorialGP.Instance is { tutorial: 4, IsPedalLessonOpen: true } lesson)
        {
            if (GuitarGameplay.Instance is { } g) g.podePausar = true;
            lesson.RemoveTutorial3();
        }
        // The use is spent before the routine starts, so with the starting count of 1 a second
        // call returns at the guard above.
        _usableQuantity--;
        _specialButton.SetQuantity(_usableQuantity);
        _specialCoroutine = StartRoutine(Special(), "Special");
    }

    private IEnumerator Special()
    {
        IsActive = true;
        _specialButton.IsInteractable = false;
        foreach (var p in _particles) p.Play();
        foreach (var s in _activateSfx) s.Play();
        // The ring starts full but at scale 0, then grows while the timer drains its fill.
        _radialFilling.FillAmount = 1f;
        _radialFilling.Transform.LocalScale = new Vector3(0, 0, 1);
        AnimateRing(1f, clearFill: false);
        // Listeners hear true here and false from StopSpecial, which handles both a normal end and
        // an early stop.
        OnSpecialStateChangedEvent?.Invoke(true);
        _timer.Start(SpecialDuration);
        while (true)
        {
            yield return null;
            // The timer is told about the pause rather than the loop skipping frames, and a true
            // result means the time has run out.
            if (_timer.Step(Time.DeltaTime, GuitarGameplay.IsPaused))
            {
                // The handle is cleared first because StopSpecial stops any routine it still finds
                // there, which here would be the one now running.
                _specialCoroutine = null;
                StopSpecial();
                yield break;
            }
            _radialFilling.FillAmount = _timer.Fill;
        }
    }

    /// <summary>Ends the special; the event goes out even when none was running, so scoring is back to normal.</summary>
    public void StopSpecial()
    {
        IsActive = false;
        _timer.Stop();
        foreach (var p in _particles) p.Stop();
        AnimateRing(0f, clearFill: true);
        OnSpecialStateChangedEvent?.Invoke(false);
        // Reached with a handle when the special is cut short from outside, for example by
        // FastForward; the routine must be stopped or it would go on stepping the timer.
        if (_specialCoroutine is { } r)
        {
            _specialCoroutine = null;
            StopRoutine(r);
        }
    }

    public void FastForward(float time)
    {
        // A skip that uses up the remaining time ends the special now instead of waiting for the
        // routine's next step.
        if (_timer.FastForward(time)) StopSpecial();
    }

    public void SetPaused(bool paused)
    {
        // The flag is stored even with no special active, because the ring may still be shrinking
        // after one. Particles are touched only during a special, so resuming does not start them
        // for an unused pedal.
        _paused = paused;
        if (!IsActive) return;
        foreach (var p in _particles)
        {
            if (paused) p.Pause();
            else p.Play();
        }
    }

    public bool IsPausedByGame => _paused;
}

/// <summary>Pro help: hits every note on screen perfectly, once per song, for one saved charge.</summary>
public sealed class ProHelpController : Component
{
    public ActivateSpecialButton _specialButton = null!;
    public GuitarGameplay _gameplay = null!;
    public UILabel _valor = null!;
    public AudioSource? _activateSfx;

    private int _usableQuantity = 1;

    public bool CanUseProHelp => _usableQuantity > 0;
    public int UsableQuantity => _usableQuantity;

    protected override void Start()
    {
        // However many charges are saved, a song allows one use: 5 saved gives 1, and 0 or a
        // missing save gives 0.
        _usableQuantity = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.ProHelp), 0) > 0 ? 1 : 0;
        _specialButton.SetQuantity(_usableQuantity);
        _valor.Alpha = 0f;
    }

    public void AjudaPro()
    {
        if (_usableQuantity <= 0) return;
        // The help is applied before ShowGain reads ganhoProHelp, so the label shows the value as
        // it stands after the hit.
        _gameplay.AjudaProfissional();
        _gameplay.Visuals?.StringFlare.Play();
        _usableQuantity--;
        _specialButton.SetQuantity(_usableQuantity);
        ShowGain();
        _activateSfx?.Play();
    }

    /// <summary>The pro-help lesson grants one use and shows the button.</summary>
    public void ShowTutorial()
    {
        // Sets the count directly without looking at the save, so the lesson works for a player
        // with no charges.
        _usableQuantity = 1;
        _specialButton.SetQuantity(1);
        _specialButton.Show(true);
    }

    private void ShowGain()
    {
        _valor.SetNumberText(_gameplay.ganhoProHelp, "+");
        var t = _valor.Transform;
        // Tweens on the transform and on the label are separate targets, so both are stopped
        // before the new run.
        Tweens.Stop(t);
        Tweens.Stop(_valor);
        var start = t.LocalPosition;
        t.LocalScale = new Vector3(0, 0, 1);
        _valor.Alpha = 1f;
        t.ScaleTo(new Vector3(1, 1, 1), 0.4f).WithEase(Ease.OutBack).BoundTo(t);
        // The move takes 1.5 s, and the fade waits 0.8 s and lasts 0.7 s, so both end together.
        // The label is then put back at its start, ready for another run.
        t.MoveLocalTo(start + new Vector3(0, 20, 0), 1.5f).WithEase(Ease.OutBack).BoundTo(t)
            .OnCompleted(() => t.LocalPosition = start);
        _valor.FadeTo(0f, 0.7f).WithDelay(0.8f).BoundTo(_valor);
    }
}

/// <summary>The icons of the opponent's recorded specials, shown at the moments they were used.</summary>
public sealed class OpponentSpecialController : Component
{
    public UISprite _template = null!;
    public string _proHelpSprite = "";
    public string[] _pedalSprites = [];

    private readonly List<SceneObject> _icons = [];

    public int IconCount => _icons.Count;
    public IReadOnlyList<SceneObject> Icons => _icons;

    /// <summary>
    /// The template is kept for its layout and colour only and is not shown itself.
    /// </summary>
    protected override void Start() => _template.SceneObject.SetActive(false);

    public void ShowPedal(int pedalStartingAt1, bool animated) =>
        Show(PedalController.SpriteFor(_pedalSprites, pedalStartingAt1), animated);

    public void ShowProHelp(bool animated) => Show(_proHelpSprite, animated);

    public void Clear()
    {
        // Emptying the list also resets the row, since Show places each icon by the current count.
        foreach (var icon in _icons) SceneObject.Destroy(icon);
        _icons.Clear();
    }

    private void Show(string? sprite, bool animated)
    {
        var icon = UIWidget.Create<UISprite>("Icon" + _icons.Count, SceneObject);
        var rt = icon.RectTransform;
        var template = _template.RectTransform;
        rt.AnchorMin = template.AnchorMin;
        rt.AnchorMax = template.AnchorMax;
        rt.Pivot = template.Pivot;
        rt.SizeDelta = template.SizeDelta;
        // Each icon sits one template width plus an 8-unit gap after the last: with a width of 60,
        // the third icon (count 2) is offset by 136. The icon is added to the list afterwards, so
        // the first one lands exactly on the template.
        rt.AnchoredPosition = template.AnchoredPosition + new Vector2(_icons.Count * (template.SizeDelta.X + 8f), 0);
        icon.SpriteName = sprite;
        icon.Color = _template.Color;
        _icons.Add(icon.SceneObject);
        if (!animated) return;
        // The icon starts at scale 0 and pops in; without animation it keeps the scale it was
        // created with.
        icon.Transform.LocalScale = new Vector3(0, 0, 1);
        icon.Transform.ScaleTo(new Vector3(1, 1, 1), 0.35f).WithEase(Ease.OutBack).BoundTo(icon.Transform);
    }
}
