namespace Riffmarch.Charts;

/// <summary>
/// Float-to-integer conversions with the chart formats' own rules. .NET casts saturate, which would move a
/// broken time to a plausible tick; these keep the historical results instead.
/// </summary>
public static class FloatBits
{
    private const double TwoPow31 = 2147483648.0;
    private const double TwoPow32 = 4294967296.0;

    /// <summary>
    /// To a signed 32-bit integer read as unsigned. Infinity, NaN and anything outside the int range give
    /// int.MinValue (2147483648); a negative value keeps its two's-complement bits (−1 → 4294967295).
    /// </summary>
    public static uint ToInt32Bits(double value)
    {
        if (double.IsNaN(value) || value >= TwoPow31 || value < -TwoPow31) return 0x80000000u;
        return unchecked((uint)(int)value);
    }

    /// <summary>
    /// Negative values go through <see cref="ToInt32Bits"/>; others are truncated to unsigned and saturate at
    /// 4294967295 from 2^32 up. NaN gives 2147483648.
    /// </summary>
    public static uint ToUInt32(double value)
    {
        if (double.IsNaN(value)) return 0x80000000u;
        if (value < 0) return ToInt32Bits(value);
        if (value >= TwoPow32) return uint.MaxValue;
        return (uint)value;
    }
}
