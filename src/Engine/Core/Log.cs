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

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        lock (Gate)
        {
            var secrets = _secrets;
            if (secrets.Length > 0) message = Mask(message, secrets);
            var entry = new LogEntry(level, message, exception, DateTime.Now);
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the game down */ }
            }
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
    /// <summary>Writes to the writer given (a test's failing disk).</summary>
    public FileLogSink(TextWriter writer) => _open = writer;

    public FileLogSink(string logFolder, string baseName = "riffmarch")
    {
        try
        {
            Directory.CreateDirectory(logFolder);
            var current = Path.Combine(logFolder, baseName + ".log");
            var previous = Path.Combine(logFolder, baseName + ".1.log");
            if (File.Exists(current)) File.Move(current, previous, overwrite: true);
            _open = new StreamWriter(new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e)
        {
#pragma warning disable RS0030 // The log file is what failed: the console is told directly.
            Console.Error.WriteLine($"Could not open the log file in {logFolder}: {e.Message}");
#pragma warning restore RS0030
        }
    }

    private TextWriter? _open;
    private bool _failed;

    /// <summary>A full disk or a lost folder drops lines (said once on standard error); the game goes on.</summary>
    public void Write(in LogEntry entry)
    {
        if (_failed || _open is null) return;
        try { _open.WriteLine(entry.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(e); }
    }

    public void Dispose()
    {
        var writer = _open;
        _open = null;
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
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
