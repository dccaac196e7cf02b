/*
 * Compares the shipped battle pictures with the art tool's fresh output by name, size and pixels.
 * It also pins names and a count, since two folders that lack the same picture would still agree.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class BattleArtTests
{
    [Fact]
    public void TheShippedBattleArtIsWhatTheGeneratorDrawsFromItsSeed()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "battle"));
        var freshFolder = GeneratedArt.File("battle");
        var shipped = Directory.GetFiles(shippedFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(shipped, Directory.GetFiles(freshFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray());
        string[] expected = [.. Enumerable.Range(0, 10).Select(s => $"Battle-Stage-{s}.png"), .. Enumerable.Range(1, 6).Select(b => $"Badge-{b}.png")];
        // The first argument is the superset: the 16 expected names (stages 0 to 9, badges 1 to 6)
        // must be present, and other files are allowed.
        Assert.Subset(shipped.ToHashSet(), expected.ToHashSet());
        Assert.Equal(10, shipped.Count(f => f.StartsWith("Silhueta", StringComparison.Ordinal)));
        foreach (var file in shipped)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"battle/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
