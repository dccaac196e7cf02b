/*
 * Pins the arithmetic of a battle against another player: the discs shown for the opponent, the
 * list of recent opponents, the scaling of scores and the form of a public id. The tests call
 * static methods of VersusRules with fixed inputs, so no state passes from one test to the next.
 * Where a rule needs a random number, the test passes in its own draw function and checks the
 * range it was asked for.
 */
using Riffmarch.Rules.Battle;

namespace Rules.Tests.Battle;

public sealed class VersusRulesTests
{
    /// <summary>
    /// 99 × 1.06 is 104.94, so the expected 104 tells truncation from rounding.
    /// </summary>
    [Theory]
    [InlineData(1000, 1060)]
    [InlineData(99, 104)]
    [InlineData(0, 0)]
    public void TheShownDiscCeilingIsSixPerCentAboveTheDiscsTruncated(int discs, int ceiling) =>
        Assert.Equal(ceiling, VersusRules.SixPercentAbove(discs));

    [Theory]
    // Above 600 own discs, a record past the ceiling is drawn from own − 150 to the ceiling, both included.
    [InlineData(1000, 1200, true, 850, 1060)]
    [InlineData(1000, 1050, false, 1050, 1050)]
    [InlineData(600, 5000, false, 5000, 5000)]
    [InlineData(601, 700, true, 451, 637)]
    public void AStrongerOpponentIsShownNearThePlayersDiscsOnlyAboveSixHundred(int mine, int record, bool drawn, int low, int high)
    {
        (int Min, int Max)? asked = null;
        // Takes max as exclusive and returns the highest value allowed. The kept bounds show both
        // whether a draw took place and over what range.
        int Draw(int min, int max)
        {
            asked = (min, max);
            return max - 1;
        }
        var shown = VersusRules.ShownDiscs(mine, VersusRules.SixPercentAbove(mine), record, Draw);
        Assert.Equal(drawn, asked is not null);
        // An inclusive ceiling of 1060 has to reach Draw as 1061.
        if (drawn) Assert.Equal((low, high + 1), asked);
        Assert.InRange(shown, low, high);
    }

    [Fact]
    public void TheTwentySixthOpponentDropsTheOldestAndKeepsTheLastTwentyFiveNewestLast()
    {
        var recent = new List<string>();
        for (var i = 1; i <= 26; i++) VersusRules.Remember(recent, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(2, 25).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), recent);
        // A list saved longer than the cap by an older build is brought back to it.
        var long30 = Enumerable.Range(0, 30).Select(i => "x" + i).ToList();
        // The 30 entries and the new one make 31, so the six oldest, x0 to x5, must go.
        VersusRules.Remember(long30, "new");
        Assert.Equal(25, long30.Count);
        Assert.Equal(("x6", "new"), (long30[0], long30[^1]));
    }

    /// <summary>
    /// 100000 / 2000 × 0.5 = 25. Band points of zero or less give null instead of a factor.
    /// </summary>
    [Theory]
    [InlineData(100000, 2000, 0.5f, 25f)]
    [InlineData(100000, 0, 0.5f, null)]
    [InlineData(100000, -5, 0.5f, null)]
    public void TheMigrationFactorScalesByTheSongsMaximumOverTheBandPointsAndNeverDividesByZero(int max, int band, float multiplier, float? factor) =>
        Assert.Equal(factor, VersusRules.MigrationFactor(max, band, multiplier));

    /// <summary>
    /// 10 × 0.25 = 2.5 gives 2 and 14 × 0.25 = 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(10, 0.25f, 2)]
    [InlineData(14, 0.25f, 4)]
    [InlineData(400, 25f, 10000)]
    [InlineData(int.MaxValue, 25f, int.MaxValue)]
    public void AScaledScoreRoundsHalfToEvenAndSaturates(int value, float factor, int scaled) =>
        Assert.Equal(scaled, VersusRules.Scale(value, factor));

    [Theory]
    [InlineData("77", true)]
    [InlineData("a-B_9", true)]
    [InlineData("", false)]
    [InlineData("77&tag=discos", false)]
    [InlineData("../x", false)]
    [InlineData("ü1", false)]
    public void OnlyPublicIdsGoIntoSaveTags(string id, bool ok) => Assert.Equal(ok, VersusRules.IsPublicId(id));

    [Fact]
    public void AnIdOfSixtyFiveCharactersIsNoPublicId()
    {
        Assert.True(VersusRules.IsPublicId(new string('a', 64)));
        Assert.False(VersusRules.IsPublicId(new string('a', 65)));
    }
}
