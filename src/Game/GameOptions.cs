namespace Riffmarch;

/// <summary>Options of the game itself, taken off the command line before the engine reads the rest.</summary>
public sealed record GameOptions
{
    public bool PrintConfig { get; init; }
    public bool InspectSave { get; init; }
    public bool Dev { get; init; }
    public string? RemoteConfigPath { get; init; }
    public bool ServerOffline { get; init; }
    public string? ServerUrl { get; init; }

    public const string Usage = """
          --remote-config PATH  read remote configuration from PATH instead of <data folder>/remote-config.json
          --print-config      print every configuration key with its value and source, then exit
          --inspect-save      load the save as a start would, writing nothing (what it would change is logged), print every save file, then exit
          --server-offline    no game server this run: every request ends at once as offline
          --server-url URL    send every game-server request to URL (loopback http, or https on Server.AllowedHosts) instead of the embedded server
          --dev               show the development controls in the settings (unlock all songs, restore from the cloud)
        """;

    public static GameOptions Extract(IReadOnlyList<string> args, out List<string> rest, out string? error)
    {
        error = null;
        rest = [];
        var options = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--print-config":
                    options = options with { PrintConfig = true };
                    break;
                case "--inspect-save":
                    options = options with { InspectSave = true };
                    break;
                case "--dev":
                    options = options with { Dev = true };
                    break;
                case "--remote-config":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--remote-config needs a path";
                        return options;
                    }
                    options = options with { RemoteConfigPath = args[++i] };
                    break;
                case "--server-offline":
                    options = options with { ServerOffline = true };
                    break;
                case "--server-url":
                    if (i + 1 >= args.Count || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out _))
                    {
                        error = "--server-url needs an absolute URL";
                        return options;
                    }
                    options = options with { ServerUrl = args[++i] };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return options;
    }
}
