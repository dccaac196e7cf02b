/*
 * Checks what upgrading a band item costs and brings: price, experience, skill ceiling, bar width
 * and the counter that runs a figure up or down. Tests of a whole deal build an item with `Item`,
 * pass it with a level to `BandDealRules.Deal` and read the result; the others call one static
 * rule directly. Expected splits come from `BandSkillRules.Component`, so a change in that method
 * moves both sides of the comparison.
 */
using Riffmarch.Rules.Band;

namespace Riffmarch.Rules.Tests.Band;

public class BandDealRulesTests
{
    /// <summary>
    /// The five leading ones are the stage and the four weights. The split test passes the same
    /// five to `BandSkillRules.Component`, so change both together.
    /// </summary>
    private static BandItemData Item(int playerLevel = 2, float porcentagemValor = 10, int valorUpgrade = 100, float porcentagemLevel = 10, int levelMaximo = 15) =>
        new(1, 1, 1, 1, 1, porcentagemLevel, levelMaximo, playerLevel, porcentagemValor, valorUpgrade);

    /// <summary>
    /// Growth compounds once per level above 1, then rounds up to a ten: level 3 is 100 × 1.1² =
    /// 121, so 130; level 7 is 150 × 1.12⁶, about 296, so 300.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 10f, 100)]
    // 1.1 × 100 is 110 in single precision; in double it is a hair above and would round up to 120.
    [InlineData(2, 100, 10f, 110)]
    [InlineData(3, 100, 10f, 130)]
    [InlineData(7, 150, 12f, 300)]
    public void TheFirstUpgradeCostsTheBaseAndLaterOnesGrowToWholeTens(int level, int valorUpgrade, float porcentagemValor, int price)
    {
        var deal = BandDealRules.Deal(Item(valorUpgrade: valorUpgrade, porcentagemValor: porcentagemValor), level);
        Assert.Equal(price, deal.Price);
        Assert.Equal(0, deal.Price % 10);
    }

    /// <summary>
    /// At 50 percent, 3 grows to 4.5 and rounds to 4, while 5 grows to 7.5 and rounds to 8. Level 0
    /// gives the item's own figure, as level 1 does.
    /// </summary>
    [Theory]
    [InlineData(3, 10f, 1, 3)]
    [InlineData(3, 50f, 2, 4)]
    [InlineData(5, 50f, 2, 8)]
    [InlineData(2, 10f, 0, 2)]
    public void ExperienceIsTheItemsOwnAtLevelOneThenGrowsWithHalvesToEven(int playerLevel, float porcentagemValor, int level, int xp) =>
        Assert.Equal(xp, BandDealRules.Deal(Item(playerLevel, porcentagemValor), level).Experience);

    /// <summary>
    /// The growth compounds over the maximum level minus one: 72 × 1.1² = 87.12 gives 87, and a
    /// maximum of 1 leaves the sum as it is.
    /// </summary>
    [Theory]
    [InlineData(10f, 3, 72, 87)]
    [InlineData(10f, 1, 72, 72)]
    [InlineData(0f, 15, 4, 4)]
    [InlineData(10f, 15, 0, 0)]
    public void TheTopSkillGrowsASumByTheLevelPercentage(float porcentagemLevel, int levelMaximo, int sum, int max) =>
        Assert.Equal(max, BandDealRules.MaxSkill(porcentagemLevel, levelMaximo, sum));

    [Fact]
    public void ADealSplitsTheItemAtItsLevelAndTheNextAndKnowsItsTop()
    {
        // With a top level of 3 the growth is 1.1² = 1.21, so the two maxima below are 10 × 1.21 =
        // 12.1, rounded to 12, and 4 × 1.21 = 4.84, rounded to 5.
        var deal = BandDealRules.Deal(Item(levelMaximo: 3), 2);
        Assert.Equal(BandSkillRules.Component(1, 1, 1, 1, 1, 2), deal.Now);
        Assert.Equal(BandSkillRules.Component(1, 1, 1, 1, 1, 3), deal.Next);
        Assert.Equal(deal.Next.Style - deal.Now.Style, deal.StyleGain);
        Assert.Equal(deal.Next.TotalSkill - deal.Now.TotalSkill, deal.TotalGain);
        // From the level-1 split (10 points) and from the four weights.
        Assert.Equal((12, 5), (deal.MaxFromLevelOne, deal.MaxFromWeights));
        Assert.False(deal.AtTop);
        Assert.True(BandDealRules.Deal(Item(levelMaximo: 3), 3).AtTop);
    }

    [Theory]
    [InlineData(101f, 110)]
    [InlineData(110f, 110)]
    [InlineData(0.5f, 10)]
    public void RoundOffGoesUpToTheNextTen(float value, int rounded) => Assert.Equal(rounded, BandDealRules.RoundOff(value));

    /// <summary>
    /// The width is truncated: 99 of 100 on 580 is 574.2, so 574. A maximum of zero gives width 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 500, 250)]
    [InlineData(99, 100, 580, 574)]
    [InlineData(50, 0, 580, 0)]
    public void ATotalBarIsAShareOfItsFullWidthAndNothingWithoutATop(int value, int max, int full, int width) =>
        Assert.Equal(width, BandDealRules.TotalBar(value, max, full));

    [Fact]
    public void ACounterShowsOnlyTruncatedWholeNumbersFromItsStartToItsEnd()
    {
        var seen = new List<int>();
        // Frame 30 reaches the half second; frame 31 lies past it and shows that the counter holds
        // its end value.
        for (var frame = 0; frame <= 31; frame++) seen.Add(BandDealRules.Count(0, 7, frame / 60f, 0.5f));
        Assert.Equal(0, seen[0]);
        Assert.Equal(7, seen[^1]);
        Assert.Equal(seen.Order(), seen);
        // 7 × 29/30 is 6.77: still 6 until the duration has passed.
        Assert.Equal(6, seen[29]);
        // A zero duration jumps straight to the end value, and the next case shows that a counter
        // can also run downwards.
        Assert.Equal(7, BandDealRules.Count(3, 7, 0.2f, 0f));
        Assert.Equal(5, BandDealRules.Count(10, 0, 0.25f, 0.5f));
    }
}
