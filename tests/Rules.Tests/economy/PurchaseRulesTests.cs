/*
 * Pins three purchase sums in PurchaseRules with tables of inputs and expected results.
 */
using Riffmarch.Rules.Economy;

namespace Rules.Tests.Economy;

public sealed class PurchaseRulesTests
{
    /// <summary>
    /// The rate is a percentage: 10 % of 15 is 1.5 and gives 2, while 10 % of 25 is 2.5 and also
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(10f, 5, 1)]
    [InlineData(10f, 15, 2)]
    [InlineData(10f, 25, 2)]
    [InlineData(10f, 250, 25)]
    [InlineData(10f, 1, 1)]
    [InlineData(2f, 1000, 20)]
    [InlineData(0.5f, 1000, 5)]
    [InlineData(0f, 1000, 1)]
    [InlineData(10f, 0, 1)]
    public void TheGoldPriceRoundsHalfToEvenAndIsNeverBelowOne(float rate, int missing, int gold) =>
        Assert.Equal(gold, PurchaseRules.GoldPrice(rate, missing));

    /// <summary>
    /// 101 / 2 is 50 in integers, and 50 more to the left makes −100.
    /// </summary>
    [Theory]
    [InlineData(101, -100)]
    [InlineData(100, -100)]
    [InlineData(0, -50)]
    public void TheChargeIconSitsHalfTheCaptionByIntegerDivisionAndFiftyUnitsLeft(int width, int x) =>
        Assert.Equal(x, PurchaseRules.ChargeIconX(width));

    /// <summary>
    /// A balance of −5 would carry the difference past int.MaxValue, so it stops there.
    /// </summary>
    [Theory]
    [InlineData(1000, 750, 250)]
    [InlineData(1000, 1200, 0)]
    [InlineData(int.MaxValue, -5, int.MaxValue)]
    public void TheMissingAmountIsNeverNegative(int price, int balance, long missing) =>
        Assert.Equal(missing, PurchaseRules.Missing(price, balance));
}
