using System.Collections;
using Riffmarch.Engine;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>The gameplay scene's controller: loads the chart, runs the count-in, the note step and the end of song.</summary>
public sealed class GuitarGameplay : Component
{
    public const string SceneName = "Gameplay";

    /// <summary>Shared with the pedal special; every count-in wait stands still while it is set.</summary>
    public static bool IsPaused;

    private readonly HighwayMath _math = new();
    private readonly NoteHitZone _hitZone = new();
    private KeyboardControl _keyboardControl = null!;
    private ScoreCounter _scoreCounter = null!;
    private ChartData? _chartData;
    private NoteStep? _noteStep;
    private AutoPressDriver? _autoPress;
    private HighwayVisuals? _visuals;
    private SongPlayer _songPlayer = null!;
    private SongData? _song;
    private NoteWindow _beatWindow;
    private float _lastBps = 2f;
    private float _lastBeatTime;
    private float _distanceBetweenBeatsAfterSongEnds;
    private float _offsetSemMusica;
    private float _remainingTime;
    private float _bpm = 120f;
    private float _beatInSeconds = 0.5f;
    private float _timeBeforeCountdown;
    public bool StartedPlayingSong => _startedPlayingSong;
    private bool _startedPlayingSong;

    public bool iniciou;
    public bool acabou;
    public bool passouCountdown;
    public int contagem;
    public int notasTotais;
    public float precisao;
    public float tempoMusica;

    public ScoreCounter ScoreCounter => _scoreCounter;
    public NoteStep? Notes => _noteStep;
    public StringInput Strings => _keyboardControl.Strings;
    public HighwayMath Highway => _math;
    public float RemainingTime => _remainingTime;
    public int SticksPlayed { get; private set; }
    public int RealScoreInt => _scoreCounter.RealScore;
    public int BonusScore => _scoreCounter.BonusScore;
    public int VisualScore => _scoreCounter.VisualScore;
    public int SkillBonusScore => _scoreCounter.SkillBonusScore;
    public int ScoreWithoutSkillBonus => _scoreCounter.ScoreWithoutSkillBonus;
    public int combo => _scoreCounter.Combo;
    public int MaxScore => _scoreCounter.MaxScore;
    public int MissedNotes => notasTotais - _scoreCounter.TotalNotesHit;

    /// <summary>Presses strings for every note at its time when set (the dev autoplay).</summary>
    public static bool Autoplay { get; set; }

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GuitarGameplay");
        var music = new SceneObject("SongPlayer");
        music.AddComponent<SongPlayer>();
        KeyboardControl.AddTo(root);
        root.AddComponent<GuitarGameplay>();
        root.AddComponent<GameplayOverlay>();
    }

    protected override void Awake()
    {
        _scoreCounter = ScoreCounter.FromRemoteConfig();
        _keyboardControl = SceneObject.GetComponent<KeyboardControl>() ?? KeyboardControl.AddTo(SceneObject);
        IsPaused = false;
    }

    protected override void Start()
    {
        _songPlayer = SongPlayer.Instance!;
        if (GameplayDevOptions.Current is { } dev)
        {
            GameplayDevOptions.Current = null;
            dev.Apply(SongCatalogue.Current);
        }
        if (!GameplaySelection.EnsureChosen() || GameplaySelection.CurrentSong is not { } song)
        {
            Log.Error("Gameplay: no song to play");
            LeaveForMenu();
            return;
        }
        _song = song;
        SongPlayer.CurrentSong = () => new SongToPlay(GameplaySelection.SongClip ?? _song.SongClip, _song.Volume);
        StartRoutine(LoadAndStart(song));
    }

    private IEnumerator LoadAndStart(SongData song)
    {
        var op = Addressables.LoadAsync<ChartData>(song.ChartDataReference);
        yield return op;
        if (!op.Succeeded || op.Result is null)
        {
            Log.Error($"Gameplay: chart \"{song.ChartDataReference}\" failed to load: {op.Error}");
            LeaveForMenu();
            yield break;
        }
        _chartData = op.Result;
        SetupNotes();
        // Solo start, as the battle screen does it: a second, prepare, a second, begin.
        yield return new WaitForSeconds(1f);
        PrepareForComeca();
        yield return new WaitForSeconds(1f);
        Comeca(true);
    }

    private void SetupNotes()
    {
        var chart = _chartData!;
        var parameter = GameplaySelection.CurrentSongUnlockParameter;
        int real = Math.Clamp((int)parameter.RealDifficulty, 0, Math.Max(0, chart.Difficulties.Count - 1));
        var notes = chart.Difficulties.Count > 0 ? chart.Difficulties[real].Notes : [];
        _math.Setup((int)parameter.VisualDifficulty);
        _hitZone.Setup(tutorialFinished: true, tutorialCompletedLevels: 2);
        _scoreCounter.Setup(notes.Count, tutorialStep: 10);
        notasTotais = notes.Count;
        int lines = FretLineCount(chart, _math);
        int slots = Math.Max(NoteStep.MinimumPoolSize, NoteStep.PeakNotesOnScreen(notes, _math) + 1);
        _visuals = new HighwayVisuals(SceneObject, _math, slots, lines);
        _noteStep = new NoteStep(chart, notes, _math, _hitZone, _scoreCounter, noteObjects: _visuals.NotePool);
        if (Autoplay) _autoPress = new AutoPressDriver(notes, _keyboardControl.Strings);
        _lastBps = chart.BPMs.Count > 0 ? chart.BPMs[^1].BPM / 60f : 2f;
        _lastBeatTime = chart.Beats.Count > 0 ? chart.Beats[^1].TimeInSeconds : 0f;
        _distanceBetweenBeatsAfterSongEnds = _math.DistanceToTimeRatio / _lastBps;
        _keyboardControl.Setup(_visuals.Camera, _math, _visuals.Skin, HighwayVisuals.NotesLayer, HighwayVisuals.LinesLayer);
    }

    /// <summary>
    /// Enough fret lines for the densest stretch of beats the neck holds, and never fewer than the fastest tempo needs.
    /// </summary>
    public static int FretLineCount(ChartData chart, HighwayMath math)
    {
        float span = (math._noteSpawnPosition - math._noteDestroyPosition) / math.DistanceToTimeRatio;
        float maxBpm = 0f;
        foreach (var b in chart.BPMs) maxBpm = Math.Max(maxBpm, b.BPM);
        int byTempo = (int)Math.Ceiling(maxBpm / 60f * span);
        int densest = 0, first = 0;
        var beats = chart.Beats;
        for (int i = 0; i < beats.Count; i++)
        {
            while (beats[i].TimeInSeconds - beats[first].TimeInSeconds > span) first++;
            densest = Math.Max(densest, i - first + 1);
        }
        return Math.Max(byTempo, densest) + 1;
    }

    public void PrepareForComeca()
    {
        _songPlayer.RefreshAudioOutputLatency();
        BeatLineStep(_songPlayer.SmoothAudioTime);
    }

    public void Comeca(bool animated)
    {
        _songPlayer.RefreshAudioOutputLatency();
        Inicia(animated);
    }

    public void Inicia(bool animated) => StartPlaying(0, animated);

    public void StartPlaying(int playlistIndex, bool animated)
    {
        var clip = GameplaySelection.SongClip ?? _song?.SongClip;
        tempoMusica = _remainingTime = clip?.Length ?? _song?.Length ?? 0f;
        StartRoutine(DisplayCountdown(animated), "DisplayCountdown");
        Log.Info($"Gameplay: start {_song?.Name} ({GameplaySelection.CurrentGameMode})");
    }

    private IEnumerator PauseAwareWait(float seconds)
    {
        while (seconds > 0)
        {
            yield return null;
            seconds -= Time.DeltaTime * (IsPaused ? 0f : 1f);
        }
    }

    private IEnumerator DisplayCountdown(bool animated)
    {
        while (IsPaused) yield return null;
        if (animated) yield return PauseAwareWait(1.8f);
        _startedPlayingSong = true;
        _songPlayer.Play();
        if (animated) yield return PauseAwareWait((float)_songPlayer.StartDelay);
        StartRoutine(Cronometro(), "Cronometro");
        iniciou = true;
        _bpm = _chartData!.BPMs.Count > 0 ? _chartData.BPMs[0].BPM : 120f;
        _timeBeforeCountdown = MyMath.BeatsToSeconds(_song!.StartDelayInBeats, _bpm);
        _beatInSeconds = MyMath.BeatsToSeconds(1, _bpm);
        if (animated)
        {
            StartRoutine(DrumSticks());
            yield return PauseAwareWait(_timeBeforeCountdown);
            for (contagem = 3; contagem >= 1; contagem--) yield return PauseAwareWait(_beatInSeconds);
            passouCountdown = true;
            yield return PauseAwareWait(_beatInSeconds);
            yield return PauseAwareWait(0.5f);
        }
        else
        {
            passouCountdown = true;
        }
        contagem = 0;
    }

    private IEnumerator DrumSticks()
    {
        yield return PauseAwareWait(_timeBeforeCountdown);
        for (int i = 0; i < _song!.SticksBeforeSongStart; i++)
        {
            SticksPlayed++;
            yield return PauseAwareWait(_beatInSeconds);
        }
    }

    private IEnumerator Cronometro()
    {
        while (true)
        {
            if (_songPlayer.IsSongPlaying)
            {
                _remainingTime = _songPlayer.RemainingTime;
                if (_remainingTime <= 0)
                {
                    EndOfSong();
                    yield break;
                }
            }
            yield return PauseAwareWait(1f);
        }
    }

    private void EndOfSong()
    {
        if (acabou) return;
        acabou = true;
        _remainingTime = 0;
        _keyboardControl.SetButtonsEnabled(false);
        precisao = ScoreRules.ApplyEndOfSong(_scoreCounter, 0, isBattle: false, tutorialFinished: true);
        ResultadoGamePlay.JogadaOffline(this);
    }

    protected override void Update()
    {
        if (_noteStep is null || _visuals is null) return;
        float now = _songPlayer.SmoothAudioTime;
        if (_songPlayer.IsSongPlaying && !acabou)
        {
            _autoPress?.Step(now);
            BeatLineStep(now);
            _visuals.SetNeckOffset(_math.NeckOffset(now));
            _keyboardControl.CloseNotes = _noteStep.VisibleNotes;
            _noteStep.Run(now, Time.DeltaTime, _keyboardControl, songPlaying: true);
            _offsetSemMusica = _math.NeckOffset(now);
        }
        else if (iniciou && acabou)
        {
            AfterSongScroll();
        }
        _visuals.PlaceNotes(_noteStep.VisibleNotes);
    }

    private void BeatLineStep(float now)
    {
        if (_chartData is null || _visuals is null) return;
        var beats = _chartData.Beats;
        _beatWindow.Refresh(beats, static b => b.TimeInSeconds, now, _math.NoteSpawnToHitTime, _math.NoteHitToDestroyTime);
        int k = 0;
        for (int b = _beatWindow.First; b <= _beatWindow.Last && b < beats.Count && k < _visuals.LineCount; b++, k++)
            _visuals.PlaceLine(k, _math.Depth(beats[b].TimeInSeconds, now));
        bool lastShown = beats.Count > 0 && _beatWindow.Last == beats.Count - 1;
        for (int n = 1; k < _visuals.LineCount; k++, n++)
        {
            if (lastShown) _visuals.PlaceLine(k, _math.Depth(_lastBeatTime + n / _lastBps, now));
            else _visuals.HideLine(k);
        }
    }

    private void AfterSongScroll()
    {
        var v = _visuals!;
        float destroy = _math._noteDestroyPosition;
        float z0 = 0f;
        for (int k = 0; k < v.LineCount; k++)
        {
            float d = v.LineDepth(k);
            if (d > destroy + 0.1f) { z0 = d; break; }
        }
        z0 -= _math.DistanceToTimeRatio * Time.DeltaTime;
        if (z0 < destroy) z0 += _distanceBetweenBeatsAfterSongEnds;
        for (int k = 0; k < v.LineCount; k++) v.PlaceLine(k, z0 + k * _distanceBetweenBeatsAfterSongEnds);
        _offsetSemMusica += _math.DistanceToTimeRatio / 20f;
        v.SetNeckOffset(_offsetSemMusica);
    }

    internal static void LeaveForMenu()
    {
        var scenes = EngineRuntime.Current.Scenes;
        if (scenes.Has("Loading")) scenes.LoadScene("Loading");
        else if (scenes.Has("Menu")) scenes.LoadScene("Menu");
        else Log.Warning("Gameplay: no menu scene to return to");
    }
}
