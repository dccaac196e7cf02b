namespace Riffmarch.Rules.Songs;

/// <summary>What the song list is ordered by: one row is one song in one difficulty.</summary>
public readonly record struct SongRowKey(int SongId, int VisualDifficulty, int UnlockClass, string Title, int Stage);

/// <summary>The order of the song-selection rows, how rows of later stages are mixed in, and the header's height.</summary>
public static class SongSelectionOrder
{
    /// <summary>Unlock classes: an ad-locked row comes before an available one, a priced one after.</summary>
    public const int AdLocked = 0, Available = 1, Other = 2;

    /// <summary>Visual difficulty, then unlock class, then title, as one stable sort.</summary>
    public static List<T> SortNotStageLocked<T>(IEnumerable<T> rows, Func<T, SongRowKey> key, StringComparer titles) =>
        [.. rows.OrderBy(r => key(r).VisualDifficulty).ThenBy(r => key(r).UnlockClass).ThenBy(r => key(r).Title, titles)];

    /// <summary>Stage, then visual difficulty, then title, as one stable sort.</summary>
    public static List<T> SortStageLocked<T>(IEnumerable<T> rows, Func<T, SongRowKey> key, StringComparer titles) =>
        [.. rows.OrderBy(r => key(r).Stage).ThenBy(r => key(r).VisualDifficulty).ThenBy(r => key(r).Title, titles)];

    /// <summary>Rows of the listed songs first, in the list's order; the rest after them in their order. No list: as they are.</summary>
    public static List<T> SortByListedSongs<T>(IEnumerable<T> rows, Func<T, SongRowKey> key, IReadOnlyList<int>? order)
    {
        if (order is not { Count: > 0 }) return [.. rows];
        var position = new Dictionary<int, int>();
        for (var i = 0; i < order.Count; i++) position.TryAdd(order[i], i);
        return [.. rows.OrderBy(r => position.TryGetValue(key(r).SongId, out var p) ? p : int.MaxValue)];
    }

    /// <summary>
    /// Merges the two lists so that every shown row at a position k with k mod (interval + 1) = interval is the next
    /// stage-locked row, while one is left; rows that fail <paramref name="passes"/> are merged but not shown and use
    /// no slot.
    /// </summary>
    public static void MixNextStages<T>(IReadOnlyList<T> notStageLocked, IReadOnlyList<T> stageLocked, int interval, Func<T, bool> passes,
        List<T> merged, List<T> shown)
    {
        ArgumentNullException.ThrowIfNull(passes);
        ArgumentNullException.ThrowIfNull(merged);
        ArgumentNullException.ThrowIfNull(shown);
        merged.Clear();
        shown.Clear();
        var i = 0;
        var j = 0;
        while (i < notStageLocked.Count || j < stageLocked.Count)
        {
            var k = shown.Count;
            T row;
            if (j < stageLocked.Count && (k % (interval + 1) == interval || i >= notStageLocked.Count)) row = stageLocked[j++];
            else row = notStageLocked[i++];
            if (passes(row)) shown.Add(row);
            merged.Add(row);
        }
    }

    /// <summary>
    /// The header's height with room for a banner of <paramref name="bannerPoints"/>: banner plus inset once the inset
    /// reaches the banner's height, else banner plus minimum less the inset.
    /// </summary>
    public static float HeaderHeight(float bannerPoints, float dpi, float topInset, float minimumHeight)
    {
        var b = bannerPoints * (dpi > 0 ? dpi / 160f : 1f);
        if (topInset <= 0) return b + minimumHeight;
        if (topInset >= b) return b + topInset;
        return b + minimumHeight - topInset;
    }
}
