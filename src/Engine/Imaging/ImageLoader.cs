using System.Buffers.Binary;
using StbImageSharp;

namespace Riffmarch.Engine.Imaging;

/// <summary>An image as 8-bit RGBA rows, top row first.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

/// <summary>
/// Decodes PNG and JPEG files into RGBA. The declared size is checked before anything is decoded, so a hostile file
/// cannot make the game allocate more than a bounded amount.
/// </summary>
public static class ImageLoader
{
    public const int MaxSide = 8192;
    public const long MaxDecodedBytes = 64L * 1024 * 1024;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static RgbaImage Read(string path)
    {
        // A file bigger than the largest decoded image is not read into memory at all.
        var length = new FileInfo(path).Length;
        if (length > MaxDecodedBytes) throw new InvalidDataException($"the image file is {length} bytes; at most {MaxDecodedBytes / (1024 * 1024)} MB are read");
        return Read(File.ReadAllBytes(path));
    }

    /// <summary>The size a file's header declares, checked as <see cref="Read(string)"/> checks it, without decoding the pixels.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxDecodedBytes) throw new InvalidDataException($"the image file is {length} bytes; at most {MaxDecodedBytes / (1024 * 1024)} MB are read");
        // A PNG's size is in its first chunk; a JPEG is read whole, as its end marker is checked too.
        using var file = File.OpenRead(path);
        var head = new byte[(int)Math.Min(length, 64)];
        file.ReadExactly(head);
        return Check(head.AsSpan().StartsWith(PngSignature) ? head : File.ReadAllBytes(path));
    }

    /// <summary>The decoded image; an <see cref="InvalidDataException"/> that says why when it cannot be.</summary>
    public static RgbaImage Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (width, height) = Check(data);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"the image data is damaged ({e.Message})", e);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new InvalidDataException("the image data does not match its header");
        return new RgbaImage(result.Width, result.Height, result.Data);
    }

    private static (int Width, int Height) Check(byte[] data)
    {
        var span = data.AsSpan();
        var jpeg = span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!jpeg && !span.StartsWith(PngSignature)) throw new InvalidDataException("not a PNG or JPEG image");
        // The decoder pads a cut JPEG with grey; a stuffed scan never holds the end marker, so its absence means a cut.
        if (jpeg && span.IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0) throw new InvalidDataException("the JPEG image is truncated (no end marker)");
        var (width, height) = DeclaredSize(data, jpeg) ?? throw new InvalidDataException("the image header cannot be read");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height * 4 > MaxDecodedBytes)
            throw new InvalidDataException($"the image declares {width}×{height} pixels; at most {MaxSide} a side and {MaxDecodedBytes / (1024 * 1024)} MB decoded are read");
        return ((int)width, (int)height);
    }

    // PNG's header is read here, as the decoder's own probe gives up on sizes above its limit without saying why.
    private static (long Width, long Height)? DeclaredSize(byte[] data, bool jpeg)
    {
        if (!jpeg)
        {
            if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
            return (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)));
        }
        using var header = new MemoryStream(data, writable: false);
        return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : null;
    }
}
