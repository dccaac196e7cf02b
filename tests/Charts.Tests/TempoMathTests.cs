/*
 * Fixes the exact numbers that conversions between seconds, beats and ticks must give, both in
 * ChartData and in the editor's song model. ChartData works from markers whose times are supplied
 * by the Chart helper, while the song model assigns marker times itself when a BPM is added. The
 * FloatBits tests cover the casts to uint, where out-of-range values have fixed results.
 */
using Riffmarch.Charts;
using TidewrightChartEditor.Song;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Charts.Tests;

public class TempoMathTests
{
    /// <summary>
    /// AssignedTime is taken as given, so a caller must pass a time that agrees with the tick and
    /// the earlier tempo: 384 ticks at 120 BPM and resolution 192 is 1.0 s.
    /// </summary>
    private static ChartData Chart(float resolution, params (float Bpm, uint Tick, float Time)[] markers) => new()
    {
        Resolution = resolution,
        BPMs = markers.Select(m => new ChartBPM { BPM = m.Bpm, Tick = m.Tick, AssignedTime = m.Time }).ToList(),
    };

    /// <summary>
    /// At 120 BPM, 0.0026 s is 0.0052 beats or 0.998 ticks, which rounds to tick 1 and so to 1/192
    /// beat. A negative time gives beat 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f)]
    [InlineData(0.0026f, 1f / 192f)]
    [InlineData(-1.0f, 0f)]
    [InlineData(0.5f, 1.0f)]
    public void TimeToBeatOnOneMarkerQuantisesToTicks(float time, float beat) =>
        Assert.Equal(beat, Chart(192, (120, 0, 0)).TimeToBeat(time), 6);

    /// <summary>
    /// With 2 ticks a beat, 1.25 s is 2.5 ticks and 0.75 s is 1.5 ticks; both round to 2 ticks,
    /// which is 1 beat.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.0f)]
    [InlineData(0.75f, 1.0f)]
    public void TimeToBeatRoundsHalvesToEven(float time, float beat) =>
        Assert.Equal(beat, Chart(2, (60, 0, 0)).TimeToBeat(time));

    /// <summary>
    /// The second marker starts at beat 2, so 1.5 s adds half a second at 60 BPM and gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f)]
    [InlineData(1.5f, 2.5f)]
    [InlineData(2.0f, 3.0f)]
    public void TimeToBeatAcrossATempoChange(float time, float beat) =>
        Assert.Equal(beat, Chart(192, (120, 0, 0), (60, 384, 1.0f)).TimeToBeat(time));

    [Fact]
    public void TimeToBeatAllocatesNothing()
    {
        var chart = Chart(192, (120, 0, 0), (60, 384, 1.0f), (90, 768, 3.0f));
        // This call comes before the baseline is read so that any first-call allocation is not
        // counted.
        chart.TimeToBeat(2.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) chart.TimeToBeat(i * 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Values outside the int range, and NaN, give the bit pattern 0x80000000. Negative values in
    /// range keep their two's complement bits, so -1 reads as 4294967295.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity, 2147483648u)]
    [InlineData(double.NegativeInfinity, 2147483648u)]
    [InlineData(double.NaN, 2147483648u)]
    [InlineData(3e9, 2147483648u)]
    [InlineData(-1.0, 4294967295u)]
    [InlineData(-2.0, 4294967294u)]
    [InlineData(384.0, 384u)]
    public void SignedConversionKeepsTheFormatsBits(double value, uint expected) =>
        Assert.Equal(expected, FloatBits.ToInt32Bits(value));

    /// <summary>
    /// Only values too large for uint become 4294967295 by saturation; -1 reaches the same number
    /// by wrapping, and negative infinity and NaN give 0x80000000.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity, 4294967295u)]
    [InlineData(4294967296.0, 4294967295u)]
    [InlineData(3e9, 3000000000u)]
    [InlineData(-1.0, 4294967295u)]
    [InlineData(double.NegativeInfinity, 2147483648u)]
    [InlineData(double.NaN, 2147483648u)]
    [InlineData(576.0, 576u)]
    public void UnsignedConversionSaturatesOnlyAbove(double value, uint expected) =>
        Assert.Equal(expected, FloatBits.ToUInt32(value));

    [Fact]
    public void TimeToDisFormsDifferOnOverflowAndNegatives()
    {
        Assert.Equal(2147483648u, ChartData.TimeToDis(0f, float.PositiveInfinity, 192, 120));
        // At 384 ticks a second, -1/384 s is -1 tick, which wraps to the top of uint.
        Assert.Equal(4294967295u, TickFunctions.TimeToDis(0f, -1f / 384f, 192, 120));
        Assert.Equal(384u, TickFunctions.TimeToDis(0f, 1f, 192, 120));
    }

    [Fact]
    public void ModelConvertsTicksAndTimesOnTheDefaultTempo()
    {
        var song = new ModelSong();
        Assert.Equal(0.5f, song.TickToTime(192));
        Assert.Equal(192u, song.TimeToTick(0.5f, song.resolution));
        Assert.Equal(0.5f, song.LiveTickToTime(192, song.resolution));
    }

    [Fact]
    public void ModelAssignsTimesAcrossATempoChange()
    {
        var song = new ModelSong();
        // The value is in thousandths, so 60000 is 60 BPM. Tick 384 falls at 1.0 s, and the next
        // 192 ticks take one more second, putting tick 576 at 2.0 s.
        song.Add(new BPM(384, 60000));
        Assert.Equal([0f, 1.0f], song.bpms.Select(b => b.assignedTime));
        Assert.Equal(2.0f, song.TickToTime(576));
        Assert.Equal(2.0f, song.LiveTickToTime(576, song.resolution));
        Assert.Equal(384u, song.TimeToTick(1.0f, song.resolution));
        Assert.Equal(576u, song.TimeToTick(2.0f, song.resolution));
    }

    /// <summary>
    /// For 6/8 the beat gap is 192 * 4 / 8 = 96, the measure is 6 * 96 = 576 and the repetitions
    /// are 6 - 1 = 5. With numerator 0 the gaps are 0, and 0 - 1 wraps to uint.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(4u, 4u, 768u, 192u, 3u)]
    [InlineData(6u, 8u, 576u, 96u, 5u)]
    [InlineData(0u, 4u, 0u, 0u, uint.MaxValue)]
    public void MeasureInfoGivesTheBeatLineGap(uint numerator, uint denominator, uint measure, uint beat, uint repetitions)
    {
        var song = new ModelSong();
        var ts = new TimeSignature(0, numerator, denominator);
        song.Add(ts);
        var info = ts.GetMeasureInfo();
        Assert.Equal(measure, info.measureLine.tickGap);
        Assert.Equal(beat, info.beatLine.tickGap);
        Assert.Equal(repetitions, info.beatLine.repetitions);
    }

    [Fact]
    public void MyMathConvertsBeatsAndSeconds()
    {
        Assert.Equal(4f, MyMath.SecondsToBeats(2f, 120f));
        Assert.Equal(0.5f, MyMath.BeatsToSeconds(1f, 120f));
        // (5 - 2) / (4 - 2) = 1.5; the result may pass 1 because nothing clamps it.
        Assert.Equal(1.5f, MyMath.InverseLerpUnclamped(2f, 4f, 5f));
    }
}
