/*
 * Compares the shipped match pictures and their sprites.json with the art tool's fresh output. The
 * JSON must be identical, while a picture's channel values may be off by up to 2.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class MatchArtTests
{
    [Fact]
    public void TheShippedMatchArtIsWhatTheGeneratorDrawsFromItsSeed()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "match"));
        var freshFolder = GeneratedArt.File("match");
        Assert.Equal(File.ReadAllText(Path.Combine(shippedFolder, "sprites.json")), File.ReadAllText(Path.Combine(freshFolder, "sprites.json")));
        var shipped = Directory.GetFiles(shippedFolder, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(shipped, Directory.GetFiles(freshFolder, "*.png").Select(Path.GetFileName).Order().ToArray());
        // Matching lists alone would also pass if both folders lacked this picture, or were empty.
        Assert.Contains("pedal6.png", shipped);
        foreach (var file in shipped)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file!));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file!));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Zip ignores any surplus in the longer sequence, so it relies on the equal sizes
            // asserted above.
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"match/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
