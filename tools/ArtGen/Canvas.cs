/*
 * Holds a float pixel buffer and the distance maths used to draw on it. A drawing routine hands
 * Paint a function from pixel centre to coverage, usually a Shape distance passed through Coverage
 * or Soft, and each call lays its colour over what is there, so the order of calls is the stacking
 * order. Blit lays one canvas over another in the same way. Colours go in straight, stay
 * premultiplied in the buffer, and are turned back to straight alpha only in ToRgba.
 */
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Tools.ArtGen;

/// <summary>A float RGBA image (premultiplied) that shapes are painted onto with anti-aliased coverage.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Row by row, four floats to a pixel in the order R, G, B, A, so pixel (x, y) starts at (y *
    /// Width + x) * 4. A new array is all zero, which is fully transparent.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints every pixel with the colour given for its centre, weighted by the coverage given for it.</summary>
    public void Paint(Func<float, float, float> coverage, Func<float, float, Color> color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Sampling at the centre keeps whole-number edges sharp: with a box starting at x
                // = 4, pixel 3 is 0.5 outside and gets nothing, while pixel 4 is 0.5 inside and is
                // filled.
                float cx = x + 0.5f, cy = y + 0.5f;
                var c = coverage(cx, cy);
                if (c <= 0f) continue;
                var col = color(cx, cy);
                var a = Math.Clamp(col.A * Math.Min(c, 1f), 0f, 1f);
                var i = (y * Width + x) * 4;
                var keep = 1f - a;
                // The colour is scaled by a here because the buffer is premultiplied. White at a =
                // 0.5 on an empty pixel stores 0.5 in all four channels; a second pass gives 0.75.
                _px[i] = col.R * a + _px[i] * keep;
                _px[i + 1] = col.G * a + _px[i + 1] * keep;
                _px[i + 2] = col.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
    }

    public void Paint(Func<float, float, float> coverage, Color color) => Paint(coverage, (_, _) => color);

    /// <summary>Copies another canvas in at an offset (premultiplied over).</summary>
    public void Blit(Canvas src, int ox, int oy)
    {
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                int dx = x + ox, dy = y + oy;
                // Clipped pixel by pixel, so the source may hang over an edge and the offsets may
                // be negative.
                if (dx < 0 || dy < 0 || dx >= Width || dy >= Height) continue;
                var s = (y * src.Width + x) * 4;
                var d = (dy * Width + dx) * 4;
                var keep = 1f - src._px[s + 3];
                for (var k = 0; k < 4; k++) _px[d + k] = src._px[s + k] + _px[d + k] * keep;
            }
    }

    public (float R, float G, float B, float A) Premultiplied(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>
    /// Replaces the pixel without blending. Both coordinates must lie inside the canvas, since an x
    /// past Width would address the next row.
    /// </summary>
    public void SetPremultiplied(int x, int y, (float R, float G, float B, float A) p)
    {
        var i = (y * Width + x) * 4;
        (_px[i], _px[i + 1], _px[i + 2], _px[i + 3]) = p;
    }

    /// <summary>Straight-alpha RGBA8, with a seeded ±half-step dither against banding in the gradients.</summary>
    public byte[] ToRgba(Random dither)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            // One draw per pixel, transparent ones included, so the sequence depends only on the
            // canvas size. Sharing it between R, G and B shifts brightness and not hue; alpha gets
            // no noise.
            var noise = (float)(dither.NextDouble() - 0.5) / 255f;
            for (var k = 0; k < 3; k++)
            {
                var v = a > 0 ? _px[i * 4 + k] / a : 0f;
                bytes[i * 4 + k] = ToByte(a > 0 ? v + noise : 0f);
            }
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distances (negative inside) and coverage helpers.</summary>
internal static class Shape
{
    /// <summary>
    /// A ramp one pixel wide centred on the edge: -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0.
    /// </summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Coverage of a soft edge <paramref name="softness"/> pixels wide, for shadows and glows.</summary>
    public static float Soft(float distance, float softness) => Math.Clamp(0.5f - distance / softness, 0f, 1f);

    public static float RoundedBox(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // The box is shrunk by r here and grown by r in the return, which rounds the corners; r
        // should not exceed half the shorter side. At the centre of a 20 × 10 box with r = 2, q is
        // (-8, -3) and the result is -3 - 2 = -5.
        float hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Circle(float px, float py, float cx, float cy, float r) => MathF.Sqrt(Sq(px - cx) + Sq(py - cy)) - r;

    /// <summary>A stroke of half-width <paramref name="r"/> from A to B with round caps.</summary>
    public static float Capsule(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax, dy = by - ay;
        // The nearest point along the stroke, held between its ends, which makes the caps round. A
        // and B must differ, as their squared distance is the divisor.
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return MathF.Sqrt(Sq(px - ax - dx * t) + Sq(py - ay - dy * t)) - r;
    }

    /// <summary>Exact distance to a closed polygon, signed by the even-odd rule.</summary>
    public static float Polygon(float px, float py, ReadOnlySpan<(float X, float Y)> pts)
    {
        var best = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is counted too.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[j];
            var (bx, by) = pts[i];
            best = MathF.Min(best, Capsule(px, py, ax, ay, bx, by, 0));
            // Counts edges crossed by a ray towards +x. The uneven comparison counts a shared
            // corner once and drops horizontal edges, so by - ay is not zero in the division.
            if ((ay > py) != (by > py) && px < (bx - ax) * (py - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside ? -best : best;
    }

    public static float Sq(float v) => v * v;

    /// <summary>
    /// Clamps t, so gradients may be given positions beyond their ends.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Color Lighten(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    public static Color Darken(Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);
}
