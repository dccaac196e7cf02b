/*
 * Covers tweens joined into a sequence and the random shakes of a transform. Sequence tests build
 * one timeline and probe it between its events, so that both the values and the order of callbacks
 * show. Shake tests fix the seed, which makes a run repeatable, and check limits and end positions
 * instead of exact paths. As with single tweens, the first step only starts the run and later
 * steps move it.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;

namespace Engine.Tests.Tweening;

public class TweenSequenceAndShakeTests : TweenTestBase
{
    [Fact]
    public void SequencePlaysAppendedAndInsertedMembersOnOneTimeline()
    {
        var a = new Box();
        var b = new Box();
        var events = new List<string>();
        // Append puts a at 0 to 1 s. Insert lays b over 0 to 0.5 s without moving the end, the
        // interval stretches the end to 1.5 s, and the callback sits there.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a.Value, v => a.Value = v, 10f, 1f).OnCompleted(() => events.Add("a")))
            .Insert(0f, Tweens.To(() => b.Value, v => b.Value = v, 4f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("callback"));
        seq.OnCompleted(() => events.Add("sequence"));
        Assert.Equal(1.5f, seq.Duration);

        Host.Step();
        Seconds(0.5);
        Assert.Equal(5f, a.Value, 4);
        Assert.Equal(4f, b.Value);
        // At 1.25 s the timeline is inside the interval: a has completed and the callback is still
        // to come.
        Seconds(0.75);
        Assert.Equal(["a"], events);
        Seconds(0.25);
        // Both fall due at 1.5 s, and the member callback must run before the sequence reports its
        // own completion.
        Assert.Equal(["a", "callback", "sequence"], events);
        Seconds(1);
        Assert.Equal(3, events.Count);
        Assert.Equal(0, TweenManager.Current.ActiveCount);
    }

    [Fact]
    public void LoopingSequenceReplaysItsMembersAndCallbacks()
    {
        var box = new Box();
        var calls = 0;
        var completions = 0;
        Tweens.Sequence()
            .InsertCallback(0f, () => calls++)
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f))
            .WithLoops(3)
            .OnCompleted(() => completions++);

        Host.Step();
        Seconds(0.75);
        // One pass lasts 0.5 s, so 0.75 s is halfway through the second. The callback at time 0
        // has run at the start of both passes.
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, box.Value, 4);
        Seconds(0.75);
        Assert.Equal(3, calls);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void MemberDelayCountsInsideTheSequenceAndLateAdditionsAreRefused()
    {
        var box = new Box();
        // The delay counts towards the member's length: 1 s waiting plus 1 s moving gives 2 s, and
        // at 1.5 s the value is half of 8.
        var seq = Tweens.Sequence().Append(Tweens.To(() => box.Value, v => box.Value = v, 8f, 1f).WithDelay(1f));
        Assert.Equal(2f, seq.Duration);

        Host.Step();
        Seconds(1.5);
        Assert.Equal(4f, box.Value, 4);
        // Accepting this would lengthen the sequence to 7 s. Once started it keeps its length and
        // logs a warning.
        seq.Append(Tweens.To(() => 0f, _ => { }, 1f, 5f));
        Assert.Equal(2f, seq.Duration);
        Assert.Contains(Fixture.Logs.Warnings, w => w.Message.Contains("already started"));
    }

    [Fact]
    public void ShakeStaysWithinItsStrengthAndEndsExactlyAtTheStart()
    {
        var obj = new SceneObject("String");
        var start = new Vector3(3.25f, -1.5f, 2f);
        obj.Transform.LocalPosition = start;
        var strength = new Vector3(0.16f, 0.05f, 0f);
        var shake = obj.Transform.ShakePosition(1f, strength, vibrato: 100, randomness: 90, seed: 7);
        // A 64th of a second is exact in binary, so 64 frames add up to exactly 1 s. The Seconds
        // helper counts quarter-second frames and would be wrong after this change.
        Host.FrameSeconds = 1.0 / 64;

        var moved = false;
        // The first of these steps starts the shake, so the loop ends at 63/64 s, with the shake
        // still running. The step after the loop finishes it.
        for (var i = 0; i < 64; i++)
        {
            Host.Step();
            var offset = obj.Transform.LocalPosition - start;
            Assert.InRange(MathF.Abs(offset.X), 0f, strength.X + 1e-5f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, strength.Y + 1e-5f);
            Assert.Equal(0f, offset.Z);
            // Guards against a shake that passes the limits by standing still; the offset must
            // exceed 0.01 at least once.
            moved |= offset.LengthSquared() > 1e-4f;
        }
        Host.Step();

        Assert.True(moved);
        Assert.False(shake.IsActive);
        Assert.Equal(start, obj.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeFadesOutAndRepeatsWithItsSeed()
    {
        // Each run uses a new object, so both start from scale one and only the seed can make them
        // differ.
        List<Vector3> Run(int seed)
        {
            var obj = new SceneObject("Target");
            obj.Transform.ShakeScale(1f, new Vector3(1f, 1f, 0f), vibrato: 20, randomness: 45, seed: seed);
            var seen = new List<Vector3>();
            for (var i = 0; i < 5; i++)
            {
                Host.Step();
                seen.Add(obj.Transform.LocalScale);
            }
            return seen;
        }

        var first = Run(11);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
        // Sample 0 is the starting frame, so sample 3 is at 0.75 s, where a quarter of the
        // strength of 1 is left.
        Assert.True((first[3] - Vector3.One).Length() <= 0.25f + 1e-5f, "the last quarter of a fading shake stays within a quarter of its strength");
    }

    [Fact]
    public void SnappedShakeMovesInWholeUnits()
    {
        var obj = new SceneObject("Pixel");
        obj.Transform.LocalPosition = new Vector3(10, 20, 0);
        obj.Transform.ShakePosition(1f, new Vector3(6f, 6f, 0f), vibrato: 10, snapping: true, fadeOut: false, seed: 3);
        Host.Step();
        // These frames reach 0.75 s of 1 s, so the whole numbers are read while the shake runs,
        // not after it has settled.
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            var p = obj.Transform.LocalPosition;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
    }

    [Fact]
    public void RestartingAKeptShakeReturnsToTheStartFirst()
    {
        var obj = new SceneObject("Controller");
        var shake = obj.Transform.ShakePosition(1f, new Vector3(1f, 0f, 0f), vibrato: 100, seed: 5).KeepAlive();
        Host.Step();
        Seconds(0.5);
        shake.Restart();
        // Checked before another frame: Restart must put the position back itself, or the shake
        // would go on from a displaced start.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Seconds(1);
        // The run is over, but a kept tween stays active so that it can be restarted.
        Assert.True(shake.IsActive);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }
}
