/*
 * Tests how ServerRequests turns an endpoint name into an address and how a form travels to it.
 * Each test puts an endpoint_url_format_map into the fake remote config, through WithMap when the
 * values may load at once or HeldAtFetch when they must stay pending. ServerRequests keeps its map
 * in static state, so ResetForNewRun has to start every run. Tests that need a real exchange point
 * the map at a local ScriptedHttpListener and step the fixture until the request is done.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.TestSupport;

namespace Game.Tests.Net;

public sealed class ServerGatewayTests
{
    private const string Api = "https://api.riffmarch.invalid";
    private const string Functions = "https://functions.riffmarch.invalid";

    /// <summary>
    /// A null map leaves the key unset, so the built-in table decides. The reset comes before the
    /// fixture because the load hook runs while the fixture is built, and a later reset would
    /// discard what that load had set.
    /// </summary>
    private static ServicesFixture WithMap(string? mapJson)
    {
        ServerRequests.ResetForNewRun();
        return new ServicesFixture((svc, _) =>
        {
            if (mapJson is not null) svc.Set("endpoint_url_format_map", mapJson);
        }, hooks: RemoteConfigManager.InstallLoadHook);
    }

    [Theory]
    [InlineData(null, "verificaSocial", Api + "/verificaSocial.php")]
    [InlineData(null, "matchmaking", Functions + "/matchmaking")]
    [InlineData(null, "create-id", Functions + "/create-id")]
    [InlineData("""{"*": "https://api.riffmarch.invalid/v2/{0}"}""", "create-id", Api + "/v2/create-id")]
    [InlineData("""{"*": "https://api.riffmarch.invalid/v2/{0}"}""", "chat", Api + "/v2/chat")]
    [InlineData("""{"chat": "https://api.riffmarch.invalid/talk"}""", "chat", Api + "/talk")]
    [InlineData("""{"chat": "https://api.riffmarch.invalid/{0"}""", "chat", Api + "/chat.php")]
    [InlineData("""{"matchmaking": "https://evil.example/{0}"}""", "matchmaking", Functions + "/matchmaking")]
    [InlineData("""{"*": "http://api.riffmarch.invalid/{0}"}""", "chat", Api + "/chat.php")]
    [InlineData("""{"*": "http://127.0.0.1:9/{0}"}""", "chat", "http://127.0.0.1:9/chat")]
    public void EndpointsMapToAddresses(string? map, string endpoint, string expected)
    {
        using var f = WithMap(map);
        Assert.Equal(expected, ServerRequests.FormatUrl(endpoint));
        // && binds tighter than ||, so this means that a map was given and the table's address
        // still came out. Row one also ends in ".php", but its map is null, so no error may be
        // logged.
        var refused = map is not null && expected.EndsWith(".php", StringComparison.Ordinal) || expected.StartsWith(Functions, StringComparison.Ordinal) && map is not null;
        Assert.Equal(refused, f.Logs.Entries.Any(e => e.Level >= LogLevel.Error));
    }

    /// <summary>
    /// With settle off, the constructor returns while the fetch is still held, and the test decides
    /// when to release it.
    /// </summary>
    private static ServicesFixture HeldAtFetch(string mapJson) => new((svc, _) =>
    {
        svc.Set("endpoint_url_format_map", mapJson);
        svc.Hold(Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService.Step.Fetch);
    }, hooks: RemoteConfigManager.InstallLoadHook, settle: false);

    [Fact]
    public void TheMapIsFrozenOnlyOnceTheRemoteValuesAreActive()
    {
        using var f = HeldAtFetch("""{"*": "https://api.riffmarch.invalid/late/{0}"}""");
        ServerRequests.ResetForNewRun();
        // Asking early yields the table's address without fixing it for the run; the same call
        // after the release gives "/late/chat".
        Assert.Equal(Api + "/chat.php", ServerRequests.FormatUrl("chat"));
        f.Remote.Release(Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService.Step.Fetch);
        Assert.True(f.SettleUntil(() => f.Reader.IsInitialized));
        Assert.Equal(Api + "/late/chat", ServerRequests.FormatUrl("chat"));
    }

    [Fact]
    public void TheFirstRequestOfEveryRunGoesToTheMappedAddressHoweverLateTheRemoteValuesBecomeActive()
    {
        using var listener = new ScriptedHttpListener(_ => ScriptedReply.Text(200, "id-1"));
        // The start sequence, run again with the remote values becoming active at every frame from the first to the 25th.
        for (int late = 0; late < 25; late++)
        {
            // In a $$ raw string only double braces interpolate, so {0} reaches the map literally
            // as the endpoint's placeholder.
            using var f = HeldAtFetch($$"""{"create-id": "{{listener.BaseUrl}}/mapped/{0}"}""");
            ServerRequests.ResetForNewRun();
            var request = ServerRequests.SendRequest("create-id", new ServerForm());
            // The request is already sent and steps through 0 to 24 frames before the values are
            // released, so it has to wait at each of those points.
            f.Host.Step(late);
            f.Remote.Release(Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService.Step.Fetch);
            Assert.True(f.SettleUntil(() => request.IsDone));
            Assert.Equal((200, "id-1"), (request.Status, request.Text));
            Assert.Equal("/mapped/create-id", listener.Requests.Last().Path);
        }
        // One arrival per round: 25 rounds give 25 requests, so no round sent a second one to the
        // listener.
        Assert.Equal(25, listener.Requests.Count);
    }

    [Fact]
    public void ARequestWaitsForRemoteValuesThatNeverComeOnlyFiveSecondsThenUsesTheTable()
    {
        using var f = HeldAtFetch("""{"*": "https://api.riffmarch.invalid/late/{0}"}""");
        ServerRequests.ResetForNewRun();
        var request = ServerRequests.CreateRequest("chat", new ServerForm());
        _ = request.Send();
        // 4.9 s stays under the five-second limit and Url is still null; another 0.2 s makes 5.1 s
        // and the table's address is chosen.
        f.Host.StepSeconds(4.9);
        Assert.Null(request.Url);
        f.Host.StepSeconds(0.2);
        Assert.Equal(Api + "/chat.php", request.Url);
        Assert.Single(f.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("table's endpoint map"));
        f.Remote.Release(Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService.Step.Fetch);
        Assert.True(f.SettleUntil(() => f.Reader.IsInitialized));
        // Once the wait has run out the table holds for the rest of the run, so values arriving
        // later do not move endpoints midway.
        Assert.Equal(Api + "/chat.php", ServerRequests.FormatUrl("chat"));
    }

    [Fact]
    public void AFormArrivesUnchangedWithInvariantNumbers()
    {
        using var listener = new ScriptedHttpListener(_ => ScriptedReply.Text(200, "ok"));
        using var f = WithMap($$"""{"*": "{{listener.BaseUrl}}/{0}"}""");
        var previous = CultureInfo.CurrentCulture;
        // Turkish writes a decimal comma, so formatting with the current culture would send "97,5"
        // instead of "97.5".
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var form = new ServerForm();
            form.AddField("action", "send");
            // The accents, &, =, % and + all have to be escaped in a form body; a raw & would
            // split the field and a raw + would come back as a space.
            form.AddField("nomeBanda", "Os Ímãs & Cia = 100% +1");
            form.AddField("precisao", 97.5f);
            form.AddField("discos", 1234567);
            var request = ServerRequests.SendRequest("upload-single-player-match", form);
            Assert.True(f.SettleUntil(() => request.IsDone));
            Assert.Equal((200, "ok"), (request.Status, request.Text));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        var sent = Assert.Single(listener.Requests);
        Assert.Equal("/upload-single-player-match", sent.Path);
        var fields = System.Web.HttpUtility.ParseQueryString(sent.BodyText);
        Assert.Equal("Os Ímãs & Cia = 100% +1", fields["nomeBanda"]);
        Assert.Equal("97.5", fields["precisao"]);
        Assert.Equal("1234567", fields["discos"]);
    }

    [Fact]
    public void AFailedRequestIsAResultNotAnException()
    {
        // The port is a free one with no listener started on it, so the connection fails and no
        // HTTP status exists; Status stays 0 and Error carries the reason.
        using var f = WithMap($$"""{"*": "http://127.0.0.1:{{ScriptedHttpListener.FreePort()}}/{0}"}""");
        var request = ServerRequests.SendRequest("chat", new ServerForm());
        Assert.True(f.SettleUntil(() => request.IsDone));
        Assert.Equal(0, request.Status);
        Assert.NotEmpty(request.Error);
        Assert.False(request.IsSuccess);
    }
}
