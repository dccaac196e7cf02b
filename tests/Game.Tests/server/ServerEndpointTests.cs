/*
 * Runs the game server over HTTP and checks the replies of its season, matchmaking, challenge,
 * chat and ranking endpoints. Each test starts its own server through ServerKit, posts form fields
 * as the client does and compares the reply text or the JSON parsed from it. Calls go through
 * kit.Text where status 200 is required, and through Post, Upload or Match where the status itself
 * is checked or a refusal is expected. Order matters within a test, because later requests read
 * what earlier ones stored. An empty body with status 200 is the usual answer for "nothing found",
 * so it is asserted as often as real content.
 */
using System.Text.Json;
using Riffmarch.GameServer;

namespace Game.Tests.Server;

public sealed class SeasonTests
{
    /// <summary>
    /// A season lasts 28 days and the count begins at 1. Day 27 gives 27 / 28 + 1 = 1, day 28 gives
    /// 2, and 28 * 5 + 3 = 143 gives 143 / 28 + 1 = 6. A clock before the start stays at season 1,
    /// and a season set in the options wins over the clock: day 28 with 7 answers 7, not 2.
    /// </summary>
    [Theory]
    [InlineData(0, null, "180-180-1")]
    [InlineData(27, null, "180-180-1")]
    [InlineData(28, null, "180-180-2")]
    [InlineData(28 * 5 + 3, null, "180-180-6")]
    [InlineData(-3, null, "180-180-1")]
    [InlineData(28, 7, "180-180-7")]
    public async Task TheSeasonCountsWholeSeasonsSinceTheStartOrIsTheOneGiven(int days, int? season, string expected)
    {
        // The extra hour puts the clock inside the day, so no case rests on the exact instant at
        // which a season changes.
        await using var kit = await ServerKit.Start(season: season, now: ServerKit.SeasonStart.AddDays(days).AddHours(1));
        Assert.Equal(expected, await kit.Text("versaoSeason"));
    }
}

/// <summary>
/// The server picks among suitable records at random, so where several qualify these tests repeat
/// the request and assert a range or a set instead of one record.
/// </summary>
public sealed class MatchmakingTests
{
    /// <summary>
    /// An empty answer is not JSON and makes Parse throw, so this helper and Owner also fail a test
    /// in which no opponent was found.
    /// </summary>
    private static int BandPoints(string json) => JsonDocument.Parse(json).RootElement.GetProperty("pontosDeBanda").GetInt32();
    private static string Owner(string json) => JsonDocument.Parse(json).RootElement.GetProperty("idUsuario").GetString()!;

    /// <summary>
    /// The default seed holds two records for song 10101 at difficulty 0, one per seed player.
    /// Ruling out one owner therefore leaves exactly one possible answer.
    /// </summary>
    [Fact]
    public async Task OwnAndListedOpponentsNeverReturnAndAnEmptyAnswerComesWhenAllAreListed()
    {
        await using var kit = await ServerKit.Start();
        // Repeated because the pick is random: a single request could miss the asker's own record
        // by luck.
        for (var i = 0; i < 20; i++)
            Assert.Equal("9000000002", Owner((await kit.Match("9000000001", 10101, 0)).Text));
        // Player "0" owns no record, so here only the exclusion list can remove 9000000002.
        for (var i = 0; i < 20; i++)
            Assert.Equal("9000000001", Owner((await kit.Match("0", 10101, 0, excluded: "9000000002")).Text));
        // The asker's own record and the listed opponent together cover both seeds. The answer is
        // then an empty body with status 200, not an error.
        var none = await kit.Match("9000000001", 10101, 0, excluded: "9000000002");
        Assert.Equal((200, ""), (none.Status, none.Text));
        // An exclusion list holds for its own request only; the same player gets an opponent again
        // without it.
        Assert.Equal(200, (await kit.Match("9000000001", 10101, 0)).Status);
        // Difficulty is part of the lookup: the seeds exist at 0 only, so 1 finds nothing.
        Assert.Equal("", (await kit.Match("0", 10101, 1)).Text);
    }

    [Fact]
    public async Task SkillPicksTheNearestBandPointsAndNoSkillTheNearestDiscs()
    {
        // Record i has 1000 + i * 350 band points and i * 100 discs. Both rise with i, so a
        // returned value tells which record was chosen and how far it lies from the request.
        var records = Enumerable.Range(0, 40).Select(i => ($"90000001{i:00}", 10101, 1, 1000 + i * 350, i * 100)).ToArray();
        var seed = TestSeeds.Seed([.. records.Select(r => (r.Item1, "S", "B", 1, 0))], records);
        await using var kit = await ServerKit.Start(seedJson: seed);
        for (var i = 0; i < 30; i++)
        {
            var bySkill = (await kit.Match("55", 10101, 1, discs: 0, skill: 2400)).Text;
            // Skill 2400 is exactly record 4 (1000 + 4 * 350). Three steps of 350 either way allow
            // records 1 to 7, so the random pick may vary but must stay near.
            Assert.InRange(BandPoints(bySkill), 2400 - 3 * 350, 2400 + 3 * 350);
            // Skill 0 means that no skill is known, and the choice falls back to discs. The value
            // 3000 is record 30, and the range allows records 28 to 32.
            var byDiscs = JsonDocument.Parse((await kit.Match("55", 10101, 1, discs: 3000, skill: 0)).Text).RootElement.GetProperty("discos").GetInt32();
            Assert.InRange(byDiscs, 2800, 3200);
        }
    }

    [Theory]
    [InlineData("87,5")]
    [InlineData("87.5")]
    [InlineData("87.53125")]
    [InlineData("")]
    public async Task TheLastAccuracyIsTakenWithEitherSeparator(string accuracy)
    {
        await using var kit = await ServerKit.Start();
        // Posted field by field because kit.Match sends a fixed ultimaMedia. A non-empty reply
        // shows that the accuracy, even an empty one, did not stop the match.
        var reply = await kit.Post("matchmaking", ("idJogador", "55"), ("qualMusica", "10101"), ("difficulty", "0"), ("discos", "10"), ("habilidade", "0"), ("ultimaMedia", accuracy));
        Assert.Equal(200, reply.Status);
        Assert.NotEmpty(reply.Text);
    }

    [Fact]
    public async Task AnUploadReachesOthersByteForByteAndNeverItsOwner()
    {
        await using var kit = await ServerKit.Start();
        var a = await kit.NewPlayer();
        // Unknown keys and any number format stay as they were sent.
        var json = TestSeeds.Record(a, 10103, bandPoints: 777, bandName: "Ação ' \" {x}", extra: w => w.WriteString("extraKey", "kept"));
        // No seed has song 10103, so this upload is the only candidate and the next match must
        // return it.
        Assert.Equal("OK", (await kit.Upload(a, 10103, 2, json)).Text);
        var b = await kit.NewPlayer();
        // Compares the whole text, not parsed values: a server that parsed the record and wrote it
        // again could change escapes, number formats or the unknown key.
        Assert.Equal(json, (await kit.Match(b, 10103, 2, skill: 0)).Text);
        Assert.Equal("", (await kit.Match(a, 10103, 2)).Text);
    }

    /// <summary>
    /// Each case breaks one rule of a record that would otherwise suit owner 1234567890 and song
    /// 10103, the values posted below. The "text discs" case depends on Record's default of 100
    /// discs and on its output without spaces; if either changes, Replace finds nothing and the
    /// record stays valid.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "another song", TestSeeds.Record("1234567890", 10105) },
        { "another owner", TestSeeds.Record("999", 10103) },
        { "no track", TestSeeds.Record("1234567890", 10103, track: 0) },
        { "one sample", TestSeeds.Record("1234567890", 10103, track: 1) },
        { "score 0", TestSeeds.Record("1234567890", 10103, score: 0) },
        { "text discs", TestSeeds.Record("1234567890", 10103).Replace("\"discos\":100", "\"discos\":\"100\"", StringComparison.Ordinal) },
        { "too deep", TestSeeds.Record("1234567890", 10103, extra: w => { w.WritePropertyName("deep"); w.WriteRawValue("[[[[1]]]]"); }) },
        { "not an object", "[1,2]" },
        { "not JSON", "{\"qualMusica\": 10103" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task AnUnusableRecordIsRefusedAndNeverServed(string why, string json)
    {
        await using var kit = await ServerKit.Start();
        // The label only names the case in the test output; this assertion keeps the parameter in
        // use.
        Assert.NotEmpty(why);
        Assert.Equal(400, (await kit.Upload("1234567890", 10103, 0, json)).Status);
        // No seed has song 10103, so any text here could only be the refused record.
        Assert.Equal("", (await kit.Match("55", 10103, 0)).Text);
        // A challenge carries a record too and must apply the same check. The poll below confirms
        // that the refusal left no challenge behind for player 55.
        var challenge = await kit.Post("gravaSocial", ("idDesafiante", "1234567890"), ("idDesafiado", "55"), ("qualMusica", "10103"),
            ("pontosDesafiante", "100"), ("precisaoDesafiante", "90.00"), ("json", json), ("tipo", "NOVO"));
        Assert.Equal(400, challenge.Status);
        Assert.Equal("", await kit.Text("verificaSocial", ("idJogador", "55")));
    }

    [Fact]
    public async Task UploadsAreKeptToTheNewestFivePerOwnerSongAndDifficulty()
    {
        await using var kit = await ServerKit.Start();
        var a = await kit.NewPlayer();
        // The band points 1 to 8 number the uploads by age, so a served record shows which upload
        // it was.
        for (var i = 1; i <= 8; i++) Assert.Equal("OK", (await kit.Upload(a, 10103, 0, TestSeeds.Record(a, 10103, bandPoints: i))).Text);
        var served = new HashSet<int>();
        // Sixty random draws give each kept record ample chance to appear. Skill 1 selects by band
        // points; the set drops repeats, and it is sorted below because a HashSet promises no
        // order.
        for (var i = 0; i < 60; i++) served.Add(BandPoints((await kit.Match("55", 10103, 0, skill: 1)).Text));
        Assert.Equal([4, 5, 6, 7, 8], served.Order());
    }
}

/// <summary>
/// In these tests a is the challenger and b the challenged player, whichever of them sends the
/// request.
/// </summary>
public sealed class ChallengeTests
{
    /// <summary>
    /// Builds a new challenge from a to b. The song is fixed at 10101, so the record passed in must
    /// be for that song as well.
    /// </summary>
    private static (string, string)[] New(string a, string b, int score, string json) =>
        [("idDesafiante", a), ("idDesafiado", b), ("qualMusica", "10101"), ("pontosDesafiante", score.ToString(System.Globalization.CultureInfo.InvariantCulture)),
         ("precisaoDesafiante", "91,25"), ("json", json), ("tipo", "NOVO")];

    /// <summary>
    /// Builds b's answer to a's challenge. It names the pair and not a challenge id, so the server
    /// has to find the challenge by its two players.
    /// </summary>
    private static (string, string)[] Answer(string a, string b, string score, string accuracy) =>
        [("idDesafiado", b), ("idDesafiante", a), ("pontosDesafiado", score), ("precisaoDesafiado", accuracy), ("tipo", "REPLICA")];

    [Fact]
    public async Task AChallengeIsPolledFetchedAnsweredAndDeleted()
    {
        await using var kit = await ServerKit.Start();
        var a = await kit.NewPlayer();
        var b = await kit.NewPlayer();
        var record = TestSeeds.Record(a, 10101, score: 4321);
        Assert.Equal("OK", await kit.Text("gravaSocial", New(a, b, 4321, record)));

        var poll = JsonDocument.Parse(await kit.Text("verificaSocial", ("idJogador", b))).RootElement.GetProperty("dados");
        var entry = Assert.Single(poll.EnumerateArray());
        // The sequence comparison checks the order of the keys as well as their names.
        Assert.Equal(["idJogada", "idDesafiado", "idDesafiante", "jogadas", "musica", "pontosDesafiante", "precisaoDesafiante", "pontosDesafiado", "precisaoDesafiado"],
            entry.EnumerateObject().Select(p => p.Name));
        // Before the answer jogadas is 1 and the challenged side reads 0 and "". The accuracy
        // "91,25" comes back as the text that was sent, with its comma.
        Assert.Equal((b, a, 1, 10101, 4321, "91,25", 0, ""), (entry.GetProperty("idDesafiado").GetString(), entry.GetProperty("idDesafiante").GetString(),
            entry.GetProperty("jogadas").GetInt32(), entry.GetProperty("musica").GetInt32(), entry.GetProperty("pontosDesafiante").GetInt32(),
            entry.GetProperty("precisaoDesafiante").GetString(), entry.GetProperty("pontosDesafiado").GetInt32(), entry.GetProperty("precisaoDesafiado").GetString()));
        Assert.All(entry.GetProperty("idJogada").GetString()!, c => Assert.True(char.IsAsciiDigit(c)));

        Assert.Equal(record, await kit.Text("jogadaSocial", ("idJogador", b), ("idAmigo", a), ("tipo", "REPLICA")));
        // The direction counts: b fetches the record of a, but b never challenged a, so the
        // swapped pair has nothing to fetch.
        Assert.Equal(404, (await kit.Post("jogadaSocial", ("idJogador", a), ("idAmigo", b), ("tipo", "REPLICA"))).Status);

        Assert.Equal("OK", await kit.Text("gravaSocial", Answer(a, b, "3000", "80.5")));
        // The challenger sees the answer in the same entry: jogadas moves from 1 to 2, and a's own
        // score stays at 4321.
        var answered = JsonDocument.Parse(await kit.Text("verificaSocial", ("idJogador", a))).RootElement.GetProperty("dados")[0];
        Assert.Equal((2, 4321, 3000, "80.5"), (answered.GetProperty("jogadas").GetInt32(), answered.GetProperty("pontosDesafiante").GetInt32(),
            answered.GetProperty("pontosDesafiado").GetInt32(), answered.GetProperty("precisaoDesafiado").GetString()));

        // A paid retry answers again: the record is still served and the second answer replaces the first.
        Assert.Equal(record, await kit.Text("jogadaSocial", ("idJogador", b), ("idAmigo", a), ("tipo", "TREPLICA")));
        Assert.Equal("OK", await kit.Text("gravaSocial", Answer(a, b, "5000", "99")));
        var again = JsonDocument.Parse(await kit.Text("verificaSocial", ("idJogador", b))).RootElement.GetProperty("dados");
        Assert.Equal((5000, "99"), (again[0].GetProperty("pontosDesafiado").GetInt32(), again[0].GetProperty("precisaoDesafiado").GetString()));

        // Deleting by the polled id removes the entry for both players, as the two empty polls
        // show.
        Assert.Equal("OK", await kit.Text("deletaSocial", ("idJogada", entry.GetProperty("idJogada").GetString()!)));
        Assert.Equal("", await kit.Text("verificaSocial", ("idJogador", a)));
        Assert.Equal("", await kit.Text("verificaSocial", ("idJogador", b)));
    }

    [Fact]
    public async Task ASecondChallengeReplacesAPendingOneAndAnAnswerWithoutAChallengeStoresNothing()
    {
        await using var kit = await ServerKit.Start();
        // These ids never came from create-id; the challenge endpoints accept them all the same.
        const string a = "1111111111", b = "2222222222";
        // An answer with no challenge to match is still acknowledged with OK, so only the poll and
        // the 404 below can show that nothing was stored.
        Assert.Equal("OK", await kit.Text("gravaSocial", Answer(a, b, "0", "0")));
        Assert.Equal("", await kit.Text("verificaSocial", ("idJogador", b)));
        Assert.Equal(404, (await kit.Post("jogadaSocial", ("idJogador", b), ("idAmigo", a), ("tipo", "REPLICA"))).Status);

        // Text fails the test on any status but 200, so its result can be dropped here.
        await kit.Text("gravaSocial", New(a, b, 100, TestSeeds.Record(a, 10101, score: 100)));
        var second = TestSeeds.Record(a, 10101, score: 200);
        await kit.Text("gravaSocial", New(a, b, 200, second));
        var list = JsonDocument.Parse(await kit.Text("verificaSocial", ("idJogador", b))).RootElement.GetProperty("dados");
        // Single proves that the second challenge took the place of the first; the fetch below
        // proves that the record was replaced along with the score.
        Assert.Equal(200, Assert.Single(list.EnumerateArray()).GetProperty("pontosDesafiante").GetInt32());
        Assert.Equal(second, await kit.Text("jogadaSocial", ("idJogador", b), ("idAmigo", a), ("tipo", "REPLICA")));
    }

    [Fact]
    public async Task AChallengeRecordMustBeTheChallengersOwn()
    {
        await using var kit = await ServerKit.Start();
        // The challenge is sent by 1111111111, but its record names 2222222222 as owner.
        var reply = await kit.Post("gravaSocial", New("1111111111", "2222222222", 100, TestSeeds.Record("2222222222", 10101)));
        Assert.Equal(400, reply.Status);
    }
}

public sealed class ChatTests
{
    [Fact]
    public async Task AConversationIsFoundReadAndWrittenOnlyByItsTwoPlayers()
    {
        await using var kit = await ServerKit.Start();
        const string a = "1111111111", b = "2222222222", c = "3333333333";
        // BUSCA asks for what idAmigo wrote to idJogador, so this is b looking for a message from
        // a.
        Assert.Equal("", await kit.Text("chat", ("tipo", "BUSCA"), ("idAmigo", a), ("idJogador", b)));
        var id = await kit.Text("chat", ("status", "ENVIADO"), ("tipo", "NOVO"), ("idJogador", a), ("idAmigo", b), ("texto", "hello\n"));
        Assert.True(long.Parse(id, System.Globalization.CultureInfo.InvariantCulture) > 0);
        // Sending the same opening message again returns the same id. The search below finds the
        // text just once, so the repeat is not appended.
        Assert.Equal(id, await kit.Text("chat", ("status", "ENVIADO"), ("tipo", "NOVO"), ("idJogador", a), ("idAmigo", b), ("texto", "hello\n")));

        // The search reply joins text and conversation id with "@&*", which is why a message may
        // not contain that mark.
        Assert.Equal("hello\n@&*" + id, await kit.Text("chat", ("tipo", "BUSCA"), ("idAmigo", a), ("idJogador", b)));
        Assert.Equal("", await kit.Text("chat", ("tipo", "BUSCA"), ("idAmigo", b), ("idJogador", a)));
        Assert.Equal("hello\n", await kit.Text("chat", ("tipo", "LER"), ("idJogador", b), ("idConversa", id)));
        // LER returns what the other player wrote, never the reader's own text, so a gets nothing
        // until b has replied.
        Assert.Equal("", await kit.Text("chat", ("tipo", "LER"), ("idJogador", a), ("idConversa", id)));

        Assert.Equal("OK", await kit.Text("chat", ("status", "ENVIADO"), ("tipo", "INSERIR"), ("idConversa", id), ("idJogador", b), ("texto", "hi back\n")));
        Assert.Equal("hi back\n", await kit.Text("chat", ("tipo", "LER"), ("idJogador", a), ("idConversa", id)));

        // A third player neither reads nor writes it.
        Assert.Equal("", await kit.Text("chat", ("tipo", "LER"), ("idJogador", c), ("idConversa", id)));
        // The outsider's write is turned down with an empty body and status 200 instead of OK. The
        // two reads after it confirm that both messages are unchanged.
        Assert.Equal("", await kit.Text("chat", ("status", "x"), ("tipo", "INSERIR"), ("idConversa", id), ("idJogador", c), ("texto", "intruder\n")));
        Assert.Equal("hi back\n", await kit.Text("chat", ("tipo", "LER"), ("idJogador", a), ("idConversa", id)));
        Assert.Equal("hello\n", await kit.Text("chat", ("tipo", "LER"), ("idJogador", b), ("idConversa", id)));
    }

    /// <summary>
    /// The first text contains the separator of the search reply, the second has no content before
    /// its line end, and the third has a line break inside.
    /// </summary>
    [Theory]
    [InlineData("a@&*b\n")]
    [InlineData("\n")]
    [InlineData("two\nlines\n")]
    public async Task AMessageTheClientCouldNotSplitOrShowIsRefused(string text)
    {
        await using var kit = await ServerKit.Start();
        var reply = await kit.Post("chat", ("status", "ENVIADO"), ("tipo", "NOVO"), ("idJogador", "1"), ("idAmigo", "2"), ("texto", text));
        Assert.Equal(400, reply.Status);
        // A refused message must not open a conversation either.
        Assert.Equal("", await kit.Text("chat", ("tipo", "BUSCA"), ("idAmigo", "1"), ("idJogador", "2")));
        // The closing line break does not count towards the limit: MaxMessageLength letters plus
        // "\n" pass, and one more letter is refused.
        var longest = new string('m', GameEndpoints.MaxMessageLength);
        Assert.Equal(200, (await kit.Post("chat", ("status", "E"), ("tipo", "NOVO"), ("idJogador", "1"), ("idAmigo", "2"), ("texto", longest + "\n"))).Status);
        Assert.Equal(400, (await kit.Post("chat", ("status", "E"), ("tipo", "NOVO"), ("idJogador", "1"), ("idAmigo", "2"), ("texto", longest + "m\n"))).Status);
    }
}

public sealed class RankingTests
{
    [Fact]
    public async Task TheRankingListsSeedsAndPlayersByDiscsAndNamesComeBackLiterally()
    {
        // Seed i has i * 150 discs, so the seeds reach from 150 to 3000 and the three players
        // added below fall among them.
        var players = Enumerable.Range(1, 20).Select(i => ($"90000000{i:00}", $"Seed {i}", $"Band {i}", i % 36 + 1, i * 150)).ToArray();
        await using var kit = await ServerKit.Start(seedJson: TestSeeds.Seed(players, []));
        // Quotes, markup brackets and accented letters must come back exactly as sent, neither
        // interpreted nor stripped.
        string[] bands = ["x'); DROP TABLE players;--", "[ff0000]X[-]", "Ação"];
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var id = await kit.NewPlayer();
            ids.Add(id);
            // The players get 2000, 2500 and 3000 discs. All three rank within the first 15, since
            // only seven seeds have more than 2000.
            Assert.Equal("OK", await kit.Text("updateJogador150", ("idJogador", id), ("versao", "180"), ("discos", (2000 + i * 500).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("dinheiro", "1"), ("ouro", "1"), ("level", "1"), ("palco", "1"), ("nomeBanda", bands[i]), ("nome", "P" + i), ("icone", "2"), ("idFacebook", ""), ("idGCGPS", "")));
        }
        var list = JsonDocument.Parse(await kit.Text("ranking140", ("idJogador", ids[0]), ("busca", "ranking"), ("quantidade", "15"))).RootElement.GetProperty("dados");
        Assert.Equal(15, list.GetArrayLength());
        Assert.Equal(["idJogador", "nome", "nomeBanda", "discos", "icone"], list[0].EnumerateObject().Select(p => p.Name));
        var discs = list.EnumerateArray().Select(e => e.GetProperty("discos").GetInt32()).ToList();
        Assert.Equal(discs.OrderDescending(), discs);
        // Seed 20 (20 * 150) and the third player both have 3000, which sets up the tie checked
        // next.
        Assert.Equal(3000, discs[0]);
        // Equal discs: the earlier registered first.
        Assert.Equal("9000000020", list[0].GetProperty("idJogador").GetString());
        Assert.Equal(bands[2], list[1].GetProperty("nomeBanda").GetString());
        Assert.Contains(list.EnumerateArray(), e => e.GetProperty("nomeBanda").GetString() == bands[0]);
        Assert.Contains(list.EnumerateArray(), e => e.GetProperty("nomeBanda").GetString() == bands[1]);
        Assert.Equal(3, JsonDocument.Parse(await kit.Text("ranking140", ("idJogador", ids[0]), ("busca", "ranking"), ("quantidade", "3"))).RootElement.GetProperty("dados").GetArrayLength());
    }

    [Fact]
    public async Task TheSearchFindsSeedsAndPlayersAndAnswersZeroOtherwise()
    {
        await using var kit = await ServerKit.Start();
        var seed = JsonDocument.Parse(await kit.Text("buscaAmigo", ("idJogador", "9000000002"))).RootElement.GetProperty("dados");
        var band = Assert.Single(seed.EnumerateArray());
        Assert.Equal(["idJogador", "nome", "nomeBanda", "idFacebook", "icone"], band.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("9000000002", "Seed Two", "Seedlings", "", 7), (band.GetProperty("idJogador").GetString(), band.GetProperty("nome").GetString(),
            band.GetProperty("nomeBanda").GetString(), band.GetProperty("idFacebook").GetString(), band.GetProperty("icone").GetInt32()));
        // An unknown id answers "0" here, unlike the empty body of the other lookups.
        Assert.Equal("0", await kit.Text("buscaAmigo", ("idJogador", "4444444444")));

        // A player whose server store was lost comes back with the next profile upload.
        Assert.Equal("OK", await kit.Text("updateFace", ("idJogador", "4444444444"), ("nomeBanda", "Back"), ("nome", "Again"), ("icone", "5"), ("idFacebook", "12345")));
        // The id was unknown a moment ago, so this entry exists only because updateFace created
        // it.
        var back = JsonDocument.Parse(await kit.Text("buscaAmigo", ("idJogador", "4444444444"))).RootElement.GetProperty("dados")[0];
        Assert.Equal(("Back", "12345", 5), (back.GetProperty("nomeBanda").GetString(), back.GetProperty("idFacebook").GetString(), back.GetProperty("icone").GetInt32()));
    }

    [Fact]
    public async Task AnEmptyStoreRanksNobody()
    {
        await using var kit = await ServerKit.Start(seedJson: TestSeeds.Seed([], []));
        // With nobody to rank, the reply is an empty body and not a JSON object with an empty
        // list.
        Assert.Equal("", await kit.Text("ranking140", ("idJogador", "1"), ("busca", "ranking"), ("quantidade", "15")));
    }
}
