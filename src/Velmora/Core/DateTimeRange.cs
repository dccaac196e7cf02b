namespace Velmora.Core;

/// <summary>An inclusive span of dates, compared as they stand whatever their kind.</summary>
public struct DateTimeRange
{
    public DateTime startingTime;
    public DateTime endingTime;

    public DateTimeRange(DateTime startingTime, DateTime endingTime)
    {
        this.startingTime = startingTime;
        this.endingTime = endingTime;
    }

    public readonly bool IsWithinRange(DateTime date) => startingTime <= date && date <= endingTime;
}
