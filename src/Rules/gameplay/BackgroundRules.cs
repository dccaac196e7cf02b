namespace Riffmarch.Rules.Gameplay;

/// <summary>Which stage background a match is played in front of.</summary>
public static class BackgroundRules
{
    public const int Count = 14;

    /// <summary>The first tutorial matches are always played here.</summary>
    public const int TutorialBackground = 11;

    // By saved stage: the lowest and highest background of battles and challenges; solo songs go from 1 to the highest.
    private static readonly (int Low, int High)[] Battle =
        [(0, 0), (1, 2), (2, 3), (3, 4), (5, 6), (7, 8), (8, 9), (10, 11), (11, 12), (12, 13)];

    /// <summary>
    /// The background for a stage, drawn from <paramref name="unit"/> in [0, 1); stage 0 and any stage outside the
    /// table play in front of background 0.
    /// </summary>
    public static int Pick(int stage, int tutorialStep, bool battleOrChallenge, double unit)
    {
        if (battleOrChallenge && tutorialStep < 1) return TutorialBackground;
        if (stage <= 0 || stage >= Battle.Length) return 0;
        var (low, high) = Battle[stage];
        if (!battleOrChallenge) low = 1;
        int n = low + (int)(Math.Clamp(unit, 0.0, 0.999999) * (high - low + 1));
        return Math.Min(n, high);
    }
}
