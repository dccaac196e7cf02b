/*
 * Checks the small Velmora.Core helpers: list parsing, lookups that tolerate bad indexes,
 * shuffling, dictionary defaults and component look-up. The parser tests go from text to typed
 * lists and then to the exceptions that a bad entry raises. The shuffles draw from a process-wide
 * generator, so the tests that check a moved order call Rng.SeedShared first and get the same
 * draws on each run. The component test builds an EngineFixture before it creates its SceneObject.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class CollectionHelperTests
{
    /// <summary>
    /// Empty entries are dropped before trimming, which the second and third cases tell apart: in
    /// "a, ,b" the middle entry is a space, survives the split and trims to an empty string, while
    /// "a,,b" loses its middle entry. A bracket selects JSON when it is the very first character,
    /// so the fourth case, with a space before it, comes back as one plain entry.
    /// </summary>
    [Theory]
    [InlineData("a, b;c\nd", new[] { "a", "b", "c", "d" })]
    [InlineData("a, ,b", new[] { "a", "", "b" })]
    [InlineData("a,,b", new[] { "a", "b" })]
    [InlineData(" [\"x\"]", new[] { "[\"x\"]" })]
    [InlineData("[\"x, y\",\"z\"]", new[] { "x, y", "z" })]
    [InlineData("", new string[0])]
    public void ParseStringListSplitsTrimsAndReadsALeadingBracketAsJson(string text, string[] expected)
    {
        Assert.Equal(expected, ListParser.ParseStringList(text));
    }

    [Fact]
    public void ParseStringListKeepsEmptyEntriesWhenAskedAndUsesGivenSeparators()
    {
        Assert.Equal(["a", "", "b"], ListParser.ParseStringList("a||b", ['|'], StringSplitOptions.None));
        Assert.Equal(["a,b", "c"], ListParser.ParseStringList("a,b|c", ['|']));
    }

    [Fact]
    public void NumberAndBoolListsParseWithTheInvariantCulture()
    {
        Assert.Equal([1, 2], ListParser.ParseIntList("1,,2"));
        Assert.Equal([1, 2, 3], ListParser.ParseIntList("[1,2,3]"));
        Assert.Equal(["[1", "2]"], ListParser.ParseStringList(" [1,2]"));
        Assert.Equal([-5L, 9_000_000_000L], ListParser.ParseLongList(" -5 ; 9000000000"));
        Assert.Equal([1.5f, -0.25f], ListParser.ParseFloatList("1.5;-0.25"));
        Assert.Equal([2.5, 1e10], ListParser.ParseDoubleList("2.5\n1e10"));
        Assert.Equal([true, false, true], ListParser.ParseBoolList(" TRUE ,false;True"));
    }

    [Fact]
    public void ABadEntryFailsWithThePlatformErrors()
    {
        Assert.Throws<FormatException>(() => ListParser.ParseIntList("1,x,3"));
        // The leading space means a plain split at the comma, so the number parser meets "[1" and
        // raises FormatException rather than a JSON error.
        Assert.Throws<FormatException>(() => ListParser.ParseIntList(" [1,2]"));
        Assert.Throws<FormatException>(() => ListParser.ParseBoolList("yes"));
        // The comma splits here too: "1" parses and "5e" fails for its missing exponent.
        Assert.Throws<FormatException>(() => ListParser.ParseFloatList("1,5e"));
        Assert.Throws<OverflowException>(() => ListParser.ParseIntList("99999999999"));
        Assert.ThrowsAny<JsonException>(() => ListParser.ParseIntList("[1,"));
        Assert.Throws<ArgumentNullException>(() => ListParser.ParseStringList(null!));
    }

    [Fact]
    public void SafeLookupsAnswerTheDefaultOutsideTheList()
    {
        var list = new List<string> { "a", "b" };

        Assert.True(list.TryGetValue(1, out var found));
        Assert.Equal("b", found);
        foreach (var index in new[] { -1, 2 })
        {
            Assert.False(list.TryGetValue(index, out var missing));
            Assert.Null(missing);
            Assert.Equal("z", list.GetValueOrDefault(index, "z"));
        }
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.False(list.IsNullOrEmpty());
    }

    [Fact]
    public void ShuffleDrawsEachPositionFromTheRestOfTheList()
    {
        using var logs = new LogCapture();
        Rng.SeedShared(99);
        // A second generator with the same seed replays the expected draws: position i swaps with
        // an index from i to 9. The loop stops at 8 because the last position has nothing left to
        // choose from. An extra draw inside Shuffle, or another order of draws, would break the
        // match.
        var expectedRng = new Random(99);
        var list = Enumerable.Range(0, 10).ToList();
        var expected = Enumerable.Range(0, 10).ToList();
        for (var i = 0; i < 9; i++)
        {
            var j = expectedRng.Next(i, 10);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }

        list.Shuffle();

        Assert.Equal(expected, list);
    }

    [Fact]
    public void AShortShufflePicksIntoTheFrontFromTheWholeRest()
    {
        Rng.SeedShared(5);
        var seen = new HashSet<int>();
        for (var run = 0; run < 200; run++)
        {
            var list = Enumerable.Range(0, 10).ToList();
            list.Shuffle(0, 2);
            // Swaps confined to the first two positions could put just 0 or 1 here, so a value of
            // 2 or more shows that the pick came from the rest of the list.
            seen.Add(list[1]);
            Assert.Equal(Enumerable.Range(0, 10), list.Order());
        }

        Assert.Contains(seen, v => v >= 2);
        Assert.Contains(9, seen);
    }

    [Fact]
    public void ShuffleOfZeroOrOneElementChangesNothingAndShuffledLeavesItsSource()
    {
        var empty = new List<int>();
        var one = new List<int> { 7 };
        empty.Shuffle();
        one.Shuffle();
        Assert.Empty(empty);
        Assert.Equal([7], one);

        Rng.SeedShared(3);
        var source = Enumerable.Range(0, 20).ToArray();
        var shuffled = source.Shuffled();
        Assert.Equal(Enumerable.Range(0, 20), source);
        Assert.Equal(source, shuffled.Order());
    }

    [Fact]
    public void DictionaryHelpersGiveDefaultsAndConstructOnce()
    {
        var dict = new Dictionary<string, List<int>>();
        // Typed as IDictionary so that the platform's GetValueOrDefault, which extends
        // IReadOnlyDictionary, does not apply and the calls below reach the helper.
        IDictionary<string, int> counts = new Dictionary<string, int> { ["a"] = 1 };

        var made = dict.GetOrConstruct("k");
        made.Add(3);

        Assert.Same(made, dict.GetOrConstruct("k"));
        Assert.Equal([3], dict["k"]);
        Assert.Equal(1, counts.GetValueOrDefault("a", 9));
        Assert.Equal(9, counts.GetValueOrDefault("b", 9));
        Assert.Null(dict.GetValueOrDefault("none", null!));
    }

    private sealed class Marker : Component;

    [Fact]
    public void GetOrAddComponentAddsOnceAndThenReturnsTheSame()
    {
        using var fixture = new EngineFixture().WithScenes("Boot");
        var obj = new SceneObject("holder");

        var first = obj.GetOrAddComponent<Marker>();

        Assert.Same(first, obj.GetOrAddComponent<Marker>());
        Assert.Same(first, first.GetOrAddComponent<Marker>());
    }
}
