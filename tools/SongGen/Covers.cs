/*
 * Paints a square RGBA cover from a song plan, and tiles finished covers into one sheet. Draw
 * fills a floating-point RGB buffer with a gradient, blends shapes over it in turn, then darkens
 * the edges and converts to bytes. Its random choices come from one generator derived from the
 * plan's seed, so the order of the draws is part of the result. ContactSheet relies on Draw's
 * layout: Size by Size pixels, four bytes each.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>Abstract cover art from a song's seed and hue: a gradient sky, soft discs, rings and bands; no text.</summary>
public static class Covers
{
    public const int Size = 512;

    public static byte[] Draw(SongPlan plan)
    {
        var rng = Rng.Derive(plan.Seed, "cover");
        // With i = 0 the hue offset vanishes, so the first colour has exactly the plan's hue.
        var palette = Enumerable.Range(0, 4).Select(i => Hsv(plan.Hue + i * rng.Range(0.05, 0.18), rng.Range(0.45, 0.9), rng.Range(0.35, 1.0))).ToArray();
        var px = new double[Size * Size * 3];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Runs from 0 at the top left to just under 1 at the bottom right, leaning
                // slightly because x counts for 0.3 of y.
                var t = (y + 0.3 * x) / (1.3 * Size);
                for (var c = 0; c < 3; c++) px[(y * Size + x) * 3 + c] = palette[0][c] * (1 - t) + palette[1][c] * t * 0.6;
            }
        var shapes = 5 + rng.Range(0, 5);
        for (var s = 0; s < shapes; s++)
        {
            var color = palette[rng.Range(1, 4)];
            var cx = rng.Range(0, Size); var cy = rng.Range(0, Size);
            var radius = rng.Range(40, 220);
            var kind = rng.Range(0, 3);
            var alpha = rng.Range(0.35, 0.85);
            // Drawn for discs and rings too, so each shape uses up the same number of draws.
            var angle = rng.Range(0, Math.PI);
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    var dx = x - cx; var dy = y - cy;
                    var d = Math.Sqrt(dx * dx + dy * dy);
                    // Coverage fades over the last two pixels to smooth the edge: a disc of radius
                    // 100 is solid to 98 and half covered at 99.
                    var cover = kind switch
                    {
                        0 => Math.Clamp((radius - d) / 2.0, 0, 1),
                        1 => Math.Clamp((12 - Math.Abs(d - radius)) / 2.0, 0, 1),
                        _ => Math.Clamp((radius * 0.25 - Math.Abs(dx * Math.Cos(angle) + dy * Math.Sin(angle))) / 2.0, 0, 1),
                    };
                    if (cover <= 0) continue;
                    var i = (y * Size + x) * 3;
                    for (var c = 0; c < 3; c++) px[i + c] += (color[c] - px[i + c]) * cover * alpha;
                }
        }
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var dx = (x - Size / 2.0) / Size; var dy = (y - Size / 2.0) / Size;
                // 1 at the centre, down to 1 - 0.8 * 0.5 = 0.6 in the corners.
                var vignette = 1 - 0.8 * (dx * dx + dy * dy);
                for (var c = 0; c < 3; c++) rgba[(y * Size + x) * 4 + c] = (byte)Math.Clamp(255 * px[(y * Size + x) * 3 + c] * vignette, 0, 255);
                rgba[(y * Size + x) * 4 + 3] = 255;
            }
        return rgba;
    }

    public static void ContactSheet(IReadOnlyList<byte[]> covers, string path)
    {
        const int cell = 256, columns = 5;
        // Rounds up: 7 covers give 11 / 5 = 2 rows, the unused cells staying transparent.
        var rows = (covers.Count + columns - 1) / columns;
        var w = columns * cell; var h = rows * cell;
        var sheet = new byte[w * h * 4];
        for (var k = 0; k < covers.Count; k++)
        {
            var ox = k % columns * cell; var oy = k / columns * cell;
            for (var y = 0; y < cell; y++)
                for (var x = 0; x < cell; x++)
                    for (var c = 0; c < 4; c++)
                        sheet[((oy + y) * w + ox + x) * 4 + c] = covers[k][((2 * y) * Size + 2 * x) * 4 + c];
        }
        PngWriter.Write(path, w, h, sheet);
    }

    private static double[] Hsv(double h, double s, double v)
    {
        // Wraps any hue, negatives included, into 0 to 6: -0.25 becomes 0.75, then 4.5, which is
        // sector 4 with f = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        var i = (int)h; var f = h - i;
        double p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => [v, t, p], 1 => [q, v, p], 2 => [p, v, t], 3 => [p, q, v], 4 => [t, p, v], _ => [v, p, q] };
    }
}
