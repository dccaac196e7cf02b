using System.Globalization;
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.UI;

namespace Riffmarch.Core;

/// <summary>Numbers and timers appended to a builder without making intermediate strings.</summary>
public static class StringBuilderExtensions
{
    // Enough for the digits of any 32-bit number.
    private static readonly char[] Digits = new char[11];

    public static StringBuilder AppendNumber(this StringBuilder builder, int number, int padCount = 0, char padChar = '0')
    {
        // The magnitude is taken in 64 bits: negating int.MinValue in 32 bits overflows.
        long magnitude = number;
        if (magnitude < 0)
        {
            builder.Append('-');
            magnitude = -magnitude;
        }
        var pos = Digits.Length;
        do
        {
            Digits[--pos] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
        } while (magnitude > 0);
        var count = Digits.Length - pos;
        for (var i = count; i < padCount; i++) builder.Append(padChar);
        return builder.Append(Digits, pos, count);
    }

    /// <summary>"mm:ss" from the span's minutes and seconds parts; hours are not shown.</summary>
    public static StringBuilder AppendTimer(this StringBuilder builder, TimeSpan timeSpan) =>
        builder.AppendNumber(timeSpan.Minutes, 2).Append(':').AppendNumber(timeSpan.Seconds, 2);

    /// <summary>The daily reward countdown: "ultimaChance" at zero, else "5h 07m", "7m 03s" or "59s" (days are not shown).</summary>
    public static StringBuilder AppendDailyRewardTimer(this StringBuilder builder, TimeSpan timeSpan)
    {
        if (timeSpan <= TimeSpan.Zero) return builder.Append(Localization.Get("ultimaChance"));
        if (timeSpan.Hours > 0) return builder.AppendNumber(timeSpan.Hours).Append("h ").AppendNumber(timeSpan.Minutes, 2).Append('m');
        if (timeSpan.Minutes > 0) return builder.AppendNumber(timeSpan.Minutes).Append("m ").AppendNumber(timeSpan.Seconds, 2).Append('s');
        return builder.AppendNumber(timeSpan.Seconds).Append('s');
    }
}

/// <summary>Number and timer texts for labels through one shared builder; the label copies the characters.</summary>
public static class LabelTextExtensions
{
    private static readonly StringBuilder Shared = new(32);

    public static void SetNumberText(this UILabel text, int number, string? prefix = null)
    {
        Shared.Clear();
        if (prefix is not null) Shared.Append(prefix);
        Shared.AppendNumber(number);
        text.SetText(Shared);
    }

    /// <summary>"xp / need" through the shared builder.</summary>
    public static void SetXpText(this UILabel text, int xp, int need)
    {
        Shared.Clear();
        Shared.AppendNumber(xp).Append(" / ").AppendNumber(need);
        text.SetText(Shared);
    }

    public static void SetTimer(this UILabel text, TimeSpan timeSpan)
    {
        Shared.Clear();
        Shared.AppendTimer(timeSpan);
        text.SetText(Shared);
    }

    public static void SetDailyRewardTimer(this UILabel text, TimeSpan timeSpan)
    {
        Shared.Clear();
        Shared.AppendDailyRewardTimer(timeSpan);
        text.SetText(Shared);
    }
}

public static class StringExtensions
{
    /// <summary>The format filled with the argument; a malformed format is logged and gives false.</summary>
    public static bool TryFormat(this string format, object? argument, out string? result)
    {
        try
        {
            result = string.Format(CultureInfo.InvariantCulture, format, argument);
            return true;
        }
        catch (FormatException e)
        {
            Log.Exception(e, $"Format \"{format}\" could not be filled");
            result = null;
            return false;
        }
    }
}
