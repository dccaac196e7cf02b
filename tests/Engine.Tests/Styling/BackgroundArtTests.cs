/*
 * Compares the shipped stage backgrounds with a fresh drawing by the art tool, first by file
 * names, then by size and pixels. GeneratedArt supplies the fresh folder and runs the tool once
 * for the tests that share it.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class BackgroundArtTests
{
    [Fact]
    public void TheShippedStageBackgroundsAreWhatTheGeneratorDrawsFromItsSeed()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "backgrounds"));
        var freshFolder = GeneratedArt.File("backgrounds");
        var shipped = Directory.GetFiles(shippedFolder, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(shipped, Directory.GetFiles(freshFolder, "*.png").Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(14, shipped.Length);
        foreach (var file in shipped)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file!));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file!));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(a.Height > a.Width, $"backgrounds/{file} is not portrait");
            // Takes the largest difference in a single channel value. Zip stops at the shorter
            // sequence, so the size check has to come before it.
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"backgrounds/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
