namespace Riffmarch.Rules.Wallets;

/// <summary>The arithmetic of the money and gold wallets and of their counters.</summary>
public static class WalletRules
{
    /// <summary>The balance after a change: never below 0, and a sum past the int range stays at its top.</summary>
    public static int Apply(int balance, int change) => (int)Math.Clamp((long)balance + change, 0, int.MaxValue);

    /// <summary>
    /// The figure a count shows <paramref name="elapsed"/> seconds into a count of <paramref name="duration"/>:
    /// the start at 0, the integer part (toward zero) on the way, the end exactly once the time is up.
    /// </summary>
    public static int CountFigure(int start, int end, float elapsed, float duration)
    {
        if (duration <= 0 || elapsed >= duration) return end;
        var f = Math.Clamp(elapsed / duration, 0f, 1f);
        // In double, so a count across the whole int range neither overflows nor rounds past its end.
        var value = start + (f * ((double)end - start));
        var figure = (long)Math.Truncate(value);
        var (lo, hi) = start <= end ? (start, end) : (end, start);
        return (int)Math.Clamp(figure, lo, hi);
    }
}
