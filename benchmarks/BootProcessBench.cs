using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// A returning player's boot as a whole process: this program started again in its boot mode, from the process's start
/// to an active "Menu" in the headless host on the real clock, with the game's own services (settings, saves, the
/// remote configuration file, the cloud copy) and the time servers and game server answering at once over loopback.
/// The measured time is the child's whole life; the child also prints its own figure from process start to "Menu".
/// </summary>
public class BootProcessBench
{
    public const string ChildFlag = "--boot-child";
    private const string MenuLine = "menu after ";

    private string _data = null!;
    private ScriptedHttpListener _server = null!;

    /// <summary>The child's figures of the last run: milliseconds from its start to "Menu".</summary>
    public static readonly List<double> ChildMenuMs = [];

    [GlobalSetup]
    public void Setup()
    {
        _server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, "", ("Date", DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture))));
        _data = Directory.CreateTempSubdirectory("rm-bench-bootproc-").FullName;
        var settings = new Dictionary<string, object>
        {
            ["GamesService.CloudFolder"] = Path.Combine(_data, "cloud"),
            ["TimeServers.Enabled"] = true,
            ["TimeServers.Main"] = _server.BaseUrl + "/",
            ["TimeServers.Secondary"] = _server.BaseUrl + "/",
        };
        File.WriteAllText(Path.Combine(_data, "settings.json"), System.Text.Json.JsonSerializer.Serialize(settings));
        var map = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["*"] = _server.BaseUrl + "/{0}" });
        File.WriteAllText(Path.Combine(_data, "remote-config.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["endpoint_url_format_map"] = map }));
        // The first boot writes the new player's save and goes to the tutorial match; from step 3 on a boot opens "Menu".
        Child("3");
        var reached = Child(null);
        if (!reached.Contains(MenuLine, StringComparison.Ordinal)) throw new InvalidOperationException($"The boot did not reach the menu: {reached}");
        ChildMenuMs.Clear();
    }

    [Benchmark]
    public string ReturningPlayerProcessBootsToTheMenu() => Child(null);

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
        if (ChildMenuMs.Count == 0) return;
        ChildMenuMs.Sort();
#pragma warning disable RS0030 // The benchmark's own report line.
        Console.WriteLine($"// Boot process: menu after {ChildMenuMs[ChildMenuMs.Count / 2]:0} ms from the child's start (median of {ChildMenuMs.Count}, {ChildMenuMs[0]:0} to {ChildMenuMs[^1]:0})");
#pragma warning restore RS0030
    }

    private string Child(string? tutorialStep)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(BootProcessBench).Assembly.Location);
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(_data);
        if (tutorialStep is not null) start.ArgumentList.Add(tutorialStep);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        var match = System.Text.RegularExpressions.Regex.Match(output, MenuLine + "([0-9]+) ms");
        if (match.Success) ChildMenuMs.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        return output;
    }

    /// <summary>The child: boots the game headless on the real clock until a first playable scene is active.</summary>
    public static int RunChild(IReadOnlyList<string> args)
    {
        var processStart = StartupTimeline.ProcessStartStamp();
        ConsoleLogSink.Instance.MinimumLevel = LogLevel.Error;
        var options = new EngineOptions { DataDir = args[1] };
        EngineBootstrap.Initialize(options);
        GameSetup.OpenPlatformServices(new GameOptions());
        var dev = Gameplay.GameplayDevOptions.Extract(args.Count > 2 ? ["--tutorial-step", args[2]] : [], out _, out _);
        Gameplay.GameplayDevOptions.Current = dev;
        string reached;
        double ms;
        try
        {
            using var host = new HeadlessHost(TestGlyphs.Rasterizer);
            host.Renderer.Recording = false;
            GameSetup.Configure(host.Runtime);
            dev.Install(host.Runtime);
            host.Boot();
            // The manual clock follows the wall clock, so the boot's waits last as long as in the game.
            var last = Stopwatch.GetTimestamp();
            for (var i = 0; i < 3000 && SceneManager.ActiveScene.Name is not ("Menu" or "Gameplay"); i++)
            {
                var now = Stopwatch.GetTimestamp();
                host.FrameSeconds = Math.Max(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0.001);
                last = now;
                host.Step();
            }
            reached = SceneManager.ActiveScene.Name;
            ms = Stopwatch.GetElapsedTime(processStart).TotalMilliseconds;
        }
        finally
        {
            EngineBootstrap.Shutdown();
        }
#pragma warning disable RS0030 // The child's one line for its parent.
        Console.WriteLine(reached == "Menu" ? string.Create(CultureInfo.InvariantCulture, $"{MenuLine}{ms:0} ms") : $"reached {reached}");
#pragma warning restore RS0030
        return reached == "Menu" ? 0 : 1;
    }
}
