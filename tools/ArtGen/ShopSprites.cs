/*
 * Composes three money pictures from three reusable parts: Bundle, Coin and SackShape, which
 * stamps a Coin on its front. The entries in All point to the scene methods, which place the parts
 * at fixed pixel positions chosen for the canvas sizes given there. Later parts cover earlier
 * ones, so a scene lists its things from back to front. The generator argument is ignored and no
 * state is kept between drawings.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>The shop's art, in the "shop" folder beside the UI folder: the pictures of the three money packs, each bigger than the last.</summary>
internal static class ShopSprites
{
    private static readonly Color Shadow = new(0, 0, 0, 0.4f);
    private static readonly Color Note = Color.FromHex("3fae5a");
    private static readonly Color NoteDark = Color.FromHex("1f6b34");
    private static readonly Color Band = Color.FromHex("ffcd32");
    private static readonly Color Sack = Color.FromHex("b98a52");

    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("SHOP-DINHEIRO-1", 500, 260, null, DrawPile),
        new("SHOP-DINHEIRO-2", 540, 260, null, DrawSack),
        new("SHOP-DINHEIRO-3", 540, 260, null, DrawRich),
    ];

    private static void DrawPile(Canvas c, Random _)
    {
        // The stack is built from the bottom up. Bundles sit 30 pixels apart but are 46 high, so
        // each hides the top 16 pixels of the one beneath.
        Bundle(c, 250, 200, 1f);
        Bundle(c, 240, 170, 1f);
        Bundle(c, 258, 140, 1f);
        Bundle(c, 246, 110, 1f);
        Coin(c, 120, 205, 34);
        Coin(c, 380, 210, 30);
        Coin(c, 405, 178, 26);
    }

    private static void DrawSack(Canvas c, Random _)
    {
        SackShape(c, 270, 150, 92);
        Bundle(c, 130, 212, 0.8f);
        Coin(c, 400, 212, 32);
        Coin(c, 440, 190, 26);
        Coin(c, 96, 160, 24);
    }

    private static void DrawRich(Canvas c, Random _)
    {
        // The sacks come first so that the bundles and coins stand in front of them.
        SackShape(c, 400, 138, 78);
        SackShape(c, 140, 138, 70);
        Bundle(c, 200, 222, 0.85f);
        Bundle(c, 340, 222, 0.85f);
        Bundle(c, 270, 192, 0.85f);
        Bundle(c, 270, 162, 0.85f);
        Coin(c, 60, 215, 30);
        Coin(c, 480, 215, 30);
        Coin(c, 450, 236, 22);
        Coin(c, 96, 240, 22);
    }

    // A bundle of notes seen from the front: a banded block with the edges of the notes showing.
    private static void Bundle(Canvas c, float cx, float cy, float s)
    {
        // Only the main measures follow s; corner radius, shadow and line widths stay in pixels.
        // At s = 1 and centre (250, 200) the block spans 155 to 345 across and 177 to 223 down.
        float w = 190 * s, h = 46 * s;
        float x0 = cx - w / 2, x1 = cx + w / 2, y0 = cy - h / 2, y1 = cy + h / 2;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 6, x0, y0, x1, y1, 8), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 8)), (_, y) => Lerp(Lighten(Note, 0.25f), NoteDark, (y - y0) / h));
        for (var i = 1; i < 4; i++)
        {
            // Quarter heights, for three lines between the notes: 11.5, 23 and 34.5 pixels below
            // the top at full scale.
            var ly = y0 + h * i / 4f;
            c.Paint((x, y) => Coverage(Capsule(x, y, x0 + 6, ly, x1 - 6, ly, 0.8f)), NoteDark.WithAlpha(0.6f));
        }
        // The band reaches two pixels past the block above and below, so it looks wrapped around
        // the notes.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 18 * s, y0 - 2, cx + 18 * s, y1 + 2, 4)), (_, y) => Lerp(Lighten(Band, 0.3f), Darken(Band, 0.3f), (y - y0) / h));
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0, y0, x1, y1, 8); return Coverage(d) * (1 - Coverage(d + 2f)); }, Darken(NoteDark, 0.4f));
        c.Paint((x, y) => Coverage(Circle(x, y, x0 + 34 * s, cy, 11 * s)), Lighten(Note, 0.45f).WithAlpha(0.8f));
        c.Paint((x, y) => Coverage(Circle(x, y, x1 - 34 * s, cy, 11 * s)), Lighten(Note, 0.45f).WithAlpha(0.8f));
    }

    private static void Coin(Canvas c, float cx, float cy, float r)
    {
        c.Paint((x, y) => Soft(Circle(x, y - 4, cx, cy, r), 5f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), Color.FromHex("b5740c"));
        // The face is 3.5 pixels smaller than the rim and sits 1.5 higher, leaving 2 pixels of
        // dark rim at the top and 5 at the bottom, which gives the coin its thickness. The radius
        // must therefore be above 3.5. The x term tilts the gradient by up to 0.15 either way.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy - 1.5f, r - 3.5f)), (x, y) => Lerp(Color.FromHex("ffe88a"), Color.FromHex("eaa21c"), (y - cy + r + (x - cx) * 0.3f) / (2 * r)));
        c.Paint((x, y) => { var d = Circle(x, y, cx, cy - 1.5f, r * 0.62f); return Coverage(d) * (1 - Coverage(d + 2.5f)); }, Color.FromHex("c98612"));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx - r * 0.45f, cy - r * 0.5f, cx - r * 0.2f, cy - r * 0.7f, r * 0.1f)), new Color(1, 1, 1, 0.7f));
    }

    // A tied sack standing on the ground, a coin stamped on its belly.
    private static void SackShape(Canvas c, float cx, float cy, float r)
    {
        // The height of the neck, from which the tie and the two ears are placed; for cy = 150 and
        // r = 92 it is 44.2.
        var top = cy - r * 1.15f;
        c.Paint((x, y) => Soft(Circle(x, y - 8, cx, cy + r * 0.1f, r), 10f), Shadow);
        // The minimum of two distances joins belly and neck into one shape, so they share one
        // gradient and show no seam.
        c.Paint((x, y) => Coverage(MathF.Min(Circle(x, y, cx, cy + r * 0.1f, r), Capsule(x, y, cx - r * 0.25f, top + 10, cx + r * 0.25f, top + 10, r * 0.22f))),
            (x, y) => Lerp(Lighten(Sack, 0.25f), Darken(Sack, 0.45f), (y - top) / (2.2f * r) + (x - cx) / (4 * r)));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx - r * 0.3f, top + r * 0.42f, cx + r * 0.3f, top + r * 0.42f, r * 0.07f)), Darken(Sack, 0.6f));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx - r * 0.18f, top - 4, cx - r * 0.4f, top - r * 0.2f, r * 0.09f)), Darken(Sack, 0.2f));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx + r * 0.18f, top - 4, cx + r * 0.42f, top - r * 0.16f, r * 0.09f)), Darken(Sack, 0.2f));
        Coin(c, cx, cy + r * 0.18f, r * 0.42f);
    }
}
