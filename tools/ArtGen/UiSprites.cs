/*
 * Describes the interface sprites as code: each entry in one static list pairs a style sheet name
 * with a pixel size, an optional stretch border and a drawing routine. A routine paints layers
 * onto the canvas from back to front, typically shadow, fill, rim and highlight, so the order of
 * its Paint calls matters. Layers take their outline from distance shapes that are negative
 * inside, which Coverage turns into a crisp edge and Soft into a blurred one. The menu glyphs are
 * bare distance functions that share a single painter.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;
using I = Riffmarch.Engine.Styling.StyleSheet.Icons;
using M = Riffmarch.Engine.Styling.StyleSheet.MenuIcons;
using P = Riffmarch.Engine.Styling.StyleSheet.Palette;
using S = Riffmarch.Engine.Styling.StyleSheet.Sprites;

namespace Riffmarch.Tools.ArtGen;

/// <summary>One sprite of the style sheet: its size, its nine-slice border (when it has one) and how it is drawn.</summary>
internal sealed record SpriteArt(string Name, int Width, int Height, int[]? Border, Action<Canvas, Random> Draw);

/// <summary>
/// The shapes here follow a few rules. y grows downwards, so sampling a shape at y - 5 moves it 5
/// pixels down. MathF.Min joins two shapes and MathF.Max keeps their overlap. Subtracting a number
/// from a distance grows the shape by that many pixels and rounds its corners; adding one shrinks
/// it.
/// </summary>
internal static class UiSprites
{
    /// <summary>
    /// Black at 45 percent, used beneath the buttons, panels, toggle knob and case. The coin, gem,
    /// star, lock, badges and glyphs pass their own weaker black of 0.35 or 0.4, so a change here
    /// does not reach them.
    /// </summary>
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);

    /// <summary>
    /// Built once, when the class is first used; nothing is drawn until a caller invokes an entry's
    /// Draw. The routines ignore the Random they are handed, so the pictures do not depend on its
    /// state. The 128 and 192 pixel icons mostly use fixed coordinates, so changing their size here
    /// means reworking their numbers too, while the panels follow the canvas size.
    /// </summary>
    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        Button(S.ButtonPrimary, P.Primary),
        Button(S.ButtonSecondary, P.Secondary),
        Button(S.ButtonDanger, P.Danger),
        Button(S.ButtonDisabled, P.Disabled, flat: true),
        new(S.Card, 96, 96, [30, 30, 30, 30], DrawCard),
        new(S.PromptFrame, 160, 200, [36, 84, 36, 36], DrawFrame),
        new(S.Lens, 64, 64, null, DrawLens),
        new(S.ProgressBack, 64, 28, [14, 12, 14, 12], DrawProgressBack),
        new(S.ProgressFill, 64, 28, [14, 12, 14, 12], DrawProgressFill),
        new(S.ToggleOff, 100, 52, [26, 24, 26, 24], (c, _) => DrawTrack(c, P.Disabled)),
        new(S.ToggleOn, 100, 52, [26, 24, 26, 24], (c, _) => DrawTrack(c, P.Success)),
        new(S.ToggleKnob, 52, 52, null, DrawKnob),
        new(S.InputField, 128, 64, [22, 22, 22, 22], DrawInputField),
        new(S.Solid, 8, 8, null, (c, _) => c.Paint((_, _) => 1f, new Color(1, 1, 1, 1))),
        new(S.LoadingBackground, 90, 160, null, DrawLoadingBackground),
        new(S.Particle, 32, 32, null, DrawParticle),
        new(S.Spinner, 128, 128, null, DrawSpinner),
        new(I.SoftCurrency, 128, 128, null, DrawCoin),
        new(I.HardCurrency, 128, 128, null, DrawGem),
        new(I.Star, 128, 128, null, DrawStar),
        new(I.Lock, 128, 128, null, DrawLock),
        new(I.Close, 128, 128, null, DrawClose),
        new(I.Back, 128, 128, null, DrawBack),
        new(S.LevelUpCase, 192, 192, null, (c, _) => DrawCase(c, open: false)),
        new(S.LevelUpCaseOpen, 192, 192, null, (c, _) => DrawCase(c, open: true)),
        new(I.Heart, 128, 128, null, (c, _) => Glyph(c, HeartGlyph)),
        new(I.Play, 128, 128, null, (c, _) => Glyph(c, PlayGlyph)),
        new(I.SoundOn, 128, 128, null, (c, _) => Glyph(c, SoundOnGlyph)),
        new(I.SoundOff, 128, 128, null, (c, _) => Glyph(c, SoundOffGlyph)),
        new(I.Video, 128, 128, null, (c, _) => Glyph(c, VideoGlyph)),
        new(S.Plus, 128, 128, null, (c, _) => Glyph(c, PlusGlyph)),
        new(S.Minus, 128, 128, null, (c, _) => Glyph(c, MinusGlyph)),
        new(S.Reset, 128, 128, null, (c, _) => Glyph(c, ResetGlyph)),
        new(M.Guitars, 128, 128, null, (c, _) => Glyph(c, GuitarGlyph)),
        new(M.Band, 128, 128, null, (c, _) => Glyph(c, MicrophoneGlyph)),
        new(M.Battle, 128, 128, null, (c, _) => Glyph(c, BoltGlyph)),
        new(M.Friends, 128, 128, null, (c, _) => Glyph(c, FriendsGlyph)),
        new(M.Shop, 128, 128, null, (c, _) => Glyph(c, BagGlyph)),
        new(M.Settings, 128, 128, null, (c, _) => Glyph(c, GearGlyph)),
    ];

    // ---- buttons and panels ----

    private static SpriteArt Button(string name, Color baseColor, bool flat = false) =>
        new(name, 160, 84, [34, 34, 34, 38], (c, _) => DrawButton(c, baseColor, flat));

    /// <summary>
    /// Paints shadow, gradient body, edge strips and outline in that order. A flat button gets much
    /// weaker shading and no gloss, which is how the disabled one is told apart beyond its colour.
    /// </summary>
    private static void DrawButton(Canvas c, Color baseColor, bool flat)
    {
        // The margins are uneven: 9 pixels stay free below against 3 above, to leave room for the
        // shadow that is moved 5 down. The corners end 29 pixels from the left (5 + 24), inside
        // the 34 pixel border set in Button, so stretching leaves them intact.
        float x0 = 5, y0 = 3, x1 = c.Width - 5, y1 = c.Height - 9, r = 24;
        var h = y1 - y0;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 5, x0, y0, x1, y1, r), 6f), Shadow);
        var top = Lighten(baseColor, flat ? 0.04f : 0.22f);
        var bottom = Darken(baseColor, flat ? 0.06f : 0.24f);
        // The gradient factor runs from 0 at y0 to 1 at y1. On the 84 pixel high sprite h is 72,
        // so y = 39 gives an even mix of the two shades.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(top, bottom, (y - y0) / h));
        // Bevel: a light rim along the top, a dark one along the bottom, and an outline.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y + 3, x0, y0, x1, y1, r))),
            new Color(1, 1, 1, flat ? 0.1f : 0.45f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y - 4, x0, y0, x1, y1, r))),
            Darken(baseColor, 0.5f).WithAlpha(0.8f));
        c.Paint((x, y) =>
        {
            // Keeps a band 2 pixels wide just inside the edge. At d = -1 the shape is covered but
            // d + 2 = 1 is outside, so the pixel stays; at d = -5 both are covered and the product
            // is 0.
            var d = RoundedBox(x, y, x0, y0, x1, y1, r);
            return Coverage(d) * (1 - Coverage(d + 2f));
        }, Darken(baseColor, 0.55f).WithAlpha(0.9f));
        // The gloss fades to nothing at half the height, but its box stops at 0.48 of it. That
        // order matters: a box reaching past the half would be given negative alpha.
        if (!flat)
        {
            // A soft gloss over the upper half.
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 6, y0 + 5, x1 - 6, y0 + h * 0.48f, r - 8)),
                (_, y) => new Color(1, 1, 1, 0.16f * (1 - (y - y0) / (h * 0.5f))));
        }
    }

    /// <summary>
    /// The corners end 24 pixels from the left (4 + 20), inside the 30 pixel border given in the
    /// list, so a larger radius needs a larger border.
    /// </summary>
    private static void DrawCard(Canvas c, Random _)
    {
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7, r = 20;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 4, x0, y0, x1, y1, r), 6f), Shadow);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(P.PanelLight, P.Panel, (y - y0) / (y1 - y0)));
        Rim(c, x0, y0, x1, y1, r, P.PanelEdge, 2f);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y + 2, x0, y0, x1, y1, r))),
            new Color(1, 1, 1, 0.18f));
    }

    private static void DrawFrame(Canvas c, Random _)
    {
        // The title bar, its glowing line and the shade below end at y = 83 (3 + 72 + 8). The 84
        // in this sprite's border keeps them in the unstretched top slice, so a taller bar needs
        // that number raised as well.
        float x0 = 4, y0 = 3, x1 = c.Width - 4, y1 = c.Height - 7, r = 26, bar = 72;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 5, x0, y0, x1, y1, r), 8f), Shadow);
        // The factor is negative above y = 72, but those rows are hidden by the title bar painted
        // next, so the visible body starts close to the Panel colour.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(P.Panel, P.PanelDark, (y - bar) / (y1 - bar)));
        var barTop = Lighten(P.TitleBar, 0.06f);
        // The clamp cuts the rounded box off in a straight line at y = 75 with a one pixel soft
        // edge: 1 up to 74.5, one half at 75 and 0 from 75.5. The top corners thus follow the
        // frame while the lower edge stays square.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * Math.Clamp(bar + y0 - y + 0.5f, 0f, 1f),
            (_, y) => Lerp(barTop, P.TitleBar, (y - y0) / bar));
        // A thin glowing line under the title bar.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 2, y0 + bar - 1, x1 - 2, y0 + bar + 2, 1.5f)), P.TabCyan.WithAlpha(0.85f));
        // A shade 6 pixels high that starts at 30 percent black under the glowing line and reaches
        // zero at its lower end, which makes the bar seem to stand above the panel.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 2, y0 + bar + 2, x1 - 2, y0 + bar + 8, 1f)), (_, y) => new Color(0, 0, 0, 0.3f * (1 - (y - y0 - bar - 2) / 6f)));
        // Painted after the bar and its line, so that the edge colour runs unbroken around the
        // whole frame.
        Rim(c, x0, y0, x1, y1, r, P.PanelEdge, 2.5f);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y + 2, x0, y0, x1, y1, r))),
            new Color(1, 1, 1, 0.25f));
    }

    private static void DrawLens(Canvas c, Random _)
    {
        // max is the distance from the centre to a corner, which scales d below to the range 0 to
        // 1.
        float cx = c.Width / 2f, cy = c.Height / 2f, max = MathF.Sqrt(cx * cx + cy * cy);
        c.Paint((_, _) => 1f, (x, y) =>
        {
            // Squaring d keeps the middle even and darkens mostly near the corners: alpha is 0.62
            // at the centre, about 0.68 halfway out and 0.87 in a corner.
            var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) / max;
            return new Color(0.02f, 0.01f, 0.05f, 0.62f + 0.25f * d * d);
        });
    }

    // ---- loading screens ----

    private static void DrawLoadingBackground(Canvas c, Random _)
    {
        // Its own fixed sequence: the dust must not move between runs of the tool.
        var random = new Random(90160);
        // A dark stage lit from above, with faint dust.
        float cx = c.Width / 2f, cy = c.Height * 0.36f;
        var top = Color.FromHex("241a45");
        var bottom = Color.FromHex("0d0918");
        c.Paint((_, _) => 1f, (x, y) =>
        {
            // Dividing by width and height separately makes the light an ellipse in the sprite's
            // own proportions. It reaches zero about 0.56 of the size away from its centre (1 /
            // 1.8).
            var light = Math.Clamp(1 - MathF.Sqrt(Sq((x - cx) / c.Width) + Sq((y - cy) / c.Height)) * 1.8f, 0, 1);
            // Squaring softens the outer edge of the light, and the 0.6 keeps some of the vertical
            // gradient visible even at its brightest point.
            return Lerp(Lerp(top, bottom, y / c.Height), Color.FromHex("3a2a6e"), light * light * 0.6f);
        });
        for (var i = 0; i < 40; i++)
        {
            // Each speck takes three numbers from the sequence: x, y and then, in the Paint call,
            // its alpha. An extra draw or a swapped order would move all the specks that follow.
            float px = (float)random.NextDouble() * c.Width, py = (float)random.NextDouble() * c.Height;
            c.Paint((x, y) => Soft(Circle(x, y, px, py, 0.4f), 1.2f), new Color(1, 1, 1, 0.08f + 0.1f * (float)random.NextDouble()));
        }
    }

    private static void DrawParticle(Canvas c, Random _)
    {
        float cx = c.Width / 2f, cy = c.Height / 2f;
        // A small core of radius 3 with a wide falloff of 12. Together they come to 15, just under
        // the 16 pixels from centre to edge, so raising either may cut the glow off at the
        // sprite's border.
        c.Paint((x, y) => Soft(Circle(x, y, cx, cy, 3), 12), new Color(1, 1, 1, 1));
    }

    private static void DrawSpinner(Canvas c, Random _)
    {
        // Three quarters of a ring, brightening towards its head.
        float cx = c.Width / 2f, cy = c.Height / 2f, r = c.Width * 0.38f;
        c.Paint((x, y) =>
        {
            // Turns the angle into 0 to 1, starting at the left and running clockwise on screen:
            // top is 0.25, right 0.5 and bottom 0.75. The quarter from bottom to left is left
            // empty, and the head is at the bottom.
            var a = MathF.Atan2(y - cy, x - cx) / (2 * MathF.PI) + 0.5f;
            // The absolute value turns the disc's distance into the distance from its circle, so
            // subtracting 7 leaves a ring 14 pixels thick. The colour repeats the same angle and
            // divides by 0.75, so alpha climbs from 0.25 at the tail to exactly 1 at the head.
            return a > 0.75f ? 0f : Coverage(MathF.Abs(Circle(x, y, cx, cy, r)) - 7);
        }, (x, y) => new Color(1, 1, 1, 0.25f + 0.75f * (MathF.Atan2(y - cy, x - cx) / (2 * MathF.PI) + 0.5f) / 0.75f));
    }

    private static void DrawProgressBack(Canvas c, Random _)
    {
        float x0 = 1, y0 = 1, x1 = c.Width - 1, y1 = c.Height - 1, r = 12;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), Color.FromHex("0a0714"));
        // An inner shadow: the box minus a copy of itself moved 4 down leaves a dark strip along
        // the top inside edge, so the bar looks sunken. The toggle track and the input field use
        // the same step.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y - 4, x0, y0, x1, y1, r))),
            new Color(0, 0, 0, 0.6f));
        Rim(c, x0, y0, x1, y1, r, P.PanelEdge.WithAlpha(0.9f), 1.5f);
    }

    private static void DrawProgressFill(Canvas c, Random _)
    {
        // Inset by 3 where the back is inset by 1, with the same sprite size and border. Laid over
        // each other at equal size, the two leave a 2 pixel margin of the back showing.
        float x0 = 3, y0 = 3, x1 = c.Width - 3, y1 = c.Height - 3, r = 9;
        var top = Color.FromHex("7ff3ff");
        var bottom = Color.FromHex("0f9fd8");
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(top, bottom, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 3, y0 + 2, x1 - 3, y0 + (y1 - y0) * 0.45f, 5)), new Color(1, 1, 1, 0.3f));
    }

    private static void DrawTrack(Canvas c, Color color)
    {
        // The radius 24 is half of the track's 48 pixel height, which makes both ends full half
        // circles. They end at x = 26, exactly the side border in the list.
        float x0 = 2, y0 = 2, x1 = c.Width - 2, y1 = c.Height - 2, r = 24;
        // The darker shade is at the top, the reverse of the buttons, so the track reads as a
        // groove that the knob sits in.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), (_, y) => Lerp(Darken(color, 0.3f), color, (y - y0) / (y1 - y0)));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y - 4, x0, y0, x1, y1, r))),
            new Color(0, 0, 0, 0.35f));
        Rim(c, x0, y0, x1, y1, r, Darken(color, 0.55f), 1.5f);
    }

    private static void DrawKnob(Canvas c, Random _)
    {
        // The centre is one pixel above the middle and the radius 5 short of the half width, which
        // leaves room for the shadow around and below the knob.
        float cx = c.Width / 2f, cy = c.Height / 2f - 1, r = c.Width / 2f - 5;
        c.Paint((x, y) => Soft(Circle(x, y - 2, cx, cy, r), 4f), Shadow);
        // The factor is 0 at the knob's top edge, cy - r, and 1 at its bottom edge, cy + r.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), (_, y) => Lerp(Color.White, Color.FromHex("c9c6d8"), (y - cy + r) / (2 * r)));
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy, r);
            return Coverage(d) * (1 - Coverage(d + 1.5f));
        }, Color.FromHex("8d89a3"));
    }

    private static void DrawInputField(Canvas c, Random _)
    {
        float x0 = 2, y0 = 2, x1 = c.Width - 2, y1 = c.Height - 2, r = 14;
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)), Color.FromHex("0e0b1d"));
        // The strip of inner shadow is 5 pixels high and ends at y = 7, well inside the 22 pixel
        // border, so it keeps its thickness when the field is stretched.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, r)) * (1 - Coverage(RoundedBox(x, y - 5, x0, y0, x1, y1, r))),
            new Color(0, 0, 0, 0.5f));
        Rim(c, x0, y0, x1, y1, r, P.PanelEdge, 2f);
    }

    /// <summary>
    /// Paints a line of the given width that lies wholly inside the box edge, so it never makes the
    /// shape larger. It must come after the fill, which would otherwise cover it.
    /// </summary>
    private static void Rim(Canvas c, float x0, float y0, float x1, float y1, float r, Color color, float width) =>
        c.Paint((x, y) =>
        {
            var d = RoundedBox(x, y, x0, y0, x1, y1, r);
            return Coverage(d) * (1 - Coverage(d + width));
        }, color);

    // ---- icons ----

    private static void DrawCoin(Canvas c, Random _)
    {
        const float cx = 64, cy = 62, r = 54;
        c.Paint((x, y) => Soft(Circle(x, y - 4, cx, cy, r), 5f), new Color(0, 0, 0, 0.35f));
        // The dark base disc stays visible as the coin's edge. The face painted next is 5 smaller
        // and 2 higher, so 3 pixels of edge show at the top and 7 at the bottom, which gives the
        // coin thickness.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), Color.FromHex("b5740c"));
        // The gradient is tilted by adding 0.3 of the horizontal offset, so light seems to come
        // from the upper left. At y = 60 the factor is about 0.35 at the left edge of the face and
        // 0.65 at the right.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy - 2, r - 5)), (x, y) => Lerp(Color.FromHex("ffe88a"), Color.FromHex("eaa21c"), (y - 10 + (x - 64) * 0.3f) / 100f));
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy - 2, r - 15);
            return Coverage(d) * (1 - Coverage(d + 3f));
        }, Color.FromHex("c98612"));
        // An embossed music note: the game's money.
        var note = Color.FromHex("c27e10");
        // Head, stem and flag of the note are painted separately in one solid colour, so their
        // overlaps do not show.
        c.Paint((x, y) => Coverage(Circle(x, y, 54, 80, 11.5f)), note);
        c.Paint((x, y) => Coverage(Capsule(x, y, 63.5f, 80, 63.5f, 38, 4f)), note);
        c.Paint((x, y) => Coverage(Capsule(x, y, 64, 38, 80, 50, 4.5f)), note);
        c.Paint((x, y) => Coverage(Circle(x, y, 51, 77, 4f)), Color.FromHex("ffe07a").WithAlpha(0.6f));
        c.Paint((x, y) => Coverage(Capsule(x, y, 40, 32, 52, 22, 5f)), new Color(1, 1, 1, 0.7f));
    }

    private static void DrawGem(Canvas c, Random _)
    {
        (float, float)[] outline = [(34, 22), (94, 22), (118, 50), (64, 114), (10, 50)];
        (float, float)[] table = [(44, 22), (84, 22), (96, 50), (32, 50)];
        (float, float)[] left = [(10, 50), (32, 50), (64, 114)];
        (float, float)[] right = [(96, 50), (118, 50), (64, 114)];
        (float, float)[] middle = [(32, 50), (96, 50), (64, 114)];
        c.Paint((x, y) => Soft(Polygon(x, y - 5, outline), 5f), new Color(0, 0, 0, 0.35f));
        // The base colour fills the whole outline first. It remains visible as the two small upper
        // side facets, which no later polygon covers, and it backs the soft seams where
        // neighbouring facets meet.
        c.Paint((x, y) => Coverage(Polygon(x, y, outline)), Color.FromHex("a0109e"));
        c.Paint((x, y) => Coverage(Polygon(x, y, left)), Color.FromHex("c21fc0"));
        c.Paint((x, y) => Coverage(Polygon(x, y, right)), Color.FromHex("8a0c8a"));
        // The facet reaches from y = 50 to 114, hence the 64. The table above it uses the same
        // span across x, from 32 to 96.
        c.Paint((x, y) => Coverage(Polygon(x, y, middle)), (_, y) => Lerp(Color.FromHex("ff5cff"), Color.FromHex("d02ad0"), (y - 50) / 64f));
        c.Paint((x, y) => Coverage(Polygon(x, y, table)), (x, _) => Lerp(Color.FromHex("ffc2ff"), Color.FromHex("ff7dff"), (x - 32) / 64f));
        c.Paint((x, y) =>
        {
            var d = Polygon(x, y, outline);
            return Coverage(d) * (1 - Coverage(d + 2.5f));
        }, Color.FromHex("5e0660"));
        c.Paint((x, y) => Coverage(Capsule(x, y, 50, 30, 62, 30, 3f)), new Color(1, 1, 1, 0.85f));
    }

    // ---- the level-up case ----

    /// <summary>A purple road case with gold corners and a star on its latch; open, its lid stands up over a glow.</summary>
    private static void DrawCase(Canvas c, bool open) => DrawCase(c, open, Color.FromHex("6a2fc4"), Color.FromHex("2a1158"), Color.FromHex("ffcd32"));

    /// <summary>A case in a body colour, its dark shade and its trim.</summary>
    internal static void DrawCase(Canvas c, bool open, Color purple, Color dark, Color corner)
    {
        // The coordinates are fixed for a 192 by 192 canvas and centred on x = 96. The lid parts
        // are drawn relative to bodyTop or by plain numbers, so moving the body also means
        // checking the lid, latch and sparks.
        const float x0 = 26, x1 = 166, bodyTop = 92, y1 = 166, r = 14;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 6, x0, bodyTop, x1, y1, r), 8f), Shadow);
        if (open)
        {
            // The light from inside, then the lid thrown back behind the body.
            c.Paint((x, y) => Soft(Circle(x, y, 96, 90, 58), 30f), new Color(1f, 0.93f, 0.55f, 0.9f));
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 8, 22, x1 - 8, 70, r)), (_, y) => Lerp(Lighten(purple, 0.1f), dark, (y - 22) / 48f));
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 14, 56, x1 - 14, 70, 4)), Darken(dark, 0.4f));
            Rim(c, x0 + 8, 22, x1 - 8, 70, r, corner, 2.5f);
            // The dark opening reaches from y = 86 to 100, but the body painted later covers it
            // from 92 down, leaving a 6 pixel strip as the inside of the case.
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 6, bodyTop - 6, x1 - 6, bodyTop + 8, 4)), Color.FromHex("1a0a36"));
            // A second, smaller glow over the opening. Its lower half disappears behind the body,
            // so the light seems to rise out of the case.
            c.Paint((x, y) => Soft(Circle(x, y, 96, bodyTop, 40), 22f), new Color(1f, 0.95f, 0.7f, 0.85f));
        }
        else
        {
            // The lid reaches 4 pixels below the top of the body, which is painted over it, so
            // there is no gap between the two. The 46 is the lid's height, from 50 to 96.
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, 50, x1, bodyTop + 4, r)), (_, y) => Lerp(Lighten(purple, 0.25f), purple, (y - 50) / 46f));
            Rim(c, x0, 50, x1, bodyTop + 4, r, corner, 2.5f);
            c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 10, 56, x1 - 10, 62, 3)), new Color(1, 1, 1, 0.28f));
        }
        // Painted after both branches, because the body has to cover the lower part of the lid,
        // the glow and the opening. Only the trim, guards, latch and sparks go on top.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, bodyTop, x1, y1, r)), (_, y) => Lerp(purple, dark, (y - bodyTop) / (y1 - bodyTop)));
        Rim(c, x0, bodyTop, x1, y1, r, corner, 2.5f);
        // Gold corner guards.
        foreach (var (cx, cy) in new[] { (x0 + 6, bodyTop + 6), (x1 - 6, bodyTop + 6), (x0 + 6, y1 - 6), (x1 - 6, y1 - 6) })
            c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 9)), (_, y) => Lerp(Color.FromHex("fff0a0"), corner, (y - cy + 9) / 18f));
        // The latch with its star.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 78, bodyTop - 4, 114, bodyTop + 34, 7)), (_, y) => Lerp(Color.FromHex("fff0a0"), Color.FromHex("d99a10"), (y - bodyTop + 4) / 38f));
        // The latch plate and star keep their own fixed golds and brown, so a case in other
        // colours changes its body, rims and corner guards but not these.
        var star = StarPoints(96, bodyTop + 16, 13, 6);
        c.Paint((x, y) => Coverage(Polygon(x, y, star)), Color.FromHex("8a4f00"));
        // The sparks come last so that they lie over the lid and the glow; each tuple holds x, y
        // and radius.
        if (open)
        {
            // Sparks leaving the case.
            foreach (var (sx, sy, sr) in new[] { (60f, 40f, 4f), (136f, 34f, 5f), (96f, 18f, 4.5f), (40f, 70f, 3f), (154f, 66f, 3.5f) })
                c.Paint((x, y) => Soft(Circle(x, y, sx, sy, sr), 3f), new Color(1f, 0.98f, 0.8f, 1f));
        }
    }

    /// <summary>
    /// Returns ten corners, alternating between the outer and inner radius, clockwise on screen
    /// from the top.
    /// </summary>
    private static (float, float)[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up, and steps 36 degrees. For centre (64,
            // 68) with radii 60 and 26, point 0 is (64, 8) and point 1 about (79, 47).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
        return pts;
    }

    private static void DrawStar(Canvas c, Random _)
    {
        // The centre lies below the middle because the two lower tips reach only 0.81 of the
        // radius down. The star spans y = 8 to about 116.5, which balances it within the 128
        // pixels.
        var star = StarPoints(64, 68, 60, 26);
        var inner = StarPoints(64, 68, 46, 19);
        c.Paint((x, y) => Soft(Polygon(x, y - 4, star) - 2f, 5f), new Color(0, 0, 0, 0.35f));
        // The dark star is grown by 2 and the golden one painted next is shrunk by 2, which leaves
        // an outline 4 pixels wide with rounded tips.
        c.Paint((x, y) => Coverage(Polygon(x, y, star) - 2f), Color.FromHex("c27b06"));
        c.Paint((x, y) => Coverage(Polygon(x, y, star) + 2f), (_, y) => Lerp(Color.FromHex("ffe680"), P.Gold, (y - 10) / 100f));
        c.Paint((x, y) => Coverage(Polygon(x, y, inner)), (_, y) => Lerp(Color.FromHex("fff2b8"), Color.FromHex("ffc21a"), (y - 20) / 80f).WithAlpha(0.75f));
        c.Paint((x, y) => Coverage(Capsule(x, y, 52, 44, 58, 34, 3.5f)), new Color(1, 1, 1, 0.8f));
    }

    private static void DrawLock(Canvas c, Random _)
    {
        var metal = Color.FromHex("8f8ca6");
        // Shackle: the upper half of a ring plus two legs.
        Func<float, float, float> shackle = (x, y) =>
        {
            var ring = MathF.Abs(Circle(x, y, 64, 46, 26)) - 7f;
            // Below y = 46 the ring would curve inwards, so straight legs replace it. They stand
            // at 64 - 26 and 64 + 26 with the ring's half thickness of 7, so both parts meet
            // without a step.
            if (y > 46) ring = MathF.Min(Capsule(x, y, 38, 46, 38, 66, 7f), Capsule(x, y, 90, 46, 90, 66, 7f));
            return ring;
        };
        // Shackle and body are joined before blurring. Two separate translucent shadows would add
        // up to a darker patch where they overlap.
        c.Paint((x, y) => Soft(MathF.Min(shackle(x, y - 4), RoundedBox(x, y - 4, 20, 58, 108, 118, 14)), 5f), new Color(0, 0, 0, 0.35f));
        c.Paint((x, y) => Coverage(shackle(x, y)), (x, _) => Lerp(Color.FromHex("e4e2ef"), metal, MathF.Abs(x - 64) / 34f));
        // Painted over the shackle, so the legs, which run down to y = 66, vanish into the body
        // that begins at 58.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 20, 58, 108, 118, 14)), (_, y) => Lerp(Color.FromHex("ffd95c"), Color.FromHex("d99a12"), (y - 58) / 60f));
        c.Paint((x, y) =>
        {
            var d = RoundedBox(x, y, 20, 58, 108, 118, 14);
            return Coverage(d) * (1 - Coverage(d + 2.5f));
        }, Color.FromHex("9a6508"));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 26, 62, 102, 70, 4)), new Color(1, 1, 1, 0.3f));
        var hole = Color.FromHex("3a2406");
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 84, 9)), hole);
        c.Paint((x, y) => Coverage(Capsule(x, y, 64, 86, 64, 102, 4.5f)), hole);
    }

    /// <summary>
    /// Shared base of the close and back icons. It must be painted first, since the symbols go on
    /// top, and they are centred on its point (64, 62) rather than on the canvas.
    /// </summary>
    private static void DrawRoundBadge(Canvas c, Color color)
    {
        const float cx = 64, cy = 62, r = 54;
        c.Paint((x, y) => Soft(Circle(x, y - 4, cx, cy, r), 5f), new Color(0, 0, 0, 0.4f));
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), Darken(color, 0.45f));
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r - 4)), (_, y) => Lerp(Lighten(color, 0.25f), Darken(color, 0.2f), (y - 8) / 108f));
        // The radius 21 is half the height of 42, so the gloss is a pill shape, and its alpha
        // falls to zero exactly at the lower end, y = 56.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 30, 14, 98, 56, 21)), (_, y) => new Color(1, 1, 1, 0.18f * (1 - (y - 14) / 42f)));
    }

    private static void DrawClose(Canvas c, Random _)
    {
        DrawRoundBadge(c, P.Danger);
        // Both strokes are joined with Min before painting, so the translucent edge has the same
        // strength where they cross. The 2 pixel growth shows as a dark border around the white
        // cross painted next.
        c.Paint((x, y) => Coverage(MathF.Min(Capsule(x, y, 42, 40, 86, 84, 9f), Capsule(x, y, 86, 40, 42, 84, 9f)) - 2f), Darken(P.Danger, 0.55f).WithAlpha(0.6f));
        c.Paint((x, y) => Coverage(MathF.Min(Capsule(x, y, 42, 40, 86, 84, 9f), Capsule(x, y, 86, 40, 42, 84, 9f))), Color.White);
    }

    private static void DrawBack(Canvas c, Random _)
    {
        DrawRoundBadge(c, P.Primary);
        // The shaft and both barbs start at the same tip, (38, 62), so the rounded ends merge into
        // one point; moving the tip means changing all three.
        Func<float, float, float> arrow = (x, y) => MathF.Min(Capsule(x, y, 38, 62, 90, 62, 8.5f),
            MathF.Min(Capsule(x, y, 38, 62, 60, 40, 8.5f), Capsule(x, y, 38, 62, 60, 84, 8.5f)));
        c.Paint((x, y) => Coverage(arrow(x, y) - 2f), Darken(P.Primary, 0.55f).WithAlpha(0.6f));
        c.Paint((x, y) => Coverage(arrow(x, y)), Color.White);
    }

    // ---- menu glyphs: white shapes the screens tint, with a soft shadow so they read on any panel ----

    private static void Glyph(Canvas c, Func<float, float, float> shape)
    {
        // The shape is evaluated a second time, 4 pixels higher, to cast the shadow. Glyph
        // functions must therefore depend on nothing but the position they are given.
        c.Paint((x, y) => Soft(shape(x, y - 4), 6f), new Color(0, 0, 0, 0.4f));
        c.Paint((x, y) => Coverage(shape(x, y)), (_, y) => Lerp(Color.White, Color.FromHex("d8d4ea"), (y - 10) / 110f));
    }

    /// <summary>
    /// Removes one shape from another: the result is negative only inside shape and outside hole.
    /// With shape = -3, a hole of -2 gives 2, which is outside, while a hole of 10 gives -3, still
    /// inside.
    /// </summary>
    private static float Cut(float shape, float hole) => MathF.Max(shape, -hole);

    private static float GuitarGlyph(float x, float y)
    {
        var body = MathF.Min(Circle(x, y, 46, 86, 26), Circle(x, y, 64, 66, 18));
        var neck = Capsule(x, y, 58, 72, 98, 32, 5.5f);
        var head = Capsule(x, y, 98, 32, 110, 20, 9f);
        var hole = Circle(x, y, 52, 78, 7);
        var bridge = RoundedBox(x, y, 30, 92, 48, 99, 2);
        // The cuts come after the joins because the neck reaches into the sound hole; cutting the
        // body alone would let the neck fill part of the hole again.
        return Cut(Cut(MathF.Min(MathF.Min(body, neck), head), hole), bridge);
    }

    private static float MicrophoneGlyph(float x, float y)
    {
        var head = Capsule(x, y, 64, 28, 64, 46, 20);
        var grille = RoundedBox(x, y, 40, 40, 88, 44, 1);
        var handle = Capsule(x, y, 64, 66, 64, 92, 8);
        var cradle = MathF.Abs(Circle(x, y, 64, 46, 30)) - 4.5f;
        // Keeps only the half of the ring below y = 46, which makes a U around the head. At y = 40
        // the second value is 6, so the point counts as outside.
        cradle = MathF.Max(cradle, 46 - y);
        var stand = Capsule(x, y, 64, 92, 64, 108, 4.5f);
        var foot = Capsule(x, y, 40, 112, 88, 112, 5f);
        return MathF.Min(MathF.Min(Cut(head, grille), handle), MathF.Min(cradle, MathF.Min(stand, foot)));
    }

    private static float HeartGlyph(float x, float y)
    {
        (float, float)[] point = [(22, 62), (106, 62), (64, 110)];
        // Two discs overlap by 8 pixels at the middle to form the lobes, and the triangle adds the
        // tip. Growing it by 2 rounds the tip and widens its top corners to meet the discs.
        return MathF.Min(MathF.Min(Circle(x, y, 44, 48, 24), Circle(x, y, 84, 48, 24)), Polygon(x, y, point) - 2f);
    }

    private static float PlusGlyph(float x, float y) => MathF.Min(Capsule(x, y, 64, 26, 64, 102, 11), MinusGlyph(x, y));

    private static float MinusGlyph(float x, float y) => Capsule(x, y, 26, 64, 102, 64, 11);

    // A ring open at its top right, its upper end an arrowhead turning into the gap.
    private static float ResetGlyph(float x, float y)
    {
        // The box removes the upper right part of the ring, from x = 64 rightwards and down to y =
        // 60. The arrowhead's base starts at x = 56, so it overlaps the cut end, and its tip lies
        // at y = 32, level with the ring's centre line (68 - 36).
        var ring = Cut(MathF.Abs(Circle(x, y, 64, 68, 36)) - 9f, RoundedBox(x, y, 64, 0, 128, 60, 0));
        (float, float)[] head = [(56, 10), (56, 54), (88, 32)];
        return MathF.Min(ring, Polygon(x, y, head) - 1f);
    }

    private static float PlayGlyph(float x, float y)
    {
        (float, float)[] triangle = [(40, 22), (40, 106), (106, 64)];
        return Polygon(x, y, triangle) - 2f;
    }

    /// <summary>
    /// Shared by the sound on and sound off glyphs, so both keep the speaker in the same place. It
    /// ends at about x = 65, and what is added to it must stay to the right of that.
    /// </summary>
    private static float Speaker(float x, float y)
    {
        (float, float)[] cone = [(14, 48), (38, 48), (64, 22), (64, 106), (38, 80), (14, 80)];
        return Polygon(x, y, cone) - 1.5f;
    }

    private static float SoundOnGlyph(float x, float y)
    {
        // The second value keeps only the part of the ring right of x = 72, which turns a full
        // circle into a sound wave and leaves a gap to the speaker. The wider wave is cut the same
        // way at 74.
        var near = MathF.Max(MathF.Abs(Circle(x, y, 64, 64, 22)) - 5f, 72 - x);
        var far = MathF.Max(MathF.Abs(Circle(x, y, 64, 64, 42)) - 5f, 74 - x);
        return MathF.Min(Speaker(x, y), MathF.Min(near, far));
    }

    private static float SoundOffGlyph(float x, float y) =>
        MathF.Min(Speaker(x, y), MathF.Min(Capsule(x, y, 80, 46, 112, 82, 6f), Capsule(x, y, 80, 82, 112, 46, 6f)));

    private static float VideoGlyph(float x, float y)
    {
        (float, float)[] lens = [(88, 64), (116, 38), (116, 90)];
        return MathF.Min(RoundedBox(x, y, 10, 34, 84, 94, 12), Polygon(x, y, lens) - 2f);
    }

    private static float BoltGlyph(float x, float y)
    {
        (float, float)[] bolt = [(74, 8), (30, 72), (60, 72), (48, 120), (98, 52), (68, 52), (84, 8)];
        return Polygon(x, y, bolt) - 1.5f;
    }

    private static float FriendsGlyph(float x, float y)
    {
        var backHead = Circle(x, y, 84, 40, 15);
        var backBody = MathF.Max(Circle(x, y, 84, 96, 30), 96 - y - 30);
        var front = Circle(x, y, 50, 48, 19);
        // A disc cut flat at y = 112 gives the shoulders; the figure behind is cut the same way at
        // 96.
        var frontBody = MathF.Max(Circle(x, y, 50, 112, 36), y - 112);
        // Takes the front figure, grown by 5, out of the one behind. Without that gap the two
        // would melt into one blob, as both are the same white.
        var back = MathF.Max(MathF.Min(backHead, MathF.Max(backBody, y - 96)), -(MathF.Min(front, frontBody) - 5f));
        return MathF.Min(back, MathF.Min(front, frontBody));
    }

    private static float BagGlyph(float x, float y)
    {
        // A shopping cart: handle, basket, rail and two wheels.
        var handle = MathF.Min(Capsule(x, y, 10, 24, 26, 24, 5.5f), Capsule(x, y, 26, 24, 42, 84, 5.5f));
        (float, float)[] basket = [(34, 36), (118, 36), (106, 76), (44, 76)];
        // The rail starts 8 pixels below the end of the handle, less than their two radii of 5.5
        // together, so they join. The wheels stay 3.5 pixels clear of it.
        var rail = Capsule(x, y, 42, 92, 106, 92, 5.5f);
        var wheels = MathF.Min(Circle(x, y, 52, 110, 9), Circle(x, y, 98, 110, 9));
        return MathF.Min(MathF.Min(handle, Polygon(x, y, basket) - 1.5f), MathF.Min(rail, wheels));
    }

    private static float GearGlyph(float x, float y)
    {
        var dx = x - 64;
        var dy = y - 64;
        var angle = MathF.Atan2(dy, dx);
        var r = MathF.Sqrt(dx * dx + dy * dy);
        // Eight teeth: the rim swells where the angle falls near a tooth.
        var tooth = MathF.Cos(angle * 8);
        // The rim's radius swings between 40 in the gaps and 51 on the teeth. Multiplying the
        // cosine by 2.2 and clamping it gives flat tops and steep sides in place of a soft wave.
        var rim = r - (40 + 11 * Math.Clamp(tooth * 2.2f, -1f, 1f) * 0.5f + 5.5f);
        return Cut(rim, Circle(x, y, 64, 64, 17));
    }
}
