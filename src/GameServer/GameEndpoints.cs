/*
 * Maps endpoint names to handlers that turn checked form fields into store calls and text replies.
 * A caller looks an endpoint up with Find, tests its word with HasWord and then invokes Handle;
 * the handlers do not test the word themselves. They read fields through FormFields, whose
 * FieldException passes up to the caller, and do so before calling the store, so a refused form
 * changes nothing. Replies are plain words, stored JSON, or lists built by Json. Random draws
 * share one generator behind one lock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Riffmarch.GameServer;

/// <summary>A reply: status and UTF-8 text.</summary>
public readonly record struct EndpointReply(int Status, string Text)
{
    public static EndpointReply Ok(string text) => new(200, text);
    public static readonly EndpointReply Empty = new(200, "");
    public static readonly EndpointReply NotFound = new(404, "");
}

/// <summary>One endpoint: the access word it needs, the field that carries it, whether "action" is sent.</summary>
public sealed record EndpointInfo(string Name, string Word, string WordField, bool SendsAction, Func<FormFields, EndpointReply> Handle);

/// <summary>The protocol's endpoints over a store: field checks, access words and replies.</summary>
public sealed class GameEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units without the final line feed, so the longest accepted text is 501
    /// units.
    /// </summary>
    public const int MaxMessageLength = 500;
    public const string ChatSeparator = "@&*";
    private const int NearestOpponents = 5;

    /// <summary>
    /// Leaves letters such as "é", and also "&lt;" and "&amp;", unescaped. The result is valid JSON
    /// but must not be pasted into HTML as it is.
    /// </summary>
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IGameStore _store;
    private readonly GameServerOptions _options;
    /// <summary>
    /// Guards _options.Random, as a Random instance is not thread-safe. The store may call NewId or
    /// Draw back during its own work, so do not call the store while holding this lock.
    /// </summary>
    private readonly Lock _randomGate = new();
    private readonly Dictionary<string, EndpointInfo> _endpoints;

    public GameEndpoints(IGameStore store, GameServerOptions options)
    {
        _store = store;
        _options = options;
        // Columns: name, key into AccessWords, form field carrying the word, whether "action" is
        // sent, handler. Several endpoints share a word, so changing one word's value affects each
        // row that uses it. "versaoSeason" carries its word in "pw", the others in "sw".
        EndpointInfo[] all =
        [
            new("updateJogador150", "sw1", "sw", true, UpdatePlayer),
            new("updateFace", "sw1", "sw", false, UpdateProfile),
            new("create-id", "sw2", "sw", true, CreateId),
            new("upload-single-player-match", "sw3", "sw", true, Upload),
            new("gravaSocial", "sw3", "sw", true, StoreChallenge),
            new("matchmaking", "sw4", "sw", true, Matchmaking),
            new("jogadaSocial", "sw4", "sw", true, ChallengeRecord),
            new("verificaSocial", "sw5", "sw", true, Challenges),
            new("buscaAmigo", "sw5", "sw", true, FindFriend),
            new("deletaSocial", "sw5", "sw", true, DeleteChallenge),
            new("ranking140", "sw5", "sw", true, Ranking),
            new("chat", "sw5", "sw", true, Chat),
            new("versaoSeason", "sw6", "pw", true, SeasonVersion),
        ];
        // Names are matched case-sensitively, and a duplicate name throws here, at construction.
        _endpoints = all.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Names => _endpoints.Keys;

    public EndpointInfo? Find(string name) => _endpoints.GetValueOrDefault(name);

    /// <summary>Whether the form carries the endpoint's access word; compared in constant time.</summary>
    public bool HasWord(EndpointInfo endpoint, FormFields fields)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(fields);
        // An unconfigured word becomes "", and the length test below then refuses every request.
        // An endpoint without a word is therefore closed, not open.
        var expected = _options.AccessWords.GetValueOrDefault(endpoint.Word) ?? "";
        var sent = fields.Raw(endpoint.WordField);
        if (expected.Length == 0 || sent is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));
    }

    /// <summary>The season text "min-min-season".</summary>
    public string SeasonText()
    {
        // A season set in the options wins over the calendar.
        var season = _options.Season ?? SeasonOn(_options.Clock.GetUtcNow(), _options.SeasonStart, _options.SeasonLengthDays);
        var min = _options.MinClientVersion.ToString(CultureInfo.InvariantCulture);
        // With minimum version 180 and season 3 the text is "180-180-3".
        return $"{min}-{min}-{season.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Seasons count from 1. With 28-day seasons, day 27 gives 1 + 27/28 = 1, day 28 gives 2 and
    /// day 60 gives 3. A time before the start, or a length of zero or less, gives 1, which also
    /// avoids dividing by zero. The sum is a long capped at int.MaxValue, so the cast cannot
    /// overflow.
    /// </summary>
    public static int SeasonOn(DateTimeOffset now, DateTimeOffset start, int lengthDays)
    {
        var days = (long)Math.Floor((now - start).TotalDays);
        if (days < 0 || lengthDays <= 0) return 1;
        return (int)Math.Min(int.MaxValue, 1 + days / lengthDays);
    }

    private EndpointReply SeasonVersion(FormFields f) => EndpointReply.Ok(SeasonText());

    private EndpointReply CreateId(FormFields f)
    {
        var version = f.OptionalWhole("versao");
        // Checked and then dropped: a malformed "os" refuses the request before a player is
        // created.
        f.OptionalText("os");
        // The store receives the generator, not a finished id, so it decides when and how often to
        // draw.
        return EndpointReply.Ok(_store.CreatePlayer(NewId, version));
    }

    /// <summary>Ten digits, no leading zero, outside the seed players' range.</summary>
    private string NewId()
    {
        lock (_randomGate)
        {
            while (true)
            {
                // The upper bound is exclusive, so draws run from 1000000000 to 9999999999, beyond
                // the range of int. A draw among the seed ids is thrown away and repeated.
                var id = _options.Random.NextInt64(1_000_000_000, 10_000_000_000);
                if (!SeedData.IsSeedId(id)) return id.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Absent optional fields are passed as null, not as 0 or "", so the store can tell "not sent"
    /// from a real value. One malformed field throws before the store is called, so the rest of the
    /// form is not applied either.
    /// </summary>
    private EndpointReply UpdatePlayer(FormFields f)
    {
        var update = new PlayerUpdate(f.Id("idJogador"))
        {
            Version = f.OptionalWhole("versao"),
            Discs = f.OptionalWhole("discos"),
            SeasonDiscs = f.OptionalWhole("discosTemporada"),
            LegendaryDiscs = f.OptionalWhole("discosLendarios"),
            BestSeason = f.OptionalWhole("melhorTemporada"),
            Money = f.OptionalWhole("dinheiro"),
            Gold = f.OptionalWhole("ouro"),
            Level = f.OptionalWhole("level"),
            Stage = f.OptionalWhole("palco"),
            BandName = f.OptionalText("nomeBanda"),
            Name = f.OptionalText("nome"),
            Logo = f.OptionalWhole("icone", 0, 36),
            FacebookId = f.FacebookId("idFacebook", required: false),
            GamesServiceId = f.OptionalText("idGCGPS"),
        };
        _store.UpdatePlayer(update);
        return EndpointReply.Ok("OK");
    }

    /// <summary>
    /// Uses the same store call as UpdatePlayer but reads just the profile fields; numbers such as
    /// discs or money in this form are ignored.
    /// </summary>
    private EndpointReply UpdateProfile(FormFields f)
    {
        var update = new PlayerUpdate(f.Id("idJogador"))
        {
            BandName = f.OptionalText("nomeBanda"),
            Name = f.OptionalText("nome"),
            Logo = f.OptionalWhole("icone", 0, 36),
            FacebookId = f.FacebookId("idFacebook", required: false),
        };
        _store.UpdatePlayer(update);
        return EndpointReply.Ok("OK");
    }

    private EndpointReply Upload(FormFields f)
    {
        var owner = f.Id("idJogador");
        // Several reads here discard their result: they exist to refuse malformed values. The disc
        // count that is stored comes from the record's JSON, not from the form's "discos".
        f.OptionalWhole("versao");
        var song = f.Whole("qualMusica", 1, 999_999);
        var difficulty = f.Whole("Difficulty", 0, 2);
        f.OptionalWhole("discos");
        f.OptionalWhole("guitarra");
        f.OptionalText("marca");
        f.OptionalWhole("habilidade");
        // Accuracy treats a missing field as an error, so this test keeps the field optional. A
        // field sent empty is still refused.
        if (f.Raw("precisao") is not null) f.Accuracy("precisao");
        var record = Record(f, song, owner);
        _store.AddRecord(owner, song, difficulty, record.Summary.Discs, record.Summary.BandPoints, record.Json);
        return EndpointReply.Ok("OK");
    }

    /// <summary>
    /// Shared by Upload and StoreChallenge. A missing text and any refusal by Check both surface as
    /// a FieldException for "json"; the detailed reason is discarded. The JSON is returned
    /// unchanged, so it is stored as sent.
    /// </summary>
    private static (string Json, BattleRecordCheck.Summary Summary) Record(FormFields f, int song, string owner)
    {
        var json = f.Raw("json") ?? throw new FieldException("json");
        var summary = BattleRecordCheck.Check(json, song, owner, out _) ?? throw new FieldException("json");
        return (json, summary);
    }

    private EndpointReply Matchmaking(FormFields f)
    {
        var player = f.Id("idJogador", allowZero: true);
        var song = f.Whole("qualMusica", 1, 999_999);
        var difficulty = f.Whole("difficulty", 0, 2);
        var discs = f.Whole("discos");
        // Adding the asking player to the set keeps players from drawing their own record.
        var excluded = new HashSet<string>(f.Ids("idsOponentes"), StringComparer.Ordinal) { player };
        var skill = f.OptionalWhole("habilidade") ?? 0;
        // The client writes it in its own locale's general format; only its shape is checked.
        if (f.Raw("ultimaMedia") is { Length: > 0 }) f.Accuracy("ultimaMedia", maxDecimals: 9);
        // Null means no opponent was found, and the reply is then status 200 with empty text, not
        // 404.
        var json = _store.DrawOpponent(song, difficulty, excluded, skill, discs, NearestOpponents, Draw);
        return json is null ? EndpointReply.Empty : EndpointReply.Ok(json);
    }

    /// <summary>
    /// Gives an index from 0 to count - 1. It is passed to the store as a callback, so the opponent
    /// choice uses the same locked generator as the ids.
    /// </summary>
    private int Draw(int count)
    {
        lock (_randomGate) return _options.Random.Next(count);
    }

    private EndpointReply StoreChallenge(FormFields f)
    {
        var kind = f.OneOf("tipo", "NOVO", "REPLICA");
        var challenger = f.Id("idDesafiante");
        var challenged = f.Id("idDesafiado");
        // A new challenge must bring the challenger's whole record, whose "idUsuario" has to be
        // the challenger. An answer brings a score and an accuracy text and no record.
        if (kind == "NOVO")
        {
            var song = f.Whole("qualMusica", 1, 999_999);
            var score = f.Whole("pontosDesafiante");
            var accuracy = f.Accuracy("precisaoDesafiante");
            var record = Record(f, song, challenger);
            _store.AddChallenge(challenger, challenged, song, score, accuracy, record.Json);
        }
        else
        {
            var score = f.Whole("pontosDesafiado");
            var accuracy = f.Accuracy("precisaoDesafiado");
            _store.AnswerChallenge(challenger, challenged, score, accuracy);
        }
        return EndpointReply.Ok("OK");
    }

    private EndpointReply Challenges(FormFields f)
    {
        var list = _store.ChallengesOf(f.Id("idJogador"));
        // No challenges gives an empty text, not {"dados":[]}.
        if (list.Count == 0) return EndpointReply.Empty;
        return EndpointReply.Ok(Json(w =>
        {
            foreach (var c in list)
            {
                w.WriteStartObject();
                // Written as a string, unlike the scores; DeleteChallenge takes the same digits
                // back as "idJogada".
                w.WriteString("idJogada", c.Id.ToString(CultureInfo.InvariantCulture));
                w.WriteString("idDesafiado", c.Challenged);
                w.WriteString("idDesafiante", c.Challenger);
                w.WriteNumber("jogadas", c.Plays);
                w.WriteNumber("musica", c.Song);
                w.WriteNumber("pontosDesafiante", c.ChallengerScore);
                w.WriteString("precisaoDesafiante", c.ChallengerAccuracy);
                w.WriteNumber("pontosDesafiado", c.ChallengedScore);
                w.WriteString("precisaoDesafiado", c.ChallengedAccuracy);
                w.WriteEndObject();
            }
        }));
    }

    private EndpointReply DeleteChallenge(FormFields f)
    {
        var id = f.Id("idJogada");
        // Id lets 20 digits through, but a long ends at 9223372036854775807. A larger number
        // cannot name a stored challenge, so the store is skipped and the reply is still "OK".
        if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) _store.DeleteChallenge(n);
        return EndpointReply.Ok("OK");
    }

    private EndpointReply ChallengeRecord(FormFields f)
    {
        var player = f.Id("idJogador");
        var friend = f.Id("idAmigo");
        f.OptionalText("tipo");
        // The friend goes first and the asking player second. Both are strings, so swapping them
        // would compile without complaint.
        return _store.ChallengeRecord(friend, player) is { } json ? EndpointReply.Ok(json) : EndpointReply.NotFound;
    }

    private EndpointReply FindFriend(FormFields f)
    {
        // Here "idJogador" is the player being looked up. An unknown one is answered with the bare
        // text "0"; a known one comes as a "dados" list of one item.
        var player = _store.FindPlayer(f.Id("idJogador"));
        if (player is null) return EndpointReply.Ok("0");
        return EndpointReply.Ok(Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("idJogador", player.Id);
            w.WriteString("nome", player.Name);
            w.WriteString("nomeBanda", player.BandName);
            w.WriteString("idFacebook", player.FacebookId);
            w.WriteNumber("icone", player.Logo);
            w.WriteEndObject();
        }));
    }

    private EndpointReply Ranking(FormFields f)
    {
        // This id and "busca" are checked for form but do not influence the list.
        f.Id("idJogador");
        f.OptionalText("busca");
        var list = _store.Ranking(f.Whole("quantidade", 1, 50));
        if (list.Count == 0) return EndpointReply.Empty;
        return EndpointReply.Ok(Json(w =>
        {
            foreach (var p in list)
            {
                w.WriteStartObject();
                w.WriteString("idJogador", p.Id);
                w.WriteString("nome", p.Name);
                w.WriteString("nomeBanda", p.BandName);
                w.WriteNumber("discos", p.Discs);
                w.WriteNumber("icone", p.Logo);
                w.WriteEndObject();
            }
        }));
    }

    private EndpointReply Chat(FormFields f)
    {
        var kind = f.OneOf("tipo", "BUSCA", "LER", "NOVO", "INSERIR");
        var player = f.Id("idJogador");
        switch (kind)
        {
            case "BUSCA":
            {
                var friend = f.Id("idAmigo");
                // Both a missing conversation and one without a message give an empty reply.
                // Otherwise the message comes first: "oi" in conversation 42 becomes "oi@&*42".
                if (_store.FindConversation(player, friend) is not { Message: { } message } found) return EndpointReply.Empty;
                return EndpointReply.Ok(message + ChatSeparator + found.Conversation.ToString(CultureInfo.InvariantCulture));
            }
            case "LER":
            {
                return EndpointReply.Ok(_store.NewestMessageOfOther(ConversationId(f), player) ?? "");
            }
            case "NOVO":
            {
                var friend = f.Id("idAmigo");
                var status = f.OptionalText("status") ?? "";
                var text = Message(f);
                // Writing to oneself is refused, before anything is stored.
                if (friend == player) throw new FieldException("idAmigo");
                return EndpointReply.Ok(_store.AddMessage(player, friend, status, text).ToString(CultureInfo.InvariantCulture));
            }
            // Reached just for "INSERIR", as OneOf has refused other words. A false from the
            // store, meaning the message was not added, becomes an empty reply instead of "OK".
            default:
            {
                var id = ConversationId(f);
                var status = f.OptionalText("status") ?? "";
                var text = Message(f);
                return _store.AddMessage(id, player, status, text) ? EndpointReply.Ok("OK") : EndpointReply.Empty;
            }
        }
    }

    /// <summary>
    /// Unlike DeleteChallenge, a number too large for a long is refused here as a bad field.
    /// </summary>
    private static long ConversationId(FormFields f) =>
        long.TryParse(f.Id("idConversa"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : throw new FieldException("idConversa");

    /// <summary>1 to 500 characters and the final line feed; the client splits replies at the separator, so none may hold it.</summary>
    private static string Message(FormFields f)
    {
        var text = f.Raw("texto") ?? throw new FieldException("texto");
        // One final line feed is set aside for the checks but kept in the returned text. "oi\n"
        // passes; "\n" alone leaves an empty body, and "oi\r\n" leaves a carriage return, so both
        // are refused.
        var body = text.EndsWith('\n') ? text[..^1] : text;
        if (body.Length is 0 or > MaxMessageLength || body.Any(char.IsControl) || body.Contains(ChatSeparator, StringComparison.Ordinal))
            throw new FieldException("texto");
        return text;
    }

    /// <summary>
    /// Wraps the caller's items as {"dados":[...]}. The callback runs inside the open array, so it
    /// must write complete values and close each object it starts.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> writeItems)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes on disposal, so this block has to end before
        // the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("dados");
            writeItems(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
