namespace Velmora.Core;

public static class DictionaryExtensions
{
    // The concrete-type overload keeps calls on a Dictionary from clashing with the runtime's read-only-dictionary helper.
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue) where TKey : notnull =>
        dictionary.TryGetValue(key, out var value) ? value : defaultValue;

    public static TValue GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue) =>
        dictionary.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The value under the key, first made with the parameterless constructor and stored when there is none.</summary>
    public static TValue GetOrConstruct<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) where TValue : new()
    {
        if (dictionary.TryGetValue(key, out var value)) return value;
        value = new TValue();
        dictionary[key] = value;
        return value;
    }
}
