/*
 * Extends lists with an in-place cut to a maximum length, a random pick and a seeded shuffle.
 */
using Riffmarch.Engine.Core;

namespace Riffmarch.Core;

public static class ListExtensions
{
    public static void CapToMaximumSize<T>(this List<T> list, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        // Items go from the end: five items cut to size 3 lose indexes 3 and 4.
        if (list.Count > size) list.RemoveRange(size, list.Count - size);
    }

    public static T GetRandomValue<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "The list is empty.");
        return list[Rng.Shared.Range(0, list.Count)];
    }

    /// <summary>A backward pass with its own seeded generator: the same seed gives the same order everywhere.</summary>
    public static void Shuffle<T>(this IList<T> list, int seed)
    {
        var random = new SeededRandom(seed);
        // With four items k runs 4, 3, 2, filling positions 3, 2 and 1 in turn.
        for (var k = list.Count; k >= 2; k--)
        {
            var j = random.Next(k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
    }
}
