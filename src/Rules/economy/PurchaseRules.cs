namespace Riffmarch.Rules.Economy;

/// <summary>The arithmetic of paying a shortfall in gold, of the pro-help charges and of the economy snapshot.</summary>
public static class PurchaseRules
{
    /// <summary>
    /// The gold that pays <paramref name="missing"/> money at <paramref name="ratePer100"/> gold per 100 money: worked
    /// in single precision, rounded half to even, and never below 1, so even a shortfall of 1 money costs gold.
    /// </summary>
    public static int GoldPrice(float ratePer100, int missing)
    {
        var g = ratePer100 * missing / 100f;
        var rounded = MathF.Round(g, MidpointRounding.ToEven);
        if (float.IsNaN(rounded) || rounded < 1f) return 1;
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    /// <summary>What a purchase still lacks, never below 0.</summary>
    public static int Missing(int price, int balance) => (int)Math.Clamp((long)price - balance, 0L, int.MaxValue);

    /// <summary>The charge icon's x: left of a caption centred on 0, half its width by integer division, 50 units off.</summary>
    public static int ChargeIconX(int captionWidth) => -(captionWidth / 2) - 50;

    /// <summary>The mean of some levels as a float; 0 for none.</summary>
    public static float Average(ReadOnlySpan<int> levels)
    {
        if (levels.Length == 0) return 0f;
        long sum = 0;
        foreach (var l in levels) sum += l;
        return (float)sum / levels.Length;
    }
}
