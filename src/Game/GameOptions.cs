/*
 * Splits the command line in two: the game's own switches become an immutable record, and
 * everything else is passed on in its order for the engine to read. Extract walks the arguments
 * once, replacing the record with a changed copy for each switch it knows and stepping over the
 * value that belongs to it. The first bad value ends the walk with a message in error.
 * GameSetup.OpenPlatformServices turns several of these options into platform services.
 */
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
    public bool FindOpponent { get; init; }
    /// <summary>
    /// Null means the option was not given, which keeps it apart from an explicit 0.
    /// </summary>
    public int? Discs { get; init; }
    public int? Skill { get; init; }
    public int? MaxAttempts { get; init; }
    /// <summary>A development start time for the trusted clock, which then asks no server.</summary>
    public DateTime? TrustedNow { get; init; }

    /// <summary>Runs that print and exit without a window.</summary>
    public bool IsListing => PrintConfig || InspectSave || FindOpponent;

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, which leaves two leading
    /// spaces; moving those quotes shifts the printed text.
    /// </summary>
    public const string Usage = """
          --remote-config PATH  read remote configuration from PATH instead of <data folder>/remote-config.json
          --print-config      print every configuration key with its value and source, then exit
          --inspect-save      load the save as a start would, writing nothing (what it would change is logged), print every save file, then exit
          --server-offline    no game server this run: every request ends at once as offline
          --server-url URL    send every game-server request to URL (loopback http, or https on Server.AllowedHosts) instead of the embedded server
          --find-opponent     with --song (and --difficulty): search the game server for an opponent without a window, print each attempt, the record and the stake, then exit
          --discs N           the discs --find-opponent searches with (the save is not changed)
          --skill S           the band skill --find-opponent searches with (the save is not changed)
          --max-attempts N    give --find-opponent up after N failed attempts
          --trusted-now TIME  start the trusted clock at TIME (UTC, ISO 8601, e.g. 2026-01-05T10:00:00Z) without asking a time server
          --dev               show the development controls in the settings (unlock all songs, restore from the cloud)
        """;

    /// <summary>
    /// Check error before using the result: when it is set, both the returned options and rest hold
    /// only what came before the bad argument. Names match exactly and by case, so "--Dev" or
    /// "--discs=5" goes to rest. A repeated switch keeps its last value.
    /// </summary>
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
                case "--find-opponent":
                    options = options with { FindOpponent = true };
                    break;
                case "--discs" or "--skill" or "--max-attempts":
                    var name = args[i];
                    // The test for a missing value comes first, so the index after it stays in
                    // range. Text that is no number, or one too large for an int, fails TryParse
                    // and gets the same error as a number below the minimum: "--discs 0" passes,
                    // while "--max-attempts 0" is refused.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                        || n < (name == "--max-attempts" ? 1 : 0))
                    {
                        error = name == "--max-attempts" ? "--max-attempts needs a count of 1 or more" : $"{name} needs a whole number of 0 or more";
                        return options;
                    }
                    // Steps over the value, which would otherwise be read as an argument of its
                    // own and end up in rest.
                    i++;
                    options = name switch
                    {
                        "--discs" => options with { Discs = n },
                        "--skill" => options with { Skill = n },
                        _ => options with { MaxAttempts = n },
                    };
                    break;
                case "--dev":
                    options = options with { Dev = true };
                    break;
                case "--trusted-now":
                    if (i + 1 >= args.Count || !TryParseUtc(args[i + 1], out var trusted))
                    {
                        error = "--trusted-now needs a UTC time in ISO 8601, such as 2026-01-05T10:00:00Z";
                        return options;
                    }
                    i++;
                    options = options with { TrustedNow = trusted };
                    break;
                case "--remote-config":
                    // Another switch in the value's place counts as a missing path, so
                    // "--remote-config --dev" is an error and does not open a file named "--dev".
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
                    // Only the form is checked here: a relative address is refused, but scheme and
                    // host are not looked at.
                    if (i + 1 >= args.Count || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out _))
                    {
                        error = "--server-url needs an absolute URL";
                        return options;
                    }
                    options = options with { ServerUrl = args[++i] };
                    break;
                default:
                    // An unknown switch and its value arrive here one after the other, so they
                    // stay side by side in rest.
                    rest.Add(args[i]);
                    break;
            }
        }
        return options;
    }

    /// <summary>
    /// K accepts "Z", an offset such as "+02:00", or nothing. The second form takes up to seven
    /// digits of a second's fraction and the third leaves seconds out; a date alone fits none. With
    /// the styles used below, 10:00+02:00 becomes 08:00 UTC, and a bare 10:00 stays 10:00 UTC.
    /// </summary>
    private static readonly string[] IsoForms = ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mmK"];

    /// <summary>ISO 8601 date and time; one without a zone is UTC, never the machine's local time.</summary>
    private static bool TryParseUtc(string text, out DateTime utc) =>
        DateTime.TryParseExact(text, IsoForms, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out utc);
}
