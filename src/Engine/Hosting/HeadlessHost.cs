using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: frames are stepped by hand on a manual clock, input and window events are
/// scripted, and draw calls are recorded.
/// </summary>
public sealed class HeadlessHost : IHostPlatform, IDisposable
{
    private readonly Queue<Action<EngineRuntime>> _scripted = new();

    /// <param name="rasterizer">Turns font files into glyph bitmaps; the caller chooses it, as no backend is known here.</param>
    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="frameSeconds">How far the manual clock moves for each stepped frame.</param>
    public HeadlessHost(IGlyphRasterizer rasterizer, int width = 540, int height = 960, double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
        Clock = new ManualTimeProvider();
        Renderer = new RecordingRenderer(width, height);
        Runtime = new EngineRuntime(this, Clock, Renderer, rasterizer, width, height);
    }

    public ManualTimeProvider Clock { get; }
    public RecordingRenderer Renderer { get; }
    public EngineRuntime Runtime { get; }
    public double FrameSeconds { get; set; }

    public void Boot(string? scene = null)
    {
        EnterMainThread();
        Runtime.Boot(scene);
    }

    /// <summary>
    /// The thread that drives the host is the engine's main thread: make its context current (a test framework may have
    /// put its own there), so work started inside the engine resumes at the frame pump rather than waiting on it.
    /// </summary>
    private void EnterMainThread()
    {
        if (SynchronizationContext.Current != Runtime.Context) SynchronizationContext.SetSynchronizationContext(Runtime.Context);
    }

    /// <summary>Advances the clock by one frame step and runs one frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        EnterMainThread();
        for (var i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(FrameSeconds);
            Runtime.RunFrame();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9)));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Calls <paramref name="start"/> with the engine's main-thread context current, so the work it starts resumes at
    /// the engine's frame pump (a test framework's own context may otherwise be current on the calling thread).
    /// </summary>
    public T OnMainThread<T>(Func<T> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Context);
        try { return start(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Moves real time on without running frames (the app sat in the background).</summary>
    public void AdvanceRealTime(TimeSpan span) => Clock.Advance(span);

    // Scripted input, delivered at the next frame's poll.
    public void KeyDown(Key key) => _scripted.Enqueue(rt => rt.Input.FeedKey(key, true, rt.Time.RealtimeSinceStartupAsDouble));
    public void KeyUp(Key key) => _scripted.Enqueue(rt => rt.Input.FeedKey(key, false, rt.Time.RealtimeSinceStartupAsDouble));
    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            _scripted.Enqueue(rt => rt.Input.FeedChar(cp, rt.Time.RealtimeSinceStartupAsDouble));
        }
    }
    public void PointerMove(float x, float y) => _scripted.Enqueue(rt => rt.Input.FeedPointerMove(new Vector2(x, y)));
    public void PointerDown(float x, float y)
    {
        PointerMove(x, y);
        _scripted.Enqueue(rt => rt.Input.FeedPointerButton(true, rt.Time.RealtimeSinceStartupAsDouble));
    }
    public void PointerUp(float x, float y)
    {
        PointerMove(x, y);
        _scripted.Enqueue(rt => rt.Input.FeedPointerButton(false, rt.Time.RealtimeSinceStartupAsDouble));
    }
    public void Wheel(float delta) => _scripted.Enqueue(rt => rt.Input.FeedWheel(delta));

    /// <summary>Queues any event for the next poll.</summary>
    public void Script(Action<EngineRuntime> action) => _scripted.Enqueue(action);

    // Window events take effect at once, as the window system delivers them between frames.
    public void Minimize()
    {
        EnterMainThread();
        Runtime.EnterBackground();
    }

    public void Restore()
    {
        EnterMainThread();
        Runtime.ExitBackground();
    }

    public void SetFocus(bool focused)
    {
        EnterMainThread();
        Runtime.SetFocus(focused);
    }
    public void Resize(int width, int height)
    {
        Renderer.Width = width;
        Renderer.Height = height;
        Runtime.Resize(width, height);
    }

    public void Quit()
    {
        EnterMainThread();
        Runtime.Shutdown();
    }

    void IHostPlatform.PollEvents(EngineRuntime runtime)
    {
        var n = _scripted.Count;
        for (var i = 0; i < n; i++) _scripted.Dequeue()(runtime);
    }

    void IHostPlatform.BeginDraw(EngineRuntime runtime) => Renderer.BeginFrame();
    void IHostPlatform.EndDraw(EngineRuntime runtime) { }

    public void Dispose() => Runtime.Dispose();
}
