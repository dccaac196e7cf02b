/*
 * Checks that the music time follows frame time between anchors and takes the device clock only
 * when RefreshDspTime is called. Both clocks are set by hand, so each test decides how far they
 * drift apart.
 */
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public class MusicTimeTests
{
    private sealed class Clocks : IMusicClock
    {
        public double DspTime { get; set; }
        public double FrameTime { get; set; }
    }

    [Fact]
    public void BetweenAnchorsTheTimeMovesWithTheFramesAndAnAnchorSnapsItToTheDevice()
    {
        var clocks = new Clocks { DspTime = 10, FrameTime = 100 };
        var time = new MusicTime(clocks) { StartTime = 9.5 };
        Assert.Equal(0.5, time.AudioTime, 9);

        // The device moves on in buffer steps; the music time only follows the frames until the next anchor.
        clocks.DspTime = 10.4;
        clocks.FrameTime = 100.25;
        time.Refresh();
        Assert.Equal(0.75, time.AudioTime, 9);

        // The anchor drops the 0.75 built up from frames and takes 10.4 - 9.5 = 0.9 from the
        // device.
        time.RefreshDspTime();
        Assert.Equal(0.9, time.AudioTime, 9);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(42.125)]
    public void SeekingPutsTheTimeWhereAskedWhateverTheClocksRead(double target)
    {
        var clocks = new Clocks { DspTime = 3, FrameTime = 7 };
        // The initializer sets AudioTime after StartTime, so the seek replaces the 3 - 1 = 2 the
        // device would give.
        var time = new MusicTime(clocks) { StartTime = 1, AudioTime = target };
        Assert.Equal(target, time.AudioTime, 9);

        clocks.FrameTime += 1.0 / 60;
        time.Refresh();
        Assert.Equal(target + 1.0 / 60, time.AudioTime, 9);
    }
}
