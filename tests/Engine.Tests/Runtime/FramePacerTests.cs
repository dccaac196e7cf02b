using Riffmarch.Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class FramePacerTests
{
    private const long Frequency = 1_000_000; // microseconds

    /// <summary>A clock that only moves when the pacer sleeps or spins, or the test works.</summary>
    private sealed class FakeClock
    {
        public long Now;
        public long Oversleep;
        public readonly List<long> Sleeps = [];
        public int Spins;

        public FramePacer Pacer() => new(() => Now, Frequency, span =>
        {
            var us = (long)(span.TotalSeconds * Frequency);
            Sleeps.Add(us);
            Now += us + Oversleep;
        }, () =>
        {
            Spins++;
            Now += 50;
        })
        { IntervalSeconds = 1.0 / 60 };
    }

    [Fact]
    public void FramesStartOnAFixedScheduleWhateverEachFrameTook()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        var starts = new List<long>();
        var work = new long[] { 3_000, 9_000, 15_000, 1_000, 12_000, 5_000, 16_000, 2_000 };
        foreach (var w in work)
        {
            pacer.WaitForNextFrame();
            starts.Add(clock.Now);
            clock.Now += w;
        }
        // Every start lands within one spin step of its slot: the slots are whole intervals from the first frame.
        for (int i = 1; i < starts.Count; i++)
        {
            var slot = starts[0] + (long)Math.Round(i * Frequency / 60.0);
            Assert.InRange(starts[i], slot, slot + 50);
        }
        Assert.Equal(0, pacer.Resets);
    }

    [Fact]
    public void TheWaitSleepsTheCoarsePartAndSpinsOnlyTheLastMargin()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.SpinMargin = TimeSpan.FromMilliseconds(2);
        pacer.WaitForNextFrame();
        clock.Now += 4_000;
        pacer.WaitForNextFrame();
        // 16 667 µs due, 4 000 worked: one sleep up to 2 ms before the slot, then about 40 spins of 50 µs.
        Assert.Equal([16_667 - 4_000 - 2_000], clock.Sleeps);
        Assert.InRange(clock.Spins, 39, 41);
    }

    [Fact]
    public void ASleepThatWakesLateIsNotCarriedIntoTheNextFrame()
    {
        var clock = new FakeClock { Oversleep = 3_000 };
        var pacer = clock.Pacer();
        pacer.WaitForNextFrame();
        var first = clock.Now;
        clock.Now += 2_000;
        pacer.WaitForNextFrame();
        var late = clock.Now - first;
        clock.Oversleep = 0;
        clock.Now += 2_000;
        pacer.WaitForNextFrame();
        // The late wake made one interval long; the next still starts on its own slot, two intervals from the first.
        Assert.True(late > 16_667);
        Assert.InRange(clock.Now, first + 33_334, first + 33_384);
    }

    [Fact]
    public void AFrameLateByMoreThanAnIntervalRestartsTheScheduleInsteadOfRushing()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.WaitForNextFrame();
        clock.Now += 80_000;
        pacer.WaitForNextFrame();
        var restart = clock.Now;
        Assert.Equal(1, pacer.Resets);
        clock.Now += 1_000;
        pacer.WaitForNextFrame();
        Assert.InRange(clock.Now, restart + 16_667, restart + 16_717);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void NoIntervalPacesNothing(double seconds)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.IntervalSeconds = seconds;
        for (int i = 0; i < 3; i++) pacer.WaitForNextFrame();
        Assert.Equal((0L, 0, 0), (clock.Now, clock.Sleeps.Count, clock.Spins));
    }
}
