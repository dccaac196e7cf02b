using System.Globalization;

namespace Riffmarch.Rules.Events;

/// <summary>Places as ordinals: English suffixes, the masculine ordinal sign in Portuguese, English elsewhere.</summary>
public static class Ordinals
{
    public static string Format(int n, string language)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        if (language == "Portugues") return number + "º";
        var lastTwo = Math.Abs(n) % 100;
        var suffix = lastTwo is >= 11 and <= 13 ? "th" : (Math.Abs(n) % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return number + suffix;
    }
}
