/*
 * Checks where the game's requests go: to a local server, by the remote address map, or nowhere
 * when offline. ServerRequests and LocalGameServer keep their state in statics, so Fixture resets
 * the request state before it builds the services and Dispose undoes the rest after each test.
 * Requests and routines advance as the fixture steps its frames, which is why the tests settle on
 * a condition before they read a result.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.GameServer;
using Riffmarch.TestSupport;

namespace Game.Tests.Server;

/// <summary>The game's side: the local-server override, the embedded start and the offline run.</summary>
public sealed class LocalServerWiringTests : IDisposable
{
    /// <summary>
    /// An empty component, needed only because a routine has to be started on one.
    /// </summary>
    private sealed class Runner : Component;

    /// <summary>
    /// xUnit calls this after each test case. Without it a running server, a local address or the
    /// offline flag would leak into the next test.
    /// </summary>
    public void Dispose()
    {
        LocalGameServer.Stop();
        LocalGameServer.Configure(new Riffmarch.GameOptions());
        ServerRequests.ClearLocalServer();
        ServerRequests.IsOffline = false;
        ServerRequests.ResetForNewRun();
    }

    private static ServicesFixture Fixture(string? remoteMap = null, Action<Settings>? settings = null, Action<Riffmarch.Engine.Runtime.EngineRuntime>? hooks = null)
    {
        ServerRequests.ResetForNewRun();
        return new ServicesFixture((svc, _) =>
        {
            if (remoteMap is not null) svc.Set("endpoint_url_format_map", remoteMap);
        }, settings, hooks: r =>
        {
            // The caller's hooks go in before the remote config's own load hook.
            hooks?.Invoke(r);
            RemoteConfigManager.InstallLoadHook(r);
        });
    }

    /// <summary>
    /// Runs the id request as a routine and steps the fixture until it ends. Done is false if the
    /// limit is reached first; Id stays null unless the callback delivers a value.
    /// </summary>
    private static (bool Done, string? Id) RunCriaId(ServicesFixture f)
    {
        string? received = null;
        var routine = new SceneObject("Runner").AddComponent<Runner>().StartRoutine(PlayerIdRequest.CriaID(id => received = id));
        return (f.SettleUntil(() => routine.IsDone, 15_000), received);
    }

    private static void AssertPlayerId(string? id)
    {
        Assert.NotNull(id);
        Assert.Equal(10, id.Length);
        // The id is also read as a number, where a leading zero would be lost: 0123456789 would
        // come back with nine digits.
        Assert.NotEqual('0', id[0]);
        Assert.True(PlayerIdRequest.IsValidId(id));
        Assert.False(SeedData.IsSeedId(long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public async Task TwoPlayersGetDistinctIdsThroughTheGatewayAndAWrongWordLeavesZero()
    {
        await using var kit = await ServerKit.Start();
        // Names under .invalid are reserved and never resolve, so a request that followed this map
        // could not get an id.
        using var f = Fixture(remoteMap: """{"*": "https://api.riffmarch.invalid/{0}"}""");
        ServerRequests.UseLocalServer(kit.Host.Address);
        var (done, first) = RunCriaId(f);
        Assert.True(done);
        AssertPlayerId(first);
        Assert.Equal(first, f.Store.Load<string>("Quarnel.txt?tag=idJogador"));
        // With the stored id gone, the second request starts from the same state as the first and
        // must fetch a new one.
        f.Store.Delete("Quarnel.txt?tag=idJogador");
        var (_, second) = RunCriaId(f);
        AssertPlayerId(second);
        Assert.NotEqual(first, second);

        // The id is put back to 0 and the stored sw2 word spoiled, so the request fails and must
        // leave that 0 untouched.
        f.Store.Save("0", "Quarnel.txt?encrypt=true&tag=idJogador");
        f.Store.Save("not-the-word", "Quarnel.txt?encrypt=true&tag=sw2");
        Assert.Null(RunCriaId(f).Id);
        Assert.Equal("0", f.Store.Load<string>("Quarnel.txt?tag=idJogador"));
    }

    [Fact]
    public async Task EveryEndpointGoesToTheLocalServerAndTheRemoteMapIsUnused()
    {
        await using var kit = await ServerKit.Start();
        using var f = Fixture(remoteMap: """{"*": "https://api.riffmarch.invalid/{0}", "matchmaking": "http://127.0.0.2:9/{0}"}""");
        ServerRequests.UseLocalServer(kit.Host.Address);
        // The local address has to survive this reset; ClearLocalServer below is what removes it.
        ServerRequests.ResetForNewRun();
        var port = kit.Host.Address.Result.Port;
        // The names come from the server's own endpoint table, so an endpoint added there is
        // checked without a change here.
        foreach (var endpoint in new GameEndpoints(SqliteGameStore.InMemory(), new GameServerOptions()).Names)
            Assert.Equal($"http://127.0.0.1:{port}/{endpoint}", ServerRequests.FormatUrl(endpoint));
        ServerRequests.ClearLocalServer();
        // With the local server cleared the map applies again: verificaSocial has no entry and
        // falls to the star pattern, while matchmaking uses its own.
        Assert.Equal("https://api.riffmarch.invalid/verificaSocial", ServerRequests.FormatUrl("verificaSocial"));
        Assert.Equal("http://127.0.0.2:9/matchmaking", ServerRequests.FormatUrl("matchmaking"));
    }

    [Fact]
    public async Task ARequestSentBeforeTheServerListensIsAnswered()
    {
        // Started first: the fixture's main-thread context runs continuations only while it steps.
        await using var kit = await ServerKit.Start();
        using var f = Fixture();
        // An address task that is still open plays the part of a server that is starting up.
        var address = new TaskCompletionSource<Uri>();
        ServerRequests.UseLocalServer(address.Task);
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("pw", ServerRequests.AccessWord("sw6"));
        var request = ServerRequests.SendRequest("versaoSeason", form);
        // Thirty steps without an address must leave the request waiting, neither failed nor
        // answered.
        f.Host.Step(30);
        Assert.False(request.IsDone);
        address.SetResult(kit.Host.Address.Result);
        Assert.True(f.SettleUntil(() => request.IsDone));
        Assert.Equal((200, "180-180-1"), (request.Status, request.Text));
    }

    [Fact]
    public void AnAddressThatNeverComesEndsTheRequestAfterFiveSeconds()
    {
        using var f = Fixture();
        ServerRequests.UseLocalServer(new TaskCompletionSource<Uri>().Task);
        var request = ServerRequests.SendRequest("create-id", new ServerForm());
        // The limit is measured on the fixture's clock, so the loop steps frames until 4.5 of the
        // five seconds have gone.
        var start = f.Host.Clock.GetUtcNow();
        while (f.Host.Clock.GetUtcNow() - start < TimeSpan.FromSeconds(4.5)) f.Host.Step();
        // A pause in real time lets a completion on another thread show itself before the request
        // is checked as still open.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Assert.True(f.SettleUntil(() => request.IsDone));
        // Status 0 means that no HTTP reply came; the error text tells why.
        Assert.Equal((0, ServerRequests.NotListeningError), (request.Status, request.Error));
        Assert.Empty(f.Logs.Exceptions);
    }

    [Fact]
    public void OfflineEveryRequestEndsAtOnceAndTheIdStaysZero()
    {
        using var f = Fixture();
        ServerRequests.IsOffline = true;
        var request = ServerRequests.SendRequest("ranking140", new ServerForm());
        // No frame is stepped before this check, so the request must be complete when SendRequest
        // returns.
        Assert.True(request.IsDone);
        Assert.Equal((0, "offline"), (request.Status, request.Error));
        f.Store.Save("0", "Quarnel.txt?encrypt=true&tag=idJogador");
        Assert.Null(RunCriaId(f).Id);
        Assert.Equal("0", f.Store.Load<string>("Quarnel.txt?tag=idJogador"));
    }

    [Theory]
    [InlineData("remote")]
    [InlineData("embeded")]
    public void AnotherModeStartsNoServerAndATypoIsReported(string mode)
    {
        using var f = Fixture(settings: s => s.Set(LocalGameServer.ModeSetting, mode), hooks: LocalGameServer.InstallLoadHook);
        Assert.Null(LocalGameServer.Host);
        Assert.Null(ServerRequests.LocalServer);
        // Both modes start nothing, but "remote" is a known value and logs no error, while the
        // misspelt "embeded" must log one that names the setting.
        Assert.Equal(mode != "remote", f.Logs.Errors.Any(e => e.Message.Contains(LocalGameServer.ModeSetting, StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEmbeddedGameOnAnEmptyFolderStartsItsServerAndGetsItsId()
    {
        using var data = new TempFolder();
        // Set before the fixture is built, because the load hook starts the server there and its
        // database goes under this folder.
        AppPaths.DataFolder = data.Path;
        // A plain run's options; an earlier test may have left an inspection's.
        LocalGameServer.Configure(new Riffmarch.GameOptions());
        using var f = Fixture(settings: s => s.Set(LocalGameServer.ModeSetting, LocalGameServer.EmbeddedMode), hooks: LocalGameServer.InstallLoadHook);
        Assert.NotNull(LocalGameServer.Host);
        var (done, id) = RunCriaId(f);
        Assert.True(done);
        AssertPlayerId(id);
        Assert.True(File.Exists(Path.Combine(data.Path, "game-server", "server.db")));
        // The seeds are in: the search knows the first seed player.
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("idJogador", "9000000001");
        form.AddField("sw", ServerRequests.AccessWord("sw5"));
        var search = ServerRequests.SendRequest("buscaAmigo", form);
        Assert.True(f.SettleUntil(() => search.IsDone));
        Assert.StartsWith("{\"dados\":[{\"idJogador\":\"9000000001\"", search.Text, StringComparison.Ordinal);

        // The stop (at quit) closes the port and the store.
        var port = LocalGameServer.Host!.Address.Result.Port;
        // The port was read first, since Stop sets Host to null.
        LocalGameServer.Stop();
        Assert.Null(LocalGameServer.Host);
        Assert.Null(ServerRequests.LocalServer);
        using var probe = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect(System.Net.IPAddress.Loopback, port));
        // On Windows a move fails while the database is held open without delete sharing, so this
        // shows that the store let go of its file.
        File.Move(Path.Combine(data.Path, "game-server", "server.db"), Path.Combine(data.Path, "moved.db"));
    }
}
