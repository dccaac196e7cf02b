/*
 * Checks how AudioClip loads OGG files and stores samples. LoadAsync decodes ahead of time and
 * reports failure through LoadState and LoadError instead of throwing, while FromFile leaves the
 * clip unloaded until LoadAudioData is called. Samples pass through 16-bit storage, so values read
 * back may differ slightly from those written. LogCapture collects the warnings and errors that go
 * with each path.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.TestSupport;
using static Engine.Tests.AudioFixture;

namespace Engine.Tests;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData("tone-44100-mono.ogg", 1, 44100, 1.0)]
    [InlineData("tone-48000-stereo.ogg", 2, 48000, 0.5)]
    public async Task OggFilesDecodeInTheBackground(string file, int channels, int frequency, double seconds)
    {
        using var logs = new LogCapture();
        var clip = await AudioClip.LoadAsync(FixturePath(file));
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(seconds, clip.Length, 2);
        // On a loaded clip this returns true without decoding on demand, so no warning is logged.
        Assert.True(clip.LoadAudioData());
        Assert.Empty(logs.Warnings);
        // Samples counts frames, so the interleaved buffer needs one float per frame and channel.
        var samples = new float[clip.Samples * channels];
        Assert.True(clip.GetData(samples, 0));
        Assert.InRange(samples.Max(), 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("damaged.ogg", "not a readable OGG Vorbis file")]
    [InlineData("not-audio.ogg", "not a readable OGG Vorbis file")]
    [InlineData("missing.ogg", "could not be read")]
    public async Task BadFilesFailThatClipWithAClearError(string file, string reason)
    {
        // Loaded before the engine starts: its main-thread context would hold the continuation.
        using var logs = new LogCapture();
        var clip = await AudioClip.LoadAsync(FixturePath(file));
        using var f = new AudioFixture();
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains(reason, clip.LoadError);
        Assert.Contains(logs.Errors, e => e.Message.Contains(reason));
        Assert.False(clip.LoadAudioData());

        var source = f.Source(clip);
        // Playing a failed clip must not throw; the source gives silence and does not count as
        // playing.
        source.Play();
        Assert.All(f.Device.Pull(64), s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public async Task DecodingIsBoundedInLength()
    {
        using var logs = new LogCapture();
        var clip = await AudioClip.LoadAsync(FixturePath("tone-44100-mono.ogg"), new AudioDecodeLimits(MaxSeconds: 0.25));
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains("longer than", clip.LoadError);

        // A stereo 16-bit frame takes 4 bytes, so this allows 19200 bytes, or 0.1 s at 48000 Hz,
        // against a file of 0.5 s.
        var wide = await AudioClip.LoadAsync(FixturePath("tone-48000-stereo.ogg"), new AudioDecodeLimits(MaxDecodedBytes: 48000 * 4 / 10));
        Assert.Contains("longer than the limit", wide.LoadError);

        var small = await AudioClip.LoadAsync(FixturePath("tone-44100-mono.ogg"), new AudioDecodeLimits(MaxFileBytes: 100));
        Assert.Contains("larger than", small.LoadError);
    }

    [Fact]
    public void ClipNotLoadedInAdvanceDecodesOnDemandWithAWarning()
    {
        using var logs = new LogCapture();
        var clip = AudioClip.FromFile(FixturePath("tone-44100-mono.ogg"));
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        // The decode finishes within this call: all 44100 frames can be counted on the next line.
        Assert.True(clip.LoadAudioData());
        Assert.Equal(44100, clip.Samples);
        Assert.Contains(logs.Warnings, w => w.Message.Contains("not loaded in advance"));
    }

    [Fact]
    public void SampleDataRoundTripsAtSixteenBits()
    {
        var clip = AudioClip.Create("made", 4, 2, 22050);
        Assert.Equal(4f / 22050, clip.Length);
        // The offset is in frames, not floats. Six values in two channels fill frames 1 to 3 and
        // leave frame 0 silent.
        Assert.True(clip.SetData([0.5f, -0.5f, 1f, -1f, 0.25f, 0f], 1));
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        // Full scale comes back as 32767/32768 = 0.99997, so rounding to four places is needed to
        // match 1.
        Assert.Equal([0f, 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 0f], back.Select(v => MathF.Round(v, 4)).ToArray());
        // Samples read and written back are unchanged (the dev tools rely on it).
        var again = new float[8];
        Assert.True(clip.SetData(back, 0));
        clip.GetData(again, 0);
        Assert.Equal(back, again);

        // Input beyond full scale is clamped to the largest 16-bit value, and NaN is stored as 0.
        Assert.True(clip.SetData([2f, float.NaN], 0));
        clip.GetData(back, 0);
        Assert.Equal(32767f / 32768f, back[0]);
        Assert.Equal(0f, back[1]);
    }
}
