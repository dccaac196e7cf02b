/*
 * Plays a generated song under the window host and demands that the main thread allocates no bytes
 * over 400 frames. FlareAt starts the effects just before the measured stretch, and
 * AllocationMeter charges the bytes to the frame steps. The host calls the meter both after steps
 * and at the end of the frame, and the two share one mark, so each stretch is charged once. The
 * totals are read after the host has returned.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using Rules.Tests.Gameplay;

namespace Game.Tests.Gameplay;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class FrameAllocationWindowTests
{
    private const int FirstMeasuredFrame = 900;
    private const int MeasuredFrames = 400;

    [Fact]
    public void ASongUnderTheWindowHostAllocatesNothingOnTheMainThreadFrameAfterFrame()
    {
        using var saves = new TempFolder();
        using var logs = new LogCapture();
        using var run = GeneratedSongs.ForWindow(TestCharts.GeneratedSong(), SongVisualDifficulty.Novice, 40);
        GuitarGameplay.Autoplay = true;
        var meter = new AllocationMeter(FirstMeasuredFrame, MeasuredFrames);
        // One frame before measuring starts, so the cost of starting the effects stays outside
        // while their running falls inside.
        var flare = new FlareAt(FirstMeasuredFrame - 1);
        var options = new EngineOptions
        {
            ManualFrameClock = true,
            ManualAudio = true,
            Scene = GuitarGameplay.SceneName,
            Frames = FirstMeasuredFrame + MeasuredFrames + 2,
        };

        int code = RaylibHost.Run(options, "Riffmarch allocation window test", runtime =>
        {
            GeneratedSongs.RegisterGameplay(runtime, saves);
            runtime.AddSystem(FramePhase.EndOfFrame, meter);
            // Pro help's string flare, sparks, wave and camera shake run through the first measured seconds.
            runtime.AddSystem(FramePhase.EndOfFrame, flare);
            runtime.FrameStep += meter.OnStep;
        });

        Assert.Equal(0, code);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        Assert.True(flare.Played, "the string flare and pro help's wave did not start");
        Assert.True(meter.SongWasPlaying, "the song was not playing over the measured frames");
        // Guards the zero below: a meter that never ran would also report no bytes.
        Assert.Equal(MeasuredFrames, meter.Frames);
        Assert.True(meter.Total == 0, $"{meter.Total} bytes over {meter.Frames} frames; by step: {meter.Breakdown()}");
    }

    private sealed class FlareAt(int frame) : IFrameSystem
    {
        public void Run(EngineRuntime runtime)
        {
            if (runtime.Time.FrameCount != frame || GuitarGameplay.Instance is not { Visuals: { } visuals } gameplay) return;
            visuals.StringFlare.Play();
            gameplay.Feedback.ProHelp();
            // Read straight after the trigger, so a wave that failed to start fails the test;
            // otherwise the measurement would miss the effects unnoticed.
            Played = gameplay.HitFeedback.WaveIsRunning;
        }

        public bool Played { get; private set; }
    }

    /// <summary>
    /// Counts the bytes the main thread allocates from the end of one frame to the end of the next, the host's own work
    /// between frames included, and which frame step they fell in.
    /// </summary>
    private sealed class AllocationMeter(int first, int count) : IFrameSystem
    {
        private readonly string[] _steps = ["poll", "time", "scene", "start", "update", "routines", "continuations", "lateupdate", "draw", "endofframe", "destroy"];
        /// <summary>
        /// Runs parallel to the step names by index, so a new step needs a name there and a larger
        /// array here.
        /// </summary>
        private readonly long[] _bySteps = new long[11];
        private long _mark;
        private bool _measuring;

        public long Total { get; private set; }
        public int Frames { get; private set; }
        public bool SongWasPlaying { get; private set; } = true;

        public void OnStep(string step)
        {
            if (!_measuring) return;
            var now = GC.GetAllocatedBytesForCurrentThread();
            var i = Array.IndexOf(_steps, step);
            // Only steps named in the table are added, so the names must match those the host
            // sends.
            if (i >= 0) _bySteps[i] += now - _mark;
            _mark = now;
        }

        public void Run(EngineRuntime runtime)
        {
            var frame = runtime.Time.FrameCount;
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_measuring)
            {
                // The end-of-frame systems count towards the step they run in.
                _bySteps[Array.IndexOf(_steps, "endofframe")] += now - _mark;
                Frames++;
                // Latches: one measured frame without a playing song is enough to fail the test.
                if (SongPlayer.Instance is not { IsSongPlaying: true }) SongWasPlaying = false;
            }
            // Decided after the counting, so frame 900 only sets the mark and frames 901 to 1300
            // are the 400 counted.
            _measuring = frame >= first && frame < first + count;
            if (!_measuring && Frames > 0)
            {
                // Runs again on each frame after the window, so the sum restarts from zero to stay
                // the same.
                Total = 0;
                foreach (var b in _bySteps) Total += b;
            }
            // Read afresh, not taken from the value above, so that the meter's own work since then
            // is not charged to the next step.
            _mark = GC.GetAllocatedBytesForCurrentThread();
        }

        public string Breakdown() =>
            string.Join(", ", _steps.Select((s, i) => $"{s} {_bySteps[i]}").Where((_, i) => _bySteps[i] != 0));
    }
}
