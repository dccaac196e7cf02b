/*
 * Turns a configuration text into a typed list. A text that starts with [ goes whole to the JSON
 * deserializer; anything else is split at separators and converted entry by entry. The bool and
 * number methods share Parse and differ only in the converter they pass, while ParseStringList has
 * its own loop because it also takes split options. Numbers are read with the invariant culture,
 * so the device's language does not change the result.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.Core;

/// <summary>Reads lists out of configuration texts: a JSON array when the text opens with "[", else separated entries.</summary>
public static class ListParser
{
    public static readonly char[] DefaultListSeparatorCharacters = [',', ';', '\n'];

    public static List<string> ParseStringList(string text, char[]? separatorChars = null, StringSplitOptions splitOptions = StringSplitOptions.RemoveEmptyEntries)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsJson(text)) return FromJson<string>(text);
        // With the default options empty entries are dropped before trimming, so an entry of
        // spaces stays: "a, ,b" gives "a", "" and "b".
        var entries = text.Split(separatorChars ?? DefaultListSeparatorCharacters, splitOptions);
        var list = new List<string>(entries.Length);
        foreach (var p in entries) list.Add(p.Trim());
        return list;
    }

    public static List<bool> ParseBoolList(string text, char[]? separatorChars = null) => Parse(text, separatorChars, p => bool.Parse(p));

    public static List<int> ParseIntList(string text, char[]? separatorChars = null) =>
        Parse(text, separatorChars, p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static List<long> ParseLongList(string text, char[]? separatorChars = null) =>
        Parse(text, separatorChars, p => long.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>
    /// With the default separators a comma splits the text before float.Parse sees it, so "1,5"
    /// gives 1 and 5.
    /// </summary>
    public static List<float> ParseFloatList(string text, char[]? separatorChars = null) =>
        Parse(text, separatorChars, p => float.Parse(p, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture));

    public static List<double> ParseDoubleList(string text, char[]? separatorChars = null) =>
        Parse(text, separatorChars, p => double.Parse(p, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture));

    /// <summary>
    /// Leading spaces are not skipped, so " [1]" is treated as separated text.
    /// </summary>
    private static bool IsJson(string text) => text.StartsWith('[');

    private static List<T> FromJson<T>(string text) =>
        JsonSerializer.Deserialize<List<T>>(text) ?? throw new JsonException("The list text is JSON null.");

    private static List<T> Parse<T>(string text, char[]? separatorChars, Func<string, T> parse)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsJson(text)) return FromJson<T>(text);
        var entries = text.Split(separatorChars ?? DefaultListSeparatorCharacters, StringSplitOptions.RemoveEmptyEntries);
        var list = new List<T>(entries.Length);
        // A converter that throws ends the call, so no partial list is returned.
        foreach (var p in entries) list.Add(parse(p));
        return list;
    }
}
