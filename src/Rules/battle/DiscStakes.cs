namespace Riffmarch.Rules.Battle;

/// <summary>What a battle is played for: the strength gap, the discs a win pays and the discs a loss costs.</summary>
public readonly record struct DiscStake(int Variacao, int Ganhou, int Perdeu);

/// <summary>The disc stakes of a battle, from both players' discs and the loss brackets of the balance tables.</summary>
public static class DiscStakes
{
    public const int BaseWin = 30;

    /// <summary>
    /// Stronger opponents pay more and cost less. <paramref name="previousLost"/> is kept for a player above the last
    /// bracket bound. <paramref name="opp"/> is the clamped record's discs.
    /// </summary>
    public static DiscStake Compute(int my, int opp, bool skillMatch, IReadOnlyList<int> rangeDiscos, IReadOnlyList<int> discosPerdidos, int previousLost = 0)
    {
        ArgumentNullException.ThrowIfNull(rangeDiscos);
        ArgumentNullException.ThrowIfNull(discosPerdidos);
        var big = Math.Max(my, opp);
        var small = Math.Min(my, opp);
        if (big == 0) return new DiscStake(0, BaseWin, 3);

        // Worked in 64 bits so that a save with tens of millions of discs cannot wrap the product.
        var q = (int)((small == 0 ? 100L : small * 100L) / big);
        var v = 100 - q;

        var won = opp < my ? BaseWin - v : BaseWin + v;
        if (won > 42) won = 42;
        else if (won <= 17) won = 18;
        if (skillMatch)
        {
            if (won > 34) won = 34;
            else if (won <= 25) won = 26;
        }
        if (my >= 20001) won = 5;
        else if (my > 15000) won = 9;
        else if (my > 10000) won = 13;

        var d = opp < my ? v : -v;
        var lost = previousLost;
        if (my <= At(rangeDiscos, 0)) lost = At(discosPerdidos, 0);
        else if (my <= At(rangeDiscos, 1)) lost = Math.Min(At(discosPerdidos, 1) + d, 6);
        else if (my <= At(rangeDiscos, 2)) lost = Math.Min(At(discosPerdidos, 2) + d, 20);
        else if (my <= At(rangeDiscos, 3)) lost = Math.Min(At(discosPerdidos, 3) + d, 32);
        else if (my <= At(rangeDiscos, 4)) lost = Math.Min(At(discosPerdidos, 4) + d, 40);

        if (skillMatch && lost > 26) lost = 26;
        else if (lost < 0) lost = 0;
        return new DiscStake(v, won, lost);
    }

    // A table shorter than five entries (never shipped) reads its missing bounds as unreachable.
    private static int At(IReadOnlyList<int> table, int i) => i < table.Count ? table[i] : int.MinValue;
}
