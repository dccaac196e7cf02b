/*
 * Loads remote values once and answers typed reads from them, with a table of defaults behind.
 * InitializeAsync activates, fetches, activates again and copies the values into RemoteValues. The
 * TryGet methods pass two converters to TryRead, one for the remote value and one for the table
 * entry; TryGetObject follows the same order with JSON. A remote value that cannot be converted,
 * or that its entry in ValueChecks rejects, is recorded as a refusal and the table is tried. The
 * Get methods add the caller's own default as the last resort.
 */
using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Platform.RemoteConfigService;
using Velmora.Core;
using Velmora.ServiceSdk;

namespace Velmora.RemoteConfig;

/// <summary>
/// Reads remote values by key: the snapshot taken at start-up, then the game's defaults table, then the type's zero.
/// Initialised once its start-up has ended, whether or not a step of it failed.
/// </summary>
public sealed class RemoteConfigManager : ASingletonInitializable<RemoteConfigManager>
{
    /// <summary>
    /// Shared because the serializer caches its type metadata per options instance.
    /// </summary>
    private static readonly JsonSerializerOptions ObjectJson = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Reads the service straight away, so RemoteConfigPlatform.Current must be usable when the
    /// singleton is created.
    /// </summary>
    private RemoteConfigManager() => CacheExpirationTime = Service.DefaultCacheExpiration;

    private static IRemoteConfigService Service => RemoteConfigPlatform.Current;

    /// <summary>
    /// Keys are case-sensitive. An entry may be null, which differs from a missing key; see
    /// TryRead.
    /// </summary>
    public Dictionary<string, object?> DefaultValues { get; set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a start-up reaches its last step; while it is null, reads go to the table.
    /// </summary>
    public IReadOnlyDictionary<string, ConfigValue>? RemoteValues { get; private set; }
    public TimeSpan CacheExpirationTime { get; set; }

    /// <summary>Per key, a check of a delivered value: the reason it is refused, or null when it is sane.</summary>
    public Dictionary<string, Func<object?, string?>> ValueChecks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds one reason per key, and is read and changed only under its own lock.
    /// </summary>
    private readonly Dictionary<string, string> _refusals = new(StringComparer.Ordinal);

    /// <summary>Why the delivered value of the key was last refused, or null when it was not.</summary>
    public string? RefusalOf(string key)
    {
        lock (_refusals) return _refusals.GetValueOrDefault(key);
    }

    /// <summary>Starts reading once the service kit is ready.</summary>
    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(RemoteConfigManager),
            () => ServiceSdkInitializer.Instance.RunOnInitialized(Instance.Initialize));

    /// <summary>
    /// Nobody awaits the task; InitializeAsync logs its own failures.
    /// </summary>
    public void Initialize() => InitializeAsync(ApplicationUtils.QuitCancellationToken).Forget();

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // Moved on before each stage, so the logged exception names the one that failed.
        var step = RemoteConfigInitializationStep.FirstActivate;
        try
        {
            // Held in a local so that all steps use the same service even if the platform's
            // current one changes.
            var service = Service;
            // WaitAsync ends the waiting on cancellation, but does not stop the service's own
            // call.
            await service.ActivateAsync().WaitAsync(cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            step = RemoteConfigInitializationStep.Fetch;
            await service.FetchAsync(CacheExpirationTime).WaitAsync(cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            step = RemoteConfigInitializationStep.Activate;
            await service.ActivateAsync().WaitAsync(cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            step = RemoteConfigInitializationStep.CacheAllValues;
            // Copied on a worker thread and published by a single assignment, so readers never
            // meet a half-filled dictionary.
            var snapshot = await Task.Run(() => (IReadOnlyDictionary<string, ConfigValue>)new Dictionary<string, ConfigValue>(service.AllValues), cancellationToken);
            RemoteValues = snapshot;
        }
        catch (OperationCanceledException)
        {
            // Quitting while starting up is not an error.
        }
        catch (Exception e)
        {
            Log.Exception(new RemoteConfigInitializationException(step, e));
        }
        // Also reached after cancellation. It comes after RemoteValues is assigned, so whoever
        // waits for it finds the snapshot if there is one.
        IsInitialized = true;
    }

    /// <summary>The delivered value, unless the service only has its own in-app default for the key.</summary>
    public ConfigValue? GetConfig(string key) =>
        RemoteValues is { } values && values.TryGetValue(key, out var v) && v.Source != ValueSource.DefaultValue ? v : null;

    /// <summary>
    /// A table entry need not be a bool: the text "true" and any non-zero number convert to true.
    /// Text such as "abc" is logged and the read fails.
    /// </summary>
    public bool TryGetBool(string key, out bool value) => TryRead(key, v => v.BooleanValue, e => Convert.ToBoolean(e, CultureInfo.InvariantCulture), out value);

    /// <summary>Keeps the low 32 bits of a 64-bit remote value.</summary>
    public bool TryGetInt(string key, out int value) => TryRead(key, v => unchecked((int)v.LongValue), e => Convert.ToInt32(e, CultureInfo.InvariantCulture), out value);

    public bool TryGetLong(string key, out long value) => TryRead(key, v => v.LongValue, e => Convert.ToInt64(e, CultureInfo.InvariantCulture), out value);

    /// <summary>
    /// A remote number beyond float's range becomes infinity without an exception, so only an entry
    /// in ValueChecks can refuse it.
    /// </summary>
    public bool TryGetFloat(string key, out float value) => TryRead(key, v => (float)v.DoubleValue, e => Convert.ToSingle(e, CultureInfo.InvariantCulture), out value);

    public bool TryGetDouble(string key, out double value) => TryRead(key, v => v.DoubleValue, e => Convert.ToDouble(e, CultureInfo.InvariantCulture), out value);

    public bool TryGetString(string key, out string? value) => TryRead(key, v => v.StringValue, e => Convert.ToString(e, CultureInfo.InvariantCulture), out value);

    /// <summary>
    /// The separators and split options apply to the remote text alone; a text entry in the table
    /// is split with the parser's defaults.
    /// </summary>
    public bool TryGetStringList(string key, out List<string>? value, char[]? separatorChars = null, StringSplitOptions splitOptions = StringSplitOptions.RemoveEmptyEntries) =>
        TryRead(key, v => ListParser.ParseStringList(v.StringValue, separatorChars, splitOptions), e => ListFromEntry<string>(e, t => ListParser.ParseStringList(t)), out value);

    public bool TryGetIntList(string key, out List<int>? value, char[]? separatorChars = null) =>
        TryRead(key, v => ListParser.ParseIntList(v.StringValue, separatorChars), e => ListFromEntry<int>(e, t => ListParser.ParseIntList(t)), out value);

    public bool TryGetSerializableTimeSpan(string key, out SerializableTimeSpan value) =>
        TryRead(key, v => new SerializableTimeSpan(v.StringValue), e => new SerializableTimeSpan(Convert.ToString(e, CultureInfo.InvariantCulture) ?? ""), out value);

    public bool TryGetObject<T>(string key, out T? value, JsonSerializerOptions? options = null)
    {
        if (GetConfig(key) is { } remote)
        {
            try
            {
                value = JsonSerializer.Deserialize<T>(remote.StringValue, options ?? ObjectJson);
                // A rejected value does not end the read; control goes on to the table below.
                if (Accepts(key, value)) return true;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Refuse(key, $"not a valid {NameOf(typeof(T))}: {e.Message}");
            }
        }
        if (DefaultValues.TryGetValue(key, out var entry))
        {
            switch (entry)
            {
                case null:
                    // A null entry counts as found for every type here, unlike in TryRead, where
                    // value types report failure.
                    value = default;
                    return true;
                case T typed:
                    // Hands out the table's own object, so changes a caller makes to a reference
                    // type show up in later reads.
                    value = typed;
                    return true;
                default:
                    Log.Error($"Default value of \"{key}\" is a {entry.GetType().Name}, not a {typeof(T).Name}");
                    break;
            }
        }
        value = default;
        return false;
    }

    public bool GetBool(string key, bool defaultValue = false) => TryGetBool(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;
    public long GetLong(string key, long defaultValue = 0) => TryGetLong(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGetFloat(key, out var v) ? v : defaultValue;
    public double GetDouble(string key, double defaultValue = 0) => TryGetDouble(key, out var v) ? v : defaultValue;
    public string? GetString(string key, string? defaultValue = null) => TryGetString(key, out var v) ? v : defaultValue;
    public List<int>? GetIntList(string key, List<int>? defaultValue = null) => TryGetIntList(key, out var v) ? v : defaultValue;
    public T? GetObject<T>(string key, T? defaultValue = default) => TryGetObject<T>(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Signals a table entry that is neither text nor a fitting sequence. TryRead catches it
    /// without logging.
    /// </summary>
    private sealed class NotAList : Exception;

    private bool TryRead<T>(string key, Func<ConfigValue, T> fromRemote, Func<object, T> fromEntry, out T value)
    {
        // GetConfig gives null for a missing key and for the service's in-app defaults, so the
        // table comes before those.
        if (GetConfig(key) is { } remote)
        {
            try
            {
                value = fromRemote(remote);
                // Checks apply to remote values only; table entries are returned unchecked.
                if (Accepts(key, value)) return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException or JsonException)
            {
                Refuse(key, $"not a valid {NameOf(typeof(T))}: {e.Message}");
            }
        }
        if (DefaultValues.TryGetValue(key, out var entry))
        {
            if (entry is null)
            {
                value = default!;
                // Null is a valid answer for reference types: with a null entry GetString returns
                // null, while GetInt with default 5 returns 5.
                return !typeof(T).IsValueType;
            }
            try
            {
                value = fromEntry(entry);
                return true;
            }
            catch (NotAList)
            {
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException or JsonException)
            {
                Log.Exception(e, $"Default value of \"{key}\" could not be read as {typeof(T).Name}: {e.Message}");
            }
        }
        value = default!;
        return false;
    }

    private bool Accepts<T>(string key, T value)
    {
        if (!ValueChecks.TryGetValue(key, out var check) || check(value) is not { } reason)
        {
            // Forgetting the old refusal means the same reason is logged again if it comes back
            // later.
            lock (_refusals) _refusals.Remove(key);
            return true;
        }
        Refuse(key, reason);
        return false;
    }

    // Once per key and reason, so a getter read every frame does not repeat it.
    private void Refuse(string key, string reason)
    {
        lock (_refusals)
        {
            // A different reason replaces the stored one and is logged; the lock is released
            // before logging.
            if (_refusals.TryGetValue(key, out var known) && known == reason) return;
            _refusals[key] = reason;
        }
        Log.Error($"Remote value of \"{key}\" refused ({reason}); the table's value is used");
    }

    /// <summary>
    /// Gives readable names for the log: the runtime name of a list of int is cut at the backtick
    /// and becomes List&lt;Int32&gt;, with type arguments handled recursively.
    /// </summary>
    private static string NameOf(Type type) =>
        type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(NameOf))}>"
            : type.Name;

    /// <summary>
    /// A sequence is copied into a new list, so callers can change the result without altering the
    /// table.
    /// </summary>
    private static List<TElement> ListFromEntry<TElement>(object entry, Func<string, List<TElement>> parse) => entry switch
    {
        string text => parse(text),
        IEnumerable<TElement> sequence => [.. sequence],
        _ => throw new NotAList(),
    };
}
