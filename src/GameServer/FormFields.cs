using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Riffmarch.GameServer;

/// <summary>A form field that failed its check; the reply is 400 and only the field's name is logged.</summary>
public sealed class FieldException(string field) : Exception($"field \"{field}\" refused")
{
    public string Field { get; } = field;
}

/// <summary>Reads form fields under the protocol's bounds; a missing required or malformed field throws.</summary>
public sealed class FormFields(IFormCollection form)
{
    public const int MaxTextLength = 64;
    public const int MaxIdDigits = 20;
    public const int MaxListedIds = 100;

    public string? Raw(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;

    private string Required(string name) => Raw(name) ?? throw new FieldException(name);

    /// <summary>1 to 20 digits; "0" only where <paramref name="allowZero"/>.</summary>
    public string Id(string name, bool allowZero = false)
    {
        var value = Required(name);
        if (!IsId(value) || (!allowZero && value.All(c => c == '0'))) throw new FieldException(name);
        return value;
    }

    public static bool IsId(string value) => value.Length is >= 1 and <= MaxIdDigits && value.All(char.IsAsciiDigit);

    public int Whole(string name, int min = 0, int max = int.MaxValue) => ParseInt(name, Required(name), min, max);

    public int? OptionalWhole(string name, int min = 0, int max = int.MaxValue) => Raw(name) is { } v ? ParseInt(name, v, min, max) : null;

    private static int ParseInt(string name, string value, int min, int max)
    {
        // Plain decimal digits with an optional minus: no signs, spaces or exponents the parser would let by.
        var digits = value.StartsWith('-') ? value[1..] : value;
        if (digits.Length is 0 or > 10 || !digits.All(char.IsAsciiDigit)) throw new FieldException(name);
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max) throw new FieldException(name);
        return (int)n;
    }

    public string Text(string name) => CheckText(name, Required(name));

    public string? OptionalText(string name) => Raw(name) is { } v ? CheckText(name, v) : null;

    private static string CheckText(string name, string value)
    {
        if (value.Length > MaxTextLength || value.Any(char.IsControl)) throw new FieldException(name);
        return value;
    }

    /// <summary>Empty or 1 to 20 digits.</summary>
    public string? FacebookId(string name, bool required)
    {
        var value = required ? Required(name) : Raw(name);
        if (value is null) return null;
        if (value.Length > 0 && !IsId(value)) throw new FieldException(name);
        return value;
    }

    /// <summary>An accuracy text: 1-3 digits, optionally "." or "," and 1-2 decimals, at most 100; kept as sent.</summary>
    public string Accuracy(string name, int maxDecimals = 2)
    {
        var value = Required(name);
        if (!IsAccuracy(value, maxDecimals)) throw new FieldException(name);
        return value;
    }

    public static bool IsAccuracy(string value, int maxDecimals = 2)
    {
        var cut = value.IndexOfAny(['.', ',']);
        var whole = cut < 0 ? value : value[..cut];
        var fraction = cut < 0 ? "" : value[(cut + 1)..];
        if (whole.Length is 0 or > 3 || !whole.All(char.IsAsciiDigit)) return false;
        if (cut >= 0 && (fraction.Length == 0 || fraction.Length > maxDecimals || !fraction.All(char.IsAsciiDigit))) return false;
        var number = double.Parse(whole + (fraction.Length > 0 ? "." + fraction : ""), CultureInfo.InvariantCulture);
        return number <= 100;
    }

    /// <summary>Ids joined with ","; empty or missing gives none.</summary>
    public IReadOnlyList<string> Ids(string name)
    {
        var value = Raw(name);
        if (string.IsNullOrEmpty(value)) return [];
        var ids = value.Split(',');
        if (ids.Length > MaxListedIds || !ids.All(IsId)) throw new FieldException(name);
        return ids;
    }

    /// <summary>A fixed word: the field must hold exactly <paramref name="expected"/>.</summary>
    public string OneOf(string name, params string[] expected)
    {
        var value = Required(name);
        if (!expected.Contains(value, StringComparer.Ordinal)) throw new FieldException(name);
        return value;
    }
}
