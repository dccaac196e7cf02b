/*
 * Checks how interface sounds reach the mix, by playing constant clips and reading the samples
 * that a test audio device gives when pulled. UISound and AudioEvent share one source object that
 * outlives a scene change, while UISoundEvent and UIAudioEvent are components that play the events
 * they hold. As the clips are constant, an expected output sample is plain arithmetic on the clip
 * values.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Game.Tests;

public sealed class UISoundTests
{
    /// <summary>
    /// Leaves out destroyed objects, which could still be listed among the roots.
    /// </summary>
    private static int SharedSources(AudioGameFixture f) => f.Runtime.Roots.Count(o => o.Name == UIAudioSource.ObjectName && !o.IsDestroyed);

    /// <summary>What the mix gives for a sample stored at 16 bits.</summary>
    private static float Stored(float x) => Math.Min(MathF.Round(x * 32768f), 32767f) / 32768f;

    /// <summary>
    /// With 480 equal samples on one channel, the first output sample can be compared without
    /// regard to its place in the clip.
    /// </summary>
    private static AudioClip Constant(float value) =>
        AudioClip.Create("click", Enumerable.Repeat(value, 480).ToArray(), 1, AudioGameFixture.Rate);

    [Fact]
    public void OneSharedSourceLivesAcrossScenesAndComesBackWhenDestroyed()
    {
        using var f = new AudioGameFixture();
        var click = Constant(0.1f);
        UISound.Play(click, 1f);
        var first = UIAudioSource.Instance;
        new AudioEvent { Clip = click }.PlayOneShot();
        Assert.Equal(1, SharedSources(f));
        Assert.Null(first.OutputAudioMixerGroup);
        Assert.Equal(0f, first.SpatialBlend);

        SceneManager.LoadScene("Menu");
        f.Host.Step(2);
        UISound.Play(click, 1f);
        Assert.Same(first, UIAudioSource.Instance);
        Assert.Equal(1, SharedSources(f));

        // The step after Destroy lets the removal take effect, so the next Play has to build a new
        // source.
        SceneObject.Destroy(first.SceneObject);
        f.Host.Step();
        UISound.Play(click, 1f);
        Assert.NotSame(first, UIAudioSource.Instance);
        Assert.Equal(1, SharedSources(f));
    }

    [Fact]
    public void SoundEventPlaysEveryRecordInTheSameFrame()
    {
        using var f = new AudioGameFixture();
        var o = new SceneObject("Reward");
        var sounds = o.AddComponent<UISoundEvent>();
        // Playing with no list assigned, and then with an empty one, must start no sound.
        sounds.Play();
        sounds.AudioEvents = [];
        sounds.Play();
        Assert.Equal(0, f.Audio.Engine.ActiveOneShots);

        sounds.AudioEvents =
        [
            new AudioEvent { Clip = Constant(0.1f) },
            new AudioEvent { Clip = Constant(0.2f), Volume = 0.5f },
            new AudioEvent { Clip = Constant(0.3f) },
        ];
        sounds.Play();
        var output = f.Device.Pull(4);
        Assert.Equal(3, f.Audio.Engine.ActiveOneShots);
        // The records add up in the mix: about 0.1 + 0.2 × 0.5 + 0.3 = 0.5. A record that started
        // later would be missing from the first sample.
        var expected = Stored(0.1f) + Stored(0.2f) * 0.5f + Stored(0.3f);
        Assert.Equal(expected, output[0], 5);
    }

    /// <summary>
    /// Two sounds play together, an effect through the game effects group and an interface sound.
    /// With the group at -80 dB just the interface sound's 0.5 remains; with the listener at 0 the
    /// output is silent, so the interface sound skips the group but still obeys the listener.
    /// </summary>
    [Theory]
    // "Game SFX Volume", listener volume → UI sound heard
    [InlineData(-80f, 1f, true)]
    [InlineData(0f, 0f, false)]
    public void InterfaceSoundsBypassTheGameEffectsGroup(float sfxDb, float listener, bool heard)
    {
        using var f = new AudioGameFixture();
        var effect = new SceneObject("Crowd").AddComponent<AudioSource>();
        effect.OutputAudioMixerGroup = GameAudioMixer.GameSfxGroup;
        effect.PlayOneShot(Constant(0.25f));
        GameAudioMixer.Master.SetFloat(GameAudioMixer.GameSfxVolume, sfxDb);
        AudioListener.Volume = listener;
        var ui = new SceneObject("Button").AddComponent<UIAudioEvent>();
        ui.AudioEvent = new AudioEvent { Clip = Constant(0.5f) };
        ui.Play();
        var output = f.Device.Pull(2);
        Assert.Equal(heard ? Stored(0.5f) : 0f, output[0], 5);
    }
}
