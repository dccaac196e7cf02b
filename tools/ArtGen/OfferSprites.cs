/*
 * Lists the offer sprites and paints them in two ways. The glows share one routine and differ only
 * in tint, computed as a single mask from each pixel's angle and distance to the centre. The piles
 * walk a table of positions from back to front and hand each entry to a routine that paints one
 * complete coin or gem, shadow included, so nearer items overlap those behind. The supplied Random
 * nudges each item sideways, one draw per item in table order, so inserting or reordering entries
 * changes the nudges of those after them.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>The rewarded offers' art, in the "offers" folder beside the UI folder: a glow per kind and the piles of money and gold.</summary>
internal static class OfferSprites
{
    public const string CashGlow = "OFERTA-BRILHO-DINHEIRO", StarsGlow = "OFERTA-BRILHO-OURO", CaseGlow = "OFERTA-BRILHO-CASE";
    public const string CashPile = "OFERTA-DINHEIRO", StarsPile = "OFERTA-OURO";

    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new(CashGlow, 256, 256, null, (c, _) => DrawGlow(c, new Color(1f, 0.86f, 0.4f, 1f))),
        new(StarsGlow, 256, 256, null, (c, _) => DrawGlow(c, new Color(1f, 0.55f, 1f, 1f))),
        new(CaseGlow, 256, 256, null, (c, _) => DrawGlow(c, new Color(0.65f, 0.8f, 1f, 1f))),
        new(CashPile, 240, 200, null, DrawCoins),
        new(StarsPile, 240, 200, null, DrawGems),
    ];

    // Slow rays around a bright centre, tinted per kind.
    private static void DrawGlow(Canvas c, Color tint)
    {
        // Fixed centre of a 256 by 256 canvas; changing the glow sprites' size means changing this
        // and the 126 fall-off radius too.
        const float cx = 128, cy = 128;
        c.Paint((x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            // The absolute cosine of eight times the angle peaks 16 times per turn, giving 16
            // rays. The eighth power narrows them: midway between a peak and a zero, 0.707 drops
            // to about 0.06.
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(a * 8)), 8);
            // Reaches zero 2 pixels short of the canvas edge, so the glow is not cut off there.
            // The clamp must precede the squaring below, or the negative values in the corners
            // would turn positive and light up.
            var fall = Math.Clamp(1 - d / 126f, 0, 1);
            return Math.Clamp(fall * fall * (0.3f + 0.7f * ray) + Soft(Circle(x, y, cx, cy, 34), 46f) * 0.7f, 0, 1);
        }, tint);
    }

    // A heap of coins, the back ones first.
    private static void DrawCoins(Canvas c, Random random)
    {
        (float X, float Y, float R)[] coins = [(70, 110, 40), (170, 112, 40), (120, 96, 44), (48, 150, 38), (192, 152, 38), (94, 146, 42), (148, 148, 42), (120, 160, 40)];
        // Shifts x by up to 2 pixels either way; y stays as listed.
        foreach (var (x, y, r) in coins) Coin(c, x + (float)(random.NextDouble() - 0.5) * 4, y, r);
    }

    private static void Coin(Canvas c, float cx, float cy, float r)
    {
        c.Paint((x, y) => Soft(Circle(x, y - 4, cx, cy, r), 6f), new Color(0, 0, 0, 0.35f));
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), Color.FromHex("b5740c"));
        // The face is 4 pixels smaller and raised by 2, so the dark base shows as a rim 2 pixels
        // thick at the top and 6 at the bottom, like a coin seen with some depth. The x term tilts
        // the gradient, leaving the upper left lightest.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy - 2, r - 4)), (x, y) => Lerp(Color.FromHex("ffe88a"), Color.FromHex("eaa21c"), (y - cy + r + (x - cx) * 0.3f) / (2 * r)));
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy - 2, r * 0.72f);
            return Coverage(d) * (1 - Coverage(d + 2.5f));
        }, Color.FromHex("c98612"));
        c.Paint((x, y) => Coverage(Circle(x, y, cx - r * 0.1f, cy + r * 0.18f, r * 0.2f)), Color.FromHex("c27e10"));
        // Stem of a musical note whose head is the circle above; sharing one colour, the two merge
        // into a single mark.
        c.Paint((x, y) => Coverage(Capsule(x, y, cx + r * 0.07f, cy + r * 0.18f, cx + r * 0.07f, cy - r * 0.42f, r * 0.07f)), Color.FromHex("c27e10"));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx - r * 0.45f, cy - r * 0.55f, cx - r * 0.2f, cy - r * 0.72f, r * 0.08f)), new Color(1, 1, 1, 0.7f));
    }

    // A heap of cut gems.
    private static void DrawGems(Canvas c, Random random)
    {
        (float X, float Y, float S)[] gems = [(72, 86, 0.8f), (168, 84, 0.8f), (120, 70, 0.95f), (56, 128, 0.75f), (184, 128, 0.75f), (120, 118, 1f)];
        foreach (var (x, y, s) in gems) Gem(c, x + (float)(random.NextDouble() - 0.5) * 4, y, s);
    }

    /// <summary>
    /// P maps a template centred on (64, 60) to the gem's place and scale: with s = 0.8 at (72,
    /// 86), the bottom point (64, 114) lands at (72, 129.2). Facets reuse the same template
    /// corners, so neighbours meet without gaps at any scale.
    /// </summary>
    private static void Gem(Canvas c, float cx, float cy, float s)
    {
        (float, float) P(float x, float y) => (cx + (x - 64) * s, cy + (y - 60) * s);
        (float, float)[] outline = [P(34, 22), P(94, 22), P(118, 50), P(64, 114), P(10, 50)];
        (float, float)[] table = [P(44, 22), P(84, 22), P(96, 50), P(32, 50)];
        (float, float)[] left = [P(10, 50), P(32, 50), P(64, 114)];
        (float, float)[] right = [P(96, 50), P(118, 50), P(64, 114)];
        (float, float)[] middle = [P(32, 50), P(96, 50), P(64, 114)];
        c.Paint((x, y) => Soft(Polygon(x, y - 5, outline), 6f), new Color(0, 0, 0, 0.35f));
        // This base colour stays visible in the two slanted strips beside the table, which no
        // facet covers.
        c.Paint((x, y) => Coverage(Polygon(x, y, outline)), Color.FromHex("a0109e"));
        c.Paint((x, y) => Coverage(Polygon(x, y, left)), Color.FromHex("c21fc0"));
        c.Paint((x, y) => Coverage(Polygon(x, y, right)), Color.FromHex("8a0c8a"));
        c.Paint((x, y) => Coverage(Polygon(x, y, middle)), (_, y) => Lerp(Color.FromHex("ff5cff"), Color.FromHex("d02ad0"), (y - cy) / (64 * s)));
        // Runs from 0 at the table's lower left corner (template x 32) to 1 at its lower right
        // (96), whatever the scale.
        c.Paint((x, y) => Coverage(Polygon(x, y, table)), (x, _) => Lerp(Color.FromHex("ffc2ff"), Color.FromHex("ff7dff"), (x - cx + 32 * s) / (64 * s)));
        // Painted last so that the facets cannot cover the outline.
        c.Paint((x, y) =>
        {
            var d = Polygon(x, y, outline);
            return Coverage(d) * (1 - Coverage(d + 2.5f));
        }, Color.FromHex("5e0660"));
    }
}
