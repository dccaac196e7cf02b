/*
 * Turns codepoints into coverage bitmaps with metrics: the native loader fills an unmanaged array,
 * each entry is copied into managed memory, and the array is freed before the lock is released.
 */
using Riffmarch.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>Rasterises glyphs with the backend's TrueType reader; pure CPU work, safe without a window.</summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>
    /// Static, so calls on different instances also take turns in the native loader.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Results follow the order of the codepoints, one entry per position; a null glyph array from
    /// the loader throws InvalidDataException.
    /// </summary>
    public RasterizedGlyph[] Rasterize(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        var result = new RasterizedGlyph[codepoints.Length];
        lock (Gate)
        {
            fixed (byte* data = fontData)
            fixed (int* cps = codepoints)
            {
                var glyphs = RL.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
                if (glyphs == null) throw new InvalidDataException("The font could not be read");
                try
                {
                    for (var i = 0; i < codepoints.Length; i++)
                    {
                        var g = glyphs[i];
                        var w = g.Image.Width;
                        var h = g.Image.Height;
                        // One byte per pixel, so a 12 by 20 glyph takes 240; a glyph without
                        // pixels keeps its metrics.
                        var alpha = new byte[Math.Max(0, w * h)];
                        if (g.Image.Data != null && w > 0 && h > 0)
                            new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(alpha);
                        result[i] = new RasterizedGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, Math.Max(0, w), Math.Max(0, h), alpha);
                    }
                }
                finally
                {
                    // Frees the native bitmaps even if a copy throws; the results hold their own
                    // arrays.
                    RL.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }
        return result;
    }
}
