namespace Riffmarch.Engine.Imaging;

/// <summary>
/// The smaller copies of an image a mipmapped texture samples from, made here rather than by the graphics driver: a
/// software renderer builds them with draws of its own that cost the frame of the first upload a third of a second.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of an image this size has, the image itself included.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (var size = Math.Max(width, height); size > 1; size >>= 1) levels++;
        return levels;
    }

    /// <summary>The bytes of a full chain of an image this size, at <paramref name="bytesPerPixel"/> (4 for RGBA).</summary>
    public static long ChainBytes(int width, int height, int bytesPerPixel = 4)
    {
        var total = 0L;
        for (int i = 0, w = width, h = height, levels = LevelCount(width, height); i < levels; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            total += (long)w * h * bytesPerPixel;
        return total;
    }

    /// <summary>
    /// The image followed by each smaller level down to 1×1, as a driver takes them in one buffer: each level half the
    /// last (rounded down, at least 1), each channel of a pixel the mean of the 2×2 it covers (the edge pixel repeated
    /// at an odd edge).
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, out int levels, int bytesPerPixel = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        if (pixels.Length != width * height * bytesPerPixel)
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}×{height} image of {bytesPerPixel} bytes a pixel", nameof(pixels));
        levels = LevelCount(width, height);
        var chain = new byte[ChainBytes(width, height, bytesPerPixel)];
        pixels.CopyTo(chain);
        int offset = 0, sw = width, sh = height;
        for (var i = 1; i < levels; i++)
        {
            var dw = Math.Max(1, sw >> 1);
            var dh = Math.Max(1, sh >> 1);
            var next = offset + sw * sh * bytesPerPixel;
            Halve(chain.AsSpan(offset, sw * sh * bytesPerPixel), sw, sh, chain.AsSpan(next, dw * dh * bytesPerPixel), dw, dh, bytesPerPixel);
            offset = next;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int bpp)
    {
        for (var y = 0; y < dh; y++)
        {
            var row0 = Math.Min(2 * y, sh - 1) * sw * bpp;
            var row1 = Math.Min(2 * y + 1, sh - 1) * sw * bpp;
            var o = y * dw * bpp;
            for (var x = 0; x < dw; x++)
            {
                var c0 = Math.Min(2 * x, sw - 1) * bpp;
                var c1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (var k = 0; k < bpp; k++)
                    dst[o + k] = (byte)((src[row0 + c0 + k] + src[row0 + c1 + k] + src[row1 + c0 + k] + src[row1 + c1 + k] + 2) >> 2);
                o += bpp;
            }
        }
    }
}
