using System.Text;

namespace Riffmarch.Engine.Core;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime Time)
{
    public override string ToString()
    {
        var tag = Level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        return Exception is null
            ? $"{Time:HH:mm:ss.fff} [{tag}] {Message}"
            : $"{Time:HH:mm:ss.fff} [{tag}] {Message}{Environment.NewLine}{Exception}";
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Process-wide log. Callable from any thread; sinks are called under one lock so lines never interleave.
/// Values registered as secret are masked before any sink sees a message.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleLogSink.Instance];
    private static string[] _secrets = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Registers a text that must never reach a log line (access words, keys).</summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (Gate)
        {
            if (!_secrets.Contains(value)) _secrets = [.. _secrets, value];
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context ?? exception.GetType().Name + ": " + exception.Message, exception);

    /// <summary>A line longer than this is cut, with a mark saying how much was left out.</summary>
    public const int MaxMessageLength = 1000;

    /// <summary>The same message is written in full at most this many times in <see cref="RepeatWindow"/>, then counted.</summary>
    public const int RepeatsInFull = 3;

    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private const int MaxTrackedMessages = 256;

    private sealed class Repeat
    {
        public long WindowStart;
        public int Written;
        public long Suppressed;
    }

    private static readonly Dictionary<(LogLevel, string), Repeat> Repeats = [];

    /// <summary>The clock repeats are counted on; tests set a manual one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        lock (Gate)
        {
            var secrets = _secrets;
            if (secrets.Length > 0) message = Mask(message, secrets);
            if (message.Length > MaxMessageLength)
                message = string.Concat(message.AsSpan(0, MaxMessageLength), $"… [cut: {message.Length - MaxMessageLength} more characters]");
            if (IsRepeatToCount(level, message)) return;
            Emit(level, message, exception);
        }
    }

    /// <summary>Writes the counts of repeats not yet reported (at shutdown, and before a test reads the log).</summary>
    public static void FlushRepeats()
    {
        lock (Gate)
        {
            foreach (var ((level, message), repeat) in Repeats)
                if (repeat.Suppressed > 0) EmitCount(level, message, repeat.Suppressed);
            Repeats.Clear();
        }
    }

    // A flood (one message in a tight loop) costs a counter, not a line; the count is written when the
    // message comes back after its window, or at the flush.
    private static bool IsRepeatToCount(LogLevel level, string message)
    {
        var now = Clock.GetTimestamp();
        if (Repeats.TryGetValue((level, message), out var repeat))
        {
            if (Clock.GetElapsedTime(repeat.WindowStart, now) < RepeatWindow)
            {
                if (repeat.Written < RepeatsInFull)
                {
                    repeat.Written++;
                    return false;
                }
                repeat.Suppressed++;
                return true;
            }
            if (repeat.Suppressed > 0) EmitCount(level, message, repeat.Suppressed);
            repeat.WindowStart = now;
            repeat.Written = 1;
            repeat.Suppressed = 0;
            return false;
        }
        if (Repeats.Count >= MaxTrackedMessages)
        {
            foreach (var ((l, m), r) in Repeats)
                if (r.Suppressed > 0) EmitCount(l, m, r.Suppressed);
            Repeats.Clear();
        }
        Repeats[(level, message)] = new Repeat { WindowStart = now, Written = 1 };
        return false;
    }

    private static void EmitCount(LogLevel level, string message, long count) =>
        Emit(level, $"{message} … repeated {count} times", null);

    private static void Emit(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.Now);
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    private static string Mask(string message, string[] secrets)
    {
        StringBuilder? sb = null;
        foreach (var s in secrets)
        {
            if (!message.Contains(s, StringComparison.Ordinal)) continue;
            sb ??= new StringBuilder(message);
            sb.Replace(s, "***");
        }
        return sb?.ToString() ?? message;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public bool Enabled { get; set; } = true;

    public void Write(in LogEntry entry)
    {
        if (!Enabled || entry.Level < MinimumLevel) return;
#pragma warning disable RS0030 // The console sink is where Log meets the console.
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
#pragma warning restore RS0030
        writer.WriteLine(entry.ToString());
    }
}

/// <summary>Writes riffmarch.log in the data folder, keeping the previous run as riffmarch.1.log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Info lines reach the disk within this time; warnings and errors at once.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Timer? _flushTimer;
    private TextWriter? _open;
    private bool _failed;

    /// <summary>Writes to the writer given (a test's failing disk).</summary>
    public FileLogSink(TextWriter writer)
    {
        _open = writer;
        _flushTimer = new Timer(_ => Flush(), null, FlushInterval, FlushInterval);
    }

    public FileLogSink(string logFolder, string baseName = "riffmarch")
    {
        try
        {
            Directory.CreateDirectory(logFolder);
            var current = Path.Combine(logFolder, baseName + ".log");
            var previous = Path.Combine(logFolder, baseName + ".1.log");
            if (File.Exists(current)) File.Move(current, previous, overwrite: true);
            _open = new StreamWriter(new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            _flushTimer = new Timer(_ => Flush(), null, FlushInterval, FlushInterval);
        }
        catch (Exception e)
        {
#pragma warning disable RS0030 // The log file is what failed: the console is told directly.
            Console.Error.WriteLine($"Could not open the log file in {logFolder}: {e.Message}");
#pragma warning restore RS0030
        }
    }

    /// <summary>A full disk or a lost folder drops lines (said once on standard error); the game goes on.</summary>
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_failed || _open is null) return;
            try
            {
                _open.WriteLine(entry.ToString());
                if (entry.Level >= LogLevel.Warning) _open.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(e); }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_failed || _open is null) return;
            try { _open.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(e); }
        }
    }

    public void Dispose()
    {
        _flushTimer?.Dispose();
        lock (_gate)
        {
            var writer = _open;
            _open = null;
            try { writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
#pragma warning disable RS0030 // The log file is what failed: the console is told directly.
        Console.Error.WriteLine($"warning: log lines are dropped, the log file cannot be written: {e.Message}");
#pragma warning restore RS0030
    }
}
