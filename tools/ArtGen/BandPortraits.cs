using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.BandInk;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// Head-and-shoulders portraits of the band's members, producers and managers, each with the prop of its role
/// (guitar, microphone, bass, sticks, headphones, suit and phone), and the grey silhouettes of the empty slots.
/// </summary>
internal static class BandPortraits
{
    private enum Hair { Short, Spiky, Mohawk, Long, Bob, Afro, Ponytail, Bald, Curly, Buns, Swept, Buzz }

    private enum Top { Tee, Leather, Hoodie, Suit, Vest, Tank, Turtle, Shirt }

    private enum Role { Guitar, Voice, Bass, Drums, Producer, Manager }

    private enum Mouth { Smile, Grin, Sing, Smirk, Cool }

    [Flags]
    private enum Extra
    {
        None = 0, Shades = 1, Beard = 2, Moustache = 4, Earrings = 8, Headband = 16, Beanie = 32, Cap = 64, Fedora = 128,
        Headphones = 256, Chain = 512, Glasses = 1024, Lashes = 2048, Freckles = 4096, Phone = 8192, Studs = 16384, Sequins = 32768,
    }

    private sealed record Look(int Skin, Hair Hair, string HairColor, Top Top, string Cloth, string Prop, Mouth Mouth, Extra Extra);

    private static readonly Color[] Skins =
        [Color.FromHex("f9d8bd"), Color.FromHex("eebb94"), Color.FromHex("d79f72"), Color.FromHex("b67a4c"), Color.FromHex("8c5634"), Color.FromHex("5f3a25")];

    private static readonly (string Kind, Role Role, Color Tint, Look[] Looks)[] Kinds =
    [
        ("Guitarrista", Role.Guitar, Color.FromHex("ff873d"),
        [
            new(1, Hair.Short, "6b4226", Top.Tee, "5f7fb8", "c8382e", Mouth.Smile, Extra.None),
            new(0, Hair.Long, "c2402a", Top.Tee, "2a2735", "2f7df6", Mouth.Grin, Extra.Lashes | Extra.Earrings),
            new(2, Hair.Spiky, "f2d24b", Top.Hoodie, "3f8f5a", "f2f0e6", Mouth.Grin, Extra.Freckles),
            new(3, Hair.Bob, "1d1a2a", Top.Leather, "b3263a", "ffcd32", Mouth.Smirk, Extra.Lashes | Extra.Earrings),
            new(1, Hair.Mohawk, "ff4fa8", Top.Leather, "2a2833", "35d07a", Mouth.Grin, Extra.Shades | Extra.Studs),
            new(4, Hair.Swept, "8a4dff", Top.Vest, "1f8f8f", "ff3cff", Mouth.Smile, Extra.Lashes | Extra.Earrings | Extra.Chain),
            new(0, Hair.Long, "eeeaf5", Top.Leather, "5b2a86", "00e0e0", Mouth.Sing, Extra.Lashes | Extra.Headband | Extra.Chain | Extra.Sequins),
            new(5, Hair.Afro, "24160f", Top.Leather, "d9a21c", "ffffff", Mouth.Grin, Extra.Shades | Extra.Chain | Extra.Sequins),
        ]),
        ("Vocalista", Role.Voice, Color.FromHex("ff99ff"),
        [
            new(2, Hair.Curly, "6b4226", Top.Tee, "e8c547", "", Mouth.Sing, Extra.None),
            new(0, Hair.Ponytail, "f0cf6a", Top.Tank, "e2557f", "", Mouth.Sing, Extra.Lashes),
            new(4, Hair.Buzz, "15121d", Top.Shirt, "d8dde8", "", Mouth.Sing, Extra.Beard),
            new(1, Hair.Buns, "2fc4c4", Top.Tee, "6b3fa0", "", Mouth.Sing, Extra.Lashes | Extra.Earrings),
            new(1, Hair.Swept, "15121d", Top.Leather, "23222c", "", Mouth.Smirk, Extra.Shades | Extra.Studs),
            new(3, Hair.Long, "ff6f61", Top.Tank, "2fb3a0", "", Mouth.Sing, Extra.Lashes | Extra.Earrings | Extra.Sequins),
            new(0, Hair.Bob, "c9d2e3", Top.Turtle, "1c1a26", "", Mouth.Sing, Extra.Lashes | Extra.Earrings | Extra.Chain),
            new(2, Hair.Spiky, "ffcd32", Top.Suit, "f2f2f7", "", Mouth.Sing, Extra.Shades | Extra.Chain | Extra.Sequins),
        ]),
        ("Baixista", Role.Bass, Color.FromHex("00c8e0"),
        [
            new(0, Hair.Short, "c8642b", Top.Tee, "4f7a3a", "e8e2d0", Mouth.Smile, Extra.Beard),
            new(2, Hair.Bob, "6b3a2a", Top.Shirt, "3b5fa8", "e23a52", Mouth.Smile, Extra.Lashes | Extra.Glasses),
            new(4, Hair.Bald, "15121d", Top.Vest, "8a5a2e", "2a2a33", Mouth.Grin, Extra.Beard | Extra.Earrings),
            new(1, Hair.Ponytail, "1b1722", Top.Hoodie, "c23a3a", "f2f0e6", Mouth.Smirk, Extra.Lashes),
            new(1, Hair.Long, "221c28", Top.Leather, "26242e", "7a2ad8", Mouth.Cool, Extra.Beard | Extra.Studs),
            new(5, Hair.Afro, "2e1c14", Top.Tank, "ff873d", "ffcd32", Mouth.Grin, Extra.Lashes | Extra.Earrings | Extra.Headband),
            new(0, Hair.Mohawk, "44d16a", Top.Leather, "2e2a26", "e23a52", Mouth.Grin, Extra.Beard | Extra.Shades | Extra.Studs | Extra.Chain),
            new(3, Hair.Swept, "e23a52", Top.Leather, "4a2a7a", "f2f2f7", Mouth.Smirk, Extra.Lashes | Extra.Earrings | Extra.Chain | Extra.Sequins),
        ]),
        ("Baterista", Role.Drums, Color.FromHex("ffcd32"),
        [
            new(1, Hair.Short, "5a3a22", Top.Tee, "c8382e", "", Mouth.Grin, Extra.Beanie),
            new(0, Hair.Buns, "ff7fbf", Top.Tank, "6d6a80", "", Mouth.Smile, Extra.Lashes | Extra.Freckles),
            new(0, Hair.Curly, "d0622a", Top.Tee, "2f6fd0", "", Mouth.Grin, Extra.Beard | Extra.Headband),
            new(4, Hair.Short, "15121d", Top.Hoodie, "e0b520", "", Mouth.Smirk, Extra.Cap),
            new(5, Hair.Buzz, "15121d", Top.Tank, "f0f0f0", "", Mouth.Grin, Extra.Headband | Extra.Chain),
            new(0, Hair.Long, "f0d27a", Top.Vest, "23222c", "", Mouth.Grin, Extra.Lashes | Extra.Headband | Extra.Studs),
            new(2, Hair.Spiky, "3a7bff", Top.Leather, "3a2f4a", "", Mouth.Grin, Extra.Beard | Extra.Shades | Extra.Chain),
            new(3, Hair.Mohawk, "ff3cff", Top.Leather, "c9961a", "", Mouth.Sing, Extra.Lashes | Extra.Earrings | Extra.Chain | Extra.Sequins),
        ]),
        ("Produtor", Role.Producer, Color.FromHex("40e5fd"),
        [
            new(1, Hair.Short, "9a98a6", Top.Turtle, "3b4a6b", "", Mouth.Smile, Extra.Glasses | Extra.Headphones),
            new(4, Hair.Curly, "24160f", Top.Shirt, "2fa58f", "", Mouth.Grin, Extra.Lashes | Extra.Earrings | Extra.Headphones),
            new(3, Hair.Short, "15121d", Top.Hoodie, "2b2b3a", "", Mouth.Smirk, Extra.Beanie | Extra.Beard | Extra.Headphones | Extra.Chain),
            new(0, Hair.Swept, "f4efe0", Top.Turtle, "15121d", "", Mouth.Smile, Extra.Lashes | Extra.Earrings | Extra.Headphones | Extra.Chain | Extra.Sequins),
        ]),
        ("Empresario", Role.Manager, Color.FromHex("ff99ff"),
        [
            new(1, Hair.Short, "b5b2bd", Top.Suit, "6b4a2e", "8a2a2a", Mouth.Smile, Extra.Moustache | Extra.Phone),
            new(2, Hair.Bob, "15121d", Top.Suit, "b3263a", "f2f2f7", Mouth.Smirk, Extra.Lashes | Extra.Earrings | Extra.Phone),
            new(3, Hair.Swept, "15121d", Top.Suit, "f2f2f7", "ffcd32", Mouth.Smirk, Extra.Shades | Extra.Moustache | Extra.Chain),
            new(0, Hair.Long, "f0cf6a", Top.Suit, "1c1a26", "ffcd32", Mouth.Smile, Extra.Lashes | Extra.Earrings | Extra.Fedora | Extra.Shades | Extra.Chain),
        ]),
    ];

    public static IReadOnlyList<(string Name, Action<Canvas, Random> Draw)> All { get; } = Build();

    private static List<(string, Action<Canvas, Random>)> Build()
    {
        var list = new List<(string, Action<Canvas, Random>)>();
        foreach (var (kind, role, tint, looks) in Kinds)
            for (var i = 0; i < looks.Length; i++)
            {
                var look = looks[i];
                // Members sit at stages 0 and 2–8, producers at 2–8 even, managers at 3–9 odd: the pictures follow.
                var lavish = role switch { Role.Producer => 2 * i + 1, Role.Manager => 2 * i + 2, _ => i };
                list.Add((kind + (i + 1), (c, r) => Portrait(c, r, role, tint, lavish, look)));
            }
        list.Add(("Vazio", (c, _) => Silhouette(c, Role.Guitar)));
        list.Add(("Produtor-Vazio", (c, _) => Silhouette(c, Role.Producer)));
        list.Add(("Empresario-Vazio", (c, _) => Silhouette(c, Role.Manager)));
        return list;
    }

    private const float HeadX = 128, HeadY = 108, HeadRx = 44, HeadRy = 52;

    private static float Head(float x, float y) => Union(Ellipse(x, y, HeadX, HeadY, HeadRx, HeadRy), RoundedBox(x, y, HeadX - 38, HeadY, HeadX + 38, HeadY + 50, 30));

    private static float Shoulders(float x, float y) => RoundedBox(x, y, 26, 194, 230, 330, 66);

    private static void Portrait(Canvas c, Random random, Role role, Color tint, int lavish, Look look)
    {
        var skin = Skins[look.Skin];
        var hair = Color.FromHex(look.HairColor);
        var cloth = Color.FromHex(look.Cloth);
        var prop = look.Prop.Length > 0 ? Color.FromHex(look.Prop) : Color.White;
        Backdrop(c, tint, lavish, random);

        if (role == Role.Drums) Sticks(c, lavish);
        BackHair(c, look.Hair, hair);
        Torso(c, look, skin, cloth, prop, random);
        if (look.Hair == Hair.Long) Part(c, (x, y) => Union(RoundedBox(x, y, 76, 96, 100, 214, 12), RoundedBox(x, y, 156, 96, 180, 214, 12)), hair, 3.5f, 7f);
        // The neck, with the chin's shadow across its top.
        Part(c, (x, y) => RoundedBox(x, y, 105, 140, 151, 206, 16), skin, 4f, 0f);
        Flat(c, (x, y) => Both(RoundedBox(x, y, 105, 140, 151, 206, 16), Ellipse(x, y, 128, 152, 32, 22)), Darken(skin, 0.25f));
        if (look.Top == Top.Turtle)
        {
            Part(c, (x, y) => RoundedBox(x, y, 100, 174, 156, 206, 12), cloth, 4f, 6f, 3f);
            Flat(c, (x, y) => Capsule(x, y, 106, 190, 150, 190, 1.4f), Darken(cloth, 0.4f));
        }

        // Ears, head and face.
        Part(c, (x, y) => Union(Circle(x, y, HeadX - HeadRx, 116, 11), Circle(x, y, HeadX + HeadRx, 116, 11)), skin, 4f, 4f);
        Part(c, Head, skin, 4.5f, 10f, 6f);
        Face(c, look, skin, random);
        if (look.Extra.HasFlag(Extra.Beard)) Beard(c, hair);
        if (look.Extra.HasFlag(Extra.Moustache)) Part(c, (x, y) => Union(Ellipse(x, y, 118, 134, 11, 4.5f), Ellipse(x, y, 138, 134, 11, 4.5f)), hair, 2.5f, 0f);
        FrontHair(c, look.Hair, hair, skin);
        Headwear(c, look, prop, cloth);
        if (look.Extra.HasFlag(Extra.Shades)) Glasses(c, true, lavish >= 6 ? Color.FromHex("ffcd32") : Color.FromHex("2a2633"));
        else if (look.Extra.HasFlag(Extra.Glasses)) Glasses(c, false, Color.FromHex("3a3550"));
        if (look.Extra.HasFlag(Extra.Earrings) && !look.Extra.HasFlag(Extra.Headphones))
            foreach (var ex in new[] { HeadX - HeadRx - 1, HeadX + HeadRx + 1 })
            {
                var rx = ex;
                Part(c, (x, y) => MathF.Abs(Circle(x, y, rx, 136, 5.5f)) - 1.8f, Color.FromHex("ffcd32"), 1.5f, 0f);
            }

        switch (role)
        {
            case Role.Guitar: GuitarNeck(c, prop, lavish, false); break;
            case Role.Bass: GuitarNeck(c, prop, lavish, true); break;
            case Role.Voice: Microphone(c, skin, lavish); break;
            case Role.Manager when look.Extra.HasFlag(Extra.Phone): Phone(c, skin); break;
            default: break;
        }
        Trim(c);
    }

    private static void BackHair(Canvas c, Hair style, Color hair)
    {
        switch (style)
        {
            case Hair.Long:
                Part(c, (x, y) => RoundedBox(x, y, 70, 58, 186, 222, 46), hair, 4f, 10f);
                break;
            case Hair.Bob:
                Part(c, (x, y) => RoundedBox(x, y, 72, 56, 184, 164, 40), hair, 4f, 10f);
                break;
            case Hair.Afro:
                Part(c, (x, y) =>
                {
                    var d = Circle(x, y, 128, 92, 70);
                    for (var k = 0; k < 9; k++)
                    {
                        var a = MathF.PI * (0.95f + k * 0.14f);
                        d = Union(d, Circle(x, y, 128 + MathF.Cos(a) * 68, 92 + MathF.Sin(a) * 64, 18));
                    }
                    return d;
                }, hair, 4f, 12f, 6f);
                break;
            case Hair.Ponytail:
                Part(c, (x, y) => Union(Ellipse(x, y, 184, 138, 17, 46), Circle(x, y, 172, 82, 18)), hair, 4f, 8f);
                break;
            default:
                break;
        }
    }

    private static void Torso(Canvas c, Look look, Color skin, Color cloth, Color prop, Random random)
    {
        var inner = cloth.R + cloth.G + cloth.B > 2.2f ? Color.FromHex("2a2633") : Color.FromHex("f2f0e6");
        switch (look.Top)
        {
            case Top.Tank:
                Part(c, Shoulders, skin, 4f, 10f);
                Part(c, (x, y) => Cut(Both(Shoulders(x, y), RoundedBox(x, y, 66, 186, 190, 330, 34)), Ellipse(x, y, 128, 196, 36, 24)), cloth, 4f, 10f);
                break;
            case Top.Hoodie:
                Part(c, Shoulders, cloth, 4f, 12f, 6f);
                Part(c, (x, y) => Cut(Ellipse(x, y, 128, 204, 50, 24), Ellipse(x, y, 128, 200, 30, 14)), Darken(cloth, 0.2f), 3.5f, 0f);
                Part(c, (x, y) => Union(Capsule(x, y, 114, 214, 110, 250, 2.5f), Capsule(x, y, 142, 214, 146, 250, 2.5f)), Color.FromHex("f2f0e6"), 2f, 0f);
                break;
            case Top.Leather:
            case Top.Suit:
                Part(c, Shoulders, cloth, 4f, 12f, 6f);
                Part(c, (x, y) => Triangle(x, y, 102, 192, 154, 192, 128, 262), inner, 3.5f, 0f);
                if (look.Top == Top.Suit)
                {
                    var tie = look.Prop.Length > 0 ? prop : Color.FromHex("e23a52");
                    Part(c, (x, y) => Polygon(x, y, [(120, 196), (136, 196), (132, 206), (140, 250), (128, 262), (116, 250), (124, 206)]), tie, 2.5f, 0f);
                }
                // Lapels folded back on both sides of the opening.
                Part(c, (x, y) => Union(Polygon(x, y, [(100, 190), (116, 196), (128, 262), (92, 222)]), Polygon(x, y, [(156, 190), (140, 196), (128, 262), (164, 222)])),
                    Darken(cloth, 0.2f), 3f, 0f);
                break;
            case Top.Vest:
                Part(c, Shoulders, inner, 4f, 10f);
                Part(c, (x, y) => Union(Both(Shoulders(x, y), 108 - x + (y - 196) * 0.1f), Both(Shoulders(x, y), x - 148 + (y - 196) * 0.1f)), cloth, 4f, 10f);
                break;
            case Top.Shirt:
                Part(c, Shoulders, cloth, 4f, 12f, 6f);
                Part(c, (x, y) => Triangle(x, y, 112, 194, 144, 194, 128, 230), skin, 3f, 0f);
                Part(c, (x, y) => Union(Triangle(x, y, 104, 188, 126, 200, 110, 222), Triangle(x, y, 152, 188, 130, 200, 146, 222)), Lighten(cloth, 0.4f), 3f, 0f);
                for (var b = 0; b < 2; b++)
                {
                    var by = 238 + b * 14;
                    Part(c, (x, y) => Circle(x, y, 128, by, 3f), Lighten(cloth, 0.5f), 1.5f, 0f);
                }
                break;
            default:
                Part(c, (x, y) => Cut(Shoulders(x, y), Ellipse(x, y, 128, 190, 24, 20)), cloth, 4f, 12f, 6f);
                Stroke(c, (x, y) => Both(Ellipse(x, y, 128, 190, 26, 22), 188 - y), 3f);
                break;
        }
        if (look.Extra.HasFlag(Extra.Sequins))
            for (var i = 0; i < 46; i++)
            {
                float sx = 34 + random.NextSingle() * 188, sy = 206 + random.NextSingle() * 46;
                c.Paint((x, y) => Coverage(Both(Circle(x, y, sx, sy, 2.2f), Shoulders(x, y))), Lighten(cloth, 0.6f).WithAlpha(0.9f));
            }
        if (look.Extra.HasFlag(Extra.Studs))
            foreach (var (sx, sy) in new[] { (46f, 222f), (58f, 208f), (74f, 200f), (210f, 222f), (198f, 208f), (182f, 200f) })
                Part(c, (x, y) => Circle(x, y, sx, sy, 3.5f), Color.FromHex("d8dce6"), 1.5f, 0f);
        if (look.Extra.HasFlag(Extra.Chain))
        {
            Part(c, (x, y) => Both(MathF.Abs(Circle(x, y, 128, 178, 50)) - 2.2f, 206 - y), Color.FromHex("ffcd32"), 1.5f, 0f);
            Part(c, (x, y) => Polygon(x, y, [(128, 224), (138, 236), (128, 248), (118, 236)]), Color.FromHex("ffcd32"), 2f, 0f, 3f);
        }
    }

    private static void Face(Canvas c, Look look, Color skin, Random random)
    {
        // Where the eyes look and the shape of the nose differ from one face to the next.
        var glance = (random.Next(3) - 1) * 2.2f;
        var nose = random.Next(3);
        var lidded = look.Mouth is Mouth.Cool or Mouth.Smirk;
        var line = Darken(skin, 0.7f);
        // Cheeks, then eyes with their glints and brows.
        Flat(c, (x, y) => Union(Ellipse(x, y, 100, 132, 10, 6), Ellipse(x, y, 156, 132, 10, 6)), Color.FromHex("ff6f8a").WithAlpha(0.28f));
        if (!look.Extra.HasFlag(Extra.Shades))
            foreach (var ex in new[] { 110f, 146f })
            {
                var cx = ex;
                Part(c, (x, y) => Ellipse(x, y, cx, 114, 8.5f, 9.5f), Color.White, 2.5f, 0f);
                Flat(c, (x, y) => Both(Circle(x, y, cx + glance, 116, 5.5f), Ellipse(x, y, cx, 114, 8.5f, 9.5f)), Color.FromHex("2a1e3a"));
                Flat(c, (x, y) => Circle(x, y, cx + glance - 2f, 113, 2f), Color.White);
                if (lidded)
                {
                    Flat(c, (x, y) => Both(Ellipse(x, y, cx, 114, 9.5f, 10.5f), y - 112), skin);
                    Flat(c, (x, y) => Capsule(x, y, cx - 9, 112, cx + 9, 112, 2f), BandInk.Line);
                }
                if (look.Extra.HasFlag(Extra.Lashes))
                {
                    var side = cx < 128 ? -1f : 1f;
                    Flat(c, (x, y) => Capsule(x, y, cx + side * 7, 108, cx + side * 12, 103, 1.8f), BandInk.Line);
                }
            }
        var tilt = look.Mouth == Mouth.Cool || look.Mouth == Mouth.Smirk ? 3f : -2f;
        Flat(c, (x, y) => Union(Capsule(x, y, 100, 98 + tilt, 120, 96, 2.6f), Capsule(x, y, 136, 96, 156, 98 + tilt, 2.6f)), look.Hair == Hair.Bald ? line : Darken(Color.FromHex(look.HairColor), 0.35f));
        switch (nose)
        {
            case 0: Flat(c, (x, y) => Capsule(x, y, 129, 118, 125, 128, 2.4f), Darken(skin, 0.3f)); break;
            case 1: Flat(c, (x, y) => Ellipse(x, y, 128, 126, 5.5f, 4f), Darken(skin, 0.22f)); break;
            default: Flat(c, (x, y) => Triangle(x, y, 128, 114, 134, 129, 123, 129), Darken(skin, 0.18f)); break;
        }
        if (look.Extra.HasFlag(Extra.Freckles))
            foreach (var (fx, fy) in new[] { (98f, 126f), (104f, 130f), (96f, 133f), (152f, 126f), (158f, 130f), (160f, 124f) })
                Flat(c, (x, y) => Circle(x, y, fx, fy, 1.5f), Darken(skin, 0.35f));

        const float my = 142;
        switch (look.Mouth)
        {
            case Mouth.Grin:
                Part(c, (x, y) => Both(Circle(x, y, 128, my - 4, 14), my - 3 - y), Color.FromHex("5a1a2a"), 2.5f, 0f);
                Flat(c, (x, y) => Both(Both(Circle(x, y, 128, my - 4, 12), my - 2 - y), y - my - 2), Color.White);
                break;
            case Mouth.Sing:
                Part(c, (x, y) => Ellipse(x, y, 128, my + 2, 9, 11), Color.FromHex("5a1a2a"), 2.5f, 0f);
                Flat(c, (x, y) => Both(Ellipse(x, y, 128, my + 2, 9, 11), my + 6 - y), Color.FromHex("e86a7a"));
                break;
            case Mouth.Smirk:
                Flat(c, (x, y) => Capsule(x, y, 118, my, 138, my - 4, 2.2f), line);
                break;
            case Mouth.Cool:
                Flat(c, (x, y) => Capsule(x, y, 119, my, 137, my, 2.2f), line);
                break;
            default:
                Flat(c, (x, y) => Both(MathF.Abs(Circle(x, y, 128, my - 12, 14)) - 2.2f, my - 6 - y), line);
                break;
        }
    }

    private static void Beard(Canvas c, Color hair)
    {
        Part(c, (x, y) => Cut(Cut(Both(Head(x, y) - 3, 124 - y), Ellipse(x, y, 128, 104, 40, 40)), Ellipse(x, y, 128, 142, 13, 8)), hair, 3.5f, 8f);
    }

    private static float Cap(float x, float y) => Cut(Ellipse(x, y, 128, 100, 50, 58), Ellipse(x, y, 128, 128, 42, 46));

    private static void FrontHair(Canvas c, Hair style, Color hair, Color skin)
    {
        switch (style)
        {
            case Hair.Short:
                Part(c, (x, y) => Union(Cap(x, y), Union(Triangle(x, y, 96, 70, 124, 72, 104, 94), Triangle(x, y, 120, 70, 150, 72, 136, 92))), hair, 4f, 8f, 4f);
                break;
            case Hair.Spiky:
                Part(c, (x, y) =>
                {
                    var d = Cap(x, y);
                    for (var k = 0; k < 7; k++)
                    {
                        var a = MathF.PI * (1.08f + k * 0.14f);
                        float bx = 128 + MathF.Cos(a) * 44, by = 100 + MathF.Sin(a) * 50;
                        float tx = 128 + MathF.Cos(a) * 78, ty = 100 + MathF.Sin(a) * 82;
                        float nx = -MathF.Sin(a) * 14, ny = MathF.Cos(a) * 14;
                        d = Union(d, Triangle(x, y, bx + nx, by + ny, bx - nx, by - ny, tx, ty));
                    }
                    return d;
                }, hair, 4f, 8f, 4f);
                break;
            case Hair.Mohawk:
                Flat(c, (x, y) => Cut(Ellipse(x, y, 128, 100, 46, 55), Ellipse(x, y, 128, 126, 42, 46)), Darken(skin, 0.18f));
                Part(c, (x, y) =>
                {
                    var d = Both(Ellipse(x, y, 128, 72, 15, 40), y - 98);
                    for (var k = 0; k < 4; k++) d = Union(d, Triangle(x, y, 116, 50 + k * 12, 140, 50 + k * 12, 130 + k * 2, 14 + k * 10));
                    return d;
                }, hair, 4f, 6f, 3f);
                break;
            case Hair.Long:
                Part(c, (x, y) => Union(Cap(x, y), Polygon(x, y, [(90, 84), (128, 60), (170, 86), (150, 82), (128, 74), (110, 90)])), hair, 4f, 8f, 4f);
                break;
            case Hair.Bob:
                Part(c, (x, y) => Union(Cap(x, y), Both(Ellipse(x, y, 128, 96, 49, 52), y - 92)), hair, 4f, 8f, 4f);
                break;
            case Hair.Afro:
                Part(c, (x, y) => Cut(Ellipse(x, y, 128, 96, 50, 54), Ellipse(x, y, 128, 124, 42, 44)), hair, 3f, 6f, 3f);
                break;
            case Hair.Ponytail:
                Part(c, (x, y) => Union(Cap(x, y), Triangle(x, y, 88, 96, 130, 62, 120, 84)), hair, 4f, 8f, 4f);
                Part(c, (x, y) => RoundedBox(x, y, 164, 70, 178, 92, 5), Color.FromHex("ff3cff"), 2f, 0f);
                break;
            case Hair.Curly:
                Part(c, (x, y) =>
                {
                    var d = Cut(Ellipse(x, y, 128, 100, 48, 56), Ellipse(x, y, 128, 126, 42, 44));
                    for (var k = 0; k < 11; k++)
                    {
                        var a = MathF.PI * (0.92f + k * 0.116f);
                        d = Union(d, Circle(x, y, 128 + MathF.Cos(a) * 48, 102 + MathF.Sin(a) * 54, 15));
                    }
                    return d;
                }, hair, 4f, 8f, 4f);
                break;
            case Hair.Buns:
                Part(c, (x, y) => Union(Circle(x, y, 90, 60, 20), Circle(x, y, 166, 60, 20)), hair, 4f, 6f, 4f);
                Part(c, Cap, hair, 4f, 8f, 4f);
                break;
            case Hair.Swept:
                Part(c, (x, y) => Union(Cap(x, y), Polygon(x, y, [(80, 104), (84, 66), (128, 44), (176, 66), (180, 104), (168, 84), (120, 90), (96, 108)])), hair, 4f, 8f, 5f);
                break;
            case Hair.Buzz:
                Part(c, (x, y) => Cut(Ellipse(x, y, 128, 104, 46, 55), Ellipse(x, y, 128, 122, 44, 48)), hair, 2.5f, 4f);
                break;
            default:
                // Bald: only the shine of the scalp.
                Flat(c, (x, y) => Ellipse(x, y, 110, 72, 12, 6), Gleam);
                break;
        }
    }

    private static void Headwear(Canvas c, Look look, Color prop, Color cloth)
    {
        if (look.Extra.HasFlag(Extra.Headband))
            Part(c, (x, y) => Both(Ellipse(x, y, HeadX, HeadY, HeadRx + 3, HeadRy + 3), Both(76 - y, y - 88)), look.Prop.Length > 0 ? prop : Color.FromHex("e23a52"), 3.5f, 3f);
        if (look.Extra.HasFlag(Extra.Beanie))
        {
            var wool = Lighten(cloth, 0.1f);
            Part(c, (x, y) => Circle(x, y, 128, 30, 12), Color.FromHex("f2f0e6"), 3.5f, 4f);
            Part(c, (x, y) => Both(Ellipse(x, y, 128, 86, 52, 50), y - 84), wool, 4f, 10f, 5f);
            Part(c, (x, y) => RoundedBox(x, y, 74, 74, 182, 96, 10), Darken(wool, 0.2f), 4f, 4f);
        }
        if (look.Extra.HasFlag(Extra.Cap))
        {
            Part(c, (x, y) => Both(Ellipse(x, y, 128, 86, 50, 40), y - 86), Color.FromHex("2f7df6"), 4f, 10f, 5f);
            Part(c, (x, y) => Ellipse(x, y, 150, 86, 50, 9), Darken(Color.FromHex("2f7df6"), 0.3f), 4f, 0f);
        }
        if (look.Extra.HasFlag(Extra.Fedora))
        {
            Part(c, (x, y) => Ellipse(x, y, 128, 78, 88, 13), Color.FromHex("2a2633"), 4f, 4f);
            Part(c, (x, y) => RoundedBox(x, y, 90, 30, 166, 80, 16), Color.FromHex("2a2633"), 4f, 8f, 4f);
            Part(c, (x, y) => RoundedBox(x, y, 90, 62, 166, 76, 2), prop, 2f, 0f);
        }
        if (look.Extra.HasFlag(Extra.Headphones))
        {
            var shell = Color.FromHex("2a2633");
            Part(c, (x, y) => Both(MathF.Abs(Ellipse(x, y, 128, 104, 58, 64)) - 5, y - 104), shell, 3f, 0f);
            Part(c, (x, y) => Union(RoundedBox(x, y, 66, 94, 92, 142, 10), RoundedBox(x, y, 164, 94, 190, 142, 10)), shell, 3.5f, 5f, 3f);
            Part(c, (x, y) => Union(RoundedBox(x, y, 60, 104, 70, 132, 4), RoundedBox(x, y, 186, 104, 196, 132, 4)), Color.FromHex("00e0e0"), 2f, 0f);
        }
    }

    private static void Glasses(Canvas c, bool shades, Color frame)
    {
        Sdf lenses = (x, y) => Union(RoundedBox(x, y, 92, 102, 124, 126, 8), RoundedBox(x, y, 132, 102, 164, 126, 8));
        if (shades)
        {
            Part(c, lenses, frame, 3.5f, 0f);
            Flat(c, (x, y) => Union(Capsule(x, y, 98, 118, 108, 106, 2.2f), Capsule(x, y, 138, 118, 148, 106, 2.2f)), Gleam);
        }
        else
        {
            Flat(c, lenses, new Color(0.8f, 0.9f, 1f, 0.25f));
            c.Paint((x, y) => Coverage(MathF.Abs(lenses(x, y)) - 1.8f), frame);
        }
        Flat(c, (x, y) => Union(Capsule(x, y, 124, 110, 132, 110, 2f), Union(Capsule(x, y, 92, 108, 84, 110, 2f), Capsule(x, y, 164, 108, 172, 110, 2f))), frame);
    }

    private static void Sticks(Canvas c, int lavish)
    {
        var wood = lavish >= 6 ? Color.FromHex("ffcd32") : Color.FromHex("e2b978");
        Part(c, (x, y) => Capsule(x, y, 46, 40, 206, 210, 6.5f), wood, 3.5f, 4f);
        Part(c, (x, y) => Capsule(x, y, 210, 40, 50, 210, 6.5f), wood, 3.5f, 4f);
        Part(c, (x, y) => Union(Ellipse(x, y, 44, 38, 9, 9), Ellipse(x, y, 212, 38, 9, 9)), Lighten(wood, 0.3f), 3f, 0f);
    }

    // The neck and headstock of a guitar held upright beside the player; a bass sits on the other side, longer, with four tuners.
    private static void GuitarNeck(Canvas c, Color body, int lavish, bool bass)
    {
        var s = bass ? -1f : 1f;
        float X(float v) => bass ? 256 - v : v;
        float bx = X(214), by = 254, tx = X(224), ty = bass ? 58 : 74;
        var hardware = lavish >= 5 ? Color.FromHex("ffcd32") : Color.FromHex("d8dce6");
        Part(c, (x, y) => Circle(x, y, bx + s * 6, 268, 50), body, 4f, 12f, 8f);
        Part(c, (x, y) => Circle(x, y, bx - s * 14, 250, 18), Lighten(body, 0.6f), 3f, 0f);
        // Headstock: a blade with tuning pegs, six to a guitar (three a side) and four to a bass (in a row).
        float hx = tx + s * 4, hy = ty - 34;
        Part(c, (x, y) => Capsule(x, y, tx, ty, hx, hy, 11f), Darken(body, 0.15f), 4f, 4f);
        var pegs = bass ? 4 : 6;
        for (var p = 0; p < pegs; p++)
        {
            var t = bass ? (p + 0.5f) / 4f : (p % 3 + 0.5f) / 3f;
            var side = bass ? -s : p < 3 ? -1f : 1f;
            float px = tx + (hx - tx) * t + side * 16, py = ty + (hy - ty) * t;
            Part(c, (x, y) => Circle(x, y, px, py, 4.5f), hardware, 2f, 0f);
        }
        Part(c, (x, y) => Capsule(x, y, bx - s * 8, by - 20, tx, ty, bass ? 8f : 9f), Color.FromHex("5a3420"), 3.5f, 3f);
        var frets = bass ? 9 : 8;
        for (var f = 1; f <= frets; f++)
        {
            var t = f / (frets + 1f);
            float fx = tx + (bx - s * 8 - tx) * t, fy = ty + (by - 20 - ty) * t;
            Flat(c, (x, y) => Capsule(x, y, fx - 8, fy + s * 0.5f, fx + 8, fy - s * 0.5f, 1.1f), Color.FromHex("d8dce6").WithAlpha(0.8f));
            if (lavish >= 4 && f % 2 == 1) Flat(c, (x, y) => Circle(x, y, fx, fy + 5, 1.8f), Color.FromHex("f2f0e6"));
        }
        Flat(c, (x, y) => Capsule(x, y, tx - 2, ty - 2, bx - s * 10, by - 22, 0.8f), new Color(1, 1, 1, 0.25f));
    }

    private static void Microphone(Canvas c, Color skin, int lavish)
    {
        var metal = lavish >= 5 ? Color.FromHex("ffcd32") : Color.FromHex("c9ccd6");
        Part(c, (x, y) => Capsule(x, y, 70, 262, 82, 196, 8f), Color.FromHex("2a2633"), 3.5f, 4f);
        Part(c, (x, y) => Circle(x, y, 86, 180, 18), metal, 4f, 7f, 4f);
        for (var k = -2; k <= 2; k++)
        {
            var o = k * 6f;
            Flat(c, (x, y) => Both(Capsule(x, y, 86 + o, 164, 86 + o, 196, 0.9f), Circle(x, y, 86, 180, 16)), Darken(metal, 0.35f));
            Flat(c, (x, y) => Both(Capsule(x, y, 70, 180 + o, 102, 180 + o, 0.9f), Circle(x, y, 86, 180, 16)), Darken(metal, 0.35f));
        }
        Part(c, (x, y) => Ellipse(x, y, 76, 226, 17, 21), skin, 4f, 6f);
        for (var k = 0; k < 3; k++)
        {
            var fy = 214 + k * 10f;
            Flat(c, (x, y) => Capsule(x, y, 80, fy, 92, fy + 2, 1.2f), Darken(skin, 0.4f));
        }
    }

    private static void Phone(Canvas c, Color skin)
    {
        Part(c, (x, y) => RoundedBox(x, y, 166, 92, 188, 146, 5), Color.FromHex("2a2633"), 3.5f, 0f);
        Flat(c, (x, y) => RoundedBox(x, y, 169, 96, 185, 140, 3), Color.FromHex("40e5fd"));
        Part(c, (x, y) => Ellipse(x, y, 186, 150, 15, 17), skin, 4f, 5f);
    }

    // An empty slot: a featureless figure in light greys, so the card's tint colours it.
    private static void Silhouette(Canvas c, Role role)
    {
        var body = Color.FromHex("e8e6f0");
        var detail = Color.FromHex("b8b4cc");
        Flat(c, Shoulders, body);
        Flat(c, (x, y) => RoundedBox(x, y, 108, 140, 148, 206, 14), body);
        Flat(c, Head, body);
        if (role == Role.Producer)
        {
            Flat(c, (x, y) => Both(MathF.Abs(Ellipse(x, y, 128, 104, 58, 64)) - 5, y - 104), detail);
            Flat(c, (x, y) => Union(RoundedBox(x, y, 66, 94, 92, 142, 10), RoundedBox(x, y, 164, 94, 190, 142, 10)), detail);
        }
        else if (role == Role.Manager)
        {
            Flat(c, (x, y) => Triangle(x, y, 102, 192, 154, 192, 128, 262), detail);
            Flat(c, (x, y) => Polygon(x, y, [(120, 196), (136, 196), (132, 206), (140, 250), (128, 262), (116, 250), (124, 206)]), body);
        }
        Trim(c);
    }
}
