namespace Riffmarch.Rules.Wallets;

/// <summary>The arithmetic of the player level: the bar, the counted figure and the bonus of a level.</summary>
public static class LevelRules
{
    public const int BarWidth = 300;

    /// <summary>The bar's fill in pixels, truncated; a need of 0 or less (a damaged table) draws a full bar.</summary>
    public static int BarFill(int xp, int need) =>
        need <= 0 ? BarWidth : (int)(Math.Clamp((long)xp, 0, need) * BarWidth / need);

    /// <summary>The experience a count shows on the way: rounded up, never past its end.</summary>
    public static int CountFigure(int start, int end, float elapsed, float duration)
    {
        if (duration <= 0 || elapsed >= duration) return end;
        var f = Math.Clamp(elapsed / duration, 0f, 1f);
        var value = (long)Math.Ceiling(start + (f * ((double)end - start)));
        var (lo, hi) = start <= end ? (start, end) : (end, start);
        return (int)Math.Clamp(value, lo, hi);
    }

    /// <summary>The skill a level adds when reached.</summary>
    public static int SkillBonus(int newLevel) => newLevel * 10;

    /// <summary>A saved level as a table index: below 0 reads as 0.</summary>
    public static int SafeLevel(int level) => Math.Max(0, level);

    public static bool IsMaxLevel(int level, int tableLength) => SafeLevel(level) >= tableLength;

    /// <summary>Whether a level is reached: below the maximum and the XP plus what is pending meets the need.</summary>
    public static bool WillIncreaseLevel(int level, int xp, int pending, IReadOnlyList<int> needs) =>
        !IsMaxLevel(level, needs.Count) && (long)xp + pending >= needs[SafeLevel(level)];

    /// <summary>
    /// The money a level pays: the base grown by the percentage once per level, in single precision as the tables were
    /// tuned, rounded half to even and kept inside the int range (a damaged table never wraps round to a debt).
    /// </summary>
    public static int LevelMoneyReward(int baseReward, float percentPerLevel, int level)
    {
        var value = MathF.Pow(1 + (percentPerLevel / 100f), level) * baseReward;
        if (float.IsNaN(value)) return 0;
        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }
}
