using System.Collections;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The gameplay scene's controller: loads the chart, runs the count-in, the note step and the end of song.</summary>
public sealed partial class GuitarGameplay : Component, IAndroidBackButtonListener
{
    public const string SceneName = "Gameplay";
    public const string SticksSoundPath = "audio/gameplay/sticks.ogg";
    public const string TutorialCompletedLevelsTag = "tutorialCompletedLevels";

    /// <summary>Shared with the pedal special; every count-in wait stands still while it is set.</summary>
    public static bool IsPaused { get; set; }

    public static GuitarGameplay? Instance { get; private set; }

    /// <summary>Highway depths at which a lesson note stops the song.</summary>
    public const float _tutorialNotePositionThreshold = 1.54f;
    public const float _tutorialPedalProPositionThreshold = 5.0f;

    private readonly GameplayFeedbackFanOut _feedback = new();
    private MatchHudParts _hud = null!;
    private MatchHudFeedback _hudFeedback = null!;
    private HitFeedback _hitFeedback = null!;
    private GameplayBackground? _background;
    private SongNameBanner _songBanner = null!;
    private AudioSource? _aberturaSom;
    private AudioSource? _contagemSom;
    private AudioSource? _proHelpSom;
    private double _pauseTimestamp;
    private int? _tutorialFirstNoteIndex;
    private int? _tutorialLongNoteIndex;
    private int? _tutorialPedalNoteIndex;
    private int? _tutorialProHelpNoteIndex;
    private Action _lessonCheck = null!;
    private Action<bool> _specialStateHandler = null!;

    /// <summary>The crowd loops; their clips come with the crowd reactions, the volumes are set here.</summary>
    public AudioSource gostando = null!;
    public AudioSource vaiando = null!;

    /// <summary>The solo best score was passed during this run.</summary>
    public bool tocouMelhor;

    /// <summary>The chart is laid out; the battle screen may start the match.</summary>
    public bool NotesReady { get; private set; }

    /// <summary>The chart or the song could not be loaded and the scene is being left.</summary>
    public bool LoadFailed { get; private set; }

    public MatchHudParts Hud => _hud;
    public BandPointsHud? PointsUsuario => _hud?.PointsUsuario;
    public BandPointsHud? PointsAdversario => _hud?.PointsAdversario;
    public PedalController? Pedal => _hud?.Pedal;
    public ProHelpController? ProHelp => _hud?.ProHelp;
    public Transform? PedalTransform => _hud?.PedalButton.Transform;
    public Transform? ProHelpTransform => _hud?.ProHelpButton.Transform;
    public KeyboardControl KeyboardControl => _keyboardControl;

    /// <summary>Every judged event goes out through this; other shows join it with <see cref="GameplayFeedbackFanOut.Add"/>.</summary>
    public GameplayFeedbackFanOut Feedback => _feedback;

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
    public ChartData? Chart => _chartData;
    public HitFeedback HitFeedback => _hitFeedback;
    public GameplayBackground? Background => _background;
    public SongNameBanner SongBanner => _songBanner;

    /// <summary>Stops the crowd's clapping along.</summary>
    public void TryCancelClappingSound() => _hitFeedback.TryCancelClappingSound();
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

    /// <summary>Autoplay also steps on the pedal (the command line's autoplay; runs that compare scores leave it off).</summary>
    public static bool AutoplayPedal { get; set; }

    /// <summary>A stage played instead of the saved one for this run (a development option); nothing is saved.</summary>
    public static int? ForcedStage { get; set; }

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GuitarGameplay");
        var music = new SceneObject("SongPlayer");
        music.AddComponent<SongPlayer>();
        KeyboardControl.AddTo(root);
        root.AddComponent<GuitarGameplay>();
        root.AddComponent<DadosDaPartida>();
        root.AddComponent<PreencheDados>();
        root.AddComponent<ResultadoGamePlay>();
        root.AddComponent<TutorialGP>();
        root.AddComponent<GameplayOverlay>();
        root.AddComponent<Shell.RemoveLoadingScreen>();
        Shell.ShellPrompts.AddServices(null);
        EndScreens.Build();
        Guitars.GuitarModels.Register(EngineRuntime.Current.Prefabs);
    }

    protected override void Awake()
    {
        _scoreCounter = NewScoreCounter();
        _keyboardControl = SceneObject.GetComponent<KeyboardControl>() ?? KeyboardControl.AddTo(SceneObject);
        IsPaused = false;
        Instance = this;
        _lessonCheck = CheckLessons;
        _specialStateHandler = HandleSpecialStateChangedEvent;
        _hud = MatchHud.Build(this);
        _hudFeedback = new MatchHudFeedback(this, _hud);
        _feedback.Add(_hudFeedback);
        _hitFeedback = HitFeedback.AddTo(this, _hud);
        _songBanner = SongNameBanner.Build(_hud.Root.SceneObject.FindChild("Tela") ?? _hud.Root.SceneObject);
        _songBanner.Hide(false);
        _aberturaSom = SfxSource(SongNameBanner.OpeningSound);
        gostando = SceneObject.AddComponent<AudioSource>();
        vaiando = SceneObject.AddComponent<AudioSource>();
        gostando.Loop = vaiando.Loop = true;
        gostando.Volume = vaiando.Volume = 0f;
        _contagemSom = SfxSource(GameplaySounds.Contagem);
        _proHelpSom = SfxSource(GameplaySounds.ProHelpSom);
        _hud.PauseButton.Clicked += Pausar;
    }

    private AudioSource? SfxSource(string path)
    {
        if (GameplaySounds.Load(path) is not { } clip) return null;
        var source = SceneObject.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        source.Clip = clip;
        return source;
    }

    public void PlayProHelpSom() => _proHelpSom?.Play();

    private Action? _showBanner;

    protected override void Start()
    {
        _songPlayer = SongPlayer.Instance!;
        if (DadosDaPartida.Instance is { } tracks) tracks._pointsAdversario = _hud.PointsAdversario;
        if (TutorialGP.Instance is { } lessons) lessons.Panel = _hud.Lesson;
        _hud.Pedal.OnSpecialStateChangedEvent += _specialStateHandler;
        _showBanner = _hud.BannerAd.Show;
        if (CarregaFases.Instance is { IsDestroyed: false }) CarregaFases.OnLoadingScreenHiddenEvent += _showBanner;
        if (AndroidBackButtonController.Instance is { IsDestroyed: false } backKey)
        {
            backKey.Subscribe(this);
            _listeningToBackKey = true;
        }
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
        if (!GameplaySelection.TakeChoice(_state) || _state.CurrentSong is null)
        {
            Log.Error("Gameplay: no song to play");
            LeaveForMenu();
            yield break;
        }
        stageAtual = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Stage), 0);
        tutorial = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Tutorial), 0);
        if (TutorialGP.Instance is { } lessons) lessons.tutorial = tutorial;
        var mode = _state.CurrentGameMode;
        // The tutorial's battles are played on its own songs, whatever was chosen.
        if (mode == VariaveisDeJogo.GameMode.Battle && !TutorialGUI.TutorialFinished)
            PreencheDados.ChooseTutorialSong(_state, tutorial, SongCatalogue.Current);
        var song = _state.CurrentSong!;
        _song = song;
        // Decoded while the chart loads and the match is prepared, so that play does not stall on it.
        (_state.SongClip ?? song.SongClip)?.StartBackgroundLoad();
        SongPlayer.CurrentSong = () => new SongToPlay(_state.SongClip ?? _song.SongClip, _song.Volume);
        if (!_state.IsCurrentGameModeSolo) podePausar = false;
        if (mode == VariaveisDeJogo.GameMode.Social && _state.tipoSocial == "NOVO") _hud.PointsAdversario.SceneObject.SetActive(false);
        _sticksSom = SceneObject.AddComponent<AudioSource>();
        _sticksSom.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        _sticksSom.Clip = LoadSticks();

        if (tutorial == 0)
        {
            stageAtual = 1;
            PlayerPrefs.SetInt("LoadedGPGS", 0);
        }
        if (ForcedStage is { } forced) stageAtual = forced;
        _hud.PauseButton.Transform.LocalScale = new Vector3(0, 0, 1);
        _hud.PedalButton.Hide(false);
        _hud.ProHelpButton.Hide(false);
        if (mode == VariaveisDeJogo.GameMode.Battle) ApplyEasyStart();
        if (mode == VariaveisDeJogo.GameMode.Social) MarkFriendMatchStarted(_state.idAmigo);

        var op = _chartOperation = Addressables.LoadAsync<ChartData>(song.ChartDataReference);
        yield return op;
        if (!op.Succeeded || op.Result is null)
        {
            Log.Error($"Gameplay: chart \"{song.ChartDataReference}\" failed to load: {op.Error}");
            LoadFailed = true;
            LeaveForMenu();
            yield break;
        }
        _chartData = op.Result;
        yield return WaitForClip();
        if (FailIfClipFailed()) yield break;
        SetupNotes();
        _songPlayer.OnAudioLatencyChanged += HandleAudioLatencyChanged;
        GC.Collect();
        // The battle screen starts the match from here (PrepareForComeca, then Comeca).
        NotesReady = true;
    }

    /// <summary>A friend match left unfinished stays marked; the count of tries goes up at every start.</summary>
    private static void MarkFriendMatchStarted(string friend)
    {
        var social = SaveFiles.Social;
        try
        {
            SaveStore.Current.Save(0, social.Encrypted("derrota" + friend));
            int tries = SaveUtils.LoadOrDefault(social.Tag("derrotas" + friend), 0);
            SaveStore.Current.Save(tries + 1, social.Encrypted("derrotas" + friend));
        }
        catch (SaveStoreException e)
        {
            Log.Error($"Gameplay: the friend match marks could not be saved ({e.Message})");
        }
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
        _background = GameplayBackground.AddTo(SceneObject, _visuals.Camera, HighwayVisuals.NeckLayer);
        _background.GetBackgroundTexure(stageAtual, tutorial, !_state.IsCurrentGameModeSolo);
        SetUpGuitars();
        _noteStep = new NoteStep(chart, notes, _math, _hitZone, _scoreCounter, noteObjects: _visuals.NotePool)
        {
            Feedback = _feedback,
            AfterJudging = _lessonCheck,
        };
        _hud.Root.Camera = _visuals.Camera;
        MarkLessonNotes(notes);
        if (Autoplay)
        {
            _autoPress = new AutoPressDriver(notes, AutoPressKeys.EngineKeys()) { AlreadyJudged = _noteStep.IsJudged };
            // The keys go in just before the strings read them, in the same frame as the note step that judges them.
            _keyboardControl.BeforeKeys = AutoPress;
        }
        _lastBps = chart.BPMs.Count > 0 ? chart.BPMs[^1].BPM / 60f : 2f;
        _lastBeatTime = chart.Beats.Count > 0 ? chart.Beats[^1].TimeInSeconds : 0f;
        _distanceBetweenBeatsAfterSongEnds = _math.DistanceToTimeRatio / _lastBps;
        _keyboardControl.Setup(_visuals.Camera, _math, _visuals.Skin, HighwayVisuals.NotesLayer, HighwayVisuals.LinesLayer);
    }

    /// <summary>The notes at which the gameplay tutorial's lessons stop the song, by tutorial step.</summary>
    private void MarkLessonNotes(List<ChartNote> notes)
    {
        _tutorialFirstNoteIndex = _tutorialLongNoteIndex = _tutorialPedalNoteIndex = _tutorialProHelpNoteIndex = null;
        switch (tutorial)
        {
            case 0:
                _tutorialFirstNoteIndex = 0;
                _tutorialLongNoteIndex = TutorialRules.FirstHoldAfterFirstNote(notes);
                break;
            case 4:
                _tutorialPedalNoteIndex = 30;
                break;
            case 6:
                _tutorialProHelpNoteIndex = 30;
                break;
        }
    }

    public int? TutorialFirstNoteIndex => _tutorialFirstNoteIndex;
    public int? TutorialLongNoteIndex => _tutorialLongNoteIndex;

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
        _hud.OpponentSpecials.Clear();
        _hud.BannerAd.Hide();
        _songPlayer.RefreshAudioOutputLatency();
        BeatLineStep(_songPlayer.SmoothAudioTime);
        PrepareGuitars();
        if (!_state.IsCurrentGameModeSolo && !_skillPointsAdded)
        {
            // Added once, however many times the match is prepared (a return from the background prepares again).
            _skillPointsAdded = true;
            DadosDaPartida.Instance?.FillAdversarySkillPoints();
            _scoreCounter.AddSkillBonusScore(PreencheDados.Instance?.meusDados.pontosDeBanda ?? 0);
            _hudFeedback.RefreshScore();
        }
    }

    private bool _skillPointsAdded;

    public void Comeca(bool animated)
    {
        _songPlayer.RefreshAudioOutputLatency();
        SpawnGuitars(animated);
    }

    /// <summary>At the tutorial's first step the tutorial itself starts the song when its introduction is over.</summary>
    public void Inicia(bool animated)
    {
        if (tutorial < 1)
        {
            TutorialGP.Instance?.Tutorial(tutorial);
            return;
        }
        StartPlaying(0, animated);
        DadosDaPartida.Instance?.TempoDeMusica();
    }

    public void ComecaDoPause()
    {
        PrepareForComeca();
        Comeca(false);
    }

    public void StopPlaying() => StopAllRoutines();

    public void StartPlaying(int playlistIndex, bool animated)
    {
        // The tutorial plays the built-in clip; a song without one keeps the clip it has rather than none.
        if (!TutorialGUI.TutorialFinished && _song?.SongClip is { } builtIn) _state.SongClip = builtIn;
        var clip = _state.SongClip ?? _song?.SongClip;
        tempoMusica = _remainingTime = clip?.Length ?? _song?.Length ?? 0f;
        Tweens.To(() => TimerLabelScale, v => TimerLabelScale = v, 1f, 0.3f).WithEase(Ease.OutBack).BoundTo(this);
        StartRoutine(DisplayCountdown(animated), "DisplayCountdown");
        Log.Info($"Gameplay: start {_song?.Name} ({_state.CurrentGameMode})");
        LogStartEvent();
    }

    private void LogStartEvent()
    {
        if (_song is not { } song) return;
        if (!TutorialGUI.TutorialFinished)
        {
            AnalyticsManager.LogEvent("tutorial_play_lv" + (TutorialCompletedLevels + 1), SongParameters(song, withPlay: false));
            return;
        }
        if (_state.CurrentGameMode == VariaveisDeJogo.GameMode.Social)
        {
            AnalyticsManager.LogEvent("social_play_friend");
            return;
        }
        AnalyticsManager.LogEvent("play_level", SongParameters(song, withPlay: true));
    }

    private Dictionary<string, object> SongParameters(SongData song, bool withPlay)
    {
        var p = new Dictionary<string, object> { ["song"] = song.Name ?? "", ["band"] = song.Band ?? "", ["id"] = song.ID };
        if (!withPlay) return p;
        p["type"] = song.SongType.ToString().ToLowerInvariant();
        p["difficulty"] = GetCurrentVisualDifficulty().ToString().ToLowerInvariant();
        p["mode"] = _state.CurrentGameMode.ToString().ToLowerInvariant();
        return p;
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
        if (animated)
        {
            // The song's banner stands over the neck while the count-in waits, from the first lesson on.
            bool banner = tutorial >= 1;
            if (banner) ShowSongBanner(true);
            yield return PauseAwareWait(1.8f);
            if (banner) ShowSongBanner(false);
        }
        yield return WaitForClip();
        if (FailIfClipFailed()) yield break;
        _startedPlayingSong = true;
        _songPlayer.Play();
        if (animated) yield return PauseAwareWait((float)_songPlayer.StartDelay);
        StartRoutine(Cronometro(), "Cronometro");
        iniciou = true;
        _specialButtonsShown = true;
        ShowSpecialButtons(animated);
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
        AfterCountIn();
        if (animated)
        {
            yield return PauseAwareWait(0.5f);
            HideNumbers();
        }
    }

    private void ShowSongBanner(bool shown)
    {
        if (shown)
        {
            _songBanner.Setup(GetCurrentVisualDifficulty());
            _songBanner.Show(true);
        }
        else _songBanner.Hide(true);
        _aberturaSom?.Play();
    }

    /// <summary>Count-in steps 8 and 10: the special buttons by tutorial step, the crowd, the pause button.</summary>
    private void ShowSpecialButtons(bool animated)
    {
        if (tutorial >= 5) _hud.PedalButton.Show(animated);
        else _hud.PedalButton.SceneObject.SetActive(false);
        if (tutorial >= 7) _hud.ProHelpButton.Show(animated);
        else _hud.ProHelpButton.SceneObject.SetActive(false);
    }

    private void AfterCountIn()
    {
        if (_afterCountInDone) return;
        _afterCountInDone = true;
        FadeVolume(gostando, 0.2f, 1f);
        if (_state.IsCurrentGameModeSolo || !TutorialGUI.TutorialFinished)
        {
            ShowPauseButton(true, 0.3f);
            podePausar = true;
        }
    }

    /// <summary>The pause button grows in or shrinks away; its label, drawn at font size, fades with it.</summary>
    private void ShowPauseButton(bool shown, float seconds)
    {
        var t = _hud.PauseButton.Transform;
        float s = shown ? 1f : 0f;
        t.ScaleTo(new Vector3(s, s, 1), seconds).WithEase(shown ? Ease.OutBack : Ease.InBack).BoundTo(t);
        if (_hud.PauseButton.GetComponent<CanvasGroup>() is { } group) group.FadeTo(s, seconds).BoundTo(group);
    }

    private bool _afterCountInDone;
    private bool _specialButtonsShown;

    private static void FadeVolume(AudioSource source, float volume, float seconds) =>
        Tweens.To(() => source.Volume, v => source.Volume = v, volume, seconds).BoundTo(source);

    /// <summary>
    /// Stops the count-in display while the count is not over. A count stopped after the song started still gives
    /// the player what its later steps would have (the special buttons, the pause button); one stopped before never
    /// starts the song.
    /// </summary>
    public void StopCountdownDisplay()
    {
        if (passouCountdown) return;
        StopRoutines("DisplayCountdown");
        _songBanner.Hide(false);
        HideNumbers();
        contagem = 0;
        if (!iniciou) return;
        passouCountdown = true;
        if (!_specialButtonsShown)
        {
            _specialButtonsShown = true;
            ShowSpecialButtons(false);
        }
        AfterCountIn();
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
                ShowOpponentSpecials();
            }
            // Inline rather than a nested wait: this step runs all song long and must not allocate.
            for (float wait = 1f; wait > 0f; wait -= Time.DeltaTime * (IsPaused ? 0f : 1f)) yield return null;
        }
    }

    /// <summary>The opponent's recorded specials appear at the remaining second they were used at.</summary>
    private void ShowOpponentSpecials()
    {
        if (PreencheDados.Instance is not { } match) return;
        float r = ScoreTrackRules.WholeSecondsLeft(_remainingTime);
        if (r <= 0) return;
        var opponent = match.dadosFinaisAdversario;
        if (r == opponent.segundoProHelp) _hud.OpponentSpecials.ShowProHelp(true);
        if (r == opponent.segundoPedal) _hud.OpponentSpecials.ShowPedal(match.pedalAdversario, true);
    }

    /// <summary>The pedal started or stopped: the moment is recorded, scoring doubles or goes back.</summary>
    public void HandleSpecialStateChangedEvent(bool active)
    {
        if (active && PreencheDados.Instance is { } match) match.segundoPedal = ScoreTrackRules.WholeSecondsLeft(_remainingTime);
        _scoreCounter.OnSpecialStateChanged(active);
        _feedback.MultiplierChanged();
    }

    /// <summary>Pro help: every active note on screen is hit perfectly at once and the charge is spent.</summary>
    public void AjudaProfissional()
    {
        if (TutorialGP.Instance is { tutorial: 6 } lesson)
        {
            podePausar = true;
            if (lesson.IsProHelpLessonOpen) lesson.RemoveTutorial4();
        }
        _noteStep?.HitAllVisible();
        if (PreencheDados.Instance is { } match) match.segundoProHelp = ScoreTrackRules.WholeSecondsLeft(_remainingTime);
        _hudFeedback.RefreshScore();
        _feedback.ProHelp();
        _hud.ProHelpButton.IsInteractable = false;
        int charges = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.ProHelp), 0);
        try { SaveStore.Current.Save(Math.Max(charges - 1, 0), SaveFiles.Main.Encrypted(MainTags.ProHelp)); }
        catch (SaveStoreException e) { Log.Error($"Gameplay: the pro-help charge could not be saved ({e.Message})"); }
    }

    /// <summary>Pausing is refused outside the solo modes unless allowed; input and the specials stop with it.</summary>
    public void Pausar()
    {
        if (!_state.IsCurrentGameModeSolo && !podePausar) return;
        if (acabou) return;
        GC.Collect();
        IsPaused = true;
        if (_startedPlayingSong) _songPlayer.Pause();
        _keyboardControl.SetButtonsEnabled(false);
        SetSpecialButtonsInteractable(false);
        _hud.Pedal.SetPaused(true);
        if (_state.IsCurrentGameModeSolo)
        {
            (_state.CurrentGameMode == VariaveisDeJogo.GameMode.DailyMissions ? _hud.PauseEvents : _hud.PauseOffline).SetActive(true);
        }
        else
        {
            StopCountdownDisplay();
            _hud.Pause.SetActive(true);
        }
    }

    public void Despausar()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _keyboardControl.SetButtonsEnabled(true);
        SetSpecialButtonsInteractable(true);
        _hud.Pedal.SetPaused(false);
        _hud.Pause.SetActive(false);
        _hud.PauseOffline.SetActive(false);
        _hud.PauseEvents.SetActive(false);
        if (_startedPlayingSong) _songPlayer.Despausa();
    }

    private void SetSpecialButtonsInteractable(bool interactable)
    {
        // A spent special stays spent: only an unused one comes back to life on resume.
        _hud.PedalButton.IsInteractable = interactable && !_hud.Pedal.IsActive && _hud.Pedal.CanUsePedal;
        _hud.ProHelpButton.IsInteractable = interactable && _hud.ProHelp.CanUseProHelp;
    }

    /// <summary>The lessons of the string buttons switch the specials and the pause off while they show.</summary>
    public void SetSpecialControlsEnabled(bool enabled)
    {
        SetSpecialButtonsInteractable(enabled);
        _hud.PauseButton.Interactable = enabled;
    }

    /// <summary>A string button's centre on the window (pixels, Y up), for the lesson's hand.</summary>
    public Vector2? StringButtonScreenPoint(int stringIndex)
    {
        if (_visuals is null || (uint)stringIndex >= (uint)_keyboardControl.StringButtons.Length) return null;
        var p = _visuals.Camera.WorldToScreenPoint(_keyboardControl.StringButtons[stringIndex].Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A special's key acts only as a tap on its button would: the button on screen and interactable, and the
    /// strings taking input (off while paused and after the end).
    /// </summary>
    private bool SpecialKeyActs(ActivateSpecialButton button) =>
        _keyboardControl.ButtonsEnabled && !IsPaused && button.IsShown && button.IsInteractable;

    /// <summary>A key pressed this frame, read by index so the frame path allocates nothing.</summary>
    private static bool KeyDown(Key key)
    {
        var events = Input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Key == key && events[i].Down) return true;
        return false;
    }

    private void SpecialKeys()
    {
        if (KeyDown(Key.Space) && _hud.Pedal.CanUsePedal && SpecialKeyActs(_hud.PedalButton)) _hud.Pedal.Bullet();
        if (KeyDown(Key.LeftControl) && _hud.ProHelp.CanUseProHelp && SpecialKeyActs(_hud.ProHelpButton)) _hud.ProHelp.AjudaPro();
    }

    /// <summary>The back key pauses and resumes where the mode allows it, never over an open stack prompt.</summary>
    private void BackKey()
    {
        // With the scene's back-key registry the press comes through it; without one the controller reads the key.
        if (_listeningToBackKey || !KeyDown(Key.Escape)) return;
        BackKeyPressed();
    }

    private void BackKeyPressed()
    {
        if (!iniciou || acabou) return;
        if (!_state.IsCurrentGameModeSolo && tutorial > 8) return;
        if (OpenedPrompts() > 0) return;
        if (IsPaused && podePausar) Despausar();
        else if (!IsPaused && podePausar) Pausar();
    }

    /// <summary>Open stack prompts; no prompt service counts as none.</summary>
    public static Func<int> OpenedPrompts { get; set; } = DefaultOpenedPrompts;

    public static int DefaultOpenedPrompts() => PromptUI.Instance is { IsDestroyed: false } prompts ? prompts.OpenedPromptsCount : 0;

    /// <summary>Below the prompts, which close themselves first.</summary>
    public int Priority => 0;

    public void OnBackButtonPressed() => BackKeyPressed();

    private bool _listeningToBackKey;

    private void CheckLessons()
    {
        if (_noteStep is null || !_songPlayer.IsSongPlaying) return;
        var notes = _noteStep.VisibleNotes;
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (_tutorialFirstNoteIndex is { } first && note.IsActive && note.NoteIndex == first && note.Depth <= _tutorialNotePositionThreshold)
            {
                _tutorialFirstNoteIndex = null;
                StopForStringLesson(1, note.StringIndex, note);
                return;
            }
            if (_tutorialLongNoteIndex is { } hold && note.IsActive && note.NoteIndex == hold && note.Depth <= _tutorialNotePositionThreshold)
            {
                _tutorialLongNoteIndex = null;
                StopForStringLesson(2, note.StringIndex, note);
                return;
            }
            if (_tutorialPedalNoteIndex is { } pedal && note.NoteIndex == pedal && note.Depth <= _tutorialPedalProPositionThreshold)
            {
                _tutorialPedalNoteIndex = null;
                podePausar = false;
                _songPlayer.Pause();
                _hud.PedalButton.SceneObject.SetActive(true);
                _hud.PedalButton.Show(true);
                TutorialGP.Instance?.PoeMaoPedal();
                return;
            }
            if (_tutorialProHelpNoteIndex is { } pro && note.NoteIndex == pro && note.Depth <= _tutorialPedalProPositionThreshold)
            {
                _tutorialProHelpNoteIndex = null;
                podePausar = false;
                _songPlayer.Pause();
                _hud.ProHelpButton.SceneObject.SetActive(true);
                _hud.ProHelp.ShowTutorial();
                TutorialGP.Instance?.PoeMaoProHelp();
                return;
            }
        }
    }

    private void StopForStringLesson(int lesson, int stringIndex, HighwayNote note)
    {
        _lessonString = stringIndex;
        _lessonHoldEnd = note.ChartNote.TimeInSeconds + note.ChartNote.LengthInSeconds;
        podePausar = false;
        _songPlayer.Pause();
        _keyboardControl.controlaTutorial = lesson;
        if (lesson == 1) TutorialGP.Instance?.PoeMaoNota(stringIndex);
        else TutorialGP.Instance?.PoeMaoNotaLonga(stringIndex);
    }

    /// <summary>A string press closes an open string lesson and the song goes on, with no new latency measurement.</summary>
    public void OnLessonPress()
    {
        int lesson = _keyboardControl.controlaTutorial;
        if (lesson is not (1 or 2)) return;
        _keyboardControl.controlaTutorial = 0;
        podePausar = true;
        _songPlayer.Despausa(false);
        if (lesson == 1) TutorialGP.Instance?.RemoveTutorial1();
        else TutorialGP.Instance?.RemoveTutorial2();
    }

    /// <summary>
    /// Only a minimised window is the background (the frame clock and the sound stop with it); a lost focus alone
    /// leaves the song playing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (iniciou && acabou) return;
        if (!paused) _songPlayer.RefreshAudioOutputLatency();
        if (!_state.IsCurrentGameModeSolo && tutorial > 9)
        {
            if (paused)
            {
                _pauseTimestamp = Time.RealtimeSinceStartupAsDouble;
                StopRoutines("Cronometro");
                return;
            }
            ReturnToBattle();
            return;
        }
        if (paused && podePausar) Pausar();
    }

    private void ReturnToBattle()
    {
        bool restarted = !iniciou;
        if (restarted)
        {
            if (PreencheDados.Instance is not { achou: true } match || !NotesReady) return;
            match.ParaCronometro();
            StopCountdownDisplay();
            PrepareForComeca();
            Comeca(false);
            iniciou = true;
        }
        double away = Time.RealtimeSinceStartupAsDouble - _pauseTimestamp;
        if (away >= _remainingTime)
        {
            _remainingTime = 0;
            CloseRemainingNotes();
            EndOfSong();
        }
        else
        {
            StartRoutine(FastForwardNextFrame((float)away), "FastForward");
        }
        // A count-in just restarted without animation is left to reach the song's start, however the engine orders
        // routines and continuations; only one that was already running is cut short.
        if (!restarted) StopCountdownDisplay();
    }

    /// <summary>One frame later the song moves on by the time away; a count-in just restarted is waited for first.</summary>
    private IEnumerator FastForwardNextFrame(float away)
    {
        yield return null;
        while (!_startedPlayingSong && !acabou) yield return null;
        if (acabou) yield break;
        _songPlayer.FastForward(away);
        _remainingTime = Math.Max(0f, _remainingTime - away);
        StopRoutines("Cronometro");
        StartRoutine(Cronometro(), "Cronometro");
    }

    /// <summary>The time away covered the rest of the song: the notes still ahead count as missed.</summary>
    private void CloseRemainingNotes()
    {
        if (_noteStep is null) return;
        _noteStep.CloseNotesFrom(_songPlayer.SmoothAudioTime);
        _hud.ComboLabel.ResetCount(false);
        _hudFeedback.RefreshScore();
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
        LoadFailed = true;
        _remainingTime = 0;
        _keyboardControl.SetButtonsEnabled(false);
        LeaveForMenu();
        return true;
    }

    private void EndOfSong()
    {
        if (acabou) return;
        _hud.BannerAd.BannerPosition = Velmora.Ads.BannerPosition.Bottom;
        if (!TamanhoDaTela.IsTablet) _hud.BannerAd.Show();
        _remainingTime = 0;
        _hud.Pedal.StopSpecial();
        precisao = ScoreRules.AccuracyPercent(_scoreCounter.Accuracy, out foiPerfeito);
        var match = PreencheDados.Instance;
        int opp = match?.dadosFinaisAdversario.BattleScore ?? 0;
        if (foiPerfeito)
        {
            _perfectBonusScore = ScoreRules.PerfectBonus(_scoreCounter.RealScore, opp);
            _scoreCounter.AddPerfectBonusScore(_perfectBonusScore);
            _hudFeedback.RefreshScore();
        }
        acabou = true;
        _hud.ProHelpButton.IsInteractable = false;
        _hud.PedalButton.IsInteractable = false;
        _hud.ProHelpButton.Hide(true);
        _hud.PedalButton.Hide(true);
        _hud.ComboLabel.Hide(true);
        var mode = _state.CurrentGameMode;
        bool battle = mode == VariaveisDeJogo.GameMode.Battle;
        bool lost = battle && _scoreCounter.VisualScore < opp && !foiPerfeito;
        if (TutorialGUI.TutorialFinished) LogFinishEvent(battle, lost);
        // A tie goes to the player.
        if (battle && _scoreCounter.VisualScore == opp) _scoreCounter.AddScore(1f);
        bool crowdCheers = HandOff(mode, opp);
        if (crowdCheers)
        {
            FadeVolume(gostando, 0.45f, 1f);
            FadeVolume(vaiando, 0f, 2f);
        }
        if (mode == VariaveisDeJogo.GameMode.Offline || !TutorialGUI.TutorialFinished)
            ShowPauseButton(false, 0.2f);
        _keyboardControl.SetButtonsEnabled(false);
    }

    /// <summary>Hands the run to its mode's result; false when the crowd is left as it is.</summary>
    private bool HandOff(VariaveisDeJogo.GameMode mode, int opp)
    {
        switch (mode)
        {
            case VariaveisDeJogo.GameMode.Offline or VariaveisDeJogo.GameMode.DailyMissions:
                if (foiPerfeito) StartRoutine(VitoriaPerfeita(), nameof(VitoriaPerfeita));
                else ResultadoGamePlay.JogadaOffline(this);
                return true;
            case VariaveisDeJogo.GameMode.Social:
                var tag = SaveFiles.Social.Tag("derrota" + _state.idAmigo);
                try
                {
                    if (SaveStore.Current.Exists(tag)) SaveStore.Current.Delete(tag);
                }
                catch (SaveStoreException e) { Log.Error($"Gameplay: the friend match mark could not be removed ({e.Message})"); }
                if (opp >= _scoreCounter.RealScore)
                {
                    ResultadoGamePlay.JogadaSocial(this);
                    return false;
                }
                if (foiPerfeito) StartRoutine(VitoriaPerfeita(), nameof(VitoriaPerfeita));
                else ResultadoGamePlay.JogadaSocial(this);
                return true;
            default:
                if (tutorial >= 1 && _scoreCounter.VisualScore < opp && !foiPerfeito)
                {
                    ResultadoGamePlay.Jogada(this, false);
                    FadeVolume(gostando, 0f, 2f);
                    FadeVolume(vaiando, 0.5f, 1f);
                    return false;
                }
                if (foiPerfeito) StartRoutine(VitoriaPerfeita(), nameof(VitoriaPerfeita));
                else ResultadoGamePlay.Jogada(this, true);
                return true;
        }
    }

    private void LogFinishEvent(bool battle, bool lost)
    {
        if (_song is not { } song) return;
        var p = SongParameters(song, withPlay: true);
        p["trophies"] = PreencheDados.Instance?.meusDiscos ?? 0;
        p["accuracy"] = precisao;
        p["song_score"] = ScoreWithoutSkillBonus;
        p["song_length"] = tempoMusica;
        if (battle)
        {
            p["mp_result"] = lost ? "lose" : "win";
            p["total_score"] = _scoreCounter.RealScore;
        }
        if (_state.IsCurrentGameModeSolo)
        {
            int stars = ScoreStarsParameters.GetStarCountForScore(_scoreCounter.RealScore);
            p["level_stars"] = stars;
            p["max_stars"] = Math.Max(stars, ScoreStarsParameters.GetStarsForPlayerBestScore(song.ID, GetCurrentDifficulty()));
        }
        AnalyticsManager.LogEvent("finish_level", p);
    }

    /// <summary>The perfect-run show: the panel, the counted bonus, then the mode's result.</summary>
    private IEnumerator VitoriaPerfeita()
    {
        _proHelpSom?.Play();
        var panel = _hud.VitoriaPerfeita;
        panel.SetActive(true);
        panel.Transform.ScaleTo(new Vector3(1, 1, 1), 0.3f).WithEase(Ease.OutBack).BoundTo(panel.Transform);
        yield return new WaitForSeconds(0.2f);
        _hud.ParticulaPerfeito.Play();
        int bonus = ScoreCounter.Rhe(_scoreCounter.BufferMultiplier * _perfectBonusScore);
        StartRoutine(Contador(0, bonus, _hud.BonusVitoriaPerfeita, 0.8f, 0.1f), nameof(Contador));
        yield return new WaitForSeconds(1.9f);
        if (_state.IsCurrentGameModeSolo) ResultadoGamePlay.JogadaOffline(this);
        else if (_state.CurrentGameMode == VariaveisDeJogo.GameMode.Social) ResultadoGamePlay.JogadaSocial(this);
        else ResultadoGamePlay.Jogada(this, true);
        yield return new WaitForSeconds(0.9f);
        panel.Transform.ScaleTo(new Vector3(0, 0, 1), 0.3f).WithEase(Ease.InBack).BoundTo(panel.Transform)
            .OnCompleted(() => panel.SetActive(false));
    }

    /// <summary>Counts a label up from one value to another: "+" and the value, truncated, every frame.</summary>
    public IEnumerator Contador(int valorInicial, int valorFinal, UILabel texto, float duracao, float delay)
    {
        yield return new WaitForSeconds(delay);
        _contagemSom?.Play();
        float elapsed = 0f;
        while (elapsed < duracao)
        {
            float k = duracao > 0 ? Math.Clamp(elapsed / duracao, 0f, 1f) : 1f;
            texto.SetNumberText((int)(valorInicial + (valorFinal - valorInicial) * k), "+");
            yield return null;
            elapsed += Time.DeltaTime;
        }
        texto.SetNumberText(valorFinal, "+");
    }

    private void AnswerLesson(int lesson)
    {
        _autoplayLessonWait = 0f;
        var input = EngineRuntime.Current.Input;
        double now = Time.RealtimeSinceStartupAsDouble;
        Key key = lesson switch
        {
            1 or 2 => KeyboardControl.StringKeys[Math.Clamp(_lessonString, 0, 3)],
            3 => Key.Space,
            _ => Key.LeftControl,
        };
        input.FeedKey(key, true, now);
        // A hold lesson is answered with the hold: the string stays down until the note step lets go of it.
        if (lesson != 2) input.FeedKey(key, false, now);
        else _autoPress?.HoldUntil(_lessonString, _lessonHoldEnd);
    }

    private int _lessonString;
    private float _lessonHoldEnd;

    /// <summary>The share of the song after which autoplay steps on the pedal, through its key.</summary>
    public const float AutoplayPedalAt = 0.3f;

    /// <summary>Under autoplay a lesson is answered after this long, as a player would after reading it.</summary>
    public const float AutoplayLessonSeconds = 3f;

    private float _autoplayLessonWait;

    private void AutoPress()
    {
        if (acabou) return;
        if (TutorialGP.Instance is { OpenLesson: > 0 } lesson)
        {
            _autoplayLessonWait += Time.DeltaTime;
            if (_autoplayLessonWait >= AutoplayLessonSeconds) AnswerLesson(lesson.OpenLesson);
            return;
        }
        _autoplayLessonWait = 0f;
        if (!_songPlayer.IsSongPlaying) return;
        float now = _songPlayer.SmoothAudioTime;
        _autoPress?.Step(now);
        if (AutoplayPedal && _hud.Pedal.CanUsePedal && tempoMusica > 0 && now >= tempoMusica * AutoplayPedalAt)
        {
            var input = EngineRuntime.Current.Input;
            input.FeedKey(Key.Space, true, Time.RealtimeSinceStartupAsDouble);
            input.FeedKey(Key.Space, false, Time.RealtimeSinceStartupAsDouble);
        }
    }

    protected override void Update()
    {
        if (_noteStep is null || _visuals is null) return;
        BackKey();
        SpecialKeys();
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
        if (Instance == this) Instance = null;
        if (_listeningToBackKey) ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
        if (_showBanner is not null) CarregaFases.OnLoadingScreenHiddenEvent -= _showBanner;
        _listeningToBackKey = false;
        if (_hud?.Pedal is { } pedal) pedal.OnSpecialStateChangedEvent -= _specialStateHandler;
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
