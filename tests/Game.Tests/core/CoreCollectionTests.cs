/*
 * Pins down the collection helpers and the random generators behind them. The seeded cases compare
 * with fixed sequences, so a changed algorithm or a different number of draws fails here; the
 * others cover empty, short and invalid input.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;

namespace Game.Tests;

public sealed class CoreCollectionTests
{
    [Theory]
    [InlineData(10, 12345, new[] { 1, 7, 2, 8, 5, 4, 3, 6, 9, 0 })]
    [InlineData(6, 12345, new[] { 5, 3, 2, 4, 6, 1 })]
    public void TheSeededShuffleGivesTheSameOrderEverywhere(int count, int seed, int[] expected)
    {
        // Six items run from 1 to 6 and ten items from 0 to 9, to match the expected rows.
        var list = Enumerable.Range(count == 6 ? 1 : 0, count).ToList();

        list.Shuffle(seed);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void TheSeededGeneratorFollowsTheSubtractiveMethod()
    {
        var random = new SeededRandom(12345);

        Assert.Equal([6, 7, 77, 51, 79], Enumerable.Range(0, 5).Select(_ => random.Next(100)));
        // int.MinValue has no positive counterpart in an int, so it has to behave like
        // int.MaxValue. Other negative seeds count by their size: -12345 starts with 6, just as
        // 12345 does.
        var fromMin = new SeededRandom(int.MinValue);
        var fromMax = new SeededRandom(int.MaxValue);
        Assert.Equal(fromMax.Sample(), fromMin.Sample());
        var negative = new SeededRandom(-12345);
        Assert.Equal(6, negative.Next(100));
    }

    [Fact]
    public void TheSeededShuffleOfShortListsChangesNothing()
    {
        var empty = new List<int>();
        var one = new List<string> { "x" };
        empty.Shuffle(12345);
        one.Shuffle(12345);

        Assert.Empty(empty);
        Assert.Equal(["x"], one);
    }

    [Fact]
    public void CapToMaximumSizeKeepsTheFrontAndRefusesANegativeSize()
    {
        var list = Enumerable.Range(0, 10).ToList();
        list.CapToMaximumSize(4);
        Assert.Equal([0, 1, 2, 3], list);
        // A cap above the current length neither pads nor trims.
        list.CapToMaximumSize(8);
        Assert.Equal(4, list.Count);
        list.CapToMaximumSize(0);
        Assert.Empty(list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CapToMaximumSize(-1));
    }

    [Fact]
    public void GetRandomValueDrawsFromTheSharedGeneratorAndRefusesAnEmptyList()
    {
        // Seeding the shared generator makes its next draw predictable; the values are ten times
        // their index.
        Rng.SeedShared(42);
        var expected = new Random(42).Next(0, 5);

        Assert.Equal(expected * 10, new List<int> { 0, 10, 20, 30, 40 }.GetRandomValue());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomValue());
    }

    [Fact]
    public void StackHelpersAnswerTheDefaultWhenEmpty()
    {
        // The constructor pushes in order, so "b" is on top.
        var stack = new Stack<string>(["a", "b"]);

        Assert.Equal("b", stack.PeekOrDefault("none"));
        Assert.Equal("b", stack.PopOrDefault("none"));
        Assert.Equal("a", stack.PopOrDefault("none"));
        Assert.Equal("none", stack.PeekOrDefault("none"));
        Assert.Equal("none", stack.PopOrDefault("none"));
        Assert.Null(new Stack<string?>().PopOrDefault());
    }
}
