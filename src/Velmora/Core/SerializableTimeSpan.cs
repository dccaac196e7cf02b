/*
 * Holds a duration in two forms, the written text and the TimeSpan parsed from it, and keeps them
 * in step. Setting either one through a constructor or property updates the other, and
 * OnAfterDeserialize rebuilds the TimeSpan from the text. Parse does the conversion: a trailing d,
 * h, m or s selects a unit to multiply by, and other text goes to TimeSpan.Parse.
 */
using System.Globalization;

namespace Velmora.Core;

/// <summary>
/// A duration kept as the text a designer or remote configuration wrote: a number with d, h, m or s, or any other
/// text in the standard duration format ("1.02:00:00").
/// </summary>
public struct SerializableTimeSpan
{
    /// <summary>
    /// The largest whole number of milliseconds whose ticks fit in a long: times 10,000 it gives
    /// 9,223,372,036,854,770,000, and one more would overflow.
    /// </summary>
    private const double MaxMilliseconds = 922_337_203_685_477d;

    /// <summary>Days (d), hours (h), minutes (m) or seconds (s) after a number, e.g. "12h"; anything else is read as d.hh:mm:ss.</summary>
    private string? _timeSpanText;
    private TimeSpan _timeSpan;

    public SerializableTimeSpan(string text)
    {
        _timeSpanText = text;
        _timeSpan = Parse(text);
    }

    public SerializableTimeSpan(TimeSpan timeSpan)
    {
        _timeSpan = timeSpan;
        // The "c" format ends in a digit, so Parse never mistakes this text for a number with a
        // unit.
        _timeSpanText = timeSpan.ToString("c", CultureInfo.InvariantCulture);
    }

    public string? TimeSpanText
    {
        readonly get => _timeSpanText;
        set
        {
            // Parsed before the text is stored, so text that fails to parse leaves both fields
            // unchanged.
            _timeSpan = Parse(value);
            _timeSpanText = value;
        }
    }

    public TimeSpan TimeSpan
    {
        readonly get => _timeSpan;
        set
        {
            _timeSpan = value;
            _timeSpanText = value.ToString("c", CultureInfo.InvariantCulture);
        }
    }

    public readonly void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => _timeSpan = Parse(_timeSpanText);

    public static implicit operator TimeSpan(SerializableTimeSpan value) => value._timeSpan;

    public override readonly string ToString() => _timeSpanText ?? "";

    public static TimeSpan Parse(string? s)
    {
        // Missing or blank text means zero, which also matches a default struct.
        if (string.IsNullOrWhiteSpace(s)) return TimeSpan.Zero;
        var text = s.ToLowerInvariant().Trim();
        var unitMilliseconds = text[^1] switch
        {
            'd' => 86_400_000d,
            'h' => 3_600_000d,
            'm' => 60_000d,
            's' => 1_000d,
            _ => 0d,
        };
        if (unitMilliseconds == 0) return TimeSpan.Parse(text, CultureInfo.InvariantCulture);

        var number = TrimUnit(text, text[^1]);
        if (!double.TryParse(number, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var value) || double.IsNaN(value))
            throw new FormatException($"\"{s}\" is not a number followed by d, h, m or s.");
        // "1.5h" becomes 1.5 * 3,600,000 = 5,400,000 ms, or 01:30:00. Anything finer than a
        // millisecond is rounded away.
        var milliseconds = RoundHalfAwayFromZero(value * unitMilliseconds);
        // The negated comparison also rejects infinity, before the cast to long.
        if (!(Math.Abs(milliseconds) <= MaxMilliseconds)) throw new OverflowException($"\"{s}\" is longer than the longest duration.");
        return new TimeSpan((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>
    /// Strips spaces and the unit letter from both ends, so "12 h" gives "12" and a lone "h" gives
    /// an empty string, which Parse then rejects.
    /// </summary>
    private static string TrimUnit(string text, char unit)
    {
        int start = 0, end = text.Length;
        while (start < end && (char.IsWhiteSpace(text[start]) || text[start] == unit)) start++;
        while (end > start && (char.IsWhiteSpace(text[end - 1]) || text[end - 1] == unit)) end--;
        return text[start..end];
    }

    /// <summary>
    /// Halves move away from zero: 1.5 gives 2 and -1.5 gives -2.
    /// </summary>
    private static double RoundHalfAwayFromZero(double value)
    {
        var whole = Math.Truncate(value);
        var fraction = value - whole;
        if (fraction >= 0.5) return whole + 1;
        if (fraction <= -0.5) return whole - 1;
        return whole;
    }
}
