using System.Globalization;

namespace Riffmarch.Rules.Economy;

/// <summary>The two slots of the free case: the first is full from H − T on, the second from H on.</summary>
public readonly record struct FreeCaseSlots(bool First, bool Second)
{
    public bool Any => First || Second;
    public bool Both => First && Second;
}

/// <summary>The timing of both reward boxes: slots, countdowns, bars and their labels.</summary>
public static class CaseRules
{
    public static FreeCaseSlots FreeSlots(DateTime caseTime, TimeSpan period, DateTime now) =>
        new(caseTime - period <= now, caseTime <= now);

    /// <summary>The moment the free case's countdown runs to; with both slots full it keeps the one it had.</summary>
    public static DateTime FreeTarget(FreeCaseSlots slots, DateTime caseTime, TimeSpan period, DateTime previous)
    {
        if (!slots.Any) return caseTime - period;
        return slots.Both ? previous : caseTime;
    }

    /// <summary>
    /// The free case's bar: the first half measures the first slot, the second half the second. A period of 0 or
    /// less (damaged data) is an empty wait, so the bar is full rather than not a number.
    /// </summary>
    public static float FreeFill(TimeSpan left, TimeSpan period, bool anyFull)
    {
        if (period <= TimeSpan.Zero) return 1f;
        var a = (float)(left.TotalSeconds / period.TotalSeconds);
        var f = a < 0 ? 0.5f : (1 - MathF.Min(a, 1)) * 0.5f;
        return anyFull ? MathF.Min(f + 0.5f, 1f) : f;
    }

    /// <summary>The victory case's bar: the part of the cooldown already over; full for a period of 0 or less.</summary>
    public static float CooldownFill(TimeSpan left, TimeSpan period)
    {
        if (period <= TimeSpan.Zero) return 1f;
        var a = (float)(left.TotalSeconds / period.TotalSeconds);
        return a < 0 ? 1f : 1 - MathF.Min(a, 1);
    }

    public static int BarWidth(float fill, int maxWidth) => (int)MathF.Round(fill * maxWidth, MidpointRounding.ToEven);

    /// <summary>Below its smallest drawable width a bar shrinks horizontally instead.</summary>
    public static float BarScale(int width, int minWidth) =>
        minWidth > 0 && width < minWidth ? Math.Clamp(width / (float)minWidth, 0f, 1f) : 1f;

    /// <summary>"2h 05m 09s", or "05m 09s" without hours; days are not shown (the periods stay below a day).</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var c = CultureInfo.InvariantCulture;
        return left.Hours > 0
            ? string.Format(c, "{0}h {1:00}m {2:00}s", left.Hours, left.Minutes, left.Seconds)
            : string.Format(c, "{0:00}m {1:00}s", left.Minutes, left.Seconds);
    }

    /// <summary>The victory case's win count as shown: never above the needed count, 0 for a damaged negative one.</summary>
    public static int VictoryCount(int saved, int needed) => Math.Max(0, Math.Min(saved, needed));
}
