/*
 * Runs the desktop game in a process of its own and checks, by colour, that the opened level-up
 * screen is really drawn. Render starts the economy scene on manual clocks, waits for the process
 * to end and loads the screenshot it wrote. Around then looks for an expected colour near a point
 * given in 720 × 1280 reference units, so the checks don't depend on the size of the image.
 */
using System.Diagnostics;
using Riffmarch.Dev;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Game.Tests.Wallets;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, so the window tests take turns.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LevelUpWindowTests
{
    /// <summary>The economy scene on the manual clock: at frame 740 its level-up screen shows the open case and its bands.</summary>
    private static RgbaImage Render(TempFolder temp)
    {
        var png = Path.Combine(temp.Path, "dev-eco-740.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Riffmarch.Desktop.dll");
        GameProcess.KeepOffline(temp.Path);
        var psi = new ProcessStartInfo("dotnet",
            ["exec", dll, "--data-dir", temp.Path, "--scene", DevEconomy.SceneName, "--frame-clock", "manual", "--audio", "manual", "--frames", "740", "--screenshot", png])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The screenshot is the sign of success: the exit code isn't looked at, and a run that
        // ends without the file fails here.
        Assert.True(File.Exists(png), "the game wrote no screenshot");
        return ImageLoader.Read(png);
    }

    // Any pixel of a reference-unit square (720 × 1280 from the top-left) around a point passing the test.
    private static bool Around(RgbaImage img, float refX, float refY, Func<Color, bool> test)
    {
        // The smaller ratio keeps the scale equal on both axes. At 720 × 1280 it is 1, and a point
        // at x = 162 is searched from 154 to 170; at half that size, from 77 to 85.
        var s = MathF.Min(img.Width / 720f, img.Height / 1280f);
        for (var y = (int)((refY - 8) * s); y <= (int)((refY + 8) * s); y++)
            for (var x = (int)((refX - 8) * s); x <= (int)((refX + 8) * s); x++)
            {
                var (r, g, b, a) = img[x, y];
                if (test(Color.FromBytes(r, g, b, a))) return true;
            }
        return false;
    }

    [Fact]
    public void TheOpenedCaseShowsItsThreeBandsAndTheCollectButtonOverTheDimmedMenu()
    {
        using var temp = new TempFolder();
        var img = Render(temp);
        static bool Golden(Color c) => c.R > 0.8f && c.G > 0.5f && c.B < 0.35f;
        (string What, float X, float Y, Func<Color, bool> Test)[] checks =
        [
            ("the money band's coin", 162, 290, Golden),
            ("the gold band's gem", 162, 390, c => c.R > 0.6f && c.G < 0.45f && c.B > 0.6f),
            ("the skill band's star", 162, 490, Golden),
            ("the money band's figure", 270, 290, Golden),
            ("the open case", 320, 870, c => c.B > 0.45f && c.R > c.G && c.B > c.R),
            ("the collect button", 300, 1152, c => c.B > 0.6f && c.R < 0.4f),
        ];
        foreach (var (what, x, y, test) in checks) Assert.True(Around(img, x, y, test), $"{what} is not drawn at ({x}, {y})");
        // The menu behind is dimmed almost to black: its battle card's light title is gone.
        Assert.False(Around(img, 200, 225, c => c.R > 0.5f && c.G > 0.5f && c.B > 0.5f), "the menu shows through the backdrop");
    }
}
