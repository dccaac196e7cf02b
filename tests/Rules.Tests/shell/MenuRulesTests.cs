/*
 * Pins the figures of the menu's rules: tab bar geometry, offer draw, rate prompt, language table
 * and segmented bar. Each test calls its rule directly with fixed input and shares no state.
 */
using Riffmarch.Rules.Shell;

namespace Rules.Tests.Shell;

public sealed class MenuRulesTests
{
    [Fact]
    public void TheTabBarOfFourButtonsOnTenSeventyEightUnitsHasItsRoundedSizesAndCentres()
    {
        // The width splits into five shares of 215.6, two for the selected button: 431.2 rounds to
        // 431. The other centres need five slots, since the wide button shifts those after it.
        var d = new MenuButtonDimensions(1078, 4);
        Assert.Equal(216, d.NotSelectedSize);
        Assert.Equal(431, d.SelectedSize);
        Assert.Equal([-323f, -108f, 108f, 323f], d.SelectedButtonPositions);
        Assert.Equal([-431f, -216f, 0f, 216f, 431f], d.NotSelectedButtonPositions);
    }

    /// <summary>
    /// Each limit belongs to the upper band: 0.4999 is still Cash, 0.5 already Stars.
    /// </summary>
    [Theory]
    [InlineData(0.0, OfferType.Cash)]
    [InlineData(0.4999, OfferType.Cash)]
    [InlineData(0.5, OfferType.Stars)]
    [InlineData(0.8999, OfferType.Stars)]
    [InlineData(0.9, OfferType.Case)]
    [InlineData(1.0, OfferType.Case)]
    public void TheOfferDrawGivesMoneyBelowAHalfGoldBelowNineTenthsAndElseACase(double r, OfferType offer) =>
        Assert.Equal(offer, MenuEntryRules.OfferFor(r));

    /// <summary>
    /// The wins count needs a won battle; the two-star count is enough even after a loss.
    /// </summary>
    [Theory]
    [InlineData(1, -1, true, true)]
    [InlineData(1, -1, false, false)]
    [InlineData(-1, 1, false, true)]
    [InlineData(0, 0, true, false)]
    public void TheRatePromptIsDueAfterOneTwoStarSoloMatchOrOneWonBattle(int wins, int twoStars, bool won, bool due) =>
        Assert.Equal(due, MenuEntryRules.IsRateDue(wins, twoStars, 1, won));

    [Theory]
    [InlineData("Pt", "pt-BR")]
    [InlineData("Tu", "tr")]
    [InlineData("Ru", "ru")]
    [InlineData("Xx", "en-US")]
    [InlineData(null, "en-US")]
    public void EachSavedCodeHasItsCultureAndAnUnknownOneWritesAmericanEnglish(string? code, string culture) =>
        Assert.Equal(culture, Languages.CultureOf(code));

    [Fact]
    public void OnlyRussianIsCyrillicAndTheTenLanguagesKeepTheScreensOrder()
    {
        Assert.Equal(["En", "Pt", "Es", "Fr", "Gr", "It", "In", "Ru", "Ma", "Tu"], Languages.All.Select(l => l.Code));
        Assert.Equal(["Ru"], Languages.All.Where(l => l.Cyrillic).Select(l => l.Code));
    }

    [Fact]
    public void FourSegmentsOfAHundredByTwentyBarShareTheWidthBetweenEqualGaps()
    {
        // Five gaps of 2 leave 90 units, so 22.5 per segment and a step of 24.5.
        var first = BarLayout.First(10, 5, 100, 20, 2, 1, 4);
        Assert.Equal(new BarSegment(12, 6, 22.5f, 18), first);
        for (var i = 0; i < 4; i++) Assert.Equal(12 + 24.5f * i, BarLayout.At(first, 2, i).X);
    }
}
