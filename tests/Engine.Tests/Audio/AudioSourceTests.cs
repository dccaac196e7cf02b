/*
 * Checks AudioSource playback to the exact output frame: scheduling, pausing, seeking, pitch,
 * looping, one-shots and destruction. Ramp clips let a test read the clip position from the sound,
 * while TimeSamples gives the position the source reports, and the two must agree. The output runs
 * at 48000 frames a second in interleaved stereo, and a test pulls it in chosen buffer sizes
 * because results must not depend on where buffers end.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using static Engine.Tests.AudioFixture;

namespace Engine.Tests;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The start frame is dspTime * 48000: 0.5 gives 24000, and 0.25001 gives 12000.48, which lands
    /// on 12000. None of these buffer sizes divides 24000, so the start falls inside a buffer. In
    /// the last case frame 48 has passed after 1000 pulled frames, so playback begins at frame
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0, 24000, new[] { 333 })]
    [InlineData(0.5, 0, 24000, new[] { 512 })]
    [InlineData(0.5, 0, 24000, new[] { 1024 })]
    [InlineData(0.5, 0, 24000, new[] { 333, 512, 1024 })]
    [InlineData(0.25001, 0, 12000, new[] { 333, 1024 })]
    // A start already past plays at the next mixed frame.
    [InlineData(0.001, 1000, 1000, new[] { 333 })]
    public void ScheduledStartPutsTheFirstSampleOnItsOutputFrame(double dspTime, int pulledBefore, int expectedFrame, int[] buffers)
    {
        using var f = new AudioFixture();
        var source = f.Source(Impulse());
        if (pulledBefore > 0) f.Device.PullInBuffers(pulledBefore, buffers);

        source.PlayScheduled(dspTime);
        // A scheduled source counts as playing from the call on, well before it is heard.
        Assert.True(source.IsPlaying);
        var output = f.Device.PullInBuffers(expectedFrame - pulledBefore + 100, buffers);

        // The output array starts after the frames already pulled, so the expected frame is
        // shifted by them.
        var at = expectedFrame - pulledBefore;
        Assert.All(output.AsSpan(0, at * 2).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(32767f / 32768f, Left(output, at));
        Assert.Equal(32767f / 32768f, output[at * 2 + 1]);
        Assert.Equal(0f, Left(output, at + 1));
    }

    [Fact]
    public void PauseSilencesAndResumeContinuesFromThePausedSample()
    {
        using var f = new AudioFixture();
        var source = f.Source(Ramp(10000));
        source.Play();
        var first = f.Device.Pull(1000);
        Assert.Equal(RampValue(999), Left(first, 999));

        source.Pause();
        Assert.False(source.IsPlaying);
        // Frames 0 to 999 have been played, so the position is the next one, 1000.
        Assert.Equal(1000, source.TimeSamples);
        Assert.All(f.Device.Pull(700), s => Assert.Equal(0f, s));
        Assert.Equal(1000, source.TimeSamples);

        source.UnPause();
        Assert.Equal(1000, source.TimeSamples);
        var resumed = f.Device.Pull(10);
        Assert.Equal(RampValue(1000), Left(resumed, 0));
        Assert.Equal(1010, source.TimeSamples);

        source.Stop();
        Assert.Equal(0, source.TimeSamples);
        // Stop clears the paused state as well as the position, so UnPause has nothing to resume.
        source.UnPause();
        Assert.False(source.IsPlaying);
        Assert.All(f.Device.Pull(100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void UnPauseBeforeTheScheduledStartPlaysAtOnceFromTheSetPosition()
    {
        using var f = new AudioFixture();
        var source = f.Source(Ramp(48000));
        source.TimeSamples = 4800;
        source.PlayScheduled(0.5);
        f.Device.Pull(1000);
        // The pause falls at frame 1000, before the scheduled frame 24000. The next pull carries
        // the output past that frame, and the source must neither start nor move.
        source.Pause();
        f.Device.Pull(48000);
        Assert.Equal(4800, source.TimeSamples);

        source.UnPause();
        Assert.Equal(0.1f, source.Time, 5);
        var output = f.Device.Pull(4);
        // The old schedule no longer matters: the first frame pulled after UnPause is clip frame
        // 4800, the position set at the start.
        Assert.Equal(RampValue(4800), Left(output, 0));
    }

    [Fact]
    public void SeekWhilePlayingMovesTheNextSample()
    {
        using var f = new AudioFixture();
        var source = f.Source(Ramp(48000));
        source.Play();
        f.Device.Pull(256);
        source.Time = 0.5f;
        // The new position can be read at once, before the device pulls again.
        Assert.Equal(24000, source.TimeSamples);
        Assert.Equal(RampValue(24000), Left(f.Device.Pull(1), 0));
    }

    /// <summary>
    /// The advance is output frames * clip rate / 48000 * source pitch * group pitch, so 1000 * 2 *
    /// 1.5 = 3000. The range of one frame allows for the fraction left when the rates do not divide
    /// evenly.
    /// </summary>
    [Theory]
    // clip rate, source pitch, "Song Pitch", output frames pulled → clip frames advanced
    [InlineData(48000, 1f, 1f, 1000, 1000)]
    [InlineData(48000, 2f, 1f, 1000, 2000)]
    [InlineData(48000, 2f, 1.5f, 1000, 3000)]
    [InlineData(48000, 0.5f, 1f, 1000, 500)]
    [InlineData(44100, 1f, 1f, 48000, 44100 - 1)]
    public void PitchAndGroupPitchScaleTheRate(int clipRate, float pitch, float groupPitch, int pulled, int expected)
    {
        using var f = new AudioFixture();
        var song = f.Audio.MasterMixer.AddGroup("Song");
        f.Audio.MasterMixer.ExposeParameter("Song Pitch", song, AudioMixerParameterKind.Pitch, 1f);
        Assert.True(f.Audio.MasterMixer.SetFloat("Song Pitch", groupPitch));
        // The clip lasts two seconds at its own rate, so it does not run out in any of these
        // cases.
        var source = f.Source(Ramp(clipRate * 2, clipRate), song);
        source.Pitch = pitch;
        source.Play();
        f.Device.PullInBuffers(pulled, 333, 512);
        Assert.InRange(source.TimeSamples, expected, expected + 1);
    }

    [Fact]
    public void ClipAtAnotherRateKeepsItsLengthInSeconds()
    {
        using var f = new AudioFixture();
        var source = f.Source(Ramp(44100, 44100));
        source.Play();
        // One second of clip fills 48000 output frames. At 47990 it still plays, and 20 more
        // frames take it past the end, which also returns the position to 0.
        f.Device.PullInBuffers(47990, 512);
        Assert.True(source.IsPlaying);
        f.Device.PullInBuffers(20, 512);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void LinearResamplingInterpolatesBetweenClipFrames()
    {
        using var f = new AudioFixture();
        var clip = AudioClip.Create("steps", [0f, 0.5f, 0f, 0f], 1, 48000);
        var source = f.Source(clip);
        // At half speed the output reads clip positions 0, 0.5 and 1, so the middle frame is the
        // mean of 0 and the second sample.
        source.Pitch = 0.5f;
        source.Play();
        var output = f.Device.Pull(3);
        var half = AudioClip.ToPcm(0.5f) / 32768f;
        Assert.Equal(0f, Left(output, 0));
        Assert.Equal(half / 2, Left(output, 1), 5);
        Assert.Equal(half, Left(output, 2), 5);
    }

    [Fact]
    public void LoopingSourceWrapsExactlyAtItsEnd()
    {
        using var f = new AudioFixture();
        var source = f.Source(Ramp(1000));
        source.Loop = true;
        source.Play();
        // Buffers of 333 frames put the wraps at 1000 and 2000 inside a buffer. After 2500 frames
        // the position is 2500 - 2 * 1000 = 500, with no frame lost or repeated at the seam.
        var output = f.Device.PullInBuffers(2500, 333);
        Assert.Equal(RampValue(999), Left(output, 999));
        Assert.Equal(RampValue(0), Left(output, 1000));
        Assert.Equal(RampValue(0), Left(output, 2000));
        Assert.Equal(RampValue(499), Left(output, 2499));
        Assert.True(source.IsPlaying);
        Assert.Equal(500, source.TimeSamples);
    }

    [Fact]
    public void OneShotsOverlapAndStopWithTheirSource()
    {
        using var f = new AudioFixture();
        // The source's own clip is silent and is not played, so the sound heard comes from the
        // one-shots alone.
        var source = f.Source(Constant(0f, 10));
        var quarter = Constant(0.25f, 1000);
        source.PlayOneShot(quarter);
        f.Device.Pull(100);
        source.PlayOneShot(quarter, 0.5f);
        var both = f.Device.Pull(100);
        var q = AudioClip.ToPcm(0.25f) / 32768f;
        // The first shot still sounds at full volume while the second adds half, hence 1.5 times
        // the level.
        Assert.Equal(q * 1.5f, Left(both, 0), 5);
        Assert.Equal(2, f.Audio.Engine.ActiveOneShots);

        // Stop also ends the one-shots, which had hundreds of frames left.
        source.Stop();
        Assert.All(f.Device.Pull(10), s => Assert.Equal(0f, s));
        Assert.Equal(0, f.Audio.Engine.ActiveOneShots);
    }

    [Fact]
    public void StereoClipKeepsItsChannelsAndMonoFeedsBoth()
    {
        using var f = new AudioFixture();
        // Left and right differ in sign, so swapped or merged channels would show. The mono clip
        // adds 0.125 to both sides.
        f.Source(AudioClip.Create("lr", [0.5f, -0.25f, 0.5f, -0.25f], 2, 48000)).Play();
        f.Source(Constant(0.125f, 2)).Play();
        var output = f.Device.Pull(1);
        Assert.Equal((AudioClip.ToPcm(0.5f) + AudioClip.ToPcm(0.125f)) / 32768f, output[0], 5);
        Assert.Equal((AudioClip.ToPcm(-0.25f) + AudioClip.ToPcm(0.125f)) / 32768f, output[1], 5);
    }

    [Fact]
    public void MixIsClampedToFullScale()
    {
        using var f = new AudioFixture();
        for (var i = 0; i < 4; i++) f.Source(Constant(0.9f, 8)).Play();
        // Four sources at 0.9 sum to about 3.6, and the mix is cut to exactly 1.
        Assert.All(f.Device.Pull(4), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void DestroyedSourceFallsSilentAndReleasesItsVoice()
    {
        using var f = new AudioFixture();
        var source = f.Source(Constant(0.5f, 48000));
        // Looping keeps the source from ending by itself, so the silence below can come only from
        // its destruction.
        source.Loop = true;
        source.Play();
        f.Device.Pull(16);
        Assert.Equal(1, f.Audio.Engine.RegisteredSources);

        SceneObject.Destroy(source.SceneObject);
        f.Host.Step();
        // Components destroyed after it may still stop it.
        source.Stop();
        // Play on a destroyed source must do nothing: it may not throw, sound or register a voice
        // again.
        source.Play();
        Assert.All(f.Device.Pull(16), s => Assert.Equal(0f, s));
        Assert.Equal(0, f.Audio.Engine.RegisteredSources);
    }
}
