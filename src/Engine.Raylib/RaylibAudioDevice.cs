using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Riffmarch.Engine.Audio;
// Our own types win over the backend's of the same name.
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>
/// The sound card through Raylib: one 48 kHz stereo float stream whose callback pulls the mix on the audio thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int StreamBufferFrames = 1024;

    private static AudioMixEngine? _engine;
    private static int _largestPull;
    private static int _smallestPull = int.MaxValue;
    private static long _pulls;
    private AudioStream _stream;
    private Thread? _opener;
    private volatile bool _openedEarly;
    private bool _deviceOpen;
    private bool _streamOpen;

    public string Name => "Raylib audio stream";
    public bool IsRealTime => true;

    /// <summary>The stream's buffer size, or the largest pull seen when the device asks for more at once.</summary>
    public int BufferFrames => Math.Max(StreamBufferFrames, Volatile.Read(ref _largestPull));

    /// <summary>
    /// A device whose sound card opens on a worker from now on, so the caller can open the window meanwhile (the two
    /// share nothing); <see cref="Start"/> waits for it.
    /// </summary>
    public static RaylibAudioDevice OpenEarly()
    {
        var device = new RaylibAudioDevice();
        device._opener = new Thread(() =>
        {
            RL.InitAudioDevice();
            device._openedEarly = RL.IsAudioDeviceReady();
        })
        { IsBackground = true, Name = "Audio device open" };
        device._opener.Start();
        return device;
    }

    public bool Start(AudioMixEngine engine)
    {
        OpenDevice();
        if (!_deviceOpen) return false;
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        _stream = RL.LoadAudioStream((uint)engine.SampleRate, 32, AudioMixEngine.OutputChannels);
        if (!RL.IsAudioStreamValid(_stream)) return false;
        _streamOpen = true;
        Volatile.Write(ref _engine, engine);
        RL.SetAudioStreamCallback(_stream, &Pull);
        RL.PlayAudioStream(_stream);
        return true;
    }

    public void SetPaused(bool paused)
    {
        if (!_streamOpen) return;
        if (paused) RL.PauseAudioStream(_stream);
        else RL.ResumeAudioStream(_stream);
    }

    // An exception escaping here would end the process, so everything is caught and the buffer left silent.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixEngine.OutputChannels);
        try
        {
            if ((int)frames > _largestPull) Volatile.Write(ref _largestPull, (int)frames);
            if ((int)frames < _smallestPull) Volatile.Write(ref _smallestPull, (int)frames);
            Interlocked.Increment(ref _pulls);
            var engine = Volatile.Read(ref _engine);
            if (engine is null) span.Clear();
            else engine.Render(span);
        }
        catch
        {
            span.Clear();
        }
    }

    public override string ToString()
    {
        var pulls = Interlocked.Read(ref _pulls);
        return pulls == 0
            ? $"{Name}: no pulls"
            : $"{Name}: {pulls} pulls of {Volatile.Read(ref _smallestPull)} to {Volatile.Read(ref _largestPull)} frames";
    }

    private void OpenDevice()
    {
        if (_opener is { } opener)
        {
            _opener = null;
            opener.Join();
            _deviceOpen = _openedEarly;
            return;
        }
        if (_deviceOpen) return;
        RL.InitAudioDevice();
        _deviceOpen = RL.IsAudioDeviceReady();
    }

    public void Dispose()
    {
        Volatile.Write(ref _engine, null);
        // A device opened early but never started still holds the sound card.
        if (_opener is not null) OpenDevice();
        if (_streamOpen)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            RL.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
