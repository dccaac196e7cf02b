namespace Riffmarch.Engine.Audio;

/// <summary>Something that consumes the mix: a sound card, a paced pump, or a test pulling by hand.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when the device pulls on its own thread in real time (its clock may be extrapolated and watched).</summary>
    bool IsRealTime { get; }

    /// <summary>Frames per pull, as far as the device knows.</summary>
    int BufferFrames { get; }

    /// <summary>Starts pulling from the engine; false when the device is not ready.</summary>
    bool Start(AudioMixEngine engine);

    /// <summary>Stops pulling for a while (the window is minimised); the DSP clock stands still.</summary>
    void SetPaused(bool paused);
}

/// <summary>A device that a test drives: each pull mixes exactly the frames asked for.</summary>
public sealed class ManualAudioDevice(int bufferFrames = 512) : IAudioDevice
{
    private AudioMixEngine? _engine;

    public string Name => "manual";
    public bool IsRealTime => false;
    public int BufferFrames { get; } = bufferFrames;
    public bool IsPaused { get; private set; }

    public bool Start(AudioMixEngine engine)
    {
        _engine = engine;
        return true;
    }

    public void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>Mixes <paramref name="frames"/> frames and returns them interleaved (left, right).</summary>
    public float[] Pull(int frames)
    {
        var buffer = new float[frames * AudioMixEngine.OutputChannels];
        Pull(buffer);
        return buffer;
    }

    public void Pull(Span<float> interleaved)
    {
        if (_engine is null) throw new InvalidOperationException("The manual device was not started");
        _engine.Render(interleaved);
    }

    /// <summary>Pulls in buffers of the given sizes, in turn, until <paramref name="totalFrames"/> are out; returns them all.</summary>
    public float[] PullInBuffers(int totalFrames, params int[] sizes)
    {
        var all = new float[totalFrames * AudioMixEngine.OutputChannels];
        var done = 0;
        for (var i = 0; done < totalFrames; i++)
        {
            var n = Math.Min(sizes[i % sizes.Length], totalFrames - done);
            Pull(all.AsSpan(done * 2, n * 2));
            done += n;
        }
        return all;
    }

    public void Dispose() => _engine = null;
}

/// <summary>
/// Consumes the mix at the output rate by wall time where there is no sound device, so the DSP clock and everything
/// timed on it behave as with one.
/// </summary>
public sealed class NullAudioPump : IAudioDevice
{
    public const int PeriodMilliseconds = 5;
    private const int MaxFramesPerPull = 4096;

    private readonly TimeProvider _clock;
    private readonly bool _startThread;
    private readonly float[] _buffer = new float[MaxFramesPerPull * AudioMixEngine.OutputChannels];
    private readonly object _gate = new();
    private AudioMixEngine? _engine;
    private Thread? _thread;
    private volatile bool _running;
    private bool _paused;
    private long _startStamp;
    private long _baseFrames;
    private long _pulled;

    public NullAudioPump(TimeProvider? clock = null, bool startThread = true)
    {
        _clock = clock ?? TimeProvider.System;
        _startThread = startThread;
    }

    public string Name => "null pump";

    /// <summary>False when someone else calls <see cref="PumpOnce"/> (the frames of a hand-driven engine, a test).</summary>
    public bool PumpsOnItsOwn => _startThread;
    public bool IsRealTime => true;
    public int BufferFrames => 256;

    public bool Start(AudioMixEngine engine)
    {
        lock (_gate)
        {
            _engine = engine;
            Rebase();
        }
        if (!_startThread) return true;
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Audio null pump", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        return true;
    }

    public void SetPaused(bool paused)
    {
        lock (_gate)
        {
            if (_paused == paused) return;
            _paused = paused;
            if (!paused) Rebase();
        }
    }

    /// <summary>Pulls what wall time says is due since the start; the thread calls it every period.</summary>
    public void PumpOnce()
    {
        lock (_gate)
        {
            if (_engine is null || _paused) return;
            var due = (long)(_clock.GetElapsedTime(_startStamp).TotalSeconds * _engine.SampleRate) - _pulled;
            while (due > 0)
            {
                var n = (int)Math.Min(due, MaxFramesPerPull);
                _engine.Render(_buffer.AsSpan(0, n * AudioMixEngine.OutputChannels));
                _pulled += n;
                due -= n;
            }
        }
    }

    private void Rebase()
    {
        _startStamp = _clock.GetTimestamp();
        _baseFrames = _engine?.FramesConsumed ?? 0;
        _pulled = 0;
    }

    public override string ToString() => $"{Name}: {BufferFrames} frames a buffer";

    /// <summary>Frames this pump has pulled since its clock started, with those consumed before it.</summary>
    public long FramesPulled => _baseFrames + _pulled;

    private void Loop()
    {
        while (_running)
        {
            try { PumpOnce(); }
            catch (Exception) { /* the mix reports its own errors; a failing pull must not end the pump */ }
            Thread.Sleep(PeriodMilliseconds);
        }
    }

    public void Dispose()
    {
        _running = false;
        if (_thread is { } t && t != Thread.CurrentThread) t.Join(1000);
        lock (_gate) _engine = null;
    }
}
