/*
 * Checks the arithmetic of band skills: points for levels, the split of an item or guitar over
 * four stats, the balance factor with its bonus, upgrade prices and bar widths. A split starts
 * from a base chosen by stage, adds level points and shares the result by weights. The balance
 * factor is a percentage that `BalanceBonus` then applies to a total. The rules are static and
 * take plain numbers, so the tests need no set-up or order.
 */
using Riffmarch.Rules.Band;

namespace Riffmarch.Rules.Tests.Band;

public class BandSkillRulesTests
{
    /// <summary>
    /// Points follow the base-3 logarithm of the level, 62.5 per tripling for an item and 500 for a
    /// guitar. Level 3 gives 62.5, rounded to 62, and level 27 gives 187.5, rounded to 188.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 39, 315)]
    [InlineData(3, 62, 500)]
    [InlineData(9, 125, 1000)]
    [InlineData(27, 188, 1500)]
    [InlineData(81, 250, 2000)]
    [InlineData(0, 0, 0)]
    [InlineData(-4, 0, 0)]
    public void LevelPointsRoundHalvesToEvenAndADamagedLevelCountsAsOne(int level, int item, int guitar)
    {
        Assert.Equal(item, BandSkillRules.ComponentLevelPoints(level));
        Assert.Equal(guitar, BandSkillRules.GuitarLevelPoints(level));
    }

    /// <summary>
    /// The 72 points are the stage base of 10 plus 62 for level 3. Weights 2, 1, 1, 0 share them as
    /// 36, 18, 18, 0; with no weights at all, precision takes everything.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 18, 18, 18, 18)]
    [InlineData(2, 1, 1, 0, 36, 18, 18, 0)]
    [InlineData(1, 1, 1, 0, 24, 24, 24, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 72)]
    public void AStageOneItemAtLevelThreeSplitsItsSeventyTwoPointsByItsWeights(int e, int s, int f, int p, int style, int sound, int ease, int precision) =>
        Assert.Equal(new SkillSplit(72, style, sound, ease, precision), BandSkillRules.Component(1, e, s, f, p, 3));

    /// <summary>
    /// Level 1 adds no points, so the total shown is the stage base itself.
    /// </summary>
    [Theory]
    [InlineData(-3, 10)]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(2, 100)]
    [InlineData(8, 700)]
    [InlineData(9, 700)]
    [InlineData(40, 700)]
    public void StagesOutsideTheTableUseItsFirstOrLastBase(int stage, int level1Skill) =>
        Assert.Equal(level1Skill, BandSkillRules.Component(stage, 3, 2, 4, 1, 1).TotalSkill);

    /// <summary>
    /// The weights add up to 26, which seldom divides the points evenly, so rounding each stat
    /// separately could lose or add a point. Stages 0 and 9 take in both ends of the table.
    /// </summary>
    [Fact]
    public void AnItemsSplitAlwaysAddsUpToItsSkill()
    {
        for (var stage = 0; stage <= 9; stage++)
            for (var level = 1; level <= 15; level++)
            {
                var s = BandSkillRules.Component(stage, 7, 3, 5, 11, level);
                Assert.Equal(s.TotalSkill, s.Style + s.Sound + s.EaseToPlay + s.Precision);
            }
    }

    /// <summary>
    /// Here each stat has its own level, 3 for style and 1 for the rest. In the second case style
    /// is (800 + 500) / 6, about 216.7, so 217, and the total is summed after rounding. Unlike an
    /// item, a guitar without weights gets zero everywhere.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 1, 150, 25, 25, 25)]
    [InlineData(2, 1, 1, 1, 3, 217, 133, 133, 400)]
    [InlineData(2, 0, 0, 0, 0, 0, 0, 0, 0)]
    public void AGuitarsStatsComeFromEachOwnLevelAndItsTotalIsTheirRoundedSum(int stage, int w1, int w2, int w3, int w4, int style, int sound, int ease, int precision) =>
        Assert.Equal(new SkillSplit(style + sound + ease + precision, style, sound, ease, precision), BandSkillRules.Guitar(stage, w1, w2, w3, w4, 3, 1, 1, 1));

    /// <summary>
    /// The factor is 10 minus twice the percentage by which the two larger values exceed the two
    /// smaller, never under -10. For 110, 100, 100, 90 that gap is 20 of 400, or 5 percent, giving
    /// 0. A sum of zero or less returns 0 before any division.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100, 10.00f)]
    [InlineData(110, 100, 100, 90, 0.00f)]
    [InlineData(120, 100, 100, 80, -10.00f)]
    [InlineData(1000, 950, 1020, 980, 5.44f)]
    [InlineData(500, 0, 0, 0, -10.00f)]
    [InlineData(0, 0, 0, 0, 0f)]
    [InlineData(-50, 10, 20, 20, 0f)]
    public void TheBalanceFactorFallsByTwoPerPercentOfImbalanceAndAnEmptyBandIsZeroNotNaN(int e, int s, int f, int p, float factor)
    {
        // The caller supplies the four-element buffer, and the method leaves the values in it in
        // ascending order.
        Span<int> sorted = stackalloc int[4];
        var got = BandSkillRules.Balance(e, s, f, p, sorted);
        Assert.False(float.IsNaN(got));
        Assert.Equal(factor, got, 0.0001f);
        Assert.True(sorted[0] <= sorted[1] && sorted[1] <= sorted[2] && sorted[2] <= sorted[3]);
    }

    [Theory]
    [InlineData(5.44f, 20000, 1088)]
    [InlineData(-10f, 2000, -200)]
    [InlineData(0f, 2000, 0)]
    public void TheBalanceBonusIsTheFactorsShareOfTheTotal(float factor, int before, int bonus) =>
        Assert.Equal(bonus, BandSkillRules.BalanceBonus(factor, before));

    /// <summary>
    /// Levels below 2 cost the base. A finite price too large for an int stops at its highest
    /// multiple of ten, 2147483640, while one that overflows single precision becomes 0.
    /// </summary>
    [Theory]
    [InlineData(100, 10f, 1, 100)]
    [InlineData(100, 10f, 2, 110)]
    [InlineData(100, 10f, 3, 130)]
    [InlineData(60, 12f, 0, 60)]
    [InlineData(60, 12f, 2, 70)]
    [InlineData(100, 1e30f, 40, 0)]
    [InlineData(100, 900f, 14, 2147483640)]
    public void TheUpgradePriceGrowsInSinglePrecisionAndAnInfiniteCeilingIsFree(int basePrice, float growth, int level, int price) =>
        Assert.Equal(price, BandSkillRules.UpgradePrice(basePrice, growth, level));

    /// <summary>
    /// A maximum of zero gives an empty bar; 200 × 7 / 15 = 93.3 shows the truncation.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 60)]
    [InlineData(10, 10, 200)]
    [InlineData(7, 15, 93)]
    [InlineData(4, 0, 0)]
    public void TheLevelBarIsTwoHundredTimesLevelOverMaximumTruncated(int level, int max, int width) =>
        Assert.Equal(width, BandSkillRules.LevelBar(level, max));

    /// <summary>
    /// Negative totals draw nothing, and when no total is above zero, precision takes the full
    /// length. With a top of 40, a total of 30 gives 93.75 of 125, truncated to 93.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 200, 100, 125, 125, 93, 62, 31)]
    [InlineData(400, 300, 200, 100, 300, 300, 225, 150, 75)]
    [InlineData(0, 0, 0, 0, 125, 0, 0, 0, 125)]
    [InlineData(50, 200, 200, 10, 125, 31, 125, 125, 6)]
    [InlineData(-16, 40, 30, -51, 125, 0, 125, 93, 0)]
    [InlineData(-10, -20, -30, -40, 125, 0, 0, 0, 125)]
    public void ThePanelsLargestTotalIsFullLengthAndTheOthersInProportion(int e, int s, int f, int p, int length, int we, int ws, int wf, int wp) =>
        Assert.Equal(new BandStatusRules.Bars(we, ws, wf, wp), BandStatusRules.Widths(e, s, f, p, length));
}
