using BenchmarkDotNet.Attributes;
using Riffmarch.Gameplay;
using Riffmarch.Songs;

namespace Riffmarch.Bench;

/// <summary>
/// A whole 3-minute song at 12 notes a second with holds and chords, at Novice (most notes on screen), one operation:
/// every frame runs the auto-press input, the note step with its judging and the timer text. Divide the mean by
/// <see cref="Frames"/> for one frame; the allocation is the song's set-up (the frames themselves allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBench
{
    public const int Frames = 180 * 60;
    private const float Dt = 1f / 60;
    private ChartData _chart = null!;
    private readonly char[] _timer = new char[8];

    [GlobalSetup]
    public void Setup()
    {
        const float bpm = 150f, resolution = 192f, seconds = 182f;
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
        for (int i = 0; 1f + i / 12f < 180f; i++)
        {
            float t = 1f + i / 12f;
            if (i % 24 == 0) Add(t, 0, 0.5f);
            else if (i % 24 == 12) { Add(t, 1, 0f); Add(t, 2, 0f); }
            else if (i % 24 > 6) Add(t, i % 4, 0f);
        }
        chart.Difficulties.Add(difficulty);
        _chart = chart;
    }

    [Benchmark]
    public int PlayWholeSong()
    {
        var notes = _chart.Difficulties[0].Notes;
        var score = new ScoreCounter();
        score.Setup(notes.Count, 10);
        var step = new NoteStep(_chart, notes, new HighwayMath(0), new NoteHitZone(), score);
        var input = new StringInput();
        var driver = new AutoPressDriver(notes, input);
        int chars = 0;
        for (int f = 0; f < Frames; f++)
        {
            float now = f * Dt;
            driver.Step(now);
            step.Run(now, Dt, input);
            chars += FormatTimer((int)(180 - now), _timer);
        }
        return score.RealScore + chars;
    }

    private static int FormatTimer(int seconds, char[] into)
    {
        int min = seconds / 60, sec = seconds % 60;
        into[0] = (char)('0' + min % 10);
        into[1] = ':';
        into[2] = (char)('0' + sec / 10);
        into[3] = (char)('0' + sec % 10);
        return 4;
    }
}
