/*
 * Checks the per-scene frame timing summaries and the overlay that shows frame figures on screen.
 * Most of the statistics tests need no engine: Feed converts milliseconds to Stopwatch ticks,
 * records each frame by its start, update end and draw end, and returns the last start so that a
 * later call can continue the same timeline. The overlay tests run a whole fixture, press keys on
 * its host and look for text among the renderer's draw calls. Settings.Current is global, so the
 * overlay class saves it and puts it back.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;

namespace Engine.Tests.Runtime;

public sealed class FrameStatisticsTests
{
    private const long TicksPerMs = 10_000;

    /// <summary>Feeds frames whose starts are the given intervals apart, each with its update and draw times.</summary>
    private static long Feed(FrameStatistics stats, string scene, long start, IEnumerable<double> intervalsMs, double updateMs = 1, double drawMs = 2)
    {
        var frequency = System.Diagnostics.Stopwatch.Frequency;
        long Ticks(double ms) => (long)Math.Round(ms * frequency / 1000);
        foreach (var interval in intervalsMs)
        {
            // Added before recording, so even the first frame starts one interval after the given
            // start.
            start += Ticks(interval);
            stats.Record(scene, start, start + Ticks(updateMs), start + Ticks(updateMs + drawMs));
        }
        return start;
    }

    [Fact]
    public void ASceneSummaryGivesTheMedianTheTailTheMaximumAndTheLongFrames()
    {
        var stats = new FrameStatistics { TargetIntervalMs = 1000.0 / 60 };
        // 2 loading frames, then 196 on time, 2 at 30 ms (over 1.5 times the target) and one at 50 ms.
        var intervals = new List<double> { 16.67, 16.67 };
        intervals.AddRange(Enumerable.Repeat(16.67, 196));
        intervals.AddRange([30, 30, 50]);
        Feed(stats, "Gameplay", 1_000_000, intervals, updateMs: 0.5, drawMs: 3);

        var s = Assert.Single(stats.Summaries());
        // 201 is 2 + 196 + 3, so the loading frames count as frames. The three long ones are those
        // above 1.5 × 16.67 = 25 ms.
        Assert.Equal(("Gameplay", 201, 3), (s.Scene, s.Frames, s.LongFrames));
        Assert.Equal(16.68, s.IntervalP50Ms, 2);
        // Without the 2 loading frames, 199 intervals remain: 196 of 16.67, two of 30 and one of
        // 50. Rank 0.99 × 199 = 197.01 falls on a 30, so the 50 ms frame shows only in the
        // maximum. The 0.02 is a tolerance, while the whole numbers in the neighbouring calls are
        // decimal places.
        Assert.Equal(30.0, s.IntervalP99Ms, 0.02);
        Assert.Equal(50.0, s.IntervalMaxMs, 2);
        Assert.Equal(0.5, s.UpdateP99Ms, 1);
        Assert.Equal(3.0, s.DrawP99Ms, 1);
        Assert.True(s.ToString().StartsWith("Frame stats Gameplay: 201 frames, interval p50 16.68 ms, p99 30.02 ms, max 50.00 ms, 3 over 25.0 ms", StringComparison.Ordinal), s.ToString());
    }

    [Fact]
    public void EachSceneHasItsOwnLineAndItsLoadingFramesAreNotItsPace()
    {
        var stats = new FrameStatistics();
        var t = Feed(stats, "Menu", 1_000_000, Enumerable.Repeat(16.67, 20));
        // The frame that built the scene and the one after hold the load: a long stall that is not the scene's pace.
        t = Feed(stats, "Gameplay", t, [400, 16.67, 16.67, 16.67, 16.67, 16.67]);
        Feed(stats, "Menu", t, [300, 16.67, 16.67]);

        var lines = stats.Summaries();
        Assert.Equal(["Menu", "Gameplay"], lines.Select(l => l.Scene));
        // Returning to Menu adds to its first line instead of opening a third: 20 + 3 = 23 frames.
        // The 300 ms stall of the return is counted as a frame but not as a long one.
        Assert.Equal((23, 0), (lines[0].Frames, lines[0].LongFrames));
        Assert.Equal((6, 0), (lines[1].Frames, lines[1].LongFrames));
        Assert.True(lines[1].IntervalMaxMs < 17, $"the load leaked into the pace: {lines[1]}");
    }

    [Fact]
    public void TheRingKeepsTheLatestFramesNewestFirstWithoutAllocating()
    {
        var stats = new FrameStatistics();
        var t = Feed(stats, "Menu", 1_000_000, [16]);
        Feed(stats, "Menu", t, Enumerable.Range(1, 10).Select(i => (double)i));
        long Frames(long from)
        {
            // Goes round the ring twice, so the measured run also covers overwriting old slots.
            // The advanced start is returned so that the second run continues in time.
            for (int i = 0; i < FrameStatistics.Capacity * 2; i++, from += 160_000) stats.Record("Menu", from, from, from);
            return from;
        }
        // Once for the code to settle, then counted.
        var next = Frames(2_000_000_000);
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(next);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(FrameStatistics.Capacity, stats.Count);
        var fresh = new FrameStatistics();
        var u = Feed(fresh, "Menu", 1_000_000, [16, 5, 7]);
        // Index 0 is the newest frame, 7 ms, and index 1 the 5 ms one before it. Three frames were
        // recorded, so index 3 is one past the oldest even though the ring has room for more.
        Assert.Equal((7f, 5f), (MathF.Round(fresh.Recent(0).IntervalMs), MathF.Round(fresh.Recent(1).IntervalMs)));
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.Recent(3));
        Assert.True(u > 0);
    }

    [Fact]
    public void TheRuntimeTimesEveryFrameOfTheActiveScene()
    {
        using var f = new EngineFixture().WithScenes("Boot");
        f.Host.Step(10);
        var s = Assert.Single(f.Runtime.FrameStats.Summaries());
        Assert.Equal(("Boot", 10), (s.Scene, s.Frames));
        Assert.Equal(10, f.Runtime.FrameStats.FrameCount);
    }
}

public sealed class FrameStatsOverlayTests : IDisposable
{
    private readonly Settings _settings = Settings.Current;

    public void Dispose() => Settings.Current = _settings;

    /// <summary>
    /// Counts the draw calls that carry the frame rate. Tests expect 0 again after an earlier frame
    /// drew the overlay, so they rely on Calls holding just the latest frame.
    /// </summary>
    private static int OverlayText(EngineFixture f) =>
        f.Host.Renderer.Calls.Count(c => c.Kind == DrawKind.Text && c.Text!.Contains(" fps", StringComparison.Ordinal));

    [Fact]
    public void TheKeyTogglesTheOverlayWhichIsOffAtFirst()
    {
        // With no values set the toggle key falls back to F3, which the key presses below depend
        // on.
        Settings.Current = Settings.FromJson("""{ "values": {} }""", null);
        using var f = new EngineFixture().WithScenes("Boot");
        var overlay = FrameStatsOverlay.Install(f.Runtime, showAtStart: false);
        f.Host.Step(3);
        Assert.Equal(0, OverlayText(f));

        f.Host.KeyDown(Key.F3);
        f.Host.Step();
        Assert.Equal(1, OverlayText(f));
        Assert.Contains(f.Host.Renderer.Calls, c => c.Kind == DrawKind.Text && c.Text!.StartsWith("update ", StringComparison.Ordinal));

        // A captured frame leaves out an overlay that was only switched on by hand.
        overlay.Capturing = true;
        f.Host.Step();
        Assert.Equal(0, OverlayText(f));
        overlay.Capturing = false;

        // Released for one frame so that the next KeyDown is a new press, the one that turns the
        // overlay off.
        f.Host.KeyUp(Key.F3);
        f.Host.Step();
        f.Host.KeyDown(Key.F3);
        f.Host.Step();
        Assert.Equal(0, OverlayText(f));
    }

    [Fact]
    public void AnOverlayAskedForAtStartShowsInCapturedFrames()
    {
        using var f = new EngineFixture().WithScenes("Boot");
        var overlay = FrameStatsOverlay.Install(f.Runtime, showAtStart: true);
        overlay.Capturing = true;
        f.Host.Step(2);
        Assert.Equal(1, OverlayText(f));
        // The last draw call is text, so the overlay is not covered by anything drawn later in the
        // frame.
        Assert.Equal(DrawKind.Text, f.Host.Renderer.Calls[^1].Kind);
    }

    /// <summary>
    /// A missing value gives F3 silently. Key names match in any case. An unknown name, or a number
    /// in quotes, also gives F3 but logs an error that names the setting.
    /// </summary>
    [Theory]
    [InlineData(null, Key.F3, false)]
    [InlineData("\"F9\"", Key.F9, false)]
    [InlineData("\"f10\"", Key.F10, false)]
    [InlineData("\"Hyper\"", Key.F3, true)]
    [InlineData("\"290\"", Key.F3, true)]
    public void TheToggleKeyComesFromTheSettings(string? json, Key expected, bool error)
    {
        using var logs = new LogCapture();
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value; the inline data brings its own quotes.
        var settings = Settings.FromJson(json is null ? """{ "values": {} }""" : $$"""{ "values": { "Dev.FrameStatsKey": {{json}} } }""", null);
        Assert.Equal(expected, FrameStatsOverlay.KeyFromSettings(settings));
        Assert.Equal(error, logs.Errors.Any(e => e.Message.Contains("Dev.FrameStatsKey", StringComparison.Ordinal)));
    }
}
