/*
 * Builds the podium pictures purely from signed-distance shapes, with no image input. All ties a
 * name, a pixel size and an optional nine-slice border to a draw method, and lambdas fix the
 * colours where one method serves several sprites. Nothing is painted until a caller runs an
 * entry's delegate on a Canvas; the method then paints from back to front, so the order of its
 * Paint calls decides what covers what. The draw methods ignore the random generator they are
 * handed, so their shapes do not depend on the seed.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The daily event podium's art, in the "podium" folder beside the UI folder: the pole (a lit stage riser), its
/// gold, silver and bronze caps, the floor, the board's back and rows (the player's row lit), the prize cell and
/// the badge pick's empty and full looks.
/// </summary>
internal static class PodiumSprites
{
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);
    private static readonly Color Silver = Color.FromHex("d7dbe8");
    private static readonly Color Bronze = Color.FromHex("d98a4e");

    /// <summary>
    /// The borders fit their pictures only with the first and third numbers taken across and the
    /// other two down: the caps use 30 + 30 of 96 pixels in width and 12 + 12 of 28 in height. A
    /// null border keeps the sprite out of sprites.json.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("PODIO-POSTE", 120, 120, [34, 30, 34, 20], DrawPole),
        new("PODIO-TOPO-OURO", 96, 28, [30, 12, 30, 12], (c, _) => DrawCap(c, P.Gold)),
        new("PODIO-TOPO-PRATA", 96, 28, [30, 12, 30, 12], (c, _) => DrawCap(c, Silver)),
        new("PODIO-TOPO-BRONZE", 96, 28, [30, 12, 30, 12], (c, _) => DrawCap(c, Bronze)),
        new("PODIO-CHAO", 96, 16, [30, 6, 30, 6], DrawFloor),
        new("PODIO-PLACAR", 120, 120, [36, 36, 36, 36], (c, _) => DrawPanel(c, 20, P.PanelDark, P.PanelEdge)),
        new("PODIO-LINHA", 96, 52, [26, 20, 26, 20], (c, _) => DrawRow(c, P.PanelLight, P.Panel, P.PanelEdge)),
        new("PODIO-LINHA-JOGADOR", 96, 52, [26, 20, 26, 20], (c, _) => DrawRow(c, Color.FromHex("5a2a86"), Color.FromHex("3a1c62"), P.Gold)),
        new("PODIO-PREMIO", 120, 120, [36, 36, 36, 36], (c, _) => DrawPanel(c, 18, P.Panel, P.Gold)),
        new("PODIO-PICK-VAZIO", 112, 112, null, DrawPickEmpty),
        new("PODIO-PICK-CHEIO", 112, 112, null, DrawPickFull),
    ];

    /// <summary>
    /// Keeps a band of the given width just inside a shape's edge, where d is negative. With width
    /// 2.5, a point at d = -1 gives 1.5 in the second term and stays, while one at d = -5 gives
    /// -2.5 and is cut away.
    /// </summary>
    private static float Ring(float d, float width) => Coverage(d) * (1 - Coverage(d + width));

    private static void DrawPole(Canvas c, Random _)
    {
        // The box is drawn to y1 + 20, below the canvas, so its bottom corners and bottom outline
        // fall outside the picture and the pole meets the lower edge with straight sides.
        float x0 = 4, y0 = 2, x1 = c.Width - 4, y1 = c.Height;
        c.Paint((x, y) => Soft(RoundedBox(x + 3, y, x0, y0, x1, y1 + 20, 10), 6f), Shadow);
        // A riser lit from above: violet face, darker towards the floor, brighter sides.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1 + 20, 10)), (x, y) =>
        {
            var face = Lerp(Color.FromHex("4b3d80"), Color.FromHex("1f1838"), (y - y0) / (y1 - y0));
            // The value is 0 at either side and 1 at 18 pixels in, which fades the lighter tint
            // out over that width; nearer the middle it goes above 1 (56 / 18, about 3.1, at x =
            // 60).
            var edge = MathF.Min(x - x0, x1 - x) / 18f;
            return Lerp(Lighten(face, 0.22f), face, edge);
        });
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1 + 20, 10), 2.5f), new Color(1, 1, 1, 0.35f));
        // Two thin stage lines down the face.
        c.Paint((x, y) => Coverage(MathF.Abs(x - 22) - 1f) * (y > y0 + 14 ? 1 : 0), new Color(1, 1, 1, 0.10f));
        c.Paint((x, y) => Coverage(MathF.Abs(x - (c.Width - 22)) - 1f) * (y > y0 + 14 ? 1 : 0), new Color(1, 1, 1, 0.10f));
    }

    private static void DrawCap(Canvas c, Color metal)
    {
        // The three pixels left free at the bottom make room for the shadow, which sampling at y -
        // 2 moves two pixels down.
        float x0 = 1, y0 = 2, x1 = c.Width - 1, y1 = c.Height - 3;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 2, x0, y0, x1, y1, 9), 4f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 9)), (_, y) => Lerp(Lighten(metal, 0.45f), Darken(metal, 0.25f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, 9), 1.5f), Darken(metal, 0.45f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 8, y0 + 3, x1 - 8, y0 + 8, 3)), new Color(1, 1, 1, 0.55f));
    }

    private static void DrawFloor(Canvas c, Random _)
    {
        float x0 = 1, y0 = 3, x1 = c.Width - 1, y1 = c.Height - 2;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 5)), (_, y) => Lerp(P.PanelEdge, Color.FromHex("0b0816"), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 4, y0, x1 - 4, y0 + 2, 1)), new Color(P.Cyan.R, P.Cyan.G, P.Cyan.B, 0.55f));
    }

    private static void DrawPanel(Canvas c, float r, Color fill, Color edge)
    {
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 6;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, x0, y0, x1, y1, r), 7f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Lighten(fill, 0.08f), Darken(fill, 0.2f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 2.5f), edge);
        // A faint second outline five pixels in. Its radius is r - 4 to follow the outer corner,
        // so r has to stay above 4; the callers pass 20 and 18.
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 5, y0 + 5, x1 - 5, y1 - 5, r - 4), 1f), new Color(1, 1, 1, 0.12f));
    }

    private static void DrawRow(Canvas c, Color top, Color bottom, Color edge)
    {
        float x0 = 2, y0 = 2, x1 = c.Width - 2, y1 = c.Height - 4;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 2, x0, y0, x1, y1, 14), 4f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 14)), (_, y) => Lerp(top, bottom, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, 14), 2f), edge);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, y0 + 4, x1 - 10, y0 + 10, 4)), new Color(1, 1, 1, 0.08f));
    }

    private static void DrawPickEmpty(Canvas c, Random _)
    {
        float x0 = 6, y0 = 6, x1 = c.Width - 6, y1 = c.Height - 6, cx = c.Width / 2f, cy = c.Height / 2f;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 18)), new Color(0.08f, 0.06f, 0.16f, 0.85f));
        // A dashed edge where the cover would sit.
        c.Paint((x, y) =>
        {
            var a = MathF.Atan2(y - cy, x - cx);
            // Sixteen dashes with equal gaps, each 11.25 degrees wide. The factor has to be a
            // whole number, or the pattern would break where Atan2 jumps from pi to -pi.
            var dash = MathF.Sin(a * 16) > 0 ? 1f : 0f;
            return Ring(RoundedBox(x, y, x0, y0, x1, y1, 18), 4f) * dash;
        }, P.TextMuted);
        // A quaver in the middle.
        c.Paint((x, y) => Coverage(Circle(x, y, cx - 10, cy + 16, 11)), P.TextMuted);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 1, cy - 30, cx + 5, cy + 16, 2)), P.TextMuted);
        c.Paint((x, y) => Coverage(Capsule(x, y, cx + 2, cy - 28, cx + 20, cy - 12, 4)), P.TextMuted);
    }

    private static void DrawPickFull(Canvas c, Random _)
    {
        // A gold frame over the cover's edge; the cover shows through the middle.
        float x0 = 4, y0 = 4, x1 = c.Width - 4, y1 = c.Height - 4;
        // The shadow is multiplied by the inverse of the inner box, otherwise it would darken the
        // middle that must stay clear.
        c.Paint((x, y) => Soft(RoundedBox(x, y - 2, x0, y0, x1, y1, 20), 6f) * (1 - Coverage(RoundedBox(x, y, x0 + 14, y0 + 14, x1 - 14, y1 - 14, 8))), Shadow);
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, 20), 14f), (_, y) => Lerp(Lighten(P.Gold, 0.4f), Darken(P.Gold, 0.35f), y / c.Height));
        // Starts 13 pixels in and is 1.5 wide, so it straddles the inner edge of the 14-pixel gold
        // ring and sharpens it.
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 13, y0 + 13, x1 - 13, y1 - 13, 8), 1.5f), Darken(P.Gold, 0.5f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, y0 + 3, x1 - 10, y0 + 7, 2)), new Color(1, 1, 1, 0.6f));
    }
}
