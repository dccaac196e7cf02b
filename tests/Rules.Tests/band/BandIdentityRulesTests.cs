/*
 * Checks the text and number rules behind a band's name and its profile page. Names go through a
 * word filter, a clean-up and length tests; the profile part covers bar widths, badges, the season
 * layout and the balance texts. `Fixture` is parsed once and shared by the filter cases, and
 * `Badges` holds the ascending thresholds for both the badge and the layout tests. The profile
 * bars come from `BandStatusRules.Widths`, whose result then feeds the average marker.
 */
using System.Globalization;
using Riffmarch.Rules.Band;

namespace Rules.Tests.Band;

public sealed class BandIdentityRulesTests
{
    /// <summary>
    /// The mixed-case entry and the one ending in a comma are deliberate: the filter lowers the
    /// text but not the list, and it keeps punctuation as part of a word.
    /// </summary>
    private static readonly List<string[]> Fixture = ProfanityRules.Parse("rock band\nbad word\nBadCaps\nword,\nshout");

    /// <summary>
    /// The result is the number of words in the matched entry, or 0. Text splits at single spaces,
    /// so a double space puts an empty word between "rock" and "band" and breaks the sequence.
    /// "BadCaps" is lowered before the comparison and so misses its own entry, and "so very bad"
    /// ends before "bad word" is complete.
    /// </summary>
    [Theory]
    [InlineData("  rock  band", 0)]
    [InlineData("rock band", 2)]
    [InlineData("Very Bad Word", 2)]
    [InlineData("bad", 0)]
    [InlineData("bad words", 0)]
    [InlineData("so very bad", 0)]
    [InlineData("badcaps", 0)]
    [InlineData("BadCaps", 0)]
    [InlineData("word, up", 1)]
    [InlineData("word up", 0)]
    [InlineData("shout,", 0)]
    [InlineData("SHOUT", 1)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void TheWordFilterMatchesWholeLoweredWordsInSequence(string? text, int count) =>
        Assert.Equal(count, ProfanityRules.Match(Fixture!, text));

    /// <summary>
    /// A leading space gives an empty first word, shown here as "|five", because the parser does
    /// not trim lines.
    /// </summary>
    [Fact]
    public void TheListSplitsAtEveryLineBreakAndSkipsEmptyLines()
    {
        var list = ProfanityRules.Parse("one\ntwo\r\nthree\rfour\n\n\r\n five\n");
        Assert.Equal(["one", "two", "three", "four", "|five"], list.Select(e => string.Join("|", e)));
        Assert.Empty(ProfanityRules.Parse(""));
        Assert.Empty(ProfanityRules.Parse(null));
    }

    /// <summary>
    /// An empty entry must be skipped, since a sequence of no words would otherwise match at once.
    /// </summary>
    [Fact]
    public void AMissingOrEmptyEntryIsSkipped() =>
        Assert.Equal(1, ProfanityRules.Match([null, [], ["x"]], "a x"));

    /// <summary>
    /// A word in capitals keeps them, and the acute accent becomes an apostrophe with the letter
    /// after it capitalised. The culture matters: Turkish turns i into a dotted capital, English
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("stone river, LIVE: 2", "en-US", "Stone River LIVE 2")]
    [InlineData("rock\u00B4n roll", "en-US", "Rock'N Roll")]
    [InlineData("{the} [band]: \"x\\\"", "en-US", "{The [Band X")]
    [InlineData("istanbul", "tr", "\u0130stanbul")]
    [InlineData("istanbul", "en-US", "Istanbul")]
    [InlineData("", "en-US", "")]
    public void ANameIsTitleCasedAndLosesTheCharactersANameMayNotHold(string name, string culture, string fixedName) =>
        Assert.Equal(fixedName, BandNameRules.FixName(name, CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("", true)]
    [InlineData(" ", true)]
    [InlineData("  ", true)]
    [InlineData("   ", true)]
    [InlineData("    ", false)]
    [InlineData("a", false)]
    public void UpToThreeSpacesCountAsNoName(string name, bool none) => Assert.Equal(none, BandNameRules.IsNoName(name));

    /// <summary>
    /// Surrounding spaces do not count, so three spaces are too short even for the field.
    /// </summary>
    [Theory]
    [InlineData("   ", false, false)]
    [InlineData("a", true, false)]
    [InlineData(" a b ", true, true)]
    public void TheFieldTakesOneCharacterAndThePromptTwo(string name, bool field, bool prompt) =>
        Assert.Equal((field, prompt), (BandNameRules.IsLongEnough(name), BandNameRules.IsLongEnoughForPrompt(name)));

    /// <summary>
    /// The largest value fills 300 and the others are truncated shares. The marker is a quarter of
    /// the widths' sum, also truncated: 750 / 4 = 187.5 gives 187. When the values are all zero,
    /// precision gets the full bar, so the marker is 300 / 4 = 75.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 200, 100, 300, 225, 150, 75, 187)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 300, 75)]
    [InlineData(100, 400, 400, 50, 75, 300, 300, 37, 178)]
    public void TheProfileBarsAndTheAverageMarker(int e, int s, int f, int p, int we, int ws, int wf, int wp, int marker)
    {
        var bars = BandStatusRules.Widths(e, s, f, p, ProfileStatusRules.FullLength);
        Assert.Equal((we, ws, wf, wp), (bars.Style, bars.Sound, bars.EaseToPlay, bars.Precision));
        Assert.Equal(marker, ProfileStatusRules.AverageMarker(bars));
    }

    private static readonly int[] Badges = [4300, 5000, 6000, 7500, 10000, 15000];

    /// <summary>
    /// A badge is the one-based place of its threshold in `Badges`, and reaching the exact number
    /// is enough; 0 means no badge.
    /// </summary>
    [Theory]
    [InlineData(4299, 0)]
    [InlineData(4300, 1)]
    [InlineData(4999, 1)]
    [InlineData(5000, 2)]
    [InlineData(14999, 5)]
    [InlineData(15000, 6)]
    [InlineData(99999, 6)]
    public void ADiscCountEarnsTheBadgeOfTheHighestThresholdItReaches(int discs, int badge) =>
        Assert.Equal(badge, ProfileStatusRules.Badge(discs, Badges));

    /// <summary>
    /// The full layout needs a best above the first threshold: 4301 gets it, while exactly 4300
    /// stays compact. Either tag alone is enough for the compact layout.
    /// </summary>
    [Theory]
    [InlineData(true, 4301, false, ProfileStatusRules.SeasonLayout.Full)]
    [InlineData(true, 4300, true, ProfileStatusRules.SeasonLayout.Compact)]
    [InlineData(true, 100, false, ProfileStatusRules.SeasonLayout.Compact)]
    [InlineData(false, 0, true, ProfileStatusRules.SeasonLayout.Compact)]
    [InlineData(false, 0, false, ProfileStatusRules.SeasonLayout.None)]
    public void TheSeasonLayoutFollowsTheTagsTheSaveHolds(bool hasBest, int best, bool hasLegendary, ProfileStatusRules.SeasonLayout layout) =>
        Assert.Equal(layout, ProfileStatusRules.Layout(hasBest, best, hasLegendary, Badges));

    /// <summary>
    /// Value 100 and growth 10 stay fixed in the first three cases, so only the tier's scale moves
    /// the width.
    /// </summary>
    [Theory]
    [InlineData(100, 10f, 1, 50)]
    [InlineData(100, 10f, 5, 38)]
    [InlineData(100, 10f, 8, 28)]
    [InlineData(0, 10f, 1, 0)]
    public void AGuitarBarGrowsWithTheLevelShareAndShrinksWithTheTier(int value, float growth, int tier, int width) =>
        Assert.Equal(width, ProfileStatusRules.GuitarBarWidth(value, growth, ProfileStatusRules.GuitarBarScale(tier)));

    /// <summary>
    /// Zero counts as positive: it gets the plus sign and the green colour.
    /// </summary>
    [Theory]
    [InlineData(5.44f, 1088, "[c][00ff00]+5.44%[-][/c]", "(+1088)")]
    [InlineData(0f, 0, "[c][00ff00]+0%[-][/c]", "(+0)")]
    [InlineData(-1.5f, -12, "[c][ff0000]-1.5%[-][/c]", "(-12)")]
    public void TheBalanceTextsShowTheSignAndColour(float factor, int points, string text, string pointsText) =>
        Assert.Equal((text, pointsText), (ProfileStatusRules.BalanceText(factor), ProfileStatusRules.BalancePointsText(points)));
}
