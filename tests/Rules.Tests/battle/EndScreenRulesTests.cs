/*
 * Checks what the screen after a song or battle pays out: cash, experience, discs and a random
 * amount of gold. `EndScreenRules.For` picks the amounts by the kind of screen, and its experience
 * for a lost battle matches `LostBattleXp`. The gold draw takes its two random numbers as
 * arguments, so the expected results are exact.
 */
using Riffmarch.Rules.Battle;

namespace Rules.Tests.Battle;

public sealed class EndScreenRulesTests
{
    /// <summary>
    /// The value is (stage + 1) / 2: stage 4 gives 2.5, rounded to 2, and stage 6 gives 3.5,
    /// rounded to 4. Stage 0 would round to 0, so the minimum lifts it to 1.
    /// </summary>
    [Fact]
    public void ALostBattleGivesHalfTheNextStageRoundedHalfToEvenAndAtLeastOne()
    {
        int[] expected = [1, 1, 2, 2, 2, 3, 4, 4, 4, 5];
        Assert.Equal(expected, Enumerable.Range(0, 10).Select(EndScreenRules.LostBattleXp));
    }

    /// <summary>
    /// A won battle and an event give the stage plus one. An unfinished tutorial removes experience
    /// and discs but leaves the cash of a win. A new best doubles a three-star solo run from 4 to
    /// 8, yet does not help a run without stars.
    /// </summary>
    public static TheoryData<string, EndScreenKind, int, bool, int, bool, EndScreenAmounts> Screens => new()
    {
        // what, kind, stage, tutorial finished, stars, new best → amounts (cash 500, video 1500, discs +30 / −3)
        { "won after promotion to 4", EndScreenKind.BattleWon, 4, true, 0, false, new(500, 1500, 5, 30, true) },
        { "won in the tutorial", EndScreenKind.BattleWon, 1, false, 0, false, new(500, 1500, 0, 0, false) },
        { "lost at 6", EndScreenKind.BattleLost, 6, true, 0, false, new(0, 0, 4, -3, true) },
        { "lost in the tutorial", EndScreenKind.BattleLost, 6, false, 0, false, new(0, 0, 0, 0, false) },
        { "solo 3 stars new best at 9", EndScreenKind.Solo, 9, true, 3, true, new(0, 0, 8, 0, true) },
        { "solo 3 stars at 9", EndScreenKind.Solo, 9, true, 3, false, new(0, 0, 4, 0, true) },
        { "solo 0 stars", EndScreenKind.Solo, 9, true, 0, true, new(0, 0, 1, 0, true) },
        { "event at 5", EndScreenKind.Event, 5, true, 0, false, new(0, 0, 6, 0, false) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenPaysItsOwnAmounts(string what, EndScreenKind kind, int stage, bool tutorialFinished, int stars, bool newBest,
        EndScreenAmounts expected)
    {
        // The disc loss goes in as a positive 3 and comes out as -3 on a lost battle.
        var amounts = EndScreenRules.For(kind, stage, tutorialFinished, 500, 1500, 30, 3, stars, newBest);
        Assert.True(expected == amounts, $"{what}: {amounts}");
        Assert.Equal(expected.XpWon * 2, amounts.XpWonRewardedAd);
    }

    /// <summary>
    /// The first row makes the normal deviate exactly 2: the radius is √(-2 ln(1 - u1)) = 2 and the
    /// sine of 2π(1 - u2) is 1, so 3 + 1.5 × 2 = 6. A deviation of 0 leaves only the mean, which
    /// shows the rounding (2.5 to 2, 3.5 to 4) and the limits.
    /// </summary>
    public static TheoryData<double, double, float, float, int> Draws => new()
    {
        // u1, u2, mean, deviation → gold (within 1 to 10)
        { 1 - Math.Exp(-2), 0.75, 3f, 1.5f, 6 },
        { 0.3, 0.6, 2.5f, 0f, 2 },
        { 0.3, 0.6, 3.5f, 0f, 4 },
        { 0.3, 0.6, -4f, 0f, 1 },
        { 0.3, 0.6, 40f, 0f, 10 },
        { 0.0, 0.0, 3f, 1.5f, 3 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheGoldDrawIsANormalDrawRoundedHalfToEvenAndClamped(double u1, double u2, float mean, float deviation, int expected) =>
        Assert.Equal(expected, EndScreenRules.GoldDraw(u1, u2, mean, deviation, 1, 10));
}
