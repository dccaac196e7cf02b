/*
 * Runs the built game as a separate process on its UI fixture scene and compares the screenshot it
 * writes with the colours the fixture declares. Render produces the image, then At, Near and Any
 * read it in 720 by 1280 reference coordinates, so one list of points serves both window sizes.
 */
using System.Diagnostics;
using Riffmarch.Dev;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Game.Tests;

[Trait("Category", "Window")]
[Collection("Window")]
public class UiFixtureWindowTests
{
    private static RgbaImage Render(int w, int h, TempFolder temp)
    {
        var png = Path.Combine(temp.Path, $"ui-{w}x{h}.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Riffmarch.Desktop.dll");
        GameProcess.KeepOffline(temp.Path);
        var psi = new ProcessStartInfo("dotnet", ["exec", dll, "--data-dir", temp.Path, "--scene", UiFixture.SceneName, "--size", $"{w}x{h}", "--frames", "20", "--screenshot", png])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The file is the evidence of a good run: a game that ends early fails here with a clear
        // message instead of inside the image loader.
        Assert.True(File.Exists(png), "the game wrote no screenshot");
        return ImageLoader.Read(png);
    }

    private static Color At(RgbaImage img, float refX, float refY)
    {
        // The scale is 0.75 at 540x960 and 1.5 at 1080x1920, so x 196 lands on pixel 147 or 294.
        // Both sizes keep the 9:16 shape of the reference, so no letterbox offset is needed.
        var s = MathF.Min(img.Width / 720f, img.Height / 1280f);
        var (r, g, b, a) = img[(int)(refX * s), (int)(refY * s)];
        return Color.FromBytes(r, g, b, a);
    }

    private static void Near(Color expected, Color actual, string what)
    {
        // The worst channel decides and alpha is ignored; 0.06 allows a difference of about 15
        // steps in 255.
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.06f, $"{what}: expected {expected}, got {actual}");
    }

    private static bool Any(RgbaImage img, Rect refRect, Func<Color, bool> test)
    {
        var s = MathF.Min(img.Width / 720f, img.Height / 1280f);
        for (var y = (int)(refRect.Y * s); y < (int)(refRect.YMax * s); y++)
            for (var x = (int)(refRect.X * s); x < (int)(refRect.XMax * s); x++)
            {
                var (r, g, b, a) = img[x, y];
                if (test(Color.FromBytes(r, g, b, a))) return true;
            }
        return false;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void FixturePixelsMatchAtKnownReferencePoints(int w, int h)
    {
        using var temp = new TempFolder();
        var img = Render(w, h, temp);
        var bg = UiFixture.Background;
        Near(UiFixture.Tint, At(img, 100, 200), "tinted sprite");
        // This point and the next share an x and lie 24 units apart: a corner stretched along with
        // the panel would cover both.
        Near(UiFixture.SliceCorner, At(img, 196, 146), "nine-slice corner");
        Near(UiFixture.SliceEdge, At(img, 196, 170), "nine-slice edge below the unstretched corner");
        Near(UiFixture.SliceCenter, At(img, 340, 200), "stretched nine-slice centre");
        Near(UiFixture.RadialColor, At(img, 645, 175), "radial fill's filled quadrant");
        Near(bg, At(img, 575, 175), "radial fill's empty top-left quadrant");
        Near(bg, At(img, 645, 245), "radial fill's empty bottom-right quadrant");
        Near(UiFixture.ClipChild, At(img, 300, 370), "clipped child inside its panel");
        Near(bg, At(img, 400, 370), "clipped child outside its panel");
        // The bar starts at 40 and is 640 wide, so 60 % ends at x 424; the samples at 392 and 456
        // sit on either side of it.
        Near(UiFixture.BarFill, At(img, 40 + 0.55f * 640, 490), "progress bar below 60 %");
        Near(UiFixture.BarBack, At(img, 40 + 0.65f * 640, 490), "progress bar above 60 %");
        // Glyph and model pixels have no fixed place, so these checks search a rectangle for one
        // matching pixel instead of sampling a point.
        Assert.True(Any(img, UiFixture.BracketLabel, c => c.R > 0.75f && c.G < 0.25f && c.B < 0.25f), "no red text in the bracket label");
        Assert.True(Any(img, UiFixture.BracketLabel, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f), "no light text in the bracket label");
        Assert.True(Any(img, UiFixture.ModelViewRect, c => c.R > 0.35f && c.G < 0.2f && c.B < 0.2f), "no lit model pixels in the model view");
        Assert.False(Any(img, new Rect(345, 560, 30, 300), c => c.R > 0.35f && c.G < 0.2f && c.B < 0.2f), "model pixels outside the model view");
    }
}
