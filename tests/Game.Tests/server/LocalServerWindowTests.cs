/*
 * Runs the built game as a process and judges it by exit code, output and the files it leaves. The
 * first test plays twice over one data folder and inspects the save after each run, so the id can
 * be compared; the second expects a refused server address to end the run with code 2.
 */
using System.Text.RegularExpressions;
using Riffmarch.TestSupport;

namespace Game.Tests.Server;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed partial class LocalServerWindowTests
{
    /// <summary>
    /// Group 1 holds just the digits of the id, taken from the line that the save inspection
    /// prints.
    /// </summary>
    [GeneratedRegex("idJogador \\(text, encrypted\\) = \"(\\d+)\"")]
    private static partial Regex IdLine();

    [Fact]
    public void APlainRunGetsItsIdFromTheEmbeddedServerAndKeepsIt()
    {
        using var dir = new TempFolder();
        GameProcess.KeepOffline(dir.Path, new Dictionary<string, object> { ["Server.Mode"] = "embedded" });
        string[] run = ["--data-dir", dir.Path, "--frame-clock", "manual", "--audio", "manual", "--frames", "600"];
        var (code, output) = GameProcess.Run(run);
        Assert.True(code == 0, output);
        var first = IdLine().Match(GameProcess.Run(["--data-dir", dir.Path, "--inspect-save"]).Output);
        Assert.True(first.Success);
        Assert.Equal(10, first.Groups[1].Value.Length);
        Assert.True(File.Exists(Path.Combine(dir.Path, "game-server", "server.db")));

        Assert.Equal(0, GameProcess.Run(run).ExitCode);
        Assert.Equal(first.Groups[1].Value, IdLine().Match(GameProcess.Run(["--data-dir", dir.Path, "--inspect-save"]).Output).Groups[1].Value);
        // The numbered log belongs to the first run and the plain one to the second, so the id was
        // requested once and then reused. This relies on the inspection runs not rotating the
        // logs.
        Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "logs", "riffmarch.1.log")), l => l.Contains(" create-id 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir.Path, "logs", "riffmarch.log")), l => l.Contains("create-id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://example.org")]
    [InlineData("https://example.org/")]
    [InlineData("ftp://127.0.0.1/")]
    public void AServerUrlOffThisMachineOrTheAllowedHostsIsRefused(string url)
    {
        using var dir = new TempFolder();
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--server-url", url, "--frames", "1"]);
        Assert.Equal(2, code);
        Assert.Contains("--server-url", output, StringComparison.Ordinal);
    }
}
