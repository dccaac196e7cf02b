/*
 * Adapts objects to the screen's shape, either once or on every safe-area change.
 * DisableWithAspectRatio and DisplaceWithAspectRatio apply themselves in Start, then follow
 * ResolutionController's safe-area event until destroyed. MoveAnchorsOnIphoneX and WidgetSafeArea
 * act once in Awake and add to the values they find, so running them again would shift the widget
 * twice. Aspect here means width divided by height, so taller screens have smaller values.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

public enum AspectRatioComparison
{
    BiggerThan = 0,
    BiggerThanOrEqualTo = 1,
    SmallerThan = 2,
    SmallerThanOrEqualTo = 3,
}

/// <summary>Switches its object off when the safe area's aspect satisfies a comparison.</summary>
public sealed class DisableWithAspectRatio : Component
{
    /// <summary>
    /// Compared with a tolerance of 0.001: against 0.75, an aspect of 0.7504 counts as equal, so
    /// BiggerThan fails and BiggerThanOrEqualTo holds.
    /// </summary>
    public float _aspectRatio;
    public AspectRatioComparison _comparison;

    protected override void Start()
    {
        Apply();
        ResolutionController.OnSafeAreaChangedEvent += Apply;
    }

    /// <summary>
    /// The handler is kept while the object is inactive, so a later safe-area change can switch it
    /// back on; detaching in OnDisable would leave it off for good.
    /// </summary>
    protected override void OnDestroy() => ResolutionController.OnSafeAreaChangedEvent -= Apply;

    public void Apply()
    {
        var safe = Screen.SafeArea;
        var a = safe.Height > 0 ? safe.Width / safe.Height : 1f;
        var equal = MathF.Abs(a - _aspectRatio) <= 0.001f;
        // The last arm serves SmallerThanOrEqualTo and also any value outside the enum.
        var off = _comparison switch
        {
            AspectRatioComparison.BiggerThan => !equal && a > _aspectRatio,
            AspectRatioComparison.BiggerThanOrEqualTo => equal || a > _aspectRatio,
            AspectRatioComparison.SmallerThan => !equal && a < _aspectRatio,
            _ => equal || a < _aspectRatio,
        };
        SceneObject.SetActive(!off);
    }
}

public struct DisplacementAspectRatioPair
{
    public Vector2 Displacement;
    public float AspectRatio;
}

/// <summary>Moves a rectangle by a displacement interpolated from a table of aspect ratios.</summary>
public sealed class DisplaceWithAspectRatio : Component
{
    public List<DisplacementAspectRatioPair> _displacements = [];
    /// <summary>
    /// Each displacement is added to this starting point, not to the current position, so repeated
    /// changes do not accumulate.
    /// </summary>
    private Vector2 _initialPosition;
    private bool _subscribed;

    protected override void Start()
    {
        // A shorter table is refused before anything is subscribed, and the rectangle stays where
        // it is.
        if (_displacements.Count < 2)
        {
            Log.Error("Displacement must have at least 2 elements");
            return;
        }
        if (Transform is RectTransform rt) _initialPosition = rt.AnchoredPosition;
        // A stable sort: equal ratios keep their given order, so the later pair of a duplicate wins below.
        _displacements = [.. _displacements.OrderBy(p => p.AspectRatio)];
        ResolutionController.OnSafeAreaChangedEvent += Apply;
        _subscribed = true;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) ResolutionController.OnSafeAreaChangedEvent -= Apply;
    }

    /// <summary>
    /// Needs a non-empty list in ascending order of ratio. Ratios beyond either end take that end's
    /// displacement; between two pairs it is linear: with (0, 0) at 0.5 and (0, 100) at 0.75, an
    /// aspect of 0.6 gives t = 0.4 and a displacement of (0, 40).
    /// </summary>
    public static Vector2 Displacement(IReadOnlyList<DisplacementAspectRatioPair> sorted, float a)
    {
        if (a >= sorted[^1].AspectRatio) return sorted[^1].Displacement;
        if (a <= sorted[0].AspectRatio) return sorted[0].Displacement;
        // Walking down from the top makes the later duplicate win inside the table: with ratios
        // 0.5, 0.6, 0.6 and 0.75, an aspect of 0.6 first matches the 0.6 to 0.75 segment at t = 0.
        for (var i = sorted.Count - 2; i >= 0; i--)
        {
            var lo = sorted[i];
            var hi = sorted[i + 1];
            if (a < lo.AspectRatio || a > hi.AspectRatio) continue;
            var span = hi.AspectRatio - lo.AspectRatio;
            // Duplicate ratios make an empty segment; the later pair is taken, never a division by zero.
            if (span <= 0) return hi.Displacement;
            var t = Math.Clamp((a - lo.AspectRatio) / span, 0f, 1f);
            return Vector2.Lerp(lo.Displacement, hi.Displacement, t);
        }
        return sorted[^1].Displacement;
    }

    public void Apply()
    {
        // Apply is public and can run on a table that Start refused, so the count is checked again
        // before Displacement indexes the list.
        if (Transform is not RectTransform rt || _displacements.Count < 2) return;
        var safe = Screen.SafeArea;
        var a = safe.Height > 0 ? safe.Width / safe.Height : 1f;
        rt.AnchoredPosition = _initialPosition + Displacement(_displacements, a);
    }
}

/// <summary>On very tall screens moves a widget's anchors by a delta.</summary>
public sealed class MoveAnchorsOnIphoneX : Component
{
    public const float AspectThreshold = 0.5294118f;
    public UIWidget? Widget;
    public Vector2 PositionDelta;

    /// <summary>
    /// A 1080 by 2400 window has aspect 0.45 and moves its anchors; 1080 by 1920 has 0.5625 and
    /// does not.
    /// </summary>
    public static bool ShouldMoveAnchors => ResolutionController.AspectRatio < AspectThreshold;

    protected override void Awake()
    {
        if (!ShouldMoveAnchors || Widget is null) return;
        // Opposite anchors receive the same delta, so the widget moves without changing its size.
        Widget.TopAnchor = Widget.TopAnchor with { Relative = Widget.TopAnchor.Relative + PositionDelta.Y };
        Widget.BottomAnchor = Widget.BottomAnchor with { Relative = Widget.BottomAnchor.Relative + PositionDelta.Y };
        Widget.LeftAnchor = Widget.LeftAnchor with { Relative = Widget.LeftAnchor.Relative + PositionDelta.X };
        Widget.RightAnchor = Widget.RightAnchor with { Relative = Widget.RightAnchor.Relative + PositionDelta.X };
    }
}

/// <summary>Moves a widget below the top inset or above the bottom inset of the safe area.</summary>
public sealed class WidgetSafeArea : Component
{
    public bool topo;
    public bool baixo;

    protected override void Awake()
    {
        var safe = Screen.SafeArea;
        var s = UiScale.Current;
        // Insets are in window pixels; widget offsets are in reference units.
        var topInset = MathF.Truncate((Screen.Height - safe.YMax) / s);
        // Truncation drops the fraction of a unit: an inset of 102 pixels at scale 1.25 is 81.6
        // and becomes 81.
        var bottomInset = MathF.Truncate(safe.Y / s);
        var widget = GetComponent<UIWidget>();
        // A widget's rectangle comes first; without a widget, the object's own transform is used
        // if it carries a panel.
        RectTransform? rt = widget?.RectTransform ?? (GetComponent<UIPanel>() is not null ? Transform as RectTransform : null);
        if (rt is null) return;
        // Y points up, so the top inset is negated to move down. When both flags are set, topo
        // wins.
        if (topo) Shift(rt, -topInset);
        else if (baixo) Shift(rt, bottomInset);
    }

    /// <summary>
    /// Adding the same amount to both offsets moves the rectangle and keeps its height.
    /// </summary>
    private static void Shift(RectTransform rt, float dy)
    {
        rt.OffsetMin += new Vector2(0, dy);
        rt.OffsetMax += new Vector2(0, dy);
    }
}
