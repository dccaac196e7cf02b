/*
 * Checks the rules around a match that need little or no chart play: the special pedal's timer,
 * the score track's opponent and sampling figures, the choice of the tutorial's hold note, and the
 * feedback fan-out. Apart from the timer and the fan-out, which keep state between calls, these
 * are plain calculations tested by rows of input and result.
 */
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public sealed class MatchRulesTests
{
    [Theory]
    [InlineData(2.5f, 10f)]
    [InlineData(1.5f, 6f)]
    public void ThePedalLastsFourSecondsPerSavedUnitOfUnpausedPlay(float saved, float seconds)
    {
        var timer = new SpecialTimer();
        timer.Start(SpecialTimer.DurationFor(saved));
        int frames = 0;
        // A long pause in the middle changes nothing.
        for (int i = 0; i < 120; i++) Assert.False(timer.Step(0.05f, paused: true));
        while (!timer.Step(1f / 60, paused: false)) frames++;
        // The step that ends the pedal returns true and is not counted by the loop, hence the + 1.
        // One frame of slack covers float rounding.
        Assert.InRange(frames + 1, seconds * 60 - 1, seconds * 60 + 1);
        Assert.False(timer.IsRunning);
        Assert.Equal(0f, timer.Fill);
    }

    /// <summary>
    /// Being away for exactly the 6 s that are left does not end the pedal; it takes more.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(6f, false)]
    [InlineData(6.5f, true)]
    public void AFastForwardLongerThanWhatIsLeftEndsThePedal(float away, bool ends)
    {
        var timer = new SpecialTimer();
        timer.Start(6f);
        Assert.Equal(ends, timer.FastForward(away));
        Assert.Equal(!ends, timer.IsRunning);
    }

    [Theory]
    [InlineData(12.5f, 12f)]
    [InlineData(13.5f, 14f)]
    [InlineData(40.4f, 40f)]
    [InlineData(0.5f, 0f)]
    public void TheMomentOfASpecialIsTheSecondsLeftRoundedHalfToEven(float remaining, float expected) =>
        Assert.Equal(expected, ScoreTrackRules.WholeSecondsLeft(remaining));

    /// <summary>
    /// The result is the smaller of real - lag and baseScore - slack, but not below 0: 24990 - 50 =
    /// 24940 is cut to 25000 - 999 = 24001, and 30 - 50 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 25000, 999, 0)]
    [InlineData(24990, 50, 25000, 0, 24940)]
    [InlineData(24990, 50, 25000, 999, 24001)]
    [InlineData(1000, 28, 25000, 500, 972)]
    public void TheTutorialOpponentTrailsThePlayerAndStaysUnderTheBaseScore(int real, int lag, int baseScore, int slack, int expected) =>
        Assert.Equal(expected, ScoreTrackRules.SimulatedOpponent(real, lag, baseScore, slack));

    [Fact]
    public void ARecordedSampleShowsWithBandPointsAndProgressOverTheBaseScore()
    {
        // Band points count in the figure shown but not in the progress, which is 12500 / 25000.
        Assert.Equal((13700, 0.5f), ScoreTrackRules.OpponentBar(12500, 1200, 25000));
        // Hostile figures are added in 64 bits and cannot wrap.
        Assert.True(ScoreTrackRules.OpponentBar(int.MaxValue, int.MaxValue, 25000).Points > 0);
    }

    [Theory]
    [InlineData(120f, 0.6f)]
    [InlineData(0f, 0f)]
    public void TheSamplingPaceIsTheSongLengthOverTwoHundred(float length, float rate) =>
        Assert.Equal(rate, ScoreTrackRules.Rate(length), 5);

    /// <summary>
    /// 0.6f lies slightly above 0.6, so a plain division in double gives just under 10 for 6.0 s,
    /// yet that must count as ten samples. A rate of 0 gives 0 ticks.
    /// </summary>
    [Theory]
    [InlineData(6.0, 0.6f, 10)]
    [InlineData(6.29, 0.6f, 10)]
    [InlineData(0.3, 0.6f, 0)]
    [InlineData(5.0, 0f, 0)]
    public void TheTimeAwayCoversWholeSamples(double away, float rate, int ticks) =>
        Assert.Equal(ticks, ScoreTrackRules.TicksAway(away, rate));

    [Theory]
    [InlineData(false, 1000, 300, 700)]
    [InlineData(true, 1000, 300, 1000)]
    public void ABattleSamplesTheScoreLessTheBonusAFriendMatchTheRealScore(bool friend, int real, int bonus, int sample) =>
        Assert.Equal(sample, ScoreTrackRules.PlayerSample(friend, real, bonus));

    /// <summary>
    /// In the first row the hold at 2.5 s comes only half a second after the first note and is
    /// skipped, so index 2 at 3.5 s is taken. The first note does not qualify itself, and -1 means
    /// there is no such hold.
    /// </summary>
    public static TheoryData<(float time, int str, float length)[], int> HoldLessons => new()
    {
        { [(2f, 0, 0f), (2.5f, 1, 1f), (3.5f, 2, 0.5f)], 2 },
        { [(2f, 0, 0.5f), (3.2f, 1, 0f)], -1 },
        { [(2f, 0, 0f), (3f, 1, 0f)], -1 },
        { [], -1 },
    };

    [Theory]
    [MemberData(nameof(HoldLessons))]
    public void TheHoldLessonTakesTheFirstHoldMoreThanASecondAfterTheFirstNote((float time, int str, float length)[] notes, int expected) =>
        Assert.Equal(expected, TutorialRules.FirstHoldAfterFirstNote(TestCharts.Chart(120, 10, notes).Difficulties[0].Notes));

    [Fact]
    public void TheFanOutHandsEveryEventToEachMemberInJoinOrder()
    {
        var fan = new GameplayFeedbackFanOut();
        var a = new RecordingFeedback();
        var b = new RecordingFeedback();
        fan.Add(a);
        fan.Add(b);
        var step = TestCharts.Step(TestCharts.Chart(120, 10, (2f, 0, 0f)));
        step.Feedback = fan;
        var strings = new FakeStrings();
        for (float t = 0; t < 3f; t += 1f / 60) step.Run(t, 1f / 60, strings);
        Assert.Contains("miss 0", a.Events);
        Assert.Equal(a.Events, b.Events);
        fan.Remove(a);
        Assert.Equal(1, fan.Count);
    }
}
