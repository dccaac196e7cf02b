/*
 * Checks how many discs a battle puts at stake and which battle data is sent to a server.
 * `DiscStakes.Compute` turns two disc counts into a gap, a win and a loss, the loss depending on a
 * bracket table that the caller passes in. The server rules work as a chain: a gate on skill and
 * accuracy, an upper bound for a random draw, and a decision on the number drawn. They hold no
 * state, so random draws and previous values come in as arguments.
 */
using Riffmarch.Rules.Battle;

namespace Rules.Tests.Battle;

public sealed class DiscStakesTests
{
    /// <summary>
    /// Its last bound is int.MaxValue, so any disc count finds a bracket and the previous loss is
    /// not needed.
    /// </summary>
    private static readonly int[] ShippedRange = [200, 700, 1600, 2900, int.MaxValue];
    private static readonly int[] ShippedLost = [3, 5, 12, 20, 26];
    /// <summary>
    /// Its last bound is only 1500, which lets the cases reach counts beyond the table. Both range
    /// tables pair by index with their loss tables, and a bound belongs to its own bracket: 1000
    /// discs lose 16.
    /// </summary>
    private static readonly int[] FixtureRange = [100, 300, 600, 1000, 1500];
    private static readonly int[] FixtureLost = [4, 8, 12, 16, 20];

    /// <summary>
    /// The gap v is 100 minus the smaller count as a truncated percentage of the larger, with zero
    /// counted as 1: 1000 of 3900 is 25.6, so 75, and 0 against 50 is 98. An even battle pays 30 up
    /// to 10000 discs, then 13, 9 and 5 above 10000, 15000 and 20000. The losses of 7 in the
    /// fixture rows are the `previousLost` argument coming back.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int, int> Cases => new()
    {
        // table, my, opp, skill match, v, won, lost
        { "fixture", 1000, 800, false, 20, 18, 32 },
        { "fixture", 800, 1000, false, 20, 42, 0 },
        { "fixture", 1000, 1000, false, 0, 30, 16 },
        { "fixture", 0, 0, false, 0, 30, 3 },
        { "fixture", 0, 50, false, 98, 42, 4 },
        { "fixture", 4000, 4100, true, 3, 33, 7 },
        { "fixture", 3900, 1000, true, 75, 26, 7 },
        { "fixture", 10000, 10000, false, 0, 30, 7 },
        { "fixture", 10001, 10001, false, 0, 13, 7 },
        { "fixture", 15000, 15000, false, 0, 13, 7 },
        { "fixture", 15001, 15001, false, 0, 9, 7 },
        { "fixture", 20000, 20000, false, 0, 9, 7 },
        { "fixture", 20001, 20001, false, 0, 5, 7 },
        // The second bracket caps a loss to a weaker opponent at 6.
        { "fixture", 250, 200, false, 20, 18, 6 },
        // A skill-match loss above 26 becomes 26.
        { "fixture", 1400, 1000, true, 29, 26, 26 },
        { "shipped", 0, 0, false, 0, 30, 3 },
        { "shipped", 0, 1000, false, 100, 42, 3 },
        { "shipped", 1000, 800, false, 20, 18, 20 },
        { "shipped", 800, 1000, false, 20, 42, 0 },
        { "shipped", 5000, 5000, false, 0, 30, 26 },
        { "shipped", 5000, 4000, true, 20, 26, 26 },
        { "shipped", 30000, 30000, false, 0, 5, 26 },
        { "shipped", 1000, 1000, false, 0, 30, 12 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStakeFollowsTheGapTheClampsAndThePlayersBracket(string table, int my, int opp, bool skill, int v, int won, int lost)
    {
        var (range, losses) = table == "shipped" ? (ShippedRange, ShippedLost) : (FixtureRange, FixtureLost);
        Assert.Equal(new DiscStake(v, won, lost), DiscStakes.Compute(my, opp, skill, range, losses, previousLost: 7));
    }

    /// <summary>
    /// Both counts lie above the fixture's last bound of 1500, so no bracket applies and the
    /// argument is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(2000, 0)]
    [InlineData(1600, 7)]
    public void AboveTheLastBoundTheLossKeepsItsPreviousValue(int my, int previous)
    {
        var stake = DiscStakes.Compute(my, my, false, FixtureRange, FixtureLost, previous);
        Assert.Equal(previous, stake.Perdeu);
    }

    /// <summary>
    /// Thirty million times 100 does not fit an int, so a percentage worked out in 32 bits would
    /// leave the range 0 to 100.
    /// </summary>
    [Fact]
    public void HugeDiscCountsDoNotWrapTheGap()
    {
        var stake = DiscStakes.Compute(int.MaxValue, 30_000_000, false, ShippedRange, ShippedLost);
        Assert.InRange(stake.Variacao, 0, 100);
        Assert.Equal(5, stake.Ganhou);
    }
}

public sealed class BattleServerRulesTests
{
    /// <summary>
    /// Below 3800 discs a skill of 1300 or more is raised by a fifth, 1300 to 1560, while 1299 is
    /// sent as 0. From 3800 on the skill goes unchanged, and a raised value stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(3799, 1299, 0)]
    [InlineData(3799, 1300, 1560)]
    [InlineData(3800, 1300, 1300)]
    [InlineData(0, 2000, 2400)]
    [InlineData(5000, 0, 0)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    public void TheSearchSkillIsRaisedBelowASkillMatch(int discs, int skill, int sent) =>
        Assert.Equal(sent, BattleServerRules.SearchSkill(discs, skill));

    /// <summary>
    /// Accuracy must be at least 67. The skill limit is looser from 3800 discs on: 15999 passes
    /// there but fails at 3799.
    /// </summary>
    [Theory]
    [InlineData(100, 5000, 66.9f, false)]
    [InlineData(100, 5000, 67f, true)]
    [InlineData(5000, 16000, 90f, false)]
    [InlineData(3800, 15999, 90f, true)]
    [InlineData(3799, 15999, 90f, false)]
    [InlineData(10, 11000, 90f, true)]
    public void TheUploadGateWantsFairSkillAndAccuracy(int discs, int skill, float accuracy, bool passes) =>
        Assert.Equal(passes, BattleServerRules.PassesUploadGate(discs, skill, accuracy));

    /// <summary>
    /// The upper bounds are inclusive, so 1500 still gives 6 and 1501 gives 4. The values 0 and -1
    /// are special results that `IsChosen` reads, not ranges to draw from.
    /// </summary>
    [Theory]
    [InlineData(90f, 0, 6)]
    [InlineData(90f, 1500, 6)]
    [InlineData(90f, 1501, 4)]
    [InlineData(90f, 2500, 4)]
    [InlineData(90f, 2501, 2)]
    [InlineData(90f, 3800, 2)]
    [InlineData(90f, 3801, 0)]
    [InlineData(90f, 22000, 0)]
    [InlineData(90f, 22001, -1)]
    [InlineData(100f, 30000, 7)]
    [InlineData(100f, 5000, 7)]
    public void TheUploadChanceDependsOnTheDiscsExceptForAPerfectRun(float accuracy, int discs, int drawMax) =>
        Assert.Equal(drawMax, BattleServerRules.UploadDrawMax(accuracy, discs));

    /// <summary>
    /// A maximum of 0 chooses whatever was drawn, and -1 refuses even a draw of 1. With any other
    /// maximum here, only a draw of 1 is chosen, so a larger maximum makes an upload rarer.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(-1, 1, false)]
    [InlineData(7, 1, true)]
    [InlineData(7, 0, false)]
    [InlineData(6, 2, false)]
    public void ADrawChoosesOnlyOnOne(int drawMax, int draw, bool chosen) =>
        Assert.Equal(chosen, BattleServerRules.IsChosen(drawMax, draw));

    /// <summary>
    /// From 3600 discs the draw no longer matters, but a tutorial step below 10 blocks sending in
    /// either case.
    /// </summary>
    [Theory]
    [InlineData(3599, 0, 10, false)]
    [InlineData(3599, 1, 10, true)]
    [InlineData(3600, 3, 10, true)]
    [InlineData(5000, 1, 9, false)]
    public void StatisticsGoAtManyDiscsOrOnADrawOfOneAfterTheTutorial(int discs, int draw, int step, bool sends) =>
        Assert.Equal(sends, BattleServerRules.SendsStatistics(discs, draw, step));

    /// <summary>
    /// Song and guitar numbers must be above zero, and more than ten samples are needed.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 11, true)]
    [InlineData(1, 3, 10, false)]
    [InlineData(0, 3, 200, false)]
    [InlineData(1, 0, 200, false)]
    public void OnlyACompleteRecordIsUploaded(int song, int guitar, int samples, bool complete) =>
        Assert.Equal(complete, BattleServerRules.IsComplete(song, guitar, samples));
}
