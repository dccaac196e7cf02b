/*
 * Launches the embedded game server as a separate process and checks its life from the parent's
 * side. Command builds the process start, and Options the settings that Launch takes as a
 * delegate. Each test awaits the child's Address, which either gives a loopback address or fails
 * with an IOException, and then disposes the child to stop it. The log capture opens before the
 * launch, and its contents are checked after the stop.
 */
using System.Diagnostics;
using Riffmarch.Core;
using Riffmarch.Engine.Net;
using Riffmarch.GameServer;
using Riffmarch.TestSupport;

namespace Game.Tests.Server;

/// <summary>The embedded server as the game's child process: the built game started in its server mode.</summary>
public sealed class GameServerChildTests
{
    /// <summary>
    /// The dll name is a parameter so that a test can name a missing program: dotnet itself still
    /// starts, then exits without a server ever listening.
    /// </summary>
    private static ProcessStartInfo Command(string dll = "Riffmarch.Desktop.dll")
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        start.ArgumentList.Add(ChildMode.Flag);
        return start;
    }

    private static GameServerOptions Options(string dataFolder) => new()
    {
        StorePath = GameServerHost.StorePathIn(dataFolder),
        AccessWords = ServerKit.Words(),
        SeasonStart = ServerKit.SeasonStart,
    };

    [Fact]
    public async Task TheChildListensWithTheWordsItWasHandedAndStopsWhenItsInputCloses()
    {
        using var data = new TempFolder();
        using var logs = new LogCapture();
        using var http = new HttpService(TimeSpan.FromSeconds(30));
        var child = GameServerChild.Launch(Command(), () => Options(data.Path));
        int port;
        try
        {
            var address = await child.Address.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(address.IsLoopback);
            port = address.Port;
            var url = address.ToString().TrimEnd('/') + "/versaoSeason";
            Assert.Equal(200, (await http.PostFormAsync(url, [new("action", "send"), new("pw", ServerKit.Word("sw6"))])).Status);
            Assert.Equal(403, (await http.PostFormAsync(url, [new("action", "send"), new("pw", "not-the-word")])).Status);
        }
        finally
        {
            // Disposing in the finally block stops the process even when a check above fails. The
            // checks below rely on the stop having happened.
            child.Dispose();
        }

        // Its lines joined the game's log, the request lines and its stop included; the port is closed and the store written.
        Assert.True(logs.Contains(" versaoSeason 200 "));
        Assert.True(logs.Contains("Game server stopped"));
        Assert.Empty(logs.Errors);
        Assert.True(File.Exists(GameServerHost.StorePathIn(data.Path)));
        using var probe = new System.Net.Sockets.TcpClient();
        // A connection that throws shows that nothing listens any more. The port was copied out
        // earlier, while the child was still running.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect(System.Net.IPAddress.Loopback, port));
    }

    [Fact]
    public async Task AChildThatCannotStartFailsItsAddressWithALoggedErrorAndItsStopReturns()
    {
        using var data = new TempFolder();
        using var logs = new LogCapture();
        using var child = GameServerChild.Launch(Command("no-such-program.dll"), () => Options(data.Path));

        await Assert.ThrowsAsync<IOException>(() => child.Address.WaitAsync(TimeSpan.FromSeconds(60)));
        // The stop has to come before the log check, so it is not left to the using declaration.
        // That one disposes the child again, so Dispose must bear a second call.
        child.Dispose();
        Assert.Contains(logs.Errors, e => e.Message.Contains("before it listened", StringComparison.Ordinal));
    }

    [Fact]
    public async Task OptionsThatCannotBeReadFailTheAddressWithoutStartingTheChild()
    {
        using var logs = new LogCapture();
        // The delegate throws in place of returning options. The awaited failure must carry that
        // exception as its inner one, so the cause isn't lost.
        using var child = GameServerChild.Launch(Command(), () => throw new InvalidOperationException("settings gone"));

        var failure = await Assert.ThrowsAsync<IOException>(() => child.Address.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("settings gone", failure.InnerException?.Message);
        child.Dispose();
        Assert.Contains(logs.Exceptions, e => e.Message.Contains("options could not be read", StringComparison.Ordinal));
    }
}
