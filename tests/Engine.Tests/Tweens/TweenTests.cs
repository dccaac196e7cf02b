/*
 * Covers single tweens made in code, from their first frame to completion, stopping or failure. A
 * new tween reads its start on the first step, or when its delay ends; each quarter-second frame
 * then moves it on, so most tests step once and then probe at round fractions. Unless kept alive,
 * a tween is dropped by the manager once it completes. The second class measures that stepping
 * running tweens allocates no memory.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;

namespace Engine.Tests.Tweening;

public class TweenTests : TweenTestBase
{
    [Fact]
    public void ValueTweenStartsOnItsFirstFrameEndsExactlyAndCompletesOnce()
    {
        var box = new Box();
        var completions = 0;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).OnCompleted(() => completions++);

        // The starting frame: the tween reads its start value and has not moved yet.
        Host.Step();
        Assert.Equal(0f, box.Value);
        Seconds(0.5);
        Assert.Equal(5f, box.Value, 4);
        Seconds(0.5);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Frames after the end must not complete it again, and the manager must have let it go.
        Seconds(2);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenManager.Current.ActiveCount);
    }

    [Fact]
    public void DelayHoldsTheValueAndTheStartIsReadWhenItEnds()
    {
        var box = new Box { Value = 1f };
        Tweens.To(() => box.Value, v => box.Value = v, 11f, 1f).WithDelay(0.5f);

        Host.Step();
        Seconds(0.25);
        // Changed during the delay, to show when the start is read. From 3 to 11 the halfway value
        // is 3 + 8 * 0.5 = 7; a start read at creation would give 6.
        box.Value = 3f;
        Assert.Equal(3f, box.Value);
        Seconds(0.25);
        Assert.Equal(3f, box.Value);
        Seconds(0.5);
        Assert.Equal(7f, box.Value, 4);
        Seconds(0.5);
        Assert.Equal(11f, box.Value);
    }

    /// <summary>
    /// PingPong turns round on each pass, so the end depends on the count: two passes finish back
    /// at 0, three at 10. With three passes, 1.25 s is a quarter of the way back, 10 - 2.5 = 7.5.
    /// Restart at 2.25 s is a quarter into its third pass, 2.5.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 1.5, 5f, 10f)]
    [InlineData(2, LoopType.PingPong, 1.5, 5f, 0f)]
    [InlineData(3, LoopType.PingPong, 1.25, 7.5f, 10f)]
    [InlineData(3, LoopType.Restart, 2.25, 2.5f, 10f)]
    public void LoopsEndWhereTheyShould(int loops, LoopType type, double probe, float atProbe, float atEnd)
    {
        var box = new Box();
        var completions = 0;
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).WithLoops(loops, type).OnCompleted(() => completions++);

        Host.Step();
        Seconds(probe);
        Assert.Equal(atProbe, box.Value, 4);
        Assert.Equal(0, completions);
        // One pass takes 1 s, so this brings the total to exactly the last frame of the last pass.
        Seconds(loops - probe);
        Assert.Equal(atEnd, box.Value, 4);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void EndlessLoopNeverCompletes()
    {
        var box = new Box();
        var completions = 0;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).WithLoops(-1, LoopType.PingPong).OnCompleted(() => completions++);

        Host.Step();
        // Ten full passes and half of the eleventh, which runs forward again, so the value is 0.5.
        Seconds(10.5);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, box.Value, 4);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void StopByNameStopsEveryTweenOfThatNameAndRunsNoCompletion()
    {
        var a = new Box();
        var b = new Box();
        var other = new Box();
        var completions = new List<string>();
        Tweens.To(() => a.Value, v => a.Value = v, 10f, 1f).Named("pulse").OnCompleted(() => completions.Add("a"));
        Tweens.Sequence().Named("pulse").Append(Tweens.To(() => b.Value, v => b.Value = v, 10f, 1f)).OnCompleted(() => completions.Add("b"));
        Tweens.To(() => other.Value, v => other.Value = v, 10f, 1f).Named("other").OnCompleted(() => completions.Add("other"));

        Host.Step();
        Seconds(0.5);
        // The sequence counts as one tween and its member is not counted separately; stopping the
        // sequence also freezes that member at 5.
        Assert.Equal(2, Tweens.StopByName("pulse"));
        Seconds(1);

        Assert.Equal(5f, a.Value, 4);
        Assert.Equal(5f, b.Value, 4);
        Assert.Equal(10f, other.Value);
        Assert.Equal(["other"], completions);
    }

    [Fact]
    public void StopByObjectStopsItsTransformAndComponentTweensOnly()
    {
        var first = new SceneObject("First");
        var fader = first.AddComponent<Fader>();
        var second = new SceneObject("Second");
        first.Transform.MoveLocalTo(new Vector3(10, 0, 0), 1f);
        fader.FadeTo(0f, 1f);
        // Belongs to another object, so it must survive the stop and reach its target.
        second.Transform.ScaleTo(3f, 1f);

        Host.Step();
        Seconds(0.5);
        Assert.True(Tweens.IsTweening(first));
        // One tween on the transform and one on a component; both are found through the object
        // that owns them.
        Assert.Equal(2, Tweens.Stop(first));
        Assert.False(Tweens.IsTweening(first));
        Seconds(1);

        Assert.Equal(5f, first.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, fader.Alpha, 4);
        Assert.Equal(new Vector3(3f), second.Transform.LocalScale);
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsSilently()
    {
        var obj = new SceneObject("Doomed");
        var fader = obj.AddComponent<Fader>();
        var completions = 0;
        var scale = obj.Transform.ScaleTo(2f, 1f).OnCompleted(() => completions++);
        var fade = fader.FadeTo(0f, 1f).OnCompleted(() => completions++);

        Host.Step();
        Seconds(0.25);
        // Destroyed a quarter of the way in. Both tweens must drop out without completing and
        // without writing an error to the log.
        SceneObject.Destroy(obj);
        Seconds(2);

        Assert.False(scale.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completions);
        Assert.Empty(Fixture.Logs.Errors);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndScaledOnesWait()
    {
        var scaled = new Box();
        var unscaled = new Box();
        // Set before the tweens are made, so no scaled time passes at any point in the test.
        Time.TimeScale = 0f;
        Tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 1f);
        Tweens.To(() => unscaled.Value, v => unscaled.Value = v, 1f, 1f).UseUnscaledTime();

        Host.Step();
        Seconds(1);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void PauseHoldsResumeGoesOnAndAKeptTweenRestartsAfterCompleting()
    {
        var box = new Box();
        var completions = 0;
        // KeepAlive keeps the tween usable after it completes; without it Restart would do
        // nothing.
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).KeepAlive().OnCompleted(() => completions++);

        Host.Step();
        Seconds(0.25);
        tween.Pause();
        Seconds(1);
        // Paused at 0.25 s, the value stays at a quarter of 4 for the whole second, and that
        // second does not count towards the remaining 0.75 s.
        Assert.Equal(1f, box.Value, 4);
        tween.Resume();
        Seconds(0.75);
        Assert.Equal(4f, box.Value);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        tween.Restart();
        // Restart writes the first start value at once. Reading the start again would find 4, and
        // the tween would run from 4 to 4.
        Assert.Equal(0f, box.Value);
        Seconds(0.5);
        Assert.Equal(2f, box.Value, 4);
        Seconds(0.5);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void RestartOfADroppedTweenDoesNothing()
    {
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 4f, 0.5f);
        Host.Step();
        Seconds(0.5);
        // The tween completed at 0.5 s without being kept, so this must neither move the value nor
        // bring the tween back.
        tween.Restart();
        Assert.Equal(4f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void RotationTurnsBeyondAFullTurn()
    {
        var obj = new SceneObject("Number");
        // The angle is tweened as a number, not by the shortest way round. Readings wrap at 360: a
        // quarter gives 225, half gives 450 - 360 = 90, and the end gives 900 - 720 = 180.
        obj.Transform.RotateTo(new Vector3(0, 900, 0), 1f);

        Host.Step();
        Seconds(0.25);
        Assert.Equal(225f, obj.Transform.LocalEulerAngles.Y, 2);
        Seconds(0.25);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 2);
        Seconds(0.5);
        Assert.Equal(180f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void WorldMoveTargetsTheWorldPositionUnderAMovedParent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new SceneObject("Child", parent);
        // The target is a world position. Under a parent at X 100, world X 50 means local X -50.
        child.Transform.MoveTo(new Vector3(50, 20, 0), 0.5f);

        Host.Step();
        Seconds(0.5);
        Assert.Equal(new Vector3(50, 20, 0), child.Transform.Position);
        Assert.Equal(new Vector3(-50, 20, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void ColourAndAlphaTweensReachTheirTargets()
    {
        var fader = new SceneObject("Label").AddComponent<Fader>();
        fader.ColorTo(new Color(1, 0, 0, 0.5f), 1f).WithEase(Ease.InOutQuad);
        // OutBack carries alpha below 0.25 on the way, but it must end on exactly 0.25. It also
        // ends half a second before the colour, whose own alpha of 0.5 is a separate value.
        fader.FadeTo(0.25f, 0.5f).WithEase(Ease.OutBack);

        Host.Step();
        Seconds(1);
        Assert.Equal(new Color(1, 0, 0, 0.5f), fader.Color);
        Assert.Equal(0.25f, fader.Alpha);
    }

    [Fact]
    public void AFailingSetterIsLoggedAndStopsOnlyItsTween()
    {
        var box = new Box();
        // The setter throws when it is called. Four frames follow the first, so a single logged
        // exception shows that the tween was removed and not tried again.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);

        Host.Step();
        Seconds(1);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, box.Value);
        Assert.Single(Fixture.Logs.Exceptions);
    }

    [Fact]
    public void ATweenMadeByACompletionStartsInTheSameFrame()
    {
        var box = new Box();
        // The second tween is made while the manager is stepping the first.
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f)
            .OnCompleted(() => Tweens.To(() => box.Value, v => box.Value = v, 0f, 0.5f).From(2f));

        Host.Step();
        Seconds(0.5);
        // The new tween has had its starting frame already, so the next 0.5 s finishes it.
        // Starting one frame later would leave it short of 0 at the last check.
        Assert.Equal(2f, box.Value);
        Seconds(0.5);
        Assert.Equal(0f, box.Value);
    }
}

public class TweenAllocationTests : TweenTestBase
{
    [Fact]
    public void SteppingRunningTweensAllocatesNothing()
    {
        var box = new Box();
        var obj = new SceneObject("Hud");
        obj.AddComponent<Fader>();
        var pulse = obj.AddComponent<TweenAlpha>();
        pulse.Style = TweenStyle.PingPong;
        pulse.To = 0f;
        // Long durations keep these running: about a hundred quarter-second frames come to some 25
        // s, well short of 100 s, so no completion falls within the measurement.
        for (var i = 0; i < 50; i++) Tweens.To(() => box.Value, v => box.Value = v, 1f, 100f).WithEase(Ease.OutElastic);
        obj.Transform.ShakePosition(100f, Vector3.One, vibrato: 10, seed: 1);
        Tweens.Sequence().Append(obj.Transform.ScaleTo(2f, 50f)).Append(obj.Transform.RotateTo(new Vector3(0, 900, 0), 50f));
        // Lets each tween go through its start before the count begins; only steady stepping is
        // measured.
        Host.Step(3);

        var manager = TweenManager.Current;
        // Counts this thread only, so work on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the manager directly, so allocations made elsewhere in a host frame are left out.
        for (var i = 0; i < 100; i++) manager.Run(Fixture.Runtime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
