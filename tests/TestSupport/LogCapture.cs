using Riffmarch.Engine.Core;

namespace Riffmarch.TestSupport;

/// <summary>Collects log entries while alive; the console stays quiet during tests.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    static LogCapture() => ConsoleLogSink.Instance.Enabled = Environment.GetEnvironmentVariable("RIFFMARCH_TEST_CONSOLE") == "1";

    public LogCapture()
    {
        // Each capture starts with no message counted as a repeat of one logged before it.
        Log.FlushRepeats();
        Log.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level >= LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);
    public IEnumerable<LogEntry> Exceptions => Entries.Where(e => e.Level == LogLevel.Exception);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
