/*
 * Draws the battle icons in code, mostly at fixed pixel positions for the canvas size each entry
 * declares. Build runs once when the class is initialised and fills All with names and delegates;
 * the painting happens later, when a caller runs a delegate. DrawStage and DrawBadge take a number
 * that selects both colour and detail, and DrawSilhouette takes a kind's name. Star and Digit are
 * shared painters that compute their own outlines. The generator is ignored throughout.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The battle ladder's art, in the "battle" folder beside the UI folder: the ten stage icons (the training stage a
/// practice pick, the numbered stages shields that warm from bronze to violet), the six badges in rising looks and the
/// portrait silhouettes of the ten band kinds.
/// </summary>
internal static class StageSprites
{
    /// <summary>
    /// Each text is both the ending of a "Silhueta" file name and the key of the switch in
    /// DrawSilhouette. A kind the switch does not know gets the head and shoulders without any
    /// error, so renaming "Pedal" here alone would quietly change its picture.
    /// </summary>
    public static readonly string[] Kinds =
        ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria", "Produtor", "Empresario"];

    private static readonly Color Shadow = new(0, 0, 0, 0.45f);

    /// <summary>
    /// Indexed directly by stage, with the training stage at 0 and the shields at 1 to 9.
    /// </summary>
    private static readonly Color[] StageColors =
    [
        Color.FromHex("4fae8a"), Color.FromHex("a86a3a"), Color.FromHex("b97f45"), Color.FromHex("9aa4b4"), Color.FromHex("c2ccd8"),
        Color.FromHex("e8b530"), Color.FromHex("ffcd32"), Color.FromHex("35c8e0"), Color.FromHex("e23a52"), Color.FromHex("b04cff"),
    ];

    /// <summary>
    /// Indexed by badge - 1, as badges count from 1.
    /// </summary>
    private static readonly Color[] BadgeColors =
    [
        Color.FromHex("c07a3e"), Color.FromHex("c9d2de"), Color.FromHex("ffcd32"), Color.FromHex("35d07a"), Color.FromHex("ff3c6e"), Color.FromHex("7fe8ff"),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, and Build loops over Kinds, so
    /// Kinds has to stay above this line. The colour tables and Segments are only read when a
    /// delegate runs, which is why Segments can stand further down.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } = Build();

    private static List<SpriteArt> Build()
    {
        var list = new List<SpriteArt>();
        list.Add(new("Battle-Stage-0", 200, 200, null, (c, _) => DrawTraining(c)));
        for (var s = 1; s <= 9; s++)
        {
            // The lambda needs its own copy: a for loop has one variable for all passes, so
            // delegates capturing s would later see 10, past the end of StageColors.
            var k = s;
            list.Add(new($"Battle-Stage-{k}", 200, 200, null, (c, _) => DrawStage(c, k)));
        }
        for (var b = 1; b <= 6; b++)
        {
            // Copied for the same reason; a captured b would end at 7.
            var k = b;
            list.Add(new($"Badge-{k}", 160, 160, null, (c, _) => DrawBadge(c, k)));
        }
        list.Add(new("Disco", 96, 96, null, (c, _) => DrawDisc(c)));
        foreach (var kind in Kinds)
        {
            var k = kind;
            list.Add(new($"Silhueta{k}", 128, 128, null, (c, _) => DrawSilhouette(c, k)));
        }
        return list;
    }

    // A practice pick with a dashed ring: set apart from the numbered shields at a glance.
    private static void DrawTraining(Canvas c)
    {
        var col = StageColors[0];
        c.Paint((x, y) => Soft(Circle(x, y - 6, 100, 100, 84), 10f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, 100, 100, 84)), (_, y) => Lerp(Darken(col, 0.45f), Darken(col, 0.75f), y / 200f));
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, 100, 100, 76);
            var ring = Coverage(d) * (1 - Coverage(d + 6f));
            var angle = MathF.Atan2(y - 100, x - 100);
            // Gives twelve dashes of 15 degrees with gaps of the same size.
            return MathF.Sin(angle * 12) > 0 ? ring : 0;
        }, Lighten(col, 0.3f));
        (float, float)[] pick = [(100, 158), (58, 82), (64, 60), (82, 48), (118, 48), (136, 60), (142, 82)];
        // Subtracting 2 from the distance grows the pick outwards by two pixels.
        c.Paint((x, y) => Coverage(Polygon(x, y, pick) - 2), (x, y) => Lerp(Lighten(col, 0.5f), col, (y - 48) / 110f));
        c.Paint((x, y) => Coverage(Circle(x, y, 100, 82, 12)), Darken(col, 0.5f));
    }

    private static void DrawStage(Canvas c, int stage)
    {
        var col = StageColors[stage];
        (float, float)[] shield = [(100, 16), (172, 40), (166, 118), (100, 186), (34, 118), (28, 40)];
        (float, float)[] inner = [(100, 30), (158, 50), (153, 114), (100, 170), (47, 114), (42, 50)];
        c.Paint((x, y) => Soft(Polygon(x, y - 6, shield), 10f), Shadow);
        // The first term runs from 0 at the shield's top (y = 16) to 1 at its tip (y = 186); the
        // second darkens the right side and lightens the left.
        c.Paint((x, y) => Coverage(Polygon(x, y, shield)), (x, y) => Lerp(Lighten(col, 0.35f), Darken(col, 0.35f), (y - 16) / 170f + (x - 100) / 400f));
        // The inner outline is a smaller copy set by hand, so the uncovered part of the shield
        // becomes its rim; a change to one outline needs the same change in the other.
        c.Paint((x, y) => Coverage(Polygon(x, y, inner)), (_, y) => Lerp(Darken(col, 0.55f), Darken(col, 0.8f), (y - 30) / 140f));
        // A record behind the number: the ladder is counted in discs.
        c.Paint((x, y) => Coverage(Circle(x, y, 100, 92, 44)), new Color(0.06f, 0.05f, 0.09f, 1));
        for (var g = 0; g < 3; g++)
        {
            // Grooves at radii 40, 32 and 24, within the record's 44.
            var r = 40 - g * 8;
            c.Paint((x, y) => { var d = Circle(x, y, 100, 92, r); return Coverage(d) * (1 - Coverage(d + 1.2f)); }, new Color(1, 1, 1, 0.12f));
        }
        Digit(c, stage, 100, 92, 26, 42, Lighten(col, 0.6f));
        // Stars along the bottom, one for every three stages.
        var stars = (stage + 2) / 3;
        for (var i = 0; i < stars; i++)
        {
            // Centres the row on x = 100: one star at 100, two at 89 and 111, three at 78, 100 and
            // 122. The integer division above yields one star for stages 1 to 3, two for 4 to 6
            // and three for 7 to 9.
            var sx = 100 + (i - (stars - 1) / 2f) * 22;
            Star(c, sx, 150, 5, 9, 4, Lighten(col, 0.55f));
        }
    }

    private static void DrawDisc(Canvas c)
    {
        c.Paint((x, y) => Soft(Circle(x, y - 3, 48, 48, 44), 6f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, 48, 48, 44)), (x, y) => Lerp(Color.FromHex("2a2440"), Color.FromHex("0b0816"), (y + x) / 192f));
        for (var g = 0; g < 4; g++)
        {
            var r = 40 - g * 5;
            c.Paint((x, y) => { var d = Circle(x, y, 48, 48, r); return Coverage(d) * (1 - Coverage(d + 1f)); }, new Color(1, 1, 1, 0.14f));
        }
        c.Paint((x, y) => Coverage(Circle(x, y, 48, 48, 15)), (_, y) => Lerp(Color.FromHex("ffe070"), Color.FromHex("e8a21c"), (y - 33) / 30f));
        c.Paint((x, y) => Coverage(Circle(x, y, 48, 48, 3.5f)), Color.FromHex("0b0816"));
        c.Paint((x, y) => Coverage(Capsule(x, y, 24, 26, 34, 18, 2.5f)), new Color(1, 1, 1, 0.35f));
    }

    private static void DrawBadge(Canvas c, int badge)
    {
        var col = BadgeColors[badge - 1];
        // Five points for the first badge up to ten for the sixth. From badge 3 the star behind
        // has twice as many and reaches 76 pixels instead of 72, so its tips show.
        var points = 4 + badge;
        c.Paint((x, y) => Soft(Circle(x, y - 5, 80, 80, 70), 10f), Shadow);
        // Higher badges carry more rays behind them.
        if (badge >= 3) Star(c, 80, 80, points * 2, 76, 56, Darken(col, 0.2f).WithAlpha(0.75f));
        Star(c, 80, 80, points, 72, 40, col);
        c.Paint((x, y) => Coverage(Circle(x, y, 80, 80, 38)), (x, y) => Lerp(Lighten(col, 0.45f), Darken(col, 0.4f), (y - 42) / 76f + (x - 80) / 300f));
        c.Paint((x, y) => { var d = Circle(x, y, 80, 80, 38); return Coverage(d) * (1 - Coverage(d + 3f)); }, Darken(col, 0.55f));
        for (var i = 0; i < badge; i++)
        {
            // Spreads one small star per rank evenly around a circle of 20 pixels. The sine is
            // subtracted because y grows downwards, so the first star is at the top: badge 2 gets
            // (80, 60) and (80, 100). Badge 1 multiplies the offset by 0 and puts a single larger
            // star in the centre.
            var a = MathF.PI * (0.5f + 2f * i / badge);
            Star(c, 80 + MathF.Cos(a) * 20 * (badge > 1 ? 1 : 0), 80 - MathF.Sin(a) * 20 * (badge > 1 ? 1 : 0), 5, badge > 1 ? 8 : 16, badge > 1 ? 3.5f : 7, Lighten(col, 0.85f));
        }
        if (badge == 6)
        {
            (float, float)[] crown = [(54, 30), (62, 8), (72, 22), (80, 2), (88, 22), (98, 8), (106, 30)];
            c.Paint((x, y) => Coverage(Polygon(x, y, crown)), (_, y) => Lerp(Color.FromHex("fff2a8"), Color.FromHex("e8a21c"), y / 30f));
        }
    }

    private static void DrawSilhouette(Canvas c, string kind)
    {
        var col = new Color(1, 1, 1, 0.9f);
        switch (kind)
        {
            case "Pedal":
                c.Paint((x, y) => Coverage(RoundedBox(x, y, 30, 20, 98, 112, 10)), col);
                // A half-transparent black disc over the light shape, to suggest the pedal's
                // button.
                c.Paint((x, y) => Coverage(Circle(x, y, 64, 86, 14)), new Color(0, 0, 0, 0.5f));
                break;
            case "Amplificador":
                c.Paint((x, y) => Coverage(RoundedBox(x, y, 16, 22, 112, 110, 8)), col);
                c.Paint((x, y) => Coverage(Circle(x, y, 64, 72, 28)), new Color(0, 0, 0, 0.45f));
                break;
            case "Baixo":
                c.Paint((x, y) => Coverage(MathF.Min(Capsule(x, y, 92, 10, 60, 78, 5), MathF.Min(Circle(x, y, 50, 92, 24), Circle(x, y, 66, 74, 16)))), col);
                break;
            case "Bateria":
                c.Paint((x, y) => Coverage(MathF.Min(Circle(x, y, 64, 84, 30), MathF.Min(Circle(x, y, 26, 52, 16), Circle(x, y, 102, 52, 16)))), col);
                break;
            default:
                // A head and shoulders for the people of the band.
                c.Paint((x, y) => Coverage(MathF.Min(Circle(x, y, 64, 44, 24), RoundedBox(x, y, 24, 76, 104, 140, 30))), col);
                break;
        }
    }

    private static void Star(Canvas c, float cx, float cy, int points, float outer, float inner, Color col, float spin = 0)
    {
        // Corners alternate between the outer and inner radius, which takes two per point. The
        // angle starts at -pi / 2, straight up, and moves on by pi / points: 36 degrees for five
        // points.
        var pts = new (float, float)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var angle = spin - MathF.PI / 2 + MathF.PI * i / points;
            var radius = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + MathF.Cos(angle) * radius, cy + MathF.Sin(angle) * radius);
        }
        c.Paint((x, y) => Coverage(Polygon(x, y, pts)), (x, y) => Lerp(Lighten(col, 0.3f), Darken(col, 0.25f), (y - cy + outer) / (2 * outer)));
    }

    // Seven segments: a, b, c, d, e, f, g.
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    private static void Digit(Canvas c, int digit, float cx, float cy, float w, float h, Color col)
    {
        // The box w by h holds the centre lines of the strokes. Each stroke has radius k, so a 26
        // by 42 digit covers 36 by 52 pixels.
        float l = cx - w / 2, rgt = cx + w / 2, t = cy - h / 2, m = cy, btm = cy + h / 2, k = 5f;
        var lines = new List<(float, float, float, float)>();
        // The digit is the index into Segments and must be 0 to 9. For 4, "fgbc" gives upper left,
        // middle and the two right strokes; a letter outside a to f counts as the middle one.
        foreach (var s in Segments[digit])
            lines.Add(s switch
            {
                'a' => (l, t, rgt, t),
                'b' => (rgt, t, rgt, m),
                'c' => (rgt, m, rgt, btm),
                'd' => (l, btm, rgt, btm),
                'e' => (l, m, l, btm),
                'f' => (l, t, l, m),
                _ => (l, m, rgt, m),
            });
        c.Paint((x, y) =>
        {
            var best = float.MaxValue;
            // The smallest distance merges the strokes into one shape, so joints are not painted
            // twice.
            foreach (var (ax, ay, bx, by) in lines) best = MathF.Min(best, Capsule(x, y, ax, ay, bx, by, k));
            return Coverage(best);
        }, col);
    }
}
