/*
 * Tests the game with a real window and as a real process. The first test plays a generated song
 * through scripted key presses on a manual clock, then compares the recorded outcome, the press
 * timing and a mid-song screenshot with what is expected. The second starts the game with a
 * tutorial step option and reads the save it leaves behind. Both work in temporary folders.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class GameplayWindowTests
{
    /// <summary>
    /// At 60 frames per second this is 25 s after the start; the test checks that the song itself
    /// is then between 10 and 30 s in, so the picture has notes in it.
    /// </summary>
    private const int MidSongFrame = 1500;

    [Fact]
    public void KeyPressesOnTheManualFrameClockPlayTheGeneratedSongAllPerfectInTheWindow()
    {
        using var temp = new TempFolder();
        using var saves = new TempFolder();
        using var logs = new LogCapture();
        var chart = TestCharts.GeneratedSong();
        var notes = chart.Difficulties[0].Notes;
        using var run = GeneratedSongs.ForWindow(chart, SongVisualDifficulty.Pro, 40);
        Settings.Current.Set("Server.Mode", "remote");
        var presser = new KeyPresser(notes);
        var recorder = new RunRecorder();
        var png = temp.File("mid-song.png");
        // The manual clock and audio make each frame exactly 1/60 s long however fast the machine
        // is. Frames caps the run at 3600, one minute, in case no outcome is ever recorded.
        var options = new EngineOptions
        {
            ManualFrameClock = true,
            ManualAudio = true,
            Scene = GuitarGameplay.SceneName,
            Screenshot = png,
            ScreenshotFrame = MidSongFrame,
            Frames = 60 * 60,
        };

        int code = RaylibHost.Run(options, "Riffmarch gameplay window test", runtime =>
        {
            GeneratedSongs.RegisterGameplay(runtime, saves);
            // Keys are pressed after the input phase and recorded at the end of the frame, so the
            // recorded time belongs to the frame in which the press was made.
            runtime.AddSystem(FramePhase.AfterInput, presser);
            runtime.AddSystem(FramePhase.EndOfFrame, recorder);
            runtime.AddSystem(FramePhase.EndOfFrame, new QuitWhen(() => recorder.Outcome is not null));
        });

        Assert.Equal(0, code);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        var o = recorder.Outcome;
        Assert.NotNull(o);
        Assert.Equal((notes.Count, notes.Count, 0, 0, 0), (o.Notes, o.Perfect, o.Good, o.Mistakes, o.Missed));
        Assert.Equal((1f, 100f), (o.Accuracy, o.Precisao));

        // Every press was seen in the first frame whose song time reached its note, on frames exactly 1/60 s apart.
        Assert.Equal(notes.Count, presser.PressFrames.Count);
        // A press is on time when its own frame has reached the note and the frame before had not.
        // For a note at 3 s that is the first frame whose song time is 3 s or more.
        foreach (var (index, frame) in presser.PressFrames)
        {
            float t = notes[index].TimeInSeconds;
            Assert.True(recorder.TimeAt(frame) >= t, $"note {index} at {t}: pressed early, at {recorder.TimeAt(frame)}");
            Assert.True(recorder.TimeAt(frame - 1) < t, $"note {index} at {t}: pressed late, after {recorder.TimeAt(frame - 1)}");
        }
        // The frame that starts the song reads the clock before its first step.
        for (int i = 2; i < recorder.Times.Count; i++)
            Assert.Equal(1.0 / 60, recorder.Times[i].Now - recorder.Times[i - 1].Now, 1e-4);

        float? midSong = recorder.TimeAt(MidSongFrame);
        // If no song time was recorded for that frame, the −1 falls outside the range and fails
        // the test.
        Assert.InRange(midSong ?? -1, 10f, 30f);
        HighwayShows(ImageLoader.Read(png));
    }

    [Fact]
    public void TheTutorialStepOptionWritesTheStepIntoANewSaveAndThenIntoThePlayedOne()
    {
        using var dir = new TempFolder();
        // Runs the game for five frames in the shared data folder, then opens its save from here.
        // The folder stays the same between calls, so the second call meets the save that the
        // first one left.
        int Step(string step, out bool finished, out int money)
        {
            var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--tutorial-step", step, "--frames", "5"]);
            Assert.True(code == 0, output);
            var settings = Settings.Load(AppPaths.Asset("settings/settings.json"), Path.Combine(dir.Path, "settings.json"));
            var store = SaveStore.Open(dir.Path, settings);
            finished = store.Exists(SaveFiles.Main.Tag(MainTags.TutorialTerminado));
            money = store.Load<int>(SaveFiles.Main.Tag(MainTags.Dinheiro));
            // Written after the money was read, so the first call still returns 700. The second
            // must return 5400, which shows that an existing save keeps its money when only the
            // step is changed.
            if (step == "10") store.Save(5400, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
            return store.Load<int>(SaveFiles.Main.Tag(MainTags.Tutorial));
        }

        // Step stands first in the tuple because the items are evaluated from left to right, and
        // its out values must be set before they are read.
        Assert.Equal((10, true, 700), (Step("10", out var finished, out var money), finished, money));
        Assert.Equal((3, false, 5400), (Step("3", out finished, out money), finished, money));
    }

    private static void HighwayShows(RgbaImage image)
    {
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The neck runs down the middle; the highway camera's clear colour only shows beside it.
        var clear = Color.FromHex("#120a1c").ToBytes();
        int neck = 0, total = 0;
        // In a 540 by 960 picture this samples 100 rows of 27 pixels, 2700 in all, and more than
        // 2430 of them must differ from the clear colour.
        for (int y = image.Height / 3; y < image.Height * 3 / 4; y += 4)
            for (int x = image.Width * 2 / 5; x < image.Width * 3 / 5; x += 4)
            {
                total++;
                var p = image[x, y];
                // The differences of the three channels are added up, so a shift of 8 in each, 24
                // in total, still counts as the clear colour.
                if (Math.Abs(p.R - clear.R) + Math.Abs(p.G - clear.G) + Math.Abs(p.B - clear.B) > 24) neck++;
            }
        Assert.True(neck > total * 9 / 10, $"only {neck} of {total} centre pixels differ from the clear colour");

        // Mid-song, note heads are on their way down: green and blue ones show in colours the brown neck never has.
        int cool = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var p = image[x, y];
                // Comparing with red keeps greys and browns out: blue or green must exceed it by
                // more than 60.
                if (p.B > p.R + 60 || p.G > p.R + 60) cool++;
            }
        Assert.True(cool > 100, $"only {cool} sampled pixels of green or blue note heads");
    }

    private sealed class QuitWhen(Func<bool> condition) : IFrameSystem
    {
        public void Run(EngineRuntime runtime)
        {
            // Polled once per frame, so the run ends soon after the condition turns true instead
            // of using up its frame limit.
            if (condition()) runtime.App.Quit();
        }
    }
}
