using NVorbis;

namespace Riffmarch.Engine.Audio;

/// <summary>Bounds on what a decoded file may hold; song files come from the network and are not trusted.</summary>
public sealed record AudioDecodeLimits(
    double MaxSeconds = 20 * 60, long MaxFileBytes = 64L * 1024 * 1024, long MaxDecodedBytes = 128L * 1024 * 1024)
{
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 192000;
    public const int MaxSourceChannels = 8;

    public static AudioDecodeLimits Default { get; } = new();
}

public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);

internal readonly record struct DecodedAudio(short[] Samples, int Channels, int Frequency);

/// <summary>OGG Vorbis to 16-bit PCM; files with more than two channels keep their first two.</summary>
internal static class OggDecoder
{
    private const int ChunkFrames = 4096;

    public static DecodedAudio Decode(Stream stream, AudioDecodeLimits limits)
    {
        if (stream.CanSeek && stream.Length > limits.MaxFileBytes)
            throw new AudioDecodeException($"is larger than {limits.MaxFileBytes} bytes");
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            var sourceChannels = reader.Channels;
            var rate = reader.SampleRate;
            if (sourceChannels is < 1 or > AudioDecodeLimits.MaxSourceChannels)
                throw new AudioDecodeException($"has an unsupported channel count {sourceChannels}");
            if (rate is < AudioDecodeLimits.MinFrequency or > AudioDecodeLimits.MaxFrequency)
                throw new AudioDecodeException($"has an unsupported sample rate {rate}");
            var channels = Math.Min(sourceChannels, 2);
            var maxFrames = Math.Min((long)(limits.MaxSeconds * rate), limits.MaxDecodedBytes / (channels * sizeof(short)));
            var expected = reader.TotalSamples;
            var capacity = expected > 0 && expected <= maxFrames ? (int)expected * channels : ChunkFrames * channels;
            var output = new short[Math.Max(capacity, channels)];
            var buffer = new float[ChunkFrames * sourceChannels];
            long frames = 0;
            while (true)
            {
                var read = reader.ReadSamples(buffer, 0, buffer.Length);
                if (read <= 0) break;
                var readFrames = read / sourceChannels;
                if (frames + readFrames > maxFrames)
                    throw new AudioDecodeException(
                        $"is longer than the limit ({limits.MaxSeconds:0} s or {limits.MaxDecodedBytes / (1024 * 1024)} MB decoded)");
                var needed = (frames + readFrames) * channels;
                if (needed > output.Length)
                    Array.Resize(ref output, (int)Math.Min(Math.Max(needed, output.Length * 2L), maxFrames * channels));
                var o = (int)(frames * channels);
                for (var f = 0; f < readFrames; f++)
                {
                    var s = f * sourceChannels;
                    for (var c = 0; c < channels; c++) output[o++] = AudioClip.ToPcm(buffer[s + c]);
                }
                frames += readFrames;
            }
            if (frames == 0) throw new AudioDecodeException("holds no audio");
            if (output.Length != frames * channels) Array.Resize(ref output, (int)(frames * channels));
            return new DecodedAudio(output, channels, rate);
        }
        catch (AudioDecodeException) { throw; }
        catch (Exception e)
        {
            throw new AudioDecodeException($"is not a readable OGG Vorbis file ({e.GetType().Name}: {e.Message})", e);
        }
    }
}
