/*
 * Checks what changes in a player's record once a result is known: average accuracy, tutorial
 * step, achievements, unlocks and the battle history. An average passes through two calls in
 * order, `NewAverage` to work it out and `StoredAverage` to replace a result that is not a number.
 * The step rules take the value before the change and return null where nothing is to be written.
 * History numbers come from `NextEntry`, whose result `DroppedEntry` needs.
 */
using Riffmarch.Rules.Battle;

namespace Riffmarch.Rules.Tests.Battle;

public sealed class ResultRulesTests
{
    /// <summary>
    /// The stored average counts once per earlier match and the new run once: (80 × 5 + 90) / 6 is
    /// about 81.67. Repairs come first, so a stored 0 weighs in as 1, and a negative match count
    /// also resets the result to 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 10, 95f, 0f)]             // out of range: starts again at 0
    [InlineData(-5f, 10, 95f, 0f)]
    [InlineData(80f, -1, 95f, 0f)]
    [InlineData(float.NaN, 5, 90f, (80f * 5 + 90f) / 6)] // not a number counts as 80
    [InlineData(80f, 5, 90f, (80f * 5 + 90f) / 6)]
    [InlineData(0f, 4, 50f, (1f * 4 + 50f) / 5)] // 0 counts as 1
    [InlineData(70f, 1, 42f, 42f)]              // fewer than two matches: the run itself
    public void TheAverageIsRepairedThenWeightedByTheMatchCount(float stored, int matches, float accuracy, float expected) =>
        Assert.Equal(expected, ResultRules.NewAverage(stored, matches, accuracy));

    /// <summary>
    /// A run that is not a number passes through the weighting unchanged, so only the second call
    /// stops it from being saved.
    /// </summary>
    [Fact]
    public void AnAverageThatIsNotANumberIsStoredAsTheFallback()
    {
        Assert.Equal(90.35f, ResultRules.StoredAverage(ResultRules.NewAverage(80f, 5, float.NaN)));
        Assert.Equal(12f, ResultRules.StoredAverage(12f));
    }

    /// <summary>
    /// A null next step means that the tutorial stays where it is, which keeps a repeated win from
    /// skipping ahead.
    /// </summary>
    [Theory]
    [InlineData(0, 1, TutorialWinExtra.ReturnLentGuitar)]
    [InlineData(1, null, TutorialWinExtra.None)]
    [InlineData(2, 3, TutorialWinExtra.PointAtExit)]
    [InlineData(3, null, TutorialWinExtra.None)]
    [InlineData(4, 5, TutorialWinExtra.None)]
    [InlineData(5, 6, TutorialWinExtra.None)]
    [InlineData(6, 7, TutorialWinExtra.GiveProHelp)]
    [InlineData(7, null, TutorialWinExtra.None)]
    [InlineData(8, null, TutorialWinExtra.None)]
    public void AWonTutorialBattleMovesOnlyTheStepsOfTheTable(int step, int? next, TutorialWinExtra extra) =>
        Assert.Equal((next, extra), ResultRules.TutorialWin(step));

    /// <summary>
    /// The argument is the number of wins before this one, so 19 stands for the twentieth. The
    /// percentage is the share of 1000 wins: 20 gives 2 and 100 gives 10.
    /// </summary>
    [Theory]
    [InlineData(18, null, null)]
    [InlineData(19, 1, 2)]
    [InlineData(20, null, null)]
    [InlineData(99, 2, 10)]
    [InlineData(999, 3, 100)]
    [InlineData(1000, null, null)]
    public void OnlyTheTwentiethHundredthAndThousandthWinsAreSteps(int previous, int? recolhido, int? percent) =>
        Assert.Equal(recolhido is { } r ? new AchievementStep(r, percent!.Value) : null, ResultRules.WinsStep(previous));

    /// <summary>
    /// The argument is the stage being left, so 1 means arriving at 2. The percentage is the new
    /// stage's truncated share of 6: 4 / 6 gives 66.
    /// </summary>
    [Theory]
    [InlineData(0, null, false)]
    [InlineData(1, 33, true)]
    [InlineData(2, null, true)]
    [InlineData(3, 66, true)]
    [InlineData(5, 100, true)]
    [InlineData(7, null, true)]
    [InlineData(8, null, false)]
    public void NewStagesTwoFourAndSixAreStagesStepsAndTwoToEightCountNewGuitars(int from, int? percent, bool guitars)
    {
        Assert.Equal(percent, ResultRules.StagesStep(from)?.Percent);
        Assert.Equal(guitars, ResultRules.WritesGuitarUnlock(from));
    }

    /// <summary>
    /// The list holds unlock stages by position; the value 3 stands at indexes 1 and 3, hence items
    /// 2 and 4.
    /// </summary>
    [Fact]
    public void EveryItemUnlockingAtTheNewStageIsNamedByItsOneBasedNumber() =>
        Assert.Equal([2, 4], ResultRules.UnlockedItems([0, 3, 1, 3], 3));

    /// <summary>
    /// A negative count is treated as zero, so numbering starts at 1. Entry 11 is the first to drop
    /// one, since 11 - 10 = 1, which keeps ten entries.
    /// </summary>
    [Theory]
    [InlineData(0, 1, null)]
    [InlineData(10, 11, 1)]
    [InlineData(11, 12, 2)]
    [InlineData(-4, 1, null)]
    public void TheRingOfTenDropsTheEntryTenBelowTheNewOne(int partidas, int next, int? dropped)
    {
        Assert.Equal(next, ResultRules.NextEntry(partidas));
        Assert.Equal(dropped, ResultRules.DroppedEntry(next));
    }

    /// <summary>
    /// An existing entry may be overwritten only when this battle wrote the walk-over entry itself.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void AFinalEntryNeverReplacesAnotherBattlesEntry(bool wroteWalkOver, bool historyExists, bool writes) =>
        Assert.Equal(writes, ResultRules.WritesFinalEntry(wroteWalkOver, historyExists));
}
