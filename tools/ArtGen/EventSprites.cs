/*
 * Paints the daily events' sprites, which All lists by name, size, optional stretch borders and
 * drawing method. The methods build a picture from back to front with Paint, since later layers
 * cover earlier ones, and share the distance helpers Pick, Ellipse and Star, and Ring for
 * outlines. Some take their edges from the canvas size and others use fixed positions that suit
 * the size in All, so a size and its method must be changed together. Only the show-off stage and
 * the banner draw from the random source; their layout depends on its seed and on the order of the
 * draws.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The daily events' art, in the "events" folder beside the UI folder: the state panels, the closed panel and its
/// three notices, the board rows, the attempt picks, the stopwatch, the show-off stage, its rays and ribbon, the
/// first prize's pick and plate, the next-event panel, the battle page's banner and the menu markers. The rows,
/// picks and stopwatch are drawn light so the page can tint them.
/// </summary>
internal static class EventSprites
{
    public const string PanelAvailable = "EVENTO-PAINEL-INSCRICAO", PanelActive = "EVENTO-PAINEL-ATIVO", PanelFinished = "EVENTO-PAINEL-FIM";
    public const string PanelClosed = "EVENTO-FECHADO", NoClock = "EVENTO-SEM-RELOGIO", Tutorial = "EVENTO-TUTORIAL", Discs = "EVENTO-DISCOS";

    private static readonly Color Shadow = new(0, 0, 0, 0.45f);
    private static readonly Color Violet = Color.FromHex("8f5cff");

    /// <summary>
    /// The four numbers are the left, top, right and bottom borders of a stretchable sprite, and
    /// null marks one used at a fixed shape. Paired states, such as the two rows and the two
    /// attempts, have equal sizes so that one can replace the other without moving anything.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new(PanelAvailable, 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, P.Cyan, Color.FromHex("2a2158"))),
        new(PanelActive, 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, P.Success, Color.FromHex("1d3040"))),
        new(PanelFinished, 120, 120, [40, 40, 40, 40], (c, _) => DrawPanel(c, P.Gold, Color.FromHex("3a2440"))),
        new(PanelClosed, 120, 120, [40, 40, 40, 40], DrawClosed),
        new(NoClock, 160, 160, null, DrawNoClock),
        new(Tutorial, 160, 160, null, DrawTutorial),
        new(Discs, 160, 160, null, DrawDiscs),
        new("EVENTO-LINHA", 120, 50, [26, 22, 26, 22], (c, _) => DrawRow(c, false)),
        new("EVENTO-LINHA-JOGADOR", 120, 50, [26, 22, 26, 22], (c, _) => DrawRow(c, true)),
        new("EVENTO-TENTATIVA", 96, 96, null, (c, _) => DrawAttempt(c, false)),
        new("EVENTO-TENTATIVA-USADA", 96, 96, null, (c, _) => DrawAttempt(c, true)),
        new("EVENTO-CRONOMETRO", 64, 64, null, DrawStopwatch),
        new("EVENTO-SHOWOFF", 560, 320, null, DrawShowOff),
        new("EVENTO-RAIOS", 320, 320, null, DrawRays),
        new("EVENTO-FAIXA", 240, 96, [80, 30, 80, 30], DrawRibbon),
        new("EVENTO-PALHETA", 120, 132, null, DrawPrizePick),
        new("EVENTO-PREMIO", 100, 48, [24, 20, 24, 20], DrawPrizePlate),
        new("EVENTO-PROXIMO", 120, 84, [40, 30, 40, 30], DrawNextPanel),
        new("EVENTO-CALENDARIO", 64, 64, null, DrawCalendar),
        new("EVENTO-BANNER", 600, 130, null, DrawBanner),
        new("EVENTO-MARCADOR", 48, 48, null, DrawMarker),
        new("EVENTO-MARCADOR-NOVO", 112, 48, [28, 20, 28, 20], DrawNewTag),
    ];

    /// <summary>
    /// Both edges of the rim are smoothed, because the outer coverage is multiplied by the inverse
    /// of the inner one. With width 3, a pixel right on the outline gets 0.5, one 1.5 inside gets 1
    /// and one 4 inside gets 0.
    /// </summary>
    private static float Ring(float d, float width) => Coverage(d) * (1 - Coverage(d + width));

    /// <summary>A guitar pick: a rounded triangle, wide at the top, its point down.</summary>
    private static float Pick(float x, float y, float cx, float cy, float s)
    {
        (float, float)[] tri = [(cx - 0.42f * s, cy - 0.3f * s), (cx + 0.42f * s, cy - 0.3f * s), (cx, cy + 0.42f * s)];
        // Subtracting from the distance grows the triangle by 0.2 s and rounds its corners. For s
        // = 58 the pick reaches about 36 pixels to either side of cx, 29 above cy and 36 below, so
        // s is a scale and not the width.
        return Polygon(x, y, tri) - 0.2f * s;
    }

    // A glass panel with a lit rim in the state's colour, brightest at the top.
    private static void DrawPanel(Canvas c, Color accent, Color body)
    {
        // The panel stops 7 pixels short of the bottom but 3 from the top, to leave room for the
        // shadow. Its round corners end at 26, well within the 40-pixel borders, so stretching
        // leaves them alone.
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7, r = 22;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, r), 8f), Shadow);
        // Alpha is set after the blend, so it is 0.96 all the way down whatever the two colours
        // carry.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(body, P.PanelDark, (y - y0) / (y1 - y0)).WithAlpha(0.96f));
        // Here alpha is part of the blend: the rim starts opaque if the accent is, and fades to
        // 0.35 at the bottom.
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 3f), (_, y) => Lerp(Lighten(accent, 0.2f), accent.WithAlpha(0.35f), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 6, y0 + 6, x1 - 6, y1 - 6, r - 5), 1.5f), new Color(1, 1, 1, 0.12f));
        // A bar 3 pixels high with a radius of 1.5, so its ends are round. It lies over the rim
        // and makes the top edge look lit.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 14, y0 + 1, x1 - 14, y0 + 4, 1.5f)), Lighten(accent, 0.55f).WithAlpha(0.85f));
    }

    // The closed panel: dimmer, a muted rim and a hatched band across the top, like tape across a door.
    private static void DrawClosed(Canvas c, Random _)
    {
        // The same edges and corner radius as DrawPanel, so the closed panel keeps the outline of
        // the open ones and works with the same borders.
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7, r = 22;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, r), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Color.FromHex("231c3e"), Color.FromHex("120e22"), (y - y0) / (y1 - y0)).WithAlpha(0.96f));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 3f), P.PanelEdge);
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 7, y0 + 7, x1 - 7, y1 - 7, r - 6), 1.5f), new Color(1, 1, 1, 0.08f));
    }

    // No trusted time: a clock face whose hands stopped, with a broken-signal badge.
    private static void DrawNoClock(Canvas c, Random _)
    {
        const float cx = 74, cy = 78, r = 56;
        c.Paint((x, y) => Soft(Circle(x, y - 5, cx, cy, r), 8f), Shadow);
        // y - cy + r is 0 at the top of the circle and 2r at its bottom, so the quotient runs from
        // 0 to 1 down the face.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), (x, y) => Lerp(Color.FromHex("7d7aa8"), Color.FromHex("3e3a66"), (y - cy + r) / (2 * r)));
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r - 8)), (x, y) => Lerp(Color.FromHex("f3f0ff"), Color.FromHex("c8c2e6"), (y - cy + r) / (2 * r)));
        // Twelve marks, 30 degrees apart. They start 40 pixels from the centre; those at the
        // quarters run in to 32 and are thicker, the others stop at 37.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            float sx = cx + MathF.Cos(a) * (r - 16), sy = cy + MathF.Sin(a) * (r - 16);
            float ex = cx + MathF.Cos(a) * (r - (i % 3 == 0 ? 24 : 19)), ey = cy + MathF.Sin(a) * (r - (i % 3 == 0 ? 24 : 19));
            // The lambda reads the loop's own i, which is right only because Paint runs it to the
            // end before i moves on. Storing such a lambda for later would need a copy of i.
            c.Paint((x, y) => Coverage(Capsule(x, y, sx, sy, ex, ey, i % 3 == 0 ? 2.5f : 1.4f)), Color.FromHex("4b3d80"));
        }
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy, cx - 18, cy - 22, 4f)), Color.FromHex("2a2150"));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy, cx + 30, cy + 6, 3f)), Color.FromHex("2a2150"));
        // Painted after the hands to cover the place where they meet.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 6)), P.Danger);
        // The badge: a red disc with a cut signal.
        const float bx = 120, by = 118, br = 28;
        c.Paint((x, y) => Soft(Circle(x, y - 3, bx, by, br), 6f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, bx, by, br)), (_, y) => Lerp(Color.FromHex("ff6a7c"), P.Danger, (y - by + br) / (2 * br)));
        c.Paint((x, y) => Ring(Circle(x, y, bx, by, br), 2.5f), Color.White.WithAlpha(0.9f));
        // A signal: a dot under two arcs, struck through.
        const float wy = by + 11;
        for (var k = 0; k < 2; k++)
        {
            var rr = 9 + k * 8;
            // The test keeps only a wedge above the dot, opening about 48 degrees to each side of
            // straight up, and so turns full rings of radius 9 and 17 into arcs.
            c.Paint((x, y) => y < wy && MathF.Abs(x - bx) < (wy - y) * 1.1f ? Ring(Circle(x, y, bx, wy, rr), 3.5f) : 0, Color.White);
        }
        c.Paint((x, y) => Coverage(Circle(x, y, bx, wy - 1, 3.5f)), Color.White);
        // The same stroke is painted twice, wide in red and then narrow in white, which leaves a
        // red border of 2 pixels that parts the slash from the arcs.
        c.Paint((x, y) => Coverage(Capsule(x, y, bx - 15, by + 15, bx + 15, by - 15, 4.5f)), P.Danger);
        c.Paint((x, y) => Coverage(Capsule(x, y, bx - 15, by + 15, bx + 15, by - 15, 2.5f)), Color.White);
    }

    // An unfinished tutorial: a pick held by a padlock.
    private static void DrawTutorial(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(Pick(x, y - 5, 70, 70, 96), 8f), Shadow);
        // The x term tilts the gradient, so the light seems to come from the upper left.
        c.Paint((x, y) => Coverage(Pick(x, y, 70, 70, 96)), (x, y) => Lerp(Color.FromHex("ff8bff"), Color.FromHex("a11fb0"), (y - 20 + (x - 70) * 0.3f) / 110));
        c.Paint((x, y) => Ring(Pick(x, y, 70, 70, 96), 3f), Color.FromHex("5e0660"));
        c.Paint((x, y) => Coverage(Capsule(x, y, 40, 40, 56, 30, 5)), Color.White.WithAlpha(0.55f));
        // The padlock.
        const float lx = 112, ly = 116;
        // Only the part of the ring above ly is drawn. The lock's body starts 8 pixels higher and
        // is painted later, so it hides the cut ends.
        c.Paint((x, y) => y < ly ? Ring(Circle(x, y, lx, ly - 6, 16), 6f) : 0, Color.FromHex("c8c2e6"));
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, lx - 26, ly - 8, lx + 26, ly + 30, 7), 5f), Shadow);
        // The body runs from ly - 8 to ly + 30, 38 pixels, which is where both numbers come from.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, lx - 26, ly - 8, lx + 26, ly + 30, 7)), (_, y) => Lerp(Color.FromHex("ffe07a"), Color.FromHex("d99a12"), (y - ly + 8) / 38));
        c.Paint((x, y) => Ring(RoundedBox(x, y, lx - 26, ly - 8, lx + 26, ly + 30, 7), 2f), Color.FromHex("8a5a06"));
        c.Paint((x, y) => Coverage(Circle(x, y, lx, ly + 8, 5)), Color.FromHex("5a3a04"));
        c.Paint((x, y) => Coverage(Capsule(x, y, lx, ly + 8, lx, ly + 20, 2.5f)), Color.FromHex("5a3a04"));
    }

    // Too few discs: a stack of records and a rising arrow.
    private static void DrawDiscs(Canvas c, Random _)
    {
        // Built from the bottom up, at heights 118, 96 and 74. The discs are 40 high and only 22
        // apart, so the order matters: each new one covers part of the last and drops its shadow
        // on it.
        for (var k = 0; k < 3; k++)
        {
            float cx = 66, cy = 118 - k * 22;
            c.Paint((x, y) => Soft(Ellipse(x, y - 5, cx, cy, 56, 20), 6f), Shadow);
            c.Paint((x, y) => Coverage(Ellipse(x, y, cx, cy, 56, 20)), (x, _) => Lerp(Color.FromHex("6a62a8"), Color.FromHex("2a2350"), MathF.Abs(x - cx) / 56));
            c.Paint((x, y) => Ring(Ellipse(x, y, cx, cy, 56, 20), 2f), new Color(1, 1, 1, 0.45f));
            // Grooves at 0.8, 0.6 and 0.4 of the disc's size, keeping its flattened proportions.
            for (var g = 1; g <= 3; g++)
            {
                var s = 1 - g * 0.2f;
                c.Paint((x, y) => Ring(Ellipse(x, y, cx, cy, 56 * s, 20 * s), 1f), new Color(1, 1, 1, 0.2f));
            }
            // k == 2 is the top disc, the only one with a gold label.
            c.Paint((x, y) => Coverage(Ellipse(x, y, cx, cy, 17, 6)), k == 2 ? P.Gold : P.Orange);
            c.Paint((x, y) => Coverage(Ellipse(x, y, cx, cy, 3, 1.2f)), Color.Black);
        }
        (float, float)[] arrow = [(128, 20), (154, 52), (138, 52), (138, 92), (118, 92), (118, 52), (102, 52)];
        c.Paint((x, y) => Soft(Polygon(x, y - 4, arrow), 6f), Shadow);
        c.Paint((x, y) => Coverage(Polygon(x, y, arrow)), (_, y) => Lerp(Color.FromHex("8effb8"), P.Success, (y - 20) / 72));
        c.Paint((x, y) => Ring(Polygon(x, y, arrow), 2f), Color.FromHex("136b3a"));
    }

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        // k is 1 on the outline, and scaling by the smaller radius turns it into rough pixels.
        // This is true along the short axis but too small along the long one: 10 pixels past the
        // side of a 56 × 20 ellipse it gives about 3.6. Soft edges and rings therefore come out
        // wider at the sides than at the top.
        var k = MathF.Sqrt(Sq((x - cx) / rx) + Sq((y - cy) / ry));
        return (k - 1) * MathF.Min(rx, ry);
    }

    // A board row, light for tinting; the player's has a brighter face, a double rim and a glint.
    private static void DrawRow(Canvas c, bool player)
    {
        float x0 = 3, y0 = 3, x1 = c.Width - 3, y1 = c.Height - 5, r = 12;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, x0, y0, x1, y1, r), 5f), Shadow);
        // Near-white greys, because a tint multiplied in can only darken; the player's row is
        // given the lighter pair to stand out under the same tint.
        var top = player ? Color.White : new Color(0.92f, 0.92f, 0.96f);
        var bottom = player ? new Color(0.8f, 0.78f, 0.72f) : new Color(0.62f, 0.62f, 0.7f);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(top, bottom, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 6, y0 + 3, x1 - 6, y0 + 13, 6)), new Color(1, 1, 1, player ? 0.45f : 0.18f));
        if (player)
        {
            // A pale outer rim with a dark gold one 4 pixels further in. The gap between them lets
            // the face show, which makes the rim read as double.
            c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 2.5f), new Color(1, 0.97f, 0.85f));
            c.Paint((x, y) => Ring(RoundedBox(x, y, x0 + 4, y0 + 4, x1 - 4, y1 - 4, r - 3), 1.5f), new Color(0.55f, 0.4f, 0.1f, 0.7f));
        }
        else
        {
            c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 1.5f), new Color(1, 1, 1, 0.5f));
        }
    }

    // An attempt: a pick, light for tinting; a used one is dimmer and crossed with a tick.
    private static void DrawAttempt(Canvas c, bool used)
    {
        const float cx = 48, cy = 46, s = 58;
        c.Paint((x, y) => Soft(Pick(x, y - 4, cx, cy, s), 6f), Shadow);
        var top = used ? new Color(0.6f, 0.6f, 0.66f) : Color.White;
        var bottom = used ? new Color(0.38f, 0.38f, 0.44f) : new Color(0.72f, 0.72f, 0.78f);
        // Tilted as on the tutorial's pick: moving 10 pixels right counts as moving 3 down.
        c.Paint((x, y) => Coverage(Pick(x, y, cx, cy, s)), (x, y) => Lerp(top, bottom, (y - 12 + (x - cx) * 0.3f) / 76));
        c.Paint((x, y) => Ring(Pick(x, y, cx, cy, s), 2.5f), used ? new Color(0.3f, 0.3f, 0.36f) : new Color(1, 1, 1, 0.95f));
        // A smaller pick about the same centre, not an even inset: 12 less in scale brings the
        // sides in by about 7.4 pixels and the top by 6.
        c.Paint((x, y) => Ring(Pick(x, y, cx, cy, s - 12), 1.5f), new Color(0, 0, 0, 0.18f));
        if (!used) c.Paint((x, y) => Coverage(Capsule(x, y, 26, 24, 40, 17, 3.5f)), new Color(1, 1, 1, 0.8f));
        else
        {
            // Both dark strokes come before both white ones. If each stroke were finished in turn,
            // the second one's dark cap would cut into the white at the corner (68, 72).
            c.Paint((x, y) => Coverage(Capsule(x, y, 60, 62, 68, 72, 5f)), Color.FromHex("1e1a30"));
            c.Paint((x, y) => Coverage(Capsule(x, y, 68, 72, 86, 50, 5f)), Color.FromHex("1e1a30"));
            c.Paint((x, y) => Coverage(Capsule(x, y, 60, 62, 68, 72, 3f)), Color.White);
            c.Paint((x, y) => Coverage(Capsule(x, y, 68, 72, 86, 50, 3f)), Color.White);
        }
    }

    // The active countdown's stopwatch, white so it takes the blink colour.
    private static void DrawStopwatch(Canvas c, Random _)
    {
        const float cx = 32, cy = 36, r = 22;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 27, 4, 37, 12, 2)), Color.White);
        c.Paint((x, y) => Coverage(Capsule(x, y, 50, 14, 54, 10, 3f)), Color.White);
        c.Paint((x, y) => Ring(Circle(x, y, cx, cy, r), 5f), Color.White);
        // The faint glass begins at the ring's inner edge, r - 5, so it does not add to the ring
        // itself.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r - 5)), new Color(1, 1, 1, 0.18f));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy, cx, cy - 13, 2.5f)), Color.White);
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy, cx + 9, cy + 5, 2.5f)), Color.White);
    }

    // The show-off: a lit stage, two crossing spotlights on a gold cup with a pick on it, and confetti.
    private static void DrawShowOff(Canvas c, Random random)
    {
        // The layers go from stage to glow, beams, floor, light pool, cup and confetti. The stage
        // box is repeated with the same numbers in the beam's clip, so the two must change
        // together.
        float w = c.Width, h = c.Height;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 6, 6, w - 6, h - 10, 28)), (x, y) => Lerp(Color.FromHex("3b1870"), Color.FromHex("10081f"), y / h));
        // Adding 40 with a softness of 80 cancels the half, so the strength is simply depth / 80:
        // nothing at the stage's edge, 0.5 at 40 pixels in and full from 80. The tint thus gathers
        // in the middle.
        c.Paint((x, y) => Soft(RoundedBox(x, y, 6, 6, w - 6, h - 10, 28) + 40, 80f), new Color(1f, 0.24f, 1f, 0.25f));
        // Spotlights from the top corners meet on the cup.
        foreach (var (sx, tint) in new[] { (60f, new Color(1f, 0.5f, 1f, 0.28f)), (w - 60, new Color(0.4f, 1f, 1f, 0.28f)) })
        {
            c.Paint((x, y) =>
            {
                // Cuts the beam off at the stage's rounded outline, as it would otherwise run on
                // into the transparent margin.
                if (RoundedBox(x, y, 6, 6, w - 6, h - 10, 28) > 0) return 0;
                float dx = w / 2 - sx, dy = h - 70 - 6;
                // Position along the beam: 0 at the lamp and 1 at the point aimed at, 70 pixels
                // above the bottom. It goes past 1 beyond that point, and negative values lie
                // behind the lamp.
                var t = ((x - sx) * dx + (y - 6) * dy) / (dx * dx + dy * dy);
                if (t < 0) return 0;
                // The cross product divided by the axis length is the distance from the beam's
                // centre line.
                var dist = MathF.Abs((x - sx) * dy - (y - 6) * dx) / MathF.Sqrt(dx * dx + dy * dy);
                // The beam's half-width grows from 12 at the lamp to 82 at t = 1. It keeps full
                // strength up to t = 0.6 and is down to 0.8 at the cup.
                return Soft(dist - 12 - t * 70, 24f) * Math.Clamp(1.3f - t * 0.5f, 0, 1);
            }, tint);
        }
        // The stage floor, with a pool of light.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 6, h - 80, w - 6, h - 10, 28)), Color.FromHex("1a1030"));
        // The floor comes after the beams and covers their lower ends; these two ellipses then put
        // light back where the beams would land.
        c.Paint((x, y) => Coverage(Ellipse(x, y, w / 2, h - 56, 170, 26)), new Color(1f, 0.9f, 0.6f, 0.35f));
        c.Paint((x, y) => Soft(Ellipse(x, y, w / 2, h - 56, 120, 16), 20f), new Color(1f, 0.95f, 0.8f, 0.5f));
        Trophy(c, w / 2, h - 62);
        var colours = new[] { P.Magenta, P.Cyan, P.Gold, P.Orange, P.Success };
        for (var i = 0; i < 46; i++)
        {
            float x0 = 30 + (float)random.NextDouble() * (w - 60), y0 = 24 + (float)random.NextDouble() * (h - 120);
            // Keeps the cup's column clear, 120 pixels to each side below y = 30, so fewer than 46
            // pieces may appear. A skipped piece has used two random numbers but not those for
            // angle and colour, so changing this test moves the pieces after it.
            if (MathF.Abs(x0 - w / 2) < 120 && y0 > 30) continue;
            // Half a turn is enough, because a stroke looks the same from either end.
            var a = (float)(random.NextDouble() * Math.PI);
            float dx = MathF.Cos(a) * 6, dy = MathF.Sin(a) * 6;
            var colour = colours[random.Next(colours.Length)];
            c.Paint((x, y) => Coverage(Capsule(x, y, x0 - dx, y0 - dy, x0 + dx, y0 + dy, 2.4f)), colour);
        }
    }

    // A gold cup with handles, a stem and a dark base bearing a pick.
    private static void Trophy(Canvas c, float cx, float bottom)
    {
        // The cup is a fixed 200 pixels high and is placed by its base; the parts below are
        // measured down from top.
        float top = bottom - 200;
        (float, float)[] bowl = [(cx - 62, top), (cx + 62, top), (cx + 56, top + 40), (cx + 30, top + 92), (cx + 10, top + 104), (cx - 10, top + 104), (cx - 30, top + 92), (cx - 56, top + 40)];
        // Blends 0.6 across and 0.4 down, from light at the upper left to dark at the lower right.
        // The parts using it share one gradient over the whole cup, so they look like a single
        // piece of metal.
        Color Gold(float x, float y) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("c27e10"), (x - cx + 62) / 124 * 0.6f + (y - top) / 200 * 0.4f);
        c.Paint((x, y) => Soft(Polygon(x, y - 6, bowl), 8f), Shadow);
        // The handles are rings centred on the rim's corners. The factor drops the half that would
        // lie in the bowl, and the bowl is painted afterwards over what still reaches it.
        c.Paint((x, y) => Ring(Circle(x, y, cx - 62, top + 36, 24), 8f) * (x < cx - 50 ? 1 : 0), Gold);
        c.Paint((x, y) => Ring(Circle(x, y, cx + 62, top + 36, 24), 8f) * (x > cx + 50 ? 1 : 0), Gold);
        c.Paint((x, y) => Coverage(Polygon(x, y, bowl)), Gold);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 66, top - 8, cx + 66, top + 6, 5)), Color.FromHex("ffe37a"));
        c.Paint((x, y) => Coverage(Capsule(x, y, cx - 36, top + 14, cx - 22, top + 70, 5)), new Color(1, 1, 1, 0.55f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 9, top + 100, cx + 9, top + 140, 4)), Gold);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 40, top + 136, cx + 40, top + 152, 6)), Gold);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 56, top + 150, cx + 56, bottom, 8)), (_, y) => Lerp(Color.FromHex("4b2a6e"), Color.FromHex("20102e"), (y - top - 150) / 50));
        c.Paint((x, y) => Ring(RoundedBox(x, y, cx - 56, top + 150, cx + 56, bottom, 8), 2f), Color.FromHex("ffcd32"));
        c.Paint((x, y) => Coverage(Pick(x, y, cx, top + 48, 40)), (_, y) => Lerp(P.Magenta, Color.FromHex("8a0c8a"), (y - top - 24) / 48));
        c.Paint((x, y) => Ring(Pick(x, y, cx, top + 48, 40), 2f), Color.FromHex("fff0a0"));
        c.Paint((x, y) => Coverage(Star(x, y, cx, top + 176, 12, 5)), Color.FromHex("ffcd32"));
    }

    /// <summary>
    /// Returns a signed distance like the other helpers. It runs for each pixel painted, so the
    /// corners are built on the stack to spare an array each time; points must be small and
    /// positive.
    /// </summary>
    private static float Star(float x, float y, float cx, float cy, float outer, int points)
    {
        Span<(float, float)> pts = stackalloc (float, float)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            // Tips and notches alternate, the notches at 0.45 of the radius. Five points make ten
            // corners, 36 degrees apart, the first straight up.
            var r = i % 2 == 0 ? outer : outer * 0.45f;
            pts[i] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(x, y, pts);
    }

    // Soft light rays around a clear middle, turned by the show-off's clip.
    private static void DrawRays(Canvas c, Random _)
    {
        const float cx = 160, cy = 160;
        c.Paint((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Atan2(dy, dx) * 6)), 6);
            var fall = Math.Clamp(1 - d / 158f, 0, 1);
            // The last factor rises from 0 at the centre to 1 at 40 pixels, which keeps the middle
            // clear. The fall-off reaches 0 at 158, inside the 160 half-width, so no straight edge
            // shows when the picture turns.
            return Math.Clamp(fall * (0.15f + 0.85f * ray) * Math.Clamp(d / 40f, 0, 1), 0, 1);
        }, new Color(1f, 0.85f, 1f, 0.8f));
    }

    // The show-off title's ribbon: a magenta band with folded tails.
    private static void DrawRibbon(Canvas c, Random _)
    {
        // The tails end 44 pixels from the sides and the band's corners at 38, both within the
        // 80-pixel side borders, so only the plain middle of the band is stretched in width.
        float w = c.Width, h = c.Height;
        (float, float)[] left = [(2, 26), (44, 26), (44, 86), (2, 86), (18, 56)];
        (float, float)[] right = [(w - 2, 26), (w - 44, 26), (w - 44, 86), (w - 2, 86), (w - 18, 56)];
        c.Paint((x, y) => Coverage(Polygon(x, y, left)), Color.FromHex("8a0c8a"));
        c.Paint((x, y) => Coverage(Polygon(x, y, right)), Color.FromHex("8a0c8a"));
        c.Paint((x, y) => Soft(RoundedBox(x, y - 5, 24, 8, w - 24, h - 16, 14), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 24, 8, w - 24, h - 16, 14)), (_, y) => Lerp(Color.FromHex("ff6cff"), Color.FromHex("b01ab8"), (y - 8) / (h - 24)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, 24, 8, w - 24, h - 16, 14), 3f), Color.FromHex("ffcd32"));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 34, 14, w - 34, 30, 8)), new Color(1, 1, 1, 0.25f));
    }

    // The first prize's badge: a gold pick with a square window the song's cover shows through.
    private static void DrawPrizePick(Canvas c, Random _)
    {
        const float cx = 60, cy = 62, s = 84;
        const float wx0 = 33, wy0 = 30, wx1 = 87, wy1 = 84;
        // Negative inside the window, like the other distances, so the same function serves both
        // the cut-out and its frame.
        float Window(float x, float y) => RoundedBox(x, y, wx0, wy0, wx1, wy1, 6);
        c.Paint((x, y) => Soft(Pick(x, y - 5, cx, cy, s), 8f) * Coverage(-Window(x, y - 5) - 0.5f > 0 ? 0 : 1), Shadow);
        // Adding 0.5 and clamping is the inverse of Coverage: 0 inside the window, 1 outside, with
        // a smooth step between. The hole has to be left out of the gold here, because a later
        // Paint can add alpha but not take it away.
        c.Paint((x, y) => Coverage(Pick(x, y, cx, cy, s)) * Math.Clamp(Window(x, y) + 0.5f, 0, 1), (x, y) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("c27e10"), (y - 10 + (x - cx) * 0.4f) / 120));
        c.Paint((x, y) => Ring(Pick(x, y, cx, cy, s), 3f), Color.FromHex("8a5a06"));
        // Subtracting 3 grows the window by 3, and a ring 3 wide inside that outline puts the
        // frame just around the hole, without covering it.
        c.Paint((x, y) => Ring(Window(x, y) - 3, 3f), Color.FromHex("8a5a06"));
        c.Paint((x, y) => Coverage(Capsule(x, y, 20, 22, 34, 16, 3.5f)), new Color(1, 1, 1, 0.75f));
        c.Paint((x, y) => Coverage(Star(x, y, cx, 104, 9, 5)), Color.FromHex("fff7d0"));
    }

    // The first prize's plate: dark with a gold rim.
    private static void DrawPrizePlate(Canvas c, Random _)
    {
        // The corners end at 19, inside the 24 and 20 of the borders, and the larger bottom margin
        // is for the shadow.
        float x0 = 3, y0 = 3, x1 = c.Width - 3, y1 = c.Height - 5, r = 16;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, x0, y0, x1, y1, r), 5f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Color.FromHex("3b2a12"), Color.FromHex("1c140a"), (y - y0) / (y1 - y0)).WithAlpha(0.9f));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 2.5f), (_, y) => Lerp(Color.FromHex("ffe37a"), Color.FromHex("b5740c"), (y - y0) / (y1 - y0)));
    }

    // The next event: a quieter panel with a violet rim and a dotted line under its top edge.
    private static void DrawNextPanel(Canvas c, Random _)
    {
        // Built like DrawPanel but with its own radius of 18 and a single rim, to suit a sprite
        // only 84 high with borders of 30 at top and bottom.
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7, r = 18;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, r), 8f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Color.FromHex("251c48"), Color.FromHex("17112c"), (y - y0) / (y1 - y0)).WithAlpha(0.96f));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 2.5f), Violet.WithAlpha(0.9f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 12, y0 + 1, x1 - 12, y0 + 3.5f, 1.2f)), Lighten(Violet, 0.5f));
    }

    // A calendar leaf with a ring binding and a marked day.
    private static void DrawCalendar(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, 8, 10, 56, 58, 7), 5f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 8, 10, 56, 58, 7)), Color.FromHex("f3f0ff"));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 8, 10, 56, 24, 7)) * (y < 24 ? 1 : 0), P.Magenta);
        // The header above has round corners at its lower end too. This square strip over its
        // lower half fills them, so the header meets the page in a straight line.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 8, 17, 56, 24, 0)), P.Magenta);
        for (var i = 0; i < 2; i++)
        {
            var rx = 22 + i * 20f;
            c.Paint((x, y) => Coverage(Capsule(x, y, rx, 6, rx, 16, 3f)), Color.FromHex("4b3d80"));
        }
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
            {
                // Days stand 11 pixels apart across and 8.5 down; the marked one, second row and
                // third column, is centred on (38, 40.5).
                float dx = 16 + col * 11, dy = 32 + row * 8.5f;
                var lit = row == 1 && col == 2;
                c.Paint((x, y) => Coverage(RoundedBox(x, y, dx - 3, dy - 2.5f, dx + 3, dy + 2.5f, 1)), lit ? P.Danger : Color.FromHex("a8a2c8"));
            }
    }

    // The battle page's banner: a magenta-to-violet stage with light beams, a cup on the right and a border glow.
    private static void DrawBanner(Canvas c, Random random)
    {
        float w = c.Width, h = c.Height, r = 26;
        // The fill, the beams' clip and the rim all use this outline, so they stay in step when it
        // changes. The shadow repeats the numbers with its own offset.
        float Body(float x, float y) => RoundedBox(x, y, 4, 4, w - 4, h - 10, r);
        c.Paint((x, y) => Soft(RoundedBox(x, y - 5, 4, 4, w - 4, h - 10, r), 8f), Shadow);
        // First magenta to violet from left to right, then up to 0.6 of the way to the dark tone
        // towards the bottom.
        c.Paint((x, y) => Coverage(Body(x, y)), (x, y) => Lerp(Lerp(Color.FromHex("d626d8"), Color.FromHex("5a1fa8"), x / w), Color.FromHex("2a0f55"), y / h * 0.6f));
        for (var i = 0; i < 5; i++)
        {
            // Drawn outside the lambda, so a beam gets one shift of up to 20 pixels. Inside, it
            // would change with each pixel and the beam would turn to noise.
            var sx = 60 + i * 120f + (float)random.NextDouble() * 20;
            // From -80 to 80 in steps of 40, so the beams fan out downwards and the middle one
            // stands upright.
            var lean = (i - 2) * 40f;
            c.Paint((x, y) =>
            {
                if (Body(x, y) > 0) return 0;
                var t = y / h;
                var centre = sx + lean * t;
                // The half-width grows from 6 at the top to 32 at the bottom, while the strength
                // falls from 1 to 0.4.
                return Soft(MathF.Abs(x - centre) - 6 - t * 26, 20f) * (1 - t * 0.6f);
            }, new Color(1f, 1f, 1f, 0.12f));
        }
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 14, 10, w - 14, 34, 14)), new Color(1, 1, 1, 0.16f));
        c.Paint((x, y) => Ring(Body(x, y), 3f), (x, _) => Lerp(Color.FromHex("ffa8ff"), P.Gold, x / w));
        // The cup on the right, where the arrow sits over it.
        const float cx = 520;
        // The halo goes down before the cup. The cup's place is fixed at 520 and does not follow
        // the canvas width, so it suits the 600-pixel banner.
        c.Paint((x, y) => Soft(Circle(x, y, cx, 60, 46), 30f), new Color(1f, 0.85f, 0.3f, 0.55f));
        (float, float)[] bowl = [(cx - 34, 22), (cx + 34, 22), (cx + 28, 52), (cx + 8, 74), (cx - 8, 74), (cx - 28, 52)];
        // Only the outer part of the ring is kept, as on the larger cup, and the bowl is painted
        // over its inner edge.
        c.Paint((x, y) => Ring(Circle(x, y, cx - 34, 40, 13), 5f) * (x < cx - 28 ? 1 : 0), Color.FromHex("e8a81c"));
        c.Paint((x, y) => Ring(Circle(x, y, cx + 34, 40, 13), 5f) * (x > cx + 28 ? 1 : 0), Color.FromHex("e8a81c"));
        c.Paint((x, y) => Coverage(Polygon(x, y, bowl)), (x, _) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("d99a12"), (x - cx + 34) / 68));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 6, 72, cx + 6, 92, 3)), Color.FromHex("d99a12"));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 26, 90, cx + 26, 104, 5)), Color.FromHex("4b2a6e"));
        for (var i = 0; i < 14; i++)
        {
            float x0 = 320 + (float)random.NextDouble() * 260, y0 = 16 + (float)random.NextDouble() * 90;
            // Skips stars within 44 pixels of the cup's middle at any height, so fewer than 14 may
            // appear. i still counts the skipped ones, so the cycle of colours and sizes runs on
            // past them.
            if (MathF.Abs(x0 - cx) < 44) continue;
            var colour = i % 3 == 0 ? P.Cyan : i % 3 == 1 ? P.Gold : Color.White;
            c.Paint((x, y) => Coverage(Star(x, y, x0, y0, 4 + (i % 2) * 2, 4)), colour);
        }
    }

    // The menu marker: a red disc with an exclamation mark.
    private static void DrawMarker(Canvas c, Random _)
    {
        const float cx = 24, cy = 23, r = 19;
        c.Paint((x, y) => Soft(Circle(x, y - 2, cx, cy, r), 5f), Shadow);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), (_, y) => Lerp(Color.FromHex("ff6a7c"), Color.FromHex("c0243b"), (y - cy + r) / (2 * r)));
        c.Paint((x, y) => Ring(Circle(x, y, cx, cy, r), 2.5f), Color.White);
        // With its round cap the stroke ends 5.2 below the centre and the dot starts at 6.8, which
        // leaves a gap of 1.6 pixels between them.
        c.Paint((x, y) => Coverage(Capsule(x, y, cx, cy - 10, cx, cy + 2, 3.2f)), Color.White);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy + 10, 3.2f)), Color.White);
    }

    // The "new" tag: a bright pill for its word.
    private static void DrawNewTag(Canvas c, Random _)
    {
        // The body is 39 high, so a radius of 19 makes almost full half circles at the ends. They
        // finish at 22, inside the 28-pixel side borders, and the tag can grow with its word.
        float x0 = 3, y0 = 3, x1 = c.Width - 3, y1 = c.Height - 6, r = 19;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, x0, y0, x1, y1, r), 5f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Color.FromHex("fff08a"), Color.FromHex("ff9a1f"), (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Ring(RoundedBox(x, y, x0, y0, x1, y1, r), 2.5f), Color.White);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, y0 + 4, x1 - 10, y0 + 13, 5)), new Color(1, 1, 1, 0.45f));
    }
}
