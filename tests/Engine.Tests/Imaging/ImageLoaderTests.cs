/*
 * Checks that ImageLoader decodes PNG and JPEG data correctly and refuses broken or oversized
 * input cheaply. Both fixtures are encoded in memory from one picture of four coloured quadrants,
 * and the hostile cases are made by cutting those bytes short or overwriting the size in their
 * headers. Refusals must be an InvalidDataException with a telling message, and the bytes
 * allocated on the current thread are measured around the call to prove that no large buffer was
 * created first.
 */
using System.Buffers.Binary;
using Riffmarch.Engine.Imaging;
using StbImageWriteSharp;

namespace Engine.Tests.Imaging;

public sealed class ImageLoaderTests
{
    private const int Side = 16;

    // Four flat quadrants, so a lossy encoding keeps each colour at its centre.
    private static readonly (byte R, byte G, byte B)[] Quadrants = [(230, 20, 20), (20, 200, 40), (30, 40, 220), (250, 250, 250)];

    private static byte[] QuadrantPixels()
    {
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                // Integer division turns the position into a quadrant number, row first. Pixel x
                // 10, y 3 gives 0 * 2 + 1 = 1, the green one, and x 10, y 12 gives 1 * 2 + 1 = 3.
                var (r, g, b) = Quadrants[(y / (Side / 2) * 2) + x / (Side / 2)];
                var i = (y * Side + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        return rgba;
    }

    public static byte[] PngFixture()
    {
        using var ms = new MemoryStream();
        Png.Write(ms, Side, Side, QuadrantPixels());
        return ms.ToArray();
    }

    public static byte[] JpegFixture()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(QuadrantPixels(), Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpeg", 12)]
    public void OurOwnFixturesDecodeToTheirPixels(string format, int tolerance)
    {
        var image = ImageLoader.Read(format == "png" ? PngFixture() : JpegFixture());
        Assert.Equal((Side, Side), (image.Width, image.Height));
        for (int q = 0; q < 4; q++)
        {
            // Samples the middle of each 8-pixel quadrant, away from edges where JPEG blurs
            // colours together. For q = 3 both coordinates are 8 + 4 = 12.
            var (r, g, b, a) = image[(q % 2 * Side / 2) + Side / 4, (q / 2 * Side / 2) + Side / 4];
            Assert.InRange(Math.Abs(r - Quadrants[q].R), 0, tolerance);
            Assert.InRange(Math.Abs(g - Quadrants[q].G), 0, tolerance);
            Assert.InRange(Math.Abs(b - Quadrants[q].B), 0, tolerance);
            Assert.Equal(255, a);
        }
    }

    private static byte[] WithPngSize(int width, int height)
    {
        var data = PngFixture();
        // In a PNG the width follows the 8-byte signature and the header chunk's 4-byte length and
        // 4-byte type, with the height right after it. The chunk's CRC is not updated, yet the
        // size is the error expected.
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(20), height);
        return data;
    }

    private static byte[] WithJpegSize(ushort width, ushort height)
    {
        var data = JpegFixture();
        // Finds the baseline frame header. After the 2-byte marker come a 2-byte length and 1 byte
        // of precision, so height sits at offset 5 and width at 7.
        var sof = data.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(sof + 5), height);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(sof + 7), width);
        return data;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(4101).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The 8192 by 8192 case passes the limit per side but needs 8192 * 8192 * 4 bytes, which is
    /// 256 MB, so the separate limit on decoded size must catch it.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "an empty file", [], "not a PNG or JPEG" },
        { "random bytes", RandomBytes(4096), "not a PNG or JPEG" },
        { "a truncated PNG", PngFixture()[..40], "damaged" },
        { "a truncated JPEG", JpegFixture()[..300], "truncated" },
        { "a PNG declaring 100000 pixels a side", WithPngSize(100_000, 100_000), "at most 8192 a side" },
        { "a PNG declaring 8192 by 8192", WithPngSize(8192, 8192), "64 MB decoded" },
        { "a JPEG declaring 65000 pixels a side", WithJpegSize(65_000, 65_000), "at most 8192 a side" },
        { "a bitmap header", [.. "BM"u8, .. RandomBytes(200)], "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void AHostileFileIsAClearErrorWithoutALargeAllocation(string what, byte[] data, string reason)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => ImageLoader.Read(data));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.True(allocated < 4 * 1024 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void AnImageFileLargerThanTheLargestImageIsNotReadIntoMemory()
    {
        using var dir = new Riffmarch.TestSupport.TempFolder();
        var path = dir.File("huge.png");
        using (var file = File.Create(path))
        {
            file.Write(PngFixture());
            // Stretches the file to one byte over the limit without writing that much data. It
            // still begins with a valid PNG, so its length is the reason to refuse it, and that
            // must be checked before the content is read.
            file.SetLength(ImageLoader.MaxDecodedBytes + 1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => ImageLoader.Read(path));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        Assert.Contains("at most 64 MB", error.Message);
    }
}
