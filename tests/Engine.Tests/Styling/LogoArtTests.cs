/*
 * Checks the shipped logo atlas and its region JSON against the art tool's fresh output, then the
 * sheet's own layout: 36 named regions, a 6 × 6 grid of 256 pixel cells, and an emblem on a clear
 * ground in each cell.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class LogoArtTests
{
    private static readonly string[] Files = ["atlasLogos.json", "atlasLogos.png"];

    [Fact]
    public void TheShippedLogoSheetIsWhatTheGeneratorDrawsAndHoldsThirtySixLogosWithAlphaInItsBudget()
    {
        var shippedFolder = AppPaths.Asset(Path.Combine("textures", "logos"));
        var freshFolder = GeneratedArt.File("logos");
        Assert.Equal(Files, Directory.GetFiles(shippedFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // The limit of 2 MB applies to the JSON and the picture together.
        Assert.True(Files.Sum(f => new FileInfo(Path.Combine(shippedFolder, f)).Length) <= 2 * 1024 * 1024);
        var json = File.ReadAllText(Path.Combine(shippedFolder, "atlasLogos.json"));
        Assert.Equal(File.ReadAllText(Path.Combine(freshFolder, "atlasLogos.json")), json);
        using var regions = JsonDocument.Parse(json);
        // Compares in document order, so the regions must also be written as Logo1 to Logo36 in
        // sequence.
        Assert.Equal(Enumerable.Range(1, 36).Select(i => "Logo" + i), regions.RootElement.EnumerateObject().Select(p => p.Name));
        // Skipping two numbers must leave exactly 256 and 256, so a region holds four numbers and
        // ends with its size.
        Assert.All(regions.RootElement.EnumerateObject(), p => Assert.Equal([256, 256], p.Value.EnumerateArray().Skip(2).Select(v => v.GetInt32())));

        var a = ImageLoader.Read(Path.Combine(shippedFolder, "atlasLogos.png"));
        var b = ImageLoader.Read(Path.Combine(freshFolder, "atlasLogos.png"));
        Assert.Equal((1536, 1536), (a.Width, a.Height));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var worst = a.Rgba.Zip(b.Rgba, (p, q) => Math.Abs(p - q)).Max();
        Assert.True(worst <= 2, $"logos/atlasLogos.png differs from a fresh drawing by {worst}; run tools/ArtGen");
        // Every cell is an emblem on a clear ground: its corner is transparent, its centre opaque.
        for (var i = 0; i < 36; i++)
        {
            // Cells run row by row: i = 7 gives column 1 and row 1, so x = 256 and y = 256.
            int x = i % 6 * 256, y = i / 6 * 256;
            Assert.Equal(0, a[x + 2, y + 2].A);
            Assert.Equal(255, a[x + 128, y + 128].A);
        }
    }
}
