/*
 * Draws eight stickers from distance functions, which give a negative value inside a shape and a
 * positive one outside, so subtracting a number grows the shape and adding one shrinks it. Each
 * entry of All pairs a name and a size with a delegate that does the painting when called. Every
 * delegate goes through Sticker for the common vinyl look, and the flame, amplifier, record and
 * pick then paint details on top. Later paints cover earlier ones, so Sticker has to run before
 * the details.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The stickers a guitar body can carry, "adesivo1" … "adesivo8", in the "guitars/stickers" folder beside the UI
/// folder: die-cut vinyl shapes with a white rim and a soft shadow, in the accents of the style sheet.
/// </summary>
internal static class GuitarStickers
{
    /// <summary>
    /// Sets only the canvas size. The shapes below use literal pixel positions for a 128 square, so
    /// another value would not scale them.
    /// </summary>
    public const int Size = 128;
    private const float Rim = 6f;
    private static readonly Color RimColor = Color.FromHex("f4f2fa");
    private static readonly Color Ink = Color.FromHex("15112a");
    private static readonly Color Gold = Color.FromHex("ffcd32");
    private static readonly Color Cyan = Color.FromHex("00ffff");
    private static readonly Color Orange = Color.FromHex("ff873d");
    private static readonly Color Magenta = Color.FromHex("ff3cff");
    private static readonly Color Pink = Color.FromHex("ff99ff");
    private static readonly Color Blue = Color.FromHex("2f7df6");

    /// <summary>
    /// The lambdas read the colours and point arrays only when a sticker is drawn, so it does no
    /// harm that BoltPoints and the flame arrays are initialised after this property.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("adesivo1", Size, Size, null, (c, _) => Sticker(c, Star(64, 66, 52, 22, 5), Gold, Orange)),
        new("adesivo2", Size, Size, null, (c, _) => Sticker(c, Bolt, Cyan, Blue)),
        new("adesivo3", Size, Size, null, DrawFlame),
        new("adesivo4", Size, Size, null, (c, _) => Sticker(c, Heart, Pink, Magenta)),
        new("adesivo5", Size, Size, null, DrawAmp),
        new("adesivo6", Size, Size, null, (c, _) => Sticker(c, Crown, Gold, Orange)),
        new("adesivo7", Size, Size, null, DrawRecord),
        new("adesivo8", Size, Size, null, DrawPick),
    ];

    /// <summary>A filled shape with its white rim, shadow, a top-lit gradient and a dark keyline.</summary>
    private static void Sticker(Canvas c, Func<float, float, float> shape, Color light, Color dark)
    {
        // Sampling at y - 4 moves the shadow 4 pixels down, and subtracting Rim lets it follow the
        // white border instead of the inner shape.
        c.Paint((x, y) => Soft(shape(x, y - 4) - Rim, 8f) * 0.5f, new Color(0, 0, 0, 0.5f));
        c.Paint((x, y) => Coverage(shape(x, y) - Rim), RimColor);
        c.Paint((x, y) => Coverage(shape(x, y)), (_, y) => Lerp(Lighten(light, 0.2f), dark, (y - 16) / 100f));
        // Coverage of the shape minus coverage of the same shape shrunk by 2.5 leaves a band 2.5
        // pixels wide just inside the edge.
        c.Paint((x, y) => { var d = shape(x, y); return Coverage(d) * (1 - Coverage(d + 2.5f)); }, Ink.WithAlpha(0.85f));
        // A gloss across the upper part, as on vinyl.
        c.Paint((x, y) => Coverage(shape(x, y) + 5) * Math.Clamp((60 - y) / 40f, 0f, 1f) * 0.35f, Color.White);
    }

    /// <summary>
    /// Corners alternate between the two radii, starting straight up at -90 degrees. With 5 points
    /// the step is 36 degrees, so Star(64, 66, 52, 22, 5) has its first tip at (64, 14). The
    /// corners are computed once and reused for every pixel.
    /// </summary>
    private static Func<float, float, float> Star(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new (float X, float Y)[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return (x, y) => Polygon(x, y, pts);
    }

    private static readonly (float X, float Y)[] BoltPoints = [(74, 10), (30, 70), (60, 70), (46, 118), (98, 50), (66, 50), (84, 10)];

    private static float Bolt(float x, float y) => Polygon(x, y, BoltPoints) - 1f;

    private static readonly (float X, float Y)[] FlamePoints =
        [(66, 6), (80, 34), (98, 52), (102, 82), (90, 108), (64, 120), (38, 108), (26, 84), (30, 56), (44, 70), (46, 40)];

    private static float Flame(float x, float y) => Polygon(x, y, FlamePoints) - 3f;

    private static readonly (float X, float Y)[] InnerFlamePoints = [(64, 56), (76, 78), (80, 96), (64, 110), (48, 98), (52, 78)];

    private static void DrawFlame(Canvas c, Random _)
    {
        Sticker(c, Flame, Gold, Color.FromHex("e2401c"));
        // The gradient runs from y = 56 to y = 110, the top and bottom corners of the inner flame.
        c.Paint((x, y) => Coverage(Polygon(x, y, InnerFlamePoints) - 4f), (_, y) => Lerp(Color.FromHex("fff6c0"), Gold, (y - 56) / 54f));
    }

    private static float Heart(float x, float y)
    {
        // The smallest of the three distances is the union of two lobes and a triangle. At y = 60
        // each circle is 24 pixels wide either side of its centre, so the outlines meet the
        // triangle's corners at x = 22 and x = 106; moving one part alone would leave a notch.
        float l = Circle(x, y, 46, 50, 26), r = Circle(x, y, 82, 50, 26);
        ReadOnlySpan<(float X, float Y)> v = [(22, 60), (106, 60), (64, 112)];
        return MathF.Min(MathF.Min(l, r), Polygon(x, y, v));
    }

    private static float Crown(float x, float y)
    {
        ReadOnlySpan<(float X, float Y)> pts = [(18, 100), (14, 36), (40, 64), (64, 24), (88, 64), (114, 36), (110, 100)];
        return Polygon(x, y, pts) - 2f;
    }

    private static void DrawAmp(Canvas c, Random _)
    {
        // A small amplifier: a cabinet with its grille, a speaker cone and two knobs.
        Sticker(c, (x, y) => RoundedBox(x, y, 16, 20, 112, 112, 12), Color.FromHex("3b3752"), Ink);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 26, 44, 102, 102, 6)), Color.FromHex("2c2350"));
        // A circle of radius 0 gives the plain distance to (58, 66), which makes a radial gradient
        // lit from the upper left. The farthest point of the cone is about 33 pixels away, just
        // under the divisor of 34.
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 73, 24)), (x, y) => Lerp(Color.FromHex("8a84a8"), Ink, Circle(x, y, 58, 66, 0) / 34f));
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 73, 8)), Magenta);
        // Three knobs, at x = 40, 54 and 68, in the strip above the grille.
        for (int i = 0; i < 3; i++)
        {
            float kx = 40 + i * 14;
            c.Paint((x, y) => Coverage(Circle(x, y, kx, 32, 4.5f)), Gold);
        }
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 84, 28, 100, 36, 3)), Cyan);
    }

    private static void DrawRecord(Canvas c, Random _)
    {
        Sticker(c, (x, y) => Circle(x, y, 64, 64, 52), Color.FromHex("3b3752"), Ink);
        for (int i = 0; i < 4; i++)
        {
            // Groove radii are 26, 32, 38 and 44, between the label at 18 and the edge at 52. The
            // absolute distance below turns each circle into a thin line.
            float r = 26 + i * 6;
            c.Paint((x, y) => { var d = MathF.Abs(Circle(x, y, 64, 64, r)); return Coverage(d - 0.6f) * 0.4f; }, Color.FromHex("8a84a8"));
        }
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 64, 18)), (x, y) => Lerp(Cyan, Blue, (y - 46) / 36f));
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 64, 3)), Ink);
    }

    private static void DrawPick(Canvas c, Random _)
    {
        // A plectrum: a rounded triangle, point down.
        Func<float, float, float> pick = (x, y) =>
        {
            ReadOnlySpan<(float X, float Y)> pts = [(26, 28), (102, 28), (64, 108)];
            // Growing the triangle by 12 rounds its corners and widens it to about x = 14 to 114.
            return Polygon(x, y, pts) - 12f;
        };
        Sticker(c, pick, Orange, Color.FromHex("c0401c"));
        var star = Star(64, 54, 20, 8, 5);
        c.Paint((x, y) => Coverage(star(x, y)), RimColor);
    }
}
