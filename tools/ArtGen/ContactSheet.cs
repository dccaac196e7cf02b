/*
 * Lays sprites out in rows on a sheet of fixed width, first at their own size and then the
 * bordered ones stretched. Build places them all before creating the sheet, because its height is
 * known only after the last row; then it paints the background and blits. NineSlice makes the
 * stretched copies and asks Map, once per axis, which source pixel to take.
 */
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;

namespace Riffmarch.Tools.ArtGen;

/// <summary>Every sprite at its own size on a stage-coloured sheet, and each nine-slice one stretched, to look at.</summary>
internal static class ContactSheet
{
    private const int Gap = 16;

    public static Canvas Build(IReadOnlyList<(SpriteArt Art, Canvas Canvas)> sprites)
    {
        // Multiplying before dividing keeps the integer maths exact where it can be: 120 × 120
        // becomes 300 × 180.
        var stretched = sprites.Where(s => s.Art.Border is not null)
            .Select(s => NineSlice(s.Canvas, s.Art.Border!, s.Canvas.Width * 5 / 2, s.Canvas.Height * 3 / 2)).ToList();
        const int width = 1100;
        var placements = new List<(Canvas C, int X, int Y)>();
        int x = Gap, y = Gap, row = 0;
        foreach (var c in sprites.Select(s => s.Canvas).Concat(stretched))
        {
            // The right-hand gap is counted, so 1068 is the widest sprite that fits with both
            // margins.
            if (x + c.Width + Gap > width)
            {
                x = Gap;
                y += row + Gap;
                row = 0;
            }
            placements.Add((c, x, y));
            x += c.Width + Gap;
            row = Math.Max(row, c.Height);
        }
        var sheet = new Canvas(width, y + row + Gap);
        sheet.Paint((_, _) => 1f, (_, py) => Color.Lerp(StyleSheet.Palette.Stage, StyleSheet.Palette.PanelDark, py / sheet.Height));
        foreach (var (c, px, py) in placements) sheet.Blit(c, px, py);
        return sheet;
    }

    /// <summary>Corners kept, edges stretched one way, centre both ways (nearest pixel, as a check of the borders).</summary>
    private static Canvas NineSlice(Canvas src, int[] border, int width, int height)
    {
        var dst = new Canvas(width, height);
        // Borders come in the order left, top, right, bottom.
        int l = border[0], t = border[1], r = border[2], b = border[3];
        for (var y = 0; y < height; y++)
        {
            var sy = Map(y, height, src.Height, t, b);
            for (var x = 0; x < width; x++) dst.SetPremultiplied(x, y, src.Premultiplied(Map(x, width, src.Width, l, r), sy));
        }
        return dst;
    }

    private static int Map(int d, int dstSize, int srcSize, int low, int high)
    {
        if (d < low) return d;
        if (d >= dstSize - high) return srcSize - (dstSize - d);
        var span = dstSize - low - high;
        var srcSpan = srcSize - low - high;
        // Stretching 120 to 300 with borders of 40, d = 150 gives 40 + 110 * 40 / 220 = 60, the
        // source's middle, while d = 290 returned 110 above.
        return low + Math.Min(srcSpan - 1, (d - low) * srcSpan / Math.Max(1, span));
    }
}
