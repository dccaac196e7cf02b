/*
 * Checks the timetable of the recurring events and the rules around playing them. Times fall on a
 * grid counted in UTC: a time gives a slot, the slot an index into the song order, and the same
 * grid gives the moment an event ends. The other tests cover the price of further attempts, the
 * active window, the reward row of a place and the ordinal text of a place.
 */
using Riffmarch.Rules.Events;

namespace Rules.Tests.Events;

public class EventScheduleTests
{
    private static readonly int[] Order = [2, 8, 3, 9, 6, 5, 4, 7, 10, 1];

    /// <summary>
    /// The slot is a running number; OrderIndex turns it into a position in the order. Going
    /// through UtcDateTime drops the offset the time was written with.
    /// </summary>
    private static int SongAt(DateTimeOffset time, TimeSpan songDuration) =>
        Order[EventSchedule.OrderIndex(EventSchedule.SongSlot(time.UtcDateTime, songDuration), Order.Length)];

    /// <summary>
    /// 07:00 at −03:00 is 10:00 UTC and gives song 8; 21:00 at +09:00 is 12:00 UTC, where the next
    /// slot begins, and gives song 3.
    /// </summary>
    [Theory]
    [InlineData("2026-01-05T10:00:00Z", 8)]
    [InlineData("2026-01-05T11:59:59Z", 8)]
    [InlineData("2026-01-05T12:00:00Z", 3)]
    [InlineData("2026-01-05T07:00:00-03:00", 8)]
    [InlineData("2026-01-05T09:00:00-03:00", 3)]
    [InlineData("2026-01-05T19:00:00+09:00", 8)]
    [InlineData("2026-01-05T21:00:00+09:00", 3)]
    public void TheSongOfATimeFollowsTheUtcGridWhateverTheZoneItIsWrittenIn(string time, int song) =>
        Assert.Equal(song, SongAt(DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(6)));

    [Fact]
    public void AnEmptyOrderHasNoIndex() => Assert.Equal(-1, EventSchedule.OrderIndex(5, 0));

    /// <summary>
    /// With 7 h, the rest of the day after 21:00 ends at midnight. With 5 h, the fifth event runs
    /// to 5 × 5 = 25 h, so it ends at 01:00 on the next day.
    /// </summary>
    public static TheoryData<double, string[]> EndGrids => new()
    {
        { 6, ["06:00", "12:00", "18:00", "+1 00:00"] },
        { 7, ["07:00", "14:00", "21:00", "+1 00:00"] },
        { 5, ["05:00", "10:00", "15:00", "20:00", "+1 01:00"] },
        { 9.6, ["09:36", "19:12", "+1 00:00"] },
        { 24, ["+1 00:00"] },
    };

    [Theory]
    [MemberData(nameof(EndGrids))]
    public void EventsEndOnTheGridCountedFromMidnightAndThenAtTheNextMidnight(double hours, string[] ends)
    {
        var duration = TimeSpan.FromHours(hours);
        var day = new DateTime(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);
        var seen = new List<string>();
        // Walk the day a minute at a time and note every distinct end an event started then would get.
        for (var now = day; now < day.AddDays(1); now = now.AddMinutes(1))
        {
            var end = EventSchedule.EndTime(now, duration);
            Assert.True(end > now);
            Assert.Equal(DateTimeKind.Utc, end.Kind);
            var text = (end.Date > day ? "+1 " : "") + end.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            // Compares with the last entry alone, so an end that came back later in the day would
            // be listed twice and fail the test.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.Equal(ends, seen);
    }

    /// <summary>
    /// 24 / 9.6 = 2.5 gives 2. 24 / 48 = 0.5 would round to 0, but the count is at least 1.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(7, 3)]
    [InlineData(5, 5)]
    [InlineData(9.6, 2)]
    [InlineData(24, 1)]
    [InlineData(48, 1)]
    public void TheDayHoldsTheRoundedHalfToEvenCountOfEvents(double hours, int count) =>
        Assert.Equal(count, EventSchedule.EventsPerDay(TimeSpan.FromHours(hours)));

    /// <summary>
    /// An event's end is exclusive: noon itself belongs to the event ending at 18:00, one tick
    /// earlier to the one ending at noon.
    /// </summary>
    [Fact]
    public void AnEventEndingAtAGridTimeStartsTheNextOneThere()
    {
        var noon = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(noon.AddHours(6), EventSchedule.EndTime(noon, TimeSpan.FromHours(6)));
        Assert.Equal(noon, EventSchedule.EndTime(noon.AddTicks(-1), TimeSpan.FromHours(6)));
    }

    /// <summary>
    /// Attempts count from 1. With two free and a price of 10, the third costs 10, the fourth 20
    /// and the fifth 40.
    /// </summary>
    [Theory]
    [InlineData(2, 10, new[] { 0, 0, 10, 20, 40 })]
    [InlineData(1, 3, new[] { 0, 3, 6, 12, 24 })]
    [InlineData(0, 5, new[] { 5, 10, 20, 40, 80 })]
    public void AttemptsPastTheFreeOnesDoubleFromTheInitialPrice(int free, int initial, int[] prices)
    {
        for (var attempt = 1; attempt <= prices.Length; attempt++) Assert.Equal(prices[attempt - 1], EventSchedule.PlayPrice(attempt, free, initial));
    }

    /// <summary>
    /// Attempt 200 is the 198th paid one, so 3 would double 197 times, far past an int.
    /// </summary>
    [Fact]
    public void AnAttemptFarPastTheFreeOnesCostsAtMostTheLargestPrice() => Assert.Equal(int.MaxValue, EventSchedule.PlayPrice(200, 2, 3));

    /// <summary>
    /// 11:50 plus 30 minutes is 12:20, which is cut to the event's end at 12:00.
    /// </summary>
    [Theory]
    [InlineData("2026-01-05T11:50:00Z", "2026-01-05T12:00:00Z")]
    [InlineData("2026-01-05T10:00:00Z", "2026-01-05T10:30:00Z")]
    public void TheActiveWindowNeverOutlivesItsEvent(string now, string windowEnd)
    {
        var end = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        // Without AdjustToUniversal, Parse would turn the text into local time and the result
        // would depend on the machine's zone.
        var n = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var expected = DateTime.Parse(windowEnd, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(expected, EventSchedule.ActiveWindowEnd(n, 30, end));
    }

    /// <summary>
    /// Places count from 0, so the last of three rows is 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 2)]
    [InlineData(19, 3, 2)]
    [InlineData(7, 6, 5)]
    public void PlacesPastTheRewardTableTakeItsLastRow(int position, int rows, int row) => Assert.Equal(row, EventSchedule.RewardRow(position, rows));
}

public class OrdinalsTests
{
    /// <summary>
    /// 11, 12, 13 and 111 take "th" despite their last digit, while 101 takes "st". Deutsch gets
    /// the English form.
    /// </summary>
    [Theory]
    [InlineData(1, "English", "1st")]
    [InlineData(2, "English", "2nd")]
    [InlineData(3, "English", "3rd")]
    [InlineData(4, "English", "4th")]
    [InlineData(11, "English", "11th")]
    [InlineData(12, "English", "12th")]
    [InlineData(13, "English", "13th")]
    [InlineData(21, "English", "21st")]
    [InlineData(22, "English", "22nd")]
    [InlineData(101, "English", "101st")]
    [InlineData(111, "English", "111th")]
    [InlineData(1, "Portugues", "1º")]
    [InlineData(2, "Portugues", "2º")]
    [InlineData(12, "Portugues", "12º")]
    [InlineData(2, "Deutsch", "2nd")]
    public void APlaceReadsAsTheOrdinalOfItsLanguage(int n, string language, string text) => Assert.Equal(text, Ordinals.Format(n, language));
}
