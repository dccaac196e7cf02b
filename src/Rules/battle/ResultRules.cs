namespace Riffmarch.Rules.Battle;

/// <summary>What a won tutorial battle does besides saving its new step.</summary>
public enum TutorialWinExtra
{
    None,
    /// <summary>The lent guitar is taken back and the hand points at the exit.</summary>
    ReturnLentGuitar,
    /// <summary>The hand points at the exit again.</summary>
    PointAtExit,
    /// <summary>Two pro-help charges when the player has none.</summary>
    GiveProHelp,
}

/// <summary>One step of an achievement: the collected mark (1 to 3) and the percent reported.</summary>
public readonly record struct AchievementStep(int Recolhido, int Percent);

/// <summary>The decisions of a battle's and a solo run's result: averages, tutorial steps, achievement steps and unlocks.</summary>
public static class ResultRules
{
    /// <summary>Stored in place of an average that did not come out a number.</summary>
    public const float AverageFallback = 90.35f;

    /// <summary>What a stored average that is not a number counts as.</summary>
    public const float MissingAverage = 80f;

    /// <summary>The highest-stage bound a promotion saves a guitar unlock count for.</summary>
    public const int LastGuitarUnlockFrom = 7;

    /// <summary>
    /// The running accuracy average after a battle: <paramref name="stored"/> over <paramref name="matches"/> (which
    /// already counts this one) with <paramref name="accuracy"/> added, in single precision. A stored value that is not
    /// a number counts as 80 and 0 as 1; outside (0, 101) or with a negative count the average starts again at 0.
    /// </summary>
    public static float NewAverage(float stored, int matches, float accuracy)
    {
        var m = float.IsNaN(stored) ? MissingAverage : stored;
        if (m == 0f) m = 1f;
        if (!(m > 0f && m < 101f && matches >= 0)) return 0f;
        return matches >= 2 ? ((m * matches) + accuracy) / (matches + 1) : accuracy;
    }

    /// <summary>The average to store: a result that is not a number is stored as the fallback.</summary>
    public static float StoredAverage(float average) => float.IsNaN(average) ? AverageFallback : average;

    /// <summary>Only a run of exactly 100 % is a perfect win.</summary>
    public static bool IsPerfect(float accuracy) => accuracy == 100f;

    /// <summary>The step a won tutorial battle saves, or null when the step stays, and what else it does.</summary>
    public static (int? Next, TutorialWinExtra Extra) TutorialWin(int step) => step switch
    {
        0 => (1, TutorialWinExtra.ReturnLentGuitar),
        2 => (3, TutorialWinExtra.PointAtExit),
        4 => (5, TutorialWinExtra.None),
        5 => (6, TutorialWinExtra.None),
        6 => (7, TutorialWinExtra.GiveProHelp),
        _ => (null, TutorialWinExtra.None),
    };

    /// <summary>The last tutorial battle finishes the tutorial, won or lost.</summary>
    public const int LastTutorialStep = 8;

    /// <summary>The wins achievement's step reached by the win after <paramref name="previousWins"/>: the 20th, 100th and 1000th exactly.</summary>
    public static AchievementStep? WinsStep(int previousWins) => previousWins switch
    {
        19 => new AchievementStep(1, 2),
        99 => new AchievementStep(2, 10),
        999 => new AchievementStep(3, 100),
        _ => null,
    };

    /// <summary>The stages achievement's step reached by a first promotion from <paramref name="stage"/>: new stages 2, 4 and 6 exactly.</summary>
    public static AchievementStep? StagesStep(int stage) => stage switch
    {
        1 => new AchievementStep(1, 33),
        3 => new AchievementStep(2, 66),
        5 => new AchievementStep(3, 100),
        _ => null,
    };

    /// <summary>The 1-based numbers of a kind's items whose unlock stage is <paramref name="newStage"/>.</summary>
    public static IEnumerable<int> UnlockedItems(IReadOnlyList<int> unlockStages, int newStage)
    {
        ArgumentNullException.ThrowIfNull(unlockStages);
        for (var i = 0; i < unlockStages.Count; i++)
            if (unlockStages[i] == newStage) yield return i + 1;
    }

    /// <summary>A first promotion from <paramref name="stage"/> tells the guitar screen of new guitars for new stages 2 to 8 only.</summary>
    public static bool WritesGuitarUnlock(int stage) => stage <= LastGuitarUnlockFrom && stage + 1 >= 2;

    /// <summary>The number of the walk-over entry written after <paramref name="partidas"/> entries.</summary>
    public static int NextEntry(int partidas) => Math.Max(partidas, 0) + 1;

    /// <summary>The entry that falls out of the ring when entry <paramref name="n"/> is written, or null.</summary>
    public static int? DroppedEntry(int n) => n > HistoryRules.Kept ? n - HistoryRules.Kept : null;

    /// <summary>
    /// A final entry replaces the walk-over this match wrote; with no history at all it becomes entry 0. A match that
    /// wrote no walk-over while a history exists would overwrite another battle's entry, so it writes nothing.
    /// </summary>
    public static bool WritesFinalEntry(bool wroteWalkOver, bool historyExists) => wroteWalkOver || !historyExists;
}
