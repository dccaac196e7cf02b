/*
 * Builds a catalogue of named drawing actions for pedals, amplifiers, basses and drum kits, eight
 * of each, which a caller runs with a canvas and a random source. An action passes its zero-based
 * model number k to one of four draw methods, and k picks the colours and the extras, such as more
 * knobs, cabinets or cymbals. A draw method paints back to front: backdrop, floor shadow, then
 * parts built from signed distance functions and inked by BandInk. Later paint covers earlier
 * paint, so the order of calls decides what stands in front. Positions are fixed pixels centred on
 * x = 128 and do not scale with the canvas.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.BandInk;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The band's gear, each model drawn after its name: stompbox pedals, amplifiers from a small combo to a wall of
/// stacks, bass guitars (four to six strings, one fretless, one short) and drum kits from four pieces to a cathedral.
/// </summary>
internal static class BandInstruments
{
    private static readonly Color Chrome = Color.FromHex("d8dce6");
    private static readonly Color Gold = Color.FromHex("ffcd32");
    private static readonly Color Dark = Color.FromHex("1f1c28");

    private enum Decal { Bolt, Flame, Swirl, Waves, Comet, Diamond, Stars, Sun }

    /// <summary>
    /// Indexed by k, so the row order decides which look goes with which name. Build counts to a
    /// fixed 8: a missing row would fail only when that picture is drawn, not when the list is
    /// built.
    /// </summary>
    private static readonly (string Body, int Knobs, Decal Decal)[] Pedals =
    [
        ("8a8f9e", 2, Decal.Bolt), ("e8552a", 2, Decal.Flame), ("8a2aa0", 3, Decal.Swirl), ("1f9fb0", 3, Decal.Waves),
        ("2f5fd6", 3, Decal.Comet), ("34323e", 2, Decal.Diamond), ("5a2ad0", 4, Decal.Stars), ("ffb020", 4, Decal.Sun),
    ];

    /// <summary>
    /// Scale changes only the neck length, through the nut position in Bass; the body keeps its
    /// size. Strings also sets the peg count and widens the neck, pickups and bridge.
    /// </summary>
    private static readonly (string Finish, int Strings, float Scale, bool Fretless)[] Basses =
    [
        ("c8955a", 4, 1f, false), ("1f5fa8", 4, 1f, false), ("8a4a1f", 4, 1f, false), ("1f9f8f", 5, 1f, false),
        ("2a2a33", 4, 1f, true), ("e8552a", 4, 0.82f, false), ("4a2a9a", 6, 1f, false), ("f4f0e6", 5, 1f, false),
    ];

    private static readonly string[] DrumFinishes = ["5f7fb8", "b8bcc8", "d0893a", "c8642b", "3b4a6b", "6d6a80", "e8eef5", "c9961a"];

    /// <summary>
    /// Filled once, when the type is initialised. Nothing is painted then: the entries are
    /// delegates that read the tables above only when they run.
    /// </summary>
    public static IReadOnlyList<(string Name, Action<Canvas, Random> Draw)> All { get; } = Build();

    private static List<(string, Action<Canvas, Random>)> Build()
    {
        var list = new List<(string, Action<Canvas, Random>)>();
        for (var i = 0; i < 8; i++)
        {
            // A for loop has one variable shared by all its passes, so a lambda capturing i would
            // see its final value, 8, and index past the table. The copy gives each lambda its own
            // number; the three loops below do the same.
            var k = i;
            // Names count from 1 while k counts from 0, so Pedal1 draws row 0 and Pedal8 draws row
            // 7.
            list.Add(($"Pedal{k + 1}", (c, r) => Pedal(c, r, k)));
        }
        for (var i = 0; i < 8; i++)
        {
            var k = i;
            list.Add(($"Amplificador{k + 1}", (c, r) => Amplifier(c, r, k)));
        }
        for (var i = 0; i < 8; i++)
        {
            var k = i;
            list.Add(($"Baixo{k + 1}", (c, r) => Bass(c, r, k)));
        }
        for (var i = 0; i < 8; i++)
        {
            var k = i;
            list.Add(($"Bateria{k + 1}", (c, r) => Drums(c, r, k)));
        }
        return list;
    }

    /// <summary>
    /// A soft black patch with no ink line. It has to come after the backdrop, which would cover
    /// it, and before the object that stands on it.
    /// </summary>
    private static void Shadow(Canvas c, float cx, float cy, float rx, float ry) =>
        c.Paint((x, y) => Soft(Ellipse(x, y, cx, cy, rx, ry), 14f), new Color(0, 0, 0, 0.45f));

    /// <summary>
    /// Turn runs from 0 to 1 over three quarters of a circle, leaving the gap at the bottom as on a
    /// real dial.
    /// </summary>
    private static void Knob(Canvas c, float cx, float cy, float r, float turn, Color cap)
    {
        Part(c, (x, y) => Circle(x, y, cx, cy, r), cap, 3f, r * 0.4f, r * 0.3f);
        // With y growing downwards, turn 0 gives 0.75π and points to the lower left, 0.5 gives
        // 1.5π and points straight up, and 1 gives 2.25π and points to the lower right.
        float a = MathF.PI * (0.75f + turn * 1.5f);
        Flat(c, (x, y) => Capsule(x, y, cx, cy, cx + MathF.Cos(a) * r * 0.8f, cy + MathF.Sin(a) * r * 0.8f, 1.6f), Color.White);
    }

    private static void Pedal(Canvas c, Random random, int k)
    {
        var (hex, knobs, decal) = Pedals[k];
        var body = Color.FromHex(hex);
        // k doubles as the backdrop's richness: rays appear from 2, sparkles from 4 and a gold rim
        // from 6. The sparkles draw from random before the knobs below do, so moving either
        // changes the picture a given seed produces.
        Backdrop(c, Color.FromHex("ff3cff"), k, random, 128, 128);
        Shadow(c, 128, 232, 84, 14);
        // Jacks on both sides, the body, then a top plate that is chrome on the better pedals.
        Part(c, (x, y) => Union(RoundedBox(x, y, 46, 70, 66, 92, 3), RoundedBox(x, y, 190, 70, 210, 92, 3)), Chrome, 3f, 3f);
        // The left jack ends at x = 66 and the body starts at 60, so painting the body second
        // hides the jacks' inner ends and makes them look plugged in.
        Part(c, (x, y) => RoundedBox(x, y, 60, 34, 196, 230, 20), body, 4.5f, 12f, 7f);
        var plate = k >= 5 ? Chrome : Darken(body, 0.25f);
        Part(c, (x, y) => RoundedBox(x, y, 72, 46, 184, 100, 10), plate, 3f, 0f);
        for (var i = 0; i < knobs; i++)
        {
            // Splits the plate's 112 pixels into equal slots and centres a knob in each: two knobs
            // land at 100 and 156, four at 86, 114, 142 and 170.
            var cx = 72 + 112f * (i + 0.5f) / knobs;
            // Four knobs stand 28 pixels apart. Radius 11 plus the 3-pixel outline fills exactly
            // 14 on each side, so they just touch; radius 13 would make them overlap.
            Knob(c, cx, 70, knobs > 3 ? 11 : 13, random.NextSingle(), Dark);
        }
        var led = k % 2 == 0 ? Color.FromHex("ff3a3a") : Color.FromHex("35ff7a");
        // The glow goes down before the lamp, so the lamp keeps a crisp edge on top of it.
        c.Paint((x, y) => Soft(Circle(x, y, 128, 112, 9), 10f), led.WithAlpha(0.6f));
        Part(c, (x, y) => Circle(x, y, 128, 112, 4.5f), led, 2f, 0f);
        Emblem(c, decal, 128, 150, Lighten(body, 0.55f));
        var switches = k == 7 ? new[] { 100f, 156f } : [128f];
        foreach (var sx in switches)
        {
            var fx = sx;
            Part(c, (x, y) => Circle(x, y, fx, 200, 18), Darken(Chrome, 0.2f), 3.5f, 6f);
            Part(c, (x, y) => Circle(x, y, fx, 198, 11), Chrome, 2.5f, 4f, 3f);
        }
    }

    // The picture on a pedal's face, after its name.
    private static void Emblem(Canvas c, Decal decal, float cx, float cy, Color color)
    {
        switch (decal)
        {
            case Decal.Bolt:
                // The six corners pair up through the centre, for example (+6, -22) with (-6,
                // +22), so the bolt looks the same after a half turn.
                Part(c, (x, y) => Polygon(x, y, [(cx + 6, cy - 22), (cx - 12, cy + 3), (cx, cy + 3), (cx - 6, cy + 22), (cx + 12, cy - 3), (cx, cy - 3)]), Gold, 2.5f, 0f);
                break;
            case Decal.Flame:
                Part(c, (x, y) => Union(Ellipse(x, y, cx, cy + 8, 14, 14), Triangle(x, y, cx - 14, cy + 6, cx + 14, cy + 6, cx + 4, cy - 24)), Gold, 2.5f, 0f);
                Flat(c, (x, y) => Union(Ellipse(x, y, cx, cy + 10, 7, 8), Triangle(x, y, cx - 7, cy + 8, cx + 7, cy + 8, cx + 2, cy - 8)), Color.FromHex("ff5a1f"));
                break;
            case Decal.Swirl:
                // The absolute value turns a circle into a ring, here from radius 13 to 19, and
                // the second term keeps only the part to the right of a slightly slanted line. The
                // smaller ring below keeps its left half, so the two arcs read as one spiral.
                Part(c, (x, y) => Both(MathF.Abs(Circle(x, y, cx, cy, 16)) - 3f, -(x - cx) - (y - cy) * 0.2f + 8), color, 2f, 0f);
                Part(c, (x, y) => Both(MathF.Abs(Circle(x, y, cx + 4, cy, 8)) - 2.5f, x - cx - 4), color, 2f, 0f);
                break;
            case Decal.Waves:
                for (var w = 0; w < 3; w++)
                {
                    var wy = cy - 12 + w * 12;
                    // Measures the vertical gap to a sine curve 4 pixels high and keeps what lies
                    // within 2.2 of it. Past 26 pixels from the centre the excess is added to the
                    // distance, so the line tapers to a point at about 28 instead of running
                    // across the pedal.
                    Part(c, (x, y) => MathF.Abs(y - wy - MathF.Sin((x - cx) * 0.22f) * 4) - 2.2f + MathF.Max(0, MathF.Abs(x - cx) - 26), color, 2f, 0f);
                }
                break;
            case Decal.Comet:
                Flat(c, (x, y) => Both(Capsule(x, y, cx - 30, cy - 14, cx + 6, cy + 4, 7f), -(x - cx + 30) * 0.2f + 7 - MathF.Abs((y - cy + 14) - (x - cx + 30) * 0.5f)), color.WithAlpha(0.7f));
                Part(c, (x, y) => Circle(x, y, cx + 8, cy + 5, 10), Gold, 2.5f, 3f);
                break;
            case Decal.Diamond:
                Part(c, (x, y) => Polygon(x, y, [(cx, cy - 20), (cx + 18, cy), (cx, cy + 20), (cx - 18, cy)]), Color.FromHex("e23a52"), 2.5f, 4f, 3f);
                break;
            case Decal.Stars:
                Sparkle(c, cx - 14, cy - 6, 12, Color.White);
                Sparkle(c, cx + 12, cy + 6, 9, Color.FromHex("ff99ff"));
                Sparkle(c, cx + 16, cy - 14, 5, Color.White);
                break;
            // Sun arrives here, and so would any new Decal value that has no case of its own.
            default:
                for (var r = 0; r < 12; r++)
                {
                    var a = MathF.Tau * r / 12;
                    Flat(c, (x, y) => Capsule(x, y, cx + MathF.Cos(a) * 14, cy + MathF.Sin(a) * 14, cx + MathF.Cos(a) * 22, cy + MathF.Sin(a) * 22, 2.2f), Color.FromHex("ff5a1f"));
                }
                // Painted after the rays because its outline reaches radius 13.5 while the rays'
                // round ends start at 11.8; the disc covers their roots.
                Part(c, (x, y) => Circle(x, y, cx, cy, 11), Color.FromHex("ff5a1f"), 2.5f, 3f);
                break;
        }
    }

    // Amplifiers grow with the name: combos, a half stack, a head on its own, a tall stack, a wall of two stacks.
    private static void Amplifier(Canvas c, Random random, int k)
    {
        Backdrop(c, Color.FromHex("ff873d"), k, random, 128, 128);
        // One covering per model, indexed by k, so it needs as many entries as Build makes
        // amplifiers.
        string[] tolex = ["3a3640", "7a3422", "d8c49a", "b3263a", "26242e", "34323e", "18161f", "18161f"];
        var skin = Color.FromHex(tolex[k]);
        var piping = k >= 6 ? Gold : Color.FromHex("c9ccd6");
        switch (k)
        {
            case 0:
                Shadow(c, 128, 222, 70, 12);
                Combo(c, 66, 98, 190, 218, skin, piping, 1, k);
                break;
            case 1:
            case 2:
            case 3:
                Shadow(c, 128, 226, 86, 12);
                // The box grows with k: model 1 spans x 44 to 212 from y 72, model 3 spans 40 to
                // 216 from y 60. The bottom stays at 222, so they share one floor line.
                Combo(c, 46 - k * 2, 78 - k * 6, 210 + k * 2, 222, skin, piping, k == 3 ? 2 : 1, k);
                break;
            case 4:
                Shadow(c, 128, 232, 84, 12);
                Cabinet(c, 50, 112, 206, 228, skin, piping, 2);
                AmpHead(c, 50, 52, 206, 108, skin, piping, 4);
                break;
            case 5:
                Shadow(c, 128, 200, 100, 12);
                AmpHead(c, 26, 92, 230, 186, skin, piping, 6);
                // The valves glowing through the back grille.
                for (var t = 0; t < 4; t++)
                {
                    // The glows sit at x 86, 114, 142 and 170, evenly about the centre. At y 110
                    // they lie above the control panel, which starts near 134, and they must
                    // follow AmpHead or its skin would hide them.
                    var tx = 86 + t * 28f;
                    c.Paint((x, y) => Soft(Ellipse(x, y, tx, 110, 9, 14), 10f), Color.FromHex("ff9a3a").WithAlpha(0.8f));
                }
                break;
            case 6:
                Shadow(c, 128, 238, 70, 10);
                // The stack is painted from the floor up. The upper cabinet ends at 154 and this
                // one starts at 150, so the upper one covers the seam and no backdrop shows
                // between them.
                Cabinet(c, 66, 150, 190, 236, skin, piping, 2);
                Cabinet(c, 66, 74, 190, 154, skin, piping, 2);
                AmpHead(c, 66, 26, 190, 72, skin, piping, 4);
                break;
            default:
                Shadow(c, 128, 238, 110, 10);
                foreach (var (x0, x1) in new[] { (18f, 126f), (130f, 238f) })
                {
                    Cabinet(c, x0, 152, x1, 236, skin, piping, 2);
                    Cabinet(c, x0, 76, x1, 156, skin, piping, 2);
                    AmpHead(c, x0, 32, x1, 74, skin, piping, 3);
                }
                break;
        }
    }

    private static void Grille(Canvas c, float x0, float y0, float x1, float y1, Color cloth, int speakers)
    {
        Part(c, (x, y) => RoundedBox(x, y, x0, y0, x1, y1, 6), cloth, 2.5f, 0f);
        // Speakers behind the cloth, and its weave.
        var w = (x1 - x0) / speakers;
        for (var s = 0; s < speakers; s++)
        {
            // The radius follows the smaller of slot width and grille height, so a speaker fits
            // either way. A grille 138 wide and 98 high with two speakers has 69-pixel slots,
            // giving a radius of about 26.
            float cx = x0 + w * (s + 0.5f), cy = (y0 + y1) / 2, r = MathF.Min(w, y1 - y0) * 0.38f;
            c.Paint((x, y) => Coverage(MathF.Abs(Circle(x, y, cx, cy, r)) - 3f), Darken(cloth, 0.35f));
            c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r * 0.35f)), Darken(cloth, 0.25f));
        }
        // The cast applies to x + y before the division, so this is whole-number division: sums 0
        // to 2 are tinted, 3 to 5 left alone, 6 to 8 tinted, which makes diagonal stripes. It goes
        // on last so that the speakers seem to lie behind the cloth.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 2, y0 + 2, x1 - 2, y1 - 2, 5)) * ((((int)(x + y) / 3) & 1) == 0 ? 1f : 0f), Darken(cloth, 0.18f).WithAlpha(0.7f));
    }

    private static void Combo(Canvas c, float x0, float y0, float x1, float y1, Color skin, Color piping, int speakers, int k)
    {
        // The handle is a box with a smaller box cut out of it. Both reach 6 pixels below the
        // cabinet's top edge, and the cabinet painted next hides those open ends.
        Part(c, (x, y) => Both(RoundedBox(x, y, (x0 + x1) / 2 - 26, y0 - 16, (x0 + x1) / 2 + 26, y0 + 6, 8), -RoundedBox(x, y, (x0 + x1) / 2 - 18, y0 - 9, (x0 + x1) / 2 + 18, y0 + 6, 4)), Dark, 3f, 0f);
        Part(c, (x, y) => RoundedBox(x, y, x0, y0, x1, y1, 12), skin, 4.5f, 10f, 5f);
        var panelBottom = y0 + 30;
        Part(c, (x, y) => RoundedBox(x, y, x0 + 10, y0 + 8, x1 - 10, panelBottom, 5), k == 2 ? Color.FromHex("3a2a1a") : Color.FromHex("c9b98a"), 2.5f, 0f);
        var knobs = 3 + k;
        for (var i = 0; i < knobs; i++)
        {
            // Knobs run from x0 + 26 to x1 - 44, which leaves room for the lamp at x1 - 26. The
            // Max avoids zero divided by zero, which would give NaN, if there were a single knob.
            var kx = x0 + 26 + (x1 - x0 - 70) * i / Math.Max(1, knobs - 1);
            // The settings come from the index, giving 0, 0.7, 0.4, 0.1 and so on. They look mixed
            // but use nothing from the random source.
            Knob(c, kx, (y0 + 8 + panelBottom) / 2, 6.5f, (i * 37 % 10) / 10f, Dark);
        }
        Part(c, (x, y) => Circle(x, y, x1 - 26, (y0 + 8 + panelBottom) / 2, 4.5f), Color.FromHex("ff3a3a"), 2f, 0f);
        Grille(c, x0 + 12, panelBottom + 8, x1 - 12, y1 - 12, k == 2 ? Color.FromHex("c9a46a") : Color.FromHex("5a5466"), speakers);
        // Keeps the strip between 0.5 and 3 pixels inside the grille's edge. The box repeats the
        // coordinates passed to Grille and its corner radius of 6, so a change to one needs the
        // same change here.
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0 + 12, panelBottom + 8, x1 - 12, y1 - 12, 6); return Coverage(d + 0.5f) * (1 - Coverage(d + 3f)); }, piping);
        Logo(c, (x0 + x1) / 2, panelBottom + 20, piping);
    }

    private static void Cabinet(Canvas c, float x0, float y0, float x1, float y1, Color skin, Color piping, int speakers)
    {
        Part(c, (x, y) => RoundedBox(x, y, x0, y0, x1, y1, 8), skin, 4f, 8f, 4f);
        // The 9-pixel inset is repeated in the piping below; keep the two equal or the trim leaves
        // the edge of the cloth.
        Grille(c, x0 + 9, y0 + 9, x1 - 9, y1 - 9, Color.FromHex("3a3644"), speakers);
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0 + 9, y0 + 9, x1 - 9, y1 - 9, 6); return Coverage(d + 0.5f) * (1 - Coverage(d + 3f)); }, piping);
        Logo(c, (x0 + x1) / 2, y0 + 20, piping);
    }

    private static void AmpHead(Canvas c, float x0, float y0, float x1, float y1, Color skin, Color piping, int knobs)
    {
        Part(c, (x, y) => RoundedBox(x, y, x0, y0, x1, y1, 8), skin, 4f, 8f, 4f);
        var h = y1 - y0;
        Part(c, (x, y) => RoundedBox(x, y, x0 + 8, y0 + h * 0.45f, x1 - 8, y1 - 7, 4), piping, 2.5f, 0f);
        for (var i = 0; i < knobs; i++)
        {
            var kx = x0 + 22 + (x1 - x0 - 60) * i / Math.Max(1, knobs - 1);
            // The panel runs from 45% of the height down to 7 pixels above the bottom, and this is
            // its middle line, shared with the lamp. A head 42 high gets knobs of radius 5.9,
            // while one 94 high stops at the limit of 7.
            Knob(c, kx, y0 + h * 0.45f + (h * 0.55f - 7) / 2, MathF.Min(7f, h * 0.14f), (i * 29 % 10) / 10f, Dark);
        }
        Part(c, (x, y) => Circle(x, y, x1 - 20, y0 + h * 0.45f + (h * 0.55f - 7) / 2, 4f), Color.FromHex("ff3a3a"), 2f, 0f);
        Logo(c, (x0 + x1) / 2, y0 + h * 0.24f, piping);
    }

    /// <summary>
    /// The three strokes are joined into one shape before inking, so a single outline runs round
    /// the zigzag. Inked one by one, they would show lines across the joints.
    /// </summary>
    private static void Logo(Canvas c, float cx, float cy, Color color) =>
        Part(c, (x, y) => Union(Capsule(x, y, cx - 14, cy + 3, cx - 4, cy - 4, 2.4f), Union(Capsule(x, y, cx - 4, cy - 4, cx + 4, cy + 3, 2.4f), Capsule(x, y, cx + 4, cy + 3, cx + 14, cy - 4, 2.4f))), color, 1.5f, 0f);

    // A bass lying across the picture from its body at the lower left to its headstock at the upper right.
    private static void Bass(Canvas c, Random random, int k)
    {
        var (hex, strings, scale, fretless) = Basses[k];
        var finish = Color.FromHex(hex);
        var hardware = k == 7 ? Gold : Chrome;
        Backdrop(c, Color.FromHex("00c8e0"), k, random, 128, 128);
        // The bass is described in its own axes, with this point as zero: u runs along the neck
        // towards the headstock, and v runs across it, positive to the lower right.
        const float ox = 72, oy = 196;
        var (dx, dy) = (MathF.Cos(-0.82f), MathF.Sin(-0.82f));
        // Turns a picture point into (u, v) and asks the shape there. A rotation keeps distances,
        // so outline widths stay true, and Part still offsets in picture space, so the light comes
        // from the upper left despite the tilt.
        Sdf Local(Sdf shape) => (x, y) => shape((x - ox) * dx + (y - oy) * dy, -(x - ox) * dy + (y - oy) * dx);
        // The neck's far end, in u: 168 for a full scale and 160.8 for 0.82. Headstock, pegs,
        // frets and strings are placed from it, so they move together.
        var nut = 128 + 40 * scale;
        Shadow(c, 96, 224, 80, 12);
        // Body with its two horns, the upper one longer.
        Sdf body = Local((u, v) => Union(Union(Ellipse(u, v, -8, 0, 46, 50), Ellipse(u, v, 34, 2, 32, 40)),
            Union(Capsule(u, v, 30, -26, 74, -28, 12), Capsule(u, v, 30, 28, 60, 30, 12))));
        Part(c, body, finish, 4.5f, 12f, 7f);
        // A dark burst for this model: full at the body's edge, half at 8 pixels deep and gone at
        // 16. It comes before the pickguard and neck so that they stay clean.
        if (k == 2)
            c.Paint((x, y) => Coverage(body(x, y)) * Math.Clamp(1 - (-body(x, y)) / 16f, 0f, 1f), Color.FromHex("1a0f08").WithAlpha(0.85f));
        if (k == 7)
            foreach (var (fu, fv) in new[] { (-20f, 10f), (0f, -20f), (20f, 22f) })
                Flat(c, Local((u, v) => Circle(u, v, fu, fv, 6)), Gold.WithAlpha(0.7f));
        Part(c, Local((u, v) => Union(Ellipse(u, v, 14, 16, 26, 20), Capsule(u, v, 10, 20, 44, 26, 8))), k == 4 ? Color.FromHex("3a3644") : Color.FromHex("f4f0e6"), 2.5f, 0f);
        // Neck, headstock, pickups, bridge, strings and frets.
        Part(c, Local((u, v) => RoundedBox(u, v, 40, -9 - strings * 0.4f, nut, 9 + strings * 0.4f, 3)), Color.FromHex("5a3420"), 3.5f, 0f);
        Part(c, Local((u, v) => Polygon(u, v, [(nut, -12f), (nut + 44, -14f), (nut + 50, -6f), (nut + 46, 16f), (nut, 12f)])), Darken(finish, 0.1f), 4f, 4f);
        var pegs = strings;
        for (var p = 0; p < pegs; p++)
        {
            // Shares 38 pixels among the pegs, so more strings sit closer rather than running past
            // the headstock: four pegs step by 9.5, six by about 6.3.
            var pu = nut + 8 + p * 38f / pegs;
            Part(c, Local((u, v) => Ellipse(u, v, pu, 22, 4.5f, 6)), hardware, 2f, 0f);
        }
        foreach (var pu in k >= 3 ? new[] { -6f, 16f } : [6f])
        {
            var at = pu;
            Part(c, Local((u, v) => RoundedBox(u, v, at - 6, -16 - strings, at + 6, 16 + strings, 4)), Dark, 2.5f, 0f);
        }
        Part(c, Local((u, v) => RoundedBox(u, v, -38, -14 - strings, -28, 14 + strings, 2)), hardware, 2.5f, 0f);
        // Fretted models get eleven bars across the neck; the fretless one gets a dark film over
        // the fingerboard instead. Either way the strings follow and lie on top.
        if (!fretless)
            for (var f = 0; f < 11; f++)
            {
                // Each gap is 0.88 of the one before, counting from the nut, and the divisor
                // scales the series so that a twelfth fret would fall at u = 44. With the nut at
                // 168 the first frets are near 149 and 132, and the eleventh near 48.6.
                var fu = nut - (nut - 44) * (1 - MathF.Pow(0.88f, f + 1)) / (1 - MathF.Pow(0.88f, 12));
                Flat(c, Local((u, v) => Both(MathF.Abs(u - fu) - 0.9f, MathF.Abs(v) - 9 - strings * 0.4f)), Chrome.WithAlpha(0.85f));
            }
        else
            Flat(c, Local((u, v) => Both(MathF.Abs(v) - 10, MathF.Abs(u - (nut + 40) / 2) - (nut - 40) / 2)), Color.FromHex("1a120c").WithAlpha(0.4f));
        for (var s = 0; s < strings; s++)
        {
            // Centres the strings on v = 0. Four strings step by 3.8 and lie at -5.7, -1.9, 1.9
            // and 5.7; six step by 2.8 and reach 7, still inside the neck's half width of 11.4.
            var sv = (s - (strings - 1) / 2f) * (12f + strings * 0.8f) / strings;
            // The two halves work out to a span from u = -32, on the bridge, to the nut.
            Flat(c, Local((u, v) => Both(MathF.Abs(v - sv) - 0.7f, MathF.Abs(u - (nut - 32) / 2) - (nut + 32) / 2)), Color.FromHex("eef0f6"));
        }
    }

    // A front view of a kit: kick drum, toms, snare, floor tom, hi-hat and cymbals, more of them on the bigger kits.
    private static void Drums(Canvas c, Random random, int k)
    {
        var shell = Color.FromHex(DrumFinishes[k]);
        Backdrop(c, Color.FromHex("ffcd32"), k, random, 128, 120);
        Shadow(c, 128, 236, 110, 12);
        var cymbal = Color.FromHex("f2c14a");
        // Stands first, behind everything.
        foreach (var (sx, top) in new[] { (40f, 92f), (212f, 62f) })
            Part(c, (x, y) => Capsule(x, y, sx, top, sx, 232, 2.5f), Chrome, 2f, 0f);
        if (k >= 4) Part(c, (x, y) => Capsule(x, y, 60, 50, 60, 150, 2.5f), Chrome, 2f, 0f);
        Cymbal(c, 212, 62, 32, -0.25f, cymbal);
        if (k >= 4) Cymbal(c, 56, 50, 30, 0.2f, cymbal);
        if (k >= 7) Cymbal(c, 128, 30, 26, 0f, Lighten(cymbal, 0.2f));
        // Hi-hat: two plates.
        Cymbal(c, 40, 96, 24, 0f, cymbal);
        // The upper plate is painted second and 8 pixels higher, so it overlaps the lower one as
        // seen from slightly above.
        Cymbal(c, 40, 88, 24, 0f, cymbal);
        // Toms on the kick, then the floor tom and the snare at its sides.
        var toms = k >= 3 ? 3 : 2;
        for (var t = 0; t < toms; t++)
        {
            // Two toms stand at 100 and 156, three at 84, 128 and 172. Three with radius 22 and a
            // step of 44 meet edge to edge, so a wider drum would overlap its neighbour.
            var tx = toms == 2 ? 100 + t * 56f : 84 + t * 44f;
            Drum(c, tx, 90, 22, 34, shell, k);
        }
        Drum(c, 212, 170, 28, 48, shell, k);
        Drum(c, 48, 166, 28, 22, Color.FromHex("d8dce6"), k);
        // The double-kick kits use radius 44 at x 96 and 160, where the second partly covers the
        // first. A single kick has radius 56 and its top at 180 - 56 = 124, exactly where the toms
        // end (90 + 34).
        var kicks = k == 5 || k == 7 ? new[] { 96f, 160f } : [128f];
        foreach (var kx in kicks)
            Kick(c, kx, 180, kicks.Length == 2 ? 44 : 56, shell, k);
    }

    private static void Cymbal(Canvas c, float cx, float cy, float r, float tilt, Color metal)
    {
        // The tilt is a shear: each column slides up or down by its distance from the centre times
        // tilt. At -0.25 and radius 32 the right tip rises 8 pixels and the left drops 8. The bell
        // below uses the same shear to stay on the plate.
        Part(c, (x, y) => Ellipse(x, y - (x - cx) * tilt, cx, cy, r, r * 0.22f), metal, 3f, 3f, 2f);
        Flat(c, (x, y) => Ellipse(x, y - (x - cx) * tilt, cx, cy - 1, 4, 2.5f), Darken(metal, 0.3f));
    }

    private static void Drum(Canvas c, float cx, float top, float r, float height, Color shell, int k)
    {
        Part(c, (x, y) => RoundedBox(x, y, cx - r, top, cx + r, top + height, 4), shell, 3.5f, 6f, 3f);
        // The specks go on before the hoops and the head, which then cover any that fall under
        // them.
        if (k >= 7) SparkleFinish(c, cx - r, top, cx + r, top + height);
        Part(c, (x, y) => Union(RoundedBox(x, y, cx - r - 1, top - 1, cx + r + 1, top + 3, 1.5f), RoundedBox(x, y, cx - r - 1, top + height - 3, cx + r + 1, top + height + 1, 1.5f)), Chrome, 1.5f, 0f);
        Part(c, (x, y) => Ellipse(x, y, cx, top - 1, r, r * 0.28f), Color.FromHex("f4f0e6"), 2.5f, 0f);
    }

    private static void Kick(Canvas c, float cx, float cy, float r, Color shell, int k)
    {
        Part(c, (x, y) => Circle(x, y, cx, cy, r), shell, 4.5f, 10f, 6f);
        if (k >= 7) SparkleFinish(c, cx - r, cy - r, cx + r, cy + r);
        // Eight pixels smaller than the shell, so a ring of the kit's colour stays visible as the
        // hoop that carries the chrome lugs.
        Part(c, (x, y) => Circle(x, y, cx, cy, r - 8), Color.FromHex("f4f0e6"), 3.5f, 6f);
        // The front head's emblem: the kit's colour in a ring, a star on the best.
        Part(c, (x, y) => MathF.Abs(Circle(x, y, cx, cy, r * 0.42f)) - 4f, shell, 2f, 0f);
        // The star must fit inside the ring: at radius 56 it reaches 16.8, and the ring's inner
        // edge is at about 19.5.
        if (k >= 5) Sparkle(c, cx, cy, r * 0.3f, Gold);
        for (var l = 0; l < 8; l++)
        {
            var a = MathF.Tau * l / 8;
            Part(c, (x, y) => Circle(x, y, cx + MathF.Cos(a) * (r - 3), cy + MathF.Sin(a) * (r - 3), 3f), Chrome, 1.5f, 0f);
        }
        Part(c, (x, y) => Union(Capsule(x, y, cx - r * 0.7f, cy + r * 0.7f, cx - r * 0.95f, cy + r + 10, 3f), Capsule(x, y, cx + r * 0.7f, cy + r * 0.7f, cx + r * 0.95f, cy + r + 10, 3f)), Chrome, 2f, 0f);
    }

    private static void SparkleFinish(Canvas c, float x0, float y0, float x1, float y1)
    {
        // A fixed pattern stands in for random specks. One pixel to the right adds 7 to the sum,
        // and 7 shares no factor with 11, so a row is hit once every 11 pixels, and the factor 13
        // shifts the hits from row to row.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0 + 2, y0 + 2, x1 - 2, y1 - 2, 4)) * (((int)(x * 7 + y * 13) % 11) == 0 ? 0.8f : 0f), Color.White);
    }
}
