/*
 * Checks that a font face draws glyphs only on demand and that its growing atlas keeps them whole.
 * The main test fills the atlas piece by piece, then rasterises the same set afresh and compares
 * size, place and pixels glyph by glyph. A last test checks the texture formats such pixels are
 * stored in.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Engine.Tests;

/// <summary>Glyphs are rasterised as they are first asked for; the atlas grows and keeps what it already held.</summary>
public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Each call makes a new FontFile, so a test's count of rasterised glyphs is not raised by
    /// another test's face.
    /// </summary>
    private static FontFile Font() => new("atlas-test", FontFile.Load(AppPaths.Asset("fonts/DejaVuSans.ttf")).Data);

    [Fact]
    public void AFaceRasterisesOnlyWhatItIsAskedForAndOnlyOnce()
    {
        var face = Font().Face(24, TestGlyphs.Rasterizer, GlyphSets.Default);
        var before = face.RasterizedCount;
        // A new face holds one or two glyphs before anything is asked for, so later counts are
        // measured from here.
        Assert.InRange(before, 1, 2);
        // Three characters but two different ones, so the count may rise by only 2.
        face.Prepare("Жaa");
        Assert.Equal(before + 2, face.RasterizedCount);
        var first = face.GetGlyph('Ж');
        face.Prepare("Жa");
        Assert.Equal(first, face.GetGlyph('Ж'));
        Assert.Equal(before + 2, face.RasterizedCount);
        Assert.True(face.HasGlyph('ğ'));
        // A code point outside the set falls back to the question mark. The unchanged count below
        // shows that neither this nor the HasGlyph query rasterised anything.
        Assert.Equal(face.GetGlyph('?'), face.GetGlyph(0x4E00));
        Assert.Equal(before + 2, face.RasterizedCount);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(64)]
    [InlineData(140)]
    public void EveryGlyphOfTheSetLandsWholeInTheGrownAtlasWithItsOwnPixels(int pixelSize)
    {
        var font = Font();
        var face = font.Face(pixelSize, TestGlyphs.Rasterizer, GlyphSets.Default);
        var atlas = face.Atlas;
        var startHeight = atlas.Height;
        var codepoints = GlyphSets.Default.ToArray();
        // One at a time and in batches, as labels and measurements ask for them.
        for (var i = 0; i < codepoints.Length; i += 7)
        {
            _ = face.GetGlyph(codepoints[i]);
            // The batch includes the glyph just fetched, so a face that drew it twice would end
            // with more glyphs than code points.
            face.Prepare(string.Concat(codepoints.Skip(i).Take(7).Select(char.ConvertFromUtf32)));
        }
        Assert.Equal(codepoints.Length, face.RasterizedCount);
        if (pixelSize >= 64) Assert.True(atlas.Height > startHeight, "the atlas should have grown");

        // An independent drawing to compare with, made after the atlas has finished growing, so
        // glyphs placed early are checked in their final position.
        var fresh = TestGlyphs.Rasterizer.Rasterize(font.Data, face.PixelSize, codepoints);
        var placed = new List<Rect>();
        foreach (var raster in fresh)
        {
            var g = face.GetGlyph(raster.Codepoint);
            Assert.Equal((raster.Width, raster.Height, raster.AdvanceX), ((int)g.Source.Width, (int)g.Source.Height, g.AdvanceX));
            // A glyph without pixels, such as a space, takes no room, so there is nothing to place
            // or compare.
            if (raster.Width == 0 || raster.Height == 0) continue;
            Assert.True(g.Source.X >= 0 && g.Source.Y >= 0 && g.Source.XMax <= atlas.Width && g.Source.YMax <= atlas.Height, $"{GlyphSets.Describe(raster.Codepoint)} is outside the atlas");
            // The comparisons are strict: rectangles may share an edge but not a pixel.
            Assert.DoesNotContain(placed, p => p.X < g.Source.XMax && g.Source.X < p.XMax && p.Y < g.Source.YMax && g.Source.Y < p.YMax);
            placed.Add(g.Source);
            // Samples every third row and column. Red must be 255 throughout, with the glyph's
            // shape held in alpha alone.
            for (var row = 0; row < raster.Height; row += 3)
                for (var col = 0; col < raster.Width; col += 3)
                    Assert.Equal(((byte)255, raster.Alpha[row * raster.Width + col]), Pixel(atlas, (int)g.Source.X + col, (int)g.Source.Y + row));
        }
    }

    [Theory]
    [InlineData(TexturePixelFormat.Rgba8, 4)]
    [InlineData(TexturePixelFormat.GreyAlpha8, 2)]
    public void ATextureHoldsItsFormatsBytesAPixelAndReadsBackWhatWasWritten(TexturePixelFormat format, int bytesPerPixel)
    {
        var texture = new Texture2D(3, 2, format);
        Assert.Equal(3 * 2 * bytesPerPixel, texture.Pixels!.Length);
        // 26 bytes fit neither format: 3 by 2 pixels need 24 at four bytes each and 12 at two.
        Assert.Throws<ArgumentException>(() => new Texture2D(3, 2, format, new byte[3 * 2 * 4 + 2]));
        // Equal red, green and blue, because the two-byte format has room for just one grey value
        // and alpha; another colour could not be read back unchanged.
        var grey = Color.FromBytes(128, 128, 128, 77);
        texture.SetPixel(2, 1, grey);
        Assert.Equal(grey.ToBytes(), texture.GetPixel(2, 1).ToBytes());
        // The neighbour was never written, so it must still be zero; a wrong pixel stride could
        // spill into it.
        Assert.Equal(default, texture.GetPixel(1, 1).ToBytes());
    }

    private static (byte Red, byte Alpha) Pixel(Texture2D atlas, int x, int y)
    {
        // Green and blue are ignored: red stands for the colour, as the glyphs are expected to be
        // white.
        var (r, _, _, a) = atlas.GetPixel(x, y).ToBytes();
        return (r, a);
    }
}
