namespace Riffmarch.Rules.Economy;

/// <summary>The numbers of the rewarded offers: the results screen's gold draw, the daily quota's day and the weekly reminder.</summary>
public static class OfferRules
{
    /// <summary>
    /// The results-screen gold from two uniform numbers in [0, 1): a normal draw (Box–Muller) scaled and shifted in
    /// double precision, taken as single precision, rounded half to even and then held to the bounds. The lower
    /// bound is tested first, so bounds the wrong way round give the minimum whenever the draw is below it.
    /// </summary>
    public static int ResultsGold(double u1, double u2, float mean, float standardDeviation, int min, int max)
    {
        var z = Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Sin(2.0 * Math.PI * (1.0 - u2));
        var x = (float)(z * standardDeviation + mean);
        return Clamp(RoundHalfToEven(x), min, max);
    }

    /// <summary>Half to even, saturating at the ends of the int range (a draw far out of range must not wrap).</summary>
    public static int RoundHalfToEven(float x)
    {
        var r = MathF.Round(x, MidpointRounding.ToEven);
        if (float.IsNaN(r)) return 0;
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    public static int Clamp(int amount, int min, int max)
    {
        if (amount < min) return min;
        if (amount > max) return max;
        return amount;
    }

    /// <summary>Videos watched today: the saved count only when it was saved on today's date.</summary>
    public static int WatchCount(DateTime savedDay, int savedCount, DateTime today) => savedDay.Date == today.Date ? savedCount : 0;

    /// <summary>
    /// The delay to the next Sunday at <paramref name="hourOfDay"/> from a local time: today when it is a Sunday
    /// before that hour, otherwise (7 − day of week) days on, Sunday counting 0.
    /// </summary>
    public static TimeSpan DoubleSundayDelay(DateTime localNow, TimeSpan hourOfDay)
    {
        var timeOfDay = localNow.TimeOfDay;
        if (localNow.DayOfWeek == DayOfWeek.Sunday && timeOfDay < hourOfDay) return hourOfDay - timeOfDay;
        return TimeSpan.FromDays(7 - (int)localNow.DayOfWeek) + hourOfDay - timeOfDay;
    }
}
