using System.Diagnostics;
using System.Globalization;

namespace Riffmarch.Engine.Runtime;

/// <summary>One frame's figures: the interval since the frame before, the update and draw times, and collections run.</summary>
public readonly record struct FrameSample(float IntervalMs, float UpdateMs, float DrawMs, int Gen0, int Gen1, int Gen2);

/// <summary>What one scene's frames added up to.</summary>
public sealed record SceneFrameSummary(
    string Scene, int Frames, double IntervalP50Ms, double IntervalP99Ms, double IntervalMaxMs, int LongFrames,
    double LongFrameMs, double UpdateP99Ms, double DrawP99Ms, int Gen0, int Gen1, int Gen2)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Frame stats {Scene}: {Frames} frames, interval p50 {IntervalP50Ms:0.00} ms, p99 {IntervalP99Ms:0.00} ms, max {IntervalMaxMs:0.00} ms, {LongFrames} over {LongFrameMs:0.0} ms, update p99 {UpdateP99Ms:0.00} ms, draw p99 {DrawP99Ms:0.00} ms, collections {Gen0}/{Gen1}/{Gen2}");
}

/// <summary>
/// Times every frame on the monotonic clock and keeps the last <see cref="Capacity"/> in a fixed ring, with a
/// histogram per scene for its summary. Nothing is allocated per frame: a scene's buckets are made when it first shows.
/// </summary>
public sealed class FrameStatistics
{
    public const int Capacity = 240;

    /// <summary>Histogram resolution and range: 0.02 ms buckets up to 250 ms, the rest in the last one (the max is exact).</summary>
    private const double BucketMs = 0.02;
    private const int Buckets = 12_500;

    private readonly FrameSample[] _ring = new FrameSample[Capacity];
    private readonly List<SceneAccumulator> _scenes = [];
    private SceneAccumulator? _current;
    private string? _currentName;
    private int _next;
    private int _sinceSceneChange;
    private long _frameStart;
    private long _updateEnd;
    private long _lastFrameStart;
    private int _gen0, _gen1, _gen2;
    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    public FrameStatistics()
    {
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
    }

    /// <summary>The interval a frame is meant to take; frames over 1.5 times it count as long.</summary>
    public double TargetIntervalMs { get; set; } = 1000.0 / 60;

    /// <summary>Frames recorded since start, including those the ring no longer holds.</summary>
    public long FrameCount { get; private set; }

    /// <summary>How many frames the ring holds now.</summary>
    public int Count => (int)Math.Min(FrameCount, Capacity);

    /// <summary>A recent frame: 0 is the latest.</summary>
    public FrameSample Recent(int ago)
    {
        if ((uint)ago >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(ago));
        return _ring[(_next - 1 - ago + Capacity) % Capacity];
    }

    internal void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    internal void EndUpdate() => _updateEnd = Stopwatch.GetTimestamp();

    internal void EndDraw(string scene) => Record(scene, _frameStart, _updateEnd, Stopwatch.GetTimestamp());

    /// <summary>Adds a frame timed elsewhere (timestamps of <see cref="Stopwatch"/>): its start, end of update, end of draw.</summary>
    public void Record(string scene, long frameStart, long updateEnd, long drawEnd)
    {
        var interval = _lastFrameStart == 0 ? 0 : (frameStart - _lastFrameStart) * MsPerTick;
        _lastFrameStart = frameStart;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var sample = new FrameSample((float)interval, (float)((updateEnd - frameStart) * MsPerTick), (float)((drawEnd - updateEnd) * MsPerTick),
            g0 - _gen0, g1 - _gen1, g2 - _gen2);
        (_gen0, _gen1, _gen2) = (g0, g1, g2);
        _ring[_next] = sample;
        _next = (_next + 1) % Capacity;
        FrameCount++;
        if (!ReferenceEquals(scene, _currentName))
        {
            _currentName = scene;
            _current = SceneNamed(scene);
            _sinceSceneChange = 0;
        }
        // The frame that builds a scene and the next (whose interval holds the build) are its loading, not its pace.
        _current!.Add(sample, interval > 0 && _sinceSceneChange++ >= 2, TargetIntervalMs * 1.5);
    }

    // Apart from Record: a lambda there would capture its parameter and allocate on every call.
    private SceneAccumulator SceneNamed(string scene)
    {
        var found = _scenes.Find(s => s.Name == scene);
        if (found is null) _scenes.Add(found = new SceneAccumulator(scene));
        return found;
    }

    /// <summary>One summary per scene, in the order they first showed.</summary>
    public IReadOnlyList<SceneFrameSummary> Summaries()
    {
        var list = new List<SceneFrameSummary>(_scenes.Count);
        foreach (var s in _scenes) list.Add(s.Summary(TargetIntervalMs * 1.5));
        return list;
    }

    private static int Bucket(double ms) => (int)Math.Clamp(ms / BucketMs, 0, Buckets - 1);

    /// <summary>The upper edge of the bucket holding the given quantile, never above the exact maximum.</summary>
    private static double Quantile(int[] histogram, int count, double q, double max)
    {
        if (count == 0) return 0;
        var rank = (long)Math.Ceiling(q * count);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank) return Math.Min((i + 1) * BucketMs, max);
        }
        return max;
    }

    private sealed class SceneAccumulator(string name)
    {
        private readonly int[] _intervals = new int[Buckets];
        private readonly int[] _updates = new int[Buckets];
        private readonly int[] _draws = new int[Buckets];
        private int _frames, _timedIntervals, _long, _gen0, _gen1, _gen2;
        private double _intervalMax, _updateMax, _drawMax;

        public string Name { get; } = name;

        public void Add(in FrameSample s, bool hasInterval, double longMs)
        {
            _frames++;
            if (hasInterval)
            {
                _timedIntervals++;
                _intervals[Bucket(s.IntervalMs)]++;
                _intervalMax = Math.Max(_intervalMax, s.IntervalMs);
                if (s.IntervalMs > longMs) _long++;
            }
            _updates[Bucket(s.UpdateMs)]++;
            _updateMax = Math.Max(_updateMax, s.UpdateMs);
            _draws[Bucket(s.DrawMs)]++;
            _drawMax = Math.Max(_drawMax, s.DrawMs);
            _gen0 += s.Gen0;
            _gen1 += s.Gen1;
            _gen2 += s.Gen2;
        }

        public SceneFrameSummary Summary(double longMs) => new(Name, _frames,
            Quantile(_intervals, _timedIntervals, 0.5, _intervalMax), Quantile(_intervals, _timedIntervals, 0.99, _intervalMax), _intervalMax,
            _long, longMs, Quantile(_updates, _frames, 0.99, _updateMax), Quantile(_draws, _frames, 0.99, _drawMax), _gen0, _gen1, _gen2);
    }
}
