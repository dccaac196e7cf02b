/*
 * Measures UI children and writes their sizes and positions, for rows, columns, self-fitting
 * rectangles and grids. LayoutUtility reads the sizes an object asks for; since a layout group is
 * itself a layout element, measuring a nested group recurses into its children. SetLayout then
 * turns those sizes into anchors, positions and size deltas on the child transforms.
 * LayoutRebuilder collects controllers so that parents run before children, because a parent may
 * change the rectangle its child then divides. UIGrid stands apart: it ignores requested sizes and
 * uses fixed cells.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>Sizes a layout group asks of a child, in reference units.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>
    /// A weight, not a length: a group shares spare main-axis room in proportion to it, and on the
    /// cross axis a value above zero means fill.
    /// </summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Overrides a child's sizes for layout groups; a negative value leaves the size to the others.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero is a real override here; only a negative value is skipped, which is why the sizes start
    /// at -1.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Reads min, preferred and flexible sizes from every layout element on an object; the largest wins.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    /// <summary>
    /// Raised to the minimum, so preferred minus minimum is never negative when SetLayout shrinks
    /// children between the two.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, 1));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    public static bool IsIgnored(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is LayoutElement { IgnoreLayout: true } && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Kind 0 is minimum, 1 preferred, anything else flexible. A LayoutElement replaces what other
    /// components ask for, even with a smaller value and in either component order: a group asking
    /// 120 beside an override of 80 gives 80. Two overrides of 80 and 100 give 100. With no answer
    /// the result is 0.
    /// </summary>
    private static float Get(RectTransform rt, int axis, int kind)
    {
        float best = 0;
        var overridden = false;
        foreach (var c in rt.SceneObject.ComponentList)
        {
            if (!c.IsActiveAndEnabled || c is not ILayoutElement e) continue;
            var v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, 2) => e.FlexibleWidth,
                (1, 0) => e.MinHeight,
                (1, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (c is LayoutElement)
            {
                if (v >= 0)
                {
                    best = overridden ? MathF.Max(best, v) : v;
                    overridden = true;
                }
                continue;
            }
            if (!overridden) best = MathF.Max(best, v);
        }
        return best;
    }
}

/// <summary>Lays out its active children in a row or a column, with padding, spacing and alignment.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// Must be 0 for x or 1 for y, as SetLayout derives the cross axis as 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    private readonly List<RectTransform> _children = [];

    // Kept between layouts: the layout runs every frame and must not allocate.
    private float[] _sizes = [];

    /// <summary>
    /// The cast throws on a plain Transform, so a group needs an object with a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    protected override void OnEnable() => UiSystem.MarkOrderDirty();
    protected override void OnDisable() => UiSystem.MarkOrderDirty();

    /// <summary>
    /// Refills and returns one shared list, so a result holds only until the next call on the same
    /// group. Nested groups have their own lists, which lets SetLayout measure them while
    /// iterating.
    /// </summary>
    private List<RectTransform> Children()
    {
        _children.Clear();
        foreach (var c in SceneObject.ChildList)
            if (c.ActiveInHierarchy && c.Transform is RectTransform rt && !LayoutUtility.IsIgnored(c)) _children.Add(rt);
        return _children;
    }

    private float Padding(int axis) => axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;

    /// <summary>
    /// Adds sizes along the main axis and takes the largest across it. A column with heights 30 and
    /// 50, spacing 10 and padding 5 + 5 asks for a height of 100. Without children only the padding
    /// remains.
    /// </summary>
    private float Total(int axis, int kind)
    {
        var children = Children();
        float sum = 0, max = 0;
        foreach (var c in children)
        {
            var v = kind == 0 ? LayoutUtility.GetMinSize(c, axis) : kind == 1 ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetFlexibleSize(c, axis);
            sum += v;
            max = MathF.Max(max, v);
        }
        if (kind == 2) return axis == MainAxis ? sum : max;
        if (axis == MainAxis) return sum + Spacing * Math.Max(0, children.Count - 1) + Padding(axis);
        return max + Padding(axis);
    }

    public float MinWidth => Total(0, 0);
    public float PreferredWidth => Total(0, 1);
    /// <summary>
    /// A group claims no spare room by itself; a LayoutElement on the same object can override
    /// this.
    /// </summary>
    public float FlexibleWidth => 0;
    public float MinHeight => Total(1, 0);
    public float PreferredHeight => Total(1, 1);
    public float FlexibleHeight => 0;

    public void SetLayout()
    {
        var children = Children();
        if (children.Count == 0) return;
        var size = RectTransform.Rect.Size;
        var (hx, vy) = ChildAlignment.Factors();
        var main = MainAxis;
        var cross = 1 - main;
        var avail = Axis(size, main) - Padding(main) - Spacing * (children.Count - 1);
        var control = main == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float prefSum = 0, minSum = 0, flexSum = 0;
        foreach (var c in children)
        {
            prefSum += SizeOf(c, main, 1, control);
            minSum += SizeOf(c, main, 0, control);
            flexSum += expand ? MathF.Max(1, LayoutUtility.GetFlexibleSize(c, main)) : LayoutUtility.GetFlexibleSize(c, main);
        }
        var extra = avail - prefSum;
        // Position between minimum and preferred sizes when room is short. With 150 available,
        // minimums 40 and 60 and preferred sizes 100 and 100, t is 0.5 and the children get 70 and
        // 80. Below the minimum sum t stays 0, so children keep their minimums and overflow. Equal
        // sums use 1, which avoids dividing by zero.
        var t = prefSum > minSum ? Math.Clamp((avail - minSum) / (prefSum - minSum), 0, 1) : 1;
        float used = 0;
        // The buffer only grows and may hold old entries past the current count, so loop to
        // children.Count, not to its length.
        if (_sizes.Length < children.Count) _sizes = new float[children.Count];
        var sizes = _sizes;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var pref = SizeOf(c, main, 1, control);
            var min = SizeOf(c, main, 0, control);
            var s = extra >= 0 ? pref : min + (pref - min) * t;
            // Shares the room beyond the preferred sizes by weight: 60 spare with weights 1 and 2
            // adds 20 and 40. Children whose size is not controlled take no share.
            if (extra > 0 && flexSum > 0 && control)
            {
                var flex = expand ? MathF.Max(1, LayoutUtility.GetFlexibleSize(c, main)) : LayoutUtility.GetFlexibleSize(c, main);
                s += extra * flex / flexSum;
            }
            sizes[i] = s;
            used += s;
        }
        used += Spacing * (children.Count - 1);
        var mainFactor = main == 0 ? hx : vy;
        // Flexible children have already absorbed the spare room, so nothing is left to align.
        // Otherwise the whole block shifts: 40 left over at a factor of 0.5 moves it by 20. An
        // overfull group starts at its padding, as the negative leftover is cut to 0.
        var leftover = flexSum > 0 && control ? 0 : Axis(size, main) - Padding(main) - used;
        var pos = (main == 0 ? PaddingLeft : PaddingTop) + MathF.Max(0, leftover) * mainFactor;
        var crossControl = cross == 0 ? ChildControlWidth : ChildControlHeight;
        var crossExpand = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var crossAvail = Axis(size, cross) - Padding(cross);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A controlled child fills the cross axis when expanded or flexible, and otherwise
            // gets its preferred size, capped at the room available. An uncontrolled child keeps
            // its size.
            var cs = crossControl
                ? (crossExpand || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? crossAvail : MathF.Min(crossAvail, SizeOf(c, cross, 1, true)))
                : Axis(c.Rect.Size, cross);
            var crossFactor = cross == 0 ? hx : vy;
            var crossPos = (cross == 0 ? PaddingLeft : PaddingTop) + (crossAvail - cs) * crossFactor;
            Place(c, main, pos, sizes[i], control);
            Place(c, cross, crossPos, cs, crossControl);
            pos += sizes[i] + Spacing;
        }
    }

    private static float SizeOf(RectTransform c, int axis, int kind, bool control) =>
        control ? (kind == 0 ? LayoutUtility.GetMinSize(c, axis) : LayoutUtility.GetPreferredSize(c, axis)) : Axis(c.Rect.Size, axis);

    /// <summary>Places a child along one axis, measured from the group's left or top edge.</summary>
    private void Place(RectTransform c, int axis, float fromEdge, float size, bool setSize)
    {
        var rect = RectTransform.Rect;
        if (axis == 0)
        {
            // Bringing both anchors to the left edge makes the size delta equal the width. It must
            // precede reading c.Rect, since a stretched child's width changes with its anchors.
            // The position is that of the pivot: edge 10, width 100 and pivot 0.5 give 60.
            c.AnchorMin = c.AnchorMin with { X = 0 };
            c.AnchorMax = c.AnchorMax with { X = 0 };
            if (setSize) c.SizeDelta = c.SizeDelta with { X = size };
            else size = c.Rect.Width;
            c.AnchoredPosition = c.AnchoredPosition with { X = fromEdge + size * c.Pivot.X };
        }
        else
        {
            // Y points up, so distances from the top edge become negative: edge 10, height 40 and
            // pivot 0.5 give -30.
            c.AnchorMin = c.AnchorMin with { Y = 1 };
            c.AnchorMax = c.AnchorMax with { Y = 1 };
            if (setSize) c.SizeDelta = c.SizeDelta with { Y = size };
            else size = c.Rect.Height;
            c.AnchoredPosition = c.AnchoredPosition with { Y = -fromEdge - size * (1 - c.Pivot.Y) };
        }
        _ = rect;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode
{
    /// <summary>
    /// The default value, so a new fitter changes neither axis until a mode is set.
    /// </summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the min or preferred size of what is on it.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnable() => UiSystem.MarkOrderDirty();
    protected override void OnDisable() => UiSystem.MarkOrderDirty();

    /// <summary>
    /// Measures the components on its own object, typically a layout group beside it, and leaves an
    /// unconstrained axis untouched.
    /// </summary>
    public void SetLayout()
    {
        if (Transform is not RectTransform rt) return;
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>Runs the layout of a subtree now instead of before the next draw.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Collects the whole list before running anything. A controller that throws is logged and the
    /// rest still run.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var list = new List<ILayoutController>();
        Collect(root.SceneObject, list);
        foreach (var c in list)
        {
            try { c.SetLayout(); }
            catch (Exception e) { Log.Exception(e, $"Layout of {(c as Component)?.Name} failed"); }
        }
    }

    /// <summary>
    /// Appends without clearing the list. Fitters on an object go before its other controllers, so
    /// a group there divides the fitted size, and children follow because their parents may resize
    /// them. Inactive child subtrees and disabled controllers are left out.
    /// </summary>
    internal static void Collect(SceneObject o, List<ILayoutController> into)
    {
        foreach (var c in o.ComponentList)
            if (c is ContentSizeFitter f && f.IsActiveAndEnabled) into.Add(f);
        foreach (var c in o.ComponentList)
            if (c is ILayoutController l and not ContentSizeFitter && c.IsActiveAndEnabled) into.Add(l);
        foreach (var child in o.ChildList)
            if (child.ActiveInHierarchy) Collect(child, into);
    }
}

/// <summary>
/// Horizontal fills a row before stepping down; Vertical fills a column before stepping right.
/// </summary>
public enum GridArrangement
{
    Horizontal,
    Vertical,
}

/// <summary>
/// The widget kit's grid: places active children in cells from its origin, right and down, a number per line.
/// </summary>
public sealed class UIGrid : Component, ILayoutController
{
    private bool _repositionNextFrame;
    private int _requestFrame = -1;

    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;

    /// <summary>Room between cells, in reference units.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per line; 0 keeps everything on one line.</summary>
    public int MaxPerLine { get; set; }

    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    public bool HideInactive { get; set; } = true;

    /// <summary>Lays out in the next frame (several requests lay out once).</summary>
    public void Reposition()
    {
        _repositionNextFrame = true;
        _requestFrame = EngineRuntime.Current.Time.FrameCount;
    }

    public bool IsRepositionPending => _repositionNextFrame;

    protected override void Start() => RepositionNow();

    void ILayoutController.SetLayout()
    {
        // A request made in frame 10 is served from frame 11 on; another request before then
        // restarts the wait.
        if (_repositionNextFrame && EngineRuntime.Current.Time.FrameCount > _requestFrame) RepositionNow();
    }

    /// <summary>
    /// Clears any pending request and sets positions only, so each child's own anchors and pivot
    /// decide where its cell origin lies. The index advances only for placed children, so skipped
    /// ones leave no gap. With three per line, index 5 lands in column 2, row 1 when horizontal,
    /// and column 1, row 2 when vertical.
    /// </summary>
    public void RepositionNow()
    {
        _repositionNextFrame = false;
        var i = 0;
        foreach (var child in SceneObject.ChildList)
        {
            if (HideInactive && !child.ActiveSelf) continue;
            if (child.Transform is not RectTransform rt) continue;
            int col, row;
            if (Arrangement == GridArrangement.Horizontal)
            {
                col = MaxPerLine > 0 ? i % MaxPerLine : i;
                row = MaxPerLine > 0 ? i / MaxPerLine : 0;
            }
            else
            {
                row = MaxPerLine > 0 ? i % MaxPerLine : i;
                col = MaxPerLine > 0 ? i / MaxPerLine : 0;
            }
            rt.AnchoredPosition = new Vector2(col * (CellWidth + Spacing.X), -row * (CellHeight + Spacing.Y));
            i++;
        }
    }

    /// <summary>Width and height of the occupied cells.</summary>
    public Vector2 Bounds
    {
        get
        {
            var n = 0;
            foreach (var child in SceneObject.ChildList)
                if (!HideInactive || child.ActiveSelf) n++;
            if (n == 0) return Vector2.Zero;
            var perLine = MaxPerLine > 0 ? MaxPerLine : n;
            // Rounds up so a part-filled line counts: 7 children at 3 per line make 3 lines. With
            // 200-unit cells and spacing 10, each side is 3 * 200 + 2 * 10 = 620.
            var lines = (n + perLine - 1) / perLine;
            var along = Math.Min(n, perLine);
            var (cols, rows) = Arrangement == GridArrangement.Horizontal ? (along, lines) : (lines, along);
            return new Vector2(cols * CellWidth + (cols - 1) * Spacing.X, rows * CellHeight + (rows - 1) * Spacing.Y);
        }
    }
}
