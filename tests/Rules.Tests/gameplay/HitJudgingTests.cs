/*
 * Checks how presses, unhit notes and the pro-help award are judged as notes move along the
 * highway. The scenario tests build a small chart with TestCharts, run a NoteStep over it with
 * FakeStrings, and read the outcome from Score, VisibleNotes or the events a RecordingFeedback
 * collects. A press is set on the strings first and judged by the Run that follows, so the order
 * of Press and Run is part of each scenario. The zone tests ask NoteHitZone and HighwayMath
 * directly, without a step.
 */
using Riffmarch.Rules.Gameplay;
using Zone = Riffmarch.Rules.Gameplay.NoteHitZone.Zone;

namespace Rules.Tests.Gameplay;

public class HitJudgingTests
{
    private const float NoteTime = 10f;

    /// <summary>Steps the song at 60 frames a second up to <paramref name="pressAt"/>, then presses string 0 there.</summary>
    private static (NoteStep step, RecordingFeedback feedback) PressAt(int visual, double pressAt, NoteHitZone? zone = null)
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (NoteTime, 0, 0f)), visual, zone: zone);
        var feedback = new RecordingFeedback();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        // The loop stops a millisecond short of the press, so no frame lands on or after the press
        // time and the song still moves forward into the judged step.
        for (double t = 6; t < pressAt - 1e-3; t += 1.0 / 60) step.Run((float)t, 1f / 60, strings);
        strings.Press(0);
        step.Run((float)pressAt, 1f / 60, strings);
        return (step, feedback);
    }

    /// <summary>
    /// The expected milliseconds fit a hit line at depth 1.41 and one constant speed per visual. At
    /// visual 0 that is about 6.523 units a second: the perfect edge at 1.7 gives (1.7 - 1.41) /
    /// 6.523 = 44.46 ms early, the edge at 1.2 gives 32.2 ms late. A higher visual moves faster, so
    /// the same depths make shorter windows in time.
    /// </summary>
    [Theory]
    [InlineData(0, 44.459, 32.195, 121.114, 116.514)]
    [InlineData(1, 39.780, 28.806, 108.365, 104.250)]
    [InlineData(2, 35.100, 25.417, 95.616, 91.985)]
    public void WindowsFollowFromTheDepthFormula(int visual, double perfectEarly, double perfectLate, double goodEarly,
        double goodLate)
    {
        var math = new HighwayMath(visual);
        var zone = new NoteHitZone();
        // TimeFromHitLine is positive for a note still short of the line and negative beyond it,
        // hence the minus sign on the two late bounds.
        Assert.Equal(perfectEarly, math.TimeFromHitLine(zone.PerfectHigherPositionBound) * 1000, 0.001);
        Assert.Equal(perfectLate, -math.TimeFromHitLine(zone.PerfectLowerPositionBound) * 1000, 0.001);
        Assert.Equal(goodEarly, math.TimeFromHitLine(zone.HigherPositionBound) * 1000, 0.001);
        Assert.Equal(goodLate, -math.TimeFromHitLine(zone.LowerPositionBound) * 1000, 0.001);

        // Presses 0.2 ms to either side of an edge tie the judging to the computed bounds. Offsets
        // are in seconds from the note, negative for an early press.
        const double inside = 0.0002;
        var cases = new (double offset, string expected)[]
        {
            (-perfectEarly / 1000 + inside, "hit 0 Perfect"),
            (-perfectEarly / 1000 - inside, "hit 0 Good"),
            (perfectLate / 1000 - inside, "hit 0 Perfect"),
            (perfectLate / 1000 + inside, "hit 0 Good"),
            (-goodEarly / 1000 + inside, "hit 0 Good"),
            (-goodEarly / 1000 - inside, "wrong 0"),
            (goodLate / 1000 - inside, "hit 0 Good"),
        };
        foreach (var (offset, expected) in cases)
        {
            var (_, feedback) = PressAt(visual, NoteTime + offset);
            Assert.Equal(expected, Assert.Single(feedback.Events));
        }
    }

    [Fact]
    public void PressOutsideTheGoodZoneIsAWrongPressAndTheNoteIsMissedOnceItsDepthPassesTheLowerBound()
    {
        // 200 ms early is well outside the 121 ms good window of visual 0, so the press finds no
        // note and the note itself stays in play.
        var (step, feedback) = PressAt(0, NoteTime - 0.2);
        Assert.Equal(1, step.Score.Mistakes);
        Assert.Equal(0f, step.Score.RawScore);

        var strings = new FakeStrings();
        double lateEdge = NoteTime + new HighwayMath(0).TimeFromHitLine(new NoteHitZone().LowerPositionBound) * -1;
        // One millisecond beyond the late edge no miss is reported yet; the step at 20 ms reports
        // it. Both steps are needed to pin the moment down.
        step.Run((float)(lateEdge + 0.001), 1f / 60, strings);
        Assert.DoesNotContain("miss 0", feedback.Events);
        step.Run((float)(lateEdge + 0.02), 1f / 60, strings);
        Assert.Equal(["wrong 0", "miss 0"], feedback.Events);
        // The two failures are counted apart: the wrong press leaves errosContinuos alone, and the
        // miss leaves Mistakes alone.
        Assert.Equal(1, step.errosContinuos);
        Assert.Equal(1, step.Score.Mistakes);
    }

    [Fact]
    public void WrongPressCostsAFifthOfTheNoteValue()
    {
        // Two notes share the base of 25000, so a perfect hit is worth 12500. The note on string 1
        // is four seconds away when that string is pressed, which makes it a wrong press costing
        // 2500 and leaves 10000.
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1f, 0, 0f), (5f, 1, 0f)));
        var strings = new FakeStrings();
        step.Run(0.5f, 0.016f, strings);
        step.Run(1f, 0.016f, strings);
        strings.Press(0);
        step.Run(1f, 0.016f, strings);
        strings.Press(1);
        step.Run(1.01f, 0.016f, strings);
        Assert.Equal(12500f - 0.2f * 12500f, step.Score.RawScore, 2);
        Assert.Equal(1, step.Score.Mistakes);
    }

    /// <summary>
    /// With no tutorial widening the perfect zone spans depths 1.2 to 1.7 and the good zone 0.65 to
    /// 2.2. A depth on a bound belongs to the zone, and one just outside the good zone gives null.
    /// </summary>
    [Theory]
    [InlineData(1.2f, Zone.Perfect)]
    [InlineData(1.7f, Zone.Perfect)]
    [InlineData(0.65f, Zone.Good)]
    [InlineData(2.2f, Zone.Good)]
    [InlineData(0.6499f, null)]
    [InlineData(2.2001f, null)]
    public void ZoneBoundsAreInclusive(float depth, Zone? expected)
    {
        Assert.Equal(expected, new NoteHitZone().GetHitZone(depth));
    }

    /// <summary>
    /// The tolerance falls from 3 to 1 in steps of two thirds and stays at 1 after that, or as soon
    /// as the tutorial is finished. It stretches the good margins outward from the perfect zone: at
    /// 3 the bounds are 1.2 - 0.55 × 3 = -0.45 and 1.7 + 0.5 × 3 = 3.2.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 3f, -0.45f, 3.2f)]
    [InlineData(false, 0, 2.3333f, -0.0833f, 2.8667f)]
    [InlineData(false, 1, 1.6667f, 0.2833f, 2.5333f)]
    [InlineData(false, 2, 1f, 0.65f, 2.2f)]
    [InlineData(false, 7, 1f, 0.65f, 2.2f)]
    [InlineData(true, -1, 1f, 0.65f, 2.2f)]
    public void TutorialWidensTheGoodZone(bool finished, int completedLevels, float tol, float lower, float higher)
    {
        var zone = new NoteHitZone();
        zone.Setup(finished, completedLevels);
        Assert.Equal(tol, zone.ToleranceMultiplier, 3);
        Assert.Equal(lower, zone.LowerPositionBound, 3);
        Assert.Equal(higher, zone.HigherPositionBound, 3);
    }

    [Fact]
    public void TutorialToleranceThreeGivesItsNoviceWindows()
    {
        var zone = new NoteHitZone();
        zone.Setup(false, -1);
        var math = new HighwayMath(0);
        // Same arithmetic as for the normal windows: (3.2 - 1.41) / 6.523 is about 274.4 ms early,
        // and (1.41 + 0.45) / 6.523 about 285.2 ms late.
        Assert.Equal(274.42, math.TimeFromHitLine(zone.HigherPositionBound) * 1000, 0.01);
        Assert.Equal(285.15, -math.TimeFromHitLine(zone.LowerPositionBound) * 1000, 0.01);
    }

    [Fact]
    public void OfTwoNotesOfOneStringInTheGoodZoneTheEarlierIsHit()
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1.0f, 2, 0f), (1.08f, 2, 0f)));
        var strings = new FakeStrings();
        step.Run(0.5f, 0.016f, strings);
        strings.Press(2);
        // At 1.07 the first note is 70 ms late, a good hit, while the second is only 10 ms early
        // and would be perfect. The earlier one still wins, so the choice goes by order and not by
        // closeness.
        step.Run(1.07f, 0.016f, strings);
        Assert.False(step.VisibleNotes[0].IsActive);
        Assert.True(step.VisibleNotes[1].IsActive);
        Assert.Equal(1, step.Score.GoodNotesHit);
    }

    [Fact]
    public void MissResetsTheMultiplierWithOneChangeAndAddsNoScoreOrMistake()
    {
        var notes = new List<(float, int, float)>();
        // Thirty hits bring the multiplier to 4; the last note, index 30 at 8.5 s on string 30 % 4
        // = 2, is left to be missed.
        for (int i = 0; i < 31; i++) notes.Add((1f + i * 0.25f, i % 4, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 20, notes.ToArray()));
        var feedback = new RecordingFeedback();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        for (int i = 0; i < 30; i++)
        {
            float t = 1f + i * 0.25f;
            step.Run(t - 0.1f, 0.016f, strings);
            strings.Press(i % 4);
            step.Run(t, 0.016f, strings);
            // Each string comes round again four notes later and needs a new press then, so it is
            // let go after its hit.
            strings.Release(i % 4);
        }
        Assert.Equal(4, step.Score.BaseMultiplier);
        float before = step.Score.RawScore;
        feedback.Events.Clear();
        step.Run(9f, 0.016f, strings);
        step.Run(9.1f, 0.016f, strings);

        // Falling from 4 to 1 raises a single change, and it arrives before the miss itself.
        Assert.Equal(["multiplier", "miss 2"], feedback.Events);
        Assert.Equal(before, step.Score.RawScore);
        Assert.Equal(0, step.Score.Mistakes);
        Assert.Equal(30, step.Score.TotalNotesHit);
    }

    /// <summary>
    /// When the pressed string has no note, the press is wrong even though a note on another string
    /// is exactly on time, and that note can still be hit.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "wrong 0", true)]
    [InlineData(1, 1, "hit 1 Perfect", false)]
    [InlineData(3, 2, "wrong 2", true)]
    public void APressJudgesOnlyNotesOfItsOwnString(int noteString, int pressed, string expected, bool noteStaysActive)
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1f, noteString, 0f)));
        var feedback = new RecordingFeedback();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        step.Run(0.5f, 0.016f, strings);
        strings.Press(pressed);
        step.Run(1f, 0.016f, strings);

        Assert.Equal(expected, Assert.Single(feedback.Events));
        Assert.Equal(noteStaysActive, Assert.Single(step.VisibleNotes).IsActive);
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(2, 0.0)]
    [InlineData(0, 0.5)]
    public void ANoteLeftUnhitIsMissedExactlyOnceWhateverTheFramesAfter(int visual, double holdSeconds)
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1f, 2, (float)holdSeconds)), visual);
        var feedback = new RecordingFeedback();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        // The frames run from 0.5 s to about 2.48 s, far past the note at 1 s and the end of its
        // hold at 1.5 s, so a second miss for the same note or for its tail would show up.
        for (int frame = 0; frame < 120; frame++) step.Run(0.5f + frame / 60f, 1f / 60, strings);

        Assert.Equal("miss 2", Assert.Single(feedback.Events));
        Assert.Equal(1, step.errosContinuos);
    }

    [Fact]
    public void AHeadIsDrawnWhileItsNoteIsActiveAndHiddenOnceItIsHit()
    {
        // A plain note and a hold at the same moment, so both are hit in one step and only the
        // trail tells them apart afterwards.
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1f, 0, 0f), (1f, 1, 0.5f)));
        var strings = new FakeStrings();
        step.Run(0.5f, 0.016f, strings);
        Assert.All(step.VisibleNotes, n => Assert.True(n.IsActive && n.HeadVisible));
        Assert.True(step.VisibleNotes.Single(n => n.IsHold).TrailVisible);

        strings.Press(0);
        strings.Press(1);
        step.Run(1f, 0.016f, strings);

        Assert.All(step.VisibleNotes, n => Assert.False(n.IsActive || n.HeadVisible));
        // A hold hit by a press keeps its trail while it is held.
        Assert.True(step.VisibleNotes.Single(n => n.IsHold).TrailVisible);
    }

    [Fact]
    public void ProHelpHitsTheActiveNotesOnScreenThenPaysItsAwardAtTheMultiplierTheyReached()
    {
        var notes = new List<(float, int, float)>();
        // Ten notes between 1 s and 1.9 s, the sixth a one-second hold, plus one at 30 s that is
        // too far off to be visible and must stay out of the award.
        for (int i = 0; i < 10; i++) notes.Add((1f + i * 0.1f, i % 4, i == 5 ? 1f : 0f));
        notes.Add((30f, 3, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 40, notes.ToArray()));
        var strings = new FakeStrings();
        step.Run(0.9f, 0.016f, strings);
        strings.Press(0);
        step.Run(1f, 0.016f, strings);
        float value = step.Score.ScoreForPerfectZone;
        float before = step.Score.RawScore;

        step.HitAllVisible();

        // Nine more perfect hits (the ninth at ×1 brings ×2), the hold's whole second at ×1, then the award at ×2.
        Assert.Equal(9 * value + 1.2f + value * 2 * 1.25f, step.Score.RawScore - before, 0.01f);
        Assert.Equal(10, step.Score.PerfectNotesHit);
        Assert.Equal(2, step.Score.BaseMultiplier);
        // Unlike a hold hit by a press, this one loses its trail at once, as its full length has
        // already been paid.
        Assert.All(step.VisibleNotes, n => Assert.False(n.IsActive || n.TrailVisible));
        Assert.DoesNotContain(step.VisibleNotes, n => n.NoteIndex == 10);
    }
}
