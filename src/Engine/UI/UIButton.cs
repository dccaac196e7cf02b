/*
 * Turns pointer events into hovered and pressed flags, and those flags into a colour and sprite on
 * a target widget. Pointer handlers, colour setters and Interactable each change their state first
 * and then call ApplyLook, which works the whole look out afresh. Awake picks the target and the
 * fallback sprite before the first look is applied. Clicks pass through to listeners without
 * touching the flags.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.UI;

/// <summary>
/// A button: its target widget takes the normal, hover, pressed or disabled look; clicks run <see cref="Clicked"/>
/// while it is interactable. Pointer down and up are raised too, for buttons that act while held.
/// </summary>
public sealed class UIButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>The widget whose colour or sprite shows the state; the widget on this object when not set.</summary>
    public UIWidget? Target { get; set; }

    private Color _normalColor = Color.White;

    public Color NormalColor
    {
        get => _normalColor;
        set
        {
            _normalColor = value;
            ApplyLook();
        }
    }

    private Color _hoverColor = new(0.92f, 0.92f, 0.92f);

    public Color HoverColor
    {
        get => _hoverColor;
        set
        {
            _hoverColor = value;
            ApplyLook();
        }
    }

    private Color _pressedColor = new(0.75f, 0.75f, 0.75f);

    public Color PressedColor
    {
        get => _pressedColor;
        set
        {
            _pressedColor = value;
            ApplyLook();
        }
    }

    private Color _disabledColor = new(0.5f, 0.5f, 0.5f, 0.8f);

    public Color DisabledColor
    {
        get => _disabledColor;
        set
        {
            _disabledColor = value;
            ApplyLook();
        }
    }


    /// <summary>
    /// These four are read when ApplyLook runs, so a new name shows at the next state or colour
    /// change.
    /// </summary>
    public string? NormalSprite { get; set; }
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    public event Action? Clicked;
    public event Action? PointerDown;
    public event Action? PointerUp;

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            // Drops a held press, so the pointer up that follows finds none and does not raise
            // PointerUp.
            if (!value) _pressed = false;
            ApplyLook();
        }
    }

    protected override void Awake()
    {
        Target ??= SceneObject.GetComponent<UIWidget>();
        // The target catches the pointer itself unless a BoxHitArea on the object defines the
        // area.
        if (SceneObject.GetComponent<BoxHitArea>() is null && Target is { } t) t.RaycastTarget = true;
        // Keeps the sprite the target starts with, so the look can return to it after a hover or
        // press.
        if (Target is UISprite s) NormalSprite ??= s.SpriteName;
        ApplyLook();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyLook();
    }

    public void OnPointerExit(PointerEventData e)
    {
        // The press is left alone: dragging off the button keeps the pressed look until pointer
        // up.
        _hovered = false;
        ApplyLook();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        _pressed = true;
        ApplyLook();
        PointerDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Read before clearing, so PointerUp is raised just for a press that OnPointerDown
        // accepted.
        var was = _pressed;
        _pressed = false;
        ApplyLook();
        if (was) PointerUp?.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    /// <summary>Clicks from code, as the player would.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    private void ApplyLook()
    {
        if (Target is null) return;
        // The first state that holds wins: a button both hovered and pressed takes the pressed
        // look.
        var (color, sprite) = !_interactable ? (DisabledColor, DisabledSprite)
            : _pressed ? (PressedColor, PressedSprite)
            : _hovered ? (HoverColor, HoverSprite)
            : (NormalColor, NormalSprite);
        Target.Color = color;
        // A state without a sprite uses the normal one; with neither set, the sprite on the target
        // stays.
        if (Target is UISprite s && (sprite ?? NormalSprite) is { } name && s.SpriteName != name) s.SpriteName = name;
    }
}
