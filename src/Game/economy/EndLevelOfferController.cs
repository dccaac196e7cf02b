using Riffmarch.Rules.Shell;

namespace Riffmarch.Economy;

/// <summary>The offer after a match: which reward the prompt "Prompt-EndLevelOffer" presents.</summary>
public static class EndLevelOfferController
{
    public const string PromptName = "Prompt-EndLevelOffer";

    public static OfferType Offer { get; set; }
}
