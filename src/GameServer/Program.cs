/*
 * Runs the game server as a console program. Main reads the options, loads the settings for the
 * resulting data folder, lays them over the server options, starts the host and waits for SIGINT
 * or SIGTERM. ServerSettings merges two JSON files into one table of dotted keys, where the data
 * folder's file wins over the shipped one. The order matters: the data folder must be known before
 * the settings can be read, and both before the host starts.
 */
using System.Globalization;
using System.Text.Json;

namespace Riffmarch.GameServer;

#pragma warning disable RS0030 // The standalone server's command line: its URL, its request lines and its errors are the console output.

/// <summary>The standalone server: ./game-server [--port N] [--data-dir DIR] [--season N]; Ctrl+C ends it.</summary>
public static class Program
{
    public const string Usage = """
        usage: game-server [--port N] [--data-dir DIR] [--season N]
          --port N       listen on 127.0.0.1:N (default 5080; 0 takes a free port)
          --data-dir DIR keep the store in DIR/game-server/server.db (default: the game's data folder)
          --season N     announce season N instead of the one the date gives
        """;

    /// <summary>
    /// The exit code is 0 after a normal stop or --help, 1 when the server could not start and 2
    /// for a bad option.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int port = GameServerOptions.DefaultStandalonePort;
        int? season = null;
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Options come as name and value pairs; a name at the end of the line has a null
            // value, which the cases below refuse.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = true;
            switch (args[i])
            {
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--port":
                    // NumberStyles.None accepts plain digits only, so "-1", "+80" and " 80" are
                    // refused, as is a missing value. The range left is 0 to 65535.
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
                    break;
                case "--season":
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s >= 1;
                    season = s;
                    break;
                case "--data-dir":
                    ok = !string.IsNullOrEmpty(value);
                    dataDir = value;
                    break;
                default:
                    ok = false;
                    break;
            }
            if (!ok)
            {
                Console.Error.WriteLine($"game-server: bad option {args[i]}{(value is null ? "" : " " + value)}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Steps over the value just used: for "--port 0 --season 3" the index goes 0, 2, 4.
            i++;
        }
        dataDir ??= DefaultDataFolder();
        var settings = ServerSettings.Load(dataDir);
        var log = new DelegateServerLog(Console.WriteLine, m => Console.Error.WriteLine("warning: " + m), m => Console.Error.WriteLine("error: " + m));
        // Apply replaces the access words, the minimum client version and the season's length and
        // start; the values set here pass through unchanged.
        var options = settings.Apply(new GameServerOptions
        {
            Port = port,
            StorePath = GameServerHost.StorePathIn(dataDir),
            Season = season,
            Log = log,
        });
        GameServerHost host;
        try
        {
            // On failure StartAsync disposes the host itself, so the catch has only to report.
            host = await GameServerHost.StartAsync(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"game-server: could not start ({e.Message})");
            return 1;
        }
        // On leaving, the signal registrations are released first; then the host stops the server
        // and closes the store.
        await using (host)
        {
            // With --port 0 this tells the caller which port was taken.
            Console.WriteLine(host.BaseUrl);
            // Ctrl+C or a stop signal ends the wait; the store is then closed cleanly.
            var stop = new TaskCompletionSource();
            void Stop(System.Runtime.InteropServices.PosixSignalContext context)
            {
                // Cancels the signal's default action, which would end the process before the host
                // is disposed.
                context.Cancel = true;
                // Try, because a second signal may arrive while the first is being handled.
                stop.TrySetResult();
            }
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
            await stop.Task;
            Console.WriteLine("game-server: stopped");
        }
        return 0;
    }

    /// <summary>The game's data folder: $XDG_DATA_HOME/riffmarch, else ~/.local/share/riffmarch.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset.
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "riffmarch");
    }
}

/// <summary>The settings the standalone server reads: the shipped defaults, then the data folder's file.</summary>
public sealed class ServerSettings
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public static ServerSettings Load(string dataFolder)
    {
        var settings = new ServerSettings();
        // The shipped file holds its settings under "values", the user's file at its root. The
        // user's file is read second, so its keys replace the shipped ones.
        if (FindShipped() is { } shipped) settings.Read(shipped, nested: true);
        else Console.Error.WriteLine("warning: the shipped settings were not found; the access words are unset");
        var user = Path.Combine(dataFolder, "settings.json");
        if (File.Exists(user)) settings.Read(user, nested: false);
        return settings;
    }

    /// <summary>
    /// Climbs from the program's folder to the root, then does the same from the current directory;
    /// the first match wins. From /a/b it tries /a/b, /a and /, each with
    /// assets/settings/settings.json.
    /// </summary>
    private static string? FindShipped()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "assets", "settings", "settings.json");
                if (File.Exists(path)) return path;
            }
        return null;
    }

    private void Read(string path, bool nested)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = nested ? document.RootElement.GetProperty("values") : document.RootElement;
            // Cloned because an element is unusable once its document is disposed. A root that is
            // not an object throws before any key is stored.
            foreach (var p in root.EnumerateObject()) _values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: {path} could not be read ({e.Message}); it is not used");
        }
    }

    /// <summary>
    /// Null for a missing key and for a value of another kind, so callers can fall back with one
    /// test.
    /// </summary>
    public string? Text(string key) => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null also for numbers that are no whole int, such as 3.5 or 3000000000.
    /// </summary>
    public int? Whole(string key) => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    public GameServerOptions Apply(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var words = new Dictionary<string, string>(StringComparer.Ordinal);
        // Looks up sw1 to sw6; a missing or empty word gets no entry in the table.
        for (var i = 1; i <= 6; i++)
        {
            var name = "sw" + i.ToString(CultureInfo.InvariantCulture);
            if (Text("Server.AccessWords." + name) is { Length: > 0 } word) words[name] = word;
        }
        // A text without an offset is read as UTC, so "2026-02-02" means midnight UTC. One that
        // does not parse keeps the start already in the options.
        var start = Text("GameServer.SeasonStart") is { } text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed) ? parsed : options.SeasonStart;
        // A season length of 0 or less is ignored and the given one kept; the minimum version is
        // taken as it stands.
        return options with
        {
            AccessWords = words,
            MinClientVersion = Whole("GameServer.MinClientVersion") ?? options.MinClientVersion,
            SeasonLengthDays = Whole("GameServer.SeasonLengthDays") is > 0 and var days ? days : options.SeasonLengthDays,
            SeasonStart = start,
        };
    }
}
