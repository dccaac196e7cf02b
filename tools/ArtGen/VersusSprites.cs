using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The versus screen's art, in the "versus" folder: the turning search ring and the friend challenge's icon of two
/// players face to face.
/// </summary>
internal static class VersusSprites
{
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);

    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("BUSCA-ANEL", 220, 220, null, (c, _) => DrawRing(c)),
        new("EVENTOS-AMIGOS", 180, 180, null, (c, _) => DrawFriends(c)),
    ];

    // A ring that fades round its circle, so that turning it reads as motion; a bright head leads.
    private static void DrawRing(Canvas c)
    {
        const float cx = 110, cy = 110;
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy, 98);
            return Coverage(d) * (1 - Coverage(d + 14f));
        }, (x, y) =>
        {
            var t = (MathF.Atan2(y - cy, x - cx) + MathF.PI) / (2 * MathF.PI);
            return Lerp(P.Cyan.WithAlpha(0f), P.Cyan, t * t);
        });
        c.Paint((x, y) => Soft(Circle(x, y, cx - 91, cy + 4, 9), 6f), Lighten(P.Cyan, 0.7f));
    }

    // Two busts, one cyan and one red, over a gold lightning bolt: a challenge between friends.
    private static void DrawFriends(Canvas c)
    {
        c.Paint((x, y) => Soft(Circle(x, y - 6, 90, 90, 84), 10f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, 90, 90, 84)), (_, y) => Lerp(P.PanelLight, P.PanelDark, y / 180f));
        c.Paint((x, y) => { var d = Circle(x, y, 90, 90, 84); return Coverage(d) * (1 - Coverage(d + 4f)); }, P.PanelEdge);
        Bust(c, 58, P.Cyan);
        Bust(c, 122, P.Danger);
        (float, float)[] bolt = [(98, 34), (76, 96), (92, 96), (80, 150), (108, 80), (92, 80)];
        c.Paint((x, y) => Coverage(Polygon(x, y, bolt) - 1), (_, y) => Lerp(Lighten(P.Gold, 0.4f), P.Gold, (y - 34) / 116f));
    }

    private static void Bust(Canvas c, float cx, Color col)
    {
        c.Paint((x, y) => Coverage(Circle(x, y, cx, 72, 20)), (_, y) => Lerp(Lighten(col, 0.3f), col, (y - 52) / 40f));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, 128, cx, 150, 30)), (_, y) => Lerp(col, Darken(col, 0.4f), (y - 98) / 60f));
    }
}
