/*
 * Checks how the song list is laid out and ordered: header height, mixing of stage-locked rows
 * among open ones, and two sorts. Rows are plain strings or keys, so a failure points at the order
 * itself. The sorts are compared by song id only.
 */
using Riffmarch.Rules.Songs;

namespace Riffmarch.Rules.Tests.Songs;

public sealed class SongSelectionOrderTests
{
    /// <summary>
    /// At 160 dpi the results fit 100 plus the distance between 50 and the inset, a negative inset
    /// counting as 0: 30 gives 120, 60 gives 110.
    /// </summary>
    [Theory]
    [InlineData(30f, 120f)]
    [InlineData(60f, 110f)]
    [InlineData(0f, 150f)]
    [InlineData(-5f, 150f)]
    [InlineData(50f, 100f)]
    public void TheHeaderKeepsRoomForTheBannerBesideTheTopInset(float inset, float height) =>
        Assert.Equal(height, SongSelectionOrder.HeaderHeight(50, 160, inset, 100));

    /// <summary>
    /// 320 dpi doubles the 50 to 100, hence 200.
    /// </summary>
    [Theory]
    [InlineData(320f, 0f, 200f)]
    [InlineData(0f, 0f, 150f)]
    public void TheBannerIsScaledByTheDpiAndAnUnknownDpiCountsAsOne(float dpi, float inset, float height) =>
        Assert.Equal(height, SongSelectionOrder.HeaderHeight(50, dpi, inset, 100));

    [Theory]
    // Open rows o0..o5, stage-locked s0..s2; "x" rows fail the filter.
    [InlineData(3, "o0 o1 o2 o3 o4 o5", "s0 s1 s2", "o0 o1 o2 s0 o3 o4 o5 s1 s2")]
    [InlineData(0, "o0 o1", "s0 s1", "s0 s1 o0 o1")]
    [InlineData(1, "o0 o1 o2", "sx s0", "o0 s0 o1 o2")]
    [InlineData(3, "", "s0 s1", "s0 s1")]
    public void StageLockedRowsTakeEveryIntervalPlusOnethPlaceWhileTheyLast(int interval, string open, string locked, string shown)
    {
        var merged = new List<string>();
        var seen = new List<string>();
        // Rows failing the filter are merged but not seen, and use up no place: with interval 1,
        // s0 still follows o0 although sx came before it.
        SongSelectionOrder.MixNextStages(Split(open), Split(locked), interval, r => !r.Contains('x', StringComparison.Ordinal), merged, seen);
        Assert.Equal(Split(shown), seen);
        Assert.Equal(Split(open).Count + Split(locked).Count, merged.Count);
    }

    private static List<string> Split(string s) => [.. s.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

    [Fact]
    public void SortingByTitleLastWouldBreakTheDifficultyAndClassOrder()
    {
        SongRowKey[] rows =
        [
            new(1, 1, SongSelectionOrder.Other, "Alpha", 0),
            new(2, 1, SongSelectionOrder.Available, "Bravo", 0),
            new(3, 0, SongSelectionOrder.Available, "Charlie", 0),
            new(4, 1, SongSelectionOrder.AdLocked, "Charlie", 0),
        ];
        // Titles run against the expected order: the second field decides first, then the class,
        // so Alpha ends last.
        var sorted = SongSelectionOrder.SortNotStageLocked(rows, r => r, StringComparer.Ordinal);
        Assert.Equal([3, 4, 2, 1], sorted.Select(r => r.SongId));
    }

    [Theory]
    [InlineData(new[] { 5, 2 }, new[] { 5, 5, 2, 1, 3, 4 })]
    [InlineData(new int[0], new[] { 1, 2, 5, 3, 5, 4 })]
    public void ListedSongsComeFirstInTheListsOrder(int[] order, int[] songs)
    {
        SongRowKey[] rows = [new(1, 0, 0, "", 0), new(2, 0, 0, "", 0), new(5, 0, 0, "", 0), new(3, 0, 0, "", 0), new(5, 1, 0, "", 0), new(4, 0, 0, "", 0)];
        // Both rows of song 5 move up together; unlisted rows keep their incoming order, as does
        // everything under an empty list.
        var sorted = SongSelectionOrder.SortByListedSongs(rows, r => r, order);
        Assert.Equal(songs, sorted.Select(r => r.SongId));
    }
}
