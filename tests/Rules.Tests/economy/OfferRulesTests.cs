using Riffmarch.Rules.Economy;

namespace Rules.Tests.Economy;

public sealed class OfferRulesTests
{
    // u1 = 1 − e^(−1/2) makes the radius 1; u2 = 0.75 makes the sine 1, u2 = 0.25 makes it −1, u2 = 0.5 makes it 0.
    private static readonly double UnitRadius = 1 - Math.Exp(-0.5);

    [Theory]
    // mean, deviation, min, max, u1, u2 → amount
    [InlineData(10f, 0f, 1, 25, 0.3, 0.6, 10)]
    [InlineData(2.5f, 0f, 1, 25, 0.3, 0.6, 2)]
    [InlineData(3.5f, 0f, 1, 25, 0.3, 0.6, 4)]
    [InlineData(-4f, 0f, 1, 25, 0.3, 0.6, 1)]
    [InlineData(40f, 0f, 1, 25, 0.3, 0.6, 25)]
    // bounds the wrong way round: below the minimum gives the minimum, otherwise at most the maximum
    [InlineData(2f, 0f, 5, 3, 0.3, 0.6, 5)]
    [InlineData(10f, 0f, 5, 3, 0.3, 0.6, 3)]
    [InlineData(4f, 0f, 5, 3, 0.3, 0.6, 5)]
    // z = +1: 3 + 1.5 = 4.5, half to even gives 4; z = −1: 1.5 gives 2
    [InlineData(3f, 1.5f, 1, 10, -1, 0.75, 4)]
    [InlineData(3f, 1.5f, 1, 10, -1, 0.25, 2)]
    // z = 0 whatever the radius
    [InlineData(3f, 1.5f, 1, 10, 0.999, 0.5, 3)]
    public void TheResultsGoldIsTheNormalDrawRoundedHalfToEvenWithTheLowerBoundFirst(float mean, float deviation, int min, int max, double u1, double u2, int amount)
    {
        if (u1 < 0) u1 = UnitRadius;
        Assert.Equal(amount, OfferRules.ResultsGold(u1, u2, mean, deviation, min, max));
    }

    [Fact]
    public void ADrawFarOutOfTheIntRangeSaturatesInsteadOfWrapping() =>
        Assert.Equal(10, OfferRules.ResultsGold(UnitRadius, 0.75, 1f, 1e12f, 1, 10));

    [Theory]
    // a count saved today stands; one saved on another date reads 0, whatever the hour
    [InlineData("2026-03-14 00:00", 3, "2026-03-14 23:59", 3)]
    [InlineData("2026-03-14 00:00", 3, "2026-03-15 00:00", 0)]
    [InlineData("1970-01-01 00:00", 7, "2026-03-14 12:00", 0)]
    public void TheDailyCountHoldsOnlyOnTheDayItWasSaved(string saved, int count, string now, int expected) =>
        Assert.Equal(expected, OfferRules.WatchCount(DateTime.Parse(saved, System.Globalization.CultureInfo.InvariantCulture), count,
            DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    public static TheoryData<DateTime, TimeSpan> Reminders => new()
    {
        // 2026-03-15 is a Sunday
        { new DateTime(2026, 3, 15, 9, 59, 30), TimeSpan.FromSeconds(30) },
        { new DateTime(2026, 3, 15, 10, 0, 0), TimeSpan.FromDays(7) },
        { new DateTime(2026, 3, 18, 15, 0, 0), TimeSpan.FromDays(4) - TimeSpan.FromHours(5) },
        { new DateTime(2026, 3, 16, 7, 20, 0), TimeSpan.FromDays(6) + TimeSpan.FromHours(10) - new TimeSpan(7, 20, 0) },
        { new DateTime(2026, 3, 21, 23, 0, 0), TimeSpan.FromHours(11) },
    };

    [Theory]
    [MemberData(nameof(Reminders))]
    public void TheDoubleSundayReminderFallsOnTheNextSundayAtTenInTheMorning(DateTime localNow, TimeSpan delay) =>
        Assert.Equal(delay, OfferRules.DoubleSundayDelay(localNow, TimeSpan.FromHours(10)));
}
