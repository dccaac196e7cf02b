/*
 * Plays the gameplay song through a MusicPlayer on its own object and reports a song time
 * corrected for output latency. Awake claims the static Instance and finds or adds the player;
 * Start then adds the latency provider and forwards its change event. Play fetches the clip and
 * volume from the CurrentSong delegate, which other code supplies. FastForward moves the song and
 * hands the same step to PedalFastForward, so a running pedal keeps up with the music.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Gameplay;

/// <summary>The clip and volume of the song to play.</summary>
public readonly record struct SongToPlay(AudioClip? Clip, float Volume);

/// <summary>The gameplay scene's one song player: it plays the chosen song and publishes the heard song time.</summary>
public sealed class SongPlayer : Component
{
    private MusicPlayer _musicPlayer = null!;
    private AudioLatency? _audioLatency;
    /// <summary>
    /// Keeps repeated Play calls from adding the start handler more than once.
    /// </summary>
    private bool _subscribedToStart;

    public static SongPlayer? Instance { get; private set; }

    /// <summary>Where the song to play comes from (the game state's clip and the song's volume).</summary>
    public static Func<SongToPlay> CurrentSong { get; set; } = static () => new SongToPlay(null, 1f);

    /// <summary>Moves the pedal special on with the song.</summary>
    public static Action<float>? PedalFastForward { get; set; }

    /// <summary>Adds the platform's latency provider to the player's object.</summary>
    public static Func<SceneObject, AudioLatency> LatencyProviderFactory { get; set; } = AudioLatency.AddTo;

    public bool IsSongPlaying { get; private set; }
    public event Action? OnAudioLatencyChanged;

    public MusicPlayer MusicPlayer => _musicPlayer;
    public AudioLatency? Latency => _audioLatency;
    /// <summary>
    /// What the player hears lags behind what has been played: at 10.00 s elapsed with 0.12 s
    /// latency this gives 9.88. It is below 0 while the elapsed time is smaller than the latency,
    /// and no latency is subtracted before Start has set the provider.
    /// </summary>
    public float SmoothAudioTime => (float)(_musicPlayer.ElapsedTime - (_audioLatency?.OutputLatency ?? 0));
    public float AudioOutputLatency => (float)(_audioLatency?.OutputLatency ?? 0);
    public float RemainingTime => _musicPlayer.RemainingTime;
    public double StartDelay => _musicPlayer.StartDelay;

    public AudioClip? audioClip
    {
        get => _musicPlayer.MusicClip;
        set => _musicPlayer.MusicClip = value;
    }

    protected override void Awake()
    {
        // A second living player destroys its whole object and leaves _musicPlayer unset. Start
        // and OnDestroy therefore return early unless this is the Instance.
        if (Instance is not null && !Instance.IsNullOrDestroyed() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        _musicPlayer = GetComponent<MusicPlayer>() ?? AddComponent<MusicPlayer>();
        _musicPlayer.AudioSource.OutputAudioMixerGroup = GameAudioMixer.SongGroup;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        _audioLatency = LatencyProviderFactory(SceneObject);
        _audioLatency.OnLatencyChanged += RaiseLatencyChanged;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        _musicPlayer.OnMusicStartedPlayingEvent -= OnStartedPlaying;
        if (!_audioLatency.IsNullOrDestroyed()) _audioLatency!.OnLatencyChanged -= RaiseLatencyChanged;
    }

    public void Play()
    {
        // The delegate is asked on each Play, so a changed song or volume is picked up without
        // rebuilding the player.
        var song = CurrentSong();
        _musicPlayer.MusicClip = song.Clip;
        _musicPlayer.Volume = song.Volume;
        if (!_subscribedToStart)
        {
            _musicPlayer.OnMusicStartedPlayingEvent += OnStartedPlaying;
            _subscribedToStart = true;
        }
        _musicPlayer.Play(0);
    }

    public void SetVolume(float volume) => _musicPlayer.Volume = volume;

    public void Pause()
    {
        // A repeated Pause does nothing; Despausa likewise acts only on a paused player.
        if (_musicPlayer.IsPaused) return;
        IsSongPlaying = false;
        _musicPlayer.SetPaused(true);
    }

    public void Despausa() => Despausa(true);

    public void Despausa(bool refreshLatency)
    {
        if (!_musicPlayer.IsPaused) return;
        IsSongPlaying = true;
        // Latency is refreshed before the music resumes, so SmoothAudioTime uses the new value
        // from the first resumed moment.
        if (refreshLatency) RefreshAudioOutputLatency();
        _musicPlayer.SetPaused(false);
    }

    public void RefreshAudioOutputLatency() => _audioLatency?.RefreshOutputLatency();

    public void FastForward(float time)
    {
        _musicPlayer.FastForward(time);
        PedalFastForward?.Invoke(time);
    }

    /// <summary>
    /// Play itself does not set IsSongPlaying; it turns true when the MusicPlayer reports that the
    /// music has started.
    /// </summary>
    private void OnStartedPlaying() => IsSongPlaying = true;

    private void RaiseLatencyChanged() => OnAudioLatencyChanged?.Invoke();
}
