/*
 * Checks the note highway's arithmetic and the per-frame step that places notes on it. The first
 * test queries HighwayMath directly; the others build a step from a small chart, run it at chosen
 * song times and read VisibleNotes. Run takes the song time and the frame length, and the tests
 * call it with times that only go forward. Chart notes are tuples of time in seconds, string and
 * hold length in seconds.
 */
using Riffmarch.Gameplay;

namespace Game.Tests.Gameplay;

public class NoteHighwayTests
{
    /// <summary>
    /// From the spawn depth 25 to the hit line at 1.41 is 23.59 units, so at difficulty 0 a note
    /// needs 23.59 / 6.5228 = 3.6165 s.
    /// </summary>
    [Theory]
    [InlineData(0, 2.85f, 6.5228f, 3.6165f, 1.4937f)]
    [InlineData(1, 2.55f, 7.2902f, 3.2359f, 1.3365f)]
    [InlineData(2, 2.25f, 8.2622f, 2.8552f, 1.1793f)]
    public void SpeedAndTravelTimesFollowTheVisualDifficulty(int visual, float v, float r, float spawnToHit, float hitToDestroy)
    {
        var math = new HighwayMath(visual);
        Assert.Equal(v, math.NoteVisibleTime, 4);
        Assert.Equal(r, math.DistanceToTimeRatio, 0.0005f);
        Assert.Equal(spawnToHit, math.NoteSpawnToHitTime, 0.0005f);
        Assert.Equal(hitToDestroy, math.NoteHitToDestroyTime, 0.0005f);
        Assert.Equal(1.41f, math.Depth(12.5, 12.5), 5);
        Assert.Equal(25f, math.Depth(12.5, 12.5 - math.NoteSpawnToHitTime), 3);
        Assert.Equal(5.5 / v, math.NeckOffset(3.0) - math.NeckOffset(2.0), 4);
    }

    [Fact]
    public void FirstNoteSpawnsOnTheFirstStepBeyondTheSpawnDepth()
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (10f, 1, 0f)));
        step.Run(0f, 0.016f, new FakeStrings());
        var note = Assert.Single(step.VisibleNotes);
        Assert.True(note.Depth > 25f);
        Assert.Equal(-0.5f, HighwayMath.LaneX[note.StringIndex]);
    }

    [Fact]
    public void NoteIsAtTheHitLineAtItsTime()
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (10f, 0, 0f)));
        step.Run(9f, 0.016f, new FakeStrings());
        step.Run(10f, 0.016f, new FakeStrings());
        Assert.Equal(1.41f, step.VisibleNotes[0].Depth, 5);
    }

    [Fact]
    public void PassedTapsLeaveWithTheWindowAndHoldsOneBeatAfterTheirEnd()
    {
        // Notes every quarter second keep the window changing, so retiring is tried every few frames.
        var notes = new List<(float, int, float)> { (1f, 0, 0f), (1f, 1, 2f) };
        for (float t = 2f; t < 10f; t += 0.25f) notes.Add((t, 3, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 20, notes.ToArray()));
        var strings = new FakeStrings();
        bool TapShown() => step.VisibleNotes.Any(n => n.NoteIndex == 0);
        bool HoldShown() => step.VisibleNotes.Any(n => n.NoteIndex == 1);

        // At visual difficulty 0 this is 1 + 1.4937 = 2.4937 s. The first loop stops 0.02 s short
        // of it, so the tap must still be shown.
        float passed = 1f + new HighwayMath(0).NoteHitToDestroyTime;
        for (float t = 0; t < passed - 0.02f; t += 1f / 60) step.Run(t, 1f / 60, strings);
        Assert.True(TapShown());
        Assert.True(HoldShown());

        // At 120 BPM the hold ends on beat 6; it stays until the beat is past 7, at 3.5 s.
        for (float t = passed; t < 3.45f; t += 1f / 60) step.Run(t, 1f / 60, strings);
        Assert.False(TapShown());
        Assert.True(HoldShown());
        for (float t = 3.45f; t < 3.8f; t += 1f / 60) step.Run(t, 1f / 60, strings);
        Assert.False(HoldShown());
    }

    [Fact]
    public void PoolIsSizedToThePeakOfNotesOnScreen()
    {
        var notes = new List<(float, int, float)>();
        // 24 notes a second, the last at 1 + 599/24 = 25.96 s, so running to 28 s also lets the
        // tail of the chart pass.
        for (int i = 0; i < 600; i++) notes.Add((1f + i / 24f, i % 4, 0f));
        var step = TestCharts.Step(TestCharts.Chart(120, 30, notes.ToArray()));
        // Read before any step has run, so the pool is already filled from the chart; the same
        // count at the end shows that playing created nothing more.
        int created = step.PoolCreated;
        Assert.True(created > 50);
        var strings = new FakeStrings();
        for (float t = 0; t < 28f; t += 1f / 60) step.Run(t, 1f / 60, strings);
        Assert.Equal(created, step.PoolCreated);
    }
}
