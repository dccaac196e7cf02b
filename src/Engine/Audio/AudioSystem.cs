using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Audio;

/// <summary>The source of the DSP time, injectable where a test wants to set it by hand.</summary>
public interface IDspClock
{
    double DspTime { get; }
}

/// <summary>
/// The audio of one run: the mix engine, the master mixer, the listener, the device pulling the mix and the watchdog
/// that replaces a device that went quiet. Main-thread object.
/// </summary>
public sealed class AudioSystem : IDspClock, IFrameSystem, IDisposable
{
    public static readonly TimeSpan WatchdogTimeout = TimeSpan.FromSeconds(3);

    private static AudioSystem? _current;

    private readonly TimeProvider _clock;
    private readonly Func<IAudioDevice> _fallbackFactory;
    private double _lastDspTime;
    private bool _devicePaused;
    private long _watchedFrames = -1;
    private long _lastProgressStamp;
    private EngineRuntime? _runtime;
    private readonly long _openedStamp;
    private bool _openedByDefault;

    private AudioSystem(IAudioDevice? device, TimeProvider clock, Func<IAudioDevice>? fallbackFactory)
    {
        _clock = clock;
        _fallbackFactory = fallbackFactory ?? (() => new NullAudioPump(_clock));
        Engine = new AudioMixEngine(clock);
        MasterMixer = new AudioMixer("Master");
        Engine.MasterGroup = MasterMixer.MasterGroup;
        Device = StartDevice(device);
        _lastProgressStamp = _openedStamp = _clock.GetTimestamp();
    }

    public static AudioSystem Current
    {
        get
        {
            // Audio opened on first use belongs to its engine: a later engine (the next test) gets its own.
            if (_current is { _openedByDefault: true } stale && !ReferenceEquals(stale._runtime, EngineRuntime.CurrentOrNull))
                stale.Dispose();
            return _current ??= OpenDefault();
        }
    }
    public static AudioSystem? CurrentOrNull => _current;

    public AudioMixEngine Engine { get; }
    public AudioMixer MasterMixer { get; }
    public IAudioDevice Device { get; private set; }
    public bool IsDisposed { get; private set; }
    public int OutputSampleRate => Engine.SampleRate;
    public int BufferFrames => Device.BufferFrames;
    public bool IsDevicePaused => _devicePaused;

    public float ListenerVolume
    {
        get => Engine.ListenerVolume;
        set => Engine.ListenerVolume = value;
    }

    public bool ListenerPaused
    {
        get => Engine.ListenerPaused;
        set => Engine.ListenerPaused = value;
    }

    /// <summary>
    /// Opens the audio on <paramref name="device"/> (the null pump when it is absent or not ready), closing the one
    /// before, and ties it to the running engine's frame and pause events.
    /// </summary>
    public static AudioSystem Open(IAudioDevice? device = null, TimeProvider? clock = null, Func<IAudioDevice>? fallbackFactory = null)
    {
        _current?.Dispose();
        var system = new AudioSystem(device, clock ?? TimeProvider.System, fallbackFactory);
        _current = system;
        if (EngineRuntime.CurrentOrNull is { HasShutDown: false } runtime) system.AttachTo(runtime);
        return system;
    }

    /// <summary>
    /// The audio opened on first use where the host opened none: an engine on a hand-driven clock gets a pump that its
    /// frames drive, so the DSP clock follows that clock exactly; otherwise the paced null pump.
    /// </summary>
    private static AudioSystem OpenDefault()
    {
        var system = EngineRuntime.CurrentOrNull?.Clock is ManualTimeProvider manual
            ? Open(new NullAudioPump(manual, startThread: false), manual)
            : Open();
        system._openedByDefault = true;
        return system;
    }

    /// <summary>Closes the current audio system, if any.</summary>
    public static void Close() => _current?.Dispose();

    /// <summary>
    /// Seconds of output consumed. Read on the main thread, a real-time device's count is moved on by the wall time
    /// since it was taken, at most one buffer, and the value never goes back.
    /// </summary>
    public double DspTime
    {
        get
        {
            Engine.ReadClock(out var frames, out var stamp);
            var rate = (double)OutputSampleRate;
            var t = frames / rate;
            if (Device.IsRealTime && !_devicePaused && frames > 0)
                t += Math.Min(_clock.GetElapsedTime(stamp).TotalSeconds, BufferFrames / rate);
            if (t < _lastDspTime) t = _lastDspTime;
            _lastDspTime = t;
            return t;
        }
    }

    /// <summary>The buffer size in frames and the number of buffers (one: the device pulls each buffer as needed).</summary>
    public void GetDspBufferSize(out int bufferLength, out int numBuffers)
    {
        bufferLength = BufferFrames;
        numBuffers = 1;
    }

    /// <summary>The window was minimised or restored: the device stops on purpose and the watchdog looks away.</summary>
    public void SetDevicePaused(bool paused)
    {
        if (_devicePaused == paused) return;
        _devicePaused = paused;
        try { Device.SetPaused(paused); }
        catch (Exception e) { Log.Exception(e, $"Pausing the audio device {Device.Name} failed"); }
        if (!paused) ResetWatch();
    }

    /// <summary>Once a frame: logs what the mix reported and watches the device.</summary>
    public void Tick()
    {
        if (IsDisposed) return;
        if (Device is NullAudioPump { PumpsOnItsOwn: false } pump && !_devicePaused) pump.PumpOnce();
        while (Engine.TryTakeError(out var error))
            Log.Exception(error, "The audio mix failed; that buffer was silent");
        Watch();
    }

    void IFrameSystem.Run(EngineRuntime runtime)
    {
        if (ReferenceEquals(runtime, _runtime)) Tick();
    }

    private void AttachTo(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.EndOfFrame, this);
        runtime.App.PauseChanged += OnPauseChanged;
        if (runtime.App.IsPaused) SetDevicePaused(true);
    }

    private void OnPauseChanged(bool paused) => SetDevicePaused(paused);

    private void Watch()
    {
        if (!Device.IsRealTime || _devicePaused || Device is NullAudioPump) return;
        var frames = Engine.FramesConsumed;
        if (frames != _watchedFrames)
        {
            _watchedFrames = frames;
            _lastProgressStamp = _clock.GetTimestamp();
            return;
        }
        var silent = _clock.GetElapsedTime(_lastProgressStamp);
        if (silent < WatchdogTimeout) return;
        Log.Warning($"The audio device {Device.Name} pulled nothing for {silent.TotalSeconds:0.0} s; the audio clock goes on without it");
        var old = Device;
        Device = StartFallback();
        try { old.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"Closing the audio device {old.Name} failed"); }
    }

    private void ResetWatch()
    {
        _watchedFrames = Engine.FramesConsumed;
        _lastProgressStamp = _clock.GetTimestamp();
    }

    private IAudioDevice StartDevice(IAudioDevice? device)
    {
        if (device is not null)
        {
            try
            {
                if (device.Start(Engine))
                {
                    Log.Info($"Audio output: {device.Name}, {OutputSampleRate} Hz stereo, {device.BufferFrames} frames per buffer");
                    return device;
                }
                Log.Warning($"The audio device {device.Name} is not ready; audio is mixed without output");
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The audio device {device.Name} could not be opened; audio is mixed without output");
            }
            try { device.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Closing the audio device {device.Name} failed"); }
        }
        return StartFallback();
    }

    private IAudioDevice StartFallback()
    {
        var pump = _fallbackFactory();
        pump.Start(Engine);
        if (_devicePaused) pump.SetPaused(true);
        return pump;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (Device.IsRealTime)
        {
            // How far the output clock ran from the wall clock over the run: the start-up gap plus any drift.
            var wall = _clock.GetElapsedTime(_openedStamp).TotalSeconds;
            var dsp = DspTime;
            Log.Info($"Audio closed after {wall:0.000} s: DSP clock {dsp:0.000} s ({(dsp - wall) * 1000:+0.0;-0.0} ms), {Device}");
        }
        if (_runtime is not null) _runtime.App.PauseChanged -= OnPauseChanged;
        try { Device.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"Closing the audio device {Device.Name} failed"); }
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>The output's clock and configuration.</summary>
public static class AudioSettings
{
    public static double DspTime => AudioSystem.Current.DspTime;
    public static int OutputSampleRate => AudioSystem.Current.OutputSampleRate;

    public static void GetDspBufferSize(out int bufferLength, out int numBuffers) =>
        AudioSystem.Current.GetDspBufferSize(out bufferLength, out numBuffers);
}

/// <summary>The one listener: a master volume and a pause over every source that does not ignore them.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    public static bool Pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.ListenerPaused = value;
    }
}
