/*
 * Plays generated charts from start to end with a simulated player and checks that the outcome is
 * flawless. A chart builder makes the notes, Play drives the note step frame by frame at a fixed
 * 60 frames a second, and the theory then reads the score and the bytes allocated after the
 * warm-up. No clock or window is involved, so a run depends only on the chart, the visual number
 * and the length.
 */
using Riffmarch.Gameplay;
using Riffmarch.Songs;

namespace Game.Tests.Gameplay;

public class AutoplayRunTests
{
    private const float Dt = 1f / 60;

    /// <summary>120 BPM over 40 s: taps on all strings, holds, two-note chords, never three strings held.</summary>
    internal static ChartData GeneratedSong()
    {
        // Slots are half a second apart, from 2 s to 37.5 s, which makes 72 slots or nine rounds
        // of eight. Slot 5 matches no case, so nothing starts one second after the hold of slot 3.
        var notes = new List<(float, int, float)>();
        for (int i = 0; i * 0.5f + 2f < 38f; i++)
        {
            float t = 2f + i * 0.5f;
            switch (i % 8)
            {
                case 0 or 1 or 2: notes.Add((t, i % 4, 0f)); break;
                case 3: notes.Add((t, 0, 1f)); break;
                case 4: notes.Add((t, 2, 0f)); break;
                case 6: notes.Add((t, 1, 0f)); notes.Add((t, 3, 0f)); break;
                case 7: notes.Add((t, 3, 0f)); break;
            }
        }
        return TestCharts.Chart(120, 40, notes.ToArray());
    }

    /// <summary>Taps only, twelve a second, across the strings.</summary>
    internal static ChartData DenseSong(float seconds, bool withHoldsAndChords = false)
    {
        var notes = new List<(float, int, float)>();
        for (int i = 0; 1f + i / 12f < seconds; i++)
        {
            // Dividing by 12f keeps the fraction. For 30 seconds, i runs from 0 to 347, so the
            // last note falls just short of 30 s.
            float t = 1f + i / 12f;
            if (withHoldsAndChords && i % 24 == 0) notes.Add((t, 0, 0.5f));
            else if (withHoldsAndChords && i % 24 == 12) { notes.Add((t, 1, 0f)); notes.Add((t, 2, 0f)); }
            else if (!withHoldsAndChords || i % 24 > 6) notes.Add((t, i % 4, 0f));
        }
        return TestCharts.Chart(150, seconds + 2, notes.ToArray());
    }

    private static NoteStep Play(ChartData chart, int visual, float seconds, out long allocatedAfterWarmUp)
    {
        var step = TestCharts.Step(chart, visual);
        var input = new StringInput();
        var driver = new AutoPressDriver(chart.Difficulties[0].Notes, input);
        int frames = (int)(seconds / Dt);
        // The first 600 frames, ten seconds of play, are left out of the allocation count. The run
        // must be longer than that, or the starting figure is never taken.
        int warm = Math.Min(frames, 600);
        long before = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == warm) before = GC.GetAllocatedBytesForCurrentThread();
            // Time is worked out from the frame number, so rounding errors do not add up, and it
            // starts half a second before zero. The driver steps first so that its presses are in
            // the input when the notes are judged.
            float now = -0.5f + f * Dt;
            driver.Step(now);
            step.Run(now, Dt, input);
        }
        allocatedAfterWarmUp = GC.GetAllocatedBytesForCurrentThread() - before;
        return step;
    }

    public static TheoryData<string, int, float> Runs => new()
    {
        { "generated 120 BPM", 0, 41f },
        { "generated 120 BPM", 2, 41f },
        { "Legend 12 a second", 2, 32f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AutoPressedRunIsAllPerfectWithThePerfectBonusAndAllocatesNothingOnceWarm(string song, int visual, float seconds)
    {
        var chart = song.StartsWith("generated") ? GeneratedSong() : DenseSong(30f);
        var step = Play(chart, visual, seconds, out long allocated);
        var score = step.Score;

        Assert.Equal(score.NoteCount, score.PerfectNotesHit);
        Assert.Equal(0, score.Mistakes);
        Assert.Equal(1f, score.Accuracy);
        // Read before the end-of-song rules run, because the expected bonus is a tenth of this
        // score in whole numbers: 12345 would give 1234.
        int before = score.RealScore;
        float precisao = ScoreRules.ApplyEndOfSong(score, 0, isBattle: false, tutorialFinished: true);
        Assert.Equal(100f, precisao);
        Assert.Equal(before * 10 / 100, score.PerfectBonusScore);
        Assert.Equal(0, allocated);
    }
}
