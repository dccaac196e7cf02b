/*
 * Checks that music time follows the frame clock between anchors: three frames after 0.5 it reads
 * 0.55, although the device has jumped to 50.3.
 */
using Riffmarch.Engine.Runtime;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Game.Tests;

public sealed class EngineMusicClockTests
{
    [Fact]
    public void OnTheGamesFrameClockTheMusicTimeMovesByWholeFramesUntilItIsAnchoredAgain()
    {
        using var f = new AudioGameFixture();
        var dsp = new FakeDspClock { DspTime = 50.0 };
        var clock = new EngineMusicClock(dsp);
        f.Host.Step();
        Assert.Equal(Time.UnscaledTimeAsDouble + 1.0 / 60, clock.FrameTime, 9);

        var time = new MusicTime(clock) { StartTime = 49.5 };
        Assert.Equal(0.5, time.AudioTime, 9);

        // The device moves on in a buffer step; the music time follows the three frames only.
        dsp.DspTime = 50.3;
        f.Host.Step(3);
        time.Refresh();
        Assert.Equal(0.5 + 3.0 / 60, time.AudioTime, 6);

        // Anchoring again takes the device time: 50.3 less the start at 49.5 gives 0.8.
        time.RefreshDspTime();
        Assert.Equal(0.8, time.AudioTime, 9);
    }
}
