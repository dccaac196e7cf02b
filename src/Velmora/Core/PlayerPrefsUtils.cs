using Riffmarch.Engine.Storage;

namespace Velmora.Core;

/// <summary>Booleans in the preference store, kept as the integers 1 and 0.</summary>
public static class PlayerPrefsUtils
{
    public static bool GetBool(string key, bool defaultValue = false) =>
        PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) != 0 : defaultValue;

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}
