namespace Riffmarch.Engine.Audio;

internal enum VoiceState { Stopped, Scheduled, Playing, Paused }

/// <summary>
/// One playing sound. Its fields belong to the audio thread; the main thread only reads what the mix published after
/// the last command it applied.
/// </summary>
internal sealed class Voice
{
    // Audio-thread state.
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public AudioMixerGroup? Group;
    public bool IgnoreListenerVolume;
    public bool IgnoreListenerPause;
    public VoiceState State;
    public double Position;
    public long StartFrame;
    public int AppliedSequence;
    public ChorusEffect? Chorus;

    // One-shots play a clip of their own with the settings of the source that fired them.
    public Voice? Owner;
    public float OneShotScale = 1f;

    // Published by the mix for the main thread.
    private long _publishedPosition;
    private int _publishedState;
    private int _publishedSequence;

    // Main thread: the number of the last command sent.
    public int IssuedSequence;

    public void Publish()
    {
        Volatile.Write(ref _publishedPosition, BitConverter.DoubleToInt64Bits(Position));
        Volatile.Write(ref _publishedState, (int)State);
        Volatile.Write(ref _publishedSequence, AppliedSequence);
    }

    public int PublishedSequence => Volatile.Read(ref _publishedSequence);
    public double PublishedPosition => BitConverter.Int64BitsToDouble(Volatile.Read(ref _publishedPosition));
    public VoiceState PublishedState => (VoiceState)Volatile.Read(ref _publishedState);
}

internal enum AudioCommandKind
{
    Register, Unregister, SetClip, SetVolume, SetPitch, SetLoop, SetGroup, SetFlags, Play, Seek, Pause, UnPause, Stop,
    PlayOneShot, SetChorus,
}

internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public Voice Voice;
    public int Sequence;
    public AudioClip? Clip;
    public AudioMixerGroup? Group;
    public ChorusEffect? Chorus;
    public double Value;
    public long Frame;
    public bool Flag1;
    public bool Flag2;
}
