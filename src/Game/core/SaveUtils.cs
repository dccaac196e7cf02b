using Riffmarch.Engine.Storage;

namespace Riffmarch.Core;

/// <summary>
/// Loads a value only when it is stored. A missing tag or file becomes false, the default or an empty list; every
/// other store error (a damaged file, a stored value of another type) reaches the caller as the store raised it.
/// </summary>
public static class SaveUtils
{
    static SaveUtils() => SaveUserTypes.RegisterAll();

    private static SaveStore Store => SaveStore.Current;

    public static bool TryLoad<T>(string identifier, out T value)
    {
        if (Store.Exists(identifier))
        {
            value = Store.Load<T>(identifier);
            return true;
        }
        value = default!;
        return false;
    }

    public static T LoadOrDefault<T>(string identifier, T defaultValue) => TryLoad<T>(identifier, out var value) ? value : defaultValue;

    public static bool TryLoadList<T>(string identifier, out List<T>? list)
    {
        if (Store.Exists(identifier))
        {
            list = Store.LoadList<T>(identifier);
            return true;
        }
        list = null;
        return false;
    }

    /// <summary>The stored list, or a new empty one that is not saved.</summary>
    public static List<T> LoadOrCreateList<T>(string identifier) => TryLoadList<T>(identifier, out var list) ? list! : [];

    public static bool TryDelete(string identifier)
    {
        if (!Store.Exists(identifier)) return false;
        Store.Delete(identifier);
        return true;
    }

    /// <summary>Saves the tick count (100 ns units from year 1); the kind is given back on reading.</summary>
    public static void SaveDateTime(DateTime value, string identifier) => Store.Save(value.Ticks, identifier);

    public static bool TryLoadDateTime(string identifier, out DateTime value, DateTimeKind kind)
    {
        if (Store.Exists(identifier))
        {
            value = new DateTime(Store.Load<long>(identifier), kind);
            return true;
        }
        value = default;
        return false;
    }
}
