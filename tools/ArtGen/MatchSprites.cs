/*
 * Describes each sprite as a name, a size and a drawing callback, gathered once into a static list
 * when the class initialises. A callback receives a canvas and layers it through Paint calls, each
 * pairing a mask computed per pixel from shape distances with a colour or a vertical gradient.
 * Later layers cover earlier ones, so shadows come first and rims or highlights after the body.
 * Thin outlines all use one trick: the coverage of a shape multiplied by the inverse coverage of
 * the same shape shrunk by a few pixels.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The match's art, in the "match" folder beside the UI folder: the pedals, the pedal's ring, the pro-help icon, the
/// pause and perfect-run panels and the tutorial's pointing hand.
/// </summary>
internal static class MatchSprites
{
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);

    // One body colour per pedal of the band's six.
    private static readonly Color[] PedalColors =
    [
        Color.FromHex("e23a52"), Color.FromHex("2f7df6"), Color.FromHex("35d07a"),
        Color.FromHex("ffcd32"), Color.FromHex("ff3cff"), Color.FromHex("ff873d"),
    ];

    /// <summary>
    /// Must stay below PedalColors: static initialisers run in textual order, and Build reads that
    /// array's length, which would still be null if this came first.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } = Build();

    private static List<SpriteArt> Build()
    {
        var list = new List<SpriteArt>();
        for (int i = 0; i < PedalColors.Length; i++)
        {
            // The lambda captures the variable, not its value. Capturing i would leave all six
            // callbacks seeing 6 once the loop ends, past the end of PedalColors; a fresh k per
            // pass keeps 0 to 5.
            int k = i;
            list.Add(new($"pedal{k + 1}", 128, 128, null, (c, _) => DrawPedal(c, PedalColors[k], k)));
        }
        list.Add(new("pedalRing", 128, 128, null, DrawRing));
        list.Add(new("proHelpIcon", 128, 128, null, DrawProHelp));
        list.Add(new("pausePanel", 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, P.PanelEdge, P.Cyan)));
        list.Add(new("perfectPanel", 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, P.Gold, P.Gold)));
        list.Add(new("tutorialHand", 110, 130, null, DrawHand));
        return list;
    }

    private static void DrawPedal(Canvas c, Color body, int variant)
    {
        float x0 = 22, y0 = 10, x1 = c.Width - 22, y1 = c.Height - 14;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, 14), 6f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 14)), (_, y) => Lerp(Lighten(body, 0.25f), Darken(body, 0.3f), (y - y0) / (y1 - y0)));
        // Adding 2.5 to the distance shrinks the shape, so only a 2.5-pixel band just inside the
        // edge survives.
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0, y0, x1, y1, 14); return Coverage(d) * (1 - Coverage(d + 2.5f)); }, Darken(body, 0.6f));
        // Knobs across the top; the pedals differ by how many they have.
        int knobs = 2 + variant % 3;
        for (int i = 0; i < knobs; i++)
        {
            // Divides the 84-pixel body into knobs + 1 equal gaps. Variants 0 to 5 get 2, 3, 4, 2,
            // 3, 4 knobs; two sit at x 50 and 78, while four are 16.8 apart, barely clearing their
            // 16-pixel diameter, so a fifth would overlap.
            float cx = x0 + (x1 - x0) * (i + 1) / (knobs + 1), cy = y0 + 22;
            c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 8)), Color.FromHex("1b1b22"));
            c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy, cx, cy - 6, 1.5f)), Color.White);
        }
        // The footswitch and its light.
        float fx = c.Width / 2f, fy = y1 - 26;
        c.Paint((x, y) => Coverage(Circle(x, y, fx, fy, 15)), Color.FromHex("c9ccd6"));
        c.Paint((x, y) => Coverage(Circle(x, y, fx, fy, 10)), Color.FromHex("8a8f9e"));
        c.Paint((x, y) => Soft(Circle(x, y, fx, y0 + 48, 4), 4f), Color.FromHex("ff2a2a"));
    }

    private static void DrawRing(Canvas c, Random _)
    {
        float cx = c.Width / 2f, cy = c.Height / 2f;
        c.Paint((x, y) => { var d = Circle(x, y, cx, cy, 58); return Coverage(d) * (1 - Coverage(d + 9)); }, Color.White);
        // The halo's inner cut, 61 - 12, lands on the same radius 49 as the ring's, 58 - 9, so the
        // glow spreads outwards only.
        c.Paint((x, y) => { var d = Circle(x, y, cx, cy, 61); return Soft(d, 5f) * (1 - Coverage(d + 12)); }, new Color(1, 1, 1, 0.35f));
    }

    private static void DrawProHelp(Canvas c, Random _)
    {
        float cx = c.Width / 2f, cy = c.Height / 2f;
        c.Paint((x, y) => Soft(Circle(x, y + 4, cx, cy, 52), 6f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 52)), (_, y) => Lerp(Lighten(P.Primary, 0.3f), Darken(P.Primary, 0.35f), y / c.Height));
        c.Paint((x, y) => { var d = Circle(x, y, cx, cy, 52); return Coverage(d) * (1 - Coverage(d + 3)); }, P.Cyan);
        ReadOnlySpan<(float, float)> bolt = [(72, 18), (38, 70), (60, 70), (50, 112), (92, 52), (68, 52), (82, 18)];
        // A lambda cannot capture a span, hence the array copy. The points are fixed pixels for a
        // 128 by 128 canvas and do not follow its size.
        var pts = bolt.ToArray();
        c.Paint((x, y) => Coverage(Polygon(x, y + 3, pts)), new Color(0, 0, 0, 0.35f));
        c.Paint((x, y) => Coverage(Polygon(x, y, pts)), (_, y) => Lerp(Color.White, P.Gold, y / c.Height));
    }

    private static void DrawPanel(Canvas c, Color rim, Color glow)
    {
        float x0 = 5, y0 = 4, x1 = c.Width - 5, y1 = c.Height - 8, r = 26;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 5, x0, y0, x1, y1, r), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(P.PanelLight, P.PanelDark, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0, y0, x1, y1, r); return Coverage(d) * (1 - Coverage(d + 3f)); }, rim);
        // The inner line is inset by 6 and its radius reduced by the same 6, which keeps its
        // corners concentric with the rim's.
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0 + 6, y0 + 6, x1 - 6, y1 - 6, r - 6); return Coverage(d) * (1 - Coverage(d + 1.5f)); }, glow.WithAlpha(0.5f));
    }

    private static void DrawHand(Canvas c, Random _)
    {
        // A hand pointing up, its fingertip at the top centre.
        var skin = Color.FromHex("ffd9b8");
        var edge = Color.FromHex("8a5a3c");
        float cx = c.Width / 2f;
        // Each call paints a whole part, then the same part shrunk by 3 pixels in skin colour,
        // leaving an outline. Call order matters: the palm hides the base of the pointing finger,
        // and the folded fingers and thumb drawn after it keep their outlines visible across it.
        void Shape(Func<float, float, float> d)
        {
            c.Paint((x, y) => Coverage(d(x, y)), edge);
            c.Paint((x, y) => Coverage(d(x, y) + 3f), skin);
        }
        // The tip reaches y = 12 - 11 = 1, so there is almost no room to move it up.
        Shape((x, y) => Capsule(x, y, cx - 6, 12, cx - 6, 70, 11));
        Shape((x, y) => RoundedBox(x, y, cx - 30, 58, cx + 34, 118, 18));
        Shape((x, y) => Capsule(x, y, cx + 12, 62, cx + 12, 76, 9));
        Shape((x, y) => Capsule(x, y, cx + 27, 66, cx + 27, 80, 8));
        Shape((x, y) => Capsule(x, y, cx - 34, 96, cx - 20, 78, 9));
    }
}
