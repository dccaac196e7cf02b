/*
 * Fixes the rounding and limits of the level rules. The bar fill truncates, the experience count
 * rounds up and the money reward rounds half to even, so the three must not share one rounding
 * helper. Each case calls a static rule with no setup.
 */
using Riffmarch.Rules.Wallets;

namespace Riffmarch.Rules.Tests.Wallets;

public class LevelRulesTests
{
    /// <summary>
    /// Full width is 300: 350 of 400 gives 262.5, drawn as 262.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 42)]
    [InlineData(350, 400, 262)]
    [InlineData(400, 400, 300)]
    [InlineData(900, 400, 300)]
    [InlineData(0, 25, 0)]
    [InlineData(5, 0, 300)]
    [InlineData(5, -3, 300)]
    public void TheBarFillIsTruncatedAndADamagedNeedDrawsItFull(int xp, int need, int width) =>
        Assert.Equal(width, LevelRules.BarFill(xp, need));

    /// <summary>
    /// The level indexes the needs: level 3 needs 400, so 350 + 50 just suffices. Level 5 is past
    /// the list, and -1 reads the first need.
    /// </summary>
    [Theory]
    [InlineData(3, 350, 100, true)]
    [InlineData(3, 350, 49, false)]
    [InlineData(3, 350, 50, true)]
    [InlineData(5, 0, 1000, false)]
    [InlineData(-1, 9, 1, true)]
    public void ALevelIsReachedBelowTheMaximumWhenTheXpMeetsTheNeed(int level, int xp, int pending, bool expected) =>
        Assert.Equal(expected, LevelRules.WillIncreaseLevel(level, xp, pending, [10, 15, 20, 400, 450]));

    [Fact]
    public void ACountOfExperienceRoundsUpAndEndsExactly()
    {
        Assert.Equal(0, LevelRules.CountFigure(0, 50, 0, 0.6f));
        Assert.Equal(1, LevelRules.CountFigure(0, 50, 0.001f, 0.6f));
        Assert.Equal(50, LevelRules.CountFigure(0, 50, 0.7f, 0.6f));
        Assert.InRange(LevelRules.CountFigure(0, 50, 0.59f, 0.6f), 49, 50);
    }

    /// <summary>
    /// Growth compounds: 100 × 1.1^4 = 146.41. Halves show the rounding: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(100, 10f, 4, 146)]
    [InlineData(100, 10f, 5, 161)]
    [InlineData(5, -50f, 1, 2)]
    [InlineData(7, -50f, 1, 4)]
    [InlineData(250, 6f, 5, 335)]
    [InlineData(250, 6f, 30, 1436)]
    [InlineData(250, 6f, 0, 250)]
    [InlineData(int.MaxValue, 100f, 5, int.MaxValue)]
    [InlineData(1000, 10000f, 50, int.MaxValue)]
    public void ALevelsMoneyGrowsPerLevelRoundsHalfToEvenAndStaysInsideTheIntRange(int baseReward, float percent, int level, int expected) =>
        Assert.Equal(expected, LevelRules.LevelMoneyReward(baseReward, percent, level));
}
