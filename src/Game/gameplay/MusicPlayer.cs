using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>Plays one clip on one source, started on the DSP clock after a short delay, with a smooth elapsed time.</summary>
public sealed class MusicPlayer : Component
{
    private float _volume;
    private MusicTime? _musicTime;
    private AudioSource? _audioSource;
    private double _scheduledStart;

    // Scene settings.
    public bool PlayOnStart { get; set; }
    public double StartDelay { get; set; } = 0.5;
    public float StartVolume { get; set; } = 1f;
    public AudioClip? MusicClip { get; set; }

    /// <summary>The clock the start is scheduled on; the current audio system's when null.</summary>
    public IDspClock? DspClock { get; set; }

    public bool IsScheduledToPlay { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped { get; private set; } = true;
    public bool Finished { get; private set; }
    public double ElapsedTime { get; private set; }
    public float Length { get; private set; }
    public float RemainingTime => Math.Max(0f, Length - (float)ElapsedTime);

    public event Action? OnMusicStartedPlayingEvent;
    public event Action? OnMusicFinishedEvent;

    public AudioSource AudioSource
    {
        get => _audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        set => _audioSource = value;
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            AudioSource.Volume = value;
        }
    }

    private MusicTime Clock => _musicTime ??= new MusicTime(new EngineMusicClock(DspClock));
    private double DspNow => (DspClock ?? AudioSystem.Current).DspTime;

    protected override void Awake() => Volume = StartVolume;

    protected override void Start()
    {
        if (PlayOnStart) Play(0);
    }

    protected override void OnDestroy() => Stop();

    public void Play(AudioClip? music, float startTime)
    {
        MusicClip = music;
        Play(startTime);
    }

    public void Play(float startTime)
    {
        Stop();
        var clip = MusicClip;
        if (clip is null || !clip.LoadAudioData())
        {
            // A song whose clip did not load stays silent rather than finishing at once.
            Log.Error(clip is null
                ? $"Music player on {SceneObject.Name} has no clip to play"
                : $"Music player on {SceneObject.Name} cannot play: {clip.LoadError}");
            return;
        }
        IsScheduledToPlay = true;
        Length = clip.Length;
        OnMusicStartedPlayingEvent?.Invoke();
        var start = DspNow + StartDelay;
        _scheduledStart = start;
        Clock.StartTime = start;
        IsStopped = false;
        var source = AudioSource;
        source.Clip = clip;
        source.Time = startTime;
        source.PlayScheduled(start);
    }

    public void Stop()
    {
        ElapsedTime = 0;
        Finished = false;
        IsPaused = false;
        IsStopped = true;
        _audioSource?.Stop();
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        // A stopped player has no anchor worth reading; recording the wish is all there is to do.
        if (IsStopped || !IsScheduledToPlay) return;
        if (paused)
        {
            Clock.Refresh();
            ElapsedTime = Clock.AudioTime;
            AudioSource.Pause();
        }
        else
        {
            AudioSource.UnPause();
            ElapsedTime = AudioSource.Time;
            Clock.AudioTime = ElapsedTime;
        }
    }

    public void SetTime(float time)
    {
        ElapsedTime = time;
        if (time > Length)
        {
            AudioSource.Stop();
            RaiseFinished();
            return;
        }
        AudioSource.Time = time;
        Clock.AudioTime = time;
    }

    /// <summary>
    /// Puts the clock back on the source's heard position, as a resume does: after playing off pitch the source has
    /// moved on more or less than the DSP clock. Nothing while paused, stopped, or before the device has reached the
    /// scheduled start (the source has no heard position yet).
    /// </summary>
    public void ReanchorToSource()
    {
        if (IsStopped || IsPaused || !IsScheduledToPlay || Finished) return;
        var source = AudioSource;
        if (!source.IsPlaying || DspNow < _scheduledStart) return;
        ElapsedTime = source.Time;
        Clock.AudioTime = ElapsedTime;
    }

    public void FastForward(float deltaTime) => SetTime((float)ElapsedTime + deltaTime);

    protected override void Update() => Step();

    /// <summary>The per-frame step: the clock moves on and the end of the music is noticed.</summary>
    internal void Step()
    {
        if (!IsScheduledToPlay || Finished) return;
        if (!IsPaused && !IsStopped)
        {
            Clock.Refresh();
            ElapsedTime = Clock.AudioTime;
        }
        if (ElapsedTime > Length) RaiseFinished();
    }

    private void RaiseFinished()
    {
        if (Finished) return;
        Finished = true;
        OnMusicFinishedEvent?.Invoke();
    }
}
