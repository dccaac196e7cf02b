using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Audio;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Sound held in memory as interleaved 16-bit PCM (half the size of float samples: a three-minute stereo song is about
/// 32 MB). The mixer reads the samples on the audio thread; they are published once decoding has finished.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly AudioDecodeLimits _limits;
    private short[]? _data;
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
            clip.Publish(decoded.Samples, decoded.Channels, decoded.Frequency);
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
        var data = Data;
        if (data is null || offsetSamples < 0 || data.Length == 0) return false;
        var start = (long)offsetSamples * Channels;
        for (var i = 0; i < source.Length; i++)
            data[(start + i) % data.Length] = ToPcm(source[i]);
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
            using var stream = File.OpenRead(_path!);
            var decoded = OggDecoder.Decode(stream, _limits);
            Publish(decoded.Samples, decoded.Channels, decoded.Frequency);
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
