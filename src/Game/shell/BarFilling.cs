/*
 * Shows a value as a row of segments made by a prefab function. Build matches the number of
 * segments to the maximum and works out the first one's rectangle; Layout then places each segment
 * from that rectangle and colours it by the count. Start runs both, SetMaximum only the first and
 * SetCount only the second, so a new maximum needs a SetCount after it to place and colour the
 * segments.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;

namespace Riffmarch.Shell;

/// <summary>A bar of equal segments, of which the first <c>count</c> are lit.</summary>
public sealed class BarFilling : Component
{
    public Func<SceneObject, UIWidget>? FillingPrefab;
    public Color FillingColor = Color.White;
    public Color NoFillColor = Color.White;
    public float HorizontalSpacing;
    public float VerticalSpacing;
    public float FadeDuration = 0.5f;

    private int _count;
    private int _maximum;
    private readonly List<UIWidget> _children = [];
    private BarSegment _firstChildRect;

    public int Count => _count;
    public int Maximum => _maximum;

    protected override void Start()
    {
        Build();
        // The maximum may have been lowered after the count was set, and SetMaximum leaves the
        // count alone.
        _count = Math.Min(_count, _maximum);
        Layout(false);
    }

    public void SetMaximum(int maximum)
    {
        _maximum = Math.Max(0, maximum);
        Build();
    }

    public void SetCount(int count, bool animated)
    {
        // Only the upper end is limited: with a maximum of 5, 7 becomes 5, while -1 is kept and
        // lights nothing.
        _count = Math.Min(count, _maximum);
        Layout(animated);
    }

    public RectTransform? GetBar(int i) => i >= 0 && i < _children.Count ? _children[i].RectTransform : null;

    private void Build()
    {
        while (_children.Count > _maximum)
        {
            var last = _children[^1];
            _children.RemoveAt(_children.Count - 1);
            Destroy(last.SceneObject);
        }
        // Without a prefab the loop is skipped and the bar stays empty, whatever its maximum.
        while (_children.Count < _maximum && FillingPrefab is not null)
        {
            var segment = FillingPrefab(SceneObject);
            var rt = segment.RectTransform;
            // Zero anchors and pivot make positions count from the parent's minimum corner, which
            // the subtraction in Layout relies on.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            segment.Color = FillingColor;
            _children.Add(segment);
        }
        var rect = ((RectTransform)Transform).Rect;
        _firstChildRect = BarLayout.First(rect.X, rect.Y, rect.Width, rect.Height, HorizontalSpacing, VerticalSpacing, _maximum);
    }

    private void Layout(bool animated)
    {
        var rect = ((RectTransform)Transform).Rect;
        for (var i = 0; i < _children.Count; i++)
        {
            var s = BarLayout.At(_firstChildRect, HorizontalSpacing, i);
            var child = _children[i];
            // Moves from the rectangle's own coordinates to its corner: with rect.X at -100, a
            // segment at -90 gets position 10.
            child.RectTransform.AnchoredPosition = new Vector2(s.X - rect.X, s.Y - rect.Y);
            child.RectTransform.SizeDelta = new Vector2(s.Width, s.Height);
            var color = i < _count ? FillingColor : NoFillColor;
            // A fade still running from an earlier call would go on overwriting the colour set
            // here.
            Tweens.Stop(child);
            if (animated) child.ColorTo(color, FadeDuration).BoundTo(child);
            else child.Color = color;
        }
    }
}
