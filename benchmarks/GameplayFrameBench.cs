using BenchmarkDotNet.Attributes;
using Riffmarch.Charts;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Bench;

/// <summary>
/// One gameplay frame over a 3-minute song at 12 notes a second with holds and chords, at Novice (most notes on
/// screen): the auto-press input, the music clock, the note step with its judging, the timer text, and the match HUD
/// (both points bars, the combo label, the score sampler every 1/200 of the song and an active pedal). Each iteration
/// lays a fresh song out and warms it over its first seconds; the measured operation is one frame of the rest, so the
/// mean and the allocation are per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBench
{
    private const int SongSeconds = 180;
    private const int WarmFrames = 10 * 60;
    public const int MeasuredFrames = SongSeconds * 60 - WarmFrames;
    private const double Dt = 1.0 / 60;
    private const double OutputLatency = 0.02;

    private ChartData _chart = null!;
    private readonly char[] _timer = new char[8];
    private readonly FixedDspClock _dsp = new();
    private double _frameTime;
    private MusicTime _clock = null!;
    private NoteStep _step = null!;
    private StringInput _input = null!;
    private AutoPressDriver _driver = null!;
    private int _frame;
    private HeadlessHost _host = null!;
    private BandPointsHud _mine = null!, _theirs = null!;
    private ComboLabel _combo = null!;
    private readonly List<int> _samples = new(512);
    private readonly int[] _opponent = new int[201];
    private readonly SpecialTimer _pedal = new();
    private int _lastCombo;

    [GlobalSetup]
    public void Setup()
    {
        const float bpm = 150f, resolution = 192f, seconds = SongSeconds + 2;
        var chart = new ChartData { Resolution = resolution };
        chart.BPMs.Add(new ChartBPM { BPM = bpm, Tick = 0, AssignedTime = 0 });
        float beat = 60f / bpm;
        for (int b = 0; b * beat <= seconds; b++)
            chart.Beats.Add(new ChartBeat { Tick = (uint)(b * resolution), TimeInSeconds = b * beat });
        var difficulty = new ChartDifficulty();
        void Add(float t, int s, float length) => difficulty.Notes.Add(new ChartNote
        {
            ChordIndex = s, TimeInSeconds = t, TimeInBeats = t / beat, LengthInSeconds = length, LengthInBeats = length / beat,
        });
        for (int i = 0; 1f + i / 12f < SongSeconds; i++)
        {
            float t = 1f + i / 12f;
            if (i % 24 == 0) Add(t, 0, 0.5f);
            else if (i % 24 == 12) { Add(t, 1, 0f); Add(t, 2, 0f); }
            else if (i % 24 > 6) Add(t, i % 4, 0f);
        }
        chart.Difficulties.Add(difficulty);
        _chart = chart;
        for (int i = 0; i < _opponent.Length; i++) _opponent[i] = i * 100;

        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(Riffmarch.TestSupport.TestGlyphs.Rasterizer, 720, 1280);
        _host.Renderer.Recording = false;
        var root = UiRoot.Create("MatchHud");
        _mine = MatchHud.Bar("Mine", root.SceneObject, 20, Color.White);
        _theirs = MatchHud.Bar("Theirs", root.SceneObject, 116, Color.White);
        _combo = MatchHud.BuildComboLabel(root.SceneObject);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void LayOutAndWarm()
    {
        var notes = _chart.Difficulties[0].Notes;
        var score = new ScoreCounter();
        score.Setup(notes.Count, 10);
        _step = new NoteStep(_chart, notes, new HighwayMath(0), new NoteHitZone(), score);
        _input = new StringInput();
        _driver = new AutoPressDriver(notes, _input);
        _frameTime = 0;
        _dsp.DspTime = 0;
        _clock = new MusicTime(new EngineMusicClock(_dsp, () => _frameTime)) { StartTime = 0 };
        _frame = 0;
        _samples.Clear();
        _lastCombo = 0;
        // The pedal stays on all song: every award doubled, its countdown stepped each frame.
        score.OnSpecialStateChanged(true);
        _pedal.Start(SongSeconds * 2);
        for (int f = 0; f < WarmFrames; f++) Frame();
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public int OneFrame()
    {
        int chars = 0;
        for (int f = 0; f < MeasuredFrames; f++) chars += Frame();
        return chars + _step.Score.RealScore;
    }

    private int Frame()
    {
        _frame++;
        _frameTime = _frame * Dt;
        _clock.Refresh();
        float now = (float)(_clock.AudioTime - OutputLatency);
        _driver.Step(now);
        _step.Run(now, (float)Dt, _input);
        Hud();
        return GameplayOverlay.FormatTimer((int)Math.Ceiling(Math.Max(0, SongSeconds - now)), _timer);
    }

    /// <summary>What the HUD does in a frame: the bars and combo label follow the score, the sampler ticks its pace.</summary>
    private void Hud()
    {
        var score = _step.Score;
        _pedal.Step((float)Dt, paused: false);
        _mine.Points = score.VisualScore;
        _mine.Progress = score.VisualScoreProgress;
        if (score.Combo != _lastCombo)
        {
            if (score.Combo == 0) _combo.ResetCount(true);
            else _combo.SetCount(score.Combo, NoteHitZone.Zone.Perfect, true);
            _lastCombo = score.Combo;
        }
        // 200 ticks a song: one every 0.9 s of this 3-minute song, 54 frames.
        if (_frame % 54 != 0) return;
        _samples.Add(ScoreTrackRules.PlayerSample(false, score.RealScore, score.BonusScore));
        int k = Math.Min(_samples.Count - 1, _opponent.Length - 1);
        var (points, progress) = ScoreTrackRules.OpponentBar(_opponent[k], 1200, score.MaxScore);
        _theirs.Points = points;
        _theirs.Progress = progress;
    }

    private sealed class FixedDspClock : IDspClock
    {
        public double DspTime { get; set; }
    }
}
