/*
 * Turns the device's locale into an English language name. Callers read Current, one shared source
 * built on first use unless one was assigned. The desktop source takes the first usable locale
 * variable, else the UI culture, and maps its language code through NameOfCode.
 */
using System.Globalization;

namespace Riffmarch.Platform.SystemLanguage;

/// <summary>The name of the device's language: "English", "German", … or "other".</summary>
public interface ISystemLanguageSource
{
    string SystemLanguage { get; }
}

public static class SystemLanguagePlatform
{
    private static ISystemLanguageSource? _current;

    public static ISystemLanguageSource Current
    {
        get => _current ??= new DesktopSystemLanguage();
        // Assigning null makes the next read build a new desktop source.
        set => _current = value;
    }

    public const string Other = "other";

    public static string NameOfCode(string? twoLetterCode) => twoLetterCode?.ToLowerInvariant() switch
    {
        "en" => "English",
        "de" => "German",
        "fr" => "French",
        "es" => "Spanish",
        "it" => "Italian",
        "pt" => "Portuguese",
        "ru" => "Russian",
        "id" => "Indonesian",
        "ms" => "Malay",
        "tr" => "Turkish",
        _ => Other,
    };
}

/// <summary>LC_ALL, then LANG (as "tr_TR.UTF-8"), then the UI culture of the process.</summary>
public sealed class DesktopSystemLanguage(Func<string, string?>? environment = null) : ISystemLanguageSource
{
    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    public string SystemLanguage
    {
        get
        {
            foreach (var name in (string[])["LC_ALL", "LANG"])
            {
                var value = _environment(name);
                // "C", "POSIX" and "C.UTF-8" name no language, so the next variable or the UI
                // culture decides.
                if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
                // "tr_TR.UTF-8" gives "tr", so "Turkish"; "ja_JP" in LC_ALL gives "other" without
                // LANG being tried.
                var code = value.Split('_', '.', '@', '-')[0];
                return SystemLanguagePlatform.NameOfCode(code);
            }
            return SystemLanguagePlatform.NameOfCode(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        }
    }
}

public sealed class FakeSystemLanguage(string language) : ISystemLanguageSource
{
    public string SystemLanguage { get; set; } = language;
}
