using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Engine.Localization;

/// <summary>Which of the shipped font sets draws a language.</summary>
public enum FontScript
{
    Latin,
    Cyrillic,
}

/// <summary>
/// Key-to-text tables per language, loaded from "localization/&lt;language&gt;.json" under the assets.
/// A key missing from the current language falls back to English, then to the key itself (warned once).
/// The chosen language is kept in its own preference and read back at the first use in a run.
/// </summary>
public static class Localization
{
    public const string PreferenceKey = "Language";
    public const string DefaultLanguage = "English";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static readonly HashSet<string> WarnedKeys = new(StringComparer.Ordinal);
    private static string _current = DefaultLanguage;
    private static bool _loaded;

    /// <summary>The languages the game offers, in the order of the language screen.</summary>
    public static IReadOnlyList<string> Languages { get; } =
        ["English", "Portugues", "Espanol", "Francais", "Deutsch", "Italiano", "Indonesia", "Russian", "Malay", "Turkish"];

    /// <summary>Where the tables are read from; the shipped "localization" folder unless replaced (tests).</summary>
    internal static string? TablesFolder { get; set; }

    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return _current;
        }
    }

    public static FontScript CurrentScript => ScriptOf(CurrentLanguage);

    public static event Action? LanguageChanged;

    public static bool IsLanguage(string? language) => language is not null && Languages.Contains(language);

    public static FontScript ScriptOf(string language) => language == "Russian" ? FontScript.Cyrillic : FontScript.Latin;

    /// <summary>The code points the font of that language is built with.</summary>
    public static IReadOnlyList<int> GlyphsOf(string language) =>
        ScriptOf(language) == FontScript.Cyrillic ? GlyphSets.Cyrillic : GlyphSets.Latin;

    /// <summary>The text of the key in the current language; English when that language lacks it; the key itself when no table has it.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var language = CurrentLanguage;
        if (TableOf(language).TryGetValue(key, out var text)) return text;
        if (language != DefaultLanguage && TableOf(DefaultLanguage).TryGetValue(key, out text)) return text;
        lock (Gate)
        {
            if (WarnedKeys.Add(key)) Log.Warning($"Localisation key \"{key}\" is in no table; the key is shown");
        }
        return key;
    }

    /// <summary>The text of the key with {0}, {1}, … filled in; a broken pattern shows the text unfilled.</summary>
    public static string Format(string key, params object?[] args)
    {
        var pattern = Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            Log.Warning($"Localisation text of \"{key}\" is not a valid pattern for {args.Length} value(s); shown unfilled");
            return pattern;
        }
    }

    /// <summary>Switches language, stores it and tells the listeners; a name that is not a language is refused.</summary>
    public static void SetLanguage(string language)
    {
        EnsureLoaded();
        if (!IsLanguage(language))
        {
            Log.Warning($"\"{language}\" is not a language of the game; the language stays {_current}");
            return;
        }
        if (language == _current) return;
        _current = language;
        try
        {
            PlayerPrefs.SetString(PreferenceKey, language);
            PlayerPrefs.Save();
        }
        catch (Exception e) { Log.Exception(e, "The chosen language could not be stored"); }
        RaiseChanged();
    }

    /// <summary>The table of one language as loaded (empty when it has none), for tools and checks.</summary>
    public static IReadOnlyDictionary<string, string> TableOf(string language)
    {
        lock (Gate)
        {
            if (!Tables.TryGetValue(language, out var table))
            {
                table = LoadTable(language);
                Tables[language] = table;
            }
            return table;
        }
    }

    /// <summary>Forgets the tables, the warnings and the language, as at the start of a run.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Tables.Clear();
            WarnedKeys.Clear();
            _current = DefaultLanguage;
            _loaded = false;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (Gate)
        {
            if (_loaded) return;
            _loaded = true;
            string stored;
            try { stored = PlayerPrefs.GetString(PreferenceKey, ""); }
            catch (Exception e)
            {
                Log.Exception(e, "The stored language could not be read");
                stored = "";
            }
            if (IsLanguage(stored)) _current = stored;
            else if (stored.Length > 0) Log.Warning($"The stored language \"{stored}\" is unknown; {DefaultLanguage} is used");
        }
    }

    private static void RaiseChanged()
    {
        if (LanguageChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e, "A language-change listener failed"); }
        }
    }

    private static Dictionary<string, string> LoadTable(string language)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (language.IndexOfAny(['/', '\\', '.']) >= 0 || !IsLanguage(language)) return empty;
        var path = Path.Combine(TablesFolder ?? AppPaths.Asset("localization"), language + ".json");
        if (!File.Exists(path))
        {
            Log.Warning($"No localisation table for {language} at {path}; its texts fall back to {DefaultLanguage}");
            return empty;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Localisation table {path} is not a JSON object; {language} falls back to {DefaultLanguage}");
                return empty;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String && entry.Value.GetString() is { Length: > 0 } text)
                    table[entry.Name] = text;
                else if (entry.Value.ValueKind != JsonValueKind.String)
                    Log.Warning($"Localisation table {path}: \"{entry.Name}\" is not a text and was skipped");
            }
            return table;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Localisation table {path} could not be read ({e.Message}); {language} falls back to {DefaultLanguage}");
            return empty;
        }
    }
}
