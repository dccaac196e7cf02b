namespace Riffmarch.Rules.Economy;

/// <summary>One achievement as its writers count it: the three step thresholds, the progress reported at each, and whether reaching one refreshes the menu badge.</summary>
public sealed record AchievementSteps(int Id, int[] Steps, int[] Percents, bool RefreshesBadge);

/// <summary>How a row of the achievements screen looks.</summary>
public enum AchievementLook { Progress, Collect, Completed }

/// <summary>A row's figures for a counter and its ready step.</summary>
public readonly record struct AchievementRow(int Index, int DiscsDone, int Count, int Target, int BarWidth, AchievementLook Look, int PrizeIndex, int KeyIndex);

public static class AchievementRules
{
    public const int Count = 8;
    public const int BarMaxWidth = 370;

    /// <summary>The writers' table; the rows' data must agree with it.</summary>
    public static IReadOnlyList<AchievementSteps> Table { get; } =
    [
        new(1, [2, 4, 6], [33, 66, 100], false),
        new(2, [20, 100, 1000], [2, 10, 100], false),
        new(3, [5, 10, 25], [20, 40, 100], true),
        new(4, [10, 40, 80], [15, 50, 100], true),
        new(5, [10, 40, 80], [15, 50, 100], true),
        new(6, [5, 10, 20], [33, 66, 100], true),
        new(7, [5, 10, 20], [33, 66, 100], true),
        new(8, [1, 5, 10], [10, 50, 100], true),
    ];

    public static AchievementSteps? Of(int id) => id >= 1 && id <= Table.Count ? Table[id - 1] : null;

    /// <summary>The step (1 to 3) a counter's new value reaches exactly, or 0.</summary>
    public static int StepReached(int value, IReadOnlyList<int> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        for (var k = 0; k < steps.Count; k++)
            if (value == steps[k]) return k + 1;
        return 0;
    }

    public static bool IsReadyStep(int ready) => ready is >= 1 and <= 3;

    /// <summary>
    /// The row for counter <paramref name="counter"/> and ready step <paramref name="ready"/>. Past the last step the
    /// row works on the third step, so it reads "25/25" and its bar stays within its width.
    /// </summary>
    public static AchievementRow Row(int counter, int ready, IReadOnlyList<int> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var done = 0;
        while (done < 3 && counter >= steps[done]) done++;
        var index = Math.Min(done, 2);
        var target = steps[index];
        var bar = target <= 0 ? BarMaxWidth : (int)Math.Clamp((long)Math.Max(counter, 0) * BarMaxWidth / target, 0, BarMaxWidth);
        if (IsReadyStep(ready)) return new(index, done, counter, target, bar, AchievementLook.Collect, ready - 1, ready - 1);
        if (done == 3) return new(index, done, counter, target, bar, AchievementLook.Completed, index, 2);
        return new(index, done, counter, target, bar, AchievementLook.Progress, index, index);
    }

    /// <summary>Why a row's thresholds cannot be used, or null when they are positive, rising and the writers'.</summary>
    public static string? CheckSteps(int id, IReadOnlyList<int>? steps)
    {
        if (steps is null || steps.Count != 3) return "it must have three steps";
        for (var k = 0; k < 3; k++)
        {
            if (steps[k] <= 0) return $"step {k + 1} is {steps[k]}, not above 0";
            if (k > 0 && steps[k] <= steps[k - 1]) return $"step {k + 1} ({steps[k]}) does not rise above step {k} ({steps[k - 1]})";
        }
        if (Of(id) is not { } table) return $"there is no achievement {id}";
        for (var k = 0; k < 3; k++)
            if (steps[k] != table.Steps[k])
                return $"its steps {steps[0]}/{steps[1]}/{steps[2]} differ from the counted ones {table.Steps[0]}/{table.Steps[1]}/{table.Steps[2]}";
        return null;
    }
}
