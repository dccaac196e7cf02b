/*
 * Tests the development audio tools: the song export of Schedule, the nested timer and the
 * MusicPlayerTest scene. The export path runs from a song's sections through Trim to a WAV file
 * whose name ExportFileName has made harmless to the folder layout, and the tests check each stage
 * by exact frames and bytes. The timer gets its time from a delegate, so no real waiting is
 * involved. The scene test drives a whole game fixture by keys and frames.
 */
using System.Buffers.Binary;
using Riffmarch.Dev;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests;

public sealed class DevAudioToolTests
{
    /// <summary>
    /// Each "..", slash, backslash, colon or control character becomes one underscore.
    /// "../../../etc/passwd" has three ".." and three slashes in front, hence six underscores, then
    /// one more for the inner slash. A blank name falls back to "song".
    /// </summary>
    [Theory]
    [InlineData("Highway Song", "Highway Song.wav")]
    [InlineData("../../../etc/passwd", "______etc_passwd.wav")]
    [InlineData("a/b\\c:d", "a_b_c_d.wav")]
    [InlineData("..", "_.wav")]
    [InlineData("  ", "song.wav")]
    [InlineData("tab\there", "tab_here.wav")]
    public void ExportNamesStayOneFileInTheExportFolder(string songName, string expected)
    {
        var file = Schedule.ExportFileName(songName);
        Assert.Equal(expected, file);
        Assert.Equal(file, Path.GetFileName(file));
        Assert.DoesNotContain("..", Path.GetFileNameWithoutExtension(file));
    }

    [Fact]
    public void TrimJoinsTheSectionsInListOrder()
    {
        using var logs = new LogCapture();
        // 400 values in two channels are 200 frames, or 0.025 s at 8000 Hz; each value is its own
        // index divided by 1000, so a sample tells where it came from.
        var clip = AudioClip.Create("song", Enumerable.Range(0, 400).Select(i => i / 1000f).ToArray(), 2, 8000);
        // A section is start and end in seconds, and an end of 0 means the clip's end. That gives
        // 0.005 s = 40 frames, 0.0025 s = 20 and 0.001 s = 8.
        var trimmed = Schedule.Trim(clip, [new(0.01f, 0.015f), new(0f, 0.0025f), new(0.024f, 0f)]);
        Assert.Equal("song", trimmed.Name);
        Assert.Equal(2, trimmed.Channels);
        Assert.Equal(8000, trimmed.Frequency);
        Assert.Equal(40 + 20 + 8, trimmed.Samples);
        var samples = new float[trimmed.Samples * 2];
        trimmed.GetData(samples, 0);
        // Section one starts at frame 80, value 160. Section two begins after 40 frames, at index
        // 80, and section three after 60, at index 120, holding value 384 from frame 192.
        Assert.Equal(0.16f, samples[0], 3);
        Assert.Equal(0f, samples[80], 3);
        Assert.Equal(0.384f, samples[120], 3);
        Assert.True(logs.Contains("Samples: 68"));
        Assert.True(logs.Contains("SampleRate: 8000"));
    }

    [Fact]
    public void ExportWritesSixteenBitWavInsideTheFolder()
    {
        using var logs = new LogCapture();
        using var temp = new TempFolder();
        AppPaths.DataFolder = temp.Path;
        var values = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = AudioClip.Create("x", values, 1, 22050);

        // The section from 0 to 0 keeps the whole clip, and the name tries to leave the folder.
        var path = Schedule.Export(new ScheduleSong("../escape/Song", clip, [new(0f, 0f)]));

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(temp.Path, "Exported Songs", "__escape_Song.wav"), path);
        var wav = File.ReadAllBytes(path!);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Offsets of the standard 44-byte WAV header: format 1 for PCM at 20, channels at 22, rate
        // at 24, bits at 34, data size at 40.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(values.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var pcm = Enumerable.Range(0, values.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // 0.5 becomes 16384 and -1 becomes -32768, a scale of 32768; +1 would overflow a short and
        // is held at 32767.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32768, 8192 }, pcm);
    }

    [Fact]
    public void TimerEntriesMeasureBetweenStartAndStop()
    {
        var now = 10.0;
        var timer = new Riffmarch.Gameplay.Timer(() => now);
        timer.Start("load");
        now = 10.5;
        timer.Start("load");
        now = 11.25;
        // Entries with the same name nest: the first Stop closes the latest start, 11.25 - 10.5 =
        // 0.75, the second the earlier one, 11.25 - 10 = 1.25. With none open, Stop returns null
        // and adds no entry.
        Assert.Equal(0.75, timer.Stop("load"));
        Assert.Equal(1.25, timer.Stop("load"));
        Assert.Null(timer.Stop("load"));
        Assert.Null(timer.Stop("other"));
        Assert.Equal(2, timer.Entries.Count);
    }

    [Fact]
    public void MusicPlayerTestShowsTheClockAndTogglesPause()
    {
        using var f = new AudioGameFixture();
        f.Runtime.Scenes.Register(MusicPlayerTest.SceneName, MusicPlayerTest.Build);
        SceneManager.LoadScene(MusicPlayerTest.SceneName);
        f.Host.Step(2);
        var screen = SceneObject.Find(MusicPlayerTest.SceneName)!.GetComponent<MusicPlayerTest>()!;
        var player = screen.Player!;
        Assert.True(player.IsScheduledToPlay);
        Assert.Equal("Length: 10.0000", screen.LengthLine);
        // The elapsed time is negative because the music is scheduled ahead and its start has not
        // been reached yet.
        Assert.StartsWith("Elapsed Time: -0.4", screen.ElapsedLine);

        f.Host.KeyDown(Key.P);
        f.Host.Step();
        f.Host.KeyUp(Key.P);
        f.Host.Step();
        Assert.True(player.IsPaused);
        Assert.Contains(f.Host.Renderer.Calls, c => c.Text == MusicPlayerTest.PausedText);

        // 11 s lies past the 10 s length, so the finished state appears even though the player is
        // paused; R then has to clear both.
        player.SetTime(11f);
        f.Host.Step();
        Assert.True(screen.ShowsFinished);
        Assert.True(f.Logs.Contains("Music finished"));
        f.Host.KeyDown(Key.R);
        f.Host.Step();
        Assert.False(screen.ShowsFinished);
        Assert.False(player.IsPaused);
    }
}
