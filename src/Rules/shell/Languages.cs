namespace Riffmarch.Rules.Shell;

/// <summary>One language the player can choose: the code the save holds, the key of its name, the table and the culture.</summary>
public sealed record GameLanguage(string Code, string LabelKey, string Language, string Culture, bool Cyrillic);

/// <summary>The ten languages in the order of the language screen.</summary>
public static class Languages
{
    public const string DefaultCulture = "en-US";

    public static IReadOnlyList<GameLanguage> All { get; } =
    [
        new("En", "ingles", "English", "en-US", false),
        new("Pt", "portugues", "Portugues", "pt-BR", false),
        new("Es", "espanhol", "Espanol", "es", false),
        new("Fr", "frances", "Francais", "fr", false),
        new("Gr", "alemao", "Deutsch", "de", false),
        new("It", "italiano", "Italiano", "it", false),
        new("In", "indonesio", "Indonesia", "id", false),
        new("Ru", "russo", "Russian", "ru", true),
        new("Ma", "malaio", "Malay", "ms", false),
        new("Tu", "turco", "Turkish", "tr", false),
    ];

    /// <summary>The language of a saved code, or null for a code outside the table.</summary>
    public static GameLanguage? OfCode(string? code)
    {
        foreach (var l in All)
            if (string.Equals(l.Code, code, StringComparison.Ordinal)) return l;
        return null;
    }

    /// <summary>The culture name numbers are written in for a saved code; "en-US" for none or an unknown one.</summary>
    public static string CultureOf(string? code) => OfCode(code)?.Culture ?? DefaultCulture;
}
