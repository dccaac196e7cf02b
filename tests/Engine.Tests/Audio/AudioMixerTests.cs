/*
 * Tests how mixer groups, exposed parameters and the listener's settings shape what sources put
 * out. Sources play constant or ramp clips, the fixture's device pulls frames, and the output is
 * compared with the sum that should be heard. Parameters are reached by name and act on the group
 * they were exposed for, and those on the master group also reach sources with no group.
 */
using Riffmarch.Engine.Audio;
using static Engine.Tests.AudioFixture;

namespace Engine.Tests;

public sealed class AudioMixerTests
{
    private const string SfxVolume = "Game SFX Volume";

    /// <summary>
    /// The levels 0.125, 0.25 and 0.5 give a different sum for each mix of audible sources, so the
    /// output shows which were heard. All three together reach 0.875, below the clamp at full
    /// scale.
    /// </summary>
    private static (AudioSource effect, AudioSource ui, AudioSource ignoring) ThreeSources(AudioFixture f)
    {
        var sfx = f.Audio.MasterMixer.AddGroup("Game SFX");
        f.Audio.MasterMixer.ExposeParameter(SfxVolume, sfx, AudioMixerParameterKind.VolumeDecibels, 0f);
        var effect = f.Source(Constant(0.125f, 4800), sfx);
        var ui = f.Source(Constant(0.25f, 4800));
        var ignoring = f.Source(Constant(0.5f, 4800));
        ignoring.IgnoreListenerVolume = true;
        effect.Play();
        ui.Play();
        ignoring.Play();
        return (effect, ui, ignoring);
    }

    /// <summary>
    /// The level a sample has after 16-bit storage, which is what the mixer reads.
    /// </summary>
    private static float V(float x) => AudioClip.ToPcm(x) / 32768f;

    /// <summary>
    /// With the listener at 0 only the 0.5 source remains, because it ignores listener volume; with
    /// the group at -80 dB the sum is 0.25 + 0.5.
    /// </summary>
    [Theory]
    // "Game SFX Volume" dB, listener volume → which sources are heard
    [InlineData(0f, 1f, true, true, true)]
    [InlineData(-80f, 1f, false, true, true)]
    [InlineData(-120f, 1f, false, true, true)]
    [InlineData(0f, 0f, false, false, true)]
    public void GroupVolumeAndListenerVolumeSilenceTheirSources(float sfxDb, float listener, bool effectHeard, bool uiHeard, bool ignoringHeard)
    {
        using var f = new AudioFixture();
        ThreeSources(f);
        Assert.True(f.Audio.MasterMixer.SetFloat(SfxVolume, sfxDb));
        AudioListener.Volume = listener;
        var expected = (effectHeard ? V(0.125f) : 0f) + (uiHeard ? V(0.25f) : 0f) + (ignoringHeard ? V(0.5f) : 0f);
        Assert.Equal(expected, Left(f.Device.Pull(8), 4), 5);
    }

    [Fact]
    public void ListenerPauseHoldsAllButSourcesThatIgnoreIt()
    {
        using var f = new AudioFixture();
        var held = f.Source(Ramp(4800));
        var clicking = f.Source(Ramp(4800));
        clicking.IgnoreListenerPause = true;
        held.Play();
        clicking.Play();
        AudioListener.Pause = true;
        var output = f.Device.Pull(100);
        // Had the held source been mixed too, this frame would be twice the ramp value.
        Assert.Equal(RampValue(50), Left(output, 50));
        Assert.Equal(0, held.TimeSamples);
        Assert.Equal(100, clicking.TimeSamples);
        AudioListener.Pause = false;
        f.Device.Pull(10);
        // The held source starts from frame 0 on release, so nothing was skipped while the
        // listener was paused.
        Assert.Equal(10, held.TimeSamples);
    }

    [Fact]
    public void ParametersAreReadAndSetByName()
    {
        using var f = new AudioFixture();
        var mixer = f.Audio.MasterMixer;
        var song = mixer.AddGroup("Song");
        mixer.ExposeParameter("Song Pitch", song, AudioMixerParameterKind.Pitch, 1f);
        mixer.ExposeParameter(SfxVolume, mixer.AddGroup("Game SFX"), AudioMixerParameterKind.VolumeDecibels, 0f);

        Assert.True(mixer.GetFloat("Song Pitch", out var pitch));
        Assert.Equal(1f, pitch);
        Assert.True(mixer.SetFloat("Song Pitch", 1.09f));
        Assert.True(mixer.GetFloat("Song Pitch", out pitch));
        Assert.Equal(1.09f, pitch);
        Assert.Equal(1.09f, song.Pitch);

        // An unknown name returns false and sets the out value to 0.
        Assert.False(mixer.GetFloat("No Such Thing", out var missing));
        Assert.Equal(0f, missing);
        Assert.False(mixer.SetFloat("No Such Thing", 1f));
        // NaN is refused and the earlier 1.09 stays in force, so a bad value never reaches the
        // pitch.
        Assert.False(mixer.SetFloat("Song Pitch", float.NaN));
        Assert.True(mixer.GetFloat("Song Pitch", out pitch));
        Assert.Equal(1.09f, pitch);

        Assert.True(mixer.SetFloat(SfxVolume, -6f));
        // Decibels become gain as 10^(-6/20) = 0.501.
        Assert.Equal(0.501f, mixer.FindGroup("Game SFX")!.Gain, 3);
    }

    [Fact]
    public void MasterParameterReachesSourcesRoutedToNoGroup()
    {
        using var f = new AudioFixture();
        f.Audio.MasterMixer.ExposeParameter("Master Volume", f.Audio.MasterMixer.MasterGroup, AudioMixerParameterKind.VolumeDecibels, 0f);
        f.Source(Constant(0.5f, 100)).Play();
        f.Source(Constant(0.25f, 100), f.Audio.MasterMixer.AddGroup("Game SFX")).Play();
        f.Audio.MasterMixer.SetFloat("Master Volume", -80f);
        // The test wants exact zero: plain conversion of -80 dB would leave a gain of 0.0001, so
        // that level has to count as silence.
        Assert.All(f.Device.Pull(8), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void FailingMixLeavesTheBufferSilentAndTheErrorInTheLog()
    {
        using var f = new AudioFixture();
        f.Source(Constant(0.5f, 1000)).Play();
        f.Device.Pull(8);
        // A null voice makes the next mix throw, standing in for any failure inside the render
        // call.
        f.Audio.Engine.Send(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = null! });

        Assert.All(f.Device.Pull(8), s => Assert.Equal(0f, s));
        // The error is not logged during the pull; it waits until the host's next step.
        Assert.Empty(f.Logs.Exceptions);
        f.Host.Step();
        Assert.Contains(f.Logs.Exceptions, e => e.Message.Contains("audio mix failed"));
        // One failed mix does not end playback: the source is heard again on the next pull.
        Assert.NotEqual(0f, Left(f.Device.Pull(8), 0));
    }
}
