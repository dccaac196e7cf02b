using Riffmarch.Engine.Runtime;

namespace Riffmarch.Gameplay;

/// <summary>Named stopwatch entries in real time since start-up, for measuring by hand in dev builds.</summary>
public sealed class Timer(Func<double>? now = null)
{
    private readonly Func<double> _now = now ?? (static () => Time.RealtimeSinceStartupAsDouble);
    private readonly List<Entry> _entries = [];

    public sealed class Entry(string name, double startTime)
    {
        public string Name { get; } = name;
        public double StartTime { get; } = startTime;
        public double? EndTime { get; internal set; }
        public double? Elapsed => EndTime - StartTime;
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public Entry Start(string name)
    {
        var entry = new Entry(name, _now());
        _entries.Add(entry);
        return entry;
    }

    /// <summary>Stops the latest running entry of that name; its elapsed seconds, or null when none runs.</summary>
    public double? Stop(string name)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Name != name || e.EndTime is not null) continue;
            e.EndTime = _now();
            return e.Elapsed;
        }
        return null;
    }
}
