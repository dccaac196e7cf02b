using System.Collections;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;

namespace Riffmarch.Songs;

/// <summary>Plays an excerpt of a song while the player browses: faded in, held, faded out after a fixed time.</summary>
public sealed class SongPreview : Component
{
    public bool _loop;
    public float _previewDuration = 20f;
    public float _previewFadeInTime = 1f;
    public float _previewFadeOutTime = 2f;
    public AudioSource? _songPreviewSource;

    /// <summary>Delivers the excerpt's clip; the song manager's delivery unless a test gives its own.</summary>
    public Func<SongData, Action<AudioClip>, IEnumerator> FetchClip { get; set; } =
        static (song, clip) => RemoteSongManager.GetAudioClipForSongRoutine(song, clip);

    private SongData? _song;
    private bool _isPreviewing;
    private Routine? _previewRoutine;
    private Routine? _songPreviewSequence;
    private AudioSessionCategory _defaultAudioSessionCategory;
    private int _previewNumber;

    public event Action? OnSongPreviewStartedEvent;
    public event Action? OnSongPreviewStoppedEvent;
    public event Action? OnSongPreviewFinishedEvent;

    public bool IsPreviewing => _isPreviewing;

    public SongData? Song => _song;

    private AudioSource Source => _songPreviewSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void PreviewSong(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        _song = song;
        if (_isPreviewing)
        {
            StoppedOrFinishedPreview();
            OnSongPreviewStoppedEvent?.Invoke();
        }
        _defaultAudioSessionCategory = AudioSessionCategoryController.CurrentCategory;
        AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Playback;
        _isPreviewing = true;
        OnSongPreviewStartedEvent?.Invoke();
        StartPreviewRoutine();
    }

    private void StartPreviewRoutine()
    {
        StopRoutine(_previewRoutine);
        var number = ++_previewNumber;
        _previewRoutine = StartRoutine(PreviewRoutine(number), nameof(PreviewRoutine));
    }

    private IEnumerator PreviewRoutine(int number)
    {
        var song = _song!;
        // A song without a short version previews its own audio.
        var excerpt = song.ShortSongData ?? song;
        AudioClip? clip = null;
        yield return FetchClip(excerpt, c => clip = c);
        // Stopped, or replaced by another preview, while the clip was on its way: nothing plays.
        if (number != _previewNumber || !_isPreviewing) yield break;
        var source = Source;
        source.Clip = clip;
        source.Time = song.PreviewStartTime;
        source.Volume = 0;
        _songPreviewSequence = StartRoutine(FadeSequence(source, song.Volume), nameof(FadeSequence));
        source.Play();
    }

    private IEnumerator FadeSequence(AudioSource source, float volume)
    {
        var fadeOutStart = _previewDuration - _previewFadeOutTime;
        var t = 0f;
        while (t < _previewDuration)
        {
            source.Volume = VolumeAt(t, volume);
            yield return null;
            t += Time.DeltaTime;
        }
        source.Volume = 0;
        _songPreviewSequence = null;
        FinishSongPreview();

        float VolumeAt(float at, float full)
        {
            if (at < _previewFadeInTime) return full * (_previewFadeInTime > 0 ? at / _previewFadeInTime : 1);
            if (at < fadeOutStart) return full;
            return full * Math.Clamp(1 - (at - fadeOutStart) / Math.Max(_previewFadeOutTime, 1e-6f), 0, 1);
        }
    }

    /// <summary>Stops without an event; the screen raises the stopped event itself.</summary>
    public void StoppedOrFinishedPreview()
    {
        AudioSessionCategoryController.CurrentCategory = _defaultAudioSessionCategory;
        StopRoutine(_songPreviewSequence);
        _songPreviewSequence = null;
        // The routine may still be fetching: stopped too, so the clip cannot start over the menu music later.
        StopRoutine(_previewRoutine);
        _previewRoutine = null;
        _previewNumber++;
        var source = Source;
        source.Stop();
        source.Clip = null;
        _isPreviewing = false;
    }

    public void StopSongPreview()
    {
        StoppedOrFinishedPreview();
        RaiseStopped();
    }

    public void RaiseStopped() => OnSongPreviewStoppedEvent?.Invoke();

    public void FinishSongPreview()
    {
        if (_loop)
        {
            StartPreviewRoutine();
            return;
        }
        StoppedOrFinishedPreview();
        OnSongPreviewFinishedEvent?.Invoke();
    }

    protected override void OnDestroy() => StopRoutine(_songPreviewSequence);
}
