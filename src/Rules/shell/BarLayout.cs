namespace Riffmarch.Rules.Shell;

/// <summary>A segment's rectangle in the bar's space, from its bottom-left corner.</summary>
public readonly record struct BarSegment(float X, float Y, float Width, float Height);

/// <summary>Where the segments of a segmented bar go: equal segments between equal gaps.</summary>
public static class BarLayout
{
    public static BarSegment First(float x0, float y0, float width, float height, float horizontalSpacing, float verticalSpacing, int maximum) =>
        maximum <= 0
            ? new BarSegment(x0 + horizontalSpacing, y0 + verticalSpacing, 0, height - 2 * verticalSpacing)
            : new BarSegment(x0 + horizontalSpacing, y0 + verticalSpacing, (width - horizontalSpacing * (maximum + 1)) / maximum, height - 2 * verticalSpacing);

    public static BarSegment At(BarSegment first, float horizontalSpacing, int index) =>
        first with { X = first.X + index * (first.Width + horizontalSpacing) };
}
