/*
 * Draws a white triangle and a clipped green fill in a real window, saves a screenshot and reads
 * its pixels back. Grey pixels along the slanted edges must appear only with antialiasing on, and
 * the green must stay inside the clip in both cases. The Wedge pass supplies the picture; the
 * setting is put into the global Settings.Current before the host runs, and Dispose puts the old
 * settings back.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class EdgeSmoothingWindowTests : IDisposable
{
    // The smallest window the game allows.
    private const int Width = 240, Height = 320;
    /// <summary>
    /// Lies on plain black: at x 130 the triangle's lower edge is at about y 98, well above the
    /// clip's top at 150. It also starts right of the columns scanned for grey.
    /// </summary>
    private static readonly Rect Clip = new(130, 150, 50, 30);
    private readonly Settings _settings = Settings.Current;

    public void Dispose() => Settings.Current = _settings;

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void SlantedEdgesAreBlendedOnlyWithAntialiasingOnAndTheClipStaysInPlace(string setting, bool blended)
    {
        Settings.Current = Settings.FromJson($$"""{ "values": { "{{RaylibHost.AntialiasingSetting}}": "{{setting}}" } }""", null);
        using var temp = new TempFolder();
        var png = temp.File("edge.png");
        var options = new EngineOptions { ManualFrameClock = true, ManualAudio = true, Screenshot = png, Frames = 3, Width = Width, Height = Height };
        int code = RaylibHost.Run(options, "Riffmarch edge smoothing window test", runtime =>
        {
            runtime.Scenes.Register("Edge", _ => { });
            runtime.AddDrawPass(new Wedge());
        });
        Assert.Equal(0, code);

        var image = ImageLoader.Read(png);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Each row from 40 to 160 crosses the wedge's two slanted edges.
        int rowsBlended = 0, pixelsBlended = 0;
        for (int y = 40; y < 160; y++)
        {
            var n = 0;
            // The left edge moves from x 25 at row 40 to x 55 at row 160, so each scanned row
            // contains it. The right edge comes below x 120 only after row 110.
            for (int x = 0; x < 120; x++)
                if (image[x, y].R is > 24 and < 232) n++;
            pixelsBlended += n;
            if (n > 0) rowsBlended++;
        }
        if (blended) Assert.True(rowsBlended > 40, $"only {rowsBlended} of 120 rows have a blended edge pixel");
        else Assert.Equal(0, pixelsBlended);

        // The clipped fill covers its rectangle and nothing beside it, at any drawing scale.
        Assert.Equal(255, image[(int)Clip.X + 2, (int)Clip.Y + 2].G);
        Assert.Equal(255, image[(int)(Clip.X + Clip.Width) - 2, (int)(Clip.Y + Clip.Height) - 2].G);
        // Samples just outside the four sides: (128, 155), (181, 155), (135, 148) and (135, 181).
        foreach (var (x, y) in new[] { ((int)Clip.X - 2, (int)Clip.Y + 5), ((int)(Clip.X + Clip.Width) + 1, (int)Clip.Y + 5), ((int)Clip.X + 5, (int)Clip.Y - 2), ((int)Clip.X + 5, (int)(Clip.Y + Clip.Height) + 1) })
            Assert.Equal(0, image[x, y].G);
    }

    private sealed class Wedge : IDrawPass
    {
        public int Order => 0;

        public void Draw(EngineRuntime runtime, IRenderer renderer)
        {
            renderer.DrawRect(new Rect(0, 0, Width, Height), Color.Black);
            renderer.DrawTriangle(new(20, 20), new(60, 180), new(180, 40), Color.White);
            renderer.PushScissor(Clip);
            // The fill asks for the whole window, so only the scissor can keep it inside the clip.
            renderer.DrawRect(new Rect(0, 0, Width, Height), Color.Green);
            renderer.PopScissor();
        }
    }
}
