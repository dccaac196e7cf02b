using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Velmora.Core;

namespace Riffmarch.Core;

/// <summary>Form fields of a server request; numbers are written as invariant decimal text.</summary>
public sealed class ServerForm : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public void AddField(string name, string value) => _fields.Add(new(name, value ?? ""));
    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public void AddField(string name, float value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public void AddField(string name, double value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public string? this[string name] => _fields.LastOrDefault(f => f.Key == name).Value;

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One form post to a game endpoint: awaitable, never throwing; status 0 and an error when no reply came.</summary>
public sealed class ServerRequest
{
    private readonly ServerForm _form;
    private Task<HttpResult>? _task;

    internal ServerRequest(string endpoint, ServerForm form)
    {
        Endpoint = endpoint;
        _form = form;
    }

    public string Endpoint { get; }

    /// <summary>The address the form goes to; known once the request is sent and the endpoint map is.</summary>
    public string? Url { get; private set; }
    public HttpResult? Result => _task is { IsCompletedSuccessfully: true } t ? t.Result : null;
    public bool IsDone => _task?.IsCompleted ?? false;
    public int Status => Result?.Status ?? 0;
    public string Text => Result?.Text ?? "";
    public string Error => _task switch
    {
        null => "not sent",
        { IsCanceled: true } => "cancelled",
        _ => Result?.Error ?? "",
    };
    public bool IsSuccess => Result is { IsError: false, IsSuccessStatus: true };

    /// <summary>
    /// Sends the form (once), after the remote endpoint map is known; the task ends as cancelled when the token is.
    /// </summary>
    public Task<HttpResult> Send(CancellationToken cancellationToken = default) => _task ??= SendWhenTheMapIsKnown(cancellationToken);

    private async Task<HttpResult> SendWhenTheMapIsKnown(CancellationToken cancellationToken)
    {
        if (ServerRequests.IsOffline) return HttpResult.Failure(ServerRequests.OfflineError);
        if (ServerRequests.LocalServer is { } local)
        {
            // The local server's address replaces the map, so its wait is the only one.
            await Task.WhenAny(((Task)local).WithTimeout(ServerRequests.LocalServerWait), Task.Delay(Timeout.Infinite, cancellationToken));
            cancellationToken.ThrowIfCancellationRequested();
            if (!local.IsCompletedSuccessfully) return HttpResult.Failure(ServerRequests.NotListeningError);
        }
        else await ServerRequests.WaitForEndpointMap(cancellationToken);
        var url = Url = ServerRequests.FormatUrl(Endpoint);
        Log.Info($"Server request \"{Endpoint}\" to {new Uri(url).Host}");
        return await HttpService.Default.PostFormAsync(url, _form, cancellationToken);
    }

    public TaskAwaiter<HttpResult> GetAwaiter() => Send().GetAwaiter();
}

/// <summary>Maps endpoint names to URLs (remote configuration may move them) and creates the game's form posts.</summary>
public static class ServerRequests
{
    public const string ApiHostSetting = "Server.ApiHost";
    public const string FunctionsHostSetting = "Server.FunctionsHost";
    public const string AllowedHostsSetting = "Server.AllowedHosts";
    public const string AccessWordSettingPrefix = "Server.AccessWords.";

    private static readonly string[] CloudFunctions = ["create-id", "upload-single-player-match", "matchmaking"];
    private static Dictionary<string, string>? _endpointFormatUrlMap;
    private static bool _waitForRemoteValuesEnded;

    /// <summary>How long the first request waits for the remote values before it takes the table's map.</summary>
    public static readonly TimeSpan RemoteValuesWait = TimeSpan.FromSeconds(5);

    private static string ApiHost => Settings.Current.GetString(ApiHostSetting, "api.riffmarch.invalid")!;
    private static string FunctionsHost => Settings.Current.GetString(FunctionsHostSetting, "functions.riffmarch.invalid")!;

    /// <summary>The secure URL of the API host with the path "/{0}.php".</summary>
    public static string FallbackApiUrlFormat => $"https://{ApiHost}/{{0}}.php";

    private static Dictionary<string, string> DefaultEndpointFormatUrlMap =>
        CloudFunctions.ToDictionary(e => e, e => $"https://{FunctionsHost}/{e}", StringComparer.Ordinal);

    /// <summary>Hosts a remote pattern may point at: the setting's list, else the API and cloud-function hosts.</summary>
    public static IReadOnlyCollection<string> AllowedHosts
    {
        get
        {
            var list = Settings.Current.GetString(AllowedHostsSetting, "") ?? "";
            var hosts = list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return hosts.Length > 0 ? hosts : [ApiHost, FunctionsHost];
        }
    }

    /// <summary>The fixed client access word sw1…sw6 from the settings.</summary>
    public static string AccessWord(string name) => Settings.Current.GetString(AccessWordSettingPrefix + name, "") ?? "";

    public const string OfflineError = "offline";
    public const string NotListeningError = "local game server not listening";

    /// <summary>How long a request waits for the local server's address.</summary>
    public static readonly TimeSpan LocalServerWait = TimeSpan.FromSeconds(5);

    private static Task<Uri>? _localServer;

    /// <summary>The run's local server address while the override is set.</summary>
    public static Task<Uri>? LocalServer => _localServer;

    /// <summary>Every request ends at once with status 0 and the error "offline" (--server-offline).</summary>
    public static bool IsOffline { get; set; }

    /// <summary>
    /// Sends every endpoint to "&lt;base&gt;/{0}" for the rest of the run, the remote map and the fall-back unread;
    /// the allow check still applies, and a request waits for the address at most <see cref="LocalServerWait"/>.
    /// </summary>
    public static void UseLocalServer(Task<Uri> baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        _localServer = baseAddress;
    }

    public static void ClearLocalServer() => _localServer = null;

    /// <summary>Whether an address may receive the forms: loopback http, or https on an allowed host.</summary>
    public static bool IsAllowedServer(string url) => IsAllowed(url);

    /// <summary>Forgets the map taken for this run (a new run); the local-server override stays.</summary>
    internal static void ResetForNewRun()
    {
        _endpointFormatUrlMap = null;
        _waitForRemoteValuesEnded = false;
    }

    /// <summary>The map is known once the remote values are active, or once the first request gave up waiting for them.</summary>
    private static bool IsMapKnown => _endpointFormatUrlMap is not null || _waitForRemoteValuesEnded || RemoteConfigManager.IsInitialized;

    /// <summary>Ends when the endpoint map of the run is known: at once after the remote values are active.</summary>
    public static async Task WaitForEndpointMap(CancellationToken cancellationToken = default)
    {
        if (IsMapKnown) return;
        if (await RemoteConfigManager.WaitUntilInitialized(cancellationToken).WithTimeout(RemoteValuesWait) || _waitForRemoteValuesEnded) return;
        _waitForRemoteValuesEnded = true;
        Log.Warning($"The remote configuration was not active within {RemoteValuesWait.TotalSeconds:0} s; server requests use the table's endpoint map this run");
    }

    public static string? GetUrlFormat(IReadOnlyDictionary<string, string>? formatMap, string endpoint)
    {
        if (formatMap is null) return null;
        if (formatMap.TryGetValue(endpoint, out var pattern)) return pattern;
        return formatMap.TryGetValue("*", out var any) ? any : null;
    }

    public static string FormatUrl(string endpoint)
    {
        if (_localServer is { } local) return LocalUrl(local, endpoint);
        try
        {
            // Frozen only once it is known, so the map a run starts with is the one it keeps.
            var map = _endpointFormatUrlMap ?? (IsMapKnown ? _endpointFormatUrlMap = TrustedRemoteMap() : TrustedRemoteMap());
            var remote = GetUrlFormat(map, endpoint);
            if (remote is not null && remote.TryFormat(endpoint, out var url) && !string.IsNullOrEmpty(url))
            {
                if (IsAllowed(url)) return url;
                Log.Error($"The remote address for endpoint \"{endpoint}\" points to {SafeHost(url)}, which is not an allowed game server; it is ignored");
            }
            var builtIn = GetUrlFormat(DefaultEndpointFormatUrlMap, endpoint);
            if (!string.IsNullOrEmpty(builtIn) && builtIn.TryFormat(endpoint, out var builtInUrl) && !string.IsNullOrEmpty(builtInUrl)) return builtInUrl;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building the address of endpoint \"{endpoint}\" failed");
        }
#pragma warning disable CA1863 // The format holds the configured host, so it is built anew for each address.
        return string.Format(CultureInfo.InvariantCulture, FallbackApiUrlFormat, endpoint);
#pragma warning restore CA1863
    }

    public static ServerRequest CreateRequest(string endpoint, ServerForm form) => new(endpoint, form);

    public static ServerRequest SendRequest(string endpoint, ServerForm form)
    {
        var request = CreateRequest(endpoint, form);
        request.Send();
        return request;
    }

    /// <summary>The local server's address of the endpoint; empty while it is not known or not allowed.</summary>
    private static string LocalUrl(Task<Uri> local, string endpoint)
    {
        if (!local.IsCompletedSuccessfully) return "";
        var url = local.Result.ToString().TrimEnd('/') + "/" + endpoint;
        if (IsAllowed(url)) return url;
        Log.Error($"The local game server address {SafeHost(url)} is not an allowed game server; endpoint \"{endpoint}\" is not sent");
        return "";
    }

    private static Dictionary<string, string> TrustedRemoteMap() =>
        RemoteConfigManager.GetEndpointUrlFormatMap() is { } map
            ? new Dictionary<string, string>(map, StringComparer.Ordinal)
            : new Dictionary<string, string>(StringComparer.Ordinal);

    // Forms carry the access words and the player id: only the game's own hosts may receive them.
    private static bool IsAllowed(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttp) return uri.IsLoopback;
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        return AllowedHosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase));
    }

    private static string SafeHost(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Host : "an invalid address";
}
