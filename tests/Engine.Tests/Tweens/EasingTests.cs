/*
 * Pins the easing functions and the keyed curve to known numbers. Each ease is checked at both
 * ends and at its midpoint, which tells the In, Out and InOut forms apart. The Back eases are also
 * sampled across the range, because their overshoot cannot be seen at the ends.
 */
using Riffmarch.Engine.Tweens;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at both ends without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Out mirrors In, so each pair adds up to 1: InQuad gives 0.5 * 0.5 = 0.25 and OutQuad 1 -
    /// 0.25 = 0.75. InOut forms cross the middle at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.08769f)]
    [InlineData(Ease.OutBack, 1.08769f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void MidpointValues(Ease ease, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void BackEasesLeaveTheUnitRangeOnTheirOwnSide()
    {
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        // OutBack is already at 1.08769 halfway, so passing 1.09 needs a sample away from the
        // midpoint.
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.09f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.09f);
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutBack, t), 0f, 1.2f));
    }

    [Fact]
    public void KeyedCurveInterpolatesAndHoldsItsEnds()
    {
        // The keys are given out of time order on purpose. Sorted, 0.25 lies midway between (0, 0)
        // and (0.5, 1) and gives 0.5; times before 0 or after 1 hold the value of the nearest end
        // key.
        var curve = TweenCurve.FromKeys((1f, 0f), (0f, 0f), (0.5f, 1f));
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 5);
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0f, curve.Evaluate(2f), 5);
        Assert.Equal(0f, curve.Evaluate(-1f), 5);
    }
}
