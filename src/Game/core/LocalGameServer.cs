using System.Globalization;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.GameServer;

namespace Riffmarch.Core;

/// <summary>
/// Chooses the run's game server: the embedded one (setting "Server.Mode" "embedded"), a local URL given on the
/// command line, none at all (offline), or the remote gateway as configured.
/// </summary>
public static class LocalGameServer
{
    public const string ModeSetting = "Server.Mode";
    public const string EmbeddedMode = "embedded";
    public const string RemoteMode = "remote";
    public const string MinClientVersionSetting = "GameServer.MinClientVersion";
    public const string SeasonLengthSetting = "GameServer.SeasonLengthDays";
    public const string SeasonStartSetting = "GameServer.SeasonStart";

    private static GameOptions? _options;

    /// <summary>The embedded server of this run, once started in this process.</summary>
    public static GameServerHost? Host { get; private set; }

    /// <summary>The embedded server of this run, once started as a child process.</summary>
    public static GameServerChild? Child { get; private set; }

    /// <summary>
    /// How to start this program as the game server's child process (the desktop executable sets it); while null, an
    /// embedded server is hosted in this process, as tests and benchmarks do.
    /// </summary>
    public static Func<System.Diagnostics.ProcessStartInfo>? ChildCommand { get; set; }

    /// <summary>Takes the command line's choice; a run that reads or prints only (no game) starts no server.</summary>
    public static void Configure(GameOptions options) => _options = options;

    public static void InstallLoadHook(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.LoadHooks.Register(LoadPoint.BeforeFirstScene, nameof(LocalGameServer), () => Start(runtime));
    }

    private static void Start(EngineRuntime runtime)
    {
        // --inspect-save and --print-config change nothing and ask nothing of a server.
        if (_options is { InspectSave: true } or { PrintConfig: true } || SaveRescue.DryRun) return;
        if (_options is { ServerOffline: true })
        {
            ServerRequests.IsOffline = true;
            Log.Info("Game server: offline for this run");
            return;
        }
        if (_options?.ServerUrl is { } url)
        {
            ServerRequests.UseLocalServer(Task.FromResult(new Uri(url)));
            Log.Info($"Game server: {new Uri(url).GetLeftPart(UriPartial.Authority)} for this run");
            return;
        }
        var mode = Settings.Current.GetString(ModeSetting, RemoteMode);
        if (mode != EmbeddedMode)
        {
            if (mode != RemoteMode) Log.Error($"The setting {ModeSetting} is \"{mode}\", neither \"{EmbeddedMode}\" nor \"{RemoteMode}\"; the remote game server is used");
            return;
        }
        var dataFolder = AppPaths.DataFolder;
        if (ChildCommand is { } command)
        {
            var child = Child = GameServerChild.Launch(command(), () => EmbeddedOptions(dataFolder));
            ServerRequests.UseLocalServer(child.Address);
        }
        else
        {
            var host = Host = GameServerHost.Launch(EmbeddedOptions(dataFolder));
            ServerRequests.UseLocalServer(host.Address);
        }
        runtime.App.Quitting += Stop;
    }

    /// <summary>The embedded server's options: the client's own access words and the season settings.</summary>
    public static GameServerOptions EmbeddedOptions(string dataFolder)
    {
        var words = PlayerIdRequest.AccessWordTags.ToDictionary(t => t, ServerRequests.AccessWord, StringComparer.Ordinal);
        var defaults = new GameServerOptions();
        var start = DateTimeOffset.TryParse(Settings.Current.GetString(SeasonStartSetting, ""), CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed) ? parsed : defaults.SeasonStart;
        return defaults with
        {
            StorePath = GameServerHost.StorePathIn(dataFolder),
            AccessWords = words,
            MinClientVersion = Settings.Current.GetInt(MinClientVersionSetting, defaults.MinClientVersion),
            SeasonLengthDays = Math.Max(1, Settings.Current.GetInt(SeasonLengthSetting, defaults.SeasonLengthDays)),
            SeasonStart = start,
            Log = new DelegateServerLog(Log.Info, Log.Warning, Log.Error),
        };
    }

    /// <summary>Stops the embedded server (at quit); requests after it fail as not listening.</summary>
    public static void Stop()
    {
        var (host, child) = (Host, Child);
        (Host, Child) = (null, null);
        if (host is null && child is null) return;
        ServerRequests.ClearLocalServer();
        host?.Dispose();
        child?.Dispose();
    }
}
