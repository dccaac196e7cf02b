using System.Collections;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Gameplay;
using Riffmarch.Songs;

namespace Riffmarch.Shell;

/// <summary>
/// The menu's background music: a random menu song (never the same twice in a row) from where its silence ends, a
/// pause, the next. Kept across the menu's scenes; a match, a restart or a language change destroys it.
/// </summary>
public sealed class MusicaPrincipal : Component
{
    public const string ObjectName = "MenuMusic";

    public static MusicaPrincipal? Instance { get; private set; }

    /// <summary>Delivers a song's clip to the callback (null when there is none) and ends.</summary>
    public static Func<SongData, Action<AudioClip?>, IEnumerator> ClipSource { get; set; } =
        static (song, deliver) => RemoteSongManager.GetAudioClipForSongRoutine(song, clip => deliver(clip));

    /// <summary>Draws an index in [0, count); the shared generator unless a test sets one.</summary>
    public Func<int, int> DrawIndex { get; set; } = static count => Rng.Shared.Range(0, count);

    public float _volumeMultiplier = 0.6f;
    public float _timeBetweenSongs = 3f;
    public SongListData? _menuSongsList;
    public SongListData? _allSongs;
    public MusicPlayer? _player;

    private readonly List<SongData> _menuSongs = [];
    private float _songVolume;
    private int _lastPlayedSongIndex = -1;
    private SongData? _currentSong;
    private Routine? _playCoroutine;
    private Routine? _playDelayedCoroutine;
    private Tween? _fadeAudioSequence;
    private bool _scheduledOnce;

    public bool IsPlaying { get; private set; }
    public SongData? CurrentSong => _currentSong;

    /// <summary>Creates the kept music object of the menu when there is none.</summary>
    public static MusicaPrincipal EnsureExists(SongListData? menuSongs)
    {
        if (Instance is { IsDestroyed: false } existing && !existing.SceneObject.IsDestroyed) return existing;
        var o = new SceneObject(ObjectName);
        o.SetActive(false);
        var player = o.AddComponent<MusicPlayer>();
        player.StartDelay = 0.1;
        var music = o.AddComponent<MusicaPrincipal>();
        music._player = player;
        music._menuSongsList = menuSongs;
        o.SetActive(true);
        return music;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this && !other.SceneObject.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _player ??= GetComponent<MusicPlayer>();
        if (_menuSongsList is not null) _menuSongs.AddRange(_menuSongsList.Songs);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        _songVolume = _volumeMultiplier;
        if (_player is not null) _player.OnMusicFinishedEvent += OnMusicFinished;
        Play();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        if (_player is not null) _player.OnMusicFinishedEvent -= OnMusicFinished;
        Instance = null;
    }

    /// <summary>Starts the next song unless one is playing or being fetched.</summary>
    public void Play()
    {
        // A running play routine counts as busy: a second Play while the clip is fetched would start two songs.
        if (IsPlaying || _playCoroutine is { IsRunning: true }) return;
        if (_menuSongs.Count == 0) return;
        _playCoroutine = StartRoutine(PlayRoutine(), nameof(PlayRoutine));
    }

    private IEnumerator PlayRoutine()
    {
        var index = 0;
        if (_menuSongs.Count > 1)
        {
            do index = DrawIndex(_menuSongs.Count);
            while (index == _lastPlayedSongIndex);
            _lastPlayedSongIndex = index;
        }
        _currentSong = _menuSongs[index];
        AudioClip? clip = null;
        yield return ClipSource(_currentSong, c => clip = c);
        // Decoded off the main thread before it plays, so the menu never stalls on it.
        if (clip is { LoadState: AudioDataLoadState.Unloaded }) clip.StartBackgroundLoad();
        while (clip is { LoadState: AudioDataLoadState.Loading }) yield return null;
        UpdateSongVolume();
        if (clip is null || _player is null)
        {
            Log.Warning($"The menu song {_currentSong} has no clip; the menu stays silent");
            yield break;
        }
        _player.Play(clip, _currentSong.AudioStartSilenceTime);
        _scheduledOnce = true;
        IsPlaying = true;
    }

    private void OnMusicFinished()
    {
        Log.Info("Music finished. Playing new music.");
        IsPlaying = false;
        PlayDelayed();
    }

    public void PlayDelayed() => _playDelayedCoroutine = StartRoutine(PlayDelayedRoutine(), nameof(PlayDelayedRoutine));

    private IEnumerator PlayDelayedRoutine()
    {
        yield return new WaitForSeconds(_timeBetweenSongs);
        _playDelayedCoroutine = null;
        Play();
    }

    public void Stop()
    {
        _playCoroutine?.Stop();
        _playDelayedCoroutine?.Stop();
        _playCoroutine = null;
        _playDelayedCoroutine = null;
        _player?.Stop();
        IsPlaying = false;
    }

    public void Abaixa() => FadeMusic(_songVolume * 0.3f, 0.5f);

    public void Sobe() => FadeMusic(_songVolume, 0.5f);

    public void Zero() => FadeMusic(0, 1);

    public void FadeMusic(float volume, float time)
    {
        if (_player is null) return;
        _fadeAudioSequence?.Stop();
        var source = _player.AudioSource;
        _fadeAudioSequence = Tweens.To(() => source.Volume, v => source.Volume = v, volume, time).BoundTo(source);
    }

    public void UpdateSongVolume()
    {
        // A duck lasts until the next song: its level replaces whatever a fade left.
        _fadeAudioSequence?.Stop();
        _fadeAudioSequence = null;
        _songVolume = (_currentSong?.Volume ?? 1f) * _volumeMultiplier;
        if (_player is not null) _player.Volume = _songVolume;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (_scheduledOnce) _player?.SetPaused(true);
            return;
        }
        StartRoutine(ResumeNextFrame(), nameof(ResumeNextFrame));
    }

    private IEnumerator ResumeNextFrame()
    {
        yield return null;
        if (_scheduledOnce) _player?.SetPaused(false);
    }
}

/// <summary>The new-song strip's label.</summary>
public sealed class NomeMusicaTripa : Component
{
    public int qualMusica;

    protected override void Start()
    {
        if (GetComponent<Engine.UI.UILabel>() is { } label) label.LocalizationKey = "newSong";
    }
}
