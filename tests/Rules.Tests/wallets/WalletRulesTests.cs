/*
 * Covers the wallet's balance arithmetic and its animated count. Balances stop at zero and at the
 * int maximum instead of wrapping. The count is checked both over a whole run of frames and at
 * single moments.
 */
using Riffmarch.Rules.Wallets;

namespace Riffmarch.Rules.Tests.Wallets;

public class WalletRulesTests
{
    [Theory]
    [InlineData(1000, 250, 1250)]
    [InlineData(1000, -300, 700)]
    [InlineData(500, -900, 0)]
    [InlineData(-5, 0, 0)]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    [InlineData(0, int.MinValue, 0)]
    public void ApplyKeepsTheBalanceInsideZeroAndTheIntRange(int balance, int change, int expected) =>
        Assert.Equal(expected, WalletRules.Apply(balance, change));

    [Fact]
    public void ACountFromZeroTo999AtSixtyFramesStartsAtZeroNeverPassesAndEndsExactly()
    {
        const float duration = 0.6f, frame = 1f / 60;
        var figures = new List<int>();
        var t = 0f;
        while (t < duration)
        {
            figures.Add(WalletRules.CountFigure(0, 999, t, duration));
            t += frame;
        }
        // The loop stops short of the duration, so this extra figure is the one that must land
        // exactly on 999.
        figures.Add(WalletRules.CountFigure(0, 999, t, duration));
        Assert.Equal(0, figures[0]);
        Assert.All(figures, f => Assert.InRange(f, 0, 999));
        Assert.Equal(999, figures[^1]);
        // Equality with the sorted copy proves that the count never steps back.
        Assert.Equal(figures.OrderBy(f => f), figures);
    }

    /// <summary>
    /// Halfway from 0 to -7 is -3.5, shown as -3; flooring would give -4.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, 0.3f, 850)]
    [InlineData(10, 0, 0.59f, 0)]
    [InlineData(0, -7, 0.3f, -3)]
    [InlineData(5, 5, 0.2f, 5)]
    [InlineData(int.MinValue, int.MaxValue, 0.6f, int.MaxValue)]
    public void ACountTruncatesTowardZeroOnTheWay(int start, int end, float t, int expected) =>
        Assert.Equal(expected, WalletRules.CountFigure(start, end, t, 0.6f));
}
