namespace Riffmarch.Rules.Battle;

/// <summary>What a new season does to a player's discs, and the gold it pays by badge.</summary>
public static class SeasonRules
{
    /// <summary>Only players above this many discs see the season screen.</summary>
    public const int ScreenThreshold = 2800;

    /// <summary>The disc label counts down to this fixed figure, whatever the table's top.</summary>
    public const int CountTarget = 3800;

    /// <summary>Gold for badges 1 to 6.</summary>
    private static readonly int[] Gold = [4, 6, 8, 10, 12, 14];

    public static bool ShowsScreen(int discs) => discs > ScreenThreshold;

    /// <summary>The gold prize of a badge; 0 for none.</summary>
    public static int GoldForBadge(int badge) => badge >= 1 && badge <= Gold.Length ? Gold[badge - 1] : 0;

    /// <summary>The season's outcome for the discs held when it ended.</summary>
    public static SeasonOutcome Outcome(StageRules rules, int discs, int? bestSeason)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var top = rules.Top;
        var reset = discs > top;
        var badge = discs >= rules.FirstBadge ? rules.Badge(discs) : 0;
        return new SeasonOutcome(
            Reset: reset,
            Legendary: reset ? discs - top : 0,
            Discs: reset ? top : discs,
            BestSeason: reset && (bestSeason is null || bestSeason < discs) ? discs : bestSeason,
            Gold: GoldForBadge(badge),
            Badge: badge);
    }

    /// <summary>
    /// The button the screen ends with: the prize button when gold is paid, else OK. It shows at once when no count
    /// runs, so a prize paid without legendary discs can still be collected and the screen closed.
    /// </summary>
    public static (bool Prize, bool AtOnce) Button(SeasonOutcome outcome) => (outcome.Gold > 0, !outcome.Reset);
}

/// <summary>A season's end: the legendary discs, the discs kept, the best season, the gold and the badge it pays for.</summary>
public readonly record struct SeasonOutcome(bool Reset, int Legendary, int Discs, int? BestSeason, int Gold, int Badge);
