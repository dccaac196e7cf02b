/*
 * Starts a real game server for a test and talks to it over HTTP with the form fields the client
 * sends. Start builds the options with a manual clock, a fixed random seed and the access words
 * from the shipped settings, then collects the server's log lines in a queue. Post adds the word
 * an endpoint expects, and Text, Upload, Match and NewPlayer build on it. TestSeeds writes the
 * JSON for battle records and for the seed data the server starts with. A kit owns its host and
 * HTTP client and must be disposed.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.GameServer;

namespace Game.Tests.Server;

/// <summary>A game server on a free loopback port with a manual clock, a seeded random source and the client's words.</summary>
public sealed class ServerKit : IAsyncDisposable
{
    /// <summary>
    /// Tests derive their clock from this value, and Start hands the same value to the server, so
    /// day offsets agree on both sides.
    /// </summary>
    public static readonly DateTimeOffset SeasonStart = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
    private static readonly Settings Shipped = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
    /// <summary>
    /// Concurrent because the server may log from other threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines;

    private ServerKit(GameServerHost host, ManualTimeProvider clock, ConcurrentQueue<string> lines)
    {
        Host = host;
        Clock = clock;
        _lines = lines;
    }

    public GameServerHost Host { get; }
    public ManualTimeProvider Clock { get; }
    /// <summary>
    /// Returns a snapshot; lines logged later do not show up in a collection already taken.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines.ToArray();
    public HttpService Http { get; } = new(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Reads the same shipped settings that fill the server's options through Words, so the client
    /// side and the server side of a kit agree on each word.
    /// </summary>
    public static string Word(string name) => Shipped.GetString("Server.AccessWords." + name, "")!;

    private static readonly string[] WordNames = ["sw1", "sw2", "sw3", "sw4", "sw5", "sw6"];

    public static IReadOnlyDictionary<string, string> Words() => WordNames.ToDictionary(n => n, Word, StringComparer.Ordinal);

    public static Task<ServerKit> Start(string? storePath = null, string? seedJson = null, int? season = null, DateTimeOffset? now = null,
        ConcurrentQueue<string>? log = null)
    {
        // Without a given time the clock stands three days into the first season.
        var clock = new ManualTimeProvider(now ?? SeasonStart.AddDays(3));
        return Start(new GameServerOptions
        {
            StorePath = storePath,
            Clock = clock,
            Random = new Random(1234),
            AccessWords = Words(),
            SeedJson = seedJson ?? TestSeeds.Small,
            Season = season,
            SeasonStart = SeasonStart,
        }, clock, log);
    }

    /// <summary>
    /// The clock must be the one inside the options; otherwise moving the kit's Clock would not
    /// move the server's time.
    /// </summary>
    public static async Task<ServerKit> Start(GameServerOptions options, ManualTimeProvider clock, ConcurrentQueue<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A caller that passes its own queue keeps the lines after the kit is gone and can share
        // one queue between several servers.
        var lines = log ?? new ConcurrentQueue<string>();
        // The copy replaces any Log the caller had set in the options. All three delegates feed
        // one queue, so the lines do not show which of them wrote a line.
        var host = await GameServerHost.StartAsync(options with { Log = new DelegateServerLog(lines.Enqueue, lines.Enqueue, lines.Enqueue) });
        return new ServerKit(host, clock, lines);
    }

    /// <summary>Posts the fields as they are.</summary>
    public Task<HttpResult> PostRaw(string endpoint, params (string Name, string Value)[] fields) =>
        Http.PostFormAsync($"{Host.BaseUrl}/{endpoint}", fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>Posts with "action" = "send" and the endpoint's own word (in "pw" for the season).</summary>
    public Task<HttpResult> Post(string endpoint, params (string Name, string Value)[] fields)
    {
        var (word, field) = WordOf(endpoint);
        var all = new List<(string, string)>();
        // updateFace is the one endpoint posted without the action field.
        if (endpoint != "updateFace") all.Add(("action", "send"));
        all.AddRange(fields);
        all.Add((field, Word(word)));
        return PostRaw(endpoint, [.. all]);
    }

    /// <summary>
    /// Use this only where success is expected: any status but 200 fails the test with the
    /// endpoint, status and error in the message. Refusals have to be checked through Post.
    /// </summary>
    public async Task<string> Text(string endpoint, params (string Name, string Value)[] fields)
    {
        var reply = await Post(endpoint, fields);
        Assert.True(reply.Status == 200, $"{endpoint} answered {reply.Status} {reply.Error}");
        return reply.Text;
    }

    /// <summary>
    /// Gives the setting name of the word and the form field that carries it. An endpoint not
    /// listed falls to sw5, as chat, ranking140 and buscaAmigo do, so a new endpoint with another
    /// word needs its own arm.
    /// </summary>
    public static (string Word, string Field) WordOf(string endpoint) => endpoint switch
    {
        "updateJogador150" or "updateFace" => ("sw1", "sw"),
        "create-id" => ("sw2", "sw"),
        "upload-single-player-match" or "gravaSocial" => ("sw3", "sw"),
        "matchmaking" or "jogadaSocial" => ("sw4", "sw"),
        "versaoSeason" => ("sw6", "pw"),
        _ => ("sw5", "sw"),
    };

    /// <summary>
    /// The reply body is the new player's id, ready to use as idJogador or as the owner of a
    /// record.
    /// </summary>
    public async Task<string> NewPlayer() => await Text("create-id", ("versao", "180"), ("os", "ANDROID"));

    /// <summary>
    /// Returns the whole result so that refusals can be checked. Owner and song go out as fields
    /// beside the record, and the server refuses a record that disagrees with them. The field is
    /// "Difficulty" with a capital here but "difficulty" in Match.
    /// </summary>
    public Task<HttpResult> Upload(string owner, int song, int difficulty, string json) =>
        Post("upload-single-player-match", ("idJogador", owner), ("versao", "180"), ("qualMusica", song.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("Difficulty", difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("json", json), ("discos", "100"),
            ("guitarra", "2"), ("marca", "Brand"), ("habilidade", "1000"), ("precisao", "90"));

    /// <summary>
    /// Skill 0 makes the server choose by discs, a positive skill by band points. Both an empty
    /// body and a record arrive with status 200, so callers have to look at the text.
    /// </summary>
    public Task<HttpResult> Match(string player, int song, int difficulty, int discs = 100, int skill = 0, string? excluded = null)
    {
        var fields = new List<(string, string)>
        {
            ("idJogador", player), ("qualMusica", song.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("difficulty", difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("discos", discs.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        // Without exclusions the field is left out altogether, not sent empty.
        if (excluded is not null) fields.Add(("idsOponentes", excluded));
        fields.Add(("habilidade", skill.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        fields.Add(("ultimaMedia", "87.5"));
        return Post("matchmaking", [.. fields]);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, while the client it served still exists; "await using" runs this
        // even when an assertion has failed.
        await Host.DisposeAsync();
        Http.Dispose();
    }
}

/// <summary>Battle records and seeds written the way the client writes them.</summary>
public static class TestSeeds
{
    /// <summary>A record with every key in order; <paramref name="track"/> samples of a rising score.</summary>
    public static string Record(string owner, int song, int bandPoints = 1000, int discs = 100, int score = 5000, int track = 200,
        string bandName = "Band", Action<Utf8JsonWriter>? extra = null)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes; reading the buffer
        // before that would give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Names and order come from the server's own key list, so a key added there appears in
            // test records without a change here.
            foreach (var key in BattleRecordCheck.Keys)
            {
                switch (key)
                {
                    case "qualMusica": w.WriteNumber(key, song); break;
                    case "idUsuario": w.WriteString(key, owner); break;
                    case "nomeUsuario": w.WriteString(key, "Player"); break;
                    case "nomeBanda": w.WriteString(key, bandName); break;
                    case "idFacebook": w.WriteString(key, ""); break;
                    case "idGCGPGS": w.WriteString(key, ""); break;
                    case "guitarraCor": w.WriteString(key, "RGBA(1.000, 0.000, 0.000, 1.000)"); break;
                    case "guitarraUsaSunburst": w.WriteBoolean(key, false); break;
                    case "discos": w.WriteNumber(key, discs); break;
                    case "pontosDeBanda": w.WriteNumber(key, bandPoints); break;
                    case "pontosTotais": w.WriteNumber(key, score); break;
                    case "segundoProHelp" or "segundoPedal" or "segundo2x" or "segundo3x" or "segundo4x": w.WriteNumber(key, 0.0); break;
                    case "valoresPontos":
                        w.WriteStartArray(key);
                        // Integer steps from 0 up to score: with 5000 and 200 samples, i = 1 gives
                        // 5000 / 199 = 25 and i = 199 gives 5000. Math.Max keeps a single sample
                        // from dividing by zero, and that sample is 0. A track of 0 leaves the
                        // array empty.
                        for (var i = 0; i < track; i++) w.WriteNumberValue(score * i / Math.Max(1, track - 1));
                        w.WriteEndArray();
                        break;
                    // A key without its own case is written as the number 1; one that needs text,
                    // a boolean or an array has to get a case above.
                    default: w.WriteNumber(key, 1); break;
                }
            }
            // Runs inside the still open object after the known keys, so the callback must write
            // complete name and value pairs.
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Two seed players with records on song 10101 at easy: band points 2000 and 15000, discs 0 and 3000.</summary>
    public static readonly string Small = Seed(
        [("9000000001", "Seed One", "The Seeds", 3, 50), ("9000000002", "Seed Two", "Seedlings", 7, 3000)],
        [("9000000001", 10101, 0, 2000, 0), ("9000000002", 10101, 0, 15000, 3000)]);

    /// <summary>
    /// Builds the seed text for the server's SeedJson option. Discs of a player and of a record are
    /// separate values: in Small the first player has 50 but the record has 0. Either array may be
    /// empty.
    /// </summary>
    public static string Seed((string Id, string Name, string Band, int Logo, int Discs)[] players, (string Owner, int Song, int Difficulty, int Points, int Discs)[] records)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("players");
            foreach (var p in players)
            {
                w.WriteStartObject();
                w.WriteString("id", p.Id);
                w.WriteString("nome", p.Name);
                w.WriteString("nomeBanda", p.Band);
                w.WriteNumber("icone", p.Logo);
                w.WriteNumber("discos", p.Discs);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("records");
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteString("owner", r.Owner);
                w.WriteNumber("song", r.Song);
                w.WriteNumber("difficulty", r.Difficulty);
                w.WritePropertyName("record");
                // Embeds the record as a nested object, not as quoted text. Score, track and band
                // name keep Record's defaults, so the band inside is "Band" whatever the player's
                // entry says.
                w.WriteRawValue(Record(r.Owner, r.Song, r.Points, r.Discs));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
