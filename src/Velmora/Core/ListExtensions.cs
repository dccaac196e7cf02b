using Riffmarch.Engine.Core;

namespace Velmora.Core;

public static class ListExtensions
{
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count == 0;

    public static bool TryGetValue<T>(this IList<T> list, int index, out T value)
    {
        if (index >= 0 && index < list.Count)
        {
            value = list[index];
            return true;
        }
        value = default!;
        return false;
    }

    public static T GetValueOrDefault<T>(this IList<T> list, int index, T defaultValue) =>
        index >= 0 && index < list.Count ? list[index] : defaultValue;

    /// <summary>
    /// A forward pass with the engine's shared generator. With a smaller <paramref name="untilIndexExclusive"/> the
    /// positions up to it are filled from the whole rest of the list: a random pick into the front.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, int fromIndex = 0, int untilIndexExclusive = -1)
    {
        var n = list.Count;
        var end = untilIndexExclusive < 0 || untilIndexExclusive > n ? n - 1 : untilIndexExclusive;
        for (var i = fromIndex; i < end; i++)
        {
            var j = Rng.Shared.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static List<T> Shuffled<T>(this IEnumerable<T> values, int fromIndex = 0, int untilIndexExclusive = -1)
    {
        var copy = new List<T>(values);
        copy.Shuffle(fromIndex, untilIndexExclusive);
        return copy;
    }
}
