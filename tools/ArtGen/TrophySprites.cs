/*
 * Paints the trophy room's pictures from signed-distance shapes, layer over layer from back to
 * front. DrawCup works in 256-pixel units through the P helpers, so one cup serves the large
 * trophy and both small icons, while the other drawings use plain pixels for the canvas size given
 * in All. Metal makes the shading function that the cups, the shield and the medals share, and
 * Star returns a distance for the caller to paint. DrawRays alone uses the random generator, so
 * only its shapes vary with the seed.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>The trophy room's art, in the "trophies" folder beside the UI folder: the trophies, badge looks, frames and the button.</summary>
internal static class TrophySprites
{
    /// <summary>
    /// Each metal comes as highlight, body and shade, handed to Metal in that order.
    /// </summary>
    private static readonly Color GoldLight = Color.FromHex("fff1a8"), Gold = Color.FromHex("ffc93c"), GoldDark = Color.FromHex("a8620a");
    private static readonly Color SilverLight = Color.FromHex("ffffff"), Silver = Color.FromHex("c9d3e6"), SilverDark = Color.FromHex("5d6a86");
    private static readonly Color BronzeLight = Color.FromHex("ffd0a0"), Bronze = Color.FromHex("d9823f"), BronzeDark = Color.FromHex("6e3514");
    private static readonly Color Plinth = Color.FromHex("2a2048"), PlinthDark = Color.FromHex("130e26");

    /// <summary>
    /// A frame's border must be wider than its rounded corner, so that scaling stretches only
    /// straight parts. TROPHY-BUTTON starts 3 to 4 pixels in with radii up to 20, which fits within
    /// its border of 32.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("TrophyNightDrive", 256, 256, null, (c, _) => DrawNightDrive(c, 1f)),
        new("TrophyHeavyWeather", 256, 256, null, (c, _) => DrawHeavyWeather(c)),
        new("TrophySlowBurn", 256, 256, null, (c, _) => DrawSlowBurn(c)),
        new("TROPHY-FRAME", 192, 192, [56, 56, 56, 56], DrawFrame),
        new("TROPHY-CELL", 128, 128, [40, 40, 40, 40], DrawCell),
        new("TROPHY-BUTTON", 96, 96, [32, 32, 32, 32], DrawButton),
        new("TROPHY-BUTTON-CUP", 64, 64, null, (c, _) => DrawCup(c, 0.25f, Gold, GoldLight, GoldDark, true)),
        new("TROPHY-CUP-ICON", 48, 48, null, (c, _) => DrawCup(c, 48f / 256f, Gold, GoldLight, GoldDark, false)),
        new("TROPHY-BADGE-ICON", 48, 48, null, DrawBadgeIcon),
        new("TROPHY-BADGE-EMPTY", 96, 96, null, DrawBadgeEmpty),
        new("TROPHY-BADGE-RING", 96, 96, null, DrawBadgeRing),
        new("TROPHY-RAYS", 256, 256, null, DrawRays),
    ];

    /// <summary>Paints a shape given in 256-pixel units at scale <paramref name="s"/>.</summary>
    private static void P(Canvas c, float s, Func<float, float, float> d, Func<float, float, Color> color) =>
        c.Paint((x, y) => Coverage(d(x / s, y / s) * s), (x, y) => color(x / s, y / s));

    /// <summary>
    /// The same helper for one flat colour; it wraps the colour in a function that ignores the
    /// position.
    /// </summary>
    private static void P(Canvas c, float s, Func<float, float, float> d, Color color) => P(c, s, d, (_, _) => color);

    // Metal lit from the upper left: a bright band left of centre, dark at the edges.
    private static Func<float, float, Color> Metal(Color light, Color mid, Color dark, float left, float right) => (x, y) =>
    {
        // The place across the shape, 0 at left and 1 at right, held there outside it. The callers
        // give the left and right edges of the part they shade, and the two must differ.
        var u = Math.Clamp((x - left) / (right - left), 0, 1);
        // A soft stripe that peaks at 0.32 of the width; between 50 and 206 that is about x = 100.
        var band = MathF.Exp(-Sq((u - 0.32f) / 0.16f));
        // The shade grows with the distance from 0.35, reaching about 0.41 at the left edge and
        // 0.97 at the right, so the right side is clearly darker. MathF.Abs is needed, as a
        // negative base with a fractional power gives NaN.
        var body = Lerp(mid, dark, MathF.Pow(MathF.Abs(u - 0.35f) * 1.5f, 1.4f));
        return Lerp(body, light, band * 0.85f);
    };

    /// <summary>
    /// The larger of two distances keeps only what lies in both shapes: a circle cut flat at y =
    /// 46. The rim, painted later from 36 to 52, covers the cut.
    /// </summary>
    private static float Bowl(float x, float y) => MathF.Max(Circle(x, y, 128, 56, 72), 46 - y);

    private static float Handle(float x, float y, float cx, float side) =>
        MathF.Max(MathF.Abs(Circle(x, y, cx, 80, 28)) - 7, side * (x - cx));

    /// <summary>A two-handled cup on a stem and a plinth; <paramref name="plinth"/> draws the dark base.</summary>
    private static void DrawCup(Canvas c, float s, Color mid, Color light, Color dark, bool plinth)
    {
        // The parts share one shading function spanning the whole cup, so the bright stripe lines
        // up from plinth to bowl.
        var metal = Metal(light, mid, dark, 50, 206);
        // Written out instead of using P because it needs Soft; both the distance and the blur are
        // scaled, so the shadow shrinks with the cup. It is painted with or without the plinth.
        c.Paint((x, y) => Soft(RoundedBox(x / s, y / s, 70, 226, 186, 250, 12) * s, 10 * s), new Color(0, 0, 0, 0.45f));
        if (plinth)
        {
            P(c, s, (x, y) => RoundedBox(x, y, 74, 208, 182, 244, 8), (_, y) => Lerp(Plinth, PlinthDark, (y - 208) / 36));
            P(c, s, (x, y) => RoundedBox(x, y, 98, 218, 158, 232, 3), metal);
        }
        P(c, s, (x, y) => RoundedBox(x, y, 92, 192, 164, 210, 5), metal);
        P(c, s, (x, y) => Polygon(x, y, [(116, 126), (140, 126), (148, 194), (108, 194)]), metal);
        P(c, s, (x, y) => Circle(x, y, 128, 160, 13), metal);
        // Handle keeps a ring 14 wide around radius 28 and then half of it: side 1 keeps what is
        // left of cx, side -1 what is right of it.
        P(c, s, (x, y) => Handle(x, y, 58, 1), metal);
        P(c, s, (x, y) => Handle(x, y, 198, -1), metal);
        // Painted after the handles and stem so that it covers the parts of them that reach behind
        // it.
        P(c, s, Bowl, metal);
        P(c, s, (x, y) => RoundedBox(x, y, 50, 36, 206, 52, 7), Metal(light, Lighten(mid, 0.2f), dark, 50, 206));
        // A shine down the bowl's left.
        P(c, s, (x, y) => Capsule(x, y, 84, 66, 96, 106, 5), new Color(1, 1, 1, 0.45f));
    }

    // Gold, with a crescent moon and stars over a road's vanishing lines.
    private static void DrawNightDrive(Canvas c, float s)
    {
        DrawCup(c, s, Gold, GoldLight, GoldDark, true);
        // The night sky is a disc on the bowl's front; the gold ring, moon, stars and road after
        // it all stay within or along its edge.
        P(c, s, (x, y) => Circle(x, y, 128, 84, 30), (_, y) => Lerp(Color.FromHex("1d2a6b"), Color.FromHex("0b0f33"), (y - 54) / 60));
        P(c, s, (x, y) => MathF.Abs(Circle(x, y, 128, 84, 30)) - 2, GoldLight);
        // The negated second circle is taken out of the first, which leaves a crescent open to the
        // upper right.
        P(c, s, (x, y) => MathF.Max(Circle(x, y, 122, 80, 16), -Circle(x, y, 130, 75, 13)), Color.FromHex("fff4c0"));
        foreach (var (sx, sy, r) in new[] { (142f, 70f, 2.6f), (146f, 92f, 2f), (112f, 98f, 1.8f) })
            P(c, s, (x, y) => Circle(x, y, sx, sy, r), Color.White);
        // The road widens from 8 to 44 pixels, and the circle of radius 29 cuts off its lower
        // corners so they don't cross the gold ring.
        P(c, s, (x, y) => MathF.Max(Polygon(x, y, [(124, 100), (132, 100), (150, 114), (106, 114)]), Circle(x, y, 128, 84, 29)), Color.FromHex("ff5ad0"));
    }

    /// <summary>
    /// Clockwise from the upper left and mirrored about x = 128, so the x values of each pair add
    /// up to 256. Every layer of the shield derives from these points, and a change here moves them
    /// all together.
    /// </summary>
    private static readonly (float X, float Y)[] ShieldPoints =
    [
        (50, 34), (128, 22), (206, 34), (206, 112), (196, 150), (176, 184), (150, 210), (128, 226), (106, 210), (80, 184), (60, 150), (50, 112),
    ];

    // Silver: a shield with a storm cloud and a bolt.
    private static void DrawHeavyWeather(Canvas c)
    {
        c.Paint((x, y) => Soft(Polygon(x, y - 8, ShieldPoints), 12), new Color(0, 0, 0, 0.5f));
        c.Paint((x, y) => Coverage(Polygon(x, y, ShieldPoints)), Metal(SilverLight, Silver, SilverDark, 50, 206));
        c.Paint((x, y) => Coverage(MathF.Abs(Polygon(x, y, ShieldPoints) + 12) - 3), new Color(0.35f, 0.42f, 0.6f, 1));
        // Starts 15 pixels in, exactly where the line above ends, so no silver shows between them.
        c.Paint((x, y) => Coverage(Polygon(x, y, ShieldPoints) + 15), (_, y) => Lerp(Color.FromHex("3d3f8f"), Color.FromHex("17123d"), (y - 40) / 170));
        // The cloud: overlapping puffs.
        float Cloud(float x, float y) => MathF.Min(MathF.Min(Circle(x, y, 102, 92, 24), Circle(x, y, 134, 80, 30)), MathF.Min(Circle(x, y, 162, 96, 20), RoundedBox(x, y, 80, 90, 182, 116, 13)));
        c.Paint((x, y) => Coverage(Cloud(x, y)), (_, y) => Lerp(Color.FromHex("e7ecff"), Color.FromHex("8e97c4"), (y - 50) / 66));
        (float, float)[] bolt = [(138, 108), (112, 152), (130, 152), (114, 198), (158, 140), (138, 140), (154, 108)];
        // The glow goes down before the bolt, which then stays crisp on top of it.
        c.Paint((x, y) => Soft(Polygon(x, y, bolt), 10), new Color(1f, 0.9f, 0.3f, 0.5f));
        c.Paint((x, y) => Coverage(Polygon(x, y, bolt)), (x, _) => Lerp(Color.FromHex("fff7b0"), Color.FromHex("ffb020"), (x - 112) / 46));
        c.Paint((x, y) => Coverage(Capsule(x, y, 78, 52, 110, 40, 4)), new Color(1, 1, 1, 0.5f));
    }

    // Bronze: a goblet holding a flame.
    private static void DrawSlowBurn(Canvas c)
    {
        var metal = Metal(BronzeLight, Bronze, BronzeDark, 60, 196);
        c.Paint((x, y) => Soft(RoundedBox(x, y, 70, 226, 186, 250, 12), 10), new Color(0, 0, 0, 0.45f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 74, 208, 182, 244, 8)), (_, y) => Lerp(Plinth, PlinthDark, (y - 208) / 36));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 98, 218, 158, 232, 3)), metal);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 90, 192, 166, 210, 5)), metal);
        c.Paint((x, y) => Coverage(Polygon(x, y, [(118, 150), (138, 150), (146, 194), (110, 194)])), metal);
        // The flame: an outer tongue, an inner one, a bright core.
        float Flame(float x, float y, float cy, float r, float tip) => MathF.Min(Circle(x, y, 128, cy, r), MathF.Max(Polygon(x, y, [(128 - r, cy), (128 + r, cy), (132, tip), (124, tip)]), -(y - tip)));
        // The glow uses a slightly larger flame than the outer tongue, radius 40 against 36 and
        // tip at 8 against 14, so it shows around it.
        c.Paint((x, y) => Soft(Flame(x, y, 96, 40, 8), 24), new Color(1f, 0.45f, 0.1f, 0.45f));
        // Flame joins a circle to a wedge that narrows from the circle's width to 8 pixels at the
        // tip. The three tongues get smaller and lower, with tips at 14, 40 and 72, so each leaves
        // some of the previous one visible.
        c.Paint((x, y) => Coverage(Flame(x, y, 96, 36, 14)), (_, y) => Lerp(Color.FromHex("ff3d1f"), Color.FromHex("ff8a1f"), (y - 14) / 110));
        c.Paint((x, y) => Coverage(Flame(x, y, 104, 24, 40)), (_, y) => Lerp(Color.FromHex("ffb41f"), Color.FromHex("ffe25a"), (y - 40) / 80));
        c.Paint((x, y) => Coverage(Flame(x, y, 112, 12, 72)), Color.FromHex("fff8d0"));
        // The goblet's bowl in front of the flame's foot.
        c.Paint((x, y) => Coverage(MathF.Max(Circle(x, y, 128, 86, 64), 112 - y)), metal);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 62, 104, 194, 120, 7)), Metal(BronzeLight, Lighten(Bronze, 0.2f), BronzeDark, 62, 194));
        c.Paint((x, y) => Coverage(Capsule(x, y, 90, 128, 100, 138, 4)), new Color(1, 1, 1, 0.4f));
    }

    // The room's panel: deep violet with a gold edge and a soft inner glow at the top.
    private static void DrawFrame(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(RoundedBox(x, y + 3, 4, 4, 188, 188, 30), 8), new Color(0, 0, 0, 0.5f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 6, 6, 186, 186, 28)), (_, y) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("b36f12"), y / 186));
        // Lies 6 pixels inside the gold plate, which leaves that plate visible as the edge.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 12, 12, 180, 180, 23)), (_, y) => Lerp(Color.FromHex("2f2466"), Color.FromHex("171036"), y / 180));
        c.Paint((x, y) => Coverage(MathF.Abs(RoundedBox(x, y, 20, 20, 172, 172, 17)) - 0.8f), new Color(1f, 0.85f, 0.4f, 0.35f));
    }

    // A row's back: a lighter plate with a thin edge; tinted by the row's state.
    private static void DrawCell(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(RoundedBox(x, y + 3, 4, 4, 124, 124, 22), 6), new Color(0, 0, 0, 0.4f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 4, 4, 124, 124, 20)), (_, y) => Lerp(new Color(0.55f, 0.5f, 0.85f, 1), new Color(0.3f, 0.27f, 0.55f, 1), y / 124));
        // Inset by 3 pixels with a radius 3 smaller, so the lighter edge keeps an even width
        // around the corners.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 7, 7, 121, 121, 17)), (_, y) => Lerp(new Color(0.42f, 0.38f, 0.7f, 1), new Color(0.26f, 0.23f, 0.48f, 1), y / 124));
    }

    private static void DrawButton(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(RoundedBox(x, y + 3, 3, 3, 93, 93, 20), 6), new Color(0, 0, 0, 0.5f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 4, 4, 92, 92, 18)), (_, y) => Lerp(GoldLight, GoldDark, y / 92));
        // The same layering as the frame, with a gold edge 4 pixels wide.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 8, 8, 88, 88, 14)), (_, y) => Lerp(Color.FromHex("4a2f8f"), Color.FromHex("24164f"), y / 88));
    }

    // A medal on a ribbon.
    private static void DrawBadgeIcon(Canvas c, Random _)
    {
        c.Paint((x, y) => Coverage(Polygon(x, y, [(14, 2), (24, 2), (30, 20), (20, 22)])), Color.FromHex("e23a52"));
        c.Paint((x, y) => Coverage(Polygon(x, y, [(24, 2), (34, 2), (28, 22), (18, 20)])), Color.FromHex("2f7df6"));
        // Starts at y = 17, so it covers the ribbon's lower ends, which lie between 18 and 22. The
        // shading limits 10 and 38 are the disc's own sides.
        c.Paint((x, y) => Coverage(Circle(x, y, 24, 31, 14)), Metal(GoldLight, Gold, GoldDark, 10, 38));
        c.Paint((x, y) => Coverage(Star(x, y, 24, 31, 8, 3.6f)), Color.FromHex("fff8d8"));
    }

    /// <summary>
    /// Gives the signed distance to a five-pointed star, so that callers can fill it, or resize and
    /// place it, in their own Paint call. Ten corners, 36 degrees apart, alternate between the
    /// outer and inner radius, the first pointing up.
    /// </summary>
    private static float Star(float x, float y, float cx, float cy, float outer, float inner)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(x, y, pts);
    }

    // A badge not yet won: a dark slot with a faint star.
    private static void DrawBadgeEmpty(Canvas c, Random _)
    {
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 2, 2, 94, 94, 18)), new Color(0.08f, 0.06f, 0.16f, 0.9f));
        c.Paint((x, y) => Coverage(MathF.Abs(RoundedBox(x, y, 6, 6, 90, 90, 15)) - 1.5f) * (MathF.Sin(MathF.Atan2(y - 48, x - 48) * 14) > 0 ? 1 : 0),
            new Color(0.55f, 0.5f, 0.8f, 0.7f));
        c.Paint((x, y) => Coverage(Star(x, y, 48, 50, 22, 9)), new Color(0.45f, 0.4f, 0.7f, 0.5f));
    }

    // The held badge's frame: a gold rim around the cover with a star at its foot.
    private static void DrawBadgeRing(Canvas c, Random _)
    {
        // Taking the inner box out of the outer one leaves a rim 11 pixels wide and an unpainted
        // middle for the cover. The gradient runs diagonally, from the upper left to the lower
        // right.
        c.Paint((x, y) => Coverage(MathF.Max(RoundedBox(x, y, 2, 2, 94, 94, 18), -RoundedBox(x, y, 13, 13, 83, 83, 8))), (x, y) => Lerp(GoldLight, GoldDark, (x + y) / 190));
        c.Paint((x, y) => Coverage(MathF.Abs(RoundedBox(x, y, 13, 13, 83, 83, 8)) - 1), new Color(0.4f, 0.22f, 0.02f, 0.9f));
        c.Paint((x, y) => Coverage(Circle(x, y, 78, 80, 13)), Metal(GoldLight, Gold, GoldDark, 65, 91));
        c.Paint((x, y) => Coverage(Star(x, y, 78, 80, 8, 3.5f)), Color.White);
    }

    // A burst of rays and sparks behind the trophy as it lights up.
    private static void DrawRays(Canvas c, Random random)
    {
        const float cx = 128, cy = 128;
        c.Paint((x, y) =>
        {
            var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy));
            // The absolute cosine peaks sixteen times per turn, giving sixteen rays, and the tenth
            // power narrows them: at half height the value is already about 0.001.
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Atan2(y - cy, x - cx) * 8)), 10);
            var fall = Math.Clamp(1 - d / 124f, 0, 1);
            // The fade counts twice, so light drops with the square: halfway out, at d = 62, a
            // ray's middle has 0.25 and the gap between rays 0.05, before the central glow is
            // added. Near the centre the sum can pass 1, hence the clamp.
            return Math.Clamp(fall * (0.2f + 0.8f * ray) * fall + Soft(Circle(x, y, cx, cy, 26), 36) * 0.7f, 0, 1);
        }, new Color(1f, 0.93f, 0.6f, 1f));
        for (var i = 0; i < 18; i++)
        {
            // Each spark takes three random numbers in a fixed order: angle, distance, size. An
            // extra call here would move every later spark.
            var a = (float)(random.NextDouble() * MathF.PI * 2);
            // Distances from 40 to 116 and sizes from 3 to 7 keep the sparks outside the bright
            // core and within the 128 pixels to the edge.
            var r = 40 + (float)random.NextDouble() * 76;
            var (sx, sy) = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            var size = 3 + (float)random.NextDouble() * 4;
            c.Paint((x, y) => Coverage(Star(x, y, sx, sy, size, size * 0.35f)), Color.White);
        }
    }
}
