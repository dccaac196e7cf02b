/*
 * Starts the built game as a separate process and judges it by its exit code, output, log file,
 * screenshot and save. GameProcess prepares a data folder and runs the game; the test classes
 * below choose the options and check the results. Settings must be in the folder before the
 * process starts, and Run adds the offline defaults itself when it is given a data folder. Tests
 * that open a window share the Window collection, which keeps them from running in parallel.
 */
using System.Diagnostics;
using Riffmarch.Engine.Imaging;
using Riffmarch.TestSupport;

namespace Game.Tests;

/// <summary>Runs the built game in a real window (under xvfb-run in ./test).</summary>
public static class GameProcess
{
    /// <summary>Settings for a game started by a test: nothing reaches a public server; keys already there are kept.</summary>
    public static void KeepOffline(string dataDir, IReadOnlyDictionary<string, object>? extra = null)
    {
        var path = Path.Combine(dataDir, "settings.json");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // Settings already in the file are loaded first, because the file is rewritten as a whole
        // at the end and would otherwise lose them.
        if (File.Exists(path))
            foreach (var (k, v) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(File.ReadAllText(path)) ?? [])
                values[k] = v;
        // TryAdd fills in a default where the key is absent, while extra below overwrites. So when
        // PrepareDataFolder has set TimeServers.Enabled to true, the later call from Run, which
        // passes no extra, leaves it true.
        values.TryAdd("TimeServers.Enabled", false);
        values.TryAdd("Server.Mode", "remote");
        if (extra is not null)
            foreach (var (k, v) in extra) values[k] = v;
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// The returning player of a window run has named the band: the name goes into the new-player save once the load
    /// has written it, so the menu's entry does not stop at the naming prompt.
    /// </summary>
    public static void NameTheBand(Riffmarch.Engine.Runtime.EngineRuntime runtime, string name = "Rockers")
    {
        // Nothing is saved at this point. The hook subscribes to the event raised after the load,
        // since a name written earlier would come before the new-player save exists.
        runtime.LoadHooks.Register(Riffmarch.Engine.Core.LoadPoint.BeforeFirstScene, "BandName", () =>
        {
            void AfterLoad()
            {
                // Unsubscribing first makes this a single write; the event is static and would
                // otherwise call the handler again on a later load.
                Riffmarch.Core.VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= AfterLoad;
                Riffmarch.Engine.Storage.SaveStore.Current.Save(name, Riffmarch.Core.SaveFiles.Main.Encrypted(Riffmarch.Core.MainTags.NomeBanda));
            }
            Riffmarch.Core.VariaveisDeJogo.OnShouldProceedToNextSceneEvent += AfterLoad;
        });
    }

    /// <summary>
    /// A data folder whose game talks only to <paramref name="listener"/>: the game server's endpoints, the time
    /// servers when <paramref name="clock"/> is set, and a cloud copy inside the folder.
    /// </summary>
    public static void PrepareDataFolder(string dataDir, ScriptedHttpListener listener, bool clock = false)
    {
        // The cloud copy lies inside the data folder, so it goes away with it and is not shared
        // between tests.
        var settings = new Dictionary<string, object> { ["GamesService.CloudFolder"] = Path.Combine(dataDir, "cloud") };
        if (clock)
        {
            settings["TimeServers.Enabled"] = true;
            settings["TimeServers.Main"] = listener.BaseUrl + "/";
            settings["TimeServers.Secondary"] = listener.BaseUrl + "/";
        }
        KeepOffline(dataDir, settings);
        // The map is serialized on its own and then stored as a text value in the outer JSON, so
        // the game has to parse it a second time. Writing it as a nested object would change the
        // type of the setting.
        var map = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["*"] = listener.BaseUrl + "/{0}" });
        File.WriteAllText(Path.Combine(dataDir, "remote-config.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["endpoint_url_format_map"] = map }));
    }

    /// <summary>
    /// Returns the exit code and the standard output followed by the error output, so the two are
    /// not in order of time. A null value in environment removes that variable, and other variables
    /// are inherited. When the time runs out the process is killed and a TimeoutException is
    /// thrown.
    /// </summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutMs = 60_000)
    {
        var list = args.ToList();
        var at = list.IndexOf("--data-dir");
        // A --data-dir at the very end has no folder to prepare and is passed on to the game as it
        // is.
        if (at >= 0 && at + 1 < list.Count) KeepOffline(list[at + 1]);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Riffmarch.Desktop.dll"));
        foreach (var a in list) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        using var p = Process.Start(start)!;
        // Both streams are read while the game runs. If reading began after the wait, a game that
        // filled a pipe's buffer would block on its write and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Disposing a Process does not stop it, so it is killed here together with any
            // children; a leftover game could keep the data folder in use.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit in time");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// Tests in this collection run one after another and not beside other collections, so two game
/// windows are not open at once.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "xUnit names its collection definitions ...Collection.")]
public sealed class WindowCollection;

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BootWindowTests
{
    [Fact]
    public void TheBootOpensOnTheLoadingScreenWithItsTitleAndBar()
    {
        using var dir = new TempFolder();
        var png = dir.File("boot.png");
        // The frame limit makes the game quit by itself, so the run does not depend on the
        // timeout.
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--frame-clock", "manual", "--audio", "manual", "--frames", "20", "--screenshot", png]);
        Assert.True(code == 0, output);
        var image = ImageLoader.Read(png);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The stage is dark at its corners, below the sign-in banner.
        foreach (var (x, y) in new[] { (2, 120), (537, 120), (2, 957), (537, 957) })
        {
            var p = image[x, y];
            Assert.True(p.R < 70 && p.G < 70 && p.B < 90, $"({x}, {y}) is {p.R},{p.G},{p.B}");
        }

        // The title's gold sits in the upper middle of the screen, and nowhere in the bottom fifth.
        var title = Riffmarch.Shell.LoadingScreenLook.TitleColor.ToBytes();
        int inTitle = 0, low = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // A pixel counts as title colour when all three channels are less than 24 away,
                // which allows for smoothed edges.
                if (Math.Abs(p.R - title.R) >= 24 || Math.Abs(p.G - title.G) >= 24 || Math.Abs(p.B - title.B) >= 24) continue;
                // On the 960-row image, rows 281 to 399 count for the title and rows 769 to 959
                // for the bottom fifth. Matches elsewhere are ignored.
                if (y > 280 && y < 400) inTitle++;
                else if (y > 960 * 4 / 5) low++;
            }
        Assert.True(inTitle > 1500, $"only {inTitle} title pixels");
        Assert.Equal(0, low);
    }

    [Fact]
    public void FramesQuitsAfterExactlyThatManyFrames()
    {
        using var dir = new TempFolder();
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, "--frames", "3"]);
        Assert.True(code == 0, output);
        // The frame count is read from the log file in the data folder, not from the console
        // output.
        Assert.Contains("Quit after 3 frames", File.ReadAllText(Path.Combine(dir.Path, "logs", "riffmarch.log")));
    }
}

/// <summary>
/// Follows the game from the loading screen to the scene it picks. The folder and listener are new
/// for each test case, so a run starts without a save unless its options set one up. The listener
/// answers all requests with an empty 200.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BootRouteWindowTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ScriptedHttpListener _server = new(_ => ScriptedReply.Text(200, ""));

    public BootRouteWindowTests() => GameProcess.PrepareDataFolder(_dir.Path, _server);

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Takes the screenshot at frame 15, while the loading screen is still up, and lets the game go
    /// on to frame 400 so that the log shows which scene came next. One run thus covers both ends
    /// of the route.
    /// </summary>
    private (string Log, string Screenshot) Play(IDictionary<string, string?>? environment, params string[] extra)
    {
        var png = _dir.File("shot.png");
        string[] args = ["--data-dir", _dir.Path, "--frame-clock", "manual", "--audio", "manual", "--frames", "400", "--screenshot-frame", "15", "--screenshot", png, .. extra];
        var (code, output) = GameProcess.Run(args, environment);
        Assert.True(code == 0, output);
        return (File.ReadAllText(Path.Combine(_dir.Path, "logs", "riffmarch.log")), png);
    }

    /// <summary>
    /// Checks a dark lower-left corner and the progress bar at a quarter of the width. The bar's
    /// layout values are divided by 1280 and multiplied by the image height, so in a 960-pixel
    /// image they shrink to three quarters.
    /// </summary>
    private static void AssertLoadingScreen(string png)
    {
        var image = ImageLoader.Read(png);
        var corner = image[2, image.Height - 3];
        Assert.True(corner.R < 70 && corner.G < 70 && corner.B < 90, $"the corner is {corner.R},{corner.G},{corner.B}");
        // The progress bar's cyan fill or dark background crosses the middle of the screen's lower part.
        var bar = image[image.Width / 4, (int)(image.Height * (Riffmarch.Shell.LoadingScreenLook.BarTop + Riffmarch.Shell.LoadingScreenLook.BarHeight / 2) / 1280f)];
        // Either look passes, because it depends on the progress at that frame whether the fill
        // has reached this point.
        Assert.True(bar.B > 150 || (bar.R < 40 && bar.G < 40), $"the bar is {bar.R},{bar.G},{bar.B}");
    }

    [Fact]
    public void ANewPlayerGoesFromTheLoadingScreenIntoTheFirstMatchInTheirLanguage()
    {
        // LC_ALL and LANGUAGE are removed because they take precedence over LANG and could hide
        // the Turkish setting on the machine running the test.
        var (log, png) = Play(new Dictionary<string, string?> { ["LANG"] = "tr_TR.UTF-8", ["LANGUAGE"] = null, ["LC_ALL"] = null });
        AssertLoadingScreen(png);
        Assert.Contains("Scene \"Gameplay\" is active", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene \"Menu\" is active", log, StringComparison.Ordinal);

        // A second process reads the same folder, so these values must have reached the disk and
        // not just the first game's memory.
        var (code, output) = GameProcess.Run(["--data-dir", _dir.Path, "--inspect-save"]);
        Assert.True(code == 0, output);
        Assert.Contains("Quarnel.txt", output, StringComparison.Ordinal);
        Assert.Contains("lingua (text, encrypted) = \"Tu\"", output, StringComparison.Ordinal);
        // The leading spaces keep a longer tag that ends in tutorial from matching.
        Assert.Contains("  tutorial (int32, encrypted) = 0\n", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps 3 and 10 are both past the first match and must lead to the menu. The log also has to
    /// name the step, which shows that the option reached the save.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void APlayerPastTheFirstMatchGoesFromTheLoadingScreenToTheMenu(int step)
    {
        var (log, png) = Play(null, "--tutorial-step", step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AssertLoadingScreen(png);
        Assert.Contains("Scene \"Menu\" is active", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene \"Gameplay\" is active", log, StringComparison.Ordinal);
        Assert.Contains("Signed in as Player", log, StringComparison.Ordinal);
        Assert.Contains($"the save holds tutorial step {step}", log, StringComparison.Ordinal);
    }
}

/// <summary>
/// These runs end before a window opens, so the class is outside the Window collection and needs no
/// display.
/// </summary>
public sealed class CommandLineProcessTests
{
    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExits()
    {
        // Both variables are removed, since either one could lead the game to a display.
        var (code, output) = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, code);
        Assert.Contains("needs a graphical display", output);
        Assert.DoesNotContain("Exception", output);
    }

    [Fact]
    public void ABadOptionPrintsTheUsageAndExitsWithTwo()
    {
        var (code, output) = GameProcess.Run(["--frames", "x"]);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", output);
    }
}

[Trait("Category", "Window")]
[Collection("Window")]
public sealed class CommandLineRefusalWindowTests
{
    /// <summary>
    /// The scene case expects text that breaks off after "Boot, ", so scenes can be added without
    /// changing the test, as long as Boot comes first and another follows.
    /// </summary>
    [Theory]
    [InlineData("--song", "999999", "riffmarch: --song 999999: no such song in the catalogue")]
    [InlineData("--scene", "NoSuchScene", "riffmarch: no scene named \"NoSuchScene\"; the scenes are: Boot, ")]
    public void AChoiceThatDoesNotExistIsOneClearLineAndExitCodeTwo(string option, string value, string line)
    {
        using var dir = new TempFolder();
        var (code, output) = GameProcess.Run(["--data-dir", dir.Path, option, value, "--frames", "3"]);
        Assert.Equal(2, code);
        Assert.Contains(line, output);
        // One line with the program's prefix means that the refusal is reported once. The two
        // checks after it rule out a .NET stack trace, whose lines start with "   at ", and a game
        // that went on to run its frames.
        Assert.Single(output.Split('\n'), l => l.StartsWith("riffmarch:", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Quit after", output);
    }
}
