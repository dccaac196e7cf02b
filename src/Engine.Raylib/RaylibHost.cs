using System.Numerics;
using Raylib_cs;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Runtime;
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

    private RaylibHost(EngineOptions options)
    {
        _options = options;
        if (options.ManualFrameClock) _manualClock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        _clock = _manualClock ?? TimeProvider.System;
        _startStamp = _clock.GetTimestamp();
    }

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, lets the game register its scenes and hooks, and runs until the game quits.</summary>
    public static int Run(EngineOptions options, string title, Action<EngineRuntime> configure)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
#pragma warning disable RS0030 // Without a window the game has no other place to say why it stops.
            Console.Error.WriteLine(NoDisplayMessage);
#pragma warning restore RS0030
            return 3;
        }
        RaylibTraceLog.Install(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(options.Width, options.Height, title);
        if (!RL.IsWindowReady())
        {
#pragma warning disable RS0030 // Without a window the game has no other place to say why it stops.
            Console.Error.WriteLine("The game window could not be opened.");
#pragma warning restore RS0030
            return 3;
        }
        RaylibMultisample.Report();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(240, 320);
        using var host = new RaylibHost(options);
        var exitCode = 0;
        StartRefusedException? refusal = null;
        using (var runtime = new EngineRuntime(host, host._clock, host._renderer, new RaylibGlyphRasterizer(), RL.GetScreenWidth(), RL.GetScreenHeight()))
        {
            if (host._manualClock is null)
            {
                runtime.App.TargetFrameRateChanged += RL.SetTargetFPS;
                RL.SetTargetFPS(60);
            }
            else
            {
                // Game time comes from the frame count, so waiting for wall time would only slow the run down.
                RL.SetTargetFPS(0);
            }
            if (options.ManualAudio)
            {
                host._manualAudio = new ManualAudioDevice();
                AudioSystem.Open(host._manualAudio, host._clock);
                host._audioBuffer = new float[4096 * AudioMixEngine.OutputChannels];
            }
            else
            {
                AudioSystem.Open(new RaylibAudioDevice(), host._clock);
            }
            try
            {
                configure(runtime);
                runtime.Boot(options.Scene);
                host.Loop(runtime);
                Log.Info($"Quit after {host._frames} frames");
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
            runtime.RunFrame();
            if (last) break;
        }
    }

    private bool _shotTaken;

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
        foreach (var key in _held.ToArray())
        {
            if (RL.IsKeyDown((KeyboardKey)key)) continue;
            _held.Remove(key);
            input.FeedKey(key, false, now);
        }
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

    void IHostPlatform.BeginDraw(EngineRuntime runtime) => RL.BeginDrawing();

    void IHostPlatform.EndDraw(EngineRuntime runtime)
    {
        _renderer.EndFrame();
        if (_captureThisFrame && _options.Screenshot is { } path) Capture(path);
        RL.EndDrawing();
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
}
