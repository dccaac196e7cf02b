using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.UI;

/// <summary>One side of a widget's frame: a fraction of the parent's size plus an absolute offset in reference units.</summary>
public readonly record struct WidgetAnchor(float Relative, float Absolute);

/// <summary>
/// Base of everything drawn in the UI: colour and alpha, depth within its panel, size, anchors and an optional hit area.
/// It lives on an object whose transform is a <see cref="RectTransform"/>.
/// </summary>
public abstract class UIWidget : Component, IHasAlpha, IHasColor
{
    private Color _color = Color.White;
    private int _depth;
    private bool _raycastTarget;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{Name} has no RectTransform; UI objects are made with one");

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            OnLookChanged();
        }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Draw order inside the panel; higher draws later (on top).</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            UiSystem.MarkOrderDirty();
        }
    }

    /// <summary>Whether pointer hit tests can land on this widget.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            _raycastTarget = value;
            UiSystem.MarkOrderDirty();
        }
    }

    /// <summary>Position of this widget in the last drawn frame's order (for things that draw behind it).</summary>
    public int DrawCallOrder { get; internal set; } = -1;

    public float Width
    {
        get => RectTransform.Rect.Width;
        set => RectTransform.SetSizeWithCurrentAnchors(0, value);
    }

    public float Height
    {
        get => RectTransform.Rect.Height;
        set => RectTransform.SetSizeWithCurrentAnchors(1, value);
    }

    public Vector2 LocalSize => RectTransform.Rect.Size;

    public WidgetAnchor LeftAnchor
    {
        get => new(RectTransform.AnchorMin.X, RectTransform.OffsetMin.X);
        set => SetAnchor(value, minSide: true, axis: 0);
    }

    public WidgetAnchor BottomAnchor
    {
        get => new(RectTransform.AnchorMin.Y, RectTransform.OffsetMin.Y);
        set => SetAnchor(value, minSide: true, axis: 1);
    }

    public WidgetAnchor RightAnchor
    {
        get => new(RectTransform.AnchorMax.X, RectTransform.OffsetMax.X);
        set => SetAnchor(value, minSide: false, axis: 0);
    }

    public WidgetAnchor TopAnchor
    {
        get => new(RectTransform.AnchorMax.Y, RectTransform.OffsetMax.Y);
        set => SetAnchor(value, minSide: false, axis: 1);
    }

    private void SetAnchor(WidgetAnchor a, bool minSide, int axis)
    {
        var rt = RectTransform;
        var offMin = rt.OffsetMin;
        var offMax = rt.OffsetMax;
        if (minSide)
        {
            var am = rt.AnchorMin;
            if (axis == 0) { am.X = a.Relative; offMin.X = a.Absolute; }
            else { am.Y = a.Relative; offMin.Y = a.Absolute; }
            rt.AnchorMin = am;
        }
        else
        {
            var am = rt.AnchorMax;
            if (axis == 0) { am.X = a.Relative; offMax.X = a.Absolute; }
            else { am.Y = a.Relative; offMax.Y = a.Absolute; }
            rt.AnchorMax = am;
        }
        rt.OffsetMin = offMin;
        rt.OffsetMax = offMax;
    }

    /// <summary>Raised when the widget's rectangle changes size.</summary>
    public event Action<UIWidget>? SizeChanged;

    protected override void OnEnable()
    {
        if (Transform is RectTransform rt) rt.RectChanged += OnRectChanged;
        UiSystem.MarkOrderDirty();
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rt) rt.RectChanged -= OnRectChanged;
        UiSystem.MarkOrderDirty();
    }

    private void OnRectChanged(RectTransform _)
    {
        OnLayoutChanged();
        SizeChanged?.Invoke(this);
    }

    /// <summary>Called when colour or another look property changes.</summary>
    protected virtual void OnLookChanged() { }

    /// <summary>Called when the rectangle changed.</summary>
    protected virtual void OnLayoutChanged() { }

    /// <summary>Draws the widget; <paramref name="ctx"/> carries the renderer, scale and effective alpha.</summary>
    protected virtual void OnDraw(UiDrawContext ctx) { }

    internal void InvokeDraw(UiDrawContext ctx) => OnDraw(ctx);

    /// <summary>Whether a screen point (pixels, Y up) hits this widget.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    public virtual bool IsHitTarget => RaycastTarget;

    /// <summary>Screen box (pixels, Y up) that holds every point <see cref="HitTest"/> can accept.</summary>
    public virtual Rect HitBounds
    {
        get
        {
            var r = RectTransform.ScreenRect;
            return new Rect(r.X - 0.5f, r.Y - 0.5f, r.Width + 1, r.Height + 1);
        }
    }

    /// <summary>The widget's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners) => RectTransform.GetWorldCorners(corners);

    /// <summary>A new UI object with a RectTransform under <paramref name="parent"/>, carrying a widget of type T.</summary>
    public static T Create<T>(string name, SceneObject? parent) where T : UIWidget, new() =>
        new SceneObject(name, parent, new RectTransform()).AddComponent<T>();
}

/// <summary>A hit area without art; it can be larger than the art on its object and switched off.</summary>
public sealed class BoxHitArea : UIWidget
{
    /// <summary>Extra reference units on every side of the rectangle.</summary>
    public float Padding { get; set; }

    public override bool IsHitTarget => true;

    public override Rect HitBounds
    {
        get
        {
            var r = RectTransform.ScreenRect;
            var p = Padding * MathF.Max(RectTransform.World.M11, RectTransform.World.M22) + 0.5f;
            return new Rect(r.X - p, r.Y - p, r.Width + p * 2, r.Height + p * 2);
        }
    }

    public override bool HitTest(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (!Matrix4x4.Invert(rt.World, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var r = rt.Rect;
        return local.X >= r.X - Padding && local.X <= r.XMax + Padding && local.Y >= r.Y - Padding && local.Y <= r.YMax + Padding;
    }
}

/// <summary>An alpha applied to everything under an object.</summary>
public abstract class UiGroup : Component, IHasAlpha
{
    private float _alpha = 1f;
    private int _frame = -1;
    private float _effective = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    internal UiGroup? ParentGroup { get; set; }

    internal float EffectiveAlpha(int frame)
    {
        if (_frame == frame) return _effective;
        _frame = frame;
        _effective = _alpha * (ParentGroup?.EffectiveAlpha(frame) ?? 1f);
        return _effective;
    }

    protected override void OnEnable() => UiSystem.MarkOrderDirty();
    protected override void OnDisable() => UiSystem.MarkOrderDirty();
}

/// <summary>A group of widgets drawn together: sort order against other panels, group alpha and optional clipping.</summary>
public class UIPanel : UiGroup
{
    private int _sortOrder;
    private bool _clipping;
    private int _clipFrame = -1;
    private Rect _clip;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            UiSystem.MarkOrderDirty();
        }
    }

    /// <summary>When set, children are drawn and hit only inside the panel's rectangle.</summary>
    public bool Clipping
    {
        get => _clipping;
        set
        {
            if (_clipping == value) return;
            _clipping = value;
            UiSystem.MarkOrderDirty();
        }
    }

    internal UIPanel? ParentClip { get; set; }

    /// <summary>The clip in screen pixels (Y up), intersected with the enclosing clips.</summary>
    internal Rect ClipRect(int frame)
    {
        if (_clipFrame == frame) return _clip;
        _clipFrame = frame;
        var own = Transform is RectTransform rt ? rt.ScreenRect : new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
        _clip = ParentClip is { } p ? own.Intersect(p.ClipRect(frame)) : own;
        return _clip;
    }
}

/// <summary>The canvas interface's group: alpha, and whether its objects take pointer hits.</summary>
public sealed class CanvasGroup : UiGroup
{
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}
