/*
 * Paints the end screens' sprites, listed in All with their sizes and, for the stretchable ones,
 * their borders. The drawing methods share one pattern: a soft shadow sampled a few pixels higher
 * so that it falls lower, then the filled body, then rims and highlights on top. Sprites that
 * differ only in colour, radius or state share a method through its arguments. The random source
 * goes unused, so the drawing is the same on each run.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The end screens' art, in the "endscreen" folder beside the UI folder: the result banner, the panels, the
/// difficulty chip, the count boxes, the three button kinds, the double-day badge, the experience icon and the stars.
/// The banner, panels, chip and boxes are drawn light so the screen can tint them.
/// </summary>
internal static class EndScreenSprites
{
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);

    /// <summary>
    /// Borders are left, top, right, bottom, and must take in whatever should not stretch sideways
    /// or downwards. The banner's 70-pixel sides hold its tails, which end at 40, and the band's
    /// round corners, which end at 44.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("END-BANNER", 220, 120, [70, 40, 70, 40], DrawBanner),
        new("END-PAINEL", 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, 22)),
        new("END-CHIP", 80, 40, [20, 18, 20, 18], DrawChip),
        new("END-CONTAGEM", 100, 100, [32, 32, 32, 32], (c, _) => DrawPanel(c, 16)),
        new("END-BOTAO-CONTINUAR", 120, 120, [40, 40, 40, 40], (c, _) => DrawButton(c, P.Secondary, P.Secondary)),
        new("END-BOTAO-PREMIO", 120, 120, [40, 40, 40, 40], (c, _) => DrawButton(c, P.Success, Color.FromHex("1f8f52"))),
        new("END-BOTAO-VIDEO", 120, 120, [40, 40, 40, 40], (c, _) => DrawButton(c, P.Magenta, P.Primary)),
        new("END-DOMINGO", 80, 56, null, DrawSunday),
        new("END-XP", 64, 64, null, DrawXp),
        new("END-ESTRELA", 160, 160, null, (c, _) => DrawStar(c, true)),
        new("END-ESTRELA-APAGADA", 160, 160, null, (c, _) => DrawStar(c, false)),
    ];

    /// <summary>
    /// Coverage of the shape times what lies outside a copy shrunk by width, so the rim lies within
    /// the edge. With width 3, a pixel 1.5 deep gets 1 and one 4 deep gets 0.
    /// </summary>
    private static float Ring(float d, float width) => Coverage(d) * (1 - Coverage(d + width));

    private static void DrawBanner(Canvas c, Random _)
    {
        // The 26 at each side leaves room for the tails, and the 16 below holds the shadow, drawn
        // 6 lower and fading out 5 pixels past its edge.
        float x0 = 26, y0 = 10, x1 = c.Width - 26, y1 = c.Height - 16;
        // The ribbon's folded tails behind the band.
        (float, float)[] left = [(4, 34), (40, 34), (40, 104), (4, 104), (18, 69)];
        (float, float)[] right = [(c.Width - 4, 34), (c.Width - 40, 34), (c.Width - 40, 104), (c.Width - 4, 104), (c.Width - 18, 69)];
        // Painted before the band, which starts at 26 and so hides the tails' inner ends at 40.
        c.Paint((x, y) => Coverage(Polygon(x, y, left)), new Color(0.62f, 0.62f, 0.62f));
        c.Paint((x, y) => Coverage(Polygon(x, y, right)), new Color(0.62f, 0.62f, 0.62f));
        c.Paint((x, y) => Soft(RoundedBox(x, y - 6, x0, y0, x1, y1, 18), 10f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 18)), (_, y) => Lerp(Color.White, new Color(0.8f, 0.8f, 0.8f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, 18), 4f), new Color(0.55f, 0.55f, 0.55f));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 8, y0 + 8, x1 - 8, y1 - 8, 12), 2f), new Color(1, 1, 1, 0.9f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, y0 + 10, x1 - 10, y0 + 30, 10)), new Color(1, 1, 1, 0.35f));
    }

    private static void DrawPanel(Canvas c, float r)
    {
        // The margin is larger below because the shadow is drawn 4 pixels lower.
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, r), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(new Color(0.3f, 0.3f, 0.34f, 0.92f), new Color(0.16f, 0.16f, 0.2f, 0.92f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 3f), Color.White);
        // The inner line is inset by 6 and its radius cut by 5, so its corners follow the outer
        // ones. r must stay above 5.
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 6, y0 + 6, x1 - 6, y1 - 6, r - 5), 1.5f), new Color(1, 1, 1, 0.35f));
    }

    private static void DrawChip(Canvas c, Random _)
    {
        // On the 40-pixel-high chip the body is 34 high, so the radius of 17 makes its ends full
        // half circles.
        float x0 = 2, y0 = 2, x1 = c.Width - 2, y1 = c.Height - 4;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 2, x0, y0, x1, y1, 17), 4f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 17)), (_, y) => Lerp(Color.White, new Color(0.75f, 0.75f, 0.75f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 6, y0 + 3, x1 - 6, y0 + 12, 5)), new Color(1, 1, 1, 0.45f));
    }

    private static void DrawButton(Canvas c, Color top, Color bottom)
    {
        float x0 = 5, y0 = 4, x1 = c.Width - 5, y1 = c.Height - 10, r = 26;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 6, x0, y0, x1, y1, r), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y + 5, x0, y0, x1, y1 - 5, r)), Darken(bottom, 0.45f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1 - 5, r)), (_, y) => Lerp(Lighten(top, 0.15f), bottom, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1 - 5, r), 3f), Lighten(top, 0.5f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, y0 + 8, x1 - 10, y0 + 34, 14)), new Color(1, 1, 1, 0.22f));
    }

    private static void DrawSunday(Canvas c, Random _)
    {
        float cx = c.Width / 2f, cy = c.Height / 2f;
        Span<(float, float)> burst = stackalloc (float, float)[24];
        for (int i = 0; i < burst.Length; i++)
        {
            float a = MathF.PI * 2 * i / burst.Length;
            // Odd points are pulled in to 0.8, which gives twelve tips on a 38 × 26 ellipse.
            float k = i % 2 == 0 ? 1f : 0.8f;
            burst[i] = (cx + MathF.Cos(a) * 38 * k, cy + MathF.Sin(a) * 26 * k);
        }
        // A lambda cannot capture a span, so the points are copied to an array before the Paint
        // calls.
        var pts = burst.ToArray();
        c.Paint((x, y) => Soft(Polygon(x, y - 3, pts), 5f), Shadow);
        c.Paint((x, y) => Coverage(Polygon(x, y, pts)), P.Danger);
        // Adding 4 to a distance shrinks the shape by 4 pixels, which leaves the flat colour below
        // showing as a rim.
        c.Paint((x, y) => Coverage(Polygon(x, y, pts) + 4f), (_, y) => Lerp(Color.FromHex("ff6b5a"), Color.FromHex("c21f3a"), y / c.Height));
    }

    private static void DrawXp(Canvas c, Random _)
    {
        float cx = 32, cy = 32;
        Span<(float, float)> hex = stackalloc (float, float)[6];
        for (int i = 0; i < 6; i++)
        {
            // The extra 30 degrees puts a corner at the very top and bottom; i = 1 gives 90
            // degrees, the point (32, 60).
            float a = MathF.PI / 3 * i + MathF.PI / 6;
            hex[i] = (cx + MathF.Cos(a) * 28, cy + MathF.Sin(a) * 28);
        }
        var pts = hex.ToArray();
        c.Paint((x, y) => Soft(Polygon(x, y - 3, pts), 5f), Shadow);
        c.Paint((x, y) => Coverage(Polygon(x, y, pts)), Color.FromHex("0a6f86"));
        c.Paint((x, y) => Coverage(Polygon(x, y, pts) + 4f), (_, y) => Lerp(P.Cyan, Color.FromHex("1f8fd0"), y / 64f));
        // An upward chevron pair: experience rising.
        c.Paint((x, y) => Coverage(Math.Min(Capsule(x, y, 20, 32, 32, 20, 4), Capsule(x, y, 32, 20, 44, 32, 4))), Color.White);
        // The same chevron 12 pixels lower and fainter.
        c.Paint((x, y) => Coverage(Math.Min(Capsule(x, y, 20, 44, 32, 32, 4), Capsule(x, y, 32, 32, 44, 44, 4))), new Color(1, 1, 1, 0.75f));
    }

    private static void DrawStar(Canvas c, bool lit)
    {
        // The star reaches 72 up from its centre but only about 58 down, so the centre is lowered
        // by 4 to even out the margins.
        float cx = c.Width / 2f, cy = c.Height / 2f + 4;
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards, and steps 36 degrees
            // between the outer radius 72 and the inner 32.
            float a = -MathF.PI / 2 + MathF.PI * i / 5;
            float r = i % 2 == 0 ? 72 : 32;
            pts[i] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        c.Paint((x, y) => Soft(Polygon(x, y - 5, pts), 8f), Shadow);
        if (lit)
        {
            c.Paint((x, y) => Coverage(Polygon(x, y, pts)), Color.FromHex("b5740c"));
            c.Paint((x, y) => Coverage(Polygon(x, y, pts) + 5f), (_, y) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("f0a21c"), (y - 20) / 130f));
            c.Paint((x, y) => Coverage(Circle(x, y, cx - 14, cy - 24, 9)), new Color(1, 1, 1, 0.6f));
        }
        else
        {
            // Same points and same 5-pixel rim as the lit star, so the two line up when one
            // replaces the other.
            c.Paint((x, y) => Coverage(Polygon(x, y, pts)), P.PanelEdge);
            c.Paint((x, y) => Coverage(Polygon(x, y, pts) + 5f), P.PanelDark);
        }
    }
}
