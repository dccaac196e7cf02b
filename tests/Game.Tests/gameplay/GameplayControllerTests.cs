/*
 * Plays whole solo songs through the GuitarGameplay controller on a simulated host and checks its
 * timing, saved state, drawing and clean-up. Tests boot the fixture, open a match with a chart
 * built in code, then step frames and compare the controller's fields with what the song player,
 * note pool or save store reports. The match is set up through statics such as GameplaySelection,
 * GuitarGameplay and the Addressables registry, so Dispose resets them after each test.
 */
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class GameplayControllerTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    /// <summary>
    /// Autoplay and IsPaused are static as well as the selection, so a test that stops halfway
    /// through a pause would otherwise leave the next one paused.
    /// </summary>
    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        GameplaySelection.CurrentSong = null;
        GameplaySelection.SongClip = null;
        GuitarGameplay.Autoplay = false;
        GuitarGameplay.IsPaused = false;
    }

    private static GuitarGameplay Open(AudioGameFixture f, ChartData chart, double clipSeconds, int tutorialStep = 10,
        Action? beforeScene = null) =>
        MatchScene.Open(f, chart, clipSeconds, VariaveisDeJogo.GameMode.Offline, tutorialStep, beforeScene: beforeScene);

    /// <summary>
    /// Each tuple is time, string and length in seconds: three notes half a second apart, the last
    /// held for two seconds, then a two-string chord at 7 s. Nothing falls before 3 s, which leaves
    /// room for the count-in.
    /// </summary>
    private static ChartData Song120(float seconds = 12f) =>
        TestCharts.Chart(120, seconds, (3f, 0, 0f), (3.5f, 1, 0f), (4f, 2, 2f), (7f, 3, 0f), (7f, 1, 0f));

    private static bool NumberShown(GuitarGameplay g, int n) => g.Visuals!.CountNumber(n).SceneObject.ActiveSelf;

    /// <summary>
    /// The argument is how long the game stays paused during the count: 30 frames are half a second
    /// at 60 frames per second, and 0 is the plain run.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void CountInComesStartDelayBeatsAfterTheFirstSampleAndStandsStillWhilePaused(int pausedFrames)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = Open(f, Song120(), clipSeconds: 12);
        var player = SongPlayer.Instance!;
        double? firstSample = null, passed = null;
        var numbers = new Dictionary<int, double>();
        var sticks = new List<double>();
        bool pausedOnce = false;
        for (int frame = 0; frame < 60 * 12 && passed is null; frame++)
        {
            f.Host.Step();
            double now = f.Host.Runtime.Time.RealtimeSinceStartupAsDouble;
            // The clock starts when the player reports elapsed audio, not when StartedPlayingSong
            // turns true, because the count-in is measured from the first sample heard.
            if (firstSample is null && g.StartedPlayingSong && player.MusicPlayer.ElapsedTime > 0) firstSample = now;
            // Only the first frame of each number is stored, so the differences further down are
            // the lengths of whole counts.
            if (g.contagem is >= 1 and <= 3 && !numbers.ContainsKey(g.contagem))
            {
                numbers[g.contagem] = now;
                Assert.True(NumberShown(g, g.contagem));
            }
            while (sticks.Count < g.SticksPlayed) sticks.Add(now);
            if (g.passouCountdown) passed = now;
            // The pause begins in the very frame the 3 appears, after the first stick and before
            // the second. The whole pause therefore lands between 3 and 2, and the count and the
            // stick total must not move during it.
            if (g.contagem == 3 && !pausedOnce && pausedFrames > 0)
            {
                pausedOnce = true;
                GuitarGameplay.IsPaused = true;
                f.Host.Step(pausedFrames);
                Assert.Equal(3, g.contagem);
                Assert.Single(sticks);
                GuitarGameplay.IsPaused = false;
            }
        }

        double pause = pausedFrames * Frame;
        Assert.NotNull(firstSample);
        // Two seconds are four beats at 120 BPM. The tolerance of one and a half frames, 0.025 s,
        // absorbs the rounding of events to whole frames.
        Assert.InRange(numbers[3] - firstSample!.Value, 2.0 - Frame * 1.5, 2.0 + Frame * 1.5);
        // Only this gap includes the pause: with 30 paused frames it is 0.5 + 0.5 = 1 s, while the
        // later gaps stay at 0.5 s.
        Assert.InRange(numbers[2] - numbers[3], 0.5 + pause - Frame * 1.5, 0.5 + pause + Frame * 1.5);
        Assert.InRange(numbers[1] - numbers[2], 0.5 - Frame * 1.5, 0.5 + Frame * 1.5);
        Assert.InRange(passed!.Value - numbers[1], 0.5 - Frame * 1.5, 0.5 + Frame * 1.5);
        // Three numbers but four sticks: the first sounds with the 3 and the fourth half a second
        // after the 1, when the count has passed.
        Assert.Equal(4, sticks.Count);
        Assert.InRange(sticks[0] - numbers[3], -Frame * 1.5, Frame * 1.5);
        Assert.InRange(sticks[3] - numbers[1], 0.5 - Frame * 1.5, 0.5 + Frame * 1.5);

        // A beat and half a second after the count the numbers are gone.
        f.Host.StepSeconds(1.1);
        Assert.False(NumberShown(g, 1) || NumberShown(g, 2) || NumberShown(g, 3));
        Assert.Equal(0, g.contagem);
    }

    public static TheoryData<int, int?, float, int, int> TutorialStarts => new()
    {
        // tutorial step, completed levels saved (null: none yet), good zone's lower bound, stage, "LoadedGPGS" after
        { 0, null, -0.45f, 1, 0 },
        { 1, 1, 0.28333f, 4, 1 },
        { 10, 0, 0.65f, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(TutorialStarts))]
    public void SceneStartReadsTheTutorialStepStageAndCompletedLevels(int step, int? levels, float lowerBound, int stage, int loadedGpgs)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // Set to 1 beforehand so that a reset is visible: the row for step 0 expects 0 afterwards,
        // while the other rows expect the 1 to survive.
        PlayerPrefs.SetInt("LoadedGPGS", 1);
        var g = Open(f, Song120(), clipSeconds: 12, tutorialStep: step, beforeScene: () =>
        {
            // Stage 4 is saved for every row, yet the row for step 0 expects stage 1, so that step
            // must not take the saved stage. The saves are written in this callback so that they
            // exist before the scene reads them.
            SaveStore.Current.Save(4, SaveFiles.Main.Encrypted(MainTags.Stage));
            if (levels is { } l) SaveStore.Current.Save(l, SaveFiles.Main.Encrypted("tutorialCompletedLevels"));
        });
        f.Host.Step(10);

        Assert.Equal(step, g.tutorial);
        Assert.Equal(stage, g.stageAtual);
        // The default of −5 matches no row, so a deleted key cannot pass for a stored 0.
        Assert.Equal(loadedGpgs, PlayerPrefs.GetInt("LoadedGPGS", -5));
        Assert.Equal(lowerBound, g.NoteHitZone.LowerPositionBound, 3);
        // At the first step the tutorial, not the controller, starts the song; the guitars spin in for a second first.
        Assert.True(f.Host.StepUntil(() => g.StartedPlayingSong, maxFrames: 60 * 8));
        if (step < 10)
        {
            // Asked once, the missing count is written as −1, encrypted.
            Assert.Equal(levels ?? -1, GuitarGameplay.TutorialCompletedLevels);
            // The tag is looked up in the store's own description because reading the value alone
            // would not show whether it was written encrypted. Single also fails if the tag is
            // missing or doubled.
            var tag = SaveStore.Current.Describe("Quarnel.txt").Single(t => t.Tag == "tutorialCompletedLevels");
            Assert.True(tag.Encrypted);
        }
    }

    [Fact]
    public void NotesAreDrawnAtTheDepthTheyAreJudgedAtAndAFrameMakesAndAllocatesNothingMidSong()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = Open(f, TestCharts.GeneratedSong(), clipSeconds: 41);
        f.Host.StepUntil(() => g.Visuals is not null, maxFrames: 120);
        var pool = g.Visuals!.NotePool;
        // Counted before the song starts and compared after it ends, so a note object made during
        // play fails the test.
        int made = pool.CountAll;
        float hit = g.Highway._noteHitPosition;
        bool sawHeldTrail = false;
        long allocated = 0;
        // At 60 frames per second the measured window runs from 20 s to 30 s, frames 1200 to 1799.
        // Drawing is switched off one frame earlier, so the frame that changes over is not
        // counted.
        const int MeasureFrom = 1200;
        for (int frame = 0; frame < 60 * 55 && ResultadoGamePlay.Calls.Count == 0; frame++)
        {
            // Ten seconds mid-song without drawing (the headless recorder keeps what is drawn): nothing is allocated.
            if (frame == MeasureFrom - 1) SetDrawing(g, false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            // The counter is read again straight after the step, before the loop and the asserts
            // below, so what the test itself allocates is left out.
            if (frame >= MeasureFrom && frame < MeasureFrom + 600) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame == MeasureFrom + 600) SetDrawing(g, true);
            foreach (var note in g.Notes!.VisibleNotes)
            {
                var o = pool.ObjectOf(note);
                // Compared without a tolerance: the drawn position must be the very value the
                // judging uses, not one worked out a second time.
                Assert.Equal(note.Depth, o.Transform.Position.Z);
                Assert.Equal(note.HeadVisible, o.BodyRenderer.SceneObject.ActiveSelf);
                // The check waits until the hold's start is more than 0.3 past the hit line and
                // its head is hidden, because only then does the trail have to be cut off at the
                // line.
                if (note.IsHold && note.TrailLook == TrailLook.Hit && o.Trail.SceneObject.ActiveSelf && !note.HeadVisible
                    && note.Depth < hit - 0.3f)
                {
                    // A held trail hangs from the hold's end and its near end stays on the hit line.
                    float nearEnd = o.Trail.Transform.Position.Z - o.Trail.Transform.LocalScale.Z;
                    Assert.InRange(nearEnd, hit - 0.2f, hit + 0.2f);
                    sawHeldTrail = true;
                }
            }
        }

        Assert.Single(ResultadoGamePlay.Calls);
        // Without this flag the trail check could pass by never meeting a held note.
        Assert.True(sawHeldTrail);
        Assert.Equal(0, allocated);
        Assert.Equal(made, pool.CountAll);
        Assert.Equal(g.notasTotais, g.ScoreCounter.PerfectNotesHit);
        Assert.Equal(100f, g.precisao);
        Assert.True(g.foiPerfeito);
    }

    /// <summary>
    /// Both the cameras and the overlay have to be switched, as either one would go on drawing by
    /// itself; inactive cameras are included so none is missed.
    /// </summary>
    private static void SetDrawing(GuitarGameplay g, bool on)
    {
        foreach (var camera in g.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true)) camera.Enabled = on;
        g.GetComponent<GameplayOverlay>()!.Enabled = on;
    }

    [Fact]
    public void ALatencyChangeMovesTheLinesAndNotesAtOnceAndTheSceneEndRestoresTheAudio()
    {
        using var f = new AudioGameFixture();
        TestLatency? latency = null;
        // Replaced before Boot so that the component made for the player is caught in the local
        // variable, which the test later uses to change the latency.
        SongPlayer.LatencyProviderFactory = o => latency = o.AddComponent<TestLatency>();
        f.Host.Boot();
        var g = Open(f, Song120(), clipSeconds: 12);
        f.Host.StepUntil(() => g.iniciou && g.Notes!.VisibleNotes.Count > 0, maxFrames: 60 * 8);
        var player = SongPlayer.Instance!;
        float before = player.SmoothAudioTime;

        latency!.Native = 0.25;
        latency.RefreshOutputLatency();

        // No frame is stepped between the refresh and these checks, so the new latency must take
        // effect inside the refresh call. A rise to 0.25 s has to move the song time back by more
        // than 0.2 s.
        Assert.True(player.SmoothAudioTime < before - 0.2f);
        foreach (var note in g.Notes!.VisibleNotes)
        {
            Assert.Equal(g.Highway.Depth(note.ChartNote.TimeInSeconds, player.SmoothAudioTime), note.Depth, 4);
            Assert.Equal(note.Depth, g.Visuals!.NotePool.ObjectOf(note).Transform.Position.Z);
        }

        // Category, pitch and pause are all moved off their resting values first, so that leaving
        // the scene has something to restore.
        AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Playback;
        GameAudioMixer.Master.SetFloat(GameAudioMixer.SongPitch, 0.8f);
        GuitarGameplay.IsPaused = true;
        SceneManager.LoadScene("Menu");
        f.Host.Step(2);
        Assert.False(GuitarGameplay.IsPaused);
        Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
        Assert.True(GameAudioMixer.Master.GetFloat(GameAudioMixer.SongPitch, out var pitch));
        Assert.Equal(1f, pitch);
    }

    /// <summary>
    /// Stages are clamped to the drawn range: −3 becomes 0, 42 becomes the last authored stage, and
    /// 5 is used as it is without a warning.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(-3, 0, true)]
    [InlineData(42, HighwaySkin.AuthoredStages - 1, true)]
    public void ASavedStageOutsideTheDrawnSkinsTakesTheNearestWithAWarning(int saved, int used, bool warned)
    {
        using var f = new AudioGameFixture();
        var skin = HighwaySkin.ForStage(saved);

        Assert.Equal(used, skin.Stage);
        Assert.Equal(warned, f.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("has no skin")));
        Assert.All(new[] { skin.Neck, skin.Fret, skin.Bridge, skin.Ring, skin.ButtonGlow, skin.Numbers[1], skin.Numbers[3] }, Assert.NotNull);
        Assert.All(skin.NotesRendererData, d => Assert.NotNull(d.NoteSprite));
        Assert.All(skin.Trails.Concat(skin.Strings).Concat(skin.Buttons).Concat(skin.KeyHints), Assert.NotNull);
    }
}
