/*
 * Loads the label keys and colours for the three visual difficulties from JSON and keeps the
 * result in a static cache. Reading Current triggers Load on first use; Load fills each property
 * through Text or Hex, which fall back one property at a time, while an unreadable file falls back
 * as a whole. The instance methods then map a difficulty to its key, translated name or colour,
 * and throw for a value outside the three.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Songs;

/// <summary>The label and colour each visual difficulty is shown with; authored in "data/difficulty-ui.json".</summary>
public sealed class SongVisualDifficultyUiParameters
{
    public const string AssetPath = "data/difficulty-ui.json";

    /// <summary>
    /// Null means nothing is loaded yet; assigning null to Current makes the next read load the
    /// file again.
    /// </summary>
    private static SongVisualDifficultyUiParameters? _current;

    public string NoviceLocalizationKey { get; init; } = "difficulty_novice";
    public Color NoviceColor { get; init; } = Color.FromHex("3FBF4A");
    public string ProLocalizationKey { get; init; } = "difficulty_pro";
    public Color ProColor { get; init; } = Color.FromHex("2F7FE8");
    public string LegendLocalizationKey { get; init; } = "difficulty_legend";
    public Color LegendColor { get; init; } = Color.FromHex("F0552A");

    /// <summary>The shipped asset, read on first use; a missing or bad file is logged and the built-in values used.</summary>
    public static SongVisualDifficultyUiParameters Current
    {
        // The fallback object from a failed load is cached too, so the file is not retried on
        // later reads.
        get => _current ??= Load(AppPaths.Asset(AssetPath));
        set => _current = value;
    }

    public string GetLocalizationKey(SongVisualDifficulty difficulty) => difficulty switch
    {
        SongVisualDifficulty.Novice => NoviceLocalizationKey,
        SongVisualDifficulty.Pro => ProLocalizationKey,
        SongVisualDifficulty.Legend => LegendLocalizationKey,
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "Not a visual difficulty"),
    };

    public string GetLocalizedName(SongVisualDifficulty difficulty) => Localization.Get(GetLocalizationKey(difficulty));

    public Color GetColor(SongVisualDifficulty difficulty) => difficulty switch
    {
        SongVisualDifficulty.Novice => NoviceColor,
        SongVisualDifficulty.Pro => ProColor,
        SongVisualDifficulty.Legend => LegendColor,
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "Not a visual difficulty"),
    };

    /// <summary>
    /// JSON names must match the C# property names exactly, since the lookup is case-sensitive:
    /// "noviceColor" is not found and leaves the built-in 3FBF4A.
    /// </summary>
    public static SongVisualDifficultyUiParameters Load(string path)
    {
        var built = new SongVisualDifficultyUiParameters();
        try
        {
            // A root that is not an object, such as an array, parses here but makes TryGetProperty
            // throw InvalidOperationException, which the catch below turns into the built-in set.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new SongVisualDifficultyUiParameters
            {
                NoviceLocalizationKey = Text(root, nameof(NoviceLocalizationKey), built.NoviceLocalizationKey, path),
                NoviceColor = Hex(root, nameof(NoviceColor), built.NoviceColor, path),
                ProLocalizationKey = Text(root, nameof(ProLocalizationKey), built.ProLocalizationKey, path),
                ProColor = Hex(root, nameof(ProColor), built.ProColor, path),
                LegendLocalizationKey = Text(root, nameof(LegendLocalizationKey), built.LegendLocalizationKey, path),
                LegendColor = Hex(root, nameof(LegendColor), built.LegendColor, path),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"Difficulty labels \"{path}\" could not be read ({e.Message}); the built-in ones are used");
            return built;
        }
    }

    private static string Text(JsonElement root, string name, string fallback, string path)
    {
        // A blank string counts as missing, so a label does not end up with a whitespace key.
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!;
        Log.Error($"\"{path}\": \"{name}\" is missing or not a text; \"{fallback}\" is used");
        return fallback;
    }

    private static Color Hex(JsonElement root, string name, Color fallback, string path)
    {
        // The kind check keeps a number from reaching GetString, whose exception would discard the
        // whole file rather than this one colour.
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var color)) return color;
        Log.Error($"\"{path}\": \"{name}\" is missing or not a colour like \"RRGGBB\"; the built-in colour is used");
        return fallback;
    }
}
