using Riffmarch.Engine.Objects;

namespace Riffmarch.Engine.Audio;

/// <summary>
/// Plays clips through the mixer. Settings and transport go to the audio thread as commands; position and playing
/// state are read back from the mix, or from this side's own record while commands are still on their way.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly Voice _voice = new();
    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private AudioMixerGroup? _group;
    private bool _ignoreListenerVolume;
    private bool _ignoreListenerPause;

    // This side's view of transport, used while commands are pending.
    private VoiceState _state;
    private double _position;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Refresh();
            _state = VoiceState.Stopped;
            _position = 0;
            Send(new AudioCommand { Kind = AudioCommandKind.SetClip, Clip = value });
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Send(new AudioCommand { Kind = AudioCommandKind.SetVolume, Value = _volume });
        }
    }

    /// <summary>Playback-rate factor: 2 plays twice as fast and an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, AudioMixer.MaxPitch) : 1f;
            Send(new AudioCommand { Kind = AudioCommandKind.SetPitch, Value = _pitch });
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Send(new AudioCommand { Kind = AudioCommandKind.SetLoop, Flag1 = value });
        }
    }

    /// <summary>The group the source plays into; null plays straight to the master.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _group;
        set
        {
            _group = value;
            Send(new AudioCommand { Kind = AudioCommandKind.SetGroup, Group = value });
        }
    }

    public bool IgnoreListenerVolume
    {
        get => _ignoreListenerVolume;
        set
        {
            _ignoreListenerVolume = value;
            SendFlags();
        }
    }

    public bool IgnoreListenerPause
    {
        get => _ignoreListenerPause;
        set
        {
            _ignoreListenerPause = value;
            SendFlags();
        }
    }

    /// <summary>0 is fully two-dimensional; the mixer has no positional sound, so only 0 is heard as meant.</summary>
    public float SpatialBlend { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>The DSP time of the last scheduled start, or −1.</summary>
    public double ScheduledDspTime { get; private set; } = -1;

    public bool IsPlaying
    {
        get
        {
            Refresh();
            return _state is VoiceState.Playing or VoiceState.Scheduled;
        }
    }

    public bool IsPaused
    {
        get
        {
            Refresh();
            return _state == VoiceState.Paused;
        }
    }

    /// <summary>Position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get
        {
            Refresh();
            return (int)_position;
        }
        set => Seek(value);
    }

    /// <summary>Position in seconds of the clip.</summary>
    public float Time
    {
        get
        {
            Refresh();
            return _clip is { Frequency: > 0 } c ? (float)(_position / c.Frequency) : 0f;
        }
        set
        {
            if (_clip is not { Frequency: > 0 } c || !float.IsFinite(value)) return;
            Seek(value * (double)c.Frequency);
        }
    }

    protected override void Awake()
    {
        Attach();
        if (PlayOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        if (_system is null || _system.IsDisposed) return;
        _system.Engine.Send(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = _voice });
        _system.Engine.Send(new AudioCommand { Kind = AudioCommandKind.Unregister, Voice = _voice });
        _system = null;
    }

    /// <summary>Plays from the set position at the next mixed frame; a source already playing starts over.</summary>
    public void Play() => Start(-1);

    /// <summary>Plays so that the first sample comes out at output frame round(dspTime × rate).</summary>
    public void PlayScheduled(double dspTime)
    {
        if (IsDestroyed) return;
        var system = Attach();
        if (!double.IsFinite(dspTime)) dspTime = 0;
        ScheduledDspTime = dspTime;
        Start(Math.Max(0, (long)Math.Round(dspTime * system.OutputSampleRate)));
    }

    public void Pause()
    {
        Refresh();
        if (_state is VoiceState.Playing or VoiceState.Scheduled) _state = VoiceState.Paused;
        Send(new AudioCommand { Kind = AudioCommandKind.Pause });
    }

    /// <summary>Plays on from the paused position at once, even when paused before a scheduled start.</summary>
    public void UnPause()
    {
        Refresh();
        if (_state != VoiceState.Paused) return;
        _state = VoiceState.Playing;
        Send(new AudioCommand { Kind = AudioCommandKind.UnPause });
    }

    public void Stop()
    {
        Refresh();
        _state = VoiceState.Stopped;
        _position = 0;
        Send(new AudioCommand { Kind = AudioCommandKind.Stop });
    }

    /// <summary>A chorus the source and its one-shots are mixed through; none plays them dry.</summary>
    public ChorusEffect? Chorus
    {
        get => _chorus;
        set
        {
            _chorus = value;
            Send(new AudioCommand { Kind = AudioCommandKind.SetChorus, Chorus = value });
        }
    }

    private ChorusEffect? _chorus;

    /// <summary>Plays a clip over whatever this source plays; one-shots overlap freely.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 0f;
        Send(new AudioCommand { Kind = AudioCommandKind.PlayOneShot, Clip = clip, Value = Math.Max(0f, volumeScale) }, sequenced: false);
    }

    private void Start(long frame)
    {
        Refresh();
        if (_state is VoiceState.Playing or VoiceState.Scheduled) _position = 0;
        _state = frame < 0 ? VoiceState.Playing : VoiceState.Scheduled;
        if (frame < 0) ScheduledDspTime = -1;
        Send(new AudioCommand { Kind = AudioCommandKind.Play, Value = _position, Frame = frame });
    }

    private void Seek(double frames)
    {
        Refresh();
        var length = _clip?.Samples ?? 0;
        _position = Math.Clamp(frames, 0, length);
        Send(new AudioCommand { Kind = AudioCommandKind.Seek, Value = _position });
    }

    private void SendFlags() =>
        Send(new AudioCommand { Kind = AudioCommandKind.SetFlags, Flag1 = _ignoreListenerVolume, Flag2 = _ignoreListenerPause });

    private void Send(AudioCommand command, bool sequenced = true)
    {
        // A destroyed source stays silent; registering it again would leave its voice behind.
        if (IsDestroyed) return;
        var system = Attach();
        command.Voice = _voice;
        if (sequenced) command.Sequence = ++_voice.IssuedSequence;
        system.Engine.Send(command);
    }

    /// <summary>Takes the mix's view once it has applied every command sent.</summary>
    private void Refresh()
    {
        if (_system is null || _voice.PublishedSequence != _voice.IssuedSequence) return;
        _state = _voice.PublishedState;
        _position = _voice.PublishedPosition;
    }

    private AudioSystem Attach()
    {
        var current = AudioSystem.Current;
        if (ReferenceEquals(_system, current)) return current;
        _system = current;
        var sequence = ++_voice.IssuedSequence;
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.Register, Voice = _voice, Sequence = sequence });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetClip, Voice = _voice, Clip = _clip });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = _voice, Value = _volume });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetPitch, Voice = _voice, Value = _pitch });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetLoop, Voice = _voice, Flag1 = _loop });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetChorus, Voice = _voice, Chorus = _chorus });
        current.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetGroup, Voice = _voice, Group = _group });
        current.Engine.Send(new AudioCommand
        {
            Kind = AudioCommandKind.SetFlags, Voice = _voice, Flag1 = _ignoreListenerVolume, Flag2 = _ignoreListenerPause,
        });
        return current;
    }
}
