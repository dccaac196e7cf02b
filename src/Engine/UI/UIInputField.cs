/*
 * Edits one line of text in a StringBuilder, with a single static reference naming the field that
 * has focus. While focused, Update applies the frame's characters, then its key presses, and
 * Refresh copies the result to the label and switches the placeholder before ValueChanged is
 * raised. UIInputCaret asks its field on each draw whether the caret shows and where.
 * UIProgressBar works apart from these: it clamps a value and writes it to a sprite's fill or
 * width.
 */
using System.Numerics;
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>The phone's on-screen keyboard; on the desktop the physical keyboard types and it never shows.</summary>
public static class OnScreenKeyboard
{
    public static bool IsSupported => false;
    public static bool IsVisible => false;
}

/// <summary>
/// A one-line text input: focused by a click or from code, it takes characters from the engine's queue, edits with
/// Backspace, Delete, arrows, Home and End, submits on Enter, holds a maximum length, shows a placeholder when empty
/// and a caret that blinks on real time.
/// </summary>
public sealed class UIInputField : Component, IPointerClickHandler
{
    /// <summary>
    /// Shared by all fields, so giving one focus takes it from the one before.
    /// </summary>
    private static UIInputField? _focused;
    private readonly StringBuilder _value = new();
    private readonly StringBuilder _shown = new();
    /// <summary>
    /// Index in UTF-16 units, from 0 to _value.Length; a character outside the basic plane takes
    /// two.
    /// </summary>
    private int _caret;
    private double _blinkStart;

    /// <summary>The label that shows the value.</summary>
    public UILabel? Label { get; set; }

    /// <summary>The label shown while the value is empty.</summary>
    public UILabel? Placeholder { get; set; }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Length of a whole blink in seconds, shown for the first half: at 0.85 the caret is on for
    /// 0.425 s and off for 0.425 s.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public Color CaretColor { get; set; } = Color.White;

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    /// <summary>
    /// A destroyed field counts as no focus, even while the static reference still holds it.
    /// </summary>
    public static UIInputField? Focused => _focused is { IsDestroyed: false } f ? f : null;

    public bool IsFocused => Focused == this;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _value.Length);
    }

    /// <summary>
    /// Setting cuts the text to the limit and pulls the caret back inside it, without raising
    /// ValueChanged; that event comes from typing.
    /// </summary>
    public string Value
    {
        get => _value.ToString();
        set
        {
            _value.Clear();
            _value.Append(value ?? "");
            if (CharacterLimit > 0 && _value.Length > CharacterLimit) _value.Length = CharacterLimit;
            _caret = Math.Min(_caret, _value.Length);
            Refresh();
        }
    }

    public void Focus()
    {
        _focused = this;
        _caret = _value.Length;
        _blinkStart = Time.RealtimeSinceStartupAsDouble;
        Refresh();
    }

    public void Unfocus()
    {
        // Tested because OnDisable calls this on fields without focus too, which must not take it
        // from another.
        if (_focused == this) _focused = null;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) => Focus();

    protected override void Awake()
    {
        // A click needs something to hit: the object's own widget, or else an added hit area.
        if (SceneObject.GetComponent<UIWidget>() is { } w) w.RaycastTarget = true;
        else SceneObject.AddComponent<BoxHitArea>();
    }

    protected override void Start() => Refresh();

    protected override void OnDisable() => Unfocus();

    protected override void Update()
    {
        if (!IsFocused) return;
        var changed = false;
        Span<char> buf = stackalloc char[2];
        foreach (var c in EngineRuntime.Current.Input.Chars)
        {
            // Control characters are not text; Backspace, Delete and Enter are handled as keys
            // below. Rune.IsValid also rejects surrogate values, on which the Rune constructor
            // would throw.
            if (c.Codepoint < 32 || c.Codepoint == 127 || !Rune.IsValid(c.Codepoint)) continue;
            var n = new Rune(c.Codepoint).EncodeToUtf16(buf);
            // A character goes in whole or not at all: with a limit of 5 and 4 units held, a
            // two-unit emoji is skipped but a later single letter still fits.
            if (CharacterLimit > 0 && _value.Length + n > CharacterLimit) continue;
            _value.Insert(_caret, buf[..n]);
            _caret += n;
            changed = true;
        }
        foreach (var k in EngineRuntime.Current.Input.KeyEvents)
        {
            if (!k.Down) continue;
            switch (k.Key)
            {
                case Key.Backspace when _caret > 0:
                    // A surrogate pair goes as one character, since removing just its low half
                    // would leave invalid text.
                    var back = _caret >= 2 && char.IsLowSurrogate(_value[_caret - 1]) && char.IsHighSurrogate(_value[_caret - 2]) ? 2 : 1;
                    _value.Remove(_caret - back, back);
                    _caret -= back;
                    changed = true;
                    break;
                case Key.Delete when _caret < _value.Length:
                    var fwd = _caret + 1 < _value.Length && char.IsHighSurrogate(_value[_caret]) ? 2 : 1;
                    _value.Remove(_caret, fwd);
                    changed = true;
                    break;
                case Key.Left:
                    _caret = Math.Max(0, _caret - 1);
                    break;
                case Key.Right:
                    _caret = Math.Min(_value.Length, _caret + 1);
                    break;
                case Key.Home:
                    _caret = 0;
                    break;
                case Key.End:
                    _caret = _value.Length;
                    break;
                case Key.Enter or Key.KeypadEnter:
                    // Focus is dropped before listeners run, so a listener can call Focus to keep
                    // typing.
                    Unfocus();
                    Raise(Submitted);
                    return;
            }
            // Restarts the blink, so the caret is visible right after a key press.
            _blinkStart = Time.RealtimeSinceStartupAsDouble;
        }
        if (changed)
        {
            Refresh();
            Raise(ValueChanged);
        }
    }

    /// <summary>
    /// A listener's exception is logged here, so it does not break off Update.
    /// </summary>
    private void Raise(Action<string>? handler)
    {
        if (handler is null) return;
        try { handler(_value.ToString()); }
        catch (Exception e) { Log.Exception(e, $"An input listener on {Name} failed"); }
    }

    /// <summary>Whether the caret is drawn at this moment of real time.</summary>
    public bool CaretVisible => IsFocused && ((Time.RealtimeSinceStartupAsDouble - _blinkStart) % CaretBlinkRate) < CaretBlinkRate / 2;

    private void Refresh()
    {
        if (Label is not null)
        {
            _shown.Clear();
            _shown.Append(_value);
            Label.SetText(_shown);
        }
        // The placeholder shows while the value is empty and the field is unfocused, so it goes
        // away on focus before anything is typed.
        if (Placeholder is not null) Placeholder.SceneObject.SetActive(_value.Length == 0 && !IsFocused);
    }

    /// <summary>Caret position in screen pixels (Y up) at the label's left edge plus the text before it.</summary>
    public Vector2 CaretScreenPosition()
    {
        if (Label is null) return Vector2.Zero;
        var rect = Label.RectTransform.ScreenRect;
        var s = UiScale.Current;
        // Takes the face at a whole pixel size, at least 1, rounded as the label rounds it, so
        // widths match the drawn glyphs.
        var face = Label.EffectiveFont.Face(Math.Max(1, (int)MathF.Round(Label.Size * s)));
        var before = face.MeasureWidth(Label.TextSpan[..Math.Min(_caret, Label.TextSpan.Length)]);
        var full = face.MeasureWidth(Label.TextSpan);
        var h = Label.Alignment is TextAlignment.Left or TextAlignment.TopLeft or TextAlignment.BottomLeft ? 0f
            : Label.Alignment is TextAlignment.Right or TextAlignment.TopRight or TextAlignment.BottomRight ? 1f : 0.5f;
        // Finds the text's left edge from the free width, then adds the text before the caret.
        // With X 100, width 200, centred text 80 wide and 30 before the caret: 100 + 120 * 0.5 +
        // 30 = 190.
        return new Vector2(rect.X + (rect.Width - full) * h + before, rect.Center.Y);
    }
}

/// <summary>Draws the caret of the input field on its object.</summary>
public sealed class UIInputCaret : UIWidget
{
    public UIInputField? Field { get; set; }

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (Field is not { CaretVisible: true, Label: { } label }) return;
        var p = Field.CaretScreenPosition();
        var h = label.Size * ctx.Scale;
        // The caret position is its middle with Y up, so half the height is added to reach the top
        // before converting to renderer coordinates.
        var top = ctx.ToRenderer(new Vector2(p.X, p.Y + h / 2));
        ctx.Renderer.DrawRect(new Rect(MathF.Round(top.X), MathF.Round(top.Y), MathF.Max(1, MathF.Round(2 * ctx.Scale)), h), ctx.Tint(Field.CaretColor));
    }
}

/// <summary>A value 0..1 shown by a foreground sprite's fill or by its width.</summary>
public sealed class UIProgressBar : Component
{
    private float _value;

    public UISprite? Foreground { get; set; }

    /// <summary>Full width of the foreground when the bar sizes it (no fill mode).</summary>
    public float FullWidth { get; set; } = -1;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            // NaN must go first: it passes through Clamp and equals nothing, so the test for no
            // change would not stop it.
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Apply();
            ValueChanged?.Invoke(v);
        }
    }

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Foreground is null) return;
        if (Foreground.Mode == SpriteDrawMode.Filled)
        {
            Foreground.FillAmount = _value;
            return;
        }
        // A negative FullWidth means not yet measured. It is taken once, before the first scaling;
        // reading it again later would shrink an already shrunk width. A width of 200 at value
        // 0.25 gives 50.
        if (FullWidth < 0) FullWidth = Foreground.Width;
        Foreground.Width = FullWidth * _value;
    }
}
