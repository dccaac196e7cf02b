/*
 * Runs the real engine window on a generated song and checks that Escape freezes the song and
 * shows the solo pause panel. Small frame systems drive the run: one presses the notes' keys, one
 * presses Escape at a fixed frame, and one copies the state out at the end of the frames of
 * interest. RaylibHost.Run returns only when the run is over, so the assertions work on those
 * copies and on the saved screenshot.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps window tests
/// of this collection apart.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class MatchWindowTests
{
    private const int EscapeFrame = 900;
    /// <summary>
    /// Leaves 40 frames after the key press for the panel to open and for a song that failed to
    /// stop to move measurably.
    /// </summary>
    private const int ShotFrame = EscapeFrame + 40;

    [Fact]
    public void EscapeMidSongOpensTheSoloPausePanelOverAStillHighway()
    {
        using var temp = new TempFolder();
        using var saves = new TempFolder();
        using var logs = new LogCapture();
        var chart = TestCharts.GeneratedSong();
        using var run = GeneratedSongs.ForWindow(chart, SongVisualDifficulty.Pro, 40);
        var presser = new KeyPresser(chart.Difficulties[0].Notes);
        var escape = new EscapeAt(EscapeFrame);
        var png = temp.File("paused.png");
        // These stay null if the watcher never reaches its frame, and Assert.True fails on null.
        // The start times of 0 and -1 fail the range check in the same way.
        bool? pausedAtShot = null, panelAtShot = null;
        float timeAtEscape = 0f, timeAtShot = -1f;
        var options = new EngineOptions
        {
            ManualFrameClock = true,
            ManualAudio = true,
            Scene = GuitarGameplay.SceneName,
            Screenshot = png,
            ScreenshotFrame = ShotFrame,
            Frames = ShotFrame + 5,
        };

        int code = RaylibHost.Run(options, "Riffmarch match window test", runtime =>
        {
            GeneratedSongs.RegisterGameplay(runtime, saves);
            runtime.AddSystem(FramePhase.AfterInput, presser);
            runtime.AddSystem(FramePhase.AfterInput, escape);
            // Runs at the end of the frame, so it reads the state after the frame's input and
            // gameplay have been handled.
            runtime.AddSystem(FramePhase.EndOfFrame, new Watch(rt =>
            {
                if (SongPlayer.Instance is not { } player || GuitarGameplay.Instance is not { } g) return;
                if (rt.Time.FrameCount == EscapeFrame) timeAtEscape = player.SmoothAudioTime;
                if (rt.Time.FrameCount != ShotFrame) return;
                timeAtShot = player.SmoothAudioTime;
                pausedAtShot = GuitarGameplay.IsPaused;
                panelAtShot = g.Hud.PauseOffline.ActiveSelf;
            }));
        });

        Assert.Equal(0, code);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        Assert.True(pausedAtShot);
        Assert.True(panelAtShot);
        // At 60 frames a second a running song would gain about 0.67 s over those 40 frames.
        Assert.InRange(timeAtShot - timeAtEscape, -0.05f, 0.05f);
        var image = ImageLoader.Read(png);
        // The panel's lens darkens the window; its card sits in the middle.
        var centre = image[image.Width / 2, image.Height / 2];
        // Samples 20 pixels above the bottom edge, away from the card, where the three channels
        // must add up to less than 200 of 765.
        var edge = image[image.Width / 2, image.Height - 20];
        Assert.True(centre.R + centre.G + centre.B > 0);
        Assert.True(edge.R + edge.G + edge.B < 200, $"the lens does not darken the neck ({edge})");
    }

    /// <summary>
    /// Sends key down on the given frame and key up on the next, which makes one short press.
    /// </summary>
    private sealed class EscapeAt(int frame) : IFrameSystem
    {
        public void Run(EngineRuntime runtime)
        {
            int now = runtime.Time.FrameCount;
            if (now == frame) runtime.Input.FeedKey(Key.Escape, true, runtime.Time.RealtimeSinceStartupAsDouble);
            else if (now == frame + 1) runtime.Input.FeedKey(Key.Escape, false, runtime.Time.RealtimeSinceStartupAsDouble);
        }
    }

    private sealed class Watch(Action<EngineRuntime> check) : IFrameSystem
    {
        public void Run(EngineRuntime runtime) => check(runtime);
    }
}
