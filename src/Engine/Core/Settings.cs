/*
 * Merges two JSON texts into one key table and reads it through typed getters. Load fetches the
 * texts and FromJson applies the defaults first and the user's keys over them, then registers the
 * secret values with Log so they are masked. A missing key gives the caller's fallback silently,
 * while a value of the wrong kind also logs a warning. Problems reading the files and malformed
 * JSON are logged, and loading goes on with what remains.
 */
using System.Globalization;
using System.Text.Json;

namespace Riffmarch.Engine.Core;

/// <summary>
/// Key/value settings: the shipped defaults file, overridden key by key by the user's settings.json in the data folder.
/// Keys listed under "secrets" in the defaults are never logged; errors about them name only the key.
/// </summary>
public sealed class Settings
{
    public const string DefaultsFileName = "settings.json";

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only from the defaults, so overrides and Set leave it alone and ShippedString can
    /// still return the shipped text.
    /// </summary>
    private readonly Dictionary<string, JsonElement> _shipped = new(StringComparer.Ordinal);

    public static Settings Current { get; set; } = new();

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool IsSecret(string key) => _secrets.Contains(key);

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Reads the defaults from the assets folder and the overrides from the data folder.</summary>
    public static Settings Load(string defaultsPath, string? userPath)
    {
        // Null means that the text was not obtained, and FromJson skips that layer. Each file has
        // its own try, so failing to read one does not stop the other from being used.
        string? defaults = null, user = null;
        try
        {
            if (File.Exists(defaultsPath)) defaults = File.ReadAllText(defaultsPath);
            else Log.Warning($"Settings defaults not found at {defaultsPath}; built-in values are used.");
        }
        catch (Exception e)
        {
            Log.Error($"Could not read the settings defaults {defaultsPath}: {e.Message}");
        }
        try
        {
            if (userPath is not null && File.Exists(userPath)) user = File.ReadAllText(userPath);
        }
        catch (Exception e)
        {
            Log.Error($"Could not read the user settings {userPath}: {e.Message}");
        }
        return FromJson(defaults, user, userPath ?? "settings.json");
    }

    /// <summary>
    /// Either text may be null. The two layouts differ: defaults keep their settings under "values"
    /// beside "secrets", while the user's text has its keys at the top level. A user key called
    /// "secrets" is therefore an ordinary setting and does not alter which keys are secret.
    /// </summary>
    public static Settings FromJson(string? defaultsJson, string? userJson, string userSource = "settings.json")
    {
        var settings = new Settings();
        if (defaultsJson is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(defaultsJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.TryGetProperty("secrets", out var secrets) && secrets.ValueKind == JsonValueKind.Array)
                    foreach (var s in secrets.EnumerateArray())
                        if (s.GetString() is { } name) settings._secrets.Add(name);
                // Clone detaches each element from the document, which is disposed at the end of
                // this block; without it, later getter calls would fail on a disposed document.
                if (doc.RootElement.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
                    foreach (var p in values.EnumerateObject()) settings._values[p.Name] = settings._shipped[p.Name] = p.Value.Clone();
            }
            catch (JsonException e)
            {
                Log.Error($"The shipped settings file is damaged ({e.Message}); built-in values are used.");
            }
        }
        if (userJson is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(userJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // Thrown as a JsonException so that valid JSON of the wrong shape, such as a list,
                // is reported by the same catch as a syntax error.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                var overrides = new Dictionary<string, JsonElement>();
                // When a name occurs twice in the text, the later one wins: 0.5 followed by 0.8
                // leaves 0.8.
                foreach (var p in doc.RootElement.EnumerateObject()) overrides[p.Name] = p.Value.Clone();
                foreach (var (k, v) in overrides) settings._values[k] = v;
            }
            catch (JsonException e)
            {
                // The file is the player's own: leave it untouched and run on the defaults.
                Log.Error($"The settings file {userSource} is damaged ({e.Message}); it was left as it is and the defaults are used.");
            }
        }
        // Runs after the merge, so the value registered is the one in effect, the user's if there
        // is one. Log ignores texts shorter than four characters.
        foreach (var key in settings._secrets)
            if (settings._values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String)
                Log.RegisterSecret(v.GetString());
        return settings;
    }

    /// <summary>
    /// The Set overloads change only the table in memory; nothing is written to the user's file.
    /// </summary>
    public void Set(string key, string value) => _values[key] = JsonSerializer.SerializeToElement(value);
    public void Set(string key, double value) => _values[key] = JsonSerializer.SerializeToElement(value);
    public void Set(string key, bool value) => _values[key] = JsonSerializer.SerializeToElement(value);

    /// <summary>
    /// Numbers and booleans come back as their JSON text, so 0.50 stays "0.50". A JSON null, list
    /// or object counts as a mismatch.
    /// </summary>
    public string? GetString(string key, string? fallback = null)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => Mismatch(key, "text", fallback),
        };
    }

    /// <summary>The text of a key without the type warning: null when it is missing or not text.</summary>
    public string? GetRawString(string key) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The shipped defaults file's text for the key, whatever the user's file says.</summary>
    public string? ShippedString(string key) =>
        _shipped.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Accepts a JSON number or a text holding one. Parsing is culture-invariant, so "0.5" reads
    /// the same on every system, while "0,5" is a mismatch and gives the fallback.
    /// </summary>
    public double GetDouble(string key, double fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return d;
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        return Mismatch(key, "number", fallback);
    }

    public float GetFloat(string key, float fallback) => (float)GetDouble(key, fallback);

    /// <summary>
    /// Nothing is rounded or clamped: 2.5, or 3000000000, which exceeds the int range, gives the
    /// warning and the fallback.
    /// </summary>
    public int GetInt(string key, int fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return Mismatch(key, "integer", fallback);
    }

    /// <summary>
    /// Stricter than the numeric getters: the text "true" or the number 1 is a mismatch, not true.
    /// </summary>
    public bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Mismatch(key, "true or false", fallback),
        };
    }

    /// <summary>
    /// Returns the fallback so that getters can use it as a switch arm or return value. The message
    /// leaves out the offending value, because the key may be a secret one.
    /// </summary>
    private static T Mismatch<T>(string key, string expected, T fallback)
    {
        Log.Warning($"Setting \"{key}\" is not {expected}; the default is used.");
        return fallback;
    }
}
