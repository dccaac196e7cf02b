/*
 * Tests how Matchmaking finds an opponent or fetches a friend's record: the form it sends, which
 * replies it accepts, how it retries, times out and stops. A BattleKit answers requests from a
 * script, and a ScriptedDelay replaces real waiting. Calls start on the host's main thread and the
 * kit is settled until the task ends. The same delay function serves both the request time-out and
 * the pauses between attempts, so the tests tell them apart by length.
 */
using System.Globalization;
using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The searching player's id. A reply carrying it is the player's own record and is refused as
    /// an opponent.
    /// </summary>
    private const string OwnId = "1234567890";
    /// <summary>
    /// The length of the request time-out. Pauses filters on this value, so a retry pause of
    /// exactly ten seconds would be hidden as well.
    /// </summary>
    private static readonly TimeSpan Timeout10 = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A small record that the search accepts. Its default song, 5, is the one Client searches for.
    /// </summary>
    private static string Record(string id, int song = 5) =>
        new PreencheDados.Dados { idUsuario = id, qualMusica = song, nomeBanda = "Them", discos = 300, pontosTotais = 9000, valoresPontos = [1, 2, 3] }.ToJson();

    /// <summary>
    /// Gives the replies in turn and then repeats the last one for any further request. The counter
    /// starts at -1 so that the first increment yields index 0, and the atomic increment keeps
    /// overlapping requests on different indexes. At least one reply is needed.
    /// </summary>
    private static Func<ScriptedRequest, ScriptedReply> Sequence(params ScriptedReply[] replies)
    {
        var next = -1;
        return _ => replies[Math.Min(Interlocked.Increment(ref next), replies.Length - 1)];
    }

    private static Matchmaking Client(ScriptedDelay delay, int discs = 500) =>
        new(() => new SearchPlayer(OwnId, 5, 1, discs), delay.Delay);

    /// <summary>
    /// Settles the kit until the task ends rather than blocking on it, so the host can go on
    /// running the work. Result throws for a failed or cancelled task, which is why the
    /// cancellation tests check the task directly.
    /// </summary>
    private static T Await<T>(BattleKit kit, Task<T> task)
    {
        Assert.True(kit.F.SettleUntil(() => task.IsCompleted, 15000));
        return task.Result;
    }

    private static List<TimeSpan> Pauses(ScriptedDelay delay) => delay.Requested.Where(s => s != Timeout10).ToList();

    /// <summary>
    /// The rows sit on both sides of two limits. Below 3800 discs a skill of 1299 is sent as "0",
    /// while 1300 is sent as 1300 * 1.2 = 1560. From 3800 discs the skill goes unchanged and
    /// jogadaPorHabilidade is set.
    /// </summary>
    [Theory]
    [InlineData(3799, 1299, "0", false)]
    [InlineData(3799, 1300, "1560", false)]
    [InlineData(3800, 1300, "1300", true)]
    public void TheBattleFormSendsTheFieldsInOrderWithTheSkillOfItsDiscs(int discs, int skill, string sent, bool bySkill)
    {
        using var kit = new BattleKit(null);
        kit.F.Store.Save(skill, "Quarnel.txt?encrypt=true&tag=skill");
        kit.F.Store.Save("Wq3rT5yU7iO9p", "Quarnel.txt?encrypt=true&tag=sw4");
        var mm = Client(new ScriptedDelay(), discs);

        var form = mm.BattleForm("11,22");
        Assert.Equal(["action", "idJogador", "qualMusica", "difficulty", "discos", "idsOponentes", "habilidade", "ultimaMedia", "sw"], form.Select(p => p.Key));
        Assert.Equal(["send", OwnId, "5", "1", discs.ToString(CultureInfo.InvariantCulture), "11,22", sent, "0", "Wq3rT5yU7iO9p"], form.Select(p => p.Value));
        Assert.Equal(bySkill, mm.jogadaPorHabilidade);
        // An empty opponent list leaves the field out altogether instead of sending it blank.
        Assert.DoesNotContain("idsOponentes", mm.BattleForm("").Select(p => p.Key));
        // The value sent as sw must not turn up in any log message.
        Assert.DoesNotContain(kit.F.Logs.Entries, e => e.Message.Contains("Wq3rT5yU7iO9p", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number is formatted with the current culture, so 87.5 goes out with a comma under pt-BR.
    /// A switch to invariant formatting would change what is sent.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "87,5")]
    [InlineData("en-US", "87.5")]
    public void TheLastAccuracyGoesInTheDevicesNumberFormat(string culture, string sent)
    {
        using var kit = new BattleKit(null);
        kit.F.Store.Save(87.5f, "Quarnel.txt?encrypt=true&tag=ultimaMedia");
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(sent, Client(new ScriptedDelay()).BattleForm("")["ultimaMedia"]);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// The first search sends "7,8", gets an empty reply, pauses one second and asks again without
    /// the list. Dropping the list lasts for that search: the second one sends "7,8" again and is
    /// answered by the repeated last reply.
    /// </summary>
    [Fact]
    public void AnEmptyReplyIsAskedAgainWithoutTheListUntilTheNextSearch()
    {
        var opponent = Record("42");
        using var kit = new BattleKit(Sequence(ScriptedReply.Text(200, ""), ScriptedReply.Text(200, opponent)));
        var delay = new ScriptedDelay();
        var mm = Client(delay);

        Assert.Equal(opponent, Await(kit, kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("7,8", CancellationToken.None))));
        Assert.Equal(opponent, Await(kit, kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("7,8", CancellationToken.None))));

        var forms = kit.Forms("matchmaking");
        Assert.Equal(["7,8", null, "7,8"], forms.Select(f => f["idsOponentes"]));
        Assert.Equal([TimeSpan.FromSeconds(1)], Pauses(delay));
    }

    /// <summary>
    /// Three spaces are not an empty reply: the attempt counts as failed and the list is kept for
    /// the next one.
    /// </summary>
    [Fact]
    public void ABlankReplyIsRetriedWithTheList()
    {
        using var kit = new BattleKit(Sequence(ScriptedReply.Text(200, "   "), ScriptedReply.Text(200, Record("42"))));
        var mm = Client(new ScriptedDelay());
        Await(kit, kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("7,8", CancellationToken.None)));
        Assert.Equal(["7,8", "7,8"], kit.Forms("matchmaking").Select(f => f["idsOponentes"]));
    }

    /// <summary>
    /// Three attempts fail in different ways: an error status, a body that is not JSON, and the
    /// player's own record. The fourth reply is accepted.
    /// </summary>
    [Fact]
    public void FailedAndRefusedRepliesAreRetriedWithDoublingPausesUntilAUsableRecordArrives()
    {
        var opponent = new PreencheDados.Dados
        {
            idUsuario = "77", qualMusica = 5, nomeUsuario = "Ana", nomeBanda = "Fuzz", discos = 640, pontosDeBanda = 2100, pontosTotais = 18000,
            guitarra = 3, guitarraCor = "RGBA(0.250, 0.500, 0.750, 1.000)", guitarraUsaSunburst = true, guitarraSuburst = 2, pedal = 4,
            produtor = 1, logo = 12, segundoPedal = 33, valoresPontos = [.. Enumerable.Range(0, 200).Select(i => i * 90)],
        }.ToJson();
        using var kit = new BattleKit(Sequence(
            ScriptedReply.Text(404, "body"),
            ScriptedReply.Text(200, "<html>oops"),
            ScriptedReply.Text(200, Record(OwnId)),
            ScriptedReply.Text(200, opponent)));
        var delay = new ScriptedDelay();
        var mm = Client(delay);
        var retries = new List<int>();
        mm.OnRetry += retries.Add;

        var reply = Await(kit, kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("", CancellationToken.None)));

        Assert.Equal([1, 2, 3], retries);
        // The pause doubles after each failure. A crash line is written for the 404 alone; the two
        // refused 200 replies are retried without one.
        Assert.Equal([1, 2, 4], Pauses(delay).Select(p => p.TotalSeconds));
        Assert.Equal(["[Matchmaking] Request error: (404) body"], kit.Crashes.Lines);
        using var sent = JsonDocument.Parse(opponent);
        using var got = JsonDocument.Parse(reply);
        // Comparing names and raw text in sequence also checks field order and number formatting,
        // not just equal values.
        Assert.Equal(sent.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())),
            got.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())));
        Assert.Equal(42, got.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// With no reply script the connection itself is refused. The search has no attempt limit to
    /// wait for here: it is cancelled from inside the second retry callback, so exactly two
    /// failures are logged and the task ends cancelled.
    /// </summary>
    [Fact]
    public void ARefusedConnectionLogsItsErrorAndTheSearchEndsCancelledWhenTheSceneIsLeft()
    {
        using var kit = new BattleKit(null);
        using var leave = new CancellationTokenSource();
        var mm = Client(new ScriptedDelay());
        mm.OnRetry += n =>
        {
            if (n == 2) leave.Cancel();
        };
        var task = kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("", leave.Token));
        Assert.True(kit.F.SettleUntil(() => task.IsCompleted, 15000));
        Assert.True(task.IsCanceled);
        Assert.Equal(2, kit.Crashes.Lines.Count);
        Assert.All(kit.Crashes.Lines, l => Assert.StartsWith("[Matchmaking] Request error: ", l, StringComparison.Ordinal));
        // The line must go on after the prefix, so an error without any text would fail here.
        Assert.All(kit.Crashes.Lines, l => Assert.True(l.Length > "[Matchmaking] Request error: ".Length));
    }

    /// <summary>
    /// The first reply waits on a task that is not completed, and the delay holds back just the
    /// ten-second time-out. Releasing that delay makes the attempt fail, and the second reply then
    /// ends the search.
    /// </summary>
    [Fact]
    public void ARequestThatHangsPastItsTimeOutIsAFailedAttempt()
    {
        var hang = new TaskCompletionSource();
        var opponent = Record("42");
        using var kit = new BattleKit(Sequence(new ScriptedReply { Before = hang.Task }, ScriptedReply.Text(200, opponent)));
        try
        {
            var delay = new ScriptedDelay(s => s != Timeout10);
            var mm = Client(delay);
            var task = kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("", CancellationToken.None));
            // Both conditions matter: the request has reached the listener and its time-out is
            // pending, so the release acts on the hanging attempt.
            Assert.True(kit.F.SettleUntil(() => kit.Listener!.Requests.Count == 1 && delay.HeldCount(Timeout10) == 1));
            delay.Release(Timeout10);
            Assert.Equal(opponent, Await(kit, task));
            Assert.Equal(["[Matchmaking] Request error: timed out after 10 s"], kit.Crashes.Lines);
        }
        finally { hang.TrySetResult(); }
    }

    /// <summary>
    /// The delay releases nothing by itself, so the search stays in its first one-second pause
    /// until it is cancelled. Thirty more frames give a stray second request the chance to appear.
    /// </summary>
    [Fact]
    public void LeavingDuringAPauseSendsNoFurtherRequest()
    {
        using var kit = new BattleKit(_ => ScriptedReply.Text(200, ""));
        using var leave = new CancellationTokenSource();
        var delay = new ScriptedDelay(_ => false);
        var mm = Client(delay);
        var task = kit.F.Host.OnMainThread(() => mm.MatchBattleAsync("", leave.Token));
        Assert.True(kit.F.SettleUntil(() => delay.HeldCount(TimeSpan.FromSeconds(1)) == 1));
        leave.Cancel();
        Assert.True(kit.F.SettleUntil(() => task.IsCompleted));
        kit.F.Host.Step(30);
        Assert.True(task.IsCanceled);
        Assert.Single(kit.Listener!.Requests);
    }

    /// <summary>
    /// An error status, an empty body, a body that is not a record, and a valid record whose id,
    /// 555, is not the requested 999.
    /// </summary>
    public static TheoryData<int, string> UnusableFriendReplies => new()
    {
        { 500, "down" },
        { 200, "" },
        { 200, "garbage" },
        { 200, Record("555") },
    };

    [Theory]
    [MemberData(nameof(UnusableFriendReplies))]
    public void AFriendReplyIsUsedOnlyWhenItIsTheFriendsRecord(int status, string body)
    {
        // Every request gets the same bad reply, so a finished task with null shows that the
        // friend request gives up, unlike the battle search, which keeps asking.
        using var kit = new BattleKit(_ => ScriptedReply.Text(status, body));
        var mm = Client(new ScriptedDelay());
        Assert.Null(Await(kit, kit.F.Host.OnMainThread(() => mm.MatchSocialAsync("TREPLICA", "999", CancellationToken.None))));
    }

    [Fact]
    public void TheFriendRequestSendsItsTypeInOrderAndGivesTheFriendsRecord()
    {
        var friend = Record("999");
        using var kit = new BattleKit(_ => ScriptedReply.Text(200, friend));
        var mm = Client(new ScriptedDelay());
        Assert.Equal(friend, Await(kit, kit.F.Host.OnMainThread(() => mm.MatchSocialAsync("REPLICA", "999", CancellationToken.None))));
        var request = Assert.Single(kit.Listener!.Requests);
        Assert.Equal(["action", "idJogador", "idAmigo", "tipo", "sw"], BattleKit.Keys(request));
        var form = kit.Forms("jogadaSocial")[0];
        Assert.Equal(("REPLICA", "999", OwnId), (form["tipo"], form["idAmigo"], form["idJogador"]));
        Assert.Equal(kit.F.Store.Load<string>("Quarnel.txt?tag=sw4"), form["sw"]);
    }
}
