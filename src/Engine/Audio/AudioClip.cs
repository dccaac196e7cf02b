using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Audio;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Sound as interleaved 16-bit PCM (half the size of float samples: a three-minute stereo song is about 32 MB), held in
/// memory, or for a long file clip in a file of its own that the mixer reads as it plays. The mixer reads the samples
/// on the audio thread; they are published once decoding has finished.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly AudioDecodeLimits _limits;
    private short[]? _data;
    private PcmFile? _file;
    private Task? _loading;
    private volatile AudioDataLoadState _state;

    private AudioClip(string name, string? path, AudioDecodeLimits limits)
    {
        Name = name;
        _path = path;
        _limits = limits;
    }

    public string Name { get; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples { get; private set; }

    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
    public AudioDataLoadState LoadState => _state;
    public string? LoadError { get; private set; }

    /// <summary>The samples for the mixer, or null while they are not there.</summary>
    internal short[]? Data => _state == AudioDataLoadState.Loaded ? Volatile.Read(ref _data) : null;

    /// <summary>The file the samples are read from, or null while they are not there or are held in memory.</summary>
    internal PcmFile? File => _state == AudioDataLoadState.Loaded ? Volatile.Read(ref _file) : null;

    /// <summary>True when the samples are read from a file as they play rather than held in memory.</summary>
    public bool IsStreamed => File is not null;

    /// <summary>A silent clip to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels");
        if (frequency is < AudioDecodeLimits.MinFrequency or > AudioDecodeLimits.MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency));
        var clip = new AudioClip(name, null, AudioDecodeLimits.Default);
        clip.Publish(new short[checked(lengthSamples * channels)], channels, frequency);
        return clip;
    }

    /// <summary>Creates a clip from interleaved float samples in −1..1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var clip = Create(name, interleaved.Length / channels, channels, frequency);
        clip.SetData(interleaved, 0);
        return clip;
    }

    /// <summary>A clip of an OGG file, decoded when <see cref="LoadAudioData"/> is called.</summary>
    public static AudioClip FromFile(string path, AudioDecodeLimits? limits = null) =>
        new(Path.GetFileNameWithoutExtension(path), path, limits ?? AudioDecodeLimits.Default);

    /// <summary>A clip of an OGG file that starts decoding on a worker thread at once.</summary>
    public static AudioClip LoadInBackground(string path, AudioDecodeLimits? limits = null)
    {
        var clip = FromFile(path, limits);
        clip.StartBackgroundLoad();
        return clip;
    }

    /// <summary>Decodes an OGG file on a worker thread; the task ends with the clip, loaded or failed.</summary>
    public static async Task<AudioClip> LoadAsync(string path, AudioDecodeLimits? limits = null)
    {
        var clip = FromFile(path, limits);
        clip.StartBackgroundLoad();
        await clip._loading!.ConfigureAwait(false);
        return clip;
    }

    /// <summary>Decodes an OGG stream at once, on the calling thread; never on the audio thread.</summary>
    public static AudioClip Decode(string name, Stream stream, AudioDecodeLimits? limits = null)
    {
        var clip = new AudioClip(name, null, limits ?? AudioDecodeLimits.Default);
        try
        {
            var decoded = OggDecoder.Decode(stream, clip._limits);
            clip.Publish(decoded.Samples!, decoded.Channels, decoded.Frequency);
        }
        catch (AudioDecodeException e)
        {
            clip.Fail(e.Message);
        }
        return clip;
    }

    /// <summary>
    /// True when the samples are there. A decoded clip answers at once; a clip not yet decoded is decoded now, with a
    /// warning, since that stalls the caller; a clip decoding in the background is waited for.
    /// </summary>
    public bool LoadAudioData()
    {
        switch (_state)
        {
            case AudioDataLoadState.Loaded: return true;
            case AudioDataLoadState.Failed: return false;
        }
        Task? pending;
        lock (_gate) pending = _loading;
        if (pending is null)
        {
            Log.Warning($"Audio clip \"{Name}\" was not loaded in advance; decoding it now");
            DecodeFromPath();
        }
        else
        {
            Log.Warning($"Audio clip \"{Name}\" is still decoding; waiting for it");
#pragma warning disable RS0030 // The synchronous load waits for the background decode by contract; the decode needs no main thread.
            pending.Wait();
#pragma warning restore RS0030
        }
        return _state == AudioDataLoadState.Loaded;
    }

    /// <summary>Copies samples, interleaved, from sample frame <paramref name="offsetSamples"/>; false when not loaded.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (File is { } file) return GetStreamed(file, destination, offsetSamples);
        var data = Data;
        if (data is null || offsetSamples < 0) return false;
        var start = (long)offsetSamples * Channels;
        if (data.Length == 0) { destination.Clear(); return true; }
        for (var i = 0; i < destination.Length; i++)
            destination[i] = data[(start + i) % data.Length] / 32768f;
        return true;
    }

    /// <summary>Writes samples, interleaved, from sample frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (File is { } file) return SetStreamed(file, source, offsetSamples);
        var data = Data;
        if (data is null || offsetSamples < 0 || data.Length == 0) return false;
        var start = (long)offsetSamples * Channels;
        for (var i = 0; i < source.Length; i++)
            data[(start + i) % data.Length] = ToPcm(source[i]);
        return true;
    }

    private const int CopyChunk = 4096;

    private bool GetStreamed(PcmFile file, Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        var total = file.Frames * Channels;
        if (total == 0) { destination.Clear(); return true; }
        var chunk = new short[CopyChunk];
        var at = (long)offsetSamples * Channels % total;
        var done = 0;
        while (done < destination.Length)
        {
            var n = (int)Math.Min(Math.Min(CopyChunk, destination.Length - done), total - at);
            if (!file.Read(at, chunk.AsSpan(0, n))) return false;
            for (var i = 0; i < n; i++) destination[done + i] = chunk[i] / 32768f;
            done += n;
            at = (at + n) % total;
        }
        return true;
    }

    private bool SetStreamed(PcmFile file, ReadOnlySpan<float> source, int offsetSamples)
    {
        var total = file.Frames * Channels;
        if (offsetSamples < 0 || total == 0) return false;
        var chunk = new short[CopyChunk];
        var at = (long)offsetSamples * Channels % total;
        var done = 0;
        while (done < source.Length)
        {
            var n = (int)Math.Min(Math.Min(CopyChunk, source.Length - done), total - at);
            for (var i = 0; i < n; i++) chunk[i] = ToPcm(source[done + i]);
            if (!file.Write(at, chunk.AsSpan(0, n))) return false;
            done += n;
            at = (at + n) % total;
        }
        return true;
    }

    // The same scale both ways (read back as value / 32768), so writing read samples back changes nothing.
    internal static short ToPcm(float sample)
    {
        if (!float.IsFinite(sample)) return 0;
        var v = MathF.Round(sample * 32768f);
        return (short)Math.Clamp(v, -32768f, 32767f);
    }

    /// <summary>Starts decoding on a worker thread, unless the clip is decoded, decoding or was made in memory.</summary>
    public void StartBackgroundLoad()
    {
        lock (_gate)
        {
            if (_path is null || _loading is not null || _state != AudioDataLoadState.Unloaded) return;
            _state = AudioDataLoadState.Loading;
            _loading = Task.Run(DecodeFromPath);
        }
    }

    private void DecodeFromPath()
    {
        try
        {
            DecodedAudio decoded;
            try
            {
                using var stream = System.IO.File.OpenRead(_path!);
                decoded = OggDecoder.Decode(stream, _limits, StreamFile);
            }
            catch (PcmFileException e)
            {
                Log.Warning($"Audio clip \"{Name}\" could not be kept in a file ({e.Message}); it is held in memory");
                using var stream = System.IO.File.OpenRead(_path!);
                decoded = OggDecoder.Decode(stream, _limits);
            }
            if (decoded.File is { } file) PublishFile(file, decoded.Channels, decoded.Frequency);
            else Publish(decoded.Samples!, decoded.Channels, decoded.Frequency);
        }
        catch (AudioDecodeException e)
        {
            Fail(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"could not be read: {e.Message}");
        }
    }

    /// <summary>A file for a clip longer than the limits keep in memory; null (memory) when none can be made.</summary>
    private PcmFile? StreamFile(int channels, long expectedFrames)
    {
        if (expectedFrames <= 0 || expectedFrames * channels * sizeof(short) <= _limits.StreamAboveBytes) return null;
        try
        {
            return PcmFile.Create(_limits.StreamFolder ?? Path.GetTempPath(), channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Audio clip \"{Name}\" could not be kept in a file ({e.Message}); it is held in memory");
            return null;
        }
    }

    private void PublishFile(PcmFile file, int channels, int frequency)
    {
        Channels = channels;
        Frequency = frequency;
        Samples = (int)file.Frames;
        Volatile.Write(ref _file, file);
        _state = AudioDataLoadState.Loaded;
    }

    private void Publish(short[] samples, int channels, int frequency)
    {
        Channels = channels;
        Frequency = frequency;
        Samples = samples.Length / channels;
        Volatile.Write(ref _data, samples);
        _state = AudioDataLoadState.Loaded;
    }

    private void Fail(string reason)
    {
        LoadError = $"Audio clip \"{Name}\" {reason}";
        _state = AudioDataLoadState.Failed;
        Log.Error(LoadError);
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
