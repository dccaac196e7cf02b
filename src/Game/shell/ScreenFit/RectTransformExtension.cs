/*
 * Small stateless helpers for rounding, colour text, rectangle corners and mirrored textures. The
 * three texture methods differ just in the coordinate mapping they pass to Remap, which builds a
 * new texture and leaves the source unchanged.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

public static class floatExtension
{
    /// <summary>
    /// Ties go to the even digit, so 2.5 rounded to 0 decimals gives 2 and 3.5 gives 4.
    /// </summary>
    public static float Round(this float value, int decimals) => (float)Math.Round(value, decimals, MidpointRounding.ToEven);
}

public static class ColorExtension
{
    /// <summary>
    /// Channels are truncated, not rounded: 0.5 becomes 127, written 7F. Values above 1 can yield
    /// three digits and break the eight-character form.
    /// </summary>
    public static string GetHex(this Color color) =>
        $"{(int)(color.R * 255):X2}{(int)(color.G * 255):X2}{(int)(color.B * 255):X2}{(int)(color.A * 255):X2}";
}

public static class RectTransformExtension
{
    public static Vector2 GetScreenPosition(this RectTransform rect) => new(rect.Position.X, rect.Position.Y);

    public static Rect GetScreenCorners(this RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 are taken as the minimum and maximum.
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}

public static class Texture2DExtension
{
    public static Texture2D Inverse(this Texture2D texture) => Remap(texture, (x, y, w, h) => (w - 1 - x, h - 1 - y));
    public static Texture2D HorizontalFlip(this Texture2D texture) => Remap(texture, (x, y, w, h) => (w - 1 - x, y));
    public static Texture2D VerticalFlip(this Texture2D texture) => Remap(texture, (x, y, w, h) => (x, h - 1 - y));

    /// <summary>
    /// The mapping goes from a result pixel to its source pixel; in a horizontal flip of width 4, x
    /// = 0 reads from 3.
    /// </summary>
    private static Texture2D Remap(Texture2D src, Func<int, int, int, int, (int X, int Y)> from)
    {
        var result = new Texture2D(src.Width, src.Height, null, src.Name) { KeepPixels = true };
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                var (sx, sy) = from(x, y, src.Width, src.Height);
                result.SetPixel(x, y, src.GetPixel(sx, sy));
            }
        result.MarkChanged();
        return result;
    }
}
