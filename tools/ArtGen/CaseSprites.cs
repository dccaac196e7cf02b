/*
 * Lists the reward box, glow, record and seal sprites, pairing a name and size with the code that
 * paints it. The two boxes go to UiSprites.DrawCase with the colours held here; the rest are built
 * in this class from layered Paint calls, back to front. The drawing methods use fixed pixel
 * positions that suit the sizes in All, so a size changed there needs its method changed too. The
 * random source is ignored throughout.
 */
using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>The reward boxes' and achievements' art, in the "cases" folder beside the UI folder.</summary>
internal static class CaseSprites
{
    public const string FreeCase = "BATTLE-CASE-FREE", FreeCaseOpen = "BATTLE-CASE-FREE-ABERTO", Glow = "BRILHO-CASE";
    public const string Disc = "ACHIEVEMENT-DISCO", DiscDone = "ACHIEVEMENT-COMPLETO", Done = "ACHIEVEMENT-FEITO";

    private static readonly Color Teal = Color.FromHex("17a59a"), TealDark = Color.FromHex("07433f"), Trim = Color.FromHex("e9f6ff");

    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new(FreeCase, 192, 192, null, (c, _) => UiSprites.DrawCase(c, false, Teal, TealDark, Trim)),
        new(FreeCaseOpen, 192, 192, null, (c, _) => UiSprites.DrawCase(c, true, Teal, TealDark, Trim)),
        new(Glow, 256, 256, null, DrawGlow),
        new(Disc, 96, 96, null, (c, _) => DrawDisc(c, Color.FromHex("4a4f63"), Color.FromHex("262936"), false)),
        new(DiscDone, 96, 96, null, (c, _) => DrawDisc(c, Color.FromHex("ffd84a"), Color.FromHex("c07a00"), true)),
        new(Done, 128, 128, null, DrawDone),
    ];

    // Rays around a soft centre: it turns slowly behind a case.
    private static void DrawGlow(Canvas c, Random _)
    {
        const float cx = 128, cy = 128;
        c.Paint((x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            // The cosine peaks twelve times round the circle, every 30 degrees, and the sixth
            // power narrows the peaks: 5 degrees off a ray it is already down to about 0.42.
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(a * 6)), 6);
            // Reaches zero at 126, inside the 128 half-width, so the glow is not cut off at the
            // sides.
            var fall = Math.Clamp(1 - d / 126f, 0, 1);
            // The 0.35 keeps some light between the rays. Near the middle the two terms can add up
            // to about 1.6, hence the clamp.
            return Math.Clamp(fall * fall * (0.35f + 0.65f * ray) + Soft(Circle(x, y, cx, cy, 30), 40f) * 0.6f, 0, 1);
        }, new Color(1f, 0.95f, 0.7f, 1f));
    }

    // A record: grooves, a label and, when done, a star on the label.
    private static void DrawDisc(Canvas c, Color face, Color edge, bool done)
    {
        const float cx = 48, cy = 46, r = 40;
        c.Paint((x, y) => Soft(Circle(x, y - 3, cx, cy, r), 6f), new Color(0, 0, 0, 0.4f));
        // Distance over radius runs from 0 at the centre to 1 at the rim.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, r)), (x, y) => Lerp(face, edge, MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) / r));
        foreach (var g in new[] { 34f, 28f, 22f })
            c.Paint((x, y) => Coverage(MathF.Abs(Circle(x, y, cx, cy, g)) - 0.6f), new Color(0, 0, 0, 0.25f));
        // In this method done chooses the label's colour and nothing else.
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 13)), done ? Color.FromHex("ff5a36") : Color.FromHex("8c92a8"));
        c.Paint((x, y) => Coverage(Circle(x, y, cx, cy, 3)), new Color(0.1f, 0.1f, 0.12f, 1));
        c.Paint((x, y) => Coverage(Circle(x, y, cx - 14, cy - 16, 9)) * 0.3f, new Color(1, 1, 1, 1));
    }

    // A green seal with a tick.
    private static void DrawDone(Canvas c, Random _)
    {
        c.Paint((x, y) => Soft(Circle(x, y - 4, 64, 62, 52), 8f), new Color(0, 0, 0, 0.45f));
        c.Paint((x, y) => Coverage(Circle(x, y, 64, 60, 52)), (_, y) => Lerp(Color.FromHex("5ce08a"), Color.FromHex("1c8a48"), (y - 8) / 104f));
        c.Paint((x, y) => Coverage(MathF.Abs(Circle(x, y, 64, 60, 46)) - 1.5f), new Color(1, 1, 1, 0.6f));
        // The smaller of two distances is their union, so both strokes of the tick are painted in
        // one pass and do not overlap at the corner.
        c.Paint((x, y) => Coverage(Math.Min(Capsule(x, y, 38, 62, 56, 80, 8), Capsule(x, y, 56, 80, 90, 42, 8))), new Color(1, 1, 1, 1));
    }
}
