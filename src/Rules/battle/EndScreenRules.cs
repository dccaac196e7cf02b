namespace Riffmarch.Rules.Battle;

/// <summary>Which end screen a finished song shows.</summary>
public enum EndScreenKind { BattleWon, BattleLost, Solo, Event }

/// <summary>
/// What an end screen pays as it opens and what its video offer raises it to. Money comes in from the caller (the
/// stage's victory cash and its video amount); this decides who gets it, the experience and the discs shown.
/// </summary>
public readonly record struct EndScreenAmounts(int Cash, int CashRewardedAd, int XpWon, int DiscsWon, bool HasVideoOffer)
{
    /// <summary>The video doubles the experience.</summary>
    public int XpWonRewardedAd => XpWon * 2;
}

/// <summary>The end screens' amounts and the gold draw of their video offer.</summary>
public static class EndScreenRules
{
    /// <summary>The amounts of one end screen; <paramref name="stage"/> is the saved stage after any promotion.</summary>
    public static EndScreenAmounts For(EndScreenKind kind, int stage, bool tutorialFinished, int cash, int cashRewardedAd,
        int discsWon, int discsLost, int stars, bool newBest) => kind switch
        {
            EndScreenKind.BattleWon => tutorialFinished
                ? new EndScreenAmounts(cash, cashRewardedAd, stage + 1, discsWon, true)
                : new EndScreenAmounts(cash, cashRewardedAd, 0, 0, false),
            EndScreenKind.BattleLost => tutorialFinished
                ? new EndScreenAmounts(0, 0, LostBattleXp(stage), -discsLost, true)
                : new EndScreenAmounts(0, 0, 0, 0, false),
            EndScreenKind.Solo => new EndScreenAmounts(0, 0, SoloXp(stage, stars, newBest), 0, true),
            _ => new EndScreenAmounts(0, 0, stage + 1, 0, false),
        };

    /// <summary>Half of stage + 1, rounded half to even, and at least 1.</summary>
    public static int LostBattleXp(int stage) => Math.Max(1, (int)Math.Round((stage + 1) * 0.5, MidpointRounding.ToEven));

    /// <summary>A quarter of stage + 1 per star, halved without a new best, rounded up, and at least 1.</summary>
    public static int SoloXp(int stage, int stars, bool newBest)
    {
        float x = (stage + 1) * (stars * 0.25f);
        if (!newBest) x *= 0.5f;
        return Math.Max(1, (int)MathF.Ceiling(x));
    }

    /// <summary>
    /// The video's gold: a normal draw from two uniform numbers in [0, 1) (Box–Muller), scaled and shifted, rounded
    /// half to even and kept within [<paramref name="min"/>, <paramref name="max"/>].
    /// </summary>
    public static int GoldDraw(double u1, double u2, float mean, float standardDeviation, int min, int max)
    {
        double z = Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Sin(2.0 * Math.PI * (1.0 - u2));
        double g = Math.Round(z * standardDeviation + mean, MidpointRounding.ToEven);
        if (double.IsNaN(g)) return min;
        return (int)Math.Clamp(g, min, Math.Max(min, max));
    }
}
