/*
 * Checks the economy's timed cases, the rewards they pay and the rows of the achievement list. The
 * timer tests pass the time in, so they don't depend on the clock. Rewards take their chance from
 * an IRewardDraw: a seeded source is run many times to check ranges, and a scripted one fixes the
 * draws where an exact amount is expected. The achievement tests compare whole rows, with counter,
 * bar, look and key, against a table of three rising steps.
 */
using Riffmarch.Rules.Economy;

namespace Rules.Tests.Economy;

public sealed class CaseRulesTests
{
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);
    private static readonly TimeSpan Three = TimeSpan.FromHours(3);

    /// <summary>
    /// The time passed in is when the second slot fills; the first fills one period earlier. With a
    /// period of 3 h and 2 h to go, the first has been full for an hour. Exactly 0 h already counts
    /// as full.
    /// </summary>
    [Theory]
    [InlineData(6.0, false, false)]
    [InlineData(2.0, true, false)]
    [InlineData(0.0, true, true)]
    [InlineData(-1.0, true, true)]
    public void TheFreeSlotsFillAtHMinusTAndAtH(double hoursAhead, bool first, bool second) =>
        Assert.Equal(new FreeCaseSlots(first, second), CaseRules.FreeSlots(Now.AddHours(hoursAhead), Three, Now));

    /// <summary>
    /// With 1.5 h of 3 left and no slot full, the fill is (1 − 1.5/3) × 0.5 = 0.25, which is 75 of
    /// 300 units. A time already past stays at the full 300.
    /// </summary>
    [Theory]
    // none full, 3 h to the first slot: an empty bar
    [InlineData(3.0, false, 0)]
    // the first slot full, 2 h of 3 left: 0.5 + (1 − 2/3) × 0.5
    [InlineData(2.0, true, 200)]
    [InlineData(-0.5, true, 300)]
    [InlineData(1.5, false, 75)]
    public void TheFreeBarMeasuresOneSlotPerHalf(double hoursLeft, bool anyFull, int width) =>
        Assert.Equal(width, CaseRules.BarWidth(CaseRules.FreeFill(TimeSpan.FromHours(hoursLeft), Three, anyFull), 300));

    /// <summary>
    /// The fill divides the time left by the period, so a period without length needs its own
    /// answer: full, even with an hour still to wait.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void APeriodOfZeroOrLessIsAnEmptyWaitAndAFullBar(int hours)
    {
        var period = TimeSpan.FromHours(hours);
        Assert.Equal(1f, CaseRules.FreeFill(TimeSpan.FromHours(1), period, false));
        Assert.Equal(1f, CaseRules.CooldownFill(TimeSpan.FromHours(1), period));
    }

    /// <summary>
    /// 3 h left of 12 gives 1 − 3/12 = 0.75. An overdue time stops at 1.
    /// </summary>
    [Theory]
    [InlineData(3.0, 0.75f)]
    [InlineData(12.0, 0f)]
    [InlineData(-1.0, 1f)]
    public void TheCooldownBarIsThePartAlreadyOver(double hoursLeft, float fill) =>
        Assert.Equal(fill, CaseRules.CooldownFill(TimeSpan.FromHours(hoursLeft), TimeSpan.FromHours(12)), 4);

    /// <summary>
    /// A width of 10 against a minimum of 20 gives 0.5. From the minimum upwards the scale stays at
    /// 1, and a minimum of 0 gives 1 too.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 0f)]
    [InlineData(10, 20, 0.5f)]
    [InlineData(20, 20, 1f)]
    [InlineData(200, 20, 1f)]
    [InlineData(5, 0, 1f)]
    public void ABarBelowItsSmallestWidthShrinksInstead(int width, int min, float scale) =>
        Assert.Equal(scale, CaseRules.BarScale(width, min));

    /// <summary>
    /// Hours are written without a leading zero, minutes and seconds with two digits. A negative
    /// span reads as zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, "1h 00m 05s")]
    [InlineData(0, 59, 5, "59m 05s")]
    [InlineData(2, 5, 9, "2h 05m 09s")]
    [InlineData(0, 0, -4, "00m 00s")]
    public void TheCountdownShowsHoursOnlyWhenThereAreAny(int h, int m, int s, string text) =>
        Assert.Equal(text, CaseRules.Countdown(new TimeSpan(h, m, s)));

    /// <summary>
    /// The count is also held at 0 from below, for a negative saved value.
    /// </summary>
    [Theory]
    [InlineData(6, 4, 4)]
    [InlineData(2, 4, 2)]
    [InlineData(-3, 4, 0)]
    [InlineData(5, 0, 0)]
    public void TheWinCountNeverPassesTheNeededCount(int saved, int needed, int shown) =>
        Assert.Equal(shown, CaseRules.VictoryCount(saved, needed));
}

public sealed class CaseRewardsTests
{
    /// <summary>Draws that answer from a script, for the cases that need exact values.</summary>
    private sealed class ScriptedDraw(int[] wholes, float fraction) : IRewardDraw
    {
        /// <summary>
        /// Position in the script. The numbers must stand in the order in which the reward code
        /// asks for them, and a draw past the end throws.
        /// </summary>
        private int _next;

        /// <summary>
        /// Clamping keeps a scripted number within the range the caller asked for, both ends
        /// included.
        /// </summary>
        public int Whole(int min, int max) => Math.Clamp(wholes[_next++], min, max);

        /// <summary>
        /// Ignores the bounds, so a test can force a spread that lies outside them.
        /// </summary>
        public float Fraction(float min, float max) => fraction;
    }

    /// <summary>Uniform draws over both ends, as the engine's source makes them.</summary>
    private sealed class SeededDraw(int seed) : IRewardDraw
    {
        private readonly Random _random = new(seed);

        /// <summary>
        /// Random.Next leaves out its upper bound, hence the + 1.
        /// </summary>
        public int Whole(int min, int max) => _random.Next(min, max + 1);

        public float Fraction(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    }

    /// <summary>
    /// The bounds are 30 × 0.7 = 21 and 30 × 1.2 = 36. The seeds are fixed, so a failure repeats on
    /// the next run.
    /// </summary>
    [Fact]
    public void AFreeCaseAtTheFirstStagePaysUnscaledAmounts()
    {
        for (var seed = 0; seed < 400; seed++)
        {
            var r = CaseRewards.Free(new SeededDraw(seed), 3, 30, 1, 1, 12f);
            Assert.InRange(r.Money, 21, 36);
            if (r.WonXp) Assert.InRange(r.Xp, 1, 3);
            else Assert.Equal(0, r.Xp);
        }
    }

    [Fact]
    public void AVictoryCaseBeforeAnyStagePaysItsBaseWithinTenPercent()
    {
        var gold = new HashSet<int>();
        for (var seed = 0; seed < 400; seed++)
        {
            var r = CaseRewards.Victory(new SeededDraw(seed), 3, 350, 0, 0, 12f);
            Assert.InRange(r.Money, 315, 385);
            Assert.Equal(1, r.ProHelp);
            Assert.InRange(r.Gold, 1, 3);
            gold.Add(r.Gold);
        }
        // Ranges alone would pass if one amount never came up; this asks for 1, 2 and 3 to be seen
        // over the 400 seeds.
        Assert.Equal([1, 2, 3], gold.Order());
    }

    [Theory]
    // stage 3 at 10 %: round(30 × 1.1³) = 40 before the spread, and an experience roll of 2 pays 6
    [InlineData(3, 3, 10f, 2, 40, 6)]
    // a demotion to stage 0 after a best stage above 1 pays "+0" experience
    [InlineData(0, 3, 10f, 2, 30, 0)]
    [InlineData(3, 1, 10f, 2, 30, 2)]
    public void TheFreeCaseScalesBySavedStageOnceTheBestStageIsPastOne(int stage, int best, float percent, int roll, int money, int xp)
    {
        var r = CaseRewards.Free(new ScriptedDraw([1, 0, roll], 0f), 3, 30, stage, best, percent);
        Assert.Equal((money, xp, true, false), (r.Money, r.Xp, r.WonXp, r.WonProHelp));
    }

    /// <summary>
    /// 30 × 0.75 = 22.5 pays 22, and 34 × 0.75 = 25.5 pays 26.
    /// </summary>
    [Theory]
    [InlineData(30, 22)]
    [InlineData(34, 26)]
    public void ASpreadLandingOnAHalfRoundsToEven(int value, int paid) => Assert.Equal(paid, CaseRewards.Spread(value, -0.25f));

    /// <summary>
    /// A fraction of −2 turns 350 into 350 × (1 − 2) = −350, which must be paid as 0.
    /// </summary>
    [Fact]
    public void TheVictoryMoneyIsNeverNegative() =>
        Assert.Equal(0, CaseRewards.Victory(new ScriptedDraw([1], -2f), 3, 350, 0, 0, 12f).Money);
}

public sealed class AchievementRulesTests
{
    private static readonly int[] Guitars = [5, 10, 25];

    /// <summary>
    /// The full bar is 370 wide and its width is truncated: 12/25 × 370 = 177.6 gives 177. The
    /// target is the first step not yet reached, or the last step once they are done. A valid ready
    /// step, counted from 1, sets the key index to one less; otherwise the key follows the row's
    /// index.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 1, 1, "7/10", 259, AchievementLook.Progress, 1)]
    [InlineData(0, 0, 0, 0, "0/5", 0, AchievementLook.Progress, 0)]
    [InlineData(25, 0, 2, 3, "25/25", 370, AchievementLook.Completed, 2)]
    [InlineData(1500, 0, 2, 3, "1500/25", 370, AchievementLook.Completed, 2)]
    [InlineData(12, 2, 2, 2, "12/25", 177, AchievementLook.Collect, 1)]
    // a damaged ready step is not a ready step
    [InlineData(12, 7, 2, 2, "12/25", 177, AchievementLook.Progress, 2)]
    public void ARowShowsItsStepItsBarAndItsLook(int counter, int ready, int index, int discs, string count, int bar, AchievementLook look, int key)
    {
        var row = AchievementRules.Row(counter, ready, Guitars);
        Assert.Equal((index, discs, count, bar, look, key), (row.Index, row.DiscsDone, $"{row.Count}/{row.Target}", row.BarWidth, row.Look, row.KeyIndex));
    }

    [Fact]
    public void AFinishedRowOfTheWinsNeverDrawsPastItsBar() =>
        Assert.Equal(370, AchievementRules.Row(1500, 0, [20, 100, 1000]).BarWidth);

    /// <summary>
    /// Steps count from 1 and 0 means none. At 21 the threshold of 20 is already behind, so the
    /// answer is 0 again.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(100, 2)]
    [InlineData(1000, 3)]
    [InlineData(21, 0)]
    [InlineData(0, 0)]
    public void OnlyTheExactThresholdReachesAStep(int value, int step) =>
        Assert.Equal(step, AchievementRules.StepReached(value, [20, 100, 1000]));

    /// <summary>
    /// CheckSteps returns null for a good table and otherwise a message, of which the test compares
    /// a fragment.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 5, 10, 25 }, null)]
    [InlineData(3, new[] { 5, 10, 20 }, "differ")]
    [InlineData(3, new[] { 5, 0, 25 }, "not above 0")]
    [InlineData(3, new[] { 5, 5, 25 }, "does not rise")]
    [InlineData(3, new[] { 5, 10 }, "three steps")]
    [InlineData(9, new[] { 5, 10, 25 }, "no achievement 9")]
    public void TheStepCheckNamesWhatIsWrong(int id, int[] steps, string? fault)
    {
        var message = AchievementRules.CheckSteps(id, steps);
        if (fault is null) Assert.Null(message);
        else Assert.Contains(fault, message, StringComparison.Ordinal);
    }
}
