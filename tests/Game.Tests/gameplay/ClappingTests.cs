/*
 * Checks when the crowd claps start, how they fade, how overlapping runs end and how each clap is
 * varied. Rig replaces the clapper's song time, latency and random source with values the test
 * controls, and its Step moves that clock and the engine together by one frame. The tests start a
 * run on a list of beats, step through it, and read the clap and run counters.
 */
using Riffmarch.Charts;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class ClappingTests
{
    private const float Frame = 1f / 60;

    /// <summary>A clapper on a song clock the test moves by a frame each step.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The clapper reads these through lambdas at each call, so values given in an object
        /// initializer count even though the constructor has already run.
        /// </summary>
        public float Elapsed;
        public float Latency;
        public readonly ClappingSoundFeedback Clapping;
        private readonly AudioGameFixture _f;

        public Rig(AudioGameFixture f)
        {
            _f = f;
            f.Host.Boot();
            Clapping = ClappingSoundFeedback.AddTo(new SceneObject("Clapping"));
            Clapping.SmoothAudioTime = () => Elapsed - Latency;
            Clapping.AudioOutputLatency = () => Latency;
            // A fixed seed keeps the drawn pitches and delays the same from run to run.
            Clapping.Random = new Random(3);
            f.Host.Step();
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // The clock moves first, so the engine step already sees the new time.
                Elapsed += Frame;
                _f.Host.Step();
            }
        }
    }

    /// <summary>
    /// The first beat lies one interval in, not at zero: Beats(0.5f, 8) gives 0.5, 1.0 and so on up
    /// to 4.0 seconds.
    /// </summary>
    private static List<ChartBeat> Beats(float every, int count)
    {
        var beats = new List<ChartBeat>();
        for (int i = 0; i < count; i++) beats.Add(new ChartBeat { TimeInSeconds = (i + 1) * every });
        return beats;
    }

    /// <summary>
    /// The beats end at 4 seconds and the run starts at 10. Old beats must not be caught up, and
    /// the run must end by itself.
    /// </summary>
    [Fact]
    public void ARunStartedAfterTheLastBeatNeverClaps()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f) { Elapsed = 10f };

        rig.Clapping.StartClapFeedback(ScoreCombo.Ultra, Beats(0.5f, 8));
        rig.Step(120);

        Assert.Equal(0, rig.Clapping.Claps);
        Assert.Equal(0, rig.Clapping.ActiveRuns);
    }

    /// <summary>
    /// A 3 second run with a 1 second fade holds 0.8 until second 2, passes 0.4 at 2.5 and reaches
    /// 0 at 3. The 200 frames last about 3.3 seconds, enough to see the run end.
    /// </summary>
    [Fact]
    public void TheClapsKeepFullVolumeUntilTheFadeThenFadeOverItsLastSecond()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f);
        rig.Clapping._clapFadeOutDuration = 1f;
        // All entries are equal, so the expected numbers do not depend on which one the combo
        // selects.
        rig.Clapping._clappingTime = [3f, 3f, 3f];
        rig.Clapping._clappingVolume = [0.8f, 0.8f, 0.8f];

        rig.Clapping.StartClapFeedback(ScoreCombo.Basic, Beats(0.25f, 40));
        var volumes = new List<(float At, float Volume)>();
        for (int i = 0; i < 200; i++)
        {
            rig.Step();
            volumes.Add((i * Frame, rig.Clapping.Volume));
        }

        // At is one frame behind the rig's clock, so the limit stops at 1.98 to stay clear of the
        // fade's first frame.
        Assert.All(volumes.Where(v => v.At < 1.98f), v => Assert.Equal(0.8f, v.Volume));
        Assert.InRange(volumes.Single(v => Math.Abs(v.At - 2.5f) < Frame / 2).Volume, 0.37f, 0.43f);
        Assert.InRange(volumes[^1].Volume, 0f, 0.02f);
        Assert.Equal(0, rig.Clapping.ActiveRuns);
        // Beats at 0.25 s for 3 s: eleven or twelve claps, by where the frames fall.
        Assert.InRange(rig.Clapping.Claps, 11, 12);
    }

    /// <summary>
    /// The loop ends with the clock at about 1.0 and no clap yet; the half frame of slack absorbs
    /// float rounding. The next step claps at about 1.017 while the smoothed time is only 0.917, so
    /// the latency must have been added back.
    /// </summary>
    [Fact]
    public void WithOutputLatencyAClapFiresWhenTheSongPositionReachesTheBeat()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f) { Latency = 0.1f };
        var beats = new List<ChartBeat> { new() { TimeInSeconds = 1f }, new() { TimeInSeconds = 5f } };

        rig.Clapping.StartClapFeedback(ScoreCombo.Basic, beats);
        while (rig.Elapsed < 1f - Frame / 2) rig.Step();
        Assert.Equal(0, rig.Clapping.Claps);
        rig.Step();

        Assert.Equal(1, rig.Clapping.Claps);
    }

    /// <summary>
    /// The beats lie 5 ms apart, less than a frame of about 16.7 ms. The second is put off to the
    /// next frame, not dropped.
    /// </summary>
    [Fact]
    public void TwoBeatsDueInOneFrameGiveOneClapThatFrame()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f);
        var beats = new List<ChartBeat> { new() { TimeInSeconds = 0.5f }, new() { TimeInSeconds = 0.505f }, new() { TimeInSeconds = 3f } };

        rig.Clapping.StartClapFeedback(ScoreCombo.Basic, beats);
        while (rig.Clapping.Claps == 0) rig.Step();
        Assert.Equal(1, rig.Clapping.Claps);
        rig.Step();

        Assert.Equal(2, rig.Clapping.Claps);
    }

    /// <summary>
    /// Runs overlap, and stopping takes the newest. The older one has reached about 1.17 seconds
    /// after 70 frames, past its beats at 0.5 and 1.0, hence at least two claps.
    /// </summary>
    [Fact]
    public void StoppingEndsOnlyTheLatestRun()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f);
        rig.Clapping.StartClapFeedback(ScoreCombo.Ultra, Beats(0.5f, 40));
        rig.Step(10);
        rig.Clapping.StartClapFeedback(ScoreCombo.Basic, Beats(0.5f, 40));
        Assert.Equal(2, rig.Clapping.ActiveRuns);

        rig.Clapping.StopClapFeedback();
        Assert.Equal(1, rig.Clapping.ActiveRuns);
        rig.Step(60);

        Assert.Equal(1, rig.Clapping.ActiveRuns);
        Assert.True(rig.Clapping.Claps >= 2);
    }

    /// <summary>
    /// More than five distinct values show that pitch and delay are drawn anew and not once for the
    /// run.
    /// </summary>
    [Fact]
    public void EachClapDrawsItsPitchAndChorusDelayFromTheirRanges()
    {
        using var f = new AudioGameFixture();
        var rig = new Rig(f);
        rig.Clapping.StartClapFeedback(ScoreCombo.Mega, Beats(0.25f, 40));
        var pitches = new HashSet<float>();
        var delays = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            rig.Step();
            pitches.Add(rig.Clapping._clapAudioSource.Pitch);
            // Before the first clap no delay has been drawn, so earlier readings are left out.
            if (rig.Clapping.Claps > 0) delays.Add(rig.Clapping.ChorusDelay);
        }

        Assert.True(pitches.Count > 5);
        // A pitch of exactly 1 is skipped, as the source may show it before any clap has set one.
        Assert.All(pitches.Where(p => p != 1f), p => Assert.InRange(p, rig.Clapping._clappingMinPitch, rig.Clapping._clappingMaxPitch));
        Assert.True(delays.Count > 5);
        Assert.All(delays, d => Assert.InRange(d, rig.Clapping._clapChorusMinDelay, rig.Clapping._clapChorusMaxDelay));
    }
}
