using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

/// <summary>Charts made in code, and the set-up that has the "Gameplay" scene play one of them.</summary>
internal static class GeneratedSongs
{
    /// <summary>
    /// Chooses a solo run of <paramref name="chart"/> at <paramref name="visual"/> with a silent clip of
    /// <paramref name="clipSeconds"/>, its chart loaded by address on the calling thread; undone on dispose.
    /// </summary>
    public static IDisposable Select(ChartData chart, SongVisualDifficulty visual, double clipSeconds)
    {
        var scope = new SelectionScope();
        File.WriteAllText(scope.Folder.File("generated" + SelectionScope.Extension), "");
        var registry = new AddressableRegistry(scope.Folder.Path) { Runner = static work => work() };
        registry.RegisterLoader(SelectionScope.Extension, (string _, string _, out string? error) =>
        {
            error = null;
            return chart;
        });
        Addressables.Registry = registry;
        ResultadoGamePlay.Calls.Clear();
        GameplaySelection.CurrentSong = new SongData
        {
            ID = 990001,
            StartDelayInBeats = 4,
            ChartDataReference = "generated" + SelectionScope.Extension,
            Length = (float)clipSeconds,
        };
        GameplaySelection.CurrentSongUnlockParameter = new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, visual);
        GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
        int rate = AudioMixEngine.DefaultSampleRate;
        GameplaySelection.SongClip = AudioClip.Create("silence", new float[(int)(clipSeconds * rate)], 1, rate);
        return scope;
    }

    /// <summary>
    /// What a gameplay run in a window reads besides the song: the shipped settings, in-memory preferences, a latency
    /// never taken for suspicious and no pedal fast-forward; disposing puts the settings and the selection back.
    /// </summary>
    public static IDisposable ForWindow(ChartData chart, SongVisualDifficulty visual, double clipSeconds)
    {
        var settings = Settings.Current;
        Settings.Current = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        var selection = Select(chart, visual, clipSeconds);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AudioLatency.SuspiciousValueSource = static () => 0;
        SongPlayer.PedalFastForward = null;
        SongPlayer.LatencyProviderFactory = AudioLatency.AddTo;
        return new WindowScope(selection, settings);
    }

    /// <summary>The "Gameplay" scene, an empty "Menu" to leave to, and a finished tutorial's game state once it is up.</summary>
    public static void RegisterGameplay(EngineRuntime runtime, TempFolder saves)
    {
        runtime.Scenes.Register(GuitarGameplay.SceneName, GuitarGameplay.Build);
        runtime.Scenes.Register("Menu", _ => { });
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "GameState", () => FinishedTutorialGameState(saves));
    }

    private sealed class WindowScope(IDisposable selection, Settings settings) : IDisposable
    {
        public void Dispose()
        {
            selection.Dispose();
            Settings.Current = settings;
        }
    }

    /// <summary>
    /// The game state a boot leaves for a player past the tutorial, without its save load, over a save store in
    /// <paramref name="saves"/>; call once the first scene is up.
    /// </summary>
    public static VariaveisDeJogo FinishedTutorialGameState(TempFolder saves)
    {
        SaveStore.Current = SaveStore.Open(saves.Path, Settings.Current);
        var o = new SceneObject(nameof(VariaveisDeJogo));
        o.SetActive(false);
        var state = o.AddComponent<VariaveisDeJogo>();
        state._loadSaveOnAwake = false;
        o.SetActive(true);
        SaveStore.Current.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        SaveStore.Current.Save(1, SaveFiles.Main.Encrypted(MainTags.TutorialTerminado));
        // Every save the game writes has a band name and band points; the match rescues one without them.
        SaveStore.Current.Save("", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        SaveStore.Current.Save(0, SaveFiles.Main.Encrypted(MainTags.Skill));
        return state;
    }

    private sealed class SelectionScope : IDisposable
    {
        public const string Extension = ".generated";
        private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

        public TempFolder Folder { get; } = new();

        public void Dispose()
        {
            Addressables.Registry = _savedRegistry;
            GameplaySelection.CurrentSong = null;
            GameplaySelection.SongClip = null;
            GuitarGameplay.Autoplay = false;
            Folder.Dispose();
        }
    }
}

/// <summary>The figures of a run as the hand-over to the result saw them.</summary>
internal sealed record RunOutcome(int Notes, int Perfect, int Good, int Mistakes, int Missed, float Accuracy, float Precisao,
    float RawScore, int PerfectBonus, int RealScore);

/// <summary>
/// At the end of every frame notes the song time the frame's note step used; at the hand-over to the result takes the
/// run's figures.
/// </summary>
internal sealed class RunRecorder : IFrameSystem
{
    /// <summary>Song time of every frame since the song was started (frame number, time).</summary>
    public readonly List<(int Frame, float Now)> Times = [];

    public GuitarGameplay? Gameplay { get; private set; }
    public RunOutcome? Outcome { get; private set; }
    public int HandOverFrame { get; private set; } = -1;

    public void Run(EngineRuntime runtime)
    {
        Gameplay ??= SceneObject.Find("GuitarGameplay")?.GetComponent<GuitarGameplay>();
        if (Gameplay is null || SongPlayer.Instance is not { } player) return;
        if (player.IsSongPlaying && !Gameplay.acabou) Times.Add((runtime.Time.FrameCount, player.SmoothAudioTime));
        if (Outcome is null && ResultadoGamePlay.Calls.Count > 0)
        {
            var s = Gameplay.ScoreCounter;
            Outcome = new RunOutcome(Gameplay.notasTotais, s.PerfectNotesHit, s.GoodNotesHit, s.Mistakes, Gameplay.MissedNotes,
                s.Accuracy, Gameplay.precisao, s.RawScore, s.PerfectBonusScore, s.RealScore);
            HandOverFrame = runtime.Time.FrameCount;
        }
    }

    /// <summary>The song time of the given frame, or null when the song was not playing in it.</summary>
    public float? TimeAt(int frame)
    {
        int i = Times.FindIndex(t => t.Frame == frame);
        return i < 0 ? null : Times[i].Now;
    }
}

/// <summary>
/// Plays the chart with the string keys D F J K through the engine's key events: each press goes in so that the first
/// frame whose song time reaches its note's time sees it; a tap is let go the next frame, a hold at its end.
/// </summary>
internal sealed class KeyPresser : IFrameSystem
{
    private readonly AutoPressDriver _driver;
    private EngineRuntime? _runtime;
    private int _pressed;
    private double _lastUnscaled = double.NaN;

    /// <summary>The frame each note's key went down in, by note index (the driver presses in note order).</summary>
    public readonly Dictionary<int, int> PressFrames = [];

    public KeyPresser(List<ChartNote> notes) => _driver = new AutoPressDriver(notes, (s, down) =>
    {
        var runtime = _runtime!;
        runtime.Input.FeedKey(KeyboardControl.StringKeys[s], down, runtime.Time.RealtimeSinceStartupAsDouble);
        if (down) PressFrames[_pressed++] = runtime.Time.FrameCount;
    });

    public void Run(EngineRuntime runtime)
    {
        var player = SongPlayer.Instance;
        double unscaled = runtime.Time.UnscaledTimeAsDouble;
        bool running = player is { IsSongPlaying: true } && player.MusicPlayer.IsScheduledToPlay && !player.MusicPlayer.IsPaused;
        if (!running)
        {
            _lastUnscaled = double.NaN;
            return;
        }
        // The music clock moves on by the frame step between its anchors, so this frame's time is the last one's plus the
        // step; the first frame after the start has no last one yet and presses nothing.
        double elapsed = player!.MusicPlayer.ElapsedTime;
        bool known = !double.IsNaN(_lastUnscaled);
        float now = (float)(elapsed + (unscaled - _lastUnscaled) - (player.Latency?.OutputLatency ?? 0));
        _lastUnscaled = unscaled;
        if (!known) return;
        _runtime = runtime;
        _driver.Step(now);
    }
}
