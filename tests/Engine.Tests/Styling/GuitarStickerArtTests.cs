/*
 * Checks the eight guitar stickers against the art tool's fresh output, by name, size and pixels,
 * and then checks the transparency of the shipped pictures at two corners and the middle.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class GuitarStickerArtTests
{
    [Fact]
    public void TheShippedStickersAreWhatTheGeneratorDrawsFromItsSeedAndEachIsACutOutShape()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "guitars", "stickers"));
        var freshFolder = GeneratedArt.File(Path.Combine("guitars", "stickers"));
        string[] expected = [.. Enumerable.Range(1, 8).Select(i => $"adesivo{i}.png").Order()];
        Assert.Equal(expected, Directory.GetFiles(shippedFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray());
        Assert.Equal(expected, Directory.GetFiles(freshFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray());
        foreach (var file in expected)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"stickers/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
            // A sticker sits on the guitar's body: its corners show the body through, its middle does not.
            Assert.Equal(0, a.Rgba[3]);
            // Pixels take four values with alpha last, so index 3 is the top left pixel's alpha
            // and the last index the bottom right's.
            Assert.Equal(0, a.Rgba[^1]);
            // Row times width plus column gives the pixel, times 4 its first value, plus 3 its
            // alpha. A 128 × 128 picture would give (64 × 128 + 64) × 4 + 3 = 33027.
            int middle = ((a.Height / 2) * a.Width + a.Width / 2) * 4 + 3;
            Assert.Equal(255, a.Rgba[middle]);
        }
    }
}
