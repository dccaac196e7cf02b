/*
 * Gathers extension helpers for scroll views, rectangles, vectors, bounds, colours and the scene
 * tree. The scrolling helpers share one path: an item is turned into a point of the content, the
 * point into a normalised position, and that position is either set at once or eased to by a
 * coroutine. The other helpers are small and keep no changing state; some build on each other,
 * such as the frustum test on the range checks and the zero-scale test on HasZeros.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;

namespace Riffmarch.Core;

/// <summary>Focusing and smoothly scrolling scroll views.</summary>
public static class ScrollViewUtils
{
    /// <summary>The normalised position that centres a point of the content (content units from its bottom-left).</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect scrollView, Vector2 point)
    {
        // Serves as the result for an axis that does not scroll or whose content already fits.
        var current = scrollView.NormalizedPosition;
        if (scrollView.Content is not { } content) return current;
        // Without a viewport of its own, the scroll view's own rectangle counts as the visible
        // area.
        var viewport = scrollView.Viewport ?? (RectTransform)scrollView.Transform;
        var contentSize = content.Rect.Size;
        var viewSize = viewport.Rect.Size;
        // The content's size and the point are both in unscaled content units, so both are
        // multiplied by its scale before they are compared with the viewport.
        var scale = new Vector2(content.LocalScale.X, content.LocalScale.Y);
        var result = current;
        for (var axis = 0; axis < 2; axis++)
        {
            var scrolls = axis == 0 ? scrollView.Horizontal : scrollView.Vertical;
            var c = (axis == 0 ? contentSize.X : contentSize.Y) * (axis == 0 ? scale.X : scale.Y);
            var v = axis == 0 ? viewSize.X : viewSize.Y;
            // Also keeps the division below from having a zero or negative divisor.
            if (!scrolls || c <= v) continue;
            var p = (axis == 0 ? point.X * scale.X : point.Y * scale.Y);
            // With content 1000 and view 200, point 500 gives (500 - 100) / 800 = 0.5. Point 50
            // gives -0.0625, clamped to 0, so an item near an edge is shown without being centred.
            var value = Math.Clamp((p - v / 2) / (c - v), 0f, 1f);
            if (axis == 0) result.X = value;
            else result.Y = value;
        }
        return result;
    }

    /// <summary>The same for the centre of an item, converted through world space into the content's space.</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect scrollView, RectTransform item)
    {
        if (scrollView.Content is not { } content) return scrollView.NormalizedPosition;
        var world = item.WorldPoint(item.Rect.Center);
        var local = content.InverseTransformPoint(world);
        // The local point is measured from the pivot; adding size times pivot moves the origin to
        // the bottom-left corner. With width 1000 and pivot 0.5, local x -200 becomes 300.
        var point = new Vector2(local.X, local.Y) + content.Rect.Size * content.Pivot;
        return scrollView.CalculateFocusedScrollPosition(point);
    }

    public static void FocusAtPoint(this ScrollRect scrollView, Vector2 point) =>
        scrollView.NormalizedPosition = scrollView.CalculateFocusedScrollPosition(point);

    public static void FocusOnItem(this ScrollRect scrollView, RectTransform item) =>
        scrollView.NormalizedPosition = scrollView.CalculateFocusedScrollPosition(item);

    /// <summary>Eases from the current position to the target at <paramref name="speed"/> full lerps per second of real time.</summary>
    public static IEnumerator LerpToScrollPositionCoroutine(this ScrollRect scrollView, Vector2 target, float speed)
    {
        // An iterator body runs only when first advanced, so the start is the position at that
        // moment, not at the call.
        var start = scrollView.NormalizedPosition;
        var t = 0f;
        while (true)
        {
            // Sets the exact target at the end, whatever the last frame's overshoot. Speed must be
            // above zero, or t never gets here and the coroutine does not end.
            if (t >= 1f)
            {
                scrollView.NormalizedPosition = target;
                yield break;
            }
            // Eases out, fast first and slow at the end: t = 0.5 is already 0.75 of the way.
            var k = 1f - (1f - t) * (1f - t);
            scrollView.NormalizedPosition = start + (target - start) * k;
            yield return null;
            // Added after the yield, so the first step leaves the view at its start. Speed 2 takes
            // about half a second.
            t += speed * Time.UnscaledDeltaTime;
        }
    }

    /// <summary>
    /// The target is worked out here, at the call, not when the coroutine first runs; a later
    /// change of content size does not move it.
    /// </summary>
    public static IEnumerator FocusAtPointCoroutine(this ScrollRect scrollView, Vector2 point, float speed) =>
        scrollView.LerpToScrollPositionCoroutine(scrollView.CalculateFocusedScrollPosition(point), speed);

    /// <summary>
    /// As with a point, the item's place is read once at the call, so an item that moves during the
    /// scroll is not followed.
    /// </summary>
    public static IEnumerator FocusOnItemCoroutine(this ScrollRect scrollView, RectTransform item, float speed) =>
        scrollView.LerpToScrollPositionCoroutine(scrollView.CalculateFocusedScrollPosition(item), speed);
}

/// <summary>Rectangles with Y up: X, Y is the bottom-left corner.</summary>
public static class RectExtensions
{
    /// <summary>
    /// A rectangle with a zero or negative side has no area.
    /// </summary>
    public static bool HasArea(this Rect rect) => rect.Width > 0 && rect.Height > 0;

    /// <summary>
    /// The corners come out ordered even for a flipped rectangle: X 10 with XMax 6 gives left 6 and
    /// right 10.
    /// </summary>
    public static void GetCorners(this Rect rect, out Vector2 bottomLeft, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight)
    {
        var minX = MathF.Min(rect.X, rect.XMax);
        var maxX = MathF.Max(rect.X, rect.XMax);
        var minY = MathF.Min(rect.Y, rect.YMax);
        var maxY = MathF.Max(rect.Y, rect.YMax);
        bottomLeft = new Vector2(minX, minY);
        topLeft = new Vector2(minX, maxY);
        topRight = new Vector2(maxX, maxY);
        bottomRight = new Vector2(maxX, minY);
    }

    public static Rect MinMaxRect(Vector2 min, Vector2 max) => Rect.FromMinMax(min, max);

    /// <summary>
    /// Converts two opposite corners at depth 0 and rebuilds the rectangle from them, dropping the
    /// Z results.
    /// </summary>
    public static Rect ScreenToViewportRect(this Rect rect, Camera camera)
    {
        var min = camera.ScreenToViewportPoint(new Vector3(rect.X, rect.Y, 0));
        var max = camera.ScreenToViewportPoint(new Vector3(rect.XMax, rect.YMax, 0));
        return MinMaxRect(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }
}

public static class RectTransformExtensions
{
    /// <summary>
    /// Copies anchors, position and size only. Pivot, scale, rotation and parent stay as they are,
    /// so the two can still be placed differently.
    /// </summary>
    public static void CopyValuesFrom(this RectTransform dest, RectTransform source)
    {
        dest.AnchorMin = source.AnchorMin;
        dest.AnchorMax = source.AnchorMax;
        dest.AnchoredPosition = source.AnchoredPosition;
        dest.SizeDelta = source.SizeDelta;
    }
}

public static class NumberExtensions
{
    /// <summary>
    /// The bounds may come in either order: 3 lies between 5 and 1. A value equal to a bound
    /// counts.
    /// </summary>
    public static bool IsBetweenInclusive(this float value, float bound1, float bound2) =>
        value >= MathF.Min(bound1, bound2) && value <= MathF.Max(bound1, bound2);

    /// <summary>
    /// Equal bounds leave nothing between them, so the result is then false.
    /// </summary>
    public static bool IsBetweenExclusive(this float value, float bound1, float bound2) =>
        value > MathF.Min(bound1, bound2) && value < MathF.Max(bound1, bound2);
}

public static class VectorExtensions
{
    /// <summary>
    /// Compares exactly with zero; a tiny scale such as 0.0001 does not count.
    /// </summary>
    public static bool HasZeros(this Vector3 v) => v.X == 0 || v.Y == 0 || v.Z == 0;
    public static Vector2 WithX(this Vector2 v, float x) => v with { X = x };
    public static Vector2 WithY(this Vector2 v, float y) => v with { Y = y };
    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };

    /// <summary>
    /// Tests the single point, not the extent of an object around it. X and Y must lie in 0 to 1 of
    /// the viewport and Z between the clip planes, edges included.
    /// </summary>
    public static bool IsInsideCameraFrustum(this Vector3 position, Camera camera)
    {
        var v = camera.WorldToViewportPoint(position);
        return v.X.IsBetweenInclusive(0, 1) && v.Y.IsBetweenInclusive(0, 1) && v.Z.IsBetweenInclusive(camera.NearClipPlane, camera.FarClipPlane);
    }
}

public static class BoundsExtensions
{
    /// <summary>
    /// One flat axis is enough to give false.
    /// </summary>
    public static bool HasVolume(this Bounds bounds) => bounds.Size.X > 0 && bounds.Size.Y > 0 && bounds.Size.Z > 0;

    /// <summary>
    /// Gives null, not an empty box, when there is nothing to measure, so callers can tell the
    /// cases apart.
    /// </summary>
    public static Bounds? GetRendererBounds(IReadOnlyList<MeshRenderer>? renderers)
    {
        if (renderers is null || renderers.Count == 0) return null;
        // Starting from a real renderer's bounds keeps an invented starting box out of the union.
        var b = renderers[0].Bounds;
        for (var i = 1; i < renderers.Count; i++) b.Encapsulate(renderers[i].Bounds);
        return b;
    }

    /// <summary>
    /// Inactive objects are left out, so the result is null when no active renderer is found.
    /// </summary>
    public static Bounds? GetChildrenRendererBounds(this SceneObject obj) =>
        GetRendererBounds(obj.GetComponentsInChildren<MeshRenderer>(includeInactive: false));

    public static Bounds? GetChildrenRendererBounds(this Component component) => component.SceneObject.GetChildrenRendererBounds();
}

public static class ColorExtensions
{
    public static Color WithAlpha(this Color color, float alpha) => color with { A = alpha };
}

public static class ColorUtils
{
    /// <summary>
    /// Reads "RGBA(r, g, b, a)" as written in battle records. A missing, short or malformed text gives 1 for each
    /// part it lacks; alpha is always 1.
    /// </summary>
    public static Color ParseFromColorToString(string? text)
    {
        // "RGBA(0.5, 0.25, 1, 0.3)" is cut to the text between the brackets and split, giving 0.5,
        // 0.25, 1 and alpha 1. Without brackets the whole text is split, so "0.2,0.4" gives 0.2,
        // 0.4, 1.
        var body = text ?? "";
        var open = body.IndexOf('(');
        body = open >= 0 ? body[(open + 1)..] : body;
        var close = body.IndexOf(')');
        if (close >= 0) body = body[..close];
        var parts = body.Split(',');
        return new Color(Part(parts, 0), Part(parts, 1), Part(parts, 2), 1f);
    }

    /// <summary>
    /// Invariant culture keeps "." as the decimal point on every device. Values are not clamped to
    /// 0 to 1.
    /// </summary>
    private static float Part(string[] parts, int i) =>
        i < parts.Length && float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1f;
}

public static class TransformExtensions
{
    public static void ApplyToChildren(this Transform transform, Action<Transform>? action)
    {
        if (action is null) return;
        // Loops over a copy, so the action may remove or reparent children without disturbing the
        // loop.
        foreach (var c in transform.SceneObject.Children.ToArray()) action(c.Transform);
    }

    public static void DestroyAllChildren(this Transform transform)
    {
        // The copy keeps the loop independent of changes that destroying makes to the child list.
        foreach (var c in transform.SceneObject.Children.ToArray()) SceneObject.Destroy(c);
    }

    public static bool HasZeroScale(this Transform transform) => transform.LossyScale.HasZeros();
}

public static class WidgetExtensions
{
    /// <summary>A tween of the widget's alpha from its current value to <paramref name="endValue"/>, returned for chaining.</summary>
    public static ValueTween<float> Fade(this UIWidget widget, float endValue, float duration) => widget.FadeTo(endValue, duration);
}

/// <summary>Layer indices looked up by name once.</summary>
public static class LayerMasks
{
    public static readonly int UI = Layers.NameToLayer("UI");
}

public static class AnimatorProperties
{
    /// <summary>
    /// Hashed once when the class is initialised, so callers can pass the number instead of hashing
    /// the name each time.
    /// </summary>
    public static readonly int Appear = UIAnimator.StringToHash("Appear");
}
