/*
 * Checks MusicPlayer's song clock against the audio source it drives: start delay, pause and
 * resume, seeking, finishing and missing clips. Time moves in two independent ways here. Pulling
 * samples from the fixture's device advances the audio, and stepping the host advances the frames
 * that move ElapsedTime. Tests that use both can let the two drift apart and then see which one
 * the player follows.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;

namespace Game.Tests;

public sealed class MusicPlayerTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Play schedules the audio 0.5 s ahead, at 100.5 on a clock reading 100. ElapsedTime reads 0
    /// until the first step, then -0.5, and counts up to 0 as the audio starts.
    /// </summary>
    [Fact]
    public void PlayAnchorsTheClockAfterTheStartDelay()
    {
        using var f = new AudioGameFixture();
        var dsp = new FakeDspClock { DspTime = 100.0 };
        var player = f.Player(AudioGameFixture.Ramp(10), dsp);
        var started = 0;
        player.OnMusicStartedPlayingEvent += () => started++;
        f.Host.Step();

        player.Play(0);
        Assert.Equal(0, player.ElapsedTime);
        Assert.Equal(1, started);
        Assert.Equal(100.5, player.AudioSource.ScheduledDspTime);
        Assert.Equal(10f, player.Length);
        player.Step();
        Assert.Equal(-0.5, player.ElapsedTime, 9);

        dsp.DspTime = 100.0 + Frame;
        f.Host.Step();
        // One frame later: -0.5 + 0.01667 = -0.48333. Remaining time is the length minus that, so
        // the delay counts too: 10 + 0.48333.
        Assert.Equal(-0.48333, player.ElapsedTime, 5);
        Assert.Equal(10.48333f, player.RemainingTime, 4);
    }

    /// <summary>
    /// The start time moves only the source. The clock still begins at -0.5, so here the two are
    /// deliberately 5 s apart.
    /// </summary>
    [Fact]
    public void PlayFromALaterStartTimeStartsTheAudioThereButTheClockAtTheDelay()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(10), new FakeDspClock { DspTime = 100.0 });
        f.Host.Step();
        player.Play(5);
        player.Step();
        Assert.Equal(5f, player.AudioSource.Time, 4);
        Assert.Equal(-0.5, player.ElapsedTime, 9);
    }

    [Fact]
    public void ResumeTakesTheSourcePositionAndPauseHoldsSilence()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(10));
        f.Host.Step();
        player.Play(0);
        // Of the 1.5 s pulled, 0.5 s is the start delay, which leaves the source 1.0 s into the
        // clip. That is the value the clock must take on resume.
        f.PullSeconds(1.5);
        f.Host.Step(60);
        player.SetPaused(true);
        var paused = player.ElapsedTime;
        // A second pause must not move the held time, just as the second resume below must not
        // anchor the clock again.
        player.SetPaused(true);
        Assert.Equal(paused, player.ElapsedTime);

        Assert.All(f.Device.Pull(4800), s => Assert.Equal(0f, s));
        f.Host.Step(120);
        Assert.Equal(paused, player.ElapsedTime);
        player.SetPaused(false);
        Assert.Equal(1.0, player.ElapsedTime, 4);
        Assert.Equal(player.AudioSource.Time, (float)player.ElapsedTime);
        player.SetPaused(false);
        Assert.Equal(1.0, player.ElapsedTime, 4);
        f.Host.Step();
        Assert.Equal(1.0 + Frame, player.ElapsedTime, 4);
    }

    [Fact]
    public void ResumeReanchorsToWhereTheAudioIsWhateverTheClockSaid()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(10));
        f.Host.Step();
        player.Play(0);
        f.Host.Step(30);
        player.SetPaused(true);
        // Moves the source behind the clock's back. On resume the clock must take 3.19 from it,
        // not the value it held when paused.
        player.AudioSource.Time = 3.19f;
        player.SetPaused(false);
        Assert.Equal(3.19f, (float)player.ElapsedTime);
        f.Host.Step();
        Assert.Equal(3.19 + Frame, player.ElapsedTime, 5);
    }

    [Fact]
    public void PauseDuringTheStartDelayThenResumeStartsTheClipAtOnceAtZero()
    {
        using var f = new AudioGameFixture();
        var clip = AudioGameFixture.Ramp(10);
        var player = f.Player(clip);
        f.Host.Step();
        player.Play(0);
        f.Device.Pull(4800);
        // Six frames are 0.1 s, so the pause falls inside the 0.5 s delay and the clock is still
        // negative.
        f.Host.Step(6);
        player.SetPaused(true);
        Assert.True(player.ElapsedTime < 0);
        // Audio pulled while paused must not use up the clip, although it covers more than the
        // rest of the delay.
        f.Device.Pull(48000);

        player.SetPaused(false);
        Assert.Equal(0, player.ElapsedTime);
        // The output is interleaved, so indexes 0 and 2 are the same channel in two successive
        // frames. They must match the clip's first two samples, with no silence left from the
        // delay.
        var first = f.Device.Pull(2);
        var expected = new float[2];
        clip.GetData(expected, 0);
        Assert.Equal(expected[0], first[0]);
        Assert.Equal(expected[1], first[2]);
    }

    /// <summary>
    /// A seek takes effect at once on both source and clock, with no new start delay; the next
    /// frame carries on from 2 s.
    /// </summary>
    [Fact]
    public void SeekInsideTheSongMovesSourceAndClockTogether()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(10));
        f.Host.Step();
        player.Play(0);
        f.PullSeconds(1);
        player.SetTime(2f);
        Assert.Equal(2f, player.AudioSource.Time, 4);
        Assert.Equal(2, player.ElapsedTime);
        f.Host.Step();
        Assert.Equal(2 + Frame, player.ElapsedTime, 6);
    }

    /// <summary>
    /// Covers both ways past the end, from playing and from paused. With a 2 s clip, SetTime goes
    /// to 3 s and FastForward adds 5 s. The finish event must fire during the call itself, without
    /// waiting for a step.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void SeekOrFastForwardPastTheEndStopsAndFinishesOnce(bool paused, bool fastForward)
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(2));
        var finished = 0;
        player.OnMusicFinishedEvent += () => finished++;
        f.Host.Step();
        player.Play(0);
        f.PullSeconds(1);
        f.Host.Step(30);
        if (paused) player.SetPaused(true);

        if (fastForward) player.FastForward(5f);
        else player.SetTime(player.Length + 1);

        Assert.Equal(1, finished);
        Assert.True(player.Finished);
        Assert.False(player.AudioSource.IsPlaying);
        Assert.False(player.AudioSource.IsPaused);
        Assert.Equal(0f, player.RemainingTime);
        // Seeking past the end again, and ten more frames, must not raise the event a second time.
        player.SetTime(player.Length + 2);
        f.Host.Step(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void FinishedIsRaisedOncePerPlayAndClearedByPlayAndStop()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(1));
        var finished = 0;
        player.OnMusicFinishedEvent += () => finished++;
        f.Host.Step();
        player.Play(0);
        // A 1 s clip plus the 0.5 s delay ends at 1.5 s, so 1.6 s is just past it.
        f.Host.StepSeconds(1.6);
        Assert.Equal(1, finished);
        Assert.Equal(0f, player.RemainingTime);
        f.Host.Step(30);
        Assert.Equal(1, finished);

        // Playing again clears the finished flag, which lets the event fire once more for the new
        // run.
        player.Play(0);
        Assert.False(player.Finished);
        f.Host.StepSeconds(1.6);
        Assert.Equal(2, finished);
        player.Stop();
        Assert.False(player.Finished);
        Assert.Equal(0, player.ElapsedTime);
    }

    [Fact]
    public void PausingAndResumingAStoppedPlayerOnlyRecordsThePause()
    {
        using var f = new AudioGameFixture();
        var player = f.Player(AudioGameFixture.Ramp(3));
        var finished = 0;
        player.OnMusicFinishedEvent += () => finished++;
        f.Host.Step();
        player.Play(0);
        f.PullSeconds(1);
        f.Host.Step(30);
        player.Stop();
        // Ten seconds is far beyond the 3 s clip, so a clock left running after Stop would show up
        // as a finish event.
        f.PullSeconds(10);
        f.Host.StepSeconds(10);

        player.SetPaused(true);
        Assert.True(player.IsPaused);
        Assert.Equal(0, player.ElapsedTime);
        f.Host.Step();
        player.SetPaused(false);
        Assert.False(player.IsPaused);
        f.Host.Step(5);
        Assert.Equal(0, player.ElapsedTime);
        Assert.Equal(0, finished);
        Assert.False(player.AudioSource.IsPlaying);
    }

    /// <summary>
    /// Tries no clip at all and a clip whose file does not exist. Both must log an error and raise
    /// neither event.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayWithoutALoadableClipLogsAndStaysStopped(bool failedClip)
    {
        using var f = new AudioGameFixture();
        var clip = failedClip ? AudioClip.FromFile(Path.Combine(Path.GetTempPath(), "riffmarch-no-such-song.ogg")) : null;
        var player = f.Player(clip);
        var events = 0;
        player.OnMusicStartedPlayingEvent += () => events++;
        player.OnMusicFinishedEvent += () => events++;
        f.Host.Step();
        player.Play(0);
        // Two seconds of frames outlast the start delay, so a playback that was wrongly scheduled
        // would have begun by now.
        f.Host.Step(120);
        Assert.True(player.IsStopped);
        Assert.False(player.IsScheduledToPlay);
        Assert.Equal(0, events);
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("Music player on Music"));
    }

    [Fact]
    public void PlayOnStartPlaysAtTheStartVolume()
    {
        using var f = new AudioGameFixture();
        var o = new SceneObject("Menu music");
        // The object is kept inactive while its fields are set, so activation finds the clip, the
        // volume and the flag already in place.
        o.SetActive(false);
        var player = o.AddComponent<MusicPlayer>();
        player.PlayOnStart = true;
        player.StartVolume = 0.4f;
        player.MusicClip = AudioGameFixture.Ramp(1);
        o.SetActive(true);
        // The volume applies on activation, while playback begins only with the next step.
        Assert.Equal(0.4f, player.AudioSource.Volume);
        f.Host.Step();
        Assert.True(player.IsScheduledToPlay);
        Assert.True(player.AudioSource.IsPlaying);
        SceneObject.Destroy(o);
        // The step lets the destruction take effect, after which the player must have stopped its
        // music.
        f.Host.Step();
        Assert.True(player.IsStopped);
    }
}
