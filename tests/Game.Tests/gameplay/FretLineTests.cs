/*
 * Checks that GuitarGameplay.FretLineCount gives enough lines for the beats that can be on the
 * neck at once, including charts with two beats per tempo beat.
 */
using Riffmarch.Charts;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Game.Tests.Gameplay;

public class FretLineTests
{
    [Theory]
    [InlineData(120f, 1)]
    [InlineData(120f, 2)]
    [InlineData(180f, 2)]
    public void EveryBeatThatFitsOnTheNeckGetsALine(float bpm, int beatsPerTempoBeat)
    {
        // A 6/8 passage has a beat per eighth note: twice as many beats as the tempo marks.
        var chart = new ChartData { Resolution = 192 };
        chart.BPMs.Add(new ChartBPM { BPM = bpm, Tick = 0, AssignedTime = 0 });
        float spacing = 60f / bpm / beatsPerTempoBeat;
        for (int b = 0; b * spacing < 30f; b++) chart.Beats.Add(new ChartBeat { TimeInSeconds = b * spacing });
        var math = new HighwayMath(0);

        int lines = GuitarGameplay.FretLineCount(chart, math);

        float neckSeconds = math.NoteSpawnToHitTime + math.NoteHitToDestroyTime;
        // The added one counts the beat at the near edge: with 0.25 s spacing (120 BPM, two beats
        // per tempo beat), a one-second neck would hold five beats, not four.
        int onNeck = (int)Math.Floor(neckSeconds / spacing) + 1;
        Assert.True(lines >= onNeck, $"{lines} lines for {onNeck} beats on the neck");
        Assert.True(lines > (int)Math.Ceiling(bpm / 60f * neckSeconds) - 1);
    }
}
