/*
 * Holds the two shipped band atlases to the art tool's fresh output and to a size budget. File
 * lists and region JSON must match exactly, while pixels may differ slightly.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class BandArtTests
{
    /// <summary>
    /// Kept in ordinal order, because the folder listings are sorted that way before the
    /// comparison. An extra file of whatever type fails the test.
    /// </summary>
    private static readonly string[] Files = ["atlasInstrumentos.json", "atlasInstrumentos.png", "atlasPersonagens.json", "atlasPersonagens.png"];

    [Fact]
    public void TheShippedBandSheetsAreWhatTheGeneratorDrawsFromItsSeedAndFitTheirBudget()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "band"));
        var freshFolder = GeneratedArt.File("band");
        Assert.Equal(Files, Directory.GetFiles(shippedFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        Assert.Equal(Files, Directory.GetFiles(freshFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // 40 portraits, the three empty-slot pictures and 32 instruments, 256 × 256 each, in at most 6 MB.
        Assert.True(Files.Sum(f => new FileInfo(Path.Combine(shippedFolder, f)).Length) <= 6 * 1024 * 1024);
        // At 256 pixels a cell, 2048 × 1536 gives 8 × 6 = 48 cells for the 43 pictures, and 2048 ×
        // 1024 gives 8 × 4 = 32 for the instruments.
        foreach (var (file, size) in new[] { ("atlasPersonagens", (2048, 1536)), ("atlasInstrumentos", (2048, 1024)) })
        {
            Assert.Equal(File.ReadAllText(Path.Combine(freshFolder, file + ".json")), File.ReadAllText(Path.Combine(shippedFolder, file + ".json")));
            var a = ImageLoader.Read(Path.Combine(shippedFolder, file + ".png"));
            var b = ImageLoader.Read(Path.Combine(freshFolder, file + ".png"));
            Assert.Equal(size, (a.Width, a.Height));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"band/{file}.png differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }
}
