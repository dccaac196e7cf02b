/*
 * Runs the real game as a separate process on the cloud scene, has it save a screenshot after 45
 * frames, and judges the sign-in banner by its pixels. The expected rectangle comes from
 * SignInBanner.PanelRect for the image's own size, so the checks follow the window's size.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Platform.GamesServices;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class CloudSceneWindowTests
{
    [Fact]
    public void TheCloudSceneSignsInAndTheBannerRunsAcrossTheTopOfTheWindow()
    {
        using var dir = new TempFolder();
        using var xdg = new TempFolder();
        var png = dir.File("cloud.png");
        // Both folders are temporary, which keeps the run away from the user's own saves and cloud
        // folder.
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--scene", CloudIOS.SceneName, "--frames", "45", "--screenshot", png],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg.Path });
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(xdg.Path, "riffmarch-cloud", "user-id.txt")), "the sign-in did not use the cloud folder under XDG_DATA_HOME");

        var image = ImageLoader.Read(png);
        var panel = SignInBanner.PanelRect(image.Width, image.Height);
        // Compares colour bytes with a tolerance per channel and ignores alpha.
        bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 6)
        {
            var e = c.ToBytes();
            return Math.Abs(p.R - e.R) <= tolerance && Math.Abs(p.G - e.G) <= tolerance && Math.Abs(p.B - e.B) <= tolerance;
        }

        var middleY = (int)(panel.Y + panel.Height / 2);
        Assert.True(Near(image[(int)panel.XMax - 40, middleY], StyleSheet.Palette.Panel), "no panel fill at the right of the banner");
        Assert.True(Near(image[(int)(panel.X + panel.Width / 2), (int)panel.Y], StyleSheet.Palette.PanelEdge), "no panel edge at the top of the banner");
        // Samples half way between the window's top and the panel, where the stage must still
        // show.
        Assert.True(Near(image[(int)(panel.X + panel.Width / 2), (int)panel.Y / 2], StyleSheet.Palette.Stage), "the banner does not start below the window's top");
        // One pixel inside the corner would be panel colour if the corner were square.
        Assert.True(Near(image[(int)panel.X + 1, (int)panel.Y + 1], StyleSheet.Palette.Stage), "the banner's corners are not rounded");

        // Pixel counts show that text and badge were drawn without fixing their exact place.
        int text = 0, badge = 0;
        for (var y = (int)panel.Y; y < (int)panel.YMax; y++)
            for (var x = (int)panel.X; x < (int)panel.XMax; x++)
            {
                if (Near(image[x, y], Color.White, 30)) text++;
                if (Near(image[x, y], StyleSheet.Palette.Primary, 10)) badge++;
            }
        Assert.True(text > 300, $"only {text} text pixels in the banner");
        Assert.True(badge > 300, $"only {badge} badge pixels in the banner");
    }
}
