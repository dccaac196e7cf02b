/*
 * Keeps lists of song objects sorted and answers position questions on them by binary search. The
 * FindClosestPosition overloads are the base: they return a match or one of the two neighbours of
 * the gap, and the position lookups correct that index by a step or a short walk. Insert and
 * Remove edit one object at a time, while InsertAll and SortAppended sort a batch and then drop
 * duplicates in one pass. Lists must already be sorted when searched, by the model's order for
 * item searches and by tick for position searches.
 */
using System.Runtime.InteropServices;

namespace TidewrightChartEditor.Song;

/// <summary>Searches and edits over lists kept sorted by the model's order.</summary>
public static class SongObjectHelper
{
    /// <summary>
    /// The searches return this for an empty list, so test for it before indexing with a result.
    /// </summary>
    public const int NOTFOUND = -1;

    /// <summary>
    /// Searches by the full model order. On a miss the result is the entry just below or just above
    /// the gap, not necessarily the nearer one: with ticks 0 and 100, looking for tick 10 probes 0,
    /// then 100, and returns index 1.
    /// </summary>
    public static int FindClosestPosition<T>(T item, IList<T> list) where T : SongObject
    {
        var lo = 0;
        var hi = list.Count - 1;
        if (hi < 0) return NOTFOUND;
        while (true)
        {
            var mid = (lo + hi) / 2;
            var o = list[mid];
            if (o == item) return mid;
            if (o < item)
            {
                // Entries above hi are already known to be greater, so mid is the last smaller
                // one. The other branch mirrors this with lo and the first greater entry.
                if (mid >= hi) return mid;
                lo = mid + 1;
            }
            else
            {
                if (lo >= mid) return mid;
                hi = mid - 1;
            }
        }
    }

    /// <summary>
    /// The search lands on an equal entry if the list has one, so a single comparison settles it.
    /// Equality is the model's, so item may be a clone of the stored object.
    /// </summary>
    public static int FindObjectPosition<T>(T item, IList<T> list) where T : SongObject
    {
        var i = FindClosestPosition(item, list);
        return i != NOTFOUND && list[i] == item ? i : NOTFOUND;
    }

    /// <summary>
    /// Looks at ticks alone. With several objects at the tick it returns whichever a probe hits
    /// first, which need not be the first of them; FindObjectsAtPosition gives the whole group.
    /// </summary>
    public static int FindClosestPosition<T>(uint position, IList<T> list) where T : SongObject
    {
        // The model's own lists take the span path: no interface call per probe.
        if (list is List<T> concrete) return FindClosestPosition(position, CollectionsMarshal.AsSpan(concrete));
        if (list is SongObjectCache<T> cache) return FindClosestPosition(position, CollectionsMarshal.AsSpan(cache.EditCache()));
        var lo = 0;
        var hi = list.Count - 1;
        if (hi < 0) return NOTFOUND;
        while (true)
        {
            var mid = (lo + hi) / 2;
            var t = list[mid].tick;
            if (t == position) return mid;
            if (t < position)
            {
                if (mid >= hi) return mid;
                lo = mid + 1;
            }
            else
            {
                if (lo >= mid) return mid;
                hi = mid - 1;
            }
        }
    }

    /// <summary>
    /// Gives the same index as the IList overload for the same entries. A span taken from a list
    /// must not be used across a resize of that list.
    /// </summary>
    public static int FindClosestPosition<T>(uint position, ReadOnlySpan<T> list) where T : SongObject
    {
        var lo = 0;
        var hi = list.Length - 1;
        if (hi < 0) return NOTFOUND;
        while (true)
        {
            var mid = (lo + hi) / 2;
            var t = list[mid].tick;
            if (t == position) return mid;
            if (t < position)
            {
                if (mid >= hi) return mid;
                lo = mid + 1;
            }
            else
            {
                if (lo >= mid) return mid;
                hi = mid - 1;
            }
        }
    }

    /// <summary>
    /// Steps back when the search landed above the tick. With ticks 100 and 200, 150 gives index 0.
    /// So does 50, because there is nothing earlier to step to: check the entry's tick where that
    /// matters.
    /// </summary>
    public static int FindClosestPositionRoundedDown<T>(uint tick, IList<T> list) where T : SongObject
    {
        var i = FindClosestPosition(tick, list);
        return i >= 1 && list[i].tick > tick ? i - 1 : i;
    }

    public static int FindObjectPosition<T>(uint position, IList<T> list) where T : SongObject
    {
        var i = FindClosestPosition(position, list);
        return i != NOTFOUND && list[i].tick == position ? i : NOTFOUND;
    }

    /// <summary>
    /// Widens the hit in both directions, since the search can land in the middle of a group. When
    /// nothing is at the tick, both outputs are 0, so test length and not startIndex.
    /// </summary>
    public static void FindObjectsAtPosition<T>(uint position, IList<T> list, out int startIndex, out int length) where T : SongObject
    {
        startIndex = 0;
        length = 0;
        var i = FindClosestPosition(position, list);
        if (i == NOTFOUND || list[i].tick != position) return;
        var first = i;
        while (first > 0 && list[first - 1].tick == position) first--;
        var last = i;
        while (last < list.Count - 1 && list[last + 1].tick == position) last++;
        startIndex = first;
        length = last - first + 1;
    }

    /// <summary>
    /// Inclusive: an entry at position itself counts. One step up is enough, because a hit below
    /// position is the neighbour just under the gap. NOTFOUND means the list is empty or ends
    /// before position.
    /// </summary>
    public static int GetIndexOfNext<T>(IList<T> list, uint position) where T : SongObject
    {
        var i = FindClosestPosition(position, list);
        if (i == NOTFOUND || list[i].tick >= position) return i;
        return i == list.Count - 1 ? NOTFOUND : i + 1;
    }

    /// <summary>
    /// Mirror of GetIndexOfNext, also inclusive. NOTFOUND means the list is empty or starts after
    /// position.
    /// </summary>
    public static int GetIndexOfPrevious<T>(IList<T> list, uint position) where T : SongObject
    {
        var i = FindClosestPosition(position, list);
        if (i == NOTFOUND || list[i].tick <= position) return i;
        return i == 0 ? NOTFOUND : i - 1;
    }

    public static T? GetPrevious<T>(IList<T> list, uint position) where T : SongObject
    {
        var i = GetIndexOfPrevious(list, position);
        return i == NOTFOUND ? null : list[i];
    }

    /// <summary>
    /// An exact match moves on by one index if there is one to move to. Null means nothing lies at
    /// or after position.
    /// </summary>
    public static T? GetNextNonInclusive<T>(IList<T> list, uint position) where T : SongObject
    {
        var i = GetIndexOfNext(list, position);
        if (i == NOTFOUND) return null;
        if (list[i].tick == position && i < list.Count - 1) i++;
        return list[i];
    }

    public static T? GetPreviousNonInclusive<T>(IList<T> list, uint position) where T : SongObject
    {
        var i = GetIndexOfPrevious(list, position);
        if (i == NOTFOUND) return null;
        if (list[i].tick == position && i > 0) i--;
        return list[i];
    }

    /// <summary>
    /// Both ends are inclusive. Ticks 0, 100, 100, 200 with the range 100 to 150 give index 1 and
    /// length 2. A reversed range or one without entries gives 0 and 0.
    /// </summary>
    public static void GetRange<T>(IList<T> list, uint minPos, uint maxPos, out int index, out int length) where T : SongObject
    {
        index = 0;
        length = 0;
        if (maxPos < minPos || list.Count == 0) return;

        // The hit can lie just before minPos or in the middle of equal ticks, so the first loop
        // moves up into the range and the second moves back to its first entry. The search for
        // last is corrected the same way, in the other direction.
        var first = FindClosestPosition(minPos, list);
        while (first < list.Count && list[first].tick < minPos) first++;
        if (first >= list.Count) return;
        while (first > 0 && list[first - 1].tick >= minPos) first--;

        var last = FindClosestPosition(maxPos, list);
        while (last >= 0 && list[last].tick > maxPos) last--;
        if (last < 0) return;
        while (last < list.Count - 1 && list[last + 1].tick <= maxPos) last++;

        // A range that falls between two entries leaves last just before first: 110 to 150 in the
        // ticks above gives first 3 and last 2.
        if (last < first) return;
        index = first;
        length = last - first + 1;
    }

    /// <summary>
    /// The array is new but its elements are the same objects, so an edit to one shows in the
    /// source array too.
    /// </summary>
    public static T[] GetRangeCopy<T>(T[] array, uint minPos, uint maxPos) where T : SongObject
    {
        GetRange(array, minPos, maxPos, out var index, out var length);
        var copy = new T[length];
        Array.Copy(array, index, copy, 0, length);
        return copy;
    }

    /// <summary>
    /// Matches the exact runtime type, so typeof(Event) does not find a Section. The scan begins
    /// after startPosition, which must itself be a valid index: passing -1 gives NOTFOUND rather
    /// than a search from the start.
    /// </summary>
    public static int FindNextPosition<T>(Type type, int startPosition, IList<T> list) where T : SongObject
    {
        if (startPosition < 0 || startPosition > list.Count - 1) return NOTFOUND;
        if (list is List<T> concrete)
        {
            var span = CollectionsMarshal.AsSpan(concrete);
            for (var i = startPosition + 1; i < span.Length; i++)
            {
                if (span[i].GetType() == type) return i;
            }
            return NOTFOUND;
        }
        for (var i = startPosition + 1; i < list.Count; i++)
        {
            if (list[i].GetType() == type) return i;
        }
        return NOTFOUND;
    }

    /// <summary>
    /// Follows the rules of FindNextPosition, scanning down from the entry before startPosition.
    /// </summary>
    public static int FindPreviousPosition<T>(Type type, int startPosition, IList<T> list) where T : SongObject
    {
        if (startPosition < 0 || startPosition > list.Count - 1) return NOTFOUND;
        if (list is List<T> concrete)
        {
            var span = CollectionsMarshal.AsSpan(concrete);
            for (var i = startPosition - 1; i >= 0; i--)
            {
                if (span[i].GetType() == type) return i;
            }
            return NOTFOUND;
        }
        for (var i = startPosition - 1; i >= 0; i--)
        {
            if (list[i].GetType() == type) return i;
        }
        return NOTFOUND;
    }

    public static T? FindNextOfType<T>(Type type, int startPosition, IList<T> list) where T : SongObject
    {
        var i = FindNextPosition(type, startPosition, list);
        return i == NOTFOUND ? null : list[i];
    }

    public static T? FindPreviousOfType<T>(Type type, int startPosition, IList<T> list) where T : SongObject
    {
        var i = FindPreviousPosition(type, startPosition, list);
        return i == NOTFOUND ? null : list[i];
    }

    /// <summary>Places the item in order; an equal object is replaced. In-order appends cost no search.</summary>
    public static int Insert<T>(T item, List<T> list) where T : SongObject
    {
        // Ends up as the item's index in the list. On a replacement the old instance leaves the
        // list, so a reference to it held elsewhere no longer points at a listed object.
        int index;
        if (list.Count == 0)
        {
            list.Add(item);
            index = 0;
        }
        else if (list[^1] < item)
        {
            list.Add(item);
            index = list.Count - 1;
        }
        else if (list[^1].tick == item.tick && list[^1].classID == item.classID)
        {
            // Item shares tick and class with the last entry, so its place is near the end and a
            // walk back is short. The loop stops at the last entry below item, and the increment
            // moves to the first one that is not: the duplicate to replace or the place to insert.
            var i = list.Count - 1;
            while (i >= 0 && list[i] >= item) i--;
            i++;
            if (i < list.Count && list[i] == item) list[i] = item;
            else list.Insert(i, item);
            index = i;
        }
        else
        {
            var i = FindClosestPosition(item, list);
            if (i == NOTFOUND)
            {
                list.Add(item);
                i = list.Count - 1;
            }
            else if (list[i] == item && list[i].classID == item.classID)
            {
                list[i] = item;
            }
            else
            {
                // The hit can be on either side of the gap: item goes after a smaller entry, or
                // takes the index of a greater one and shifts it up.
                if (item > list[i]) i++;
                list.Insert(i, item);
            }
            index = i;
        }
        return index;
    }

    /// <summary>Removes the object equal to <paramref name="item"/>; a note's neighbours follow from the list itself.</summary>
    public static bool Remove<T>(T item, List<T> list, bool uniqueData = true) where T : SongObject
    {
        // Model equality decides, so passing a clone removes the stored object. False means
        // nothing equal was found and the list is unchanged.
        var i = FindObjectPosition(item, list);
        if (i == NOTFOUND) return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="added"/> (in file order) to the sorted <paramref name="list"/> as one insertion each
    /// would, where a later equal object replaces an earlier one, but with one stable sort instead of a search and a
    /// shift per object: a track written out of order stays linear.
    /// </summary>
    internal static void InsertAll<T>(List<T> list, List<T> added) where T : SongObject
    {
        // Marks where the new objects begin; what comes before must already be sorted.
        var from = list.Count;
        list.AddRange(added);
        SortAppended(list, from);
    }

    /// <summary>The same for objects already appended to <paramref name="list"/> from index <paramref name="from"/> on.</summary>
    internal static void SortAppended<T>(List<T> list, int from) where T : SongObject
    {
        if (from >= list.Count) return;
        // Writes through the span change the list itself, as long as the list is not resized. That
        // is why RemoveRange comes last.
        var span = CollectionsMarshal.AsSpan(list);
        // Files list objects by tick, but not always in the model's order within a tick (phrases before notes,
        // chords in any lane order): then only those short runs are sorted.
        var byTick = true;
        // Starting at from also checks the pair across the border between old and new objects.
        for (var i = Math.Max(1, from); byTick && i < span.Length; i++) byTick = span[i - 1].tick <= span[i].tick;

        // Old objects at the first appended tick join the sort, since a new one may belong before
        // them: a TimeSignature appended after a BPM at the same tick has to move in front of it.
        var start = from;
        while (start > 0 && span[start - 1].tick == span[from].tick) start--;
        if (byTick)
        {
            for (var run = start; run < span.Length;)
            {
                var end = run + 1;
                while (end < span.Length && span[end].tick == span[run].tick) end++;
                if (end - run > 1) SortRun(span[run..end]);
                run = end;
            }
        }
        else
        {
            // Some tick went backwards, so new objects can belong anywhere among the old ones and
            // the whole list is sorted.
            start = 0;
            SortRun(span);
        }

        // A later object equal to an earlier one replaces it, as one insertion each would.
        var kept = start;
        // Sorting has made equal objects adjacent, so comparing with the last kept one is enough.
        // For A1, A2, B with A1 equal to A2, A2 takes A1's slot, B follows, and kept ends two past
        // start. kept does not pass i, so no unread entry is overwritten.
        for (var i = start; i < span.Length; i++)
        {
            if (kept > start && span[kept - 1] == span[i] && span[kept - 1].classID == span[i].classID) span[kept - 1] = span[i];
            else span[kept++] = span[i];
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Stable: equal objects keep their file order, so the later one can win.</summary>
    private static void SortRun<T>(Span<T> run) where T : SongObject
    {
        // Equal neighbours count as sorted and stay as they are.
        var sorted = true;
        for (var i = 1; sorted && i < run.Length; i++) sorted = !(run[i] < run[i - 1]);
        if (sorted) return;
        // Short runs are sorted in place without an allocation. The strict < stops x behind an
        // equal entry, which keeps the sort stable.
        if (run.Length <= 16)
        {
            for (var i = 1; i < run.Length; i++)
            {
                var x = run[i];
                var j = i - 1;
                while (j >= 0 && x < run[j])
                {
                    run[j + 1] = run[j];
                    j--;
                }
                run[j + 1] = x;
            }
            return;
        }
        // Array.Sort is not stable, so each item's starting index goes along and decides between
        // equal ones.
        var keyed = new (T Item, int Order)[run.Length];
        for (var i = 0; i < run.Length; i++) keyed[i] = (run[i], i);
        Array.Sort(keyed, static (a, b) => a.Item == b.Item ? a.Order.CompareTo(b.Order) : a.Item < b.Item ? -1 : 1);
        for (var i = 0; i < run.Length; i++) run[i] = keyed[i].Item;
    }

    /// <summary>Stable insertion sort by the model's order.</summary>
    public static void sort<T>(T[] array) where T : SongObject
    {
        // Entries before i are sorted. The > is false for equal objects, so x stops behind them;
        // duplicates remain in the array.
        for (var i = 1; i < array.Length; i++)
        {
            var x = array[i];
            var j = i - 1;
            while (j >= 0 && array[j] > x)
            {
                array[j + 1] = array[j];
                j--;
            }
            array[j + 1] = x;
        }
    }
}
