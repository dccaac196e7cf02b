using System.Text.Json;
using Riffmarch.Engine.Core;

namespace Riffmarch.Platform.AnalyticsSdk;

/// <summary>The analytics service: events by name with parameters. Never throws into callers.</summary>
public interface IAnalyticsSdk
{
    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters);
}

public static class AnalyticsSdkPlatform
{
    private static IAnalyticsSdk? _current;

    /// <summary>The desktop sink under the data folder unless another was set (tests).</summary>
    public static IAnalyticsSdk Current
    {
        get => _current ??= new FileAnalyticsSdk(AppPaths.DataFolder, TimeProvider.System);
        set => _current = value;
    }
}

/// <summary>Appends every event as one JSON line (time, name, parameters) to "analytics.jsonl" in the data folder.</summary>
public sealed class FileAnalyticsSdk(string folder, TimeProvider clock) : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    private readonly object _gate = new();

    public string FilePath => Path.Combine(folder, FileName);

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = clock.GetUtcNow().UtcDateTime.ToString("O"),
                ["name"] = name,
                ["parameters"] = parameters ?? new Dictionary<string, object>(),
            });
            lock (_gate)
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Analytics: the event {name} could not be written ({e.Message})");
        }
    }
}

/// <summary>Records events for tests.</summary>
public sealed class FakeAnalyticsSdk : IAnalyticsSdk
{
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters) =>
        Events.Add((name, parameters ?? new Dictionary<string, object>()));
}
