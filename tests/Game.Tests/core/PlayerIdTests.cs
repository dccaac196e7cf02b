/*
 * Runs PlayerIdRequest.CriaID against a scripted local server and checks what ends up in the save.
 * Start points the endpoint map at the listener, RunCriaId drives the request to its end and
 * returns what the callback received, and the tests compare that with the idJogador tag. A usable
 * reply replaces the tag; a bad reply or a refused connection leaves it as it was. ServerRequests
 * is reset before each fixture is built, so requests of an earlier test leave nothing behind.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.TestSupport;

namespace Game.Tests.Net;

public sealed class PlayerIdTests
{
    private sealed class Runner : Component;

    private static (ServicesFixture F, ScriptedHttpListener L) Start(Func<ScriptedRequest, ScriptedReply> script)
    {
        var listener = new ScriptedHttpListener(script);
        ServerRequests.ResetForNewRun();
        // With two dollar signs only double braces interpolate, so the single-braced {0} reaches
        // the settings as text and stays a placeholder for the endpoint.
        var f = new ServicesFixture((svc, _) => svc.Set("endpoint_url_format_map", $$"""{"*": "{{listener.BaseUrl}}/{0}"}"""),
            hooks: RemoteConfigManager.InstallLoadHook);
        return (f, listener);
    }

    private static string? RunCriaId(ServicesFixture f)
    {
        // Stays null both when the callback gets null and when it is not called, so a null result
        // means that no id was delivered.
        string? received = null;
        var routine = new SceneObject("Runner").AddComponent<Runner>().StartRoutine(PlayerIdRequest.CriaID(id => received = id));
        Assert.True(f.SettleUntil(() => routine.IsDone));
        return received;
    }

    [Fact]
    public void AGoodReplyBecomesTheStoredId()
    {
        var (f, listener) = Start(_ => ScriptedReply.Text(200, "A1B2C3\n"));
        using (f)
        using (listener)
        {
            // Creates a save that has money but no access words, so the sw5 tag checked below can
            // only come from the request.
            f.Store.Save(100, "Quarnel.txt?encrypt=true&tag=dinheiro");
            Assert.Equal("A1B2C3", RunCriaId(f));
            Assert.Equal("A1B2C3", f.Store.Load<string>("Quarnel.txt?tag=idJogador"));

            // A save without its access words gets them from the settings; nothing else changes.
            var form = System.Web.HttpUtility.ParseQueryString(Assert.Single(listener.Requests).BodyText);
            Assert.Equal(("send", "180", "ANDROID"), (form["action"], form["versao"], form["os"]));
            Assert.Equal(ServerRequests.AccessWord("sw2"), form["sw"]);
            Assert.Equal(13, form["sw"]!.Length);
            Assert.Equal(ServerRequests.AccessWord("sw5"), f.Store.Load<string>("Quarnel.txt?tag=sw5"));
            Assert.Equal(100, f.Store.Load<int>("Quarnel.txt?tag=dinheiro"));
            Assert.False(f.Store.Exists("Quarnel.txt?tag=tutorial"));
            Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains(form["sw"]!));
        }
    }

    /// <summary>
    /// The inner line break in "ABC\nDEF" is refused, whereas the trailing one in the good reply is
    /// trimmed off.
    /// </summary>
    public static TheoryData<int, string> BadReplies => new()
    {
        { 500, "server exploded" },
        { 200, "" },
        { 200, "<html><body>Maintenance</body></html>" },
        { 200, "ABC\nDEF" },
        { 200, new string('a', 65) },
        { 200, "0" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void AnUnusableReplyKeepsTheOldId(int status, string body)
    {
        var (f, listener) = Start(_ => ScriptedReply.Text(status, body));
        using (f)
        using (listener)
        {
            f.Store.Save("0", "Quarnel.txt?encrypt=true&tag=idJogador");
            Assert.Null(RunCriaId(f));
            Assert.Equal("0", f.Store.Load<string>("Quarnel.txt?tag=idJogador"));
            Assert.Empty(f.Logs.Exceptions);
        }
    }

    [Fact]
    public void ARefusedConnectionKeepsTheOldId()
    {
        ServerRequests.ResetForNewRun();
        // No listener is started on this port, so the connection itself fails and no status or
        // body arrives.
        var port = ScriptedHttpListener.FreePort();
        using var f = new ServicesFixture((svc, _) => svc.Set("endpoint_url_format_map", $$"""{"*": "http://127.0.0.1:{{port}}/{0}"}"""),
            hooks: RemoteConfigManager.InstallLoadHook);
        f.Store.Save("0", "Quarnel.txt?encrypt=true&tag=idJogador");
        Assert.Null(RunCriaId(f));
        Assert.Equal("0", f.Store.Load<string>("Quarnel.txt?tag=idJogador"));
    }
}
