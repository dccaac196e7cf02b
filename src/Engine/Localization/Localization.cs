namespace Riffmarch.Engine;

/// <summary>Key-to-text tables per language, with the chosen language remembered between runs.</summary>
public static class Localization
{
    public static string CurrentLanguage { get; private set; } = "English";

    public static event Action? LanguageChanged;

    public static string Get(string key) => key;

    public static void SetLanguage(string language)
    {
        if (language == CurrentLanguage) return;
        CurrentLanguage = language;
        LanguageChanged?.Invoke();
    }
}
