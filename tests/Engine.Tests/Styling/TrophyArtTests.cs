/*
 * Holds the shipped trophy pictures against a fresh drawing from the generator. It compares the
 * sorted file names and the text of sprites.json first, then the images named in the trophy data,
 * and last the pixels, file by file. Names are sorted because a directory listing has no
 * guaranteed order.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class TrophyArtTests
{
    [Fact]
    public void TheShippedTrophyArtIsWhatTheGeneratorDrawsFromItsSeedWithAPictureForEveryTrophy()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "trophies"));
        var freshFolder = GeneratedArt.File("trophies");
        var shipped = Directory.GetFiles(shippedFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(shipped, Directory.GetFiles(freshFolder, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray());
        Assert.Equal(File.ReadAllText(Path.Combine(shippedFolder, "sprites.json")), File.ReadAllText(Path.Combine(freshFolder, "sprites.json")));
        using var trophies = System.Text.Json.JsonDocument.Parse(File.ReadAllText(AppPaths.Asset("data/trophies.json")));
        var pictures = trophies.RootElement.GetProperty("trophies").EnumerateArray().Select(t => t.GetProperty("image").GetString() + ".png").ToList();
        // The first argument is the allowed set, so an image named in the data but not shipped
        // fails, while a shipped picture that no trophy uses passes.
        Assert.Subset(shipped.ToHashSet(), pictures.ToHashSet());
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        foreach (var file in shipped)
        {
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Zip stops at the shorter sequence, so the sizes are compared first. A channel of 100
            // passes against 102 and fails against 103.
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"trophies/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
