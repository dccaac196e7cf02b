using System.Collections;
using System.Numerics;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The gameplay scene's controller: loads the chart, runs the count-in, the note step and the end of song.</summary>
public sealed class GuitarGameplay : Component
{
    public const string SceneName = "Gameplay";
    public const string SticksSoundPath = "audio/gameplay/sticks.ogg";
    private const string TutorialCompletedLevelsTag = "tutorialCompletedLevels";

    /// <summary>Shared with the pedal special; every count-in wait stands still while it is set.</summary>
    public static bool IsPaused { get; set; }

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

    /// <summary>Pausing is allowed now; off from the start in battles and friend matches.</summary>
    public bool podePausar = true;
    /// <summary>The saved tutorial step (0 first match … 10 finished) and stage, read at scene start.</summary>
    public int tutorial = 10;
    public int stageAtual;
    public bool foiPerfeito;
    public int _perfectBonusScore;
    private VariaveisDeJogo _state = null!;
    private AddressableOperation<ChartData>? _chartOperation;
    private AudioSource? _sticksSom;
    private readonly Sequence?[] _numberSequences = new Sequence?[4];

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
    public NoteHitZone NoteHitZone => _hitZone;
    public HighwayVisuals? Visuals => _visuals;
    public float RemainingTime => _remainingTime;
    /// <summary>The timer label's scale: hidden until the song is started, then grown in.</summary>
    public float TimerLabelScale { get; private set; }
    public int SticksPlayed { get; private set; }
    public int RealScoreInt => _scoreCounter.RealScore;
    public int BonusScore => _scoreCounter.BonusScore;
    public int VisualScore => _scoreCounter.VisualScore;
    public int SkillBonusScore => _scoreCounter.SkillBonusScore;
    public int ScoreWithoutSkillBonus => _scoreCounter.ScoreWithoutSkillBonus;
    public int combo => _scoreCounter.Combo;
    public int ganhoProHelp => _scoreCounter.VisualProHelpScore;
    /// <summary>Misses in a row, reset by every hit.</summary>
    public int errosContinuos => _noteStep?.errosContinuos ?? 0;
    public int MaxScore => _scoreCounter.MaxScore;
    public int MissedNotes => notasTotais - _scoreCounter.TotalNotesHit;

    /// <summary>The levels of the tutorial already played; −1 is written (encrypted) the first time it is asked.</summary>
    public static int TutorialCompletedLevels
    {
        get
        {
            if (SaveUtils.TryLoad<int>(SaveFiles.Main.Tag(TutorialCompletedLevelsTag), out var levels)) return levels;
            SaveStore.Current.Save(-1, SaveFiles.Main.Encrypted(TutorialCompletedLevelsTag));
            return -1;
        }
    }

    public static SongRealDifficulty GetCurrentDifficulty() => CurrentUnlockParameter.RealDifficulty;

    public static SongVisualDifficulty GetCurrentVisualDifficulty() => CurrentUnlockParameter.VisualDifficulty;

    private static SongUnlockParameter CurrentUnlockParameter =>
        VariaveisDeJogo.Instance is { } state ? state.CurrentSongUnlockParameter : GameplaySelection.CurrentSongUnlockParameter;

    /// <summary>Presses strings for every note at its time when set (the dev autoplay).</summary>
    public static bool Autoplay { get; set; }

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GuitarGameplay");
        var music = new SceneObject("SongPlayer");
        music.AddComponent<SongPlayer>();
        KeyboardControl.AddTo(root);
        root.AddComponent<GuitarGameplay>();
        root.AddComponent<TutorialGP>();
        root.AddComponent<GameplayOverlay>();
        root.AddComponent<Shell.MenuMusicFade>();
        root.AddComponent<Shell.RemoveLoadingScreen>();
        Shell.ShellPrompts.AddServices(null);
    }

    protected override void Awake()
    {
        _scoreCounter = NewScoreCounter();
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
        StartRoutine(SceneStart());
    }

    /// <summary>The game state the scene plays from; a dev start or a test opens the scene without a boot first.</summary>
    private IEnumerator EnsureGameState()
    {
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } existing)
        {
            _state = existing;
            yield break;
        }
        _state = new SceneObject(nameof(VariaveisDeJogo)).AddComponent<VariaveisDeJogo>();
        if (_state.LoadRoutine is { } load)
        {
            int frames = 0;
            while (!load.IsDone && frames++ < 600) yield return null;
        }
    }

    private IEnumerator SceneStart()
    {
        IsPaused = false;
        yield return EnsureGameState();
        if (!GameplaySelection.TakeChoice(_state) || _state.CurrentSong is not { } song)
        {
            Log.Error("Gameplay: no song to play");
            LeaveForMenu();
            yield break;
        }
        _song = song;
        // Decoded while the chart loads and the match is prepared, so that play does not stall on it.
        (_state.SongClip ?? song.SongClip)?.StartBackgroundLoad();
        SongPlayer.CurrentSong = () => new SongToPlay(_state.SongClip ?? _song.SongClip, _song.Volume);
        if (!_state.IsCurrentGameModeSolo) podePausar = false;
        _sticksSom = SceneObject.AddComponent<AudioSource>();
        _sticksSom.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        _sticksSom.Clip = LoadSticks();

        stageAtual = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Stage), 0);
        tutorial = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Tutorial), 0);
        if (tutorial == 0)
        {
            stageAtual = 1;
            PlayerPrefs.SetInt("LoadedGPGS", 0);
        }
        if (_state.CurrentGameMode == VariaveisDeJogo.GameMode.Battle) ApplyEasyStart();

        var op = _chartOperation = Addressables.LoadAsync<ChartData>(song.ChartDataReference);
        yield return op;
        if (!op.Succeeded || op.Result is null)
        {
            Log.Error($"Gameplay: chart \"{song.ChartDataReference}\" failed to load: {op.Error}");
            LeaveForMenu();
            yield break;
        }
        _chartData = op.Result;
        yield return WaitForClip();
        if (FailIfClipFailed()) yield break;
        SetupNotes();
        _songPlayer.OnAudioLatencyChanged += HandleAudioLatencyChanged;
        GC.Collect();
        // Solo start, as the battle screen does it: a second, prepare, a second, begin.
        yield return new WaitForSeconds(1f);
        PrepareForComeca();
        yield return new WaitForSeconds(1f);
        Comeca(true);
    }

    private void SetupNotes()
    {
        var chart = _chartData!;
        var parameter = _state.CurrentSongUnlockParameter;
        int real = Math.Clamp((int)parameter.RealDifficulty, 0, Math.Max(0, chart.Difficulties.Count - 1));
        var notes = chart.Difficulties.Count > 0 ? chart.Difficulties[real].Notes : [];
        _math.Setup((int)parameter.VisualDifficulty);
        bool finished = TutorialGUI.TutorialFinished;
        _hitZone.Setup(finished, finished ? 0 : TutorialCompletedLevels, RemoteConfigManager.GetFloat("tutorial_notes_hitzone_multiplier"));
        _scoreCounter.Setup(notes.Count, tutorial);
        notasTotais = notes.Count;
        int lines = FretLineCount(chart, _math);
        int slots = Math.Max(NoteStep.MinimumPoolSize, NoteStep.PeakNotesOnScreen(notes, _math) + 1);
        _visuals = new HighwayVisuals(SceneObject, _math, slots, lines, HighwaySkin.ForStage(stageAtual));
        _noteStep = new NoteStep(chart, notes, _math, _hitZone, _scoreCounter, noteObjects: _visuals.NotePool);
        if (Autoplay)
        {
            _autoPress = new AutoPressDriver(notes, AutoPressKeys.EngineKeys());
            // The keys go in just before the strings read them, in the same frame as the note step that judges them.
            _keyboardControl.BeforeKeys = AutoPress;
        }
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
        AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Playback;
        _songPlayer.RefreshAudioOutputLatency();
        BeatLineStep(_songPlayer.SmoothAudioTime);
    }

    public void Comeca(bool animated)
    {
        _songPlayer.RefreshAudioOutputLatency();
        Inicia(animated);
    }

    /// <summary>At the tutorial's first step the tutorial itself starts the song when its introduction is over.</summary>
    public void Inicia(bool animated)
    {
        if (tutorial >= 1) StartPlaying(0, animated);
        else TutorialGP.Instance?.BeginIntroduction(tutorial);
    }

    public void ComecaDoPause()
    {
        PrepareForComeca();
        Comeca(false);
    }

    public void StopPlaying() => StopAllRoutines();

    public void StartPlaying(int playlistIndex, bool animated)
    {
        if (!TutorialGUI.TutorialFinished && _song is not null) _state.SongClip = _song.SongClip;
        var clip = _state.SongClip ?? _song?.SongClip;
        tempoMusica = _remainingTime = clip?.Length ?? _song?.Length ?? 0f;
        Tweens.To(() => TimerLabelScale, v => TimerLabelScale = v, 1f, 0.3f).WithEase(Ease.OutBack).BoundTo(this);
        StartRoutine(DisplayCountdown(animated), "DisplayCountdown");
        Log.Info($"Gameplay: start {_song?.Name} ({_state.CurrentGameMode})");
    }

    private static IEnumerator PauseAwareWait(float seconds)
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
        yield return WaitForClip();
        if (FailIfClipFailed()) yield break;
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
            for (contagem = 3; contagem >= 1; contagem--)
            {
                ShowNumber(contagem);
                yield return PauseAwareWait(_beatInSeconds);
            }
            passouCountdown = true;
            yield return PauseAwareWait(_beatInSeconds);
        }
        else
        {
            passouCountdown = true;
        }
        contagem = 0;
        if (_state.IsCurrentGameModeSolo || !TutorialGUI.TutorialFinished) podePausar = true;
        if (animated)
        {
            yield return PauseAwareWait(0.5f);
            HideNumbers();
        }
    }

    /// <summary>One number's show: a spin of two and a half turns while it grows, and gone a beat later.</summary>
    private void ShowNumber(int n)
    {
        if (_visuals is null) return;
        var t = _visuals.CountNumber(n);
        t.SceneObject.SetActive(true);
        t.LocalScale = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        _numberSequences[n]?.Stop();
        _numberSequences[n] = Tweens.Sequence()
            .Insert(0f, t.RotateTo(new Vector3(0, 900, 0), 0.3f).WithEase(Ease.OutBack))
            .Insert(0f, t.ScaleTo(0.2f, 0.1f))
            .Insert(MyMath.BeatsToSeconds(1, _bpm), t.ScaleTo(0f, 0.1f));
    }

    private void HideNumbers()
    {
        for (int n = 1; n <= 3; n++)
        {
            _numberSequences[n]?.Stop();
            _numberSequences[n] = null;
            if (_visuals is not null) _visuals.CountNumber(n).SceneObject.SetActive(false);
        }
    }

    /// <summary>The remote "score_base" is read once per run, when the counter is made.</summary>
    private static ScoreCounter NewScoreCounter() =>
        new(Riffmarch.Core.RemoteConfigManager.TryGetScoreBase(out int value) ? value : 0);

    private static AudioClip? LoadSticks()
    {
        try { return AudioClip.FromFile(AppPaths.Asset(SticksSoundPath)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Gameplay: the drum-stick click could not be read ({e.Message})");
            return null;
        }
    }

    /// <summary>New players' first battles score higher, shrinking to normal over the first few.</summary>
    private void ApplyEasyStart()
    {
        if (!RemoteConfigManager.GetBool("easy_songs_on_begin") || !TutorialGUI.TutorialFinished) return;
        if (!SaveUtils.TryLoad<int>(SaveFiles.Main.Tag("battleModeFinishedMatches"), out var finished)) return;
        int songs = RemoteConfigManager.GetInt("easy_songs_number_of_songs");
        float m = RemoteConfigManager.GetFloat("easy_songs_initial_score_multiplier");
        if (songs <= 0 || finished >= songs) return;
        _scoreCounter.BufferMultiplier = ScoreRules.EasyStartFactor(finished, songs, m);
        Log.Info("Buffer multiplier: " + _scoreCounter.BufferMultiplier);
    }

    /// <summary>Every position follows the heard song time, so a new latency moves the lines and notes at once.</summary>
    private void HandleAudioLatencyChanged()
    {
        float now = _songPlayer.SmoothAudioTime;
        BeatLineStep(now);
        if (iniciou && _noteStep is not null && _visuals is not null)
        {
            _noteStep.Run(now, 0f, _keyboardControl, songPlaying: _songPlayer.IsSongPlaying);
            _visuals.PlaceNotes(_noteStep.VisibleNotes);
        }
    }

    /// <summary>Whether the current beat is more than <paramref name="tolerance"/> beats past a note's end.</summary>
    public bool IsBeatPastNoteEnd(ChartNote note, float tolerance) =>
        _chartData is not null && _chartData.TimeToBeat(_songPlayer.SmoothAudioTime) > note.TimeInBeats + note.LengthInBeats + tolerance;

    /// <summary>The current beat, rounded down.</summary>
    public int CurrentWholeBeat => _chartData is null ? 0 : (int)MathF.Floor(_chartData.TimeToBeat(_songPlayer.SmoothAudioTime));

    private IEnumerator DrumSticks()
    {
        yield return PauseAwareWait(_timeBeforeCountdown);
        for (int i = 0; i < _song!.SticksBeforeSongStart; i++)
        {
            SticksPlayed++;
            _sticksSom?.Play();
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
            // Inline rather than a nested wait: this step runs all song long and must not allocate.
            for (float wait = 1f; wait > 0f; wait -= Time.DeltaTime * (IsPaused ? 0f : 1f)) yield return null;
        }
    }

    private AudioClip? CurrentClip => _state.SongClip ?? _song?.SongClip;

    /// <summary>A clip decoding in the background is waited for frame by frame, never by blocking the main thread.</summary>
    private IEnumerator WaitForClip()
    {
        while (CurrentClip is { LoadState: AudioDataLoadState.Loading }) yield return null;
    }

    /// <summary>
    /// A clip that cannot be decoded (a damaged download) would leave the song never started; the scene takes the
    /// failure path of a chart that fails to load instead, and records no result.
    /// </summary>
    private bool FailIfClipFailed()
    {
        if (CurrentClip is not { } clip || clip.LoadAudioData()) return false;
        // The clip has logged its own error; this says what the scene does about it.
        Log.Warning($"Gameplay: song clip \"{clip.Name}\" cannot be played; the run ends without a result");
        acabou = true;
        _remainingTime = 0;
        _keyboardControl.SetButtonsEnabled(false);
        LeaveForMenu();
        return true;
    }

    private void EndOfSong()
    {
        if (acabou) return;
        acabou = true;
        _remainingTime = 0;
        _keyboardControl.SetButtonsEnabled(false);
        int before = _scoreCounter.PerfectBonusScore;
        precisao = ScoreRules.ApplyEndOfSong(_scoreCounter, 0, isBattle: _state.CurrentGameMode == VariaveisDeJogo.GameMode.Battle,
            tutorialFinished: TutorialGUI.TutorialFinished);
        foiPerfeito = precisao >= 100f;
        _perfectBonusScore = _scoreCounter.PerfectBonusScore - before;
        ResultadoGamePlay.JogadaOffline(this);
    }

    private void AutoPress()
    {
        if (_songPlayer.IsSongPlaying && !acabou) _autoPress?.Step(_songPlayer.SmoothAudioTime);
    }

    protected override void Update()
    {
        if (_noteStep is null || _visuals is null) return;
        float now = _songPlayer.SmoothAudioTime;
        if (_songPlayer.IsSongPlaying && !acabou)
        {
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

    protected override void OnDestroy()
    {
        IsPaused = false;
        if (_songPlayer is not null) _songPlayer.OnAudioLatencyChanged -= HandleAudioLatencyChanged;
        if (_chartOperation is not null) Addressables.Release(_chartOperation);
        _chartOperation = null;
        AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Ambient;
        if (AudioSystem.CurrentOrNull is { } audio) GameAudioMixer.Install(audio).SetFloat(GameAudioMixer.SongPitch, 1f);
    }

    internal static void LeaveForMenu()
    {
        var runtime = EngineRuntime.Current;
        var scenes = runtime.Scenes;
        if (scenes.Has("Loading"))
        {
            // Without the target the loading scene would open the match again.
            if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.CarregaQualFase = "Menu";
            scenes.LoadScene("Loading");
        }
        else if (scenes.Has("Menu")) scenes.LoadScene("Menu");
        else
        {
            // A run opened straight into gameplay has nowhere to go back to; an empty screen would never end.
            Log.Warning("Gameplay: no menu scene to return to; the run ends");
            runtime.App.Quit();
        }
    }
}
