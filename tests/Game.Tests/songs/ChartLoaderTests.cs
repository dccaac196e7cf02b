/*
 * Checks how a chart file becomes ChartData, both through an asset registry and by calling
 * ChartLoader.Load directly. The registry tests copy a fixture chart into a temporary assets
 * folder, start a load by address, then step the engine host once before they read the operation.
 * The direct tests pass a file path and a separate address, capture the log, and compare it with
 * what the read and the build should report. A load that fails hands its reason back as an error
 * text, and it is the registry that logs it.
 */
using Riffmarch.Charts;
using Riffmarch.Engine.Assets;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Songs;

public class ChartLoaderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "ChartFixtures", name);

    /// <summary>
    /// The runner calls the work inline, so no background thread is involved and the outcome of a
    /// load depends only on when the host is stepped. The registry is rooted at the folder, and the
    /// caller disposes the returned engine.
    /// </summary>
    private static EngineFixture Engine(TempFolder folder, out AddressableRegistry registry)
    {
        var engine = new EngineFixture().WithScenes("Boot");
        registry = new AddressableRegistry(folder.Path) { Runner = work => work() };
        ChartLoader.Register(registry);
        return engine;
    }

    [Fact]
    public void LoadsByAddressAndCompletesOnTheMainThread()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "songs", "lanterns"));
        File.Copy(Fixture("realistic.chart"), Path.Combine(folder.Path, "songs", "lanterns", "full.chart"));
        using var engine = Engine(folder, out var registry);

        var op = registry.LoadAsync<ChartData>("songs/lanterns/full.chart");
        // The inline runner has already had the work by now, yet the operation must stay open
        // until the host steps, because completion is delivered there.
        Assert.False(op.IsDone);
        engine.Host.Step();
        Assert.True(op.Succeeded);
        Assert.Equal(3, op.Result!.Difficulties.Count);
        Assert.Equal(1, registry.LiveCount);

        // Releasing the only handle must drop the result and bring the live count from 1 back to
        // 0.
        registry.Release(op);
        Assert.True(op.IsReleased);
        Assert.Null(op.Result);
        Assert.Equal(0, registry.LiveCount);
    }

    /// <summary>
    /// Each row fails for a different reason: no such file, a path that climbs out of the root, an
    /// extension without a loader, and a file that is found but cannot be built. The ".ogg" file
    /// does not exist here either, so that row also shows that the missing loader is what gets
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("songs/none/full.chart", "No asset at address \"songs/none/full.chart\"")]
    [InlineData("../outside.chart", "Asset address leaves the assets folder")]
    [InlineData("songs/lanterns/full.ogg", "No loader for \".ogg\" assets")]
    [InlineData("songs/drums/full.chart", "chart has no guitar notes: songs/drums/full.chart")]
    public void FailedLoadsSayWhy(string address, string message)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "songs", "drums"));
        File.Copy(Fixture("drums-only.chart"), Path.Combine(folder.Path, "songs", "drums", "full.chart"));
        using var engine = Engine(folder, out var registry);

        var op = registry.LoadAsync<ChartData>(address);
        engine.Host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Result);
        Assert.Contains(message, op.Error);
        // Assert.Single demands exactly one matching error, so a failure logged by both the loader
        // and the registry would fail here.
        Assert.Single(engine.Logs.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the whole expected log as "Level Message" entries joined by '|', so order and
    /// number count as well as wording. The first row expects one error and then four warnings.
    /// </summary>
    [Theory]
    [InlineData("reader-example.chart",
        "Error Exception Logged-\nContext: Error parsing chart reader line \"1000\nMessage: The line ends after its tick \nStack Trace: |" +
        "Warning Could not apply flag Forced to a note. It was blocked by existing flag Tap.|" +
        "Warning Chart songs/x/full.chart: Easy guitar has no notes; playing \"Guitar - Expert\" in its place|" +
        "Warning Chart songs/x/full.chart: Medium guitar has no notes; playing \"Guitar - Expert\" in its place|" +
        "Warning Chart songs/x/full.chart: Hard guitar has no notes; playing \"Guitar - Expert\" in its place")]
    [InlineData("drums-only.chart", "")]
    public void LoaderLogsWhatTheReadAndBuildNoted(string fixture, string logged)
    {
        using var logs = new LogCapture();
        // The messages must name the address given as second argument, not the fixture's path on
        // disk.
        ChartLoader.Load(Fixture(fixture), "songs/x/full.chart", out _);
        // The failure of drums-only is the load's error, for the registry to log once.
        Assert.Equal(logged, string.Join('|', logs.Entries.Select(e => $"{e.Level} {e.Message}")));
    }

    [Fact]
    public void AFileOfBadLinesLogsFiftyCutDiagnosticsAndTheCountOfTheRest()
    {
        using var folder = new TempFolder();
        var path = folder.File("bad.chart");
        // Seventy lines, each over 300 characters, go past both limits at once: the number of
        // diagnostics logged and the length of one message.
        var bad = Enumerable.Range(0, 70).Select(i => $"{i} = N" + new string('x', 300));
        File.WriteAllText(path, "[Song]\n{\nResolution = 192\n}\n[ExpertSingle]\n{\n0 = N 0 0\n" + string.Join('\n', bad) + "\n}\n");
        using var logs = new LogCapture();

        ChartLoader.Load(path, "songs/bad/full.chart", out _);

        var entries = logs.Entries.ToList();
        // The extra entry is the closing line that counts what was left out.
        Assert.Equal(ChartLoader.MaxLoggedDiagnostics + 1, entries.Count);
        Assert.All(entries, e => Assert.InRange(e.Message.Length, 1, ChartLoader.MaxLoggedLength));
        // With a limit of 50, a rest of 23 means 73 diagnostics: the 70 bad lines plus one warning
        // each for the empty Easy, Medium and Hard guitar.
        Assert.Equal("23 more warnings and errors of the chart songs/bad/full.chart are not logged", entries[^1].Message);
    }

    [Fact]
    public void ACutFileIsLoggedWithTheChartsAddress()
    {
        using var folder = new TempFolder();
        var path = folder.File("cut.chart");
        // The last section is never closed with a brace, which is what makes the file count as
        // cut.
        File.WriteAllText(path, "[Song]\n{\nResolution = 192\n}\n[ExpertSingle]\n{\n0 = N 0 0\n");
        using var logs = new LogCapture();

        ChartLoader.Load(path, "songs/cut/full.chart", out var error);

        Assert.Contains(logs.Warnings, w => w.Message.Contains("file ends inside section [ExpertSingle]", StringComparison.Ordinal) &&
                                            w.Message.EndsWith("(songs/cut/full.chart)", StringComparison.Ordinal));
        // The open section did hold a note at tick 0, but the load still reports none, so notes of
        // an unclosed section are not to be expected in the chart.
        Assert.Contains("no guitar notes", error);
    }

    [Fact]
    public void GameRegistersTheChartLoader()
    {
        using var engine = new EngineFixture();
        Riffmarch.GameSetup.Configure(engine.Runtime);
        // Looks in the global registry, since that is where GameSetup has to put the loader for
        // the game to find it.
        Assert.True(Addressables.Registry.HasLoader(".chart"));
    }
}
