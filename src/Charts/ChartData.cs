namespace Riffmarch.Charts;

/// <summary>The run-time chart gameplay plays: tempo map, beat grid and the notes of each real difficulty.</summary>
public sealed class ChartData
{
    /// <summary>Ticks per beat.</summary>
    public float Resolution { get; set; }

    /// <summary>The tempo map, ascending by <see cref="ChartBPM.AssignedTime"/>.</summary>
    public List<ChartBPM> BPMs { get; set; } = [];

    /// <summary>One entry per beat, ascending by time.</summary>
    public List<ChartBeat> Beats { get; set; } = [];

    /// <summary>Indexed by real difficulty: Easy 0, Medium 1, Hard 2.</summary>
    public List<ChartDifficulty> Difficulties { get; set; } = [];

    /// <summary>The beat of a song time, quantised to whole ticks. Runs several times a frame: no allocation.</summary>
    public float TimeToBeat(float time)
    {
        var t = Math.Max(time, 0f);
        var bpms = BPMs;
        var m = bpms[0];
        for (var i = 0; i < bpms.Count; i++)
        {
            var k = bpms[i];
            if (t <= k.AssignedTime) break;
            m = k;
        }
        var d = TimeToDis(m.AssignedTime, t, Resolution, m.BPM);
        return (float)unchecked(m.Tick + d) / Resolution;
    }

    /// <summary>Whole ticks between two song times at one tempo.</summary>
    public static uint TimeToDis(float timeStart, float timeEnd, float resolution, float bpm)
    {
        var x = (timeEnd - timeStart) * bpm / 60f * resolution;
        return FloatBits.ToInt32Bits(Math.Round((double)x));
    }
}

public sealed class ChartBPM
{
    public float BPM { get; set; }
    public uint Tick { get; set; }
    public float AssignedTime { get; set; }
}

public sealed class ChartBeat
{
    public uint Tick { get; set; }
    public float TimeInSeconds { get; set; }
}

public sealed class ChartDifficulty
{
    public enum Difficulty
    {
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    public Difficulty DifficultyValue { get; set; }

    private List<ChartNote> _notes = [];
    private ChartDataBuilder.PendingNotes? _pending;

    /// <summary>
    /// In play order. A read chart's notes are made the first time they are asked for, on the thread that asks: a
    /// match plays one difficulty, so the others are never made.
    /// </summary>
    public List<ChartNote> Notes
    {
        get => Volatile.Read(ref _pending) is null ? _notes : MakePending();
        set
        {
            var pending = Volatile.Read(ref _pending);
            if (pending is null)
            {
                _notes = value;
                return;
            }
            lock (pending)
            {
                _notes = value;
                Volatile.Write(ref _pending, null);
            }
        }
    }

    internal void SetPending(ChartDataBuilder.PendingNotes pending) => _pending = pending;

    private List<ChartNote> MakePending()
    {
        var pending = Volatile.Read(ref _pending);
        if (pending is null) return _notes;
        lock (pending)
        {
            if (ReferenceEquals(_pending, pending))
            {
                _notes = pending.Make();
                Volatile.Write(ref _pending, null);
            }
        }
        return _notes;
    }
}

/// <summary>A class, not a struct: the highway keeps references to the entries.</summary>
public sealed class ChartNote
{
    public int ChordIndex { get; set; }
    public float TimeInBeats { get; set; }
    public float TimeInSeconds { get; set; }
    public float LengthInBeats { get; set; }
    public float LengthInSeconds { get; set; }
}

/// <summary>The charts of one song's full and short version side by side.</summary>
public sealed class ChartDataVersions
{
    public ChartData? FullChartData { get; set; }
    public ChartData? ShortChartData { get; set; }
}

public static class MyMath
{
    public static float SecondsToBeats(float seconds, float bpm) => seconds * bpm / 60f;

    public static float BeatsToSeconds(float beats, float bpm) => beats * 60f / bpm;

    public static float InverseLerpUnclamped(float a, float b, float value) => (value - a) / (b - a);
}
