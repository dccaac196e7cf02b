using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Audio;
using Riffmarch.Gameplay;
using Riffmarch.Songs;

namespace Riffmarch.Bench;

/// <summary>
/// One gameplay frame over a 3-minute song at 12 notes a second with holds and chords, at Novice (most notes on
/// screen): the auto-press input, the music clock, the note step with its judging, and the timer text. Each iteration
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
    }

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
        return GameplayOverlay.FormatTimer((int)Math.Ceiling(Math.Max(0, SongSeconds - now)), _timer);
    }

    private sealed class FixedDspClock : IDspClock
    {
        public double DspTime { get; set; }
    }
}
