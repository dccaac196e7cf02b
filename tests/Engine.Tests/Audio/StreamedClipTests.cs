using Riffmarch.Engine.Audio;
using Riffmarch.TestSupport;
using static Engine.Tests.AudioFixture;

namespace Engine.Tests;

/// <summary>Long clips are read from a file of their own as they play; what they play must not change by it.</summary>
public sealed class StreamedClipTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rm-streamed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private AudioDecodeLimits Streamed => new(StreamAboveBytes: 0, StreamFolder: _folder);

    /// <summary>Plays the clip from <paramref name="start"/>, seeks to <paramref name="seekTo"/> halfway through the pull, and returns the mix.</summary>
    private static float[] Mix(AudioClip clip, float pitch, bool loop, int start, int seekTo, int frames, int buffer)
    {
        using var f = new AudioFixture(buffer);
        var source = f.Source(clip);
        source.Pitch = pitch;
        source.Loop = loop;
        source.TimeSamples = start;
        source.Play();
        var first = f.Device.PullInBuffers(frames / 2, buffer);
        source.TimeSamples = seekTo;
        var second = f.Device.PullInBuffers(frames - frames / 2, buffer);
        return [.. first, .. second];
    }

    [Theory]
    [InlineData("tone-44100-mono.ogg", 1f, false, 0, 10_000, 512)]       // through the end, where it stops
    [InlineData("tone-48000-stereo.ogg", 1f, true, 20_000, 100, 512)]    // over the loop's end, a seek back
    [InlineData("tone-48000-stereo.ogg", 1.37f, true, 0, 23_999, 441)]   // resampled, seeks to the last frame
    [InlineData("tone-44100-mono.ogg", 0.61f, false, 30_000, 2_000, 4096)] // slowed, buffers wider than a read
    public async Task StreamedClipMixesExactlyAsTheClipHeldInMemory(string file, float pitch, bool loop, int start, int seekTo, int buffer)
    {
        var memory = await AudioClip.LoadAsync(FixturePath(file));
        var streamed = await AudioClip.LoadAsync(FixturePath(file), Streamed);
        Assert.False(memory.IsStreamed);
        Assert.True(streamed.IsStreamed);
        Assert.Equal((memory.Samples, memory.Channels, memory.Frequency), (streamed.Samples, streamed.Channels, streamed.Frequency));

        var frames = memory.Samples * 3;
        var expected = Mix(memory, pitch, loop, start, seekTo, frames, buffer);
        var actual = Mix(streamed, pitch, loop, start, seekTo, frames, buffer);
        Assert.Contains(expected, s => s != 0f);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public async Task StreamedClipLeavesNoNameBehindAndReadsAndWritesItsSamples()
    {
        var memory = await AudioClip.LoadAsync(FixturePath("tone-48000-stereo.ogg"));
        var streamed = await AudioClip.LoadAsync(FixturePath("tone-48000-stereo.ogg"), Streamed);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));

        // Reads from any sample on, wrapping at the end, as the in-memory clip's do.
        var expected = new float[memory.Samples * 2 + 10_001];
        var actual = new float[expected.Length];
        Assert.True(memory.GetData(expected, 17_000));
        Assert.True(streamed.GetData(actual, 17_000));
        Assert.Equal(expected, actual);

        // Written samples are what the mix plays from then on.
        var quarter = new float[streamed.Samples * 2];
        Array.Fill(quarter, 0.25f);
        Assert.True(streamed.SetData(quarter, 0));
        using var f = new AudioFixture();
        var source = f.Source(streamed);
        source.Play();
        Assert.All(f.Device.Pull(9_000), s => Assert.Equal(AsMixed(0.25f), s));
    }

    private static float AsMixed(float value) => AudioClip.ToPcm(value) / 32768f;

    [Fact]
    public async Task AClipThatCannotBeKeptInAFileIsHeldInMemoryWithAWarning()
    {
        using var logs = new LogCapture();
        var blocked = Path.Combine(_folder, "taken");
        await File.WriteAllTextAsync(blocked, "a file where the folder would be");
        var clip = await AudioClip.LoadAsync(FixturePath("tone-44100-mono.ogg"), new AudioDecodeLimits(StreamAboveBytes: 0, StreamFolder: blocked));
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.False(clip.IsStreamed);
        Assert.Equal(44100, clip.Samples);
        Assert.Contains(logs.Warnings, w => w.Message.Contains("held in memory"));
    }
}
