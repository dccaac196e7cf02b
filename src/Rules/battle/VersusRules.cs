namespace Riffmarch.Rules.Battle;

/// <summary>How the versus screen shows and prepares an opponent's record.</summary>
public static class VersusRules
{
    /// <summary>The recent opponents kept to leave out of the next searches.</summary>
    public const int RecentOpponents = 25;

    /// <summary>Above this many discs a much stronger opponent is shown nearer the player's own count.</summary>
    public const int ShownDiscsFloor = 600;

    /// <summary>How far below the player's discs a capped opponent may be shown.</summary>
    public const int ShownDiscsBelow = 150;

    public const int MaxPublicIdLength = 64;

    /// <summary>The player's discs and six per cent more, the per cent truncated: the ceiling of the shown discs.</summary>
    public static int SixPercentAbove(int discs) => discs + discs * 6 / 100;

    /// <summary>
    /// The opponent's discs as shown and staked: above 600 own discs, a record above the ceiling is drawn from
    /// (own − 150) … ceiling; <paramref name="draw"/> gives an integer in [min, max).
    /// </summary>
    public static int ShownDiscs(int myDiscs, int ceiling, int recordDiscs, Func<int, int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (myDiscs <= ShownDiscsFloor || recordDiscs <= ceiling) return recordDiscs;
        int low = Math.Min(myDiscs - ShownDiscsBelow, ceiling);
        return draw(low, ceiling + 1);
    }

    /// <summary>Appends the newest id, dropping the oldest when the list already holds 25.</summary>
    public static void Remember(List<string> recent, string id)
    {
        ArgumentNullException.ThrowIfNull(recent);
        if (recent.Count >= RecentOpponents) recent.RemoveRange(0, recent.Count - RecentOpponents + 1);
        recent.Add(id);
    }

    /// <summary>
    /// The factor that brings a score on a song the device lacks to the current song's scale, in single precision;
    /// null (nothing changes) when the record's band points cannot scale anything.
    /// </summary>
    public static float? MigrationFactor(int currentMaxScore, int bandPoints, float multiplier)
    {
        if (bandPoints <= 0) return null;
        float factor = (float)currentMaxScore / bandPoints * multiplier;
        return float.IsFinite(factor) ? factor : null;
    }

    /// <summary>A score times the factor, rounded half to even and held to the int range.</summary>
    public static int Scale(int value, float factor)
    {
        float scaled = MathF.Round(factor * value, MidpointRounding.ToEven);
        if (scaled >= int.MaxValue) return int.MaxValue;
        return scaled <= int.MinValue ? int.MinValue : (int)scaled;
    }

    /// <summary>A public id fit to go into a save tag: 1 to 64 letters, digits, "-" or "_".</summary>
    public static bool IsPublicId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxPublicIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
