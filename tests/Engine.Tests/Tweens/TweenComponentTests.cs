/*
 * Drives the tween components through whole frames of the headless host and reads the result from
 * the object they sit on. Most tests fade a Fader from 1 to 0 in one second, so alpha after a
 * forward run is one minus the elapsed seconds. The first Host.Step only shows the starting value;
 * the quarter-second frames after it move the tween. Reversing, looping, delay, stopped time and
 * re-enabling are variations on that run.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;

namespace Engine.Tests.Tweening;

public class TweenComponentTests : TweenTestBase
{
    /// <summary>
    /// Enabled is set before any frame is stepped, so a tween made disabled gets no frame to play
    /// in. A test that needs a delay or unscaled time sets it on the returned tween, also before
    /// the first step.
    /// </summary>
    private static (SceneObject Obj, Fader Fader, TweenAlpha Tween) MakeFade(TweenStyle style, bool enabled = true)
    {
        var obj = new SceneObject("Toast");
        var fader = obj.AddComponent<Fader>();
        var tween = obj.AddComponent<TweenAlpha>();
        tween.Enabled = enabled;
        tween.From = 1f;
        tween.To = 0f;
        tween.Duration = 1f;
        tween.Style = style;
        return (obj, fader, tween);
    }

    [Fact]
    public void OncePlaysToTheEndDisablesItselfAndRunsItsCallbacksInOrder()
    {
        var (_, fader, tween) = MakeFade(TweenStyle.Once);
        var calls = new List<int>();
        tween.OnFinished.Add(() => calls.Add(1));
        tween.OnFinished.Add(() => calls.Add(2));

        Host.Step();
        Assert.Equal(1f, fader.Alpha);
        Seconds(0.5);
        Assert.Equal(0.5f, fader.Alpha, 4);
        Seconds(0.5);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(tween.Enabled);
        Assert.Equal([1, 2], calls);

        // Four more frames after the end show that a tween which has disabled itself does not call
        // back again.
        Seconds(1);
        Assert.Equal([1, 2], calls);
    }

    [Fact]
    public void PlaysOnlyWhileEnabledAndBackwardsOnRequest()
    {
        var (_, fader, tween) = MakeFade(TweenStyle.Once, enabled: false);
        var finished = 0;
        tween.OnFinished.Add(() => finished++);
        // A disabled tween lets a whole second pass without touching alpha or finishing.
        Seconds(1);
        Assert.Equal(1f, fader.Alpha);

        tween.PlayForward();
        Host.Step();
        Seconds(1);
        Assert.Equal(0f, fader.Alpha);

        tween.PlayReverse();
        // No starting frame is needed on the way back: two frames already bring alpha from 0 to
        // 0.5.
        Seconds(0.5);
        Assert.Equal(0.5f, fader.Alpha, 4);
        Seconds(0.5);
        Assert.Equal(1f, fader.Alpha);
        // One finish for each direction.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void ResetShowsTheBeginningAtOnceAndEnablingAgainReplaysWithTheDelay()
    {
        var (_, fader, tween) = MakeFade(TweenStyle.Once);
        tween.StartDelay = 0.5f;
        Host.Step();
        // The 0.5 s delay and the 1 s fade together take exactly these six frames.
        Seconds(1.5);
        Assert.Equal(0f, fader.Alpha);

        tween.ResetToBeginning();
        // Read without stepping a frame, so the reset itself must write the starting value.
        Assert.Equal(1f, fader.Alpha);
        tween.PlayForward();
        Host.Step();
        // Uses up the delay, which counts again on a replay; without it alpha would already be 0.5
        // here.
        Seconds(0.5);
        Assert.Equal(1f, fader.Alpha);
        Seconds(0.5);
        Assert.Equal(0.5f, fader.Alpha, 4);
    }

    /// <summary>
    /// Loop at 2.25 s is a quarter into its third pass, so alpha is 1 - 0.25 = 0.75. PingPong at
    /// 1.25 s is a quarter of the way back up from 0, giving 0.25, and at 2.25 s it is going down
    /// again, giving 0.75.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.Loop, 2.25, 0.75f)]
    [InlineData(TweenStyle.PingPong, 1.25, 0.25f)]
    [InlineData(TweenStyle.PingPong, 2.25, 0.75f)]
    public void LoopingStylesNeverFinish(TweenStyle style, double seconds, float alpha)
    {
        var (_, fader, tween) = MakeFade(style);
        var finished = 0;
        tween.OnFinished.Add(() => finished++);
        Host.Step();
        Seconds(seconds);
        Assert.Equal(alpha, fader.Alpha, 4);
        Assert.True(tween.Enabled);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void UnscaledComponentRunsWhileTimeIsStopped()
    {
        var (_, fader, tween) = MakeFade(TweenStyle.Once);
        tween.IgnoreTimeScale = true;
        var (_, other, _) = MakeFade(TweenStyle.Once);
        // Set before the first step, so the scaled tween never moves off its start, while the one
        // that ignores the scale finishes in the same second.
        Time.TimeScale = 0f;
        Host.Step();
        Seconds(1);
        Assert.Equal(0f, fader.Alpha);
        Assert.Equal(1f, other.Alpha);
    }

    /// <summary>
    /// Only the To ends are set, so the expected values also pin the default From of each
    /// component: one for scale, zero for position, rotation and number, white for colour.
    /// </summary>
    [Fact]
    public void TransformColourAndFloatComponentsApplyTheirCurve()
    {
        var obj = new SceneObject("Pulse");
        var fader = obj.AddComponent<Fader>();
        var scale = obj.AddComponent<TweenScale>();
        scale.To = new Vector3(1.2f, 1.2f, 1f);
        scale.Curve = TweenCurve.FromEase(Ease.OutBack);
        var position = obj.AddComponent<TweenPosition>();
        position.To = new Vector3(0, 330, 1);
        var rotation = obj.AddComponent<TweenRotation>();
        rotation.To = new Vector3(0, 0, 720);
        var colour = obj.AddComponent<TweenColor>();
        colour.To = new Color(0, 1, 1);
        var number = obj.AddComponent<TweenFloat>();
        var seen = 0f;
        number.To = 100f;
        number.Setter = v => seen = v;

        Host.Step();
        Seconds(0.5);
        // Scale follows its OutBack curve, about 1 + 0.2 * 1.08769 = 1.2175 at half time, beyond
        // its target of 1.2. It must still end on exactly 1.2.
        Assert.Equal(1f + 0.2f * Easing.Evaluate(Ease.OutBack, 0.5f), obj.Transform.LocalScale.X, 4);
        Assert.Equal(165f, obj.Transform.LocalPosition.Y, 3);
        // Half of 720 degrees is one full turn, which reads back as 0.
        Assert.Equal(0f, obj.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Color(0.5f, 1f, 1f), fader.Color);
        Assert.Equal(50f, seen, 4);
        Seconds(0.5);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), obj.Transform.LocalScale);
        Assert.Equal(100f, number.Value);
    }

    [Fact]
    public void DisablingAndEnablingWithinAFrameStillStepsOncePerFrame()
    {
        var (_, fader, tween) = MakeFade(TweenStyle.Once);
        Host.Step();
        Seconds(0.25);
        // Switching off and on between frames must neither restart the tween nor step it twice.
        // Two steps in the next frame would leave alpha at 0.25, a restart would leave it above
        // 0.5.
        tween.Enabled = false;
        tween.Enabled = true;
        Seconds(0.25);
        Assert.Equal(0.5f, fader.Alpha, 4);
    }

    [Fact]
    public void AlphaComponentWithoutAnythingToFadeWarnsOnce()
    {
        var tween = new SceneObject("Bare").AddComponent<TweenAlpha>();
        tween.To = 0f;
        // Six frames pass with no alpha to write to, yet only one warning may be logged.
        Seconds(1.5);
        Assert.Single(Fixture.Logs.Warnings, w => w.Message.Contains("nothing with an alpha"));
    }
}
