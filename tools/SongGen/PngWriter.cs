/*
 * Encodes an image held as rows of RGBA bytes, top row first, into a PNG file: the signature, then
 * the IHDR, IDAT and IEND chunks in that order, each framed and checksummed by Chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Riffmarch.Tools.SongGen;

/// <summary>Writes 8-bit RGBA PNGs with the Up filter, which suits smooth art.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Closing the compressor writes out its last block and checksum, so this using block must
        // end before raw is read for the IDAT chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                row[0] = 2;
                // The byte subtraction wraps: 5 below 250 is stored as 11, and a reader gets 5
                // back from 250 + 11 = 261 modulo 256. The top row is taken against zeros.
                for (var i = 0; i < stride; i++) row[i + 1] = (byte)(rgba[y * stride + i] - (y > 0 ? rgba[(y - 1) * stride + i] : 0));
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Runs over type and data as one stream and leaves out the length, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var arr in new[] { a, b })
            foreach (var x in arr)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
