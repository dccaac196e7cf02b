using System.Globalization;
using System.Text;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The 36 band logos in one sheet, "atlasLogos" in the "logos" folder beside the UI folder: six emblems (shield,
/// circle, star, wings, banner, diamond) each with six symbols (bolt, flame, note, crown, eye, wave), no letters, in
/// the style sheet's colours, 256 × 256 cells six to a row, with a JSON of the regions "Logo1" … "Logo36".
/// </summary>
internal static class BandLogos
{
    public const int Cell = 256, Columns = 6, Count = 36;
    public const string Sheet = "atlasLogos";

    private static readonly Color Shadow = new(0, 0, 0, 0.45f);
    private static readonly Color Ink = Color.FromHex("120e22");

    private static readonly Color[] Fills =
    [
        StyleSheet.Palette.Danger, StyleSheet.Palette.Primary, StyleSheet.Palette.Success, StyleSheet.Palette.Gold, StyleSheet.Palette.Magenta,
        StyleSheet.Palette.Orange, StyleSheet.Palette.Cyan, StyleSheet.Palette.Pink, StyleSheet.Palette.PanelEdge,
    ];

    /// <summary>Draws and writes the sheet and its regions; returns the sheet for the review sheet.</summary>
    public static Canvas Write(string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var rows = (Count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * Cell, rows * Cell);
        var regions = new StringBuilder("{\n");
        for (var i = 0; i < Count; i++)
        {
            var canvas = new Canvas(Cell, Cell);
            Draw(canvas, i + 1, new Random(unchecked(seed * 47 + i * 7919)));
            int x = i % Columns * Cell, y = i / Columns * Cell;
            sheet.Blit(canvas, x, y);
            regions.Append(CultureInfo.InvariantCulture, $"  \"Logo{i + 1}\": [{x}, {y}, {Cell}, {Cell}]{(i + 1 < Count ? "," : "")}\n");
        }
        File.WriteAllText(Path.Combine(folder, Sheet + ".json"), regions.Append("}\n").ToString());
        Png.Write(Path.Combine(folder, Sheet + ".png"), sheet.Width, sheet.Height, sheet.ToRgba(new Random(seed)));
        return sheet;
    }

    /// <summary>The sheet on the stage colour, for review.</summary>
    public static Canvas Contact(Canvas sheet)
    {
        const int gap = 24;
        var contact = new Canvas(sheet.Width + 2 * gap, sheet.Height + 2 * gap);
        contact.Paint((_, _) => 1f, (_, y) => Color.Lerp(StyleSheet.Palette.Stage, StyleSheet.Palette.PanelDark, y / contact.Height));
        contact.Blit(sheet, gap, gap);
        return contact;
    }

    private static void Draw(Canvas c, int id, Random r)
    {
        var emblem = (id - 1) / 6;
        var symbol = (id - 1) % 6;
        var a = Fills[(id * 4 + emblem) % Fills.Length];
        var b = Fills[(id * 7 + 3 + symbol) % Fills.Length];
        if (b == a) b = StyleSheet.Palette.Gold == a ? StyleSheet.Palette.Cyan : StyleSheet.Palette.Gold;
        Func<float, float, float> body = emblem switch
        {
            0 => Shield,
            1 => (x, y) => Circle(x, y, 128, 128, 104),
            2 => StarBody,
            3 => Wings,
            4 => Banner,
            _ => (x, y) => Polygon(x, y, [(128, 14), (242, 128), (128, 242), (14, 128)]),
        };
        c.Paint((x, y) => Soft(body(x, y - 8), 14f), Shadow);
        c.Paint((x, y) => Coverage(body(x, y)), Ink);
        c.Paint((x, y) => Coverage(body(x, y) + 7), (x, y) => Lerp(Lighten(a, 0.25f), Darken(a, 0.5f), (y - 20) / 216f));
        // A light rim inside the edge and a soft gleam at the top.
        c.Paint((x, y) => { var d = body(x, y); return Coverage(d + 14) * (1 - Coverage(d + 19)); }, Lighten(b, 0.35f).WithAlpha(0.9f));
        c.Paint((x, y) => Coverage(body(x, y) + 20) * Soft(Circle(x, y, 100, 60, 70), 50f) * 0.35f, Color.White);
        var tilt = (float)(r.NextDouble() - 0.5) * 0.3f;
        var mark = Lighten(b, 0.15f);
        switch (symbol)
        {
            case 0: Bolt(c, mark, tilt); break;
            case 1: Flame(c, mark); break;
            case 2: Note(c, mark, tilt); break;
            case 3: Crown(c, mark); break;
            case 4: Eye(c, mark); break;
            default: Wave(c, mark, (float)r.NextDouble() * MathF.PI); break;
        }
    }

    private static float Shield(float x, float y) =>
        Polygon(x, y, [(36, 30), (128, 12), (220, 30), (218, 120), (196, 178), (128, 240), (60, 178), (38, 120)]);

    private static float StarBody(float x, float y)
    {
        Span<(float, float)> pts = stackalloc (float, float)[16];
        for (var i = 0; i < pts.Length; i++)
        {
            var angle = -MathF.PI / 2 + MathF.PI * i / 8;
            var radius = i % 2 == 0 ? 120f : 88f;
            pts[i] = (128 + MathF.Cos(angle) * radius, 130 + MathF.Sin(angle) * radius);
        }
        return Polygon(x, y, pts);
    }

    // A round core with a swept wing either side.
    private static float Wings(float x, float y)
    {
        var core = Circle(x, y, 128, 128, 70);
        var left = Polygon(x, y, [(70, 96), (10, 60), (22, 110), (6, 130), (34, 160), (30, 190), (80, 168)]);
        var right = Polygon(x, y, [(186, 96), (246, 60), (234, 110), (250, 130), (222, 160), (226, 190), (176, 168)]);
        return MathF.Min(core, MathF.Min(left, right));
    }

    // A pennant banner with swallow-tailed ends.
    private static float Banner(float x, float y) =>
        Polygon(x, y, [(20, 64), (236, 64), (212, 128), (236, 192), (20, 192), (44, 128)]);

    private static void Bolt(Canvas c, Color col, float tilt)
    {
        (float, float)[] pts = [(146, 52), (92, 138), (124, 138), (106, 206), (166, 112), (132, 112), (150, 52)];
        for (var i = 0; i < pts.Length; i++)
        {
            var (px, py) = (pts[i].Item1 - 128, pts[i].Item2 - 128);
            pts[i] = (128 + px * MathF.Cos(tilt) - py * MathF.Sin(tilt), 128 + px * MathF.Sin(tilt) + py * MathF.Cos(tilt));
        }
        Mark(c, (x, y) => Polygon(x, y, pts), col);
    }

    private static void Flame(Canvas c, Color col)
    {
        float Outer(float x, float y) => MathF.Min(Circle(x, y, 128, 158, 46),
            Polygon(x, y, [(84, 150), (100, 104), (118, 120), (124, 52), (150, 100), (160, 84), (172, 150)]));
        Mark(c, Outer, col);
        c.Paint((x, y) => Coverage(MathF.Min(Circle(x, y, 128, 170, 22), Polygon(x, y, [(108, 166), (128, 118), (148, 166)]))), Lighten(col, 0.6f));
    }

    private static void Note(Canvas c, Color col, float tilt)
    {
        var dx = tilt * 30;
        float Shape_(float x, float y) => MathF.Min(
            MathF.Min(Circle(x, y, 100 + dx, 178, 24), Circle(x, y, 170 + dx, 162, 24)),
            MathF.Min(
                MathF.Min(RoundedBox(x, y, 114 + dx, 70, 126 + dx, 178, 3), RoundedBox(x, y, 184 + dx, 54, 196 + dx, 162, 3)),
                Polygon(x, y, [(114 + dx, 70), (196 + dx, 54), (196 + dx, 80), (114 + dx, 96)])));
        Mark(c, Shape_, col);
    }

    private static void Crown(Canvas c, Color col)
    {
        Mark(c, (x, y) => MathF.Min(
            Polygon(x, y, [(66, 180), (58, 88), (98, 132), (128, 70), (158, 132), (198, 88), (190, 180)]),
            RoundedBox(x, y, 66, 176, 190, 198, 6)), col);
        foreach (var (jx, jy) in new[] { (58f, 84f), (128f, 64f), (198f, 84f) })
            c.Paint((x, y) => Coverage(Circle(x, y, jx, jy, 10)), Lighten(col, 0.5f));
    }

    private static void Eye(Canvas c, Color col)
    {
        float Lids(float x, float y) => MathF.Max(Circle(x, y, 128, 190, 100), Circle(x, y, 128, 66, 100));
        Mark(c, Lids, col);
        c.Paint((x, y) => Coverage(Circle(x, y, 128, 128, 30)), Ink);
        c.Paint((x, y) => Coverage(Circle(x, y, 128, 128, 16)), Darken(col, 0.2f));
        c.Paint((x, y) => Coverage(Circle(x, y, 138, 118, 7)), Color.White);
    }

    private static void Wave(Canvas c, Color col, float phase)
    {
        float Band(float x, float y, float mid) => MathF.Abs(y - (mid + MathF.Sin((x - 40) / 30f + phase) * 16)) - 9;
        Mark(c, (x, y) => MathF.Max(MathF.Min(Band(x, y, 104), MathF.Min(Band(x, y, 138), Band(x, y, 172))), MathF.Abs(x - 128) - 76), col);
    }

    // The symbol with a dark outline, so it reads on any fill.
    private static void Mark(Canvas c, Func<float, float, float> shape, Color col)
    {
        c.Paint((x, y) => Coverage(shape(x, y) - 6), Ink.WithAlpha(0.85f));
        c.Paint((x, y) => Coverage(shape(x, y)), (x, y) => Lerp(Lighten(col, 0.35f), Darken(col, 0.15f), (y - 50) / 160f));
    }
}
