/*
 * Paints the venue pictures by code, one sprite for each number from 0 up to Count. A table gives
 * each venue its colours, lamp and crowd counts and features, and one drawing routine turns a row
 * of it into layers on a canvas. Layers go from back to front, each over the last: sky or wall,
 * rigging, beams, stage edge, crowd and finally a dark patch in the middle. Random values are
 * taken in painting order, so an added or removed draw shifts the values that later layers get.
 */
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The fourteen venues behind the neck, from a rehearsal room (0) to a stadium (13): portrait, dark in the middle
/// where the neck and its notes are, the show in the lights, the stage and the crowd around it.
/// </summary>
internal static class Backgrounds
{
    public const int Width = 288, Height = 512, Count = 14;

    /// <summary>
    /// The sprite's name is the venue number as plain digits, and each callback keeps its own n.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
        [.. Enumerable.Range(0, Count).Select(n => new SpriteArt(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Width, Height, null, (c, r) => Draw(c, r, n)))];

    /// <summary>How a venue of a size looks: sky and wall colours, lights, crowd and whether it is open air.</summary>
    private sealed record Venue(Color Top, Color Bottom, Color Light, int Lights, int CrowdRows, bool Brick, bool Curtains, bool Truss, bool Sky);

    /// <summary>
    /// Lamps grow from 1 to 16 and crowd rows from 0 to 7 with the number. The last arm serves 13
    /// and any number not listed, so a new venue needs its own arm as well as a larger Count.
    /// </summary>
    private static Venue VenueOf(int n) => n switch
    {
        0 => new(Color.FromHex("1a1210"), Color.FromHex("0b0806"), Color.FromHex("ffc970"), 1, 0, true, false, false, false),
        1 => new(Color.FromHex("1b0f1f"), Color.FromHex("0b0610"), Color.FromHex("ff5fd1"), 3, 1, true, false, false, false),
        2 => new(Color.FromHex("101a24"), Color.FromHex("060a10"), Color.FromHex("4fd9ff"), 4, 1, true, false, false, false),
        3 => new(Color.FromHex("1f1016"), Color.FromHex("0c0609"), Color.FromHex("ff8a3d"), 5, 2, false, true, false, false),
        4 => new(Color.FromHex("1c0c12"), Color.FromHex("0a0507"), Color.FromHex("ffcd32"), 6, 2, false, true, false, false),
        5 => new(Color.FromHex("140c26"), Color.FromHex("07050f"), Color.FromHex("b46bff"), 7, 3, false, true, false, false),
        6 => new(Color.FromHex("0c1526"), Color.FromHex("05080f"), Color.FromHex("3dd0ff"), 8, 3, false, true, true, false),
        7 => new(Color.FromHex("160a22"), Color.FromHex("07040d"), Color.FromHex("ff3cff"), 9, 4, false, false, true, false),
        8 => new(Color.FromHex("0a1a1c"), Color.FromHex("040a0b"), Color.FromHex("35f0c0"), 10, 4, false, false, true, false),
        9 => new(Color.FromHex("1e0d0a"), Color.FromHex("0b0504"), Color.FromHex("ff6a2a"), 11, 5, false, false, true, false),
        10 => new(Color.FromHex("0d1030"), Color.FromHex("05060f"), Color.FromHex("7fa8ff"), 12, 5, false, false, true, true),
        11 => new(Color.FromHex("1a0b2e"), Color.FromHex("08040f"), Color.FromHex("ff99ff"), 13, 6, false, false, true, true),
        12 => new(Color.FromHex("0a1636"), Color.FromHex("040712"), Color.FromHex("00ffff"), 14, 6, false, false, true, true),
        _ => new(Color.FromHex("200f30"), Color.FromHex("0a0510"), Color.FromHex("ffcd32"), 16, 7, false, false, true, true),
    };

    private static void Draw(Canvas c, Random r, int n)
    {
        var v = VenueOf(n);
        float w = c.Width, h = c.Height;
        // Full coverage everywhere, with y growing downwards: the top colour at y = 0 blends into
        // the bottom colour at the lower edge.
        c.Paint((_, _) => 1f, (_, y) => Shape.Lerp(v.Top, v.Bottom, y / h));
        if (v.Sky)
        {
            for (int i = 0; i < 60; i++)
            {
                // Stars stay in the upper 35 per cent, with radii from 0.5 to 1.5. Their random
                // values are drawn once per star, outside the pixel function, otherwise each pixel
                // would get its own.
                float sx = (float)r.NextDouble() * w, sy = (float)r.NextDouble() * h * 0.35f, sr = 0.5f + (float)r.NextDouble();
                c.Paint((x, y) => Shape.Soft(Shape.Circle(x, y, sx, sy, sr), 1.2f), new Color(1, 1, 1, 0.25f + 0.4f * (float)r.NextDouble()));
            }
        }
        if (v.Brick)
        {
            var mortar = Shape.Lighten(v.Top, 0.08f);
            c.Paint((x, y) =>
            {
                int row = (int)(y / 14);
                // Bricks are 28 wide and 14 high, and odd rows shift by half a brick. In row 0 the
                // upright joints start at x = 0 and 28; in row 1 they start at 14, where (14 + 14)
                // % 28 = 0.
                float bx = (x + (row % 2) * 14) % 28;
                return (y % 14 < 1.2f || bx < 1.2f) && y < h * 0.7f ? 0.6f : 0f;
            }, mortar);
        }
        if (v.Curtains)
        {
            var curtain = Shape.Darken(Shape.Lerp(v.Light, Color.FromHex("8a1020"), 0.7f), 0.55f);
            c.Paint((x, y) =>
            {
                // Distance to the nearer side, so one test draws both curtains, each about 49
                // pixels wide (288 × 0.17).
                float edge = Math.Min(x, w - x);
                // Runs from 0 to 1 in a wave about 18 pixels long, which moves the coverage
                // between 0.55 and 0.85 to suggest folds.
                float fold = 0.5f + 0.5f * MathF.Sin(x * 0.35f);
                return edge < w * 0.17f && y < h * 0.8f ? 0.55f + 0.3f * fold : 0f;
            }, curtain);
            c.Paint((x, y) => y < h * 0.06f ? 0.8f : 0f, curtain);
        }
        if (v.Truss)
        {
            var metal = new Color(0.55f, 0.56f, 0.62f, 0.55f);
            float ty = h * 0.08f;
            c.Paint((x, y) => MathF.Abs(y - ty) < 2.2f || MathF.Abs(y - ty - 10) < 2.2f ? 1f : 0f, metal);
            // Slanted braces between the two rails, one every 20 pixels. Adding the depth to x
            // tilts them: a brace centred at x = 30 on the upper rail is at x = 20 ten pixels
            // lower.
            c.Paint((x, y) => y > ty && y < ty + 10 && MathF.Abs((x + (y - ty)) % 20 - 10) < 1.2f ? 1f : 0f, metal);
        }
        // The beams: cones of light from above, soft and wide, in the venue's colour and white.
        for (int i = 0; i < v.Lights; i++)
        {
            // Each lamp sits in the middle of an equal share of the width, moved by up to 6
            // pixels. A single lamp lands at 144, give or take 6.
            float lx = w * (i + 0.5f) / v.Lights + ((float)r.NextDouble() - 0.5f) * 12f;
            // With a truss the lamp hangs halfway between its rails, which are 10 pixels apart.
            float ly = v.Truss ? h * 0.08f + 5 : h * 0.04f;
            // Sideways drift for each pixel of depth, from -0.45 to 0.45.
            float aim = ((float)r.NextDouble() - 0.5f) * 0.9f;
            var colour = i % 3 == 2 ? new Color(1, 1, 1, 1) : v.Light;
            // With one or two lamps each beam is stronger, so a small venue is not left too dark.
            float strength = (v.Lights <= 2 ? 0.32f : 0.2f) * (0.7f + 0.3f * (float)r.NextDouble());
            c.Paint((x, y) =>
            {
                float dy = y - ly;
                if (dy <= 0) return 0f;
                float dx = x - lx - aim * dy;
                // Half the beam's width: 6 at the lamp and 28 at a depth of 100. There, 14 pixels
                // off the axis gives k = 0.5, squared to 0.25 for a soft edge, and the last factor
                // fades the beam to nothing at 90 per cent of the height.
                float spread = 6f + dy * 0.22f;
                float k = MathF.Max(0f, 1f - MathF.Abs(dx) / spread);
                return k * k * strength * MathF.Max(0f, 1f - dy / (h * 0.9f));
            }, colour);
            c.Paint((x, y) => Shape.Soft(Shape.Circle(x, y, lx, ly, 3.5f), 2.5f), Shape.Lighten(colour, 0.6f));
        }
        if (n == 0)
        {
            // One bare bulb on its wire, and an amplifier against the wall.
            c.Paint((x, y) => MathF.Abs(x - w * 0.5f) < 0.8f && y < h * 0.18f ? 0.8f : 0f, new Color(0.1f, 0.1f, 0.1f, 1));
            c.Paint((x, y) => Shape.Soft(Shape.Circle(x, y, w * 0.5f, h * 0.19f, 30f), 60f) * 0.35f, v.Light);
            c.Paint((x, y) => Shape.Coverage(Shape.RoundedBox(x, y, w * 0.06f, h * 0.52f, w * 0.26f, h * 0.66f, 3f)), Color.FromHex("1c1c1f"));
            c.Paint((x, y) => Shape.Coverage(Shape.RoundedBox(x, y, w * 0.08f, h * 0.545f, w * 0.24f, h * 0.64f, 2f)) * 0.9f, Color.FromHex("2e2a26"));
        }
        // The stage's front edge and the crowd's heads and raised hands against the light.
        float stageY = h * (0.62f + 0.02f * (n % 3));
        c.Paint((x, y) => y > stageY ? 0.85f : 0f, Shape.Darken(v.Bottom, 0.3f));
        c.Paint((x, y) => MathF.Abs(y - stageY) < 1.5f ? 0.6f : 0f, Shape.Lighten(v.Light, 0.2f).WithAlpha(0.5f));
        for (int row = 0; row < v.CrowdRows; row++)
        {
            // Row 0 is the lowest. The rows stand 0, 13, 24, 33 pixels higher and so on, with
            // shrinking gaps that suggest distance. The offset peaks at row 7, so a venue with
            // more than eight rows would start coming down again.
            float baseY = h - 6 - row * (14f - row);
            float size = 9f - row * 0.8f;
            // Smaller heads stand closer together: row 1 has size 8.2, so 288 / 13.12 gives 21
            // heads.
            int heads = (int)(w / (size * 1.6f));
            var shade = Shape.Lerp(Shape.Darken(v.Light, 0.78f + row * 0.02f), v.Bottom, 0.35f).WithAlpha(1);
            for (int k = 0; k < heads; k++)
            {
                float hx = k * w / heads + (float)r.NextDouble() * 5f, hy = baseY - (float)r.NextDouble() * 4f;
                // Taking the smaller of the two distances joins the head and shoulders into one
                // shape, so no seam shows where they overlap. The body runs down to the canvas
                // edge.
                c.Paint((x, y) => Shape.Coverage(Math.Min(Shape.Circle(x, y, hx, hy, size * 0.55f), Shape.RoundedBox(x, y, hx - size * 0.8f, hy + size * 0.3f, hx + size * 0.8f, h, size * 0.4f))), shade);
                // About one figure in four raises an arm, leaning up to 0.7 of its size to either
                // side.
                if (r.NextDouble() < 0.25)
                {
                    float ax = hx + ((float)r.NextDouble() - 0.5f) * size * 1.4f;
                    c.Paint((x, y) => Shape.Coverage(Shape.Capsule(x, y, hx, hy, ax, hy - size * 2.2f, size * 0.16f)), shade);
                }
            }
        }
        // Calm in the middle: the neck is drawn there, and its notes must read against it.
        c.Paint((x, y) =>
        {
            float dx = (x - w / 2) / (w * 0.5f), dy = (y - h * 0.55f) / (h * 0.6f);
            return Math.Clamp(0.55f - (dx * dx + dy * dy) * 0.5f, 0f, 0.55f);
        }, new Color(0, 0, 0, 1));
    }
}
