/*
 * Checks what an engine start relies on: folder and option resolution, settings, log output,
 * fonts, PNG files, the start-up timing line and the multisampling choice. Environment lookups,
 * clocks, the graphics query and a failing log writer are passed in as delegates or fakes, so each
 * case controls its own inputs. Where log output matters, LogCapture is opened before the call
 * under test, because the assertions read the entries it gathered. Cases that write files do so in
 * a TempFolder of their own.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class HostingTests
{
    /// <summary>
    /// An explicit override beats both variables. XDG_DATA_HOME counts only when it is an absolute
    /// path: null, empty and relative values all fall back to .local/share under HOME, and
    /// riffmarch is appended in both of those cases but not to an override.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/u", "/xdg/riffmarch")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/riffmarch")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/riffmarch")]
    [InlineData(null, "relative/dir", "/home/u", "/home/u/.local/share/riffmarch")]
    [InlineData("/custom/data", "/xdg", "/home/u", "/custom/data")]
    public void DataFolderResolution(string? overridePath, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppPaths.ResolveDataFolder(overridePath, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// A null errorPart marks a command line that must parse. Otherwise Parse must return null and
    /// name the offending option in its error, whether the value is missing, malformed or out of
    /// range: zero frames and a negative screenshot frame are both refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "3" }, null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--scene", "UiFixture", "--screenshot", "a.png" }, null)]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "abc" }, "--frames")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "--size", "10x10" }, "--size")]
    [InlineData(new[] { "--wat" }, "unknown option --wat")]
    [InlineData(new[] { "--frame-clock", "manual", "--audio", "manual", "--screenshot-frame", "7" }, null)]
    [InlineData(new[] { "--frame-clock", "fast" }, "--frame-clock")]
    [InlineData(new[] { "--audio" }, "--audio")]
    [InlineData(new[] { "--screenshot-frame", "-1" }, "--screenshot-frame")]
    public void CommandLineParsing(string[] args, string? errorPart)
    {
        var options = EngineOptions.Parse(args, out var error, out _);
        if (errorPart is null)
        {
            Assert.NotNull(options);
            Assert.Null(error);
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(errorPart, error);
        }
    }

    [Fact]
    public void ParsedOptionsCarryTheirValues()
    {
        var o = EngineOptions.Parse(["--frames", "3", "--data-dir", "/d", "--scene", "S", "--screenshot", "s.png", "--size", "1080x1920"], out _, out _)!;
        Assert.Equal((3, "/d", "S", "s.png", 1080, 1920), (o.Frames, o.DataDir, o.Scene, o.Screenshot, o.Width, o.Height));
        // Options that were not given must read as false or null, so a caller can tell an absent
        // screenshot frame from a chosen one.
        Assert.Equal((false, false, (int?)null), (o.ManualFrameClock, o.ManualAudio, o.ScreenshotFrame));
        var m = EngineOptions.Parse(["--frame-clock", "manual", "--audio", "manual", "--screenshot-frame", "7"], out _, out _)!;
        Assert.Equal((true, true, (int?)7), (m.ManualFrameClock, m.ManualAudio, m.ScreenshotFrame));
        Assert.Equal((false, false), (o.FrameStats, o.FrameOverlay));
        var f = EngineOptions.Parse(["--frame-stats", "--frame-overlay"], out _, out _)!;
        Assert.Equal((true, true), (f.FrameStats, f.FrameOverlay));
    }

    /// <summary>
    /// Shared by the settings tests. Keys contain dots as plain text, and the secrets list names
    /// the keys whose values must be masked in the log.
    /// </summary>
    private const string Defaults = """
        { "secrets": ["Save.Key"], "values": { "A": 1, "B": "two", "Save.Key": "hunter2-default-key", "Flag": true } }
        """;

    [Fact]
    public void UserSettingsOverrideOneKeyAndKeepTheRest()
    {
        // The user text holds only A, so A becomes 5 while B, Flag and the secret marking must
        // come from the defaults. A key found in neither gives the caller's fallback, here 9.
        var s = Settings.FromJson(Defaults, """{ "A": 5 }""");
        Assert.Equal(5, s.GetInt("A", 0));
        Assert.Equal("two", s.GetString("B"));
        Assert.True(s.GetBool("Flag", false));
        Assert.True(s.IsSecret("Save.Key"));
        Assert.Equal(9, s.GetInt("Missing", 9));
    }

    [Fact]
    public void ADamagedUserFileIsLoggedLeftAloneAndTheDefaultsAreUsed()
    {
        using var logs = new LogCapture();
        using var dir = new TempFolder();
        var defaults = dir.File("defaults.json");
        var user = dir.File("settings.json");
        File.WriteAllText(defaults, Defaults);
        // Cut off after the comma, so it is invalid JSON even though A already has a value.
        // Reading 1 below proves that nothing of the partial file is applied.
        const string damaged = "{ \"A\": 5, ";
        File.WriteAllText(user, damaged);

        var s = Settings.Load(defaults, user);
        Assert.Equal(1, s.GetInt("A", 0));
        // Loading must not repair, truncate or replace the user's file.
        Assert.Equal(damaged, File.ReadAllText(user));
        Assert.Contains(logs.Errors, e => e.Message.Contains("damaged") && e.Message.Contains(user));
    }

    [Fact]
    public void SecretSettingValuesNeverReachTheLog()
    {
        using var logs = new LogCapture();
        var s = Settings.FromJson(Defaults, null);
        // Interpolation puts the plain value into the message before Log receives it, so masking
        // has to find the value itself and cannot go by the key name.
        Log.Error($"request failed with key {s.GetString("Save.Key")}");
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("hunter2-default-key"));
        Assert.Contains(logs.Entries, e => e.Message.Contains("***"));
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRun()
    {
        using var dir = new TempFolder();
        // The first sink is disposed before the second is opened on the same folder. Opening the
        // second must move the earlier log to riffmarch.1.log instead of appending to it or
        // overwriting it.
        using (var first = new FileLogSink(dir.Path)) first.Write(new LogEntry(LogLevel.Info, "first run", null, DateTime.Now));
        using (var second = new FileLogSink(dir.Path)) second.Write(new LogEntry(LogLevel.Info, "second run", null, DateTime.Now));
        Assert.Contains("second run", File.ReadAllText(dir.File("riffmarch.log")));
        Assert.Contains("first run", File.ReadAllText(dir.File("riffmarch.1.log")));
    }

    [Fact]
    public void AFullDiskDropsLogLinesWithOneWarningAndNeverThrows()
    {
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when an assertion or the sink throws.
        var error = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            var sink = new FileLogSink(new FullDiskWriter());
            for (var i = 0; i < 3; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i, null, DateTime.Now));
            sink.Dispose();
        }
        finally
        {
            Console.SetError(error);
        }
        // Three writes failed, yet only one line may carry the warning. An exception escaping from
        // Write or Dispose would have ended the test before this point.
        Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("log lines are dropped", StringComparison.Ordinal));
    }

    private sealed class FullDiskWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
        protected override void Dispose(bool disposing)
        {
            // Closing fails as well, as it can when buffered text is flushed to a full disk, so a
            // sink that disposes its writer must absorb this exception too.
            base.Dispose(disposing);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void FontsMeasureTheSameWithoutAWindow()
    {
        using var f = new EngineFixture();
        var font = FontFile.Load(AppPaths.Asset("fonts/DejaVuSans.ttf"));
        var face = font.Face(32, f.Runtime.Rasterizer);
        // Asking again for the same size and rasterizer must return the same face object, not an
        // equal one built anew.
        Assert.Same(face, font.Face(32, f.Runtime.Rasterizer));
        foreach (var c in "AzÇğЖ…•´—") Assert.True(face.HasGlyph(c), $"missing {c}");
        Assert.True(face.MeasureWidth("WWW") > face.MeasureWidth("iii"));
        Assert.InRange(face.Baseline, 20, 30);
    }

    [Fact]
    public void PngRoundTrips()
    {
        var pixels = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 253 in steps of 11, so none wraps and all differ. A swapped
        // channel, row or pixel would show, and so would alpha being forced to 255.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 11);
        using var ms = new MemoryStream();
        Png.Write(ms, 3, 2, pixels);
        var image = ImageLoader.Read(ms.ToArray());
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Rgba);
        Assert.Throws<InvalidDataException>(() => ImageLoader.Read(new byte[] { 1, 2, 3 }));
    }
}

/// <summary>
/// Time here is a variable that the tests advance by hand, in Stopwatch ticks, so the logged
/// figures can be compared exactly.
/// </summary>
public sealed class StartupTimelineTests
{
    [Fact]
    public void TheTimelineLogsEachStepsShareOnceAtTheFirstFrame()
    {
        using var logs = new LogCapture();
        // Ticks in one millisecond on this machine; the tests count in this unit because the tick
        // frequency differs between platforms.
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        long now = 1000 * ms;
        // The process start is set 40 ms before the clock's current value. That gap belongs to the
        // first step, so settings reads 40 + 30 = 70, and the total is 70 + 200 + 50 + 20 = 340.
        var timeline = new StartupTimeline(1000 * ms - 40 * ms, () => now);
        foreach (var (step, took) in new[] { ("settings", 30L), ("window", 200L), ("first scene", 50L) })
        {
            now += took * ms;
            timeline.Add(step);
        }
        now += 20 * ms;
        timeline.Finish("first frame");
        // Once finished, the timeline must ignore further steps and must not log a second line.
        timeline.Add("late");
        timeline.Finish("first frame");

        var line = Assert.Single(logs.Entries, e => e.Message.StartsWith("Start-up:", StringComparison.Ordinal)).Message;
        Assert.Equal("Start-up: first frame 340 ms after the process started (settings 70, window 200, first scene 50, first frame 20)", line);
    }

    [Fact]
    public void TheProcessStartIsAskedForOnlyWhenTheLineIsWritten()
    {
        using var logs = new LogCapture();
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        long now = 500 * ms;
        var asked = 0;
        // The start time comes from a delegate that counts its calls. Adding a step must not call
        // it, and finishing twice may call it only once. With the start at 100 ms, window takes
        // 500 - 100 = 400 and the total is 600 - 100 = 500.
        var timeline = new StartupTimeline(() => { asked++; return 100 * ms; }, () => now);
        timeline.Add("window");
        now += 100 * ms;
        Assert.Equal(0, asked);
        timeline.Finish("first frame");
        timeline.Finish("first frame");
        Assert.Equal(1, asked);
        Assert.Contains(logs.Entries, e => e.Message == "Start-up: first frame 500 ms after the process started (window 400, first frame 100)");
    }
}

public sealed class MultisamplingChoiceTests
{
    /// <summary>
    /// On and off win over the graphics device, whatever their case or surrounding spaces, while
    /// auto follows it. An unknown value such as 4x logs an error and turns multisampling on even
    /// when the device query says false.
    /// </summary>
    [Theory]
    [InlineData("auto", true, true, false)]
    [InlineData("auto", false, false, false)]
    [InlineData(null, false, false, false)]
    [InlineData("on", false, true, false)]
    [InlineData(" OFF ", true, false, false)]
    [InlineData("4x", true, true, true)]
    [InlineData("4x", false, false, true)]
    public void MultisamplingFollowsTheSettingAndOnAutoTheGraphicsDevice(string? setting, bool gpu, bool expected, bool error)
    {
        using var logs = new LogCapture();
        Assert.Equal(expected, Riffmarch.Engine.Raylib.RaylibHost.UseMultisampling(setting, () => gpu));
        Assert.Equal(error, logs.Errors.Any(e => e.Message.Contains("Screen.Antialiasing", StringComparison.Ordinal)));
    }
}
