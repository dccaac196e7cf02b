/*
 * Checks how an image is reduced to a chain of halved copies stored one after another in a single
 * byte array. Each test calls Build on a small or synthetic image and compares the level count,
 * the total length or the bytes at known offsets. The averages are worked by hand, so a change in
 * rounding or level order shows up as a wrong byte.
 */
using Riffmarch.Engine.Imaging;

namespace Engine.Tests;

public sealed class MipChainTests
{
    /// <summary>
    /// Halving rounds down but stops at one, and the longer side decides the count: 3×5 gives
    /// 2×1... then 1×1, so 5, 2, 1 makes three levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(1024, 512, 11)]
    [InlineData(3, 5, 3)]
    [InlineData(1000, 1, 10)]
    public void AFullChainEndsAtOnePixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out var built);
        Assert.Equal(levels, built);
        Assert.Equal(MipChain.ChainBytes(width, height), chain.Length);
    }

    [Fact]
    public void EachLevelIsTheRoundedMeanOfTheTwoByTwoItCovers()
    {
        // 4×2: two 2×2 blocks, then one pixel for the whole image.
        byte[] image =
        [
            0, 0, 0, 0, /**/ 255, 255, 255, 255, /**/ 10, 20, 30, 40, /**/ 10, 20, 30, 40,
            1, 2, 3, 4, /**/ 255, 255, 255, 255, /**/ 10, 20, 30, 40, /**/ 11, 21, 31, 41,
        ];
        var chain = MipChain.Build(image, 4, 2, out var levels);
        Assert.Equal(3, levels);
        Assert.Equal(image, chain[..32]);
        // Halves round up: the left alpha sum is 0 + 255 + 4 + 255 = 514, and 514 / 4 = 128.5
        // becomes 129.
        byte[] left = [128, 128, 128, 129], right = [10, 20, 30, 40];
        Assert.Equal([.. left, .. right], chain[32..40]);
        // 2×1 down to 1×1: the single row counts twice, so the pixel is the mean of the two.
        Assert.Equal(new byte[] { 69, 74, 79, 85 }, chain[40..44]);
    }

    [Fact]
    public void GreyAndAlphaPixelsAreAveragedByChannelToo()
    {
        // 2×2 at two bytes a pixel (grey, alpha): one level below, one pixel.
        byte[] image = [0, 255, 100, 255, 200, 0, 101, 1];
        var chain = MipChain.Build(image, 2, 2, out var levels, bytesPerPixel: 2);
        Assert.Equal(2, levels);
        Assert.Equal(MipChain.ChainBytes(2, 2, 2), chain.Length);
        // Level 0 fills the first 8 bytes. Grey is 401 / 4 = 100.25, so 100; alpha is 511 / 4 =
        // 127.75, so 128.
        Assert.Equal(new byte[] { 100, 128 }, chain[8..]);
    }

    [Fact]
    public void AFlatImageStaysFlatAtEveryLevelWhateverItsSize()
    {
        // Odd sides halve unevenly (37 to 18, 19 to 9), which would expose reads outside the
        // image.
        const int w = 37, h = 19;
        byte[] pixel = [200, 100, 50, 25];
        var image = new byte[w * h * 4];
        for (var i = 0; i < image.Length; i++) image[i] = pixel[i % 4];

        var chain = MipChain.Build(image, w, h, out _);

        for (var i = 0; i < chain.Length; i++) Assert.Equal(pixel[i % 4], chain[i]);
    }

    [Fact]
    public void PixelsThatDoNotMatchTheSizeAreRefused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
        // Assert.Throws wants the exact type, so a zero width must not raise the plain
        // ArgumentException used for a wrong length.
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Build([], 0, 4, out _));
    }
}
