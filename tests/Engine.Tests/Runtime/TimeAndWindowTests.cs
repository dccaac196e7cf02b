/*
 * Checks frame time, window state and key input as game code sees them, using a host whose clock,
 * window and keyboard the test moves by hand. A test acts on the host, steps frames where needed,
 * and reads the static Time, Application or Input state. Recorder's journal is static too, so the
 * constructor empties it.
 */
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class TimeAndWindowTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");

    public TimeAndWindowTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void MinimisingFreezesFrameTimeWhileRealTimeGoesOn()
    {
        _f.Host.Step(60);
        var frameTime = Time.UnscaledTimeAsDouble;
        var real = Time.RealtimeSinceStartupAsDouble;

        _f.Host.Minimize();
        _f.Host.AdvanceRealTime(TimeSpan.FromSeconds(30));
        _f.Host.Restore();
        _f.Host.Step();

        // Real time gains the 30 s and one frame, while frame time gains just the frame, so game
        // logic sees no jump.
        Assert.Equal(real + 30 + 1 / 60.0, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(frameTime + 1 / 60.0, Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(1 / 60f, Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void ScaledDeltaIsClampedAtAThirdOfASecond()
    {
        _f.Host.FrameSeconds = 2;
        _f.Host.Step();
        Assert.Equal(2f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(1 / 3f, Time.DeltaTime, 4);
        Time.TimeScale = 0.5f;
        _f.Host.Step();
        // The clamp comes before the scale: min(2, 1/3) × 0.5 = 1/6. Scaling first would give
        // min(1, 1/3) = 1/3.
        Assert.Equal(1 / 6f, Time.DeltaTime, 4);
    }

    [Fact]
    public void BackgroundAndFocusReachComponentsInOrder()
    {
        new SceneObject("A").AddComponent<Recorder>();
        _f.Host.Step();
        // Discards the entries from creation and the first frame, leaving only window callbacks to
        // compare.
        Recorder.Take();

        _f.Host.Minimize();
        // No frame is stepped in between: the callbacks arrive within the host call, and restoring
        // reverses their order.
        Assert.Equal(["A.Focus(False)", "A.Pause(True)"], Recorder.Take());
        Assert.True(Application.IsPaused);
        _f.Host.Restore();
        Assert.Equal(["A.Pause(False)", "A.Focus(True)"], Recorder.Take());

        _f.Host.SetFocus(false);
        Assert.Equal(["A.Focus(False)"], Recorder.Take());
        Assert.False(Application.IsPaused);
        _f.Host.SetFocus(true);
        Assert.Equal(["A.Focus(True)"], Recorder.Take());
    }

    [Fact]
    public void KeyEventsKeepTheirOrderAndStamps()
    {
        _f.Host.Step();
        _f.Host.KeyDown(Key.D);
        _f.Host.KeyDown(Key.F);
        _f.Host.KeyUp(Key.D);
        _f.Host.Step();
        var events = Input.KeyEvents.ToList();
        Assert.Equal([(Key.D, true), (Key.F, true), (Key.D, false)], events.Select(e => (e.Key, e.Down)).ToList());
        // All three events have the same stamp, so only their place in the list tells which came
        // first.
        Assert.All(events, e => Assert.Equal(2 / 60.0, e.Time, 6));
        Assert.True(Input.GetKey(Key.F));
        Assert.False(Input.GetKey(Key.D));
        Assert.True(Input.GetKeyDown(Key.F));
        _f.Host.Step();
        // Key events last for one frame, whereas the held state stays until a release.
        Assert.Empty(Input.KeyEvents);
        Assert.True(Input.GetKey(Key.F));
    }

    [Fact]
    public void LosingFocusReleasesHeldKeys()
    {
        _f.Host.KeyDown(Key.J);
        _f.Host.Step();
        _f.Host.SetFocus(false);
        Assert.False(Input.GetKey(Key.J));
    }
}
