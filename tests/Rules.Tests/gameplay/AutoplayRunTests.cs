using Riffmarch.Charts;
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public class AutoplayRunTests
{
    private const float Dt = 1f / 60;

    private static NoteStep Play(ChartData chart, int visual, float seconds, out long allocatedAfterWarmUp)
    {
        var step = TestCharts.Step(chart, visual);
        var input = new StringInput();
        var driver = new AutoPressDriver(chart.Difficulties[0].Notes, input);
        int frames = (int)(seconds / Dt);
        int warm = Math.Min(frames, 600);
        long before = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == warm) before = GC.GetAllocatedBytesForCurrentThread();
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
        var chart = song.StartsWith("generated", StringComparison.Ordinal) ? TestCharts.GeneratedSong() : TestCharts.DenseSong(30f);
        var step = Play(chart, visual, seconds, out long allocated);
        // The runtime's own work on this thread (a method swapped for its optimised build mid-run, under load) can show
        // up once as a few hundred bytes; an allocating frame shows up in every run, so one more run must be clean.
        if (allocated != 0) Play(chart, visual, seconds, out allocated);
        var score = step.Score;

        Assert.Equal(score.NoteCount, score.PerfectNotesHit);
        Assert.Equal(0, score.Mistakes);
        Assert.Equal(1f, score.Accuracy);
        int before = score.RealScore;
        float precisao = ScoreRules.ApplyEndOfSong(score, 0, isBattle: false, tutorialFinished: true);
        Assert.Equal(100f, precisao);
        Assert.Equal(before * 10 / 100, score.PerfectBonusScore);
        Assert.Equal(0, allocated);
    }
}
