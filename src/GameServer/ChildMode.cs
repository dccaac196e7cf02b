using System.Text.Json;

namespace Riffmarch.GameServer;

/// <summary>
/// What a game hands the server it runs as its own child process, as one JSON line on the child's standard input (the
/// access words never appear on a command line, which any user of the machine can read).
/// </summary>
public sealed record ChildStart
{
    public string? StorePath { get; init; }
    public Dictionary<string, string> AccessWords { get; init; } = [];
    public int MinClientVersion { get; init; } = 180;
    public int SeasonLengthDays { get; init; } = 28;
    public DateTimeOffset SeasonStart { get; init; } = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    public static ChildStart From(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new ChildStart
        {
            StorePath = options.StorePath,
            AccessWords = new Dictionary<string, string>(options.AccessWords, StringComparer.Ordinal),
            MinClientVersion = options.MinClientVersion,
            SeasonLengthDays = options.SeasonLengthDays,
            SeasonStart = options.SeasonStart,
        };
    }

    public GameServerOptions ToOptions(IServerLog log) => new()
    {
        StorePath = StorePath,
        AccessWords = AccessWords,
        MinClientVersion = MinClientVersion,
        SeasonLengthDays = Math.Max(1, SeasonLengthDays),
        SeasonStart = SeasonStart,
        Log = log,
    };
}

/// <summary>
/// The server as a game's child process: it reads its <see cref="ChildStart"/> line, listens on a free loopback port,
/// writes "<see cref="ListeningPrefix"/>URL" and runs until its standard input ends — which the game does at quit, and
/// the system does when the game dies, so the server never outlives it. Its other lines are its log: "warning: " and
/// "error: " on the error output, the rest on the output.
/// </summary>
public static class ChildMode
{
    public const string Flag = "--game-server-child";
    public const string ListeningPrefix = "listening: ";
    public const string WarningPrefix = "warning: ";
    public const string ErrorPrefix = "error: ";

    public static async Task<int> Run(TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Lines from the server's threads; each is whole, so the game reads them one at a time.
        var gate = new Lock();
        void Line(TextWriter to, string text)
        {
            lock (gate)
            {
                to.WriteLine(text);
                to.Flush();
            }
        }
        ChildStart? start;
        try
        {
            start = JsonSerializer.Deserialize<ChildStart>(await input.ReadLineAsync().ConfigureAwait(false) ?? "");
        }
        catch (JsonException e)
        {
            Line(error, $"{ErrorPrefix}the start line could not be read ({e.Message})");
            return 2;
        }
        if (start is null)
        {
            Line(error, $"{ErrorPrefix}no start line");
            return 2;
        }
        var log = new DelegateServerLog(m => Line(output, m), m => Line(error, WarningPrefix + m), m => Line(error, ErrorPrefix + m));
        GameServerHost host;
        try
        {
            host = await GameServerHost.StartAsync(start.ToOptions(log)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Line(error, $"{ErrorPrefix}the game server did not start ({e.Message})");
            return 1;
        }
        await using (host.ConfigureAwait(false))
        {
            Line(output, ListeningPrefix + host.BaseUrl);
            // Nothing more is sent: the end of the input is the stop.
            while (await input.ReadLineAsync().ConfigureAwait(false) is not null) { }
        }
        Line(output, "Game server stopped");
        return 0;
    }
}
