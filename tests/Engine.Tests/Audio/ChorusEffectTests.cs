/*
 * Renders short clips through a manual audio device and checks what a ChorusEffect adds to the
 * mix. Output is interleaved stereo, so Left picks one sample per frame, and an impulse makes the
 * dry sound and its echo single spikes with exact positions.
 */
using Riffmarch.Engine.Audio;
using static Engine.Tests.AudioFixture;

namespace Engine.Tests;

public sealed class ChorusEffectTests
{
    [Theory]
    [InlineData(0.008f)]
    [InlineData(0.015f)]
    [InlineData(0.025f)]
    public void AChorusedOneShotSoundsDryAndAgainAfterItsDelay(float delay)
    {
        using var f = new AudioFixture();
        var source = f.Source(Constant(0f, 16));
        var chorus = new ChorusEffect { Depth = 0f, Wet = 0.5f };
        source.Chorus = chorus;
        // The delay is changed after the effect is attached, so the source has to pick up later
        // edits. With Depth at zero the echo is expected at one fixed frame.
        chorus.DelaySeconds = delay;

        source.PlayOneShot(Impulse());
        var output = f.Device.Pull(4800);

        int echo = (int)Math.Round(delay * AudioMixEngine.DefaultSampleRate);
        float dry = Left(output, 0);
        Assert.True(dry > 0f);
        Assert.Equal(dry * 0.5f / 0.75f, Left(output, echo), 3);
        // Between the sound and its echo the line is silent.
        Assert.All(Enumerable.Range(echo / 2, echo / 4), i => Assert.Equal(0f, Left(output, i), 4));
    }

    [Fact]
    public void ASourceWithoutAChorusIsMixedDryAndTakingItAwayStopsTheEcho()
    {
        using var f = new AudioFixture();
        var source = f.Source(Constant(0f, 16));
        source.Chorus = new ChorusEffect { Depth = 0f, DelaySeconds = 0.01f };
        source.Chorus = null;

        source.PlayOneShot(Impulse());
        var output = f.Device.Pull(1200);

        // At 48000 frames a second, a 0.01 s echo would land on frame 480.
        Assert.Equal(0f, Left(output, 480), 5);
    }

    [Fact]
    public void MixingThroughAChorusAllocatesNothing()
    {
        using var f = new AudioFixture();
        var source = f.Source(Constant(0.1f, 48000));
        source.Loop = true;
        source.Chorus = new ChorusEffect();
        source.Play();
        var buffer = new float[512 * 2];
        // This first pull keeps one-time set-up allocations out of the count that follows.
        f.Device.Pull(buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) f.Device.Pull(buffer);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
