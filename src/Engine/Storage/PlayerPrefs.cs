/*
 * Defines the preference store contract, the dictionary logic shared by its implementations, and a
 * static front for the game. Getters and setters work on memory; what Save does is left to the
 * derived store. The static class passes each call to whichever store is set at that moment,
 * starting with one that only lives in memory.
 */
namespace Riffmarch.Engine.Storage;

/// <summary>A store of small int, float and text settings that survive restarts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void Save();
}

/// <summary>The values both stores keep by key: one value of one type per key; a read of another type gives the default.</summary>
public abstract class PreferenceValues : IPreferenceStore
{
    private protected PreferenceValues() { }

    /// <summary>
    /// Keys compare ordinally, so "Volume" and "volume" are two entries.
    /// </summary>
    private protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    /// <summary>
    /// The type must match exactly, with no conversion: after SetInt("a", 3), GetFloat("a") gives
    /// its default although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public void SetFloat(string key, float value) => Values[key] = value;
    /// <summary>
    /// A stored null would fail the string test in GetString while HasKey still reported the key,
    /// so it is replaced here.
    /// </summary>
    public void SetString(string key, string value) => Values[key] = value ?? "";
    public abstract void Save();
}

/// <summary>Preferences kept in memory only (tests, and until the file-backed store is opened).</summary>
public sealed class MemoryPreferenceStore : PreferenceValues
{
    public override void Save() { }
}

/// <summary>The game's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Swapping the store does not carry values over, so set it before anything reads or writes
    /// preferences.
    /// </summary>
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();
}
