/*
 * Checks how SpriteRegistry loads a PNG together with the JSON of regions next to it. Each test
 * writes sheet.png, sheet.json or both into a temporary folder, loads the sheet by its path, then
 * looks at the registered sprites, the pixel bytes the texture holds in memory, or the errors
 * caught by LogCapture. The registry is static and outlives a test, so Dispose takes the names out
 * again before the folder goes.
 */
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;

namespace Engine.Tests.UI;

/// <summary>Sprite sheets: one texture cut into named regions by the JSON beside it. Registered names are forgotten again.</summary>
public sealed class SpriteSheetTests : IDisposable
{
    /// <summary>
    /// The order matters: the last three are the bad regions, which the first test picks out with
    /// Names[2..].
    /// </summary>
    private static readonly string[] Names = ["sheet-test-left", "sheet-test-right", "sheet-test-outside", "sheet-test-short", "sheet-test-empty"];
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // Runs after each test for the whole list, including names that the test never managed to
        // register.
        foreach (var name in Names) SpriteRegistry.Unregister(name);
        _temp.Dispose();
    }

    // 8 × 4: red on the left half, blue on the right.
    private string WriteSheet(string? regions, bool png = true)
    {
        // The path is returned even when png is false, so the caller can load a picture that does
        // not exist.
        var path = _temp.File("sheet.png");
        if (png)
        {
            var pixels = new byte[8 * 4 * 4];
            // i counts pixels and i % 8 is the column. Pixel 13 is row 1, column 5, so byte 54
            // (blue) and byte 55 (alpha) become 255.
            for (var i = 0; i < 32; i++)
            {
                pixels[i * 4 + (i % 8 < 4 ? 0 : 2)] = 255;
                pixels[i * 4 + 3] = 255;
            }
            Png.Write(path, 8, 4, pixels);
        }
        if (regions is not null) File.WriteAllText(_temp.File("sheet.json"), regions);
        return path;
    }

    [Fact]
    public void EachRegionBecomesASpriteOfTheOneTextureAndABadRegionIsLoggedAndSkipped()
    {
        using var logs = new LogCapture();
        // The last three regions are bad in different ways: one ends at x = 10 on a texture 8
        // wide, one has three numbers instead of four, and one has no width.
        var path = WriteSheet("""
            { "sheet-test-left": [0, 0, 4, 4], "sheet-test-right": [4, 0, 4, 4],
              "sheet-test-outside": [6, 0, 4, 4], "sheet-test-short": [0, 0, 4], "sheet-test-empty": [0, 0, 0, 4] }
            """);

        var texture = SpriteRegistry.LoadSheet(path, mipmaps: true);

        Assert.NotNull(texture);
        Assert.True(texture.Mipmaps);
        var (left, right) = (SpriteRegistry.Get("sheet-test-left")!, SpriteRegistry.Get("sheet-test-right")!);
        Assert.Same(texture, left.Texture);
        Assert.Same(texture, right.Texture);
        Assert.Equal((new Rect(0, 0, 4, 4), new Rect(4, 0, 4, 4)), (left.Source, right.Source));
        Assert.Equal(Color.Red.ToBytes(), texture.GetPixel(1, 1).ToBytes());
        Assert.Equal(Color.Blue.ToBytes(), texture.GetPixel(5, 1).ToBytes());
        Assert.All(Names[2..], n => Assert.False(SpriteRegistry.Contains(n)));
        // One error for each bad region, while the two good ones are still registered.
        Assert.Equal(3, logs.Errors.Count());
    }

    [Fact]
    public void ASheetHoldsNoPixelsUntilTheyAreFirstReadAndDecodesThemAgainOnceReleased()
    {
        var path = WriteSheet("""{ "sheet-test-left": [0, 0, 4, 4] }""");

        var texture = SpriteRegistry.LoadSheet(path)!;

        // The size is known before any pixel is decoded, so CpuBytes is still 0; the GetPixel call
        // below is what fills it.
        Assert.Equal((8, 4, 0), (texture.Width, texture.Height, texture.CpuBytes));
        Assert.Equal(Color.Blue.ToBytes(), texture.GetPixel(5, 1).ToBytes());
        Assert.Equal(8 * 4 * 4, texture.CpuBytes);
        // The backend's upload drops them; the texture is never spent, as a later window decodes it again.
        texture.UploadedVersion = texture.Version;
        texture.ReleaseCpuPixels();
        Assert.Equal(0, texture.CpuBytes);
        Assert.False(texture.IsSpent);
        Assert.Equal(Color.Red.ToBytes(), texture.GetPixel(1, 1).ToBytes());
    }

    [Fact]
    public void ASheetWhoseBodyIsDamagedAfterItsHeaderWasReadIsLoggedAndDrawsTransparent()
    {
        using var logs = new LogCapture();
        var path = WriteSheet("""{ "sheet-test-left": [0, 0, 4, 4] }""");
        var texture = SpriteRegistry.LoadSheet(path)!;
        var bytes = File.ReadAllBytes(path);
        // A PNG signature and header chunk take 33 bytes, so 40 bytes keep the size readable but
        // cut off the picture data. The sheet must be loaded before this, while the file is whole.
        File.WriteAllBytes(path, bytes[..40]);

        // Reading Pixels starts the decode. When that fails the array still has its full 128
        // bytes, all zero, so code that indexes it by width and height stays in range.
        Assert.Equal(8 * 4 * 4, texture.Pixels!.Length);
        Assert.All(texture.Pixels, b => Assert.Equal(0, b));
        Assert.Contains(logs.Errors, e => e.Message.Contains("sheet.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the reason shown when the check fails, the JSON text (null writes no JSON
    /// file), and whether the PNG is written.
    /// </summary>
    public static TheoryData<string, string?, bool> Unreadable => new()
    {
        { "no regions beside it", null, true },
        { "no picture", """{ "sheet-test-left": [0, 0, 4, 4] }""", false },
        { "regions that are not JSON", "{ \"sheet-test-left\": [0, 0, 4", true },
        { "regions of the wrong shape", """{ "sheet-test-left": { "x": 0 } }""", true },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ASheetThatCannotBeReadIsLoggedAndRegistersNothing(string why, string? regions, bool png)
    {
        using var logs = new LogCapture();
        var path = WriteSheet(regions, png);

        Assert.Null(SpriteRegistry.LoadSheet(path));
        Assert.False(SpriteRegistry.Contains("sheet-test-left"), why);
        Assert.Single(logs.Errors);
    }
}
