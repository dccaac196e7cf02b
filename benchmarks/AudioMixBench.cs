using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// One 512-frame buffer (10.67 ms at 48 kHz) of 16 looping voices: stereo and mono, at the output rate and resampled
/// (44.1 kHz clips, pitched sources), half through a mixer group, two through a chorus; with
/// <see cref="WithStreamedSong"/>, a shipped song as well, read from its file as it plays.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    public const int Frames = 512;

    private HeadlessHost _host = null!;
    private AudioSystem _audio = null!;
    private ManualAudioDevice _device = null!;
    private readonly float[] _buffer = new float[Frames * AudioMixEngine.OutputChannels];

    [Params(false, true)]
    public bool WithStreamedSong { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ => { });
        _host.Boot();
        _device = new ManualAudioDevice(Frames);
        _audio = AudioSystem.Open(_device, _host.Clock);
        var group = _audio.MasterMixer.AddGroup("Effects");
        var random = new Random(16);
        for (var i = 0; i < 16; i++)
        {
            var channels = i % 2 + 1;
            var rate = i % 4 < 2 ? 48000 : 44100;
            var samples = new float[rate * 3 * channels];
            for (var s = 0; s < samples.Length; s++) samples[s] = (float)(random.NextDouble() * 0.1 - 0.05);
            var source = new SceneObject("Voice" + i).AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("voice" + i, samples, channels, rate);
            source.Loop = true;
            source.Pitch = i % 8 == 7 ? 1.09f : 1f;
            source.OutputAudioMixerGroup = i % 2 == 0 ? group : null;
            // Two go through a chorus, as the crowd's claps do.
            if (i % 8 == 3) source.Chorus = new ChorusEffect();
            source.Play();
        }
        if (WithStreamedSong)
        {
            var song = AudioClip.FromFile(AppPaths.Asset("songs/broukaisk-comet/short.ogg"));
            if (!song.LoadAudioData() || !song.IsStreamed) throw new InvalidOperationException("The song clip is not streamed");
            var source = new SceneObject("Song").AddComponent<AudioSource>();
            source.Clip = song;
            source.Loop = true;
            source.Play();
        }
        _device.Pull(_buffer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _audio.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public float MixOneBuffer()
    {
        _device.Pull(_buffer);
        return _buffer[0];
    }
}
