using Riffmarch.Charts;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Tools.GhostGen;

/// <summary>How one computer player plays: what it misses, how far off it presses, what it adds by mistake.</summary>
public sealed record PlayStyle(double MissRate, double TimingSpread, double WrongPressRate, double EarlyReleaseRate, bool UsesPedal, bool UsesProHelp);

/// <summary>A press the run makes: string, time down and time up (a tap lets go the next frame).</summary>
public readonly record struct Press(int StringIndex, double Down, double Up);

/// <summary>One frame of a run: the song time its note step saw, and whether the song played in it.</summary>
public readonly record struct RunFrame(float Now, bool Playing);

/// <summary>What one run leaves: the score track and the figures of the record.</summary>
public sealed record RunResult(List<int> Track, int Score, float AccuracyPercent, int ProHelpSecond, int PedalSecond);

/// <summary>
/// Plays a chart frame by frame through the game's note step and score counter, as the gameplay does at 60 frames a
/// second, from a list of presses; the score track is sampled as a battle samples it.
/// </summary>
public static class SimulatedRun
{
    public const float FrameSeconds = 1f / 60f;
    public const int TrackSamples = 200;
    public const float PedalSeconds = 10f;

    /// <summary>The presses a player of <paramref name="style"/> makes on the notes.</summary>
    public static List<Press> Presses(List<ChartNote> notes, HighwayMath math, NoteHitZone zone, PlayStyle style, Random random)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(math);
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(random);
        // Offsets (press time less note time) of the zones' edges; depth falls as time runs.
        double Offset(float depth) => (math._noteHitPosition - depth) / math.DistanceToTimeRatio;
        double perfectCentre = (Offset(zone.PerfectLowerPositionBound) + Offset(zone.PerfectHigherPositionBound)) / 2;
        double earliest = Offset(zone.HigherPositionBound) + FrameSeconds;
        double latest = Offset(zone.LowerPositionBound) - FrameSeconds;
        var presses = new List<Press>();
        foreach (var n in notes)
        {
            if (n.ChordIndex is < 0 or > 3) continue;
            if (random.NextDouble() < style.WrongPressRate)
            {
                // A stray press on a string with no note near, half a second before this one.
                var stray = (n.ChordIndex + 1 + random.Next(3)) % 4;
                var at = n.TimeInSeconds - 0.5;
                if (at > 0 && !notes.Any(o => o.ChordIndex == stray && Math.Abs(o.TimeInSeconds - at) < 0.4)) presses.Add(new Press(stray, at, at + FrameSeconds));
            }
            if (random.NextDouble() < style.MissRate) continue;
            var offset = Math.Clamp(perfectCentre + Gaussian(random) * style.TimingSpread, earliest, latest);
            var down = n.TimeInSeconds + offset;
            var up = n.LengthInSeconds > 0
                ? n.TimeInSeconds + n.LengthInSeconds * (random.NextDouble() < style.EarlyReleaseRate ? 0.3 + 0.5 * random.NextDouble() : 1.0)
                : down + FrameSeconds;
            presses.Add(new Press(n.ChordIndex, down, up));
        }
        presses.Sort((a, b) => a.Down.CompareTo(b.Down));
        return presses;
    }

    private static double Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    /// <summary>The count-in's wait from the start of sampling until the music is scheduled.</summary>
    public const float CountInWait = 1.8f;

    /// <summary>The music player's delay from scheduling the music to its first sample frame.</summary>
    public const float MusicStartDelay = 0.5f;

    /// <summary>The end of the song is looked for once a second from the first sample frame on.</summary>
    public const float EndCheckSeconds = 1f;

    /// <summary>About the song time at the first sample (the count-in's wait and the music's start delay).</summary>
    public const float CountInLead = CountInWait + MusicStartDelay;

    /// <summary>
    /// Plays the presses; <paramref name="pedalAt"/> and <paramref name="proHelpAt"/> are song times (negative: unused).
    /// </summary>
    public static RunResult Play(ChartData chart, List<ChartNote> notes, int visualDifficulty, float songLength, IReadOnlyList<Press> presses,
        float pedalAt = -1, float proHelpAt = -1) =>
        Play(chart, notes, visualDifficulty, songLength, presses, Frames(songLength), pedalAt, proHelpAt);

    /// <summary>
    /// The frames a battle runs after it starts sampling, as its scene counts them at 60 a second: the count-in's wait,
    /// the song from its start delay on (its time less <paramref name="outputLatency"/>) until the once-a-second check
    /// finds it over, and the frame that hands the run over.
    /// </summary>
    public static IEnumerable<RunFrame> Frames(float songLength, double outputLatency = 0)
    {
        // The count-in's wait already counts the frame sampling starts in.
        var wait = WaitFrames(CountInWait) - 1;
        for (var frame = 1; frame <= wait; frame++) yield return new RunFrame((float)-outputLatency, false);
        // The end check starts the frame after the start delay's wait is over.
        int firstCheck = WaitFrames(MusicStartDelay) + 1, every = WaitFrames(EndCheckSeconds);
        for (var frame = 1; ; frame++)
        {
            // The music clock stops at the clip's end; the scene notices it at its next check.
            var elapsed = Math.Min(frame * (double)FrameSeconds - MusicStartDelay, songLength);
            yield return new RunFrame((float)(elapsed - outputLatency), true);
            if (frame >= firstCheck && (frame - firstCheck) % every == 0 && elapsed >= songLength) break;
        }
        yield return new RunFrame((float)(songLength - outputLatency), false);
    }

    /// <summary>The frames a wait of <paramref name="seconds"/> takes, counted down by the frame's delta as the scene does.</summary>
    private static int WaitFrames(float seconds)
    {
        var frames = 0;
        for (; seconds > 0f; seconds -= FrameSeconds) frames++;
        return frames;
    }

    /// <summary>Plays the presses over song times at which the note step ran, without the count-in or the hand-over.</summary>
    public static RunResult Play(ChartData chart, List<ChartNote> notes, int visualDifficulty, float songLength, IReadOnlyList<Press> presses,
        IEnumerable<float> frameTimes, float pedalAt = -1, float proHelpAt = -1)
    {
        ArgumentNullException.ThrowIfNull(frameTimes);
        return Play(chart, notes, visualDifficulty, songLength, presses, frameTimes.Select(t => new RunFrame(t, true)), pedalAt, proHelpAt);
    }

    /// <summary>
    /// Plays the presses over the frames that follow the start of sampling, one note step in each frame the song plays
    /// in, and samples the score as the match does: once at the start, then every 1/200 of the song on the frame
    /// clock, after that frame's note step, up to and including the last frame given.
    /// </summary>
    public static RunResult Play(ChartData chart, List<ChartNote> notes, int visualDifficulty, float songLength, IReadOnlyList<Press> presses,
        IEnumerable<RunFrame> frames, float pedalAt = -1, float proHelpAt = -1)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(presses);
        var math = new HighwayMath(visualDifficulty);
        var zone = new NoteHitZone();
        zone.Setup(true, 0);
        var score = new ScoreCounter();
        score.Setup(notes.Count, 10);
        var step = new NoteStep(chart, notes, math, zone, score);
        var strings = new Strings();
        var rate = ScoreTrackRules.Rate(songLength, TrackSamples);
        var track = new List<int>(TrackSamples + 16) { ScoreTrackRules.PlayerSample(false, score.RealScore, score.BonusScore) };
        var sinceTick = 0f;
        int proHelpSecond = 0, pedalSecond = 0;
        var pedalOn = false;
        var next = 0;
        foreach (var (now, playing) in frames)
        {
            if (playing)
            {
                if (pedalAt >= 0 && !pedalOn && now >= pedalAt && now < pedalAt + PedalSeconds)
                {
                    pedalOn = true;
                    score.OnSpecialStateChanged(true);
                    pedalSecond = RemainingSecond(songLength, now);
                }
                else if (pedalOn && now >= pedalAt + PedalSeconds)
                {
                    pedalOn = false;
                    score.OnSpecialStateChanged(false);
                }
                strings.ReleaseDue(now);
                while (next < presses.Count && presses[next].Down <= now) strings.Press(presses[next++]);
                // The frame's own delta, as the gameplay passes it, whatever the song clock did.
                step.Run(now, FrameSeconds, strings);
                if (proHelpAt >= 0 && proHelpSecond == 0 && now >= proHelpAt)
                {
                    step.HitAllVisible();
                    proHelpSecond = Math.Max(1, RemainingSecond(songLength, now));
                }
            }
            // The remainder carries over, as the match's sampler keeps it.
            if (rate <= 0f) continue;
            sinceTick += FrameSeconds;
            while (sinceTick >= rate)
            {
                sinceTick -= rate;
                track.Add(ScoreTrackRules.PlayerSample(false, score.RealScore, score.BonusScore));
            }
        }
        var accuracy = ScoreRules.ApplyEndOfSong(score, 0, isBattle: false, tutorialFinished: true);
        return new RunResult(track, score.RealScore - score.BonusScore, accuracy, proHelpSecond, pedalSecond);
    }

    private static int RemainingSecond(float songLength, float now) => (int)Math.Round((double)(songLength - now), MidpointRounding.ToEven);

    /// <summary>Four strings held from a press's down time to its up time.</summary>
    private sealed class Strings : IStringStates
    {
        private readonly bool[] _pressed = new bool[4];
        private readonly bool[] _checked = new bool[4];
        private readonly double[] _upAt = [-1, -1, -1, -1];

        public int Count => 4;
        public bool IsButtonPressed(int s) => _pressed[s];
        public bool WasButtonJustPressed(int s) => _pressed[s] && !_checked[s];

        public void SetButtonsChecked()
        {
            for (var s = 0; s < 4; s++) if (_pressed[s]) _checked[s] = true;
        }

        public void Press(Press p)
        {
            _pressed[p.StringIndex] = true;
            _checked[p.StringIndex] = false;
            _upAt[p.StringIndex] = p.Up;
        }

        public void ReleaseDue(double now)
        {
            for (var s = 0; s < 4; s++)
            {
                if (!_pressed[s] || now < _upAt[s]) continue;
                _pressed[s] = false;
                _checked[s] = false;
            }
        }
    }
}
