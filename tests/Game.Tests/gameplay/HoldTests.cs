/*
 * Checks how a held note is paid and how its trail ends, by running NoteStep directly without a
 * host. Play feeds it fixed frames of 1/60 s, presses string 2 at the note's time and releases it
 * at a chosen moment. The tests then read the raw score, the recorded feedback events and the
 * first note's trail.
 */
using Riffmarch.Gameplay;

namespace Game.Tests.Gameplay;

public class HoldTests
{
    private const float Dt = 1f / 60;
    private const float NoteValue = 25000f / 140;

    /// <summary>
    /// A 2 s hold as the first of 50 notes, pressed at its time and released at <paramref name="releaseAt"/>; the later
    /// notes keep the note value small enough for the running single-precision score to show a frame's award.
    /// </summary>
    private static (NoteStep step, RecordingFeedback feedback) Play(float releaseAt, bool songPlaying = true)
    {
        var notes = new List<(float, int, float)> { (5f, 2, 2f) };
        for (int i = 0; i < 49; i++) notes.Add((20f + i * 0.5f, 0, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 60, notes.ToArray()));
        var feedback = new RecordingFeedback();
        step.Feedback = feedback;
        var strings = new FakeStrings();
        int frame = 0;
        // The small margin keeps rounding from running the frame at 5 s before the string is
        // pressed.
        for (; frame * Dt < 5f - 1e-4f; frame++) step.Run(frame * Dt, Dt, strings);
        strings.Press(2);
        // The frame at 5 s still counts as playing, so the hit is judged even when the song is
        // then taken as stopped.
        for (; frame * Dt < releaseAt; frame++) step.Run(frame * Dt, Dt, strings, songPlaying || frame * Dt < 5.01f);
        strings.Release(2);
        step.Run(frame * Dt, Dt, strings);
        return (step, feedback);
    }

    [Fact]
    public void HeldToItsEndPaysTheNoteAndOnePointTwoPerSecond()
    {
        var (step, feedback) = Play(releaseAt: 9f);
        // Two seconds at 1.2 pay 2.4; the tolerance is just over one frame's award, 1.2 / 60 =
        // 0.02.
        Assert.Equal(NoteValue + 2.4f, step.Score.RawScore, 0.021f);
        Assert.Equal(["hit 2 Perfect", "holdEnd 2 True"], feedback.Events);
        Assert.False(step.VisibleNotes[0].TrailVisible);
    }

    [Fact]
    public void ReleasedHalfWayPaysHalfAndShowsTheAbortedTrail()
    {
        var (step, feedback) = Play(releaseAt: 6f);
        Assert.Equal(NoteValue + 1.2f, step.Score.RawScore, 0.021f);
        Assert.Equal("holdEnd 2 False", feedback.Events[^1]);
        Assert.Equal(TrailLook.Aborted, step.VisibleNotes[0].TrailLook);
        Assert.True(step.VisibleNotes[0].TrailVisible);
    }

    [Fact]
    public void ReleasedAfterNinetySixPercentRemovesTheTrail()
    {
        // Release comes at about 6.93 s, some 96.7% of the way through the hold.
        var (step, _) = Play(releaseAt: 5f + 2f * 0.965f);
        Assert.False(step.VisibleNotes[0].TrailVisible);
    }

    [Fact]
    public void NothingIsAddedWhileTheSongDoesNotPlay()
    {
        var (step, _) = Play(releaseAt: 9f, songPlaying: false);
        Assert.Equal(NoteValue, step.Score.RawScore, 0.021f);
    }
}
