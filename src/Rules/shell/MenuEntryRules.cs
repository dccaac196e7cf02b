namespace Riffmarch.Rules.Shell;

/// <summary>The three rewards the offer after a match can hold.</summary>
public enum OfferType
{
    Cash = 0,
    Stars = 1,
    Case = 2,
}

/// <summary>What the menu's entry sequence decides from numbers alone.</summary>
public static class MenuEntryRules
{
    /// <summary>The offer of a draw r in [0, 1]: money below one half, gold below nine tenths, else a case.</summary>
    public static OfferType OfferFor(double r) => r < 0.5 ? OfferType.Cash : r < 0.9 ? OfferType.Stars : OfferType.Case;

    /// <summary>
    /// The rate prompt is due after <paramref name="needed"/> two-star solo matches, or as many battle wins when the
    /// last match was won.
    /// </summary>
    public static bool IsRateDue(int battleWins, int twoStarSoloMatches, int needed, bool wonLastMatch) =>
        twoStarSoloMatches >= needed || (battleWins >= needed && wonLastMatch);
}
