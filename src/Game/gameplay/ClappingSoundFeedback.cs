using Riffmarch.Charts;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>
/// The crowd claps along on the beat for a few seconds after a combo milestone. Claps fire on frames, when the song
/// position handed to the audio reaches a beat, so one can be up to a frame late; at most one a frame.
/// </summary>
public sealed class ClappingSoundFeedback : Component
{
    public static readonly string[] ClapSounds =
        ["audio/gameplay/clap-0.ogg", "audio/gameplay/clap-1.ogg", "audio/gameplay/clap-2.ogg", "audio/gameplay/clap-3.ogg"];

    public AudioClip[] _clapSounds = [];
    public AudioSource _clapAudioSource = null!;
    public ChorusEffect _clapChorusFilter = new();

    /// <summary>Seconds of clapping and its volume, by milestone (Basic, Mega, Ultra).</summary>
    public float[] _clappingTime = [.. GameplayFeel.BuiltIn._clappingTime];
    public float[] _clappingVolume = [.. GameplayFeel.BuiltIn._clappingVolume];
    public float _clappingMinPitch = GameplayFeel.BuiltIn._clappingMinPitch, _clappingMaxPitch = GameplayFeel.BuiltIn._clappingMaxPitch;
    public float _clapChorusMinDelay = GameplayFeel.BuiltIn._clapChorusMinDelay, _clapChorusMaxDelay = GameplayFeel.BuiltIn._clapChorusMaxDelay;
    public float _clapFadeOutDuration = GameplayFeel.BuiltIn._clapFadeOutDuration;

    /// <summary>Takes the clapping values of the feel data.</summary>
    public void ApplyFeel(GameplayFeel feel)
    {
        _clappingTime = [.. feel._clappingTime];
        _clappingVolume = [.. feel._clappingVolume];
        _clappingMinPitch = feel._clappingMinPitch;
        _clappingMaxPitch = feel._clappingMaxPitch;
        _clapChorusMinDelay = feel._clapChorusMinDelay;
        _clapChorusMaxDelay = feel._clapChorusMaxDelay;
        _clapFadeOutDuration = feel._clapFadeOutDuration;
    }

    /// <summary>The heard song time and the output latency; the scene's song player unless a test sets its own.</summary>
    public Func<float> SmoothAudioTime { get; set; } = static () => SongPlayer.Instance?.SmoothAudioTime ?? 0f;
    public Func<float> AudioOutputLatency { get; set; } = static () => SongPlayer.Instance?.AudioOutputLatency ?? 0f;

    /// <summary>Draws of pitch, clip and chorus delay; seeded by tests.</summary>
    public Random Random { get; set; } = new(Rng.Shared.Range(int.MinValue, int.MaxValue));

    private struct Run
    {
        public bool Active;
        public List<ChartBeat> Beats;
        public int NextBeat;
        public float Remaining;
        public float Volume;
        public int StartedFrame;
    }

    // Runs overlap (a new one leaves the running ones alone), so a few are kept; the oldest slot is reused when full.
    private readonly Run[] _runs = new Run[4];
    private int _latest = -1;

    public int Claps { get; private set; }
    public int ActiveRuns
    {
        get
        {
            int n = 0;
            foreach (var r in _runs) if (r.Active) n++;
            return n;
        }
    }

    public static ClappingSoundFeedback AddTo(SceneObject o)
    {
        var clapping = o.AddComponent<ClappingSoundFeedback>();
        clapping._clapAudioSource = o.AddComponent<AudioSource>();
        clapping._clapAudioSource.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        clapping._clapAudioSource.Chorus = clapping._clapChorusFilter;
        var clips = new List<AudioClip>();
        foreach (var path in ClapSounds)
            if (GameplaySounds.Load(path) is { } clip) clips.Add(clip);
        clapping._clapSounds = [.. clips];
        return clapping;
    }

    public void StartClapFeedback(ScoreCombo comboType, List<ChartBeat> beats)
    {
        float t = SmoothAudioTime();
        int next = -1;
        for (int i = 0; i < beats.Count; i++)
        {
            if (beats[i].TimeInSeconds <= t) continue;
            next = i;
            break;
        }
        if (next < 0) return;
        int k = Math.Clamp((int)comboType, 0, _clappingTime.Length - 1);
        int slot = FreeSlot();
        _runs[slot] = new Run
        {
            Active = true,
            Beats = beats,
            NextBeat = next,
            Remaining = _clappingTime[k],
            Volume = k < _clappingVolume.Length ? _clappingVolume[k] : 1f,
            StartedFrame = Time.FrameCount,
        };
        _latest = slot;
        if (_clapAudioSource is not null) _clapAudioSource.Volume = _runs[slot].Volume;
        Step(ref _runs[slot]);
    }

    /// <summary>Ends the run started last; older runs clap on.</summary>
    public void StopClapFeedback()
    {
        if (_latest >= 0) _runs[_latest].Active = false;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _runs.Length; i++)
            if (!_runs[i].Active) return i;
        return (_latest + 1) % _runs.Length;
    }

    protected override void Update()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _runs.Length; i++)
        {
            ref var run = ref _runs[i];
            if (!run.Active || run.StartedFrame == frame) continue;
            run.Remaining -= Time.DeltaTime;
            Step(ref run);
        }
    }

    private void Step(ref Run run)
    {
        if (run.Remaining <= 0)
        {
            run.Active = false;
            return;
        }
        float t = SmoothAudioTime();
        if (run.NextBeat >= 0 && run.NextBeat < run.Beats.Count && t >= run.Beats[run.NextBeat].TimeInSeconds - AudioOutputLatency())
        {
            Clap();
            run.NextBeat = run.NextBeat + 1 < run.Beats.Count ? run.NextBeat + 1 : -1;
        }
        if (_clapFadeOutDuration > 0 && _clapFadeOutDuration > run.Remaining && _clapAudioSource is not null)
            _clapAudioSource.Volume = Math.Clamp(run.Remaining / _clapFadeOutDuration, 0f, 1f) * run.Volume;
    }

    private void Clap()
    {
        Claps++;
        if (_clapAudioSource is null || _clapSounds.Length == 0) return;
        _clapAudioSource.Pitch = _clappingMinPitch + (float)Random.NextDouble() * (_clappingMaxPitch - _clappingMinPitch);
        _clapChorusFilter.DelaySeconds = _clapChorusMinDelay + (float)Random.NextDouble() * (_clapChorusMaxDelay - _clapChorusMinDelay);
        _clapAudioSource.PlayOneShot(_clapSounds[Random.Next(_clapSounds.Length)]);
    }

    /// <summary>The chorus delay drawn for the last clap.</summary>
    public float ChorusDelay => _clapChorusFilter.DelaySeconds;

    /// <summary>The clap source's volume now.</summary>
    public float Volume => _clapAudioSource?.Volume ?? 0f;
}
