using System.Text.Json;
using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.CrashReporting;

/// <summary>Reports errors the game survived. Never throws into callers.</summary>
public interface ICrashReporter
{
    void ReportNonFatal(string message, string? stack = null);

    /// <summary>Adds one line to the log that goes with the next report.</summary>
    void Log(string line);
}

public static class CrashReportingPlatform
{
    private static ICrashReporter? _current;

    /// <summary>The desktop reporter under the data folder unless another was set (tests).</summary>
    public static ICrashReporter Current
    {
        get => _current ??= new FileCrashReporter(AppPaths.DataFolder, TimeProvider.System);
        set => _current = value;
    }
}

/// <summary>Appends one JSON line per report to "crash-reports.jsonl" in the data folder and logs it.</summary>
public sealed class FileCrashReporter(string folder, TimeProvider clock) : ICrashReporter
{
    public const string FileName = "crash-reports.jsonl";
    private readonly object _gate = new();

    public string FilePath => Path.Combine(folder, FileName);

    public void ReportNonFatal(string message, string? stack = null)
    {
        stack ??= Environment.StackTrace;
        Engine.Core.Log.Warning($"Non-fatal error reported: {message}");
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["time"] = clock.GetUtcNow().UtcDateTime.ToString("O"),
                ["message"] = message,
                ["stack"] = stack,
            });
            lock (_gate)
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e)
        {
            Engine.Core.Log.Exception(e, "The crash report could not be written");
        }
    }

    public const string LogFileName = "crash-log.txt";

    public string LogFilePath => Path.Combine(folder, LogFileName);

    /// <summary>Appends the line, stamped with the time, to "crash-log.txt" and to the log.</summary>
    public void Log(string line)
    {
        line ??= "";
        Engine.Core.Log.Info("Crash log: " + line);
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(LogFilePath, clock.GetUtcNow().UtcDateTime.ToString("O") + " " + line.ReplaceLineEndings(" ") + "\n");
            }
        }
        catch (Exception e)
        {
            Engine.Core.Log.Exception(e, "The crash log line could not be written");
        }
    }
}

/// <summary>Records reports for tests.</summary>
public sealed class FakeCrashReporter : ICrashReporter
{
    public List<string> Reports { get; } = [];

    public List<string> Lines { get; } = [];

    public void ReportNonFatal(string message, string? stack = null) => Reports.Add(message);

    public void Log(string line) => Lines.Add(line);
}
