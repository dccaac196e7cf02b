/*
 * Tests the component that plays a song and reports its time corrected for output latency. Song
 * installs static hooks for the clip and the latency provider, creates the player and steps until
 * both have started. After that, Host.Step advances game frames while PullSeconds makes the audio
 * device consume output, so a test chooses which of the two clocks moves. The player is a
 * singleton reached through SongPlayer.Instance.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;

namespace Game.Tests;

public sealed class SongPlayerTests
{
    private static (SongPlayer song, TestLatency latency) Song(AudioGameFixture f, AudioClip? clip, double? native = 0.05)
    {
        // Both hooks are static and must be set before the player starts, because it adds its
        // provider through the factory at that point.
        SongPlayer.CurrentSong = () => new SongToPlay(clip, 0.7f);
        SongPlayer.LatencyProviderFactory = o =>
        {
            var provider = o.AddComponent<TestLatency>();
            provider.Native = native;
            return provider;
        };
        var song = new SceneObject("Song").AddComponent<SongPlayer>();
        // The player adds its provider when it starts; the provider measures when it starts, a frame later.
        f.Host.Step(2);
        return (song, (TestLatency)song.Latency!);
    }

    [Fact]
    public void PlayTakesTheSongFromTheHookAndSmoothTimeIsLowerByTheLatency()
    {
        using var f = new AudioGameFixture(bufferFrames: 1024);
        var clip = AudioGameFixture.Ramp(4);
        var (song, latency) = Song(f, clip);
        // The native latency plus one output buffer: 0.05 + 1024 / 48000 = 0.071333 s.
        Assert.Equal(0.05 + 1024 / 48000.0, latency.OutputLatency, 9);

        song.Play();
        Assert.True(song.IsSongPlaying);
        Assert.Same(clip, song.audioClip);
        Assert.Equal(0.7f, song.MusicPlayer.AudioSource.Volume);
        Assert.Same(GameAudioMixer.SongGroup, song.MusicPlayer.AudioSource.OutputAudioMixerGroup);
        f.Host.Step(10);
        var expected = (float)(song.MusicPlayer.ElapsedTime - latency.OutputLatency);
        // The difference is taken in double and only then cast to float, in the same order as
        // here, so exact equality holds.
        Assert.Equal(expected, song.SmoothAudioTime);
        Assert.True(song.SmoothAudioTime < song.MusicPlayer.ElapsedTime);
        Assert.Equal((float)latency.OutputLatency, song.AudioOutputLatency);
        Assert.Equal(0.5, song.StartDelay);
    }

    [Fact]
    public void SecondSongPlayerDestroysItsOwnObject()
    {
        using var f = new AudioGameFixture();
        var (first, _) = Song(f, AudioGameFixture.Ramp(1));
        var second = new SceneObject("Another song").AddComponent<SongPlayer>();
        f.Host.Step();
        // The newcomer gives way: its whole scene object goes, not just the component, and
        // Instance still points to the first player.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, SongPlayer.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        SceneObject.Destroy(first.SceneObject);
        f.Host.Step();
        Assert.Null(SongPlayer.Instance);
    }

    [Fact]
    public void DespausaMeasuresAgainOnlyWhenPausedAndAsked()
    {
        using var f = new AudioGameFixture();
        var (song, latency) = Song(f, AudioGameFixture.Ramp(5));
        var forwarded = 0;
        song.OnAudioLatencyChanged += () => forwarded++;
        song.Play();
        f.Host.Step(5);
        // Starting may already have measured the latency, so the later checks count from this
        // baseline.
        var measured = latency.Refreshes;

        // Resuming a song that is not paused does nothing, so it does not measure either.
        song.Despausa();
        Assert.Equal(measured, latency.Refreshes);
        song.Pause();
        Assert.False(song.IsSongPlaying);
        // Pauses do not nest: after two of them a single resume plays the song again.
        song.Pause();
        song.Despausa(false);
        Assert.Equal(measured, latency.Refreshes);
        Assert.True(song.IsSongPlaying);
        song.Pause();
        song.Despausa();
        Assert.Equal(measured + 1, latency.Refreshes);
        Assert.Equal(1, forwarded);
        song.RefreshAudioOutputLatency();
        Assert.Equal(2, forwarded);
    }

    [Fact]
    public void FastForwardMovesSongAndPedal()
    {
        using var f = new AudioGameFixture();
        var pedal = 0f;
        var (song, _) = Song(f, AudioGameFixture.Ramp(10));
        SongPlayer.PedalFastForward = t => pedal += t;
        song.Play();
        f.PullSeconds(1);
        f.Host.Step(30);
        song.FastForward(3f);
        Assert.Equal(3f, pedal);
        // The audio source has to jump along with the player's own clock, or notes and sound would
        // drift apart.
        Assert.Equal(song.MusicPlayer.ElapsedTime, song.MusicPlayer.AudioSource.Time, 4);
    }

    [Fact]
    public void SongPitchChangesTheRateOfTheSongOnly()
    {
        using var f = new AudioGameFixture();
        var (song, _) = Song(f, AudioGameFixture.Ramp(10));
        var other = new SceneObject("Other").AddComponent<AudioSource>();
        other.Clip = AudioGameFixture.Ramp(10);
        song.Play();
        other.PlayScheduled(0.5);
        Assert.True(GameAudioMixer.Master.SetFloat(GameAudioMixer.SongPitch, 1.5f));
        f.PullSeconds(1.5);
        // Both sounds begin 0.5 s in, leaving 1 s of the 1.5 s pulled. The song covers 1.5 s of
        // its clip in that time, as the delay itself is not sped up, while the other source covers
        // 1 s.
        Assert.Equal(1.5f, song.MusicPlayer.AudioSource.Time, 3);
        Assert.Equal(1f, other.Time, 3);
        Assert.True(GameAudioMixer.Master.GetFloat(GameAudioMixer.SongPitch, out var pitch));
        Assert.Equal(1.5f, pitch);
    }
}
