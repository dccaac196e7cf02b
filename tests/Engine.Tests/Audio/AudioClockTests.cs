/*
 * Tests the audio clock, DspTime, and the choice of device that drives it. The clock counts frames
 * the device has pulled at 48000 a second and, for a real-time device, adds wall time since the
 * last pull up to one buffer. Time is a manual clock shared with the host, and pulls happen only
 * when a test asks, so the expected values are exact. A card that refuses to start or stops
 * pulling is replaced by NullAudioPump, which consumes frames by elapsed time.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class AudioClockTests
{
    /// <summary>Claims to be a real sound card; pulls only when the test says so.</summary>
    private sealed class ScriptedCard(int bufferFrames = 1024) : IAudioDevice
    {
        /// <summary>
        /// Set by Start, so Pull may be called only after AudioSystem has started the card.
        /// </summary>
        public AudioMixEngine? Engine;
        public bool Paused;
        public bool Disposed;
        public string Name => "scripted card";
        public bool IsRealTime => true;
        public int BufferFrames { get; } = bufferFrames;
        public bool Start(AudioMixEngine engine) { Engine = engine; return true; }
        public void SetPaused(bool paused) => Paused = paused;
        /// <summary>
        /// Two floats per frame, since the output is interleaved stereo.
        /// </summary>
        public void Pull(int frames) => Engine!.Render(new float[frames * 2]);
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The caller owns both the fixture and the audio system, and disposes the audio first. The
    /// replacement pump gets no thread, so it moves only when pumped.
    /// </summary>
    private static (EngineFixture f, ScriptedCard card, AudioSystem audio) Open()
    {
        var f = new EngineFixture().WithScenes("Audio");
        var card = new ScriptedCard();
        var audio = AudioSystem.Open(card, f.Host.Clock, () => new NullAudioPump(f.Host.Clock, startThread: false));
        return (f, card, audio);
    }

    [Fact]
    public void DspTimeIsFramesConsumedPlusWallTimeCappedAtOneBufferAndNeverGoesBack()
    {
        var (f, card, audio) = Open();
        using (f)
        using (audio)
        {
            Assert.Equal(0, audio.DspTime);
            card.Pull(4800);
            Assert.Equal(0.1, audio.DspTime, 9);
            // 4 ms is less than one buffer, so it is added in full: 0.1 + 0.004.
            f.Host.Clock.AdvanceSeconds(0.004);
            Assert.Equal(0.104, audio.DspTime, 9);
            // A whole second is cut to one buffer of 1024 frames, 0.0213 s, so a stalled card
            // cannot let the clock run away.
            f.Host.Clock.AdvanceSeconds(1);
            Assert.Equal(0.1 + 1024 / 48000.0, audio.DspTime, 9);
            // The next buffer lands earlier than the extrapolation: the clock holds rather than stepping back.
            card.Pull(512);
            Assert.Equal(0.1 + 1024 / 48000.0, audio.DspTime, 9);
            // 4800 + 512 + 1024 = 6336 frames is 0.132 s, past the held value of 0.1213, so the
            // clock moves again.
            card.Pull(1024);
            Assert.Equal(6336 / 48000.0, audio.DspTime, 9);

            audio.SetDevicePaused(true);
            // While the device is paused, wall time adds nothing.
            f.Host.Clock.AdvanceSeconds(0.01);
            Assert.Equal(6336 / 48000.0, audio.DspTime, 9);
            Assert.True(card.Paused);
        }
    }

    [Fact]
    public void TheClockStaysAtZeroUntilTheDeviceFirstPulls()
    {
        var (f, card, audio) = Open();
        using (f)
        using (audio)
        {
            // Before the first pull there is no point to extrapolate from, so this half second is
            // neither shown nor added later.
            f.Host.Clock.AdvanceSeconds(0.5);
            Assert.Equal(0, audio.DspTime);
            card.Pull(480);
            Assert.Equal(0.01, audio.DspTime, 9);
        }
    }

    [Fact]
    public void SilentCardIsReplacedByTheNullPumpAndTheClockGoesOn()
    {
        var (f, card, audio) = Open();
        using (f)
        using (audio)
        {
            card.Pull(4800);
            f.Host.Step();
            var before = audio.DspTime;
            // About 2.8 s without a pull is still tolerated; the further 0.3 s below takes the
            // silence past the limit, and the next step swaps the device.
            f.Host.Clock.AdvanceSeconds(2.8);
            f.Host.Step();
            Assert.Same(card, audio.Device);

            f.Host.Clock.AdvanceSeconds(0.3);
            f.Host.Step();
            var pump = Assert.IsType<NullAudioPump>(audio.Device);
            Assert.True(card.Disposed);
            Assert.Contains(f.Logs.Warnings, w => w.Message.Contains("pulled nothing"));

            var afterSwitch = audio.DspTime;
            Assert.True(afterSwitch >= before);
            f.Host.Clock.AdvanceSeconds(0.1);
            pump.PumpOnce();
            // The engine and its frame count outlive the card. The pump adds only the 0.1 s since
            // it took over, 4800 frames, and not the 3 s of silence.
            Assert.Equal(4800 + 4800, audio.Engine.FramesConsumed);
            Assert.True(audio.DspTime >= afterSwitch);
            Assert.Equal(0.2, audio.DspTime, 2);
        }
    }

    [Fact]
    public void MinimisedWindowStopsTheClockAndTheWatchdogLooksAway()
    {
        var (f, card, audio) = Open();
        using (f)
        using (audio)
        {
            card.Pull(1024);
            f.Host.Step();
            f.Host.Minimize();
            Assert.True(card.Paused);
            // These 30 s far exceed the silence limit, but the card is paused on purpose and must
            // be kept.
            f.Host.AdvanceRealTime(TimeSpan.FromSeconds(30));
            audio.Tick();
            Assert.Same(card, audio.Device);
            f.Host.Restore();
            Assert.False(card.Paused);
            // The minimised time must not count after the restore either, or this step would
            // replace a healthy card.
            f.Host.Step();
            Assert.Same(card, audio.Device);
            // With the window open again, 3.5 s without a pull is real silence and does bring in
            // the pump.
            f.Host.Clock.AdvanceSeconds(3.5);
            f.Host.Step();
            Assert.IsType<NullAudioPump>(audio.Device);
        }
    }

    [Fact]
    public void NullPumpPullsByWallTimeAndRestsWhilePaused()
    {
        var clock = new ManualTimeProvider();
        var engine = new AudioMixEngine(clock);
        using var pump = new NullAudioPump(clock, startThread: false);
        pump.Start(engine);
        // 0.0051 s is 244.8 frames, and only whole frames are pulled. The fraction is not lost:
        // after one more second the total is 48244 out of 48244.8.
        clock.AdvanceSeconds(0.0051);
        pump.PumpOnce();
        Assert.Equal(244, engine.FramesConsumed);
        clock.AdvanceSeconds(1);
        pump.PumpOnce();
        Assert.Equal(48244, engine.FramesConsumed);
        pump.SetPaused(true);
        clock.AdvanceSeconds(5);
        pump.PumpOnce();
        Assert.Equal(48244, engine.FramesConsumed);
        // The 5 s spent paused are dropped, so only the half second after this adds frames.
        pump.SetPaused(false);
        clock.AdvanceSeconds(0.5);
        pump.PumpOnce();
        Assert.Equal(48244 + 24000, engine.FramesConsumed);
    }

    [Fact]
    public void DeviceThatIsNotReadyFallsBackToTheNullPump()
    {
        using var f = new EngineFixture().WithScenes("Audio");
        var card = new NotReady();
        using var audio = AudioSystem.Open(card, f.Host.Clock, () => new NullAudioPump(f.Host.Clock, startThread: false));
        Assert.IsType<NullAudioPump>(audio.Device);
        Assert.True(card.Disposed);
        Assert.Contains(f.Logs.Warnings, w => w.Message.Contains("not ready"));
    }

    /// <summary>
    /// Refuses to start, which must lead to its disposal, a warning and the fallback pump.
    /// </summary>
    private sealed class NotReady : IAudioDevice
    {
        public bool Disposed;
        public string Name => "absent card";
        public bool IsRealTime => true;
        public int BufferFrames => 512;
        public bool Start(AudioMixEngine engine) => false;
        public void SetPaused(bool paused) { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void HeadlessEngineWithoutAudioGetsAClockDrivenByItsFrames()
    {
        using var f = new EngineFixture().WithScenes("Audio");
        // Closing first makes Current open a system of its own, with no card behind it.
        AudioSystem.Close();
        var audio = AudioSystem.Current;
        using (audio)
        {
            var pump = Assert.IsType<NullAudioPump>(audio.Device);
            Assert.False(pump.PumpsOnItsOwn);
            // Sixty steps make one second, so each step pulls 800 frames.
            f.Host.Step(60);
            Assert.Equal(48000, audio.Engine.FramesConsumed);
            Assert.Equal(1.0, audio.DspTime, 9);
            f.Host.Minimize();
            f.Host.AdvanceRealTime(TimeSpan.FromSeconds(5));
            f.Host.Restore();
            // Thirty steps add 0.5 s; the 5 s spent minimised do not appear in the clock.
            f.Host.Step(30);
            Assert.Equal(1.5, audio.DspTime, 2);
        }

        // The next engine gets audio of its own, driven by its frames.
        AudioSystem.Close();
        var first = AudioSystem.Current;
        using var next = new EngineFixture().WithScenes("Audio");
        var second = AudioSystem.Current;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        next.Host.Step(6);
        Assert.Equal(0.1, second.DspTime, 9);
        // This system is not held by a using, so it is disposed by hand.
        second.Dispose();
    }
}
