/*
 * Pins down how SongObjectHelper's searches and sort treat ticks that are absent, repeated or at
 * the ends of a list, and how two list wrappers treat writes. Notes builds the tick-ordered lists,
 * and the tests compare the index, length or neighbour that comes back. An index search that fails
 * gives -1, while a range search that fails gives index 0 with length 0.
 */
using TidewrightChartEditor.Song;

namespace Charts.Tests;

public class SongObjectHelperTests
{
    /// <summary>
    /// The position in the argument list becomes each note's second value, so notes that share a
    /// tick still differ.
    /// </summary>
    private static List<Note> Notes(params uint[] ticks) => ticks.Select((t, i) => new Note(t, i)).ToList();

    [Theory]
    [InlineData(50u, 10u)]
    [InlineData(25u, 29u)]
    [InlineData(500u, 600u)]
    public void GetRangeOfNothingIsIndexZeroLengthZero(uint min, uint max)
    {
        // Nothing matches for three reasons: min lies above max, the range falls in the gap
        // between 20 and 30, or it starts past the last tick.
        SongObjectHelper.GetRange(Notes(10, 20, 30, 40), min, max, out var index, out var length);
        Assert.Equal((0, 0), (index, length));
    }

    [Theory]
    [InlineData(20u, 30u, 1, 3)]
    [InlineData(0u, 10u, 0, 1)]
    [InlineData(15u, 45u, 1, 4)]
    [InlineData(0u, 1000u, 0, 5)]
    public void GetRangeIncludesBothEnds(uint min, uint max, int index, int length)
    {
        // For 20 to 30 the range starts at index 1 and takes 20, 30 and 30, hence length 3.
        SongObjectHelper.GetRange(Notes(10, 20, 30, 30, 40), min, max, out var i, out var n);
        Assert.Equal((index, length), (i, n));
    }

    [Fact]
    public void SearchesOnAnEmptyListFindNothing()
    {
        var empty = new List<Note>();
        Assert.Equal(-1, SongObjectHelper.FindClosestPosition(5u, empty));
        Assert.Equal(-1, SongObjectHelper.FindObjectPosition(new Note(0, 0), empty));
        Assert.Null(SongObjectHelper.GetPrevious(empty, 5));
        Assert.Null(SongObjectHelper.GetNextNonInclusive(empty, 5));
        SongObjectHelper.FindObjectsAtPosition(5, empty, out var s, out var l);
        Assert.Equal((0, 0), (s, l));
    }

    [Fact]
    public void NeighbourSearchesStepOneIndex()
    {
        var list = Notes(10, 20, 20, 20, 30);
        SongObjectHelper.FindObjectsAtPosition(20, list, out var start, out var length);
        Assert.Equal((1, 3), (start, length));
        // The step is one index, not one tick, so a match among the three 20s yields another 20.
        // At the last or first note there is nowhere to step, and that note itself is returned.
        Assert.Equal(20u, SongObjectHelper.GetNextNonInclusive(list, 20)!.tick);
        Assert.Equal(30u, SongObjectHelper.GetNextNonInclusive(list, 25)!.tick);
        Assert.Equal(30u, SongObjectHelper.GetNextNonInclusive(list, 30)!.tick);
        Assert.Equal(10u, SongObjectHelper.GetPreviousNonInclusive(list, 10)!.tick);
        // No tick lies at or below 5, yet the result is index 0 (tick 10) and not -1.
        Assert.Equal(0, SongObjectHelper.FindClosestPositionRoundedDown(5, list));
        Assert.Equal(-1, SongObjectHelper.GetIndexOfNext(list, 31));
        Assert.Equal(-1, SongObjectHelper.GetIndexOfPrevious(list, 9));
    }

    [Fact]
    public void SortIsStable()
    {
        // a and b tie on tick and text, so only stability keeps a ahead of b.
        var a = new Event("same", 5);
        var b = new Event("same", 5);
        var c = new Event("first", 1);
        var array = new SongObject[] { a, b, c };
        SongObjectHelper.sort(array);
        Assert.Equal([c, a, b], array);
    }

    [Fact]
    public void CachesPassWritesThroughAndRefuseAdds()
    {
        var list = new List<Note> { new(0, 0) };
        var view = new ReadOnlyList<Note>(list);
        var replacement = new Note(0, 1);
        view[0] = replacement;
        Assert.Same(replacement, list[0]);
        Assert.Throws<NotSupportedException>(() => view.Add(new Note(1, 1)));

        var cache = new SongObjectCache<Note>();
        // Changes go in through EditCache; the cache's own Add throws.
        cache.EditCache().Add(replacement);
        Assert.True(cache.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => cache.Add(replacement));
        Assert.Throws<NotImplementedException>(() => cache.CopyTo(new Note[1], 0));
    }
}
