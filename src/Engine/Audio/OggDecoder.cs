using NVorbis;

namespace Riffmarch.Engine.Audio;

/// <summary>Bounds on what a decoded file may hold; song files come from the network and are not trusted.</summary>
/// <param name="MaxSeconds"></param>
/// <param name="MaxFileBytes"></param>
/// <param name="MaxDecodedBytes"></param>
/// <param name="StreamAboveBytes">A file clip whose decoded samples would take more than this is kept in a file of its
/// own and read as it plays, not held in memory.</param>
/// <param name="StreamFolder">Where such files go (the system's temporary folder when null).</param>
public sealed record AudioDecodeLimits(
    double MaxSeconds = 20 * 60, long MaxFileBytes = 64L * 1024 * 1024, long MaxDecodedBytes = 128L * 1024 * 1024,
    long StreamAboveBytes = 4L * 1024 * 1024, string? StreamFolder = null)
{
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 192000;
    public const int MaxSourceChannels = 8;

    public static AudioDecodeLimits Default { get; } = new();
}

public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Decoded samples, in memory or in a file; <see cref="Frames"/> frames either way.</summary>
internal readonly record struct DecodedAudio(short[]? Samples, PcmFile? File, int Channels, int Frequency, long Frames);

/// <summary>OGG Vorbis to 16-bit PCM; files with more than two channels keep their first two.</summary>
internal static class OggDecoder
{
    private const int ChunkFrames = 4096;

    /// <param name="stream"></param>

    /// <param name="limits"></param>    /// <param name="fileFor">Given the channels and the expected frames, a file to decode into, or null for memory.</param>
    public static DecodedAudio Decode(Stream stream, AudioDecodeLimits limits, Func<int, long, PcmFile?>? fileFor = null)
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
            var file = fileFor?.Invoke(channels, expected);
            var capacity = file is not null ? 0 : expected > 0 && expected <= maxFrames ? (int)expected * channels : ChunkFrames * channels;
            var output = file is not null ? new short[ChunkFrames * channels] : new short[Math.Max(capacity, channels)];
            var buffer = new float[ChunkFrames * sourceChannels];
            long frames = 0;
            try
            {
                while (true)
                {
                    var read = reader.ReadSamples(buffer, 0, buffer.Length);
                    if (read <= 0) break;
                    var readFrames = read / sourceChannels;
                    if (frames + readFrames > maxFrames)
                        throw new AudioDecodeException(
                            $"is longer than the limit ({limits.MaxSeconds:0} s or {limits.MaxDecodedBytes / (1024 * 1024)} MB decoded)");
                    var needed = (frames + readFrames) * channels;
                    if (file is null && needed > output.Length)
                        Array.Resize(ref output, (int)Math.Min(Math.Max(needed, output.Length * 2L), maxFrames * channels));
                    var o = file is null ? (int)(frames * channels) : 0;
                    for (var f = 0; f < readFrames; f++)
                    {
                        var s = f * sourceChannels;
                        for (var c = 0; c < channels; c++) output[o++] = AudioClip.ToPcm(buffer[s + c]);
                    }
                    file?.Append(output.AsSpan(0, readFrames * channels));
                    frames += readFrames;
                }
                if (frames == 0) throw new AudioDecodeException("holds no audio");
                if (file is not null) return new DecodedAudio(null, file, channels, rate, frames);
                if (output.Length != frames * channels) Array.Resize(ref output, (int)(frames * channels));
                return new DecodedAudio(output, null, channels, rate, frames);
            }
            catch
            {
                file?.Dispose();
                throw;
            }
        }
        catch (AudioDecodeException) { throw; }
        catch (PcmFileException) { throw; }
        catch (Exception e)
        {
            throw new AudioDecodeException($"is not a readable OGG Vorbis file ({e.GetType().Name}: {e.Message})", e);
        }
    }
}
