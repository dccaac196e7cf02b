using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Engine.Tests;

/// <summary>A headless engine whose audio is mixed only when the test pulls frames from the manual device.</summary>
public sealed class AudioFixture : EngineFixture
{
    public AudioFixture(int bufferFrames = 512)
    {
        WithScenes("Audio");
        Device = new ManualAudioDevice(bufferFrames);
        Audio = AudioSystem.Open(Device, Host.Clock);
    }

    public ManualAudioDevice Device { get; }
    public AudioSystem Audio { get; }

    public AudioSource Source(AudioClip clip, AudioMixerGroup? group = null)
    {
        var source = new SceneObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputAudioMixerGroup = group;
        return source;
    }

    public override void Dispose()
    {
        Audio.Dispose();
        base.Dispose();
    }

    /// <summary>Mono clip whose frame i holds (i + 1) / 32768 up to 32767, then wraps: every frame is told apart.</summary>
    public static AudioClip Ramp(int frames, int frequency = AudioMixEngine.DefaultSampleRate)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++) samples[i] = ((i % 32000) + 1) / 32767f;
        return AudioClip.Create("ramp", samples, 1, frequency);
    }

    public static AudioClip Constant(float value, int frames, int channels = 1)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, value);
        return AudioClip.Create("constant", samples, channels, AudioMixEngine.DefaultSampleRate);
    }

    public static AudioClip Impulse(int frames = 64)
    {
        var samples = new float[frames];
        samples[0] = 1f;
        return AudioClip.Create("impulse", samples, 1, AudioMixEngine.DefaultSampleRate);
    }

    /// <summary>The value the mix gives for clip frame i of <see cref="Ramp"/> at full gain.</summary>
    public static float RampValue(int frame) => AudioClip.ToPcm(((frame % 32000) + 1) / 32767f) / 32768f;

    public static float Left(float[] interleaved, int frame) => interleaved[frame * 2];

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);
}
