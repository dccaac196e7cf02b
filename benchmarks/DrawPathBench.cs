/*
 * Two separate benchmarks share this class, each with its own setup and cleanup chosen by target
 * name. The gameplay one prepares static services once, then opens a new match before each
 * iteration and disposes it afterwards; its measured run is a block of frames, each a host step
 * followed by an audio pull. The menu one builds a single scene of panels in its setup and keeps
 * the labels it creates, so that each measured frame can change some of them before stepping the
 * host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// Whole headless frames through the real draw passes (the cameras and the mesh painter, the UI layers, labels) into the
/// recording renderer: a gameplay frame mid-song on autoplay, with the mix pulled as the window host pulls it, and a
/// menu-like frame of 2 000 widgets whose labels change every frame. The renderer keeps no calls, so what is measured
/// is the engine's and the game's own work.
/// </summary>
[MemoryDiagnoser]
public class DrawPathBench
{
    private const int SongFrames = 600;
    private const int WarmFrames = 12 * 60;
    /// <summary>
    /// Audio frames that fall due in one step at 60 steps a second; at 48 kHz, for example, 48000 /
    /// 60 = 800.
    /// </summary>
    private const int SampleFramesPerFrame = AudioMixEngine.DefaultSampleRate / 60;

    private HeadlessHost _host = null!;
    private ManualAudioDevice _device = null!;
    private AudioSystem _audio = null!;
    private string _data = null!;
    private AudioClip _clip = null!;
    private readonly float[] _mix = new float[SampleFramesPerFrame * AudioMixEngine.OutputChannels];
    private readonly List<UILabel> _labels = [];
    /// <summary>
    /// Used in turn, so writing this frame's text leaves the characters handed to the labels in the
    /// previous frame untouched.
    /// </summary>
    private readonly char[][] _texts = [new char[8], new char[8]];
    private int _menuFrame;

    [GlobalSetup(Target = nameof(MidSongGameplayFrame))]
    public void SetupGameplay()
    {
        ConsoleLogSink.Instance.Enabled = false;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Settings.Current = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        _data = Directory.CreateTempSubdirectory("rm-bench-draw-").FullName;
        SaveStore.Current = SaveStore.Open(Path.Combine(_data, "saves"), Settings.Current);
        AudioLatency.SuspiciousValueSource = static () => 0;
        SongPlayer.PedalFastForward = null;
        SongPlayer.LatencyProviderFactory = AudioLatency.AddTo;
        // Runs loading work at once on the calling thread, so load timing does not depend on a
        // background thread.
        Addressables.Registry = new AddressableRegistry { Runner = static work => work() };
        ChartLoader.Register(Addressables.Registry);
        int rate = AudioMixEngine.DefaultSampleRate;
        // 180 s of mono silence, well beyond the 12 s of warm-up and 10 s of measured frames in
        // one iteration, so the clip does not end while it is being timed.
        _clip = AudioClip.Create("silence", new float[180 * rate], 1, rate);
    }

    /// <summary>Each iteration opens the match afresh and plays it to 12 s, so every measured frame is mid-song.</summary>
    [IterationSetup(Target = nameof(MidSongGameplayFrame))]
    public void OpenMatch()
    {
        // The match takes the choice when it opens, so every iteration chooses again.
        var record = SongCatalogue.Current!.AllSongs.Find(s => s.ID == 10101)!;
        GameplaySelection.CurrentSong = record.ShortSongData ?? record;
        GameplaySelection.CurrentSongUnlockParameter =
            new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Offline;
        GameplaySelection.SongClip = _clip;
        GuitarGameplay.Autoplay = true;
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Renderer.Recording = false;
        _device = new ManualAudioDevice();
        _audio = AudioSystem.Open(_device, _host.Clock);
        _host.Runtime.Scenes.Register(GuitarGameplay.SceneName, GuitarGameplay.Build);
        _host.Runtime.Scenes.Register("Menu", _ => { });
        // Must be registered before Boot, which runs the hook once the first scene has loaded.
        _host.Runtime.LoadHooks.Register(Engine.Core.LoadPoint.AfterFirstScene, "GameState", GameState);
        _host.Boot(GuitarGameplay.SceneName);
        for (var i = 0; i < WarmFrames; i++) SongFrame();
        // Stops the benchmark rather than let it time frames in which no song is playing.
        if (SongPlayer.Instance is not { IsSongPlaying: true }) throw new InvalidOperationException("The song is not playing after the warm-up");
    }

    [IterationCleanup(Target = nameof(MidSongGameplayFrame))]
    public void CloseMatch()
    {
        _host.Dispose();
        _audio.Dispose();
    }

    /// <summary>
    /// The reported time and allocation are divided by 600, so they read as the cost of one frame
    /// although a run plays 600 of them.
    /// </summary>
    [Benchmark(OperationsPerInvoke = SongFrames)]
    public void MidSongGameplayFrame()
    {
        for (var i = 0; i < SongFrames; i++) SongFrame();
    }

    private void SongFrame()
    {
        _host.Step();
        _device.Pull(_mix);
    }

    private static void GameState()
    {
        var o = new SceneObject(nameof(VariaveisDeJogo));
        // The object stays inactive while the component is added, so the flag that turns off
        // loading the save is already set when activation wakes it.
        o.SetActive(false);
        var state = o.AddComponent<VariaveisDeJogo>();
        state._loadSaveOnAwake = false;
        o.SetActive(true);
        SaveStore.Current.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        SaveStore.Current.Save(1, SaveFiles.Main.Encrypted(MainTags.TutorialTerminado));
    }

    [GlobalSetup(Target = nameof(MenuFrameOf2000Widgets))]
    public void SetupMenu()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer, 720, 1280);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            SpriteRegistry.Register("bench-draw", new Texture2D(8, 8), new SpriteBorder(2, 2, 2, 2));
            var root = UiRoot.Create("Root");
            // 20 panels of 100 widgets make the 2 000. Indices 0, 3, ... 99 become labels, so each
            // panel has 34 labels and 66 sprites, and _labels ends with 680 entries.
            for (var p = 0; p < 20; p++)
            {
                var panel = new SceneObject("Panel" + p, root.SceneObject, new RectTransform());
                // Even-numbered panels clip their contents and odd ones do not, so both drawing
                // paths are in the frame.
                panel.AddComponent<UIPanel>().Clipping = p % 2 == 0;
                ((RectTransform)panel.Transform).SizeDelta = new Vector2(680, 1200);
                for (var i = 0; i < 100; i++)
                {
                    UIWidget w = i % 3 == 0 ? UIWidget.Create<UILabel>("L", panel) : UIWidget.Create<UISprite>("S", panel);
                    if (w is UILabel l)
                    {
                        l.Text = "Label " + i;
                        _labels.Add(l);
                    }
                    if (w is UISprite s) { s.SpriteName = "bench-draw"; s.Mode = SpriteDrawMode.Sliced; }
                    w.RectTransform.SizeDelta = new Vector2(60, 30);
                    // Ten columns 65 apart and ten rows 110 apart, with each panel 5 higher than
                    // the one before. Widget 57 is in column 7, row 5: x = 455 - 300 = 155 and y =
                    // 550 - 560 = -10 in panel 0, or 85 in panel 19.
                    w.RectTransform.AnchoredPosition = new Vector2(i % 10 * 65 - 300, i / 10 * 110 - 560 + p * 5);
                }
            }
        });
        _host.Boot("Bench");
        // Lets the new scene run a few frames first, so its start-up work stays out of the
        // measurement.
        _host.Step(3);
    }

    /// <summary>A menu frame in which one label in ten shows a new number, as counters and timers do.</summary>
    [Benchmark]
    public void MenuFrameOf2000Widgets()
    {
        _menuFrame++;
        // The low bit of the counter picks the buffer: odd frames write to the second, even frames
        // to the first.
        var text = _texts[_menuFrame & 1];
        // The value runs from 0 to 5999 and then starts again. The returned length matters because
        // the buffer may still hold characters from an earlier, longer text.
        var n = GameplayOverlay.FormatTimer(_menuFrame % 6000, text);
        // Touches the same 68 of the 680 labels each frame (0, 10, ... 670); the others keep their
        // text.
        for (var i = 0; i < _labels.Count; i += 10) _labels[i].SetText(text.AsSpan(0, n));
        _host.Step();
    }

    [GlobalCleanup(Target = nameof(MenuFrameOf2000Widgets))]
    public void CleanupMenu() => _host.Dispose();

    [GlobalCleanup(Target = nameof(MidSongGameplayFrame))]
    public void CleanupGameplay()
    {
        // Autoplay is static and would otherwise stay on after this benchmark; the save folder
        // goes only now because every iteration's match uses it.
        GuitarGameplay.Autoplay = false;
        Directory.Delete(_data, recursive: true);
    }
}
