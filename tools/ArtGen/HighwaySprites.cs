/*
 * Builds the list of highway sprites, each a name, a size and a delegate that paints it on a
 * canvas when called. Build runs once, when the class is initialised, and adds a shared set first,
 * then for each entry of NeckLook.Stages a "stage-N/" folder with its own neck, fret, bridge and
 * buttons. The Draw methods layer shapes from back to front, shadow first and highlights last, so
 * the order of Paint calls matters. A NeckLook supplies the colours and optional glows of the
 * parts that change by stage, while strings, notes and trails have one version for all stages.
 */
using System.Globalization;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>The highway skin: neck, frets, bridge, strings, string buttons, notes, trails, count-in numbers and key hints.</summary>
internal static class HighwaySprites
{
    // The four string colours, low string first; the game tints nothing, so the colours live in the art.
    public static readonly Color[] StringColors =
    [
        Color.FromHex("3ddc5a"), Color.FromHex("ff4545"), Color.FromHex("ffd23a"), Color.FromHex("3a8dff"),
    ];

    /// <summary>
    /// Indexed by string, like StringColors. Build reads it while All is being initialised, so it
    /// must stay declared above All; below it, the array would still be null and the class would
    /// fail to load.
    /// </summary>
    private static readonly string[] Keys = ["D", "F", "J", "K"];

    public static IReadOnlyList<SpriteArt> All { get; } = Build();

    /// <summary>
    /// Adds 34 shared sprites, then 11 for each stage. Stage sprites reuse the shared names behind
    /// the folder prefix, so "button-2" becomes "stage-0/button-2".
    /// </summary>
    private static List<SpriteArt> Build()
    {
        var list = new List<SpriteArt>
        {
            new("neck", 256, 256, null, (c, r) => DrawNeck(c, r, NeckLook.Shared)),
            new("fret", 256, 16, null, (c, _) => DrawFret(c, NeckLook.Shared)),
            new("bridge", 256, 40, null, (c, _) => DrawBridge(c, NeckLook.Shared)),
            new("ring", 128, 128, null, DrawRing),
            new("button-glow", 128, 128, null, DrawGlow),
            new("wave", 256, 64, null, DrawWave),
            new("note-special", 128, 128, null, (c, r) => DrawNote(c, Color.FromHex("f2f6ff"), special: true)),
        };
        for (int s = 0; s < 4; s++)
        {
            // The lambdas run after the loop has ended and would all see s as 4, past the end of
            // StringColors. A copy made inside the loop gives each lambda its own index.
            int i = s;
            // Half widths go from 3.4 for string 0 down to 1.6 for string 3, so the low string is
            // the thickest.
            list.Add(new($"string-{i}", 16, 64, null, (c, _) => DrawString(c, 1.6f + (3 - i) * 0.6f)));
            list.Add(new($"button-{i}", 128, 128, null, (c, _) => DrawButton(c, StringColors[i], pressed: false, NeckLook.Shared)));
            list.Add(new($"button-{i}-pressed", 128, 128, null, (c, _) => DrawButton(c, StringColors[i], pressed: true, NeckLook.Shared)));
            list.Add(new($"note-{i}", 128, 128, null, (c, _) => DrawNote(c, StringColors[i], special: false)));
            list.Add(new($"trail-{i}", 32, 64, null, (c, _) => DrawTrail(c, StringColors[i])));
            list.Add(new($"key-{Keys[i]}", 64, 64, null, (c, _) => DrawKey(c, Keys[i])));
        }
        for (int n = 1; n <= 3; n++)
        {
            int k = n;
            list.Add(new($"count-{k}", 256, 256, null, (c, _) => DrawNumber(c, k)));
        }
        for (int stage = 0; stage < NeckLook.Stages.Count; stage++)
        {
            // Declared inside the loop so that each stage's lambdas keep their own look.
            var look = NeckLook.Stages[stage];
            string dir = $"stage-{stage}/";
            list.Add(new(dir + "neck", 256, 256, null, (c, r) => DrawNeck(c, r, look)));
            list.Add(new(dir + "fret", 256, 16, null, (c, _) => DrawFret(c, look)));
            list.Add(new(dir + "bridge", 256, 40, null, (c, _) => DrawBridge(c, look)));
            for (int s = 0; s < 4; s++)
            {
                int i = s;
                list.Add(new($"{dir}button-{i}", 128, 128, null, (c, _) => DrawButton(c, StringColors[i], pressed: false, look)));
                list.Add(new($"{dir}button-{i}-pressed", 128, 128, null, (c, _) => DrawButton(c, StringColors[i], pressed: true, look)));
            }
        }
        return list;
    }

    /// <summary>
    /// Paints the grain over the whole tile, then the edge shade, glow and binding over it.
    /// Patterns that vary with y must complete whole cycles over the height, or a seam shows where
    /// one tile meets the next.
    /// </summary>
    private static void DrawNeck(Canvas c, Random random, NeckLook look)
    {
        // Random phases shift the waves without changing their period, so the joins hold for any
        // values. They are drawn before the switch for every grain, so the flakes take their
        // numbers after these six.
        var phase = new float[6];
        for (int i = 0; i < phase.Length; i++) phase[i] = (float)random.NextDouble() * MathF.Tau;
        // Every pattern is periodic in both directions with whole frequencies, so the neck tiles as it scrolls.
        switch (look.Grain)
        {
            case NeckGrain.Weave:
                c.Paint((_, _) => 1f, (x, y) => Lerp(look.WoodDark, look.WoodLight, WeaveShade(x, y)));
                break;
            case NeckGrain.Flake:
                c.Paint((_, _) => 1f, (x, y) =>
                {
                    float u = x / c.Width * MathF.Tau, v = y / c.Height * MathF.Tau;
                    // The weights 0.5, 0.3 and 0.2 keep g between 0 and 1. Squaring it below pulls
                    // the middle tones towards the dark wood: 0.5 becomes 0.25.
                    float g = 0.5f + 0.3f * MathF.Sin(2 * u + MathF.Sin(v + phase[0]) + phase[1]) + 0.2f * MathF.Sin(3 * v + phase[2]);
                    return Lerp(look.WoodDark, look.WoodLight, g * g);
                });
                DrawFlakes(c, random, look.FlakeColor);
                break;
            default:
                // Wood: fine streaks along the neck (v), wobbling slowly.
                c.Paint((_, _) => 1f, (x, y) =>
                {
                    // Only u is scaled, so the join along the neck holds for any GrainScale. The
                    // join across it needs 11, 23 and 41 times the scale to be whole numbers.
                    float u = x / c.Width * MathF.Tau * look.GrainScale, v = y / c.Height * MathF.Tau;
                    float wobble = 0.6f * MathF.Sin(v + phase[0]) + 0.3f * MathF.Sin(2 * v + phase[1]);
                    // Three streak frequencies with falling weights, again adding up to a range of
                    // 0 to 1. The wobble depends on v, so it bends the streaks sideways as they
                    // run along the neck.
                    float g = 0.5f + 0.25f * MathF.Sin(11 * u + wobble * 3f + phase[2])
                                   + 0.15f * MathF.Sin(23 * u + MathF.Sin(3 * v + phase[3]) * 2f)
                                   + 0.1f * MathF.Sin(41 * u + phase[4] + MathF.Sin(v * 2 + phase[5]));
                    return Lerp(look.WoodDark, look.WoodLight, g * g);
                });
                // Flame has no case of its own: it lands in the default branch, gets the wood
                // grain and then adds its ripples.
                if (look.Grain == NeckGrain.Flame)
                {
                    // Figured wood: soft bright ripples across the grain that catch the light.
                    c.Paint((x, y) =>
                    {
                        float u = x / c.Width * MathF.Tau, v = y / c.Height * MathF.Tau;
                        // Nine ripples per tile, about 28 pixels apart at a height of 256, bent by
                        // the sine of u. The clamp below drops the negative half of each wave,
                        // leaving plain wood between the bright bands.
                        float f = MathF.Sin(9 * v + 1.4f * MathF.Sin(2 * u + phase[3]) + phase[4]);
                        return Math.Clamp(f, 0f, 1f) * 0.3f;
                    }, look.WoodLight.WithAlpha(1f));
                }
                break;
        }
        // A soft shade towards both edges, the binding and its line, and on the later stages a lit strip inside.
        c.Paint((x, _) => Math.Clamp(1f - MathF.Min(x, c.Width - x) / 40f, 0f, 1f) * 0.55f, new Color(0, 0, 0, 1));
        // The strip is centred 10 pixels from either side and painted before the binding, which
        // then covers any light that spills into the outer 5 pixels.
        if (look.EdgeGlow is { } glow)
            c.Paint((x, _) => Soft(MathF.Abs(MathF.Min(x, c.Width - x) - 10f) - 1.2f, 5f), glow);
        // Taking the smaller distance to the two sides handles both edges with one test. The
        // shimmer makes three full cycles over the height, so it also joins when tiled.
        c.Paint((x, _) => MathF.Min(x, c.Width - x) < 5 ? 1f : 0f, (_, y) =>
            look.BindingShimmer is { } shimmer
                ? Lerp(look.Binding, shimmer, 0.5f + 0.5f * MathF.Sin(y / c.Height * MathF.Tau * 3f))
                : look.Binding);
        // Reaches from 4.5 to 6.5 pixels from the edge, covering the hard step where the binding
        // ends at 5.
        c.Paint((x, _) => MathF.Abs(MathF.Min(x, c.Width - x) - 5.5f) < 1f ? 1f : 0f, look.BindingLine);
    }

    /// <summary>A woven fibre: tows of 16 pixels, alternating direction in a checker, each lit along its middle.</summary>
    private static float WeaveShade(float x, float y)
    {
        // The checker repeats every two cells, so the tile joins only if its width and height are
        // multiples of 32; 256 gives 8 repeats.
        const int cell = 16;
        int cx = (int)(x / cell), cy = (int)(y / cell);
        float lu = x % cell / cell, lv = y % cell / cell;
        bool across = ((cx + cy) & 1) == 0;
        // t is the position across the tow and along the position down its length. At (8, 4) the
        // cell is (0, 0), so the tow runs across, t is 0.25 and the shade is sin(45°), about 0.71.
        // The shade falls to 0 at the tow's sides, which draws the dark gaps between tows.
        float t = across ? lv : lu;
        float along = across ? lu : lv;
        float tow = MathF.Sin(MathF.PI * t);
        return Math.Clamp(tow * (0.75f + 0.25f * MathF.Sin(MathF.PI * along)), 0f, 1f);
    }

    /// <summary>Metal flakes under a clear coat, wrapped at the edges so the tile still joins.</summary>
    private static void DrawFlakes(Canvas c, Random random, Color color)
    {
        for (int i = 0; i < 90; i++)
        {
            // Each flake takes four random numbers in a fixed order: x, y, radius (0.8 to 2.4) and
            // strength (0.35 to 0.95). Reordering them changes the pattern for a given seed.
            float fx = (float)random.NextDouble() * c.Width, fy = (float)random.NextDouble() * c.Height;
            float r = 0.8f + (float)random.NextDouble() * 1.6f, a = 0.35f + (float)random.NextDouble() * 0.6f;
            c.Paint((x, y) =>
            {
                float dx = MathF.Abs(x - fx), dy = MathF.Abs(y - fy);
                // Takes the shorter way round the tile. With a width of 256, a flake at x = 254
                // and a pixel at x = 2 are 252 apart directly but 4 apart across the edge, so the
                // flake continues on the other side.
                dx = MathF.Min(dx, c.Width - dx);
                dy = MathF.Min(dy, c.Height - dy);
                return Soft(MathF.Sqrt(dx * dx + dy * dy) - r, 1.5f) * a;
            }, color);
        }
    }

    private static void DrawFret(Canvas c, NeckLook look)
    {
        float mid = c.Height / 2f;
        if (look.FretGlow is { } glow)
            c.Paint((x, y) => Soft(MathF.Abs(y - mid) - 2f, 7f) * EdgeFade(x, c.Width), glow);
        // The bar is 7 pixels thick, from 4.5 to 11.5 in a 16 pixel sprite, and the gradient
        // covers just that span.
        c.Paint((x, y) => Coverage(MathF.Abs(y - mid) - 3.5f) * EdgeFade(x, c.Width),
            (_, y) => Lerp(look.FretTop, look.FretBottom, (y - mid + 3.5f) / 7f));
        // A dark line centred 4.5 pixels below the middle, so it begins where the bar ends and
        // reads as its shadow on the neck.
        c.Paint((x, y) => Soft(MathF.Abs(y - mid - 4.5f) - 1f, 3f) * EdgeFade(x, c.Width), new Color(0, 0, 0, 0.5f));
    }

    /// <summary>
    /// Rises from 0 at either side to 1 six pixels in, so the fret does not end in a hard cut.
    /// </summary>
    private static float EdgeFade(float x, int width) => Math.Clamp(MathF.Min(x, width - x) / 6f, 0f, 1f);

    private static void DrawBridge(Canvas c, NeckLook look)
    {
        // The 8 pixels left free above and below give the shadow room; at a height of 40 the bar
        // spans 8 to 32.
        float y0 = 8, y1 = c.Height - 8;
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, 2, y0, c.Width - 2, y1, 6), 5f), new Color(0, 0, 0, 0.55f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 2, y0, c.Width - 2, y1, 6)), (_, y) =>
        {
            float t = (y - y0) / (y1 - y0);
            // The two halves do not meet: at 0.45, about y = 19, the colour jumps from MetalMid to
            // MetalDark, giving the sharp horizon line of polished metal.
            return t < 0.45f ? Lerp(look.MetalLight, look.MetalMid, t / 0.45f)
                             : Lerp(look.MetalDark, look.MetalLow, (t - 0.45f) / 0.55f);
        });
        // Saddles under each string.
        for (int s = 0; s < 4; s++)
        {
            // Centres fall at 1/8, 3/8, 5/8 and 7/8 of the width, so x = 32, 96, 160 and 224 in a
            // 256 pixel sprite.
            float cx = c.Width * (0.5f + (s - 1.5f) * 0.25f) / 1f;
            c.Paint((x, y) => Coverage(RoundedBox(x, y, cx - 7, y0 + 4, cx + 7, y1 - 4, 3)), look.Saddle.WithAlpha(0.8f));
        }
    }

    private static void DrawString(Canvas c, float halfWidth)
    {
        float mid = c.Width / 2f;
        // A wound string: a bright core with a diagonal winding that tiles along its length.
        c.Paint((x, _) => Coverage(MathF.Abs(x - mid) - halfWidth), (x, y) =>
        {
            float across = (x - mid) / halfWidth;
            // Sixteen turns over the height make one every 4 pixels in a 64 pixel sprite. The
            // count must stay whole for the string to tile, while the x term only slants the
            // winding.
            float wind = 0.5f + 0.5f * MathF.Sin((y + x * 2f) / c.Height * MathF.Tau * 16f);
            var metal = Lerp(Color.FromHex("fdfdff"), Color.FromHex("8d92a0"), MathF.Abs(across) * 0.8f + 0.2f * wind);
            return metal;
        });
    }

    /// <summary>
    /// Both states share the same geometry and differ only in the cap, inner ring and gloss, so
    /// swapping one sprite for the other does not move the button.
    /// </summary>
    private static void DrawButton(Canvas c, Color color, bool pressed, NeckLook look)
    {
        const float cx = 64, cy = 64;
        c.Paint((x, y) => Soft(Circle(x, y - 3, cx, cy, 54), 8f), new Color(0, 0, 0, 0.6f));
        // The bezel, in the stage's metal.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 54)), (x, y) => Lerp(look.BezelLight, look.BezelDark, (y - 10 + (x - 64) * 0.4f) / 108f));
        if (look.BezelAccent is { } accent)
        {
            c.Paint((x, y) =>
            {
                // The accent lies between radii 48.5 and 51, on the bezel that shows between the
                // cap at 45 and the rim at 54.
                var d = Circle(x, y, cx, cy, 51);
                return Coverage(d) * (1 - Coverage(d + 2.5f));
            }, accent);
        }
        // Coloured cap: dark until pressed.
        var top = pressed ? Lighten(color, 0.35f) : Darken(color, 0.45f);
        var bottom = pressed ? color : Darken(color, 0.75f);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 45)), (_, y) => Lerp(top, bottom, (y - 19) / 90f));
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy, 45);
            return Coverage(d) * (1 - Coverage(d + 4f));
        }, Darken(color, 0.3f));
        // Inner ring in the string colour, bright when pressed.
        c.Paint((x, y) =>
        {
            // A ring from radius 23 to 28, made by taking the disc shrunk by 5 out of the full
            // disc.
            var d = Circle(x, y, cx, cy, 28);
            return Coverage(d) * (1 - Coverage(d + 5f));
        }, pressed ? Color.White.WithAlpha(0.9f) : color.WithAlpha(0.85f));
        // Gloss.
        c.Paint((x, y) => Coverage(Circle(x, y, cx - 8, cy - 16, 26)) * Coverage(Circle(x, y, cx, cy, 43)),
            (_, y) => new Color(1, 1, 1, (pressed ? 0.3f : 0.16f) * Math.Clamp(1 - (y - 20) / 40f, 0f, 1f)));
    }

    private static void DrawGlow(Canvas c, Random _)
    {
        const float cx = 64, cy = 64;
        // Coverage falls in a straight line from the centre to 0 at 64 pixels, the sprite's edge,
        // so no square outline shows. The colour's alpha falls faster: halfway out the coverage is
        // 0.5 and the alpha about 0.33.
        c.Paint((x, y) =>
        {
            var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) / 64f;
            return Math.Clamp(1f - d, 0f, 1f);
        }, (x, y) =>
        {
            var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) / 64f;
            return new Color(1, 1, 1, MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f));
        });
    }

    /// <summary>Pro help's wave: a band of gold light across the neck with a white-hot crest, fading at both sides.</summary>
    private static void DrawWave(Canvas c, Random _)
    {
        float mid = c.Height / 2f;
        // A bell curve across the height. At the top and bottom edges it has dropped below 0.01,
        // so the band fades out inside the sprite; the second factor fades the last 24 pixels at
        // each side.
        c.Paint((x, y) => MathF.Exp(-Sq((y - mid) / (c.Height * 0.22f))) * Math.Clamp(MathF.Min(x, c.Width - x) / 24f, 0f, 1f),
            (_, y) => Lerp(Color.FromHex("fff6c8"), Color.FromHex("ff9a2a"), MathF.Abs(y - mid) / mid).WithAlpha(0.85f));
        c.Paint((x, y) => Soft(MathF.Abs(y - mid) - 1.5f, 3f) * Math.Clamp(MathF.Min(x, c.Width - x) / 24f, 0f, 1f), Color.White);
    }

    private static void DrawRing(Canvas c, Random _)
    {
        const float cx = 64, cy = 64;
        c.Paint((x, y) =>
        {
            var d = Circle(x, y, cx, cy, 58);
            return Coverage(d) * (1 - Coverage(d + 7f));
        }, (_, y) => Lerp(Color.FromHex("ffffff"), Color.FromHex("a9afbd"), (y - 6) / 116f));
        c.Paint((x, y) =>
        {
            // A dark line from radius 49 to 51, directly inside the ring's inner edge at 51.
            var d = Circle(x, y, cx, cy, 51);
            return Coverage(d) * (1 - Coverage(d + 2f));
        }, new Color(0, 0, 0, 0.45f));
    }

    /// <summary>
    /// The special note keeps the disc, shadow and highlight of a normal note but swaps the rim and
    /// lower colour for fixed ones and puts a star where the others have a centre dot.
    /// </summary>
    private static void DrawNote(Canvas c, Color color, bool special)
    {
        const float cx = 64, cy = 64, r = 48;
        c.Paint((x, y) => Soft(Circle(x, y - 4, cx, cy, r), 8f), new Color(0, 0, 0, 0.55f));
        var rim = special ? Color.FromHex("ffcd32") : Darken(color, 0.55f);
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), rim);
        var top = Lighten(color, special ? 0.1f : 0.45f);
        var bottom = special ? Color.FromHex("9fb6ff") : Darken(color, 0.25f);
        // The face is 6 pixels smaller than the rim disc, which leaves the rim visible. The x term
        // tilts the gradient so the upper left is lightest.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r - 6)), (x, y) => Lerp(top, bottom, (y - 22 + (x - 64) * 0.3f) / 84f));
        if (special)
        {
            // A star: the pedal special's look.
            Span<(float, float)> star = stackalloc (float, float)[10];
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? 30f : 13f;
                star[i] = (cx + rr * MathF.Cos(a), cy + 2 + rr * MathF.Sin(a));
            }
            // A lambda cannot capture a span, so the corners are copied to an array before Paint
            // uses them.
            var pts = star.ToArray();
            c.Paint((x, y) => Coverage(Polygon(x, y, pts)), Color.FromHex("ffcd32"));
        }
        else
        {
            c.Paint((x, y) => Coverage(Circle(x, y, cx, cy + 2, 17)), Darken(color, 0.5f).WithAlpha(0.75f));
            c.Paint((x, y) => Coverage(Circle(x, y, cx, cy + 2, 11)), Lighten(color, 0.7f));
        }
        // Highlight.
        c.Paint((x, y) => Coverage(Circle(x, y, cx - 12, cy - 20, 20)) * Coverage(Circle(x, y, cx, cy, r - 8)),
            (_, y) => new Color(1, 1, 1, 0.45f * Math.Clamp(1 - (y - 24) / 32f, 0f, 1f)));
    }

    private static void DrawTrail(Canvas c, Color color)
    {
        float mid = c.Width / 2f;
        c.Paint((x, _) => Soft(MathF.Abs(x - mid) - 9f, 6f), (x, y) =>
        {
            float across = MathF.Abs(x - mid) / 12f;
            // Two whole pulses over the height, so trail pieces join end to end. The value stays
            // between 0.7 and 1.
            float pulse = 0.85f + 0.15f * MathF.Sin(y / c.Height * MathF.Tau * 2f);
            var core = Lighten(color, 0.6f * (1 - across));
            // At the centre the alpha would reach 1.1 at the peak of the pulse, so the clamp is
            // needed; it swings between 0.77 and 1 there.
            return core.WithAlpha(Math.Clamp((1.1f - across) * pulse, 0f, 1f));
        });
    }

    private static void DrawKey(Canvas c, string key)
    {
        c.Paint((x, y) => Soft(RoundedBox(x, y - 3, 4, 4, 60, 58, 10), 4f), new Color(0, 0, 0, 0.5f));
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 4, 4, 60, 58, 10)), Color.FromHex("8d89a3"));
        // The face stops 8 pixels above the bottom of the body but only 2 below its top, so the
        // darker body shows as the front of a raised key.
        c.Paint((x, y) => Coverage(RoundedBox(x, y, 8, 6, 56, 50, 8)), (_, y) => Lerp(Color.FromHex("ffffff"), Color.FromHex("d9d6e6"), (y - 6) / 44f));
        Letter(c, key, 34, 8, 4, 48, 44, Color.FromHex("1f1838"), null);
    }

    private static void DrawNumber(Canvas c, int n)
    {
        var gold0 = Color.FromHex("fff2a8");
        var gold1 = Color.FromHex("ffb21e");
        // The glyph is centred in the whole canvas, and the outline spreads 9 pixels beyond it, so
        // a larger size needs checking against the sprite's edges.
        Letter(c, n.ToString(CultureInfo.InvariantCulture), 230, 0, 0, c.Width, c.Height, gold0, gold1, outline: 9f);
    }

    /// <summary>Draws text from the game's bold font, centred in a box, with a vertical gradient and an optional outline.</summary>
    private static void Letter(Canvas c, string text, int pixelSize, float bx, float by, float bw, float bh, Color top, Color? bottom, float outline = 0f)
    {
        var font = File.ReadAllBytes(AppPaths.Asset("fonts/DejaVuSans-Bold.ttf"));
        // Only the first character is rasterised, so longer text would lose the rest and an empty
        // string would throw. The font file is read again on each call.
        var glyph = new RaylibGlyphRasterizer().Rasterize(font, pixelSize, [text[0]])[0];
        int gw = glyph.Width, gh = glyph.Height;
        float ox = bx + (bw - gw) / 2f, oy = by + (bh - gh) / 2f;
        // Looks up the nearest glyph pixel, stored row by row, for a canvas position. Positions
        // outside the bitmap give 0, which the outline relies on because it samples well past the
        // glyph's edges.
        float Alpha(float x, float y)
        {
            int ix = (int)MathF.Floor(x - ox), iy = (int)MathF.Floor(y - oy);
            if (ix < 0 || iy < 0 || ix >= gw || iy >= gh) return 0f;
            return glyph.Alpha[iy * gw + ix] / 255f;
        }
        if (outline > 0)
        {
            // A dilated copy under the glyph: sample the glyph on a ring of offsets.
            c.Paint((x, y) =>
            {
                float best = 0f;
                for (int k = 0; k < 16; k++)
                {
                    float a = k * MathF.Tau / 16;
                    // The strongest of 32 samples wins: 16 directions at the full distance and 16
                    // at half of it. The inner ring catches thin strokes that the outer one would
                    // step over.
                    best = MathF.Max(best, Alpha(x + outline * MathF.Cos(a), y + outline * MathF.Sin(a)));
                    best = MathF.Max(best, Alpha(x + outline * 0.5f * MathF.Cos(a), y + outline * 0.5f * MathF.Sin(a)));
                }
                return best;
            }, Color.FromHex("2a1206"));
        }
        // Painted after the outline so the glyph stays on top. The gradient spans the glyph's own
        // height, not the box, and Math.Max avoids dividing by zero when the glyph is empty.
        // Without a bottom colour the fill is flat.
        c.Paint(Alpha, (_, y) => bottom is { } b ? Lerp(top, b, (y - oy) / Math.Max(1, gh)) : top);
    }
}
