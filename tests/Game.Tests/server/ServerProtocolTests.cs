/*
 * Exercises the game server from outside, over HTTP: forms go in, and the status, body and log
 * lines that come out are checked. Tests that need a server start a ServerKit of their own, so the
 * cases share no running server. Post fills in the endpoint's word and the action, whereas PostRaw
 * sends just the fields it is given, which is how refusals over a missing or wrong word are
 * reached. Endpoints feeds the theory on accepted forms, BadFields the one on malformed fields.
 * The last test starts no server and calls the accuracy rule directly.
 */
using System.Text;
using Riffmarch.GameServer;

namespace Game.Tests.Server;

public sealed class ServerProtocolTests
{
    private const string Seed1 = "9000000001";
    /// <summary>
    /// 404 belongs here for jogadaSocial, which gives it on a fresh server even though its form and
    /// word are accepted; the test below holds the other endpoints to 200.
    /// </summary>
    private static readonly int[] Answered = [200, 404];
    private static readonly int[] Refused = [400, 403];

    // A well-formed form for each endpoint; words and "action" are added by the kit.
    public static TheoryData<string, (string, string)[]> Endpoints => new()
    {
        { "updateJogador150", [("idJogador", "1234567890"), ("versao", "180"), ("discos", "10"), ("dinheiro", "5"), ("ouro", "1"), ("level", "2"), ("palco", "1"), ("nomeBanda", "B"), ("nome", "N"), ("icone", "3"), ("idFacebook", ""), ("idGCGPS", "")] },
        { "updateFace", [("idJogador", "1234567890"), ("nomeBanda", "B"), ("nome", "N"), ("icone", "3"), ("idFacebook", "")] },
        { "create-id", [("versao", "180"), ("os", "ANDROID")] },
        { "upload-single-player-match", [("idJogador", "1234567890"), ("qualMusica", "10101"), ("Difficulty", "0"), ("json", TestSeeds.Record("1234567890", 10101)), ("discos", "1"), ("precisao", "90")] },
        { "gravaSocial", [("idDesafiado", "1234567890"), ("idDesafiante", "1111111111"), ("pontosDesafiado", "0"), ("precisaoDesafiado", "0"), ("tipo", "REPLICA")] },
        { "matchmaking", [("idJogador", "0"), ("qualMusica", "10101"), ("difficulty", "0"), ("discos", "0"), ("habilidade", "0"), ("ultimaMedia", "0")] },
        { "jogadaSocial", [("idJogador", "1234567890"), ("idAmigo", "1111111111"), ("tipo", "REPLICA")] },
        { "verificaSocial", [("idJogador", "1234567890")] },
        { "buscaAmigo", [("idJogador", Seed1)] },
        { "deletaSocial", [("idJogada", "5")] },
        { "ranking140", [("idJogador", "1234567890"), ("busca", "ranking"), ("quantidade", "15")] },
        { "chat", [("tipo", "BUSCA"), ("idAmigo", "1111111111"), ("idJogador", "1234567890")] },
        { "versaoSeason", [] },
    };

    /// <summary>
    /// Sends the good form first, then spoils nothing but the word, so a 403 can be put down to the
    /// word and not to a bad field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task EachEndpointAnswersItsOwnWordAndRefusesAnotherOrNone(string endpoint, (string, string)[] fields)
    {
        await using var kit = await ServerKit.Start();
        var own = await kit.Post(endpoint, fields);
        Assert.Contains(own.Status, Answered);
        // Narrows the check above to one exact status per endpoint; the message names the
        // endpoint, since one theory covers the whole table.
        Assert.True(endpoint != "jogadaSocial" ? own.Status == 200 : own.Status == 404, $"{endpoint}: {own.Status}");

        var (word, field) = ServerKit.WordOf(endpoint);
        // Picks a word that differs from the endpoint's own: sw2 for an endpoint that uses sw1,
        // and sw1 for the rest.
        var other = word == "sw1" ? "sw2" : "sw1";
        // PostRaw adds no action, so it is put in by hand here; updateFace goes without, as it is
        // answered without one.
        var withAction = endpoint == "updateFace" ? fields : [("action", "send"), .. fields];
        // Three spoiled forms: another endpoint's word, no word, and the right word with an "x"
        // added. The last shows that a matching beginning is not enough.
        foreach (var form in new[] { [.. withAction, (field, ServerKit.Word(other))], withAction, [.. withAction, (field, ServerKit.Word(word) + "x")] })
        {
            var refused = await kit.PostRaw(endpoint, form);
            Assert.Equal((403, ""), (refused.Status, refused.Text));
        }
        // The same endpoint answers at its ".php" page too.
        Assert.Equal(own.Status, (await kit.Http.PostFormAsync($"{kit.Host.BaseUrl}/{endpoint}.php",
            [.. withAction.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)), new(field, ServerKit.Word(word))])).Status);
    }

    [Fact]
    public async Task TheSeasonWordGoesInPwAndTheFaceUpdateNeedsNoAction()
    {
        await using var kit = await ServerKit.Start();
        // The right word in the wrong field counts as no word: sw6 is refused in "sw" and taken in
        // "pw" on the next line.
        Assert.Equal(403, (await kit.PostRaw("versaoSeason", ("action", "send"), ("sw", ServerKit.Word("sw6")))).Status);
        Assert.Equal(200, (await kit.PostRaw("versaoSeason", ("action", "send"), ("pw", ServerKit.Word("sw6")))).Status);
        Assert.Equal("OK", (await kit.PostRaw("updateFace", ("idJogador", "55"), ("nome", "Ana"), ("sw", ServerKit.Word("sw1")))).Text);
        // Elsewhere "action" must be there and be "send".
        Assert.Equal(400, (await kit.PostRaw("verificaSocial", ("idJogador", "55"), ("sw", ServerKit.Word("sw5")))).Status);
        // Both forms carry the correct word, so the answer is 400 for the form and not 403 for the
        // word.
        Assert.Equal(400, (await kit.PostRaw("verificaSocial", ("action", "get"), ("idJogador", "55"), ("sw", ServerKit.Word("sw5")))).Status);
    }

    /// <summary>
    /// The second string is the field the log line must blame. Several values sit just past a
    /// number seen in the row: 2147483648 is int.MaxValue + 1, and Range(1, 101) joins 101 ids. An
    /// idJogador of "0" is refused by verificaSocial, while matchmaking accepts it in the table
    /// above.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]> BadFields => new()
    {
        { "verificaSocial", "idJogador", [("idJogador", "123456789012345678901")] },
        { "verificaSocial", "idJogador", [("idJogador", "12a")] },
        { "verificaSocial", "idJogador", [("idJogador", "0")] },
        { "matchmaking", "difficulty", [("idJogador", "0"), ("qualMusica", "10101"), ("difficulty", "3"), ("discos", "0")] },
        { "matchmaking", "idsOponentes", [("idJogador", "0"), ("qualMusica", "10101"), ("difficulty", "0"), ("discos", "0"), ("idsOponentes", string.Join(",", Enumerable.Range(1, 101)))] },
        { "matchmaking", "discos", [("idJogador", "0"), ("qualMusica", "10101"), ("difficulty", "0"), ("discos", "2147483648")] },
        { "matchmaking", "qualMusica", [("idJogador", "0"), ("qualMusica", "1e3"), ("difficulty", "0"), ("discos", "0")] },
        { "updateFace", "nome", [("idJogador", "55"), ("nome", new string('n', 65))] },
        { "updateFace", "nomeBanda", [("idJogador", "55"), ("nomeBanda", "tab\there")] },
        { "updateFace", "icone", [("idJogador", "55"), ("icone", "37")] },
        { "updateFace", "idFacebook", [("idJogador", "55"), ("idFacebook", "fb-1")] },
        { "gravaSocial", "precisaoDesafiado", [("idDesafiado", "55"), ("idDesafiante", "66"), ("pontosDesafiado", "0"), ("precisaoDesafiado", "101"), ("tipo", "REPLICA")] },
        { "gravaSocial", "precisaoDesafiado", [("idDesafiado", "55"), ("idDesafiante", "66"), ("pontosDesafiado", "0"), ("precisaoDesafiado", "90.123"), ("tipo", "REPLICA")] },
        { "gravaSocial", "tipo", [("idDesafiado", "55"), ("idDesafiante", "66"), ("pontosDesafiado", "0"), ("precisaoDesafiado", "9"), ("tipo", "OTHER")] },
        { "ranking140", "quantidade", [("idJogador", "55"), ("quantidade", "51")] },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task AMalformedFieldIsRefusedAndOnlyItsNameIsLogged(string endpoint, string field, (string, string)[] fields)
    {
        await using var kit = await ServerKit.Start();
        var reply = await kit.Post(endpoint, fields);
        Assert.Equal((400, ""), (reply.Status, reply.Text));
        // Single also fails on a second "refused" line, so one bad request must leave exactly one.
        var line = Assert.Single(kit.Lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains($"{endpoint}: field \"{field}\"", line, StringComparison.Ordinal);
        // Values of one or two characters are skipped, because "0" or "55" could turn up in a log
        // line by chance, for example inside a port or a time. "12a" and longer values are looked
        // for, the well-formed ones included.
        foreach (var (_, value) in fields.Where(f => f.Item2.Length > 2))
            Assert.DoesNotContain(kit.Lines, l => l.Contains(value, StringComparison.Ordinal));
        // The words act as keys to the endpoints, so none of them may appear in the log, whichever
        // endpoint was called.
        foreach (var word in ServerKit.Words().Values)
            Assert.DoesNotContain(kit.Lines, l => l.Contains(word, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnOversizedBodyIsRefusedAndTheServerGoesOn()
    {
        await using var kit = await ServerKit.Start();
        // The text alone is 300 * 1024 = 307,200 characters, before the other fields are added.
        var big = await kit.Post("chat", ("tipo", "NOVO"), ("idJogador", "55"), ("idAmigo", "66"), ("texto", new string('a', 300 * 1024)));
        Assert.Equal(413, big.Status);
        using var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("action=send&x=" + new string('a', 300 * 1024))));
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, kit.Host.BaseUrl + "/chat") { Content = chunked };
        // Chunked transfer sends no Content-Length, so the size can't be judged from the headers;
        // the server has to notice the excess while it reads the body.
        request.Headers.TransferEncodingChunked = true;
        using var response = await client.SendAsync(request);
        Assert.Equal(413, (int)response.StatusCode);
        // A normal answer after both refusals shows that the server still runs.
        Assert.Equal("180-180-1", await kit.Text("versaoSeason"));
    }

    [Fact]
    public async Task TheRootAnswersWithADateAndAnUnknownPathIsNotFound()
    {
        await using var kit = await ServerKit.Start();
        // HEAD and GET must look alike to the client: 200, a Date header and no body.
        foreach (var method in new[] { HttpMethod.Head, HttpMethod.Get })
        {
            using var client = new HttpClient();
            using var response = await client.SendAsync(new HttpRequestMessage(method, kit.Host.BaseUrl + "/"));
            Assert.Equal(200, (int)response.StatusCode);
            Assert.NotNull(response.Headers.Date);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(404, (await kit.Post("nothing-here", ("idJogador", "55"))).Status);
        // A path of two segments gets the same 404 as an unknown name.
        Assert.Equal(404, (await kit.PostRaw("a/b", ("action", "send"))).Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("%%%===&&&")]
    [InlineData("action=send&sw=")]
    [InlineData("\u0000\u0001\u0002binary")]
    public async Task GarbageOrEmptyBodiesGetAnEmptyRefusalAndTheServerGoesOn(string body)
    {
        await using var kit = await ServerKit.Start();
        foreach (var type in new[] { "application/x-www-form-urlencoded", "multipart/form-data; boundary=xyz", "text/plain" })
        {
            using var client = new HttpClient();
            using var content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets by itself. Parse is needed
            // because the multipart value carries a boundary parameter, which the plain
            // constructor doesn't accept.
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
            using var response = await client.PostAsync(kit.Host.BaseUrl + "/matchmaking", content);
            // Either refusal will do, since what can be read from the body, and so which check
            // fails first, may differ with the content type.
            Assert.Contains((int)response.StatusCode, Refused);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
        // A form cut off mid-body.
        using (var raw = new System.Net.Sockets.TcpClient())
        {
            await raw.ConnectAsync(kit.Host.Address.Result.Host, kit.Host.Address.Result.Port);
            // Promises 500 bytes but sends the 9 of "action=se"; leaving the block then closes the
            // connection while the server still waits for the rest.
            var head = Encoding.ASCII.GetBytes("POST /chat HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 500\r\n\r\naction=se");
            await raw.GetStream().WriteAsync(head);
        }
        Assert.Equal("180-180-1", await kit.Text("versaoSeason"));
    }

    [Fact]
    public void TheAccuracyRuleTakesEitherSeparatorUpToOneHundred()
    {
        // Up to three digits, then optionally a point or comma with one or two decimals: "87,5"
        // passes, "5." and "5.123" fail. The limit applies to the whole value, so "100.00" passes
        // and "100.01" doesn't.
        foreach (var ok in new[] { "0", "90", "87.5", "87,5", "99.99", "100", "100.00" }) Assert.True(FormFields.IsAccuracy(ok), ok);
        foreach (var bad in new[] { "", "101", "100.01", "1000", ".5", "5.", "5.123", "-1", "1e2", "8 7" }) Assert.False(FormFields.IsAccuracy(bad), bad);
    }
}
