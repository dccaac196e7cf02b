using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
// Our own types win over the backend's of the same name.
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>Runs the engine in a native window.</summary>
public sealed class RaylibHost : IHostPlatform, IDisposable
{
    public const string NoDisplayMessage =
        "Riffmarch needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set (on a machine without one, run it under xvfb-run).";

    private readonly EngineOptions _options;
    private readonly RaylibRenderer _renderer = new();
    private readonly HashSet<Key> _held = [];
    private readonly List<Key> _released = [];
    private bool _focused = true;
    private bool _captureThisFrame;
    private int _frames;
    private readonly ManualTimeProvider? _manualClock;
    private readonly TimeProvider _clock;
    private readonly long _startStamp;
    private ManualAudioDevice? _manualAudio;
    private float[] _audioBuffer = [];
    private long _audioFramesPulled;
    private long _audioClockBase;
    private bool _audioResync;
    private FrameStatsOverlay? _overlay;
    private readonly FramePacer _pacer = new();
    private int _targetFrameRate = -1;
    private bool _vsyncPacing;
    private int _refreshRate;
    private readonly LongFrameCauses _longFrames = new();
    private RaylibSupersample? _supersample;

    private RaylibHost(EngineOptions options)
    {
        _options = options;
        if (options.ManualFrameClock) _manualClock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        _clock = _manualClock ?? TimeProvider.System;
        _startStamp = _clock.GetTimestamp();
    }

    /// <summary>"on", "off" or "auto": smooth edges only where a graphics device draws them.</summary>
    public const string AntialiasingSetting = "Screen.Antialiasing";

    /// <summary>
    /// Whether the window smooths polygon edges. "auto" does when a graphics device is there; without one the drawing
    /// is done in software, where smoothing costs about three times the processor time of a frame. A value that is
    /// none of the three is reported and taken as "auto".
    /// </summary>
    public static bool UseMultisampling(string? setting, Func<bool> hasGpu)
    {
        ArgumentNullException.ThrowIfNull(hasGpu);
        switch (setting?.Trim().ToLowerInvariant())
        {
            case "on": return true;
            case "off": return false;
            case "auto" or null or "": break;
            default:
                Log.Error($"The setting \"{AntialiasingSetting}\" is \"{setting}\", not on, off or auto; using auto");
                break;
        }
        var gpu = hasGpu();
        if (!gpu) Log.Info("No graphics device found: the window draws in software, without multisampling");
        return gpu;
    }

    /// <summary>A render node of the kernel's graphics drivers, or the vendor driver's device.</summary>
    private static bool HasGpuDevice()
    {
        // Elsewhere the drivers are not found this way; a desktop there has its graphics device.
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any()) || File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, lets the game register its scenes and hooks, and runs until the game quits.</summary>
    /// <param name="options">The parsed command line.</param>
    /// <param name="title">The window's title.</param>
    /// <param name="configure">Registers the game's scenes and hooks, once the window and the sound are open.</param>
    /// <param name="waitForSettings">Returns once <see cref="Settings.Current"/> holds the player's settings (read by a
    /// worker that needs nothing of this thread); null when they are already read.</param>
    public static int Run(EngineOptions options, string title, Action<EngineRuntime> configure, Action? waitForSettings = null)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
#pragma warning disable RS0030 // Without a window the game has no other place to say why it stops.
            Console.Error.WriteLine(NoDisplayMessage);
#pragma warning restore RS0030
            return 3;
        }
        RaylibTraceLog.Install(TraceLogLevel.Warning);
        // Vertical sync is asked for on the real clock; whether the display honours it shows in the first frames.
        var flags = ConfigFlags.ResizableWindow;
        var gpu = HasGpuDevice();
        // Only a graphics device lets the smoothing setting change how the window opens; elsewhere the window opens
        // while the settings are still being read.
        var smooth = false;
        if (gpu)
        {
            waitForSettings?.Invoke();
            smooth = UseMultisampling(Settings.Current.GetString(AntialiasingSetting, "auto"), () => gpu);
        }
        // A software renderer's multisampled framebuffer keeps hard edges; there the frame is supersampled instead.
        if (smooth && gpu) flags |= ConfigFlags.Msaa4xHint;
        if (!options.ManualFrameClock) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        var device = options.ManualAudio ? null : RaylibAudioDevice.OpenEarly();
        RL.InitWindow(options.Width, options.Height, title);
        if (!RL.IsWindowReady())
        {
            device?.Dispose();
#pragma warning disable RS0030 // Without a window the game has no other place to say why it stops.
            Console.Error.WriteLine("The game window could not be opened.");
#pragma warning restore RS0030
            return 3;
        }
        StartupTimeline.Mark("window");
        if (!gpu)
        {
            waitForSettings?.Invoke();
            StartupTimeline.Mark("settings");
            smooth = UseMultisampling(Settings.Current.GetString(AntialiasingSetting, "auto"), () => gpu);
        }
        var multisampled = smooth && gpu && RaylibMultisample.Report();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(240, 320);
        using var host = new RaylibHost(options);
        if (smooth && !multisampled)
        {
            host._supersample = new RaylibSupersample();
            Log.Info($"Edges are smoothed by drawing each frame at {RaylibSupersample.Factor}× the window's size and filtering it down");
        }
        var exitCode = 0;
        StartRefusedException? refusal = null;
        using (var runtime = new EngineRuntime(host, host._clock, host._renderer, new RaylibGlyphRasterizer(), RL.GetScreenWidth(), RL.GetScreenHeight()))
        {
            // The host paces frames itself (the backend's own wait sleeps the whole of it and drifts); on the manual
            // clock game time comes from the frame count, so waiting for wall time would only slow the run down.
            RL.SetTargetFPS(0);
            if (host._manualClock is null)
            {
                // A display that does not report its rate (a virtual one) is taken for the common 60 Hz.
                var refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
                host._refreshRate = refresh > 0 ? refresh : 60;
                host._vsyncPacing = true;
                runtime.App.TargetFrameRateChanged += rate => host.SetPacing(runtime, rate);
                host.SetPacing(runtime, runtime.App.TargetFrameRate);
            }
            host._overlay = FrameStatsOverlay.Install(runtime, options.FrameOverlay);
            if (options.ManualAudio)
            {
                host._manualAudio = new ManualAudioDevice();
                AudioSystem.Open(host._manualAudio, host._clock);
                host._audioBuffer = new float[4096 * AudioMixEngine.OutputChannels];
            }
            else
            {
                AudioSystem.Open(device!, host._clock);
            }
            StartupTimeline.Mark("audio");
            try
            {
                configure(runtime);
                StartupTimeline.Mark("scenes");
                runtime.Boot(options.Scene);
                StartupTimeline.Mark("first scene");
                host.Loop(runtime);
                Log.Info($"Quit after {host._frames} frames");
                if (options.FrameStats) ReportFrameStats(runtime, host._longFrames, host._renderer, host._supersample);
            }
            catch (StartRefusedException e)
            {
                refusal = e;
            }
            catch (Exception e)
            {
                Log.Exception(e, "The game stopped on an unexpected error");
                exitCode = 1;
            }
            runtime.Shutdown();
            AudioSystem.Close();
            host._renderer.ReleaseAll();
            host._supersample?.Dispose();
        }
        RL.CloseWindow();
        // The command line reports it, once the window is gone.
        if (refusal is not null) throw refusal;
        return exitCode;
    }

    /// <summary>The audio system has already closed the manual device; this drops the host's hold on it.</summary>
    public void Dispose() => _manualAudio?.Dispose();

    private void Loop(EngineRuntime runtime)
    {
        while (true)
        {
            var closing = RL.WindowShouldClose() || runtime.App.QuitRequested;
            if (closing && !(_options.Screenshot is not null && _options.Frames is null && !_shotTaken)) break;
            if (RL.IsWindowMinimized())
            {
                runtime.EnterBackground();
                RL.WaitTime(0.05);
                RL.PollInputEvents();
                continue;
            }
            if (runtime.App.IsPaused) runtime.ExitBackground();
            _frames++;
            var last = closing || (_options.Frames is { } n && _frames >= n);
            _captureThisFrame = _options.Screenshot is not null && !_shotTaken && (last || _frames == _options.ScreenshotFrame);
            AdvanceManualClock();
            PullManualAudio();
            var waitStart = Stopwatch.GetTimestamp();
            if (_manualClock is null) _pacer.WaitForNextFrame();
            _longFrames.FrameStarts(runtime, waitStart, Stopwatch.GetTimestamp());
            if (_overlay is not null) _overlay.Capturing = _captureThisFrame;
            runtime.RunFrame();
            if (_frames == 1) StartupTimeline.Report("first frame");
            if (_vsyncPacing) CheckVsync(runtime);
            if (last) break;
        }
    }

    private bool _shotTaken;

    /// <summary>
    /// Frames are paced at the game's target rate, never faster than the display refreshes; while vertical sync holds
    /// the frames to the display, the pacer only steps in for a target below the refresh rate.
    /// </summary>
    private void SetPacing(EngineRuntime runtime, int target)
    {
        _targetFrameRate = target;
        var rate = Math.Min(target > 0 ? target : 60, _refreshRate);
        runtime.FrameStats.TargetIntervalMs = 1000.0 / rate;
        var displayPaces = _vsyncPacing && rate >= _refreshRate;
        _pacer.IntervalSeconds = displayPaces ? 0 : 1.0 / rate;
    }

    /// <summary>Without a display that waits for its refresh (a virtual one, a driver that ignores the hint) frames run
    /// faster than it; once most recent frames did, the clock paces them instead.</summary>
    private void CheckVsync(EngineRuntime runtime)
    {
        const int window = 30;
        var stats = runtime.FrameStats;
        if (stats.Count < window + 2) return;
        var refreshMs = 1000.0 / _refreshRate;
        var fast = 0;
        for (var i = 0; i < window; i++)
            if (stats.Recent(i).IntervalMs < refreshMs * 0.8) fast++;
        if (fast < window * 2 / 3) return;
        _vsyncPacing = false;
        Log.Info($"Vertical sync is not holding frames to the {_refreshRate} Hz display; frames are paced by the clock");
        SetPacing(runtime, _targetFrameRate);
    }

    private static void ReportFrameStats(EngineRuntime runtime, LongFrameCauses longFrames, RaylibRenderer renderer, RaylibSupersample? supersample)
    {
        var toConsole = !ConsoleLogSink.Instance.Enabled || ConsoleLogSink.Instance.MinimumLevel > LogLevel.Info;
        var lines = runtime.FrameStats.Summaries().Select(s => s.ToString()).Append(longFrames.ToString()).Append(MemoryLine(renderer, supersample));
        foreach (var line in lines)
        {
            Log.Info(line);
#pragma warning disable RS0030 // Asked for on the command line: the summary is printed even when the console shows only warnings.
            if (toConsole) Console.Out.WriteLine(line);
#pragma warning restore RS0030
        }
    }

    /// <summary>Frame n starts at exactly n frame steps, rounded to the clock's tick, so steps never drift.</summary>
    private void AdvanceManualClock()
    {
        if (_manualClock is null) return;
        var target = (long)Math.Round(_frames * EngineOptions.ManualFrameSeconds * TimeSpan.TicksPerSecond);
        var now = _manualClock.GetTimestamp() - _startStamp;
        if (target > now) _manualClock.Advance(TimeSpan.FromTicks(target - now));
    }

    /// <summary>Mixes the output up to the clock's time, so the DSP clock stands where the frame clock does.</summary>
    private void PullManualAudio()
    {
        if (_manualAudio is null || AudioSystem.CurrentOrNull is not { IsDisposed: false } audio) return;
        var clockFrames = (long)Math.Round(_clock.GetElapsedTime(_startStamp).TotalSeconds * audio.OutputSampleRate);
        if (audio.IsDevicePaused)
        {
            _audioResync = true;
            return;
        }
        // Like a sound card, the output stood still while the window was away.
        if (_audioResync) _audioClockBase = clockFrames - _audioFramesPulled;
        _audioResync = false;
        var due = clockFrames - _audioClockBase - _audioFramesPulled;
        var chunk = _audioBuffer.Length / AudioMixEngine.OutputChannels;
        while (due > 0)
        {
            var n = (int)Math.Min(due, chunk);
            _manualAudio.Pull(_audioBuffer.AsSpan(0, n * AudioMixEngine.OutputChannels));
            _audioFramesPulled += n;
            due -= n;
        }
    }

    void IHostPlatform.PollEvents(EngineRuntime runtime)
    {
        var now = runtime.Time.RealtimeSinceStartupAsDouble;
        var input = runtime.Input;
        int code;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            var key = (Key)code;
            _held.Add(key);
            input.FeedKey(key, true, now);
        }
        foreach (var key in _held)
            if (!RL.IsKeyDown((KeyboardKey)key)) _released.Add(key);
        foreach (var key in _released)
        {
            _held.Remove(key);
            input.FeedKey(key, false, now);
        }
        _released.Clear();
        while ((code = RL.GetCharPressed()) != 0) input.FeedChar(code, now);

        var mouse = RL.GetMousePosition();
        input.FeedPointerMove(new Vector2(mouse.X, mouse.Y));
        input.FeedPointerButton(RL.IsMouseButtonDown(MouseButton.Left), now);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _held.Clear();
            runtime.SetFocus(focused);
        }
        if (RL.IsWindowResized()) runtime.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    void IHostPlatform.BeginDraw(EngineRuntime runtime)
    {
        RL.BeginDrawing();
        if (_supersample is not null) _renderer.Scale = _supersample.Begin(RL.GetRenderWidth(), RL.GetRenderHeight()) ? RaylibSupersample.Factor : 1;
    }

    void IHostPlatform.EndDraw(EngineRuntime runtime)
    {
        _renderer.EndFrame();
        _supersample?.End();
        if (_captureThisFrame && _options.Screenshot is { } path) Capture(path);
        var presentStart = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        _longFrames.Presented(presentStart, Stopwatch.GetTimestamp());
    }

    private void Capture(string path)
    {
        _shotTaken = true;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {full}");
            else Log.Error($"The screenshot could not be written to {full}");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Taking the screenshot failed");
        }
    }

    /// <summary>What the memory at exit is made of, beside the peak the process reached.</summary>
    private static string MemoryLine(RaylibRenderer renderer, RaylibSupersample? supersample)
    {
        const double mb = 1024 * 1024;
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        var (count, gpu, atlas, cpu) = renderer.TextureMemory();
        var edges = supersample is null ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $", frame texture for smooth edges {supersample.Bytes / mb:0.0} MB");
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Memory: peak resident {self.PeakWorkingSet64 / mb:0} MB, resident {self.WorkingSet64 / mb:0} MB, managed heap {gc.HeapSizeBytes / mb:0.0} MB ({gc.TotalCommittedBytes / mb:0.0} MB committed), {count} textures {gpu / mb:0.0} MB (glyph atlases {atlas / mb:0.0} MB), CPU copies of them kept {cpu / mb:0.0} MB{edges}");
    }

    /// <summary>
    /// Where each long frame interval went: the pacing wait, the present (the swap), the frame's own update and draw,
    /// or elsewhere (polling, and the main thread not running at all on a busy machine), by the largest share.
    /// </summary>
    private sealed class LongFrameCauses
    {
        private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;
        private long _lastStart;
        private double _presentMs, _waitMs, _workMs, _limitMs;
        private int _long, _wait, _present, _work, _elsewhere;

        public void FrameStarts(EngineRuntime runtime, long waitStart, long start)
        {
            _waitMs = (start - waitStart) * MsPerTick;
            var stats = runtime.FrameStats;
            if (_lastStart != 0 && stats.Count > 0)
            {
                var last = stats.Recent(0);
                _workMs = last.UpdateMs + last.DrawMs;
                Classify((start - _lastStart) * MsPerTick);
            }
            _limitMs = stats.TargetIntervalMs * 1.5;
            _lastStart = start;
        }

        public void Presented(long from, long to) => _presentMs = (to - from) * MsPerTick;

        private void Classify(double intervalMs)
        {
            if (intervalMs <= _limitMs) return;
            _long++;
            var elsewhere = intervalMs - _waitMs - _presentMs - _workMs;
            var largest = Math.Max(Math.Max(_waitMs, _presentMs), Math.Max(_workMs, elsewhere));
            if (largest == _waitMs) _wait++;
            else if (largest == _presentMs) _present++;
            else if (largest == _workMs) _work++;
            else _elsewhere++;
        }

        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Long frames (over {_limitMs:0.0} ms): {_long}; most of the interval in the pacing wait {_wait}, the present {_present}, update and draw {_work}, elsewhere (polling, the thread not running) {_elsewhere}");
    }
}
