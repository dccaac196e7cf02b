/*
 * Checks which backgrounds a stage can show by drawing many times and comparing the set of results
 * with a table.
 */
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public sealed class BackgroundRulesTests
{
    /// <summary>
    /// Stages 0, 12 and −3 fall back to background 0. Tutorial step 0 forces 11 in a battle but
    /// changes nothing outside one.
    /// </summary>
    public static TheoryData<int, int, bool, int[]> Draws => new()
    {
        // stage, tutorial step, battle or challenge, every background many seeded scenes show
        { 4, 10, true, [5, 6] },
        { 4, 10, false, [1, 2, 3, 4, 5, 6] },
        { 1, 10, true, [1, 2] },
        { 9, 10, true, [12, 13] },
        { 9, 10, false, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13] },
        { 0, 10, true, [0] },
        { 12, 10, false, [0] },
        { -3, 10, true, [0] },
        { 4, 0, true, [11] },
        { 4, 0, false, [1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheStageDrawsItsBackgroundFromItsRowOfTheTable(int stage, int step, bool battle, int[] expected)
    {
        // The seed comes from the row, so its 400 draws repeat exactly.
        var random = new Random(stage * 100 + step);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(BackgroundRules.Pick(stage, step, battle, random.NextDouble()));

        // SortedSet yields ascending values, so the expected lists must be ascending too.
        Assert.Equal(expected, seen);
    }
}
