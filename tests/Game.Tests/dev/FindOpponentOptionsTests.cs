/*
 * Tests the parsing of the opponent-search and trusted-time options by GameOptions.Extract.
 * Extract takes the split command line and hands back the options, the arguments it did not use
 * and an error text that is null on success. Each theory compares the error first and returns if
 * there is one, so the option values are checked only for valid lines.
 */
using Riffmarch;

namespace Game.Tests.Dev;

public sealed class FindOpponentOptionsTests
{
    /// <summary>
    /// 0 is allowed for discs and skill, while attempts start at 1. An option left out stays null,
    /// so it can be told from 0, and a missing value gives the same message as a bad one.
    /// </summary>
    [Theory]
    [InlineData("--find-opponent --discs 3800 --skill 1300 --max-attempts 4", true, 3800, 1300, 4, null)]
    [InlineData("--find-opponent", true, null, null, null, null)]
    [InlineData("--discs -1", false, null, null, null, "--discs needs a whole number of 0 or more")]
    [InlineData("--skill lots", false, null, null, null, "--skill needs a whole number of 0 or more")]
    [InlineData("--max-attempts 0", false, null, null, null, "--max-attempts needs a count of 1 or more")]
    [InlineData("--find-opponent --max-attempts", true, null, null, null, "--max-attempts needs a count of 1 or more")]
    public void TheSearchOptionsTakeWholeNumbersAndRefuseTheRest(string line, bool find, int? discs, int? skill, int? attempts, string? error)
    {
        var o = GameOptions.Extract(line.Split(' '), out var rest, out var problem);
        Assert.Equal(error, problem);
        if (error is not null) return;
        Assert.Equal((find, discs, skill, attempts), (o.FindOpponent, o.Discs, o.Skill, o.MaxAttempts));
        Assert.True(o.IsListing);
        Assert.Empty(rest);
    }

    /// <summary>
    /// An offset is converted, so 12:30+02:00 is 10:30 UTC, and a time without a zone is read as
    /// UTC, not as local time.
    /// </summary>
    [Theory]
    [InlineData("--trusted-now 2026-01-05T10:00:00Z", "2026-01-05T10:00:00", null)]
    [InlineData("--trusted-now 2026-01-05T12:30:00+02:00", "2026-01-05T10:30:00", null)]
    [InlineData("--trusted-now 2026-01-05T10:00", "2026-01-05T10:00:00", null)]
    [InlineData("--trusted-now soon", null, "--trusted-now needs a UTC time in ISO 8601, such as 2026-01-05T10:00:00Z")]
    [InlineData("--trusted-now", null, "--trusted-now needs a UTC time in ISO 8601, such as 2026-01-05T10:00:00Z")]
    public void TheTrustedStartTimeIsAnIsoTimeReadAsUtc(string line, string? expected, string? error)
    {
        var o = GameOptions.Extract(line.Split(' '), out var rest, out var problem);
        Assert.Equal(error, problem);
        if (error is not null) return;
        var utc = DateTime.Parse(expected!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(utc, o.TrustedNow);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, o.TrustedNow!.Value.Kind);
        Assert.Empty(rest);
    }
}
