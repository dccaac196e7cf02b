namespace Riffmarch.Rules.Events;

/// <summary>
/// The daily event's shared grid: every device counts the same UTC slots, so all players meet the same song and the
/// same end times without asking a server.
/// </summary>
public static class EventSchedule
{
    private const double HoursPerTick = 1.0 / 36_000_000_000;

    /// <summary>The song slot of a UTC time: whole song durations since year 1, counted in hours as doubles.</summary>
    public static int SongSlot(DateTime utc, TimeSpan songDuration)
    {
        if (songDuration <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(songDuration), "A song duration must be above zero.");
        var h = utc.Ticks * HoursPerTick;
        var s = songDuration.Ticks * HoursPerTick;
        return (int)(h / s);
    }

    /// <summary>The index into a song order of <paramref name="count"/> ids, or -1 when the order is empty.</summary>
    public static int OrderIndex(int slot, int count) => count <= 0 ? -1 : (int)((uint)slot % (uint)count);

    /// <summary>How many events the day's grid holds: 24 h over one event, rounded half to even, at least 1.</summary>
    public static int EventsPerDay(TimeSpan eventDuration)
    {
        if (eventDuration <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(eventDuration), "An event duration must be above zero.");
        var ratio = (float)(TimeSpan.FromHours(24) / eventDuration);
        if (!(ratio < int.MaxValue)) return int.MaxValue;
        return Math.Max(1, (int)MathF.Round(ratio, MidpointRounding.ToEven));
    }

    /// <summary>The end of an event that starts now: the first grid time after now counted from today's UTC midnight, else the next midnight.</summary>
    public static DateTime EndTime(DateTime nowUtc, TimeSpan eventDuration)
    {
        var count = EventsPerDay(eventDuration);
        var midnight = new DateTime(nowUtc.Year, nowUtc.Month, nowUtc.Day, 0, 0, 0, DateTimeKind.Utc);
        if (count > 1)
        {
            // The first k of 0..count with midnight + k × duration after now, found without walking the grid.
            var k = (nowUtc - midnight).Ticks / eventDuration.Ticks + 1;
            if (k <= count) return midnight + TimeSpan.FromTicks(k * eventDuration.Ticks);
        }
        return midnight.AddDays(1);
    }

    /// <summary>The gold price of an attempt: the free ones cost nothing, then the initial price doubles each time.</summary>
    public static int PlayPrice(int attempt, int freeAttempts, int initialPrice)
    {
        if (attempt <= freeAttempts) return 0;
        var doublings = attempt - freeAttempts - 1;
        var price = (long)initialPrice << Math.Min(doublings, 32);
        return (int)Math.Min(price, int.MaxValue);
    }

    /// <summary>The active window after enrolment: its length from now, never past the event's own end.</summary>
    public static DateTime ActiveWindowEnd(DateTime nowUtc, int minutes, DateTime? eventEnd)
    {
        var end = nowUtc.AddMinutes(minutes);
        return eventEnd is { } e && end > e ? e : end;
    }

    /// <summary>The reward row of a place (0 is first): the last row serves every lower place.</summary>
    public static int RewardRow(int position, int rows) => rows <= 0 ? -1 : Math.Clamp(position, 0, rows - 1);
}
