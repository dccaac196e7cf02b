using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests;

/// <summary>A DSP clock set by hand.</summary>
public sealed class FakeDspClock : IDspClock
{
    public double DspTime { get; set; }
}

/// <summary>A latency provider whose platform measurement the test sets.</summary>
public sealed class TestLatency : AudioLatency
{
    public double? Native { get; set; }
    public int Refreshes { get; private set; }

    public TestLatency() => OnLatencyChanged += () => Refreshes++;

    public override double? GetNativeOutputLatency() => Native;
}

/// <summary>A headless engine with its audio on the manual device; the frame clock is the host's.</summary>
public sealed class AudioGameFixture : EngineFixture
{
    public const int Rate = AudioMixEngine.DefaultSampleRate;

    public AudioGameFixture(int bufferFrames = 512, int width = 540, int height = 960)
        : base(width, height)
    {
        WithScenes("Gameplay", "Menu");
        Device = new ManualAudioDevice(bufferFrames);
        Audio = AudioSystem.Open(Device, Host.Clock);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AudioLatency.SuspiciousValueSource = static () => 0;
        SongPlayer.CurrentSong = static () => new SongToPlay(null, 1f);
        SongPlayer.PedalFastForward = null;
        SongPlayer.LatencyProviderFactory = AudioLatency.AddTo;
        _previousSettings = Settings.Current;
        Settings.Current = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        Settings.Current.Set("Server.Mode", "remote");
        SaveStore.Current = SaveStore.Open(Saves.Path, Settings.Current);
    }

    private readonly Settings _previousSettings;

    /// <summary>The save files of this test only.</summary>
    public TempFolder Saves { get; } = new();

    /// <summary>
    /// The game state a boot would have left, without its save load: a played-through tutorial by default, so the
    /// gameplay scene starts its song by itself.
    /// </summary>
    public Riffmarch.Core.VariaveisDeJogo GameState(int tutorialStep = 10)
    {
        var o = new SceneObject(nameof(Riffmarch.Core.VariaveisDeJogo));
        o.SetActive(false);
        var state = o.AddComponent<Riffmarch.Core.VariaveisDeJogo>();
        state._loadSaveOnAwake = false;
        o.SetActive(true);
        var main = Riffmarch.Core.SaveFiles.Main;
        SaveStore.Current.Save(tutorialStep, main.Encrypted(Riffmarch.Core.MainTags.Tutorial));
        if (tutorialStep >= 10) SaveStore.Current.Save(1, main.Encrypted(Riffmarch.Core.MainTags.TutorialTerminado));
        // Every save the game writes has a band name and band points; the match rescues one without them.
        if (!SaveStore.Current.Exists(main.Tag(Riffmarch.Core.MainTags.NomeBanda))) SaveStore.Current.Save("", main.Encrypted(Riffmarch.Core.MainTags.NomeBanda));
        if (!SaveStore.Current.Exists(main.Tag(Riffmarch.Core.MainTags.Skill))) SaveStore.Current.Save(0, main.Encrypted(Riffmarch.Core.MainTags.Skill));
        return state;
    }

    public ManualAudioDevice Device { get; }
    public AudioSystem Audio { get; }

    public MusicPlayer Player(AudioClip? clip, IDspClock? dsp = null)
    {
        var player = new SceneObject("Music").AddComponent<MusicPlayer>();
        player.DspClock = dsp;
        player.MusicClip = clip;
        return player;
    }

    /// <summary>Pulls whole seconds of output in 512-frame buffers.</summary>
    public void PullSeconds(double seconds) => Device.PullInBuffers((int)Math.Round(seconds * Rate), 512);

    /// <summary>Mono clip of the given length whose frame i holds a value told apart from its neighbours.</summary>
    public static AudioClip Ramp(double seconds)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++) samples[i] = ((i % 30000) + 1) / 32767f;
        return AudioClip.Create("song", samples, 1, Rate);
    }

    public override void Dispose()
    {
        Audio.Dispose();
        base.Dispose();
        SaveStore.Current = null!;
        Settings.Current = _previousSettings;
        Saves.Dispose();
    }
}
