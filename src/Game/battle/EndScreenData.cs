using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Battle;

/// <summary>The end screens' scene data: the video's gold draw, the tablet shift and the banner's keys and colours.</summary>
public sealed record EndScreenData
{
    public const string ShippedFile = "data/end-screens.json";

    public float _starsMean { get; init; } = 3f;
    public float _starsStandardDeviation { get; init; } = 1.5f;
    public int _minStars { get; init; } = 1;
    public int _maxStars { get; init; } = 10;
    public float _tabletElementsDisplacement { get; init; } = -60f;
    public string _winLocalizationKey { get; init; } = "endScreenVictory";
    public string _loseLocalizationKey { get; init; } = "endScreenDefeat";
    public Color _winBackgroundColor { get; init; } = Color.FromHex("ffcd32");
    public Color _loseBackgroundColor { get; init; } = Color.FromHex("e23a52");
    public Color _winTextColor { get; init; } = Color.FromHex("3a2300");
    public Color _loseTextColor { get; init; } = Color.FromHex("ffffff");

    public static readonly EndScreenData BuiltIn = new();

    private static EndScreenData? _shipped;

    /// <summary>The shipped file's values, read once per run.</summary>
    public static EndScreenData Shipped => _shipped ??= Load(AppPaths.Asset(ShippedFile));

    public static EndScreenData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"End screens \"{path}\" could not be read ({e.Message}); the built-in values are used");
            return BuiltIn;
        }
        var (data, errors) = Parse(text);
        foreach (var error in errors) Log.Error($"End screens \"{path}\": {error}");
        return data;
    }

    /// <summary>The values of a JSON text and what was wrong with it; a value missing or refused keeps its built-in one.</summary>
    public static (EndScreenData Data, IReadOnlyList<string> Errors) Parse(string text)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            errors.Add($"not JSON ({e.Message}); the built-in values are used");
            return (BuiltIn, errors);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the top level is not an object; the built-in values are used");
                return (BuiltIn, errors);
            }
            var d = BuiltIn;
            var data = new EndScreenData
            {
                _starsMean = Number(root, nameof(_starsMean), d._starsMean, -1000, 1000, errors),
                _starsStandardDeviation = Number(root, nameof(_starsStandardDeviation), d._starsStandardDeviation, 0, 1000, errors),
                _tabletElementsDisplacement = Number(root, nameof(_tabletElementsDisplacement), d._tabletElementsDisplacement, -2000, 2000, errors),
                _winLocalizationKey = Text(root, nameof(_winLocalizationKey), d._winLocalizationKey, errors),
                _loseLocalizationKey = Text(root, nameof(_loseLocalizationKey), d._loseLocalizationKey, errors),
                _winBackgroundColor = Colour(root, nameof(_winBackgroundColor), d._winBackgroundColor, errors),
                _loseBackgroundColor = Colour(root, nameof(_loseBackgroundColor), d._loseBackgroundColor, errors),
                _winTextColor = Colour(root, nameof(_winTextColor), d._winTextColor, errors),
                _loseTextColor = Colour(root, nameof(_loseTextColor), d._loseTextColor, errors),
            };
            // The bounds are taken together: one alone could leave the minimum above the maximum.
            int min = (int)Number(root, nameof(_minStars), d._minStars, 0, 100_000, errors, whole: true);
            int max = (int)Number(root, nameof(_maxStars), d._maxStars, 0, 100_000, errors, whole: true);
            if (min > max)
            {
                errors.Add($"_minStars {min} is above _maxStars {max}; the built-in bounds are used");
                (min, max) = (d._minStars, d._maxStars);
            }
            return (data with { _minStars = min, _maxStars = max }, errors);
        }
    }

    private static float Number(JsonElement root, string key, float fallback, float low, float high, List<string> errors, bool whole = false)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f >= low && f <= high
            && (!whole || f == MathF.Floor(f)))
            return f;
        errors.Add($"{key} is not {(whole ? "a whole number" : "a number")} from {low.ToString(CultureInfo.InvariantCulture)} to " +
                   $"{high.ToString(CultureInfo.InvariantCulture)}; the built-in {fallback.ToString(CultureInfo.InvariantCulture)} is used");
        return fallback;
    }

    private static string Text(JsonElement root, string key, string fallback, List<string> errors)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!;
        errors.Add($"{key} is not a text; the built-in \"{fallback}\" is used");
        return fallback;
    }

    private static Color Colour(JsonElement root, string key, Color fallback, List<string> errors)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
        errors.Add($"{key} is not a colour (\"#rrggbb\" or \"#rrggbbaa\"); the built-in one is used");
        return fallback;
    }
}
