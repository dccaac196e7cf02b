/*
 * Loads a designer's JSON file into a typed set of values. Load reads the text and hands it to the
 * caller's parse function, which can use Parse to open the JSON and pass a ValuesReader to a read
 * function. The reader looks values up by key and adds refusals to the error list that Parse
 * returns, so reading goes on after a bad value and Load can log the reasons together. A missing
 * key silently gives the fallback; a key that is present but wrong gives the fallback and an
 * error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Core;

/// <summary>
/// A designer's file of named values, one JSON object: a value missing or refused keeps its built-in one, and every
/// refusal is reported, so a bad edit is seen in the log but never stops the game.
/// </summary>
public static class ValuesFile
{
    /// <summary>The file's values; the built-in ones, with one logged error, when it cannot be read.</summary>
    public static T Load<T>(string path, string what, T builtIn, Func<string, (T Data, IReadOnlyList<string> Errors)> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string text;
        // Only a failed read falls back to the built-in values. A malformed path, such as an empty
        // one, throws ArgumentException, which goes up to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} \"{path}\" could not be read ({e.Message}); the built-in values are used");
            return builtIn;
        }
        var (data, errors) = parse(text);
        foreach (var error in errors) Log.Error($"{what} \"{path}\": {error}");
        return data;
    }

    /// <summary>The values of a JSON text and what was wrong with it.</summary>
    public static (T Data, IReadOnlyList<string> Errors) Parse<T>(string text, T builtIn, Func<ValuesReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var errors = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            errors.Add($"not JSON ({e.Message}); the built-in values are used");
            return (builtIn, errors);
        }
        // The reader's root element belongs to this document, so read must finish before it is
        // disposed. A result that kept a JsonElement or the reader itself would fail when used
        // later.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the top level is not an object; the built-in values are used");
                return (builtIn, errors);
            }
            return (read(new ValuesReader(doc.RootElement, errors)), errors);
        }
    }
}

/// <summary>Reads one value of a values file by key, falling back to the built-in one with a reported reason.</summary>
public readonly struct ValuesReader(JsonElement root, List<string> errors)
{
    public int ErrorCount => errors.Count;

    public void Error(string message) => errors.Add(message);

    /// <summary>
    /// A key set to JSON null counts as present, so the typed readers report it instead of treating
    /// it as missing.
    /// </summary>
    public bool Has(string key) => root.TryGetProperty(key, out _);

    public Color Colour(string key, Color fallback)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
        errors.Add($"{key} is not a colour (\"#rrggbb\" or \"#rrggbbaa\"); the built-in one is used");
        return fallback;
    }

    public string Text(string key, string fallback)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // Blank text is refused like a wrong type, so "" or "  " in the file cannot erase a
        // built-in text.
        if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!;
        errors.Add($"{key} is not a text; the built-in \"{fallback}\" is used");
        return fallback;
    }

    public float Float(string key, float fallback, float min, float max)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (TryNumber(v, min, max, out float f)) return f;
        errors.Add($"{key} is not a number from {Show(min)} to {Show(max)}; the built-in {Show(fallback)} is used");
        return fallback;
    }

    public int Whole(string key, int fallback, int min, int max)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // The number is read as a float and must have no fraction: 2 and 2.0 both give 2, while
        // 2.5 is refused even when it lies within the limits.
        if (TryNumber(v, min, max, out float f) && f == MathF.Floor(f)) return (int)f;
        errors.Add($"{key} is not a whole number from {Show(min)} to {Show(max)}; the built-in {Show(fallback)} is used");
        return fallback;
    }

    /// <summary>
    /// The fallback's length fixes how many numbers the file must give. On a missing or refused key
    /// the caller gets the fallback array itself, not a copy, so writing into the result would
    /// change the built-in values.
    /// </summary>
    public float[] Floats(string key, float[] fallback, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == fallback.Length)
        {
            var values = new float[fallback.Length];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // One bad item refuses the whole list: if the second of three fails, i stays 1,
                // the length check below does not match and the fallback is returned.
                if (!TryNumber(item, min, max, out values[i])) break;
                i++;
            }
            if (i == values.Length) return values;
        }
        errors.Add($"{key} is not a list of {fallback.Length} numbers from {Show(min)} to {Show(max)}; the built-in values are used");
        return fallback;
    }

    /// <summary>Both ends or neither: half of a range could leave its minimum above its maximum.</summary>
    public (float Min, float Max) Range(string minKey, string maxKey, (float Min, float Max) fallback, float low, float high)
    {
        if (!Has(minKey) && !Has(maxKey)) return fallback;
        int before = errors.Count;
        float min = Float(minKey, fallback.Min, low, high), max = Float(maxKey, fallback.Max, low, high);
        // A new error means one of the ends was refused, so the other is dropped too. A missing
        // end is no error and takes its fallback: with a built-in 1 to 5 and only a minimum of 7
        // in the file, 7 is above 5 and the built-in range is used.
        if (errors.Count != before) return fallback;
        if (min <= max) return (min, max);
        errors.Add($"{minKey} {Show(min)} is above {maxKey} {Show(max)}; the built-in range is used");
        return fallback;
    }

    public Vector3 Vector(string key, Vector3 fallback, float limit)
    {
        if (!Has(key)) return fallback;
        var f = Floats(key, [fallback.X, fallback.Y, fallback.Z], -limit, limit);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static bool TryNumber(JsonElement v, float min, float max, out float value)
    {
        value = 0f;
        // TryGetSingle throws on anything but a number, so the kind is tested first. Both limits
        // are inclusive, and a value too large for a float is refused by the finite test.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out value)) return false;
        return float.IsFinite(value) && value >= min && value <= max;
    }

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
