/*
 * Stacks cards vertically and evens out label widths. The layout controller asks each
 * UIWidgetBounds to measure its widgets, then to place its top edge at a running height. Measuring
 * must come before placing, because the placement and centre methods read the bounds cached by the
 * last CalculateBounds call.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;

namespace Riffmarch.Shell;

/// <summary>Local bounds of a list of widgets, for stacking cards.</summary>
public sealed class UIWidgetBounds : Component
{
    public List<UIWidget> _widgets = [];
    private Bounds _lastCalculatedLocalBounds;

    public void TrackWidget(UIWidget widget)
    {
        if (!_widgets.Contains(widget)) _widgets.Add(widget);
    }

    public void UntrackWidget(UIWidget widget) => _widgets.Remove(widget);

    public Bounds CalculateBounds()
    {
        // The box starts as a point at this object's origin, so the origin is part of the result:
        // a widget spanning Y 10 to 30 gives a box from 0 to 30.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var w in _widgets)
        {
            if (w.IsNullOrDestroyed() || !w.IsActiveAndEnabled) continue;
            w.GetWorldCorners(corners);
            // Corners are brought into this object's local space, so the bounds do not depend on
            // where the card currently stands.
            foreach (var c in corners) b.Encapsulate(Transform.InverseTransformPoint(c));
        }
        _lastCalculatedLocalBounds = b;
        return b;
    }

    public Vector3 GetLocalCenter() => _lastCalculatedLocalBounds.Center;
    public Vector3 GetWorldCenter() => Transform.TransformPoint(_lastCalculatedLocalBounds.Center);

    public void SetLocalPositionTop(float y)
    {
        var p = Transform.LocalPosition;
        // Subtracting the local top edge puts that edge, not the pivot, at y: with a top of 50 and
        // y = -132, the position becomes -182.
        var target = new Vector2(p.X, y - _lastCalculatedLocalBounds.Max.Y);
        // The move is applied as a difference, since an anchored position is measured from the
        // anchors and not from the parent's origin.
        if (Transform is RectTransform rt) rt.AnchoredPosition += target - new Vector2(p.X, p.Y);
        else Transform.LocalPosition = new Vector3(target, p.Z);
    }

    public void SetupWidgets()
    {
        _widgets.Clear();
        if (GetComponent<UIWidget>() is { } own) _widgets.Add(own);
        // Looks at direct children, not deeper descendants.
        foreach (var c in SceneObject.Children)
            if (c.GetComponent<UIWidget>() is { } w) _widgets.Add(w);
    }
}

/// <summary>Stacks its cards from the top, a separation apart; several requests in a frame lay out once.</summary>
public sealed class UIWidgetVerticalLayoutController : Component
{
    public List<UIWidgetBounds> _allUiObjects = [];
    public float _cardSeparation = 32f;
    private bool _isRepositionScheduled;

    public int RepositionCount { get; private set; }

    public void RepositionItems()
    {
        if (_isRepositionScheduled) return;
        _isRepositionScheduled = true;
        StartRoutine(RepositionNextFrame());
    }

    private IEnumerator RepositionNextFrame()
    {
        // Waiting a frame lets further requests join this one while the flag is set.
        yield return null;
        try { RepositionItemsImmediate(); }
        finally { _isRepositionScheduled = false; }
    }

    public void RepositionItemsImmediate()
    {
        RepositionCount++;
        var top = 0f;
        foreach (var entry in _allUiObjects)
        {
            if (entry.IsNullOrDestroyed()) continue;
            var b = entry.CalculateBounds();
            // A card without height is skipped and adds no separation, so it leaves no gap.
            if (b.Size.Y <= 0) continue;
            entry.SetLocalPositionTop(top);
            // Y falls as the stack grows: heights 100 and 50 with separation 32 put the tops at 0
            // and -132, and the next at -214.
            top -= b.Size.Y + _cardSeparation;
        }
    }

    public void SetupWidgets()
    {
        _allUiObjects.Clear();
        foreach (var c in SceneObject.Children)
            if (c.GetComponent<UIWidgetBounds>() is { } b) _allUiObjects.Add(b);
    }
}

/// <summary>Gives several texts' layout elements the largest of their preferred widths.</summary>
public sealed class SyncLabelPreferredWidth : Component
{
    public List<UILabel> _texts = [];
    public List<LayoutElement> _layoutElements = [];

    public void RefreshLayoutElements()
    {
        // Starting from zero means that an empty list of texts sets the elements' preferred width
        // to 0.
        var w = 0f;
        foreach (var t in _texts)
            if (!t.IsNullOrDestroyed()) w = MathF.Max(w, t.PreferredWidth);
        foreach (var e in _layoutElements) e.PreferredWidth = w;
    }
}
