using Riffmarch.Engine.Runtime;

namespace Riffmarch.Economy;

/// <summary>
/// The device's local date and time, for what follows the player's calendar rather than the trusted clock (the daily
/// gold quota and the weekly reminder). The time comes from the engine's clock and is read through one time zone,
/// so tests can place the device anywhere and a day of 23 or 25 hours counts right.
/// </summary>
public static class LocalClock
{
    private static TimeProvider? _provider;
    private static TimeZoneInfo? _zone;

    /// <summary>The clock: the running engine's, else the system's, unless one was set.</summary>
    public static TimeProvider Provider
    {
        get => _provider ?? EngineRuntime.CurrentOrNull?.Clock ?? TimeProvider.System;
        set => _provider = value;
    }

    /// <summary>The zone: the clock's own local zone unless one was set.</summary>
    public static TimeZoneInfo Zone
    {
        get => _zone ?? Provider.LocalTimeZone;
        set => _zone = value;
    }

    /// <summary>The local wall-clock time (of no kind: it belongs to <see cref="Zone"/>, not to the machine's zone).</summary>
    public static DateTime Now => ToLocal(Provider.GetUtcNow());

    public static DateTime Today => Now.Date;

    /// <summary>From now to the next local midnight, through the zone's offsets.</summary>
    public static TimeSpan TimeUntilTomorrow
    {
        get
        {
            var utcNow = Provider.GetUtcNow();
            var midnight = ToLocal(utcNow).Date.AddDays(1);
            return ToUtc(midnight) - utcNow.UtcDateTime;
        }
    }

    /// <summary>A saved date-time as a local date: a UTC value is moved into the zone, any other is taken as written.</summary>
    public static DateTime LocalDateOf(DateTime value) =>
        value.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(value, Zone).Date : value.Date;

    /// <summary>Puts the clock and the zone back to the engine's (tests).</summary>
    public static void Reset()
    {
        _provider = null;
        _zone = null;
    }

    private static DateTime ToLocal(DateTimeOffset utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc.UtcDateTime, Zone), DateTimeKind.Unspecified);

    // A midnight skipped by a clock change is the first minute that exists after it.
    private static DateTime ToUtc(DateTime local)
    {
        var zone = Zone;
        for (var i = 0; i < 24 * 60 && zone.IsInvalidTime(local); i++) local = local.AddMinutes(1);
        return TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
    }
}
