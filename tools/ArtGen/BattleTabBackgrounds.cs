using Riffmarch.Engine.Rendering;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The battle page's backdrop per stage, "Stage_0_BG" to "Stage_9_BG": the stage's own venue at the page's shape,
/// washed dark from the top so the buttons and figures over it stay legible.
/// </summary>
internal static class BattleTabBackgrounds
{
    public const int Width = 324, Height = 440, Count = 10;

    public static IReadOnlyList<SpriteArt> All { get; } =
        [.. Enumerable.Range(0, Count).Select(n => new SpriteArt($"Stage_{n}_BG", Width, Height, null, (c, r) => Draw(c, r, n)))];

    private static void Draw(Canvas c, Random r, int n)
    {
        Backgrounds.All[n].Draw(c, r);
        float h = c.Height;
        // Darker behind the stage icon and the buttons; the crowd at the bottom keeps some light.
        c.Paint((_, y) => 0.5f - 0.2f * (y / h), new Color(0.04f, 0.03f, 0.08f, 1));
    }
}
