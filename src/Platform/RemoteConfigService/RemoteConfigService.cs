using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.ServiceSdk;

namespace Riffmarch.Platform.RemoteConfigService;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    StaticValue = 0,
    RemoteValue = 1,
    /// <summary>The service's own in-app default; the game ignores these in favour of its defaults table.</summary>
    DefaultValue = 2,
}

/// <summary>One value as the service delivers it: text with typed views.</summary>
public sealed class ConfigValue(string text, ValueSource source)
{
    public string StringValue { get; } = text;
    public ValueSource Source { get; } = source;

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" or "" => false,
        _ => throw new FormatException($"\"{StringValue}\" is not a boolean"),
    };

    public long LongValue =>
        long.TryParse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{StringValue}\" is not an integer");

    public double DoubleValue =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{StringValue}\" is not a number");

    public override string ToString() => $"{StringValue} ({Source})";
}

/// <summary>The remote-configuration service the game's reader talks to.</summary>
public interface IRemoteConfigService
{
    /// <summary>Makes the last fetched values active; true when something changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Fetches fresh values (kept aside until activated); fails with a <see cref="ServiceSdkException"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Every active value by key.</summary>
    IReadOnlyDictionary<string, ConfigValue> AllValues { get; }

    TimeSpan DefaultCacheExpiration { get; }
}

/// <summary>Which configuration service the game reads: the desktop file, or a fake set by tests.</summary>
public static class RemoteConfigPlatform
{
    public static IRemoteConfigService Current { get; set; } = new MemoryRemoteConfigService();
}

/// <summary>A service that delivers nothing; used until the desktop one is opened.</summary>
public sealed class MemoryRemoteConfigService : IRemoteConfigService
{
    public Task<bool> ActivateAsync() => Task.FromResult(false);
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public IReadOnlyDictionary<string, ConfigValue> AllValues { get; } = new Dictionary<string, ConfigValue>();
    public TimeSpan DefaultCacheExpiration => TimeSpan.Zero;
}

/// <summary>
/// The desktop service: values come from a JSON file the player or a developer edits. A member is a plain JSON value or
/// {"value": …, "source": "remote" | "default" | "static"}; arrays and objects are delivered as their JSON text.
/// A fetch keeps what it read in the data folder, so the next start activates what this run fetched.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    public const string ServiceName = "Remote Config";
    public const int ErrorUnreadable = 1;
    public const int ErrorMalformed = 2;
    public const string FetchedFileName = "remote-config.fetched.json";

    private readonly string _sourcePath;
    private readonly string _fetchedPath;
    private readonly AtomicFileWriter _replacer;
    private Dictionary<string, ConfigValue> _active = new(StringComparer.Ordinal);
    private Dictionary<string, ConfigValue>? _fetched;

    public FileRemoteConfigService(string sourcePath, string storeFolder, ISaveFileSystem? fileSystem = null)
    {
        _sourcePath = sourcePath;
        _fetchedPath = Path.Combine(storeFolder, FetchedFileName);
        _replacer = new AtomicFileWriter(fileSystem);
        _fetched = ReadKeptSet();
    }

    public IReadOnlyDictionary<string, ConfigValue> AllValues => _active;
    public TimeSpan DefaultCacheExpiration => TimeSpan.Zero;

    public Task<bool> ActivateAsync()
    {
        if (_fetched is null) return Task.FromResult(false);
        _active = _fetched;
        _fetched = null;
        return Task.FromResult(true);
    }

    // Read, parsed and kept (written and flushed to disk) on a worker: on the main thread that costs the first frames.
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(Fetch);

    private void Fetch()
    {
        Dictionary<string, ConfigValue> values;
        // A folder in the file's place is unreadable, not empty: the kept set must survive it.
        if (Directory.Exists(_sourcePath)) throw new ServiceSdkException(ServiceName, ErrorUnreadable, $"{_sourcePath} is a folder, not a file");
        if (!File.Exists(_sourcePath))
        {
            values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        }
        else
        {
            string json;
            try { json = File.ReadAllText(_sourcePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServiceSdkException(ServiceName, ErrorUnreadable, $"{_sourcePath} could not be read: {e.Message}");
            }
            try { values = Parse(json); }
            catch (JsonException e)
            {
                throw new ServiceSdkException(ServiceName, ErrorMalformed, $"{_sourcePath} is not a JSON object: {e.Message}");
            }
        }
        _fetched = values;
        Keep(values);
        Log.Info($"Remote configuration: {Describe(values)} from {_sourcePath}{(File.Exists(_sourcePath) ? "" : " (no file)")}");
    }

    public static string Describe(IReadOnlyDictionary<string, ConfigValue> values)
    {
        int remote = 0, defaults = 0, statics = 0;
        foreach (var v in values.Values)
        {
            if (v.Source == ValueSource.RemoteValue) remote++;
            else if (v.Source == ValueSource.DefaultValue) defaults++;
            else statics++;
        }
        return $"{values.Count} values ({remote} remote, {defaults} default, {statics} static)";
    }

    /// <summary>Reads the file format above into values.</summary>
    public static Dictionary<string, ConfigValue> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var value = member.Value;
            var source = ValueSource.RemoteValue;
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("value", out var inner) && OnlyWrapperMembers(value))
            {
                if (value.TryGetProperty("source", out var s))
                {
                    source = s.GetString() switch
                    {
                        "remote" => ValueSource.RemoteValue,
                        "default" => ValueSource.DefaultValue,
                        "static" => ValueSource.StaticValue,
                        var other => throw new JsonException($"\"{member.Name}\" has an unknown source \"{other}\""),
                    };
                }
                value = inner;
            }
            if (value.ValueKind == JsonValueKind.Null) continue;
            values[member.Name] = new ConfigValue(value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText(), source);
        }
        return values;
    }

    private static bool OnlyWrapperMembers(JsonElement o)
    {
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("value" or "source")) return false;
        return true;
    }

    private Dictionary<string, ConfigValue>? ReadKeptSet()
    {
        try
        {
            _replacer.RemoveLeftover(_fetchedPath);
            if (!File.Exists(_fetchedPath)) return null;
            var kept = JsonSerializer.Deserialize<Dictionary<string, KeptValue>>(File.ReadAllText(_fetchedPath));
            if (kept is null) return null;
            var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            foreach (var (k, v) in kept) values[k] = new ConfigValue(v.Value ?? "", v.Source);
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The kept remote configuration {_fetchedPath} could not be read ({e.Message}); it is ignored.");
            return null;
        }
    }

    private void Keep(Dictionary<string, ConfigValue> values)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_fetchedPath)!);
            var kept = values.ToDictionary(kv => kv.Key, kv => new KeptValue { Value = kv.Value.StringValue, Source = kv.Value.Source });
            _replacer.Write(_fetchedPath, JsonSerializer.SerializeToUtf8Bytes(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The fetched remote configuration could not be kept in {_fetchedPath}: {e.Message}");
        }
    }

    private sealed class KeptValue
    {
        public string? Value { get; set; }
        public ValueSource Source { get; set; }
    }
}

/// <summary>A scriptable service for tests: values with sources, a failing step with a code, held (or hung) steps.</summary>
public sealed class FakeRemoteConfigService : IRemoteConfigService
{
    public enum Step { FirstActivate, Fetch, Activate }

    private readonly Dictionary<string, ConfigValue> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ConfigValue> _active = new(StringComparer.Ordinal);
    private readonly Dictionary<Step, TaskCompletionSource> _held = [];
    private int _activations;

    public IReadOnlyDictionary<string, ConfigValue> AllValues => _active;
    public TimeSpan DefaultCacheExpiration { get; set; } = TimeSpan.FromHours(12);
    public TimeSpan? LastCacheExpiration { get; private set; }

    /// <summary>The step that fails, and with which error code.</summary>
    public (Step Step, int Code)? Failure { get; set; }

    public void Set(string key, string text, ValueSource source = ValueSource.RemoteValue) => _pending[key] = new ConfigValue(text, source);

    /// <summary>Makes a step wait until <see cref="Release"/> (never released: a hang).</summary>
    public void Hold(Step step) => _held[step] = new TaskCompletionSource();

    public void Release(Step step)
    {
        if (_held.Remove(step, out var tcs)) tcs.TrySetResult();
    }

    public async Task<bool> ActivateAsync()
    {
        var step = _activations++ == 0 ? Step.FirstActivate : Step.Activate;
        await Gate(step);
        if (step == Step.FirstActivate) return false;
        foreach (var (k, v) in _pending) _active[k] = v;
        return _pending.Count > 0;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        LastCacheExpiration = cacheExpiration;
        await Gate(Step.Fetch);
    }

    private async Task Gate(Step step)
    {
        if (_held.TryGetValue(step, out var tcs)) await tcs.Task;
        if (Failure is { } f && f.Step == step) throw new ServiceSdkException(FileRemoteConfigService.ServiceName, f.Code, $"{step} failed");
    }
}
