/*
 * Builds a WAV file in memory from a clip: a 44-byte header, then the samples as little-endian
 * 16-bit numbers with the channels interleaved. Sizes in the header are worked out from the sample
 * array, so the two must change together.
 */
using System.Buffers.Binary;
using Riffmarch.Engine.Audio;

namespace Riffmarch.Gameplay;

public static class AudioClipExtension
{
    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] GetWavBytes(this AudioClip clip)
    {
        var channels = Math.Max(1, clip.Channels);
        // Samples is counted per channel, hence the product.
        var samples = new float[clip.Samples * channels];
        clip.GetData(samples, 0);
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 × 2 × 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // The clip holds 16-bit samples read back as value / 32768: this gives them back exactly.
            var pcm = (short)Math.Clamp(MathF.Round(samples[i] * 32768f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm);
        }
        return bytes;
    }
}
