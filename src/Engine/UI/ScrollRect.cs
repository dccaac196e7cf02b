/*
 * Scrolls a content rectangle inside a view, and can page it so that one child comes to rest at
 * the view's centre. A drag sets the content position from where the drag began; between drags,
 * the scroll view's LateUpdate moves the content by its velocity and corrects overscroll. Drag,
 * wheel and pager moves end in SetContentPosition, which reports a changed normalised position.
 * The pager, whose pages are the children of its own object, listens for the start and end of a
 * drag, picks a child on release and slides there from its own LateUpdate, holding the scroll
 * view's velocity at zero meanwhile.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>
/// Decides what CalculateOffset is used for: Unrestricted makes it return zero, so no edge exists;
/// Elastic lets content overshoot and has LateUpdate spring it back; Clamped cuts drag and wheel
/// moves at the edge before they are applied.
/// </summary>
public enum ScrollMovement
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// A scroll view: a content rectangle moved inside a clipping viewport by drags (with momentum and elastic edges that
/// spring back) and the wheel. Its normalised position runs 0..1 per axis (0 = left or bottom).
/// Press, drag and scroll can be called from code, so drags can be handed on between nested views.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    /// <summary>
    /// In view units per second. Measured by LateUpdate during a drag, then used by it after
    /// release; the pager also reads it on release to detect a flick.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN equals nothing, so the first RaiseIfChanged raises ValueChanged even when the content
    /// has not moved.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; this object's when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time, in seconds, an overscroll takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>Raised when a drag ends (the pager snaps from here).</summary>
    public event Action<ScrollRect>? DragEnded;

    public event Action<ScrollRect>? DragStarted;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<UIWidget>() is null) SceneObject.AddComponent<BoxHitArea>();
        else SceneObject.GetComponent<UIWidget>()!.RaycastTarget = true;
    }

    /// <summary>Content bounds in the viewport's local space.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        if (Content is null) return default;
        var r = Content.Rect;
        var view = ViewRect;
        // System.Numerics uses row vectors, so the product below goes from content space to world
        // first, then into view space. A view whose matrix has no inverse, such as one scaled to
        // zero, gives all-zero bounds.
        if (!Matrix4x4.Invert(view.World, out var inv)) return default;
        var m = Content.World * inv;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        // A negative scale swaps the corners, so they are sorted again on each axis.
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private Vector2 ViewSize => ViewRect.Rect.Size;

    /// <summary>How far the content is past its allowed range, per axis (view units).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is the correction to add, not the excess: with a view from 0 to 400 and
        // content from 50 to 1050 once delta is added, X is -50. Only the bounds are shifted by
        // delta, so callers can test a move before making it.
        if (Movement == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var v = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // Content at least as wide as the view can leave a gap at one side only, so the order
            // of the two edge tests below does not matter.
            var cw = max.X - min.X;
            if (cw < v.Width)
            {
                // Smaller content rests at its pivot side of the view.
                var want = v.X + (v.Width - cw) * Content.Pivot.X;
                offset.X = want - min.X;
            }
            else if (min.X > v.X) offset.X = v.X - min.X;
            else if (max.X < v.XMax) offset.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            var ch = max.Y - min.Y;
            if (ch < v.Height)
            {
                // For example, content 300 high with pivot 0.5 in a view from 0 to 400 wants its
                // lower edge at 50.
                var want = v.Y + (v.Height - ch) * Content.Pivot.Y;
                offset.Y = want - min.Y;
            }
            else if (max.Y < v.YMax) offset.Y = v.YMax - max.Y;
            else if (min.Y > v.Y) offset.Y = v.Y - min.Y;
        }
        return offset;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis reports its own change, so setting both can raise ValueChanged twice, the
            // first time with the old vertical value.
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (Content is null) return 0;
        var (min, max) = ContentBounds();
        var v = ViewRect.Rect;
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? v.Width : v.Height;
        var viewMin = axis == 0 ? v.X : v.Y;
        var contentMin = axis == 0 ? min.X : min.Y;
        // Content that fits has no range to divide by, so the answer is only ever 0 or 1.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // Content 1000 wide in a view 400 wide, starting 150 left of it, gives 150 / 600 = 0.25.
        // Overscrolled content gives values below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value)) return;
        var (min, max) = ContentBounds();
        var v = ViewRect.Rect;
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? v.Width : v.Height;
        var viewMin = axis == 0 ? v.X : v.Y;
        var contentMin = axis == 0 ? min.X : min.Y;
        var hidden = contentSize - viewSize;
        // Inverse of Normalized for content larger than the view: 0.25 with 600 hidden puts the
        // content's edge 150 before the view's. The value is not limited to 0..1.
        var wantMin = viewMin - value * hidden;
        var delta = wantMin - contentMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        Content.AnchoredPosition = p;
        RaiseIfChanged();
    }

    /// <summary>Moves the content by a delta in view units, as a drag would (with rubber banding at the edges).</summary>
    public void SetContentPosition(Vector2 anchored)
    {
        // Takes an absolute anchored position and applies it as given; edge limits and rubber
        // banding are the caller's work. A switched-off axis keeps its present value.
        if (Content is null) return;
        if (!Horizontal) anchored.X = Content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = Content.AnchoredPosition.Y;
        if (anchored == Content.AnchoredPosition) return;
        Content.AnchoredPosition = anchored;
        RaiseIfChanged();
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // Measured in the view's space, not the content's, because the content moves under the
        // pointer during the drag.
        _pointerStartLocal = ViewRect.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _prevPosition = Content.AnchoredPosition;
        DragStarted?.Invoke(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var local = ViewRect.ScreenToLocal(e.Position);
        var delta = local - _pointerStartLocal;
        // Counted from the start of the drag rather than from the last event, so banding applied
        // to one event does not build up in the next.
        var pos = _contentStart + delta;
        // The bounds reflect where the content is now, so the wanted position is passed as a
        // difference from it.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            // The offset has already brought the content back to the edge; this lets it out again
            // by a damped part of the overshoot.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, ViewSize.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, ViewSize.Y);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        // Cleared before the event so that listeners see IsDragging as false, while the velocity
        // is still there for them to read.
        _dragging = false;
        DragEnded?.Invoke(this);
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        // A view that scrolls on one axis also accepts the wheel's other axis when that one is
        // stronger. This runs before Y is negated, so a horizontal view gets the raw sign.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        d.Y *= -1;
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate then springs it back.
        if (Movement == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below the view size: an overshoot of 100
    /// in a view of 400 shows as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (Content is null) return;
        // Unscaled time keeps the movement independent of the game's time scale.
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical)) { Set(ref _velocity, axis, 0); continue; }
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    // Close enough to the edge: land on it exactly, or the spring would go on with
                    // ever smaller steps.
                    if (MathF.Abs(off) < 0.01f) { p += off; v = 0; }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 is 135 after one second and falls below the cut-off of 1 after about
                    // 3.5 seconds.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref _velocity, axis, v);
                Set(ref pos, axis, p);
            }
            if (Movement == ScrollMovement.Clamped)
            {
                pos += CalculateOffset(pos - Content.AnchoredPosition);
                _velocity = Vector2.Zero;
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in about a sixth of the newest speed per frame at 60 frames per second, so
            // one jerky frame does not decide the release and holding still before it bleeds the
            // speed away.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Updated on every frame with content, dragging or not, so that the next difference covers
        // just one frame.
        _prevPosition = Content.AnchoredPosition;
        // Also catches changes that came from elsewhere, such as a resized content or view.
        RaiseIfChanged();
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>A critically damped spring towards the target (the usual game-engine smoothing).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below valid when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e^-x, the decay of the spring over this step.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step went past the target from either direction; it then stops there
        // instead of swinging back.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / MathF.Max(dt, 1e-6f);
            velocity = 0;
        }
        return output;
    }

    private void RaiseIfChanged()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        // Stored before the call, so a listener that triggers another check at the same position
        // does not raise the event again.
        _lastNormalized = n;
        try { ValueChanged?.Invoke(n); }
        catch (Exception e) { Log.Exception(e, $"A scroll listener on {Name} failed"); }
    }
}

/// <summary>
/// The widget kit's centre-on-child pager: when a drag of its scroll view ends, the child nearest the view's centre
/// slides to the centre; a flick or a drag past half a page moves exactly one page.
/// </summary>
public sealed class CenterOnChild : Component
{
    private ScrollRect? _scroll;
    /// <summary>
    /// The anchored position being slid to; null when no slide is under way.
    /// </summary>
    private Vector2? _target;
    private SceneObject? _dragStartChild;
    private SceneObject? _lastCentered;

    /// <summary>Speed, in view units per second, above which a release counts as a flick.</summary>
    public float FlickSpeed { get; set; } = 800f;

    /// <summary>How quickly the content slides to the centred child (larger is faster).</summary>
    public float SpringStrength { get; set; } = 8f;

    public SceneObject? CenteredObject { get; private set; }

    /// <summary>Raised once each time another child becomes the centred one.</summary>
    public event Action<SceneObject>? Centered;

    public ScrollRect? ScrollView
    {
        get => _scroll;
        set
        {
            // Removing a handler that was not attached does nothing, so this also suits a disabled
            // pager.
            if (_scroll is not null)
            {
                _scroll.DragEnded -= OnDragEnded;
                _scroll.DragStarted -= OnDragStarted;
            }
            _scroll = value;
            // While disabled nothing is attached, since OnEnable does that; attaching in both
            // places would run each handler twice.
            if (_scroll is not null && IsActiveAndEnabled)
            {
                _scroll.DragEnded += OnDragEnded;
                _scroll.DragStarted += OnDragStarted;
            }
        }
    }

    protected override void OnEnable()
    {
        // A view assigned beforehand wins over the search through the parents.
        _scroll ??= SceneObject.GetComponentInParent<ScrollRect>();
        if (_scroll is not null)
        {
            _scroll.DragEnded += OnDragEnded;
            _scroll.DragStarted += OnDragStarted;
        }
        Recenter();
    }

    protected override void OnDisable()
    {
        if (_scroll is null) return;
        _scroll.DragEnded -= OnDragEnded;
        _scroll.DragStarted -= OnDragStarted;
    }

    private void OnDragStarted(ScrollRect s)
    {
        _target = null;
        // The centred child comes first because, when a drag interrupts a slide, the nearest child
        // may still be the page being left.
        _dragStartChild = CenteredObject ?? Nearest();
    }

    private void OnDragEnded(ScrollRect s)
    {
        var nearest = Nearest();
        if (nearest is null) return;
        var chosen = nearest;
        var main = s.Horizontal ? s.Velocity.X : s.Velocity.Y;
        // Applies only if the starting child is still nearest; a drag that already reached another
        // child settles there without an extra page.
        if (_dragStartChild is { } start && chosen == start && MathF.Abs(main) > FlickSpeed)
        {
            // A flick moves one page even when the drag stayed within half a page.
            var idx = ActiveIndex(start);
            // Content moving left brings in the next child, and in a vertical view content moving
            // up does. From the third of five pages, X velocity -1200 leads to the fourth and
            // +1200 to the second.
            var step = main < 0 ? 1 : -1;
            if (!s.Horizontal) step = -step;
            // Past the first or last active child there is none, so the pager returns to the
            // starting one.
            chosen = ActiveAt(idx + step) ?? start;
        }
        CenterOn(chosen);
    }

    /// <summary>The child nearest the view's centre, or the centre itself once the content stopped.</summary>
    public void Recenter()
    {
        if (Nearest() is { } n) CenterOn(n);
    }

    public void CenterOn(SceneObject child)
    {
        if (_scroll?.Content is not { } content || child.Transform is not RectTransform crt) return;
        var view = _scroll.Viewport ?? (RectTransform)_scroll.Transform;
        var viewCenter = view.WorldPoint(view.Rect.Center);
        var childCenter = crt.WorldPoint(crt.Rect.Center);
        if (!Matrix4x4.Invert(view.World, out var inv)) return;
        // Both centres are compared in view space: a view centre at 200 and a child centre at 700
        // move the content by -500.
        var a = Vector3.Transform(viewCenter, inv);
        var b = Vector3.Transform(childCenter, inv);
        var delta = new Vector2(a.X - b.X, a.Y - b.Y);
        if (!_scroll.Horizontal) delta.X = 0;
        if (!_scroll.Vertical) delta.Y = 0;
        // Only the goal is set here; LateUpdate does the moving, so Centered is raised as the
        // slide begins, not on arrival.
        _target = content.AnchoredPosition + delta;
        _scroll.StopMovement();
        CenteredObject = child;
        if (_lastCentered != child)
        {
            _lastCentered = child;
            try { Centered?.Invoke(child); }
            catch (Exception e) { Log.Exception(e, $"A centring listener on {Name} failed"); }
        }
    }

    protected override void LateUpdate()
    {
        // A goal set during a drag waits until the drag is over.
        if (_target is not { } t || _scroll?.Content is not { } content || _scroll.IsDragging) return;
        var p = content.AnchoredPosition;
        // Exponential easing covers the same share of the distance in a given time at any frame
        // rate: with strength 8, about 12% per frame at 60 frames per second.
        var k = 1f - MathF.Exp(-SpringStrength * Time.UnscaledDeltaTime);
        var next = Vector2.Lerp(p, t, k);
        // Easing alone only approaches the goal, so the last half unit is jumped and the slide
        // ends.
        if (Vector2.Distance(next, t) < 0.5f)
        {
            next = t;
            _target = null;
        }
        _scroll.StopMovement();
        _scroll.SetContentPosition(next);
    }

    public bool IsMoving => _target is not null;

    private SceneObject? Nearest()
    {
        if (_scroll is null) return null;
        var view = _scroll.Viewport ?? (RectTransform)_scroll.Transform;
        var center = view.WorldPoint(view.Rect.Center);
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var c in SceneObject.ChildList)
        {
            if (!c.ActiveInHierarchy || c.Transform is not RectTransform rt) continue;
            var d = Vector3.DistanceSquared(rt.WorldPoint(rt.Rect.Center), center);
            // The strict comparison lets the earlier child win a tie.
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Must skip the same children as ActiveAt, since OnDragEnded adds a step to this index and
    /// looks the result up there.
    /// </summary>
    private int ActiveIndex(SceneObject child)
    {
        var i = 0;
        foreach (var c in SceneObject.ChildList)
        {
            if (!c.ActiveInHierarchy) continue;
            if (c == child) return i;
            i++;
        }
        return -1;
    }

    private SceneObject? ActiveAt(int index)
    {
        if (index < 0) return null;
        var i = 0;
        foreach (var c in SceneObject.ChildList)
        {
            if (!c.ActiveInHierarchy) continue;
            if (i == index) return c;
            i++;
        }
        return null;
    }
}
