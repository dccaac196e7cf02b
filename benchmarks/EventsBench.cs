/*
 * Drives the events page through its controller, without a menu or a real server. Setup fixes the
 * clock and the random seeds, fills the save, enrols the player and steps frames until the event
 * runs, then checks that state so that no other one gets measured. Both benchmarks call straight
 * into the one controller Setup built and step no frames, so neither figure includes drawing. Its
 * state carries over from one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// The events page during an active event with a board of 20 (the player and 19 bands): one screen update (every
/// panel, row, pole and countdown refreshed) and one board refresh (the bots' rounds checked, saved and shown).
/// </summary>
[MemoryDiagnoser]
public class EventsBench
{
    /// <summary>
    /// 5 January 2026 is a Monday; the explicit UTC kind keeps the machine's time zone out of the
    /// event's schedule.
    /// </summary>
    private static readonly DateTime Monday10 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);
    private ServicesFixture _fixture = null!;
    private EventsScreenController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _fixture = new ServicesFixture(settings: s =>
        {
            // Both time servers point at a loopback port, so the run doesn't depend on an outside
            // clock; the time comes from the Apply call below.
            s.Set(GerenciaTempoServidor.MainServerSetting, "http://127.0.0.1:9/");
            s.Set(GerenciaTempoServidor.SecondaryServerSetting, "http://127.0.0.1:9/");
        }, hooks: RemoteConfigManager.InstallLoadHook);
        _fixture.Host.Renderer.Recording = false;
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
        Rng.SeedShared(7);
        GerenciaTempoServidor.EnsureInstanceExists();
        var device = GerenciaTempoServidor.DeviceUtcNow;
        // Hands over the server time directly, paired with the device's own reading. The same
        // reading is passed twice, so no time lies between the two device arguments.
        GerenciaTempoServidor.Instance!.Apply(Monday10, device, device);

        var songs = Enumerable.Range(1, 10).Select(Song).ToList();
        var catalogue = new SongListData("catalogue", songs);
        var trophies = new TrophyListData([new TrophyData(1, "t", "t", "", songs)]);
        // Forty names for nineteen places, drawn with a fixed seed so that runs can be compared.
        var bots = new EventBotsData(string.Join(',', Enumerable.Range(1, 40).Select(i => $"Bot {i}")), rng: new Rng(11));
        var store = _fixture.Store;
        store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));
        store.Save(500, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));
        store.Save("Riff Raiders", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        store.Save(true, EventSave.File.Encrypted(EventSave.HasSeenEventShowOff));

        _controller = new SceneObject("Events").AddComponent<EventsScreenController>();
        _controller.Configure(EventData.With(numberOfPlayers: 20), catalogue, trophies, new EventLeaderboardController(bots));
        // The view is built and assigned by hand before the first controller call that may show
        // something.
        _controller._view = EventsPageView.Build(new SceneObject("Page"));
        _controller.OnServerTimeFetched();
        _controller.OnClickEnrollFreeButton();
        store.Save(15000, EventSave.File.Encrypted(EventSave.BestPlayerScore));
        _fixture.Host.Step(30);
        if (_controller.CurrentEventState != EventsScreenController.EventState.Active)
            throw new InvalidOperationException($"The event is {_controller.CurrentEventState}, not active");
        // The list leaves the player out: 20 players make 19 participants, hence the + 1 in the
        // message.
        if (_controller.Leaderboard.Participants.Count != 19)
            throw new InvalidOperationException($"The board has {_controller.Leaderboard.Participants.Count + 1} entries, not 20");
    }

    private static SongData Song(int id) => new()
    {
        ID = id,
        SongType = SongType.Short,
        UnlockParameters =
        [
            new(SongUnlockMode.Currency, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice),
            new(SongUnlockMode.Currency, 0, 0, SongRealDifficulty.Medium, SongVisualDifficulty.Pro),
        ],
        GenericData = new SongGenericData { Name = $"Song {id}", Band = $"Band {id}" },
    };

    /// <summary>One screen update of the active event's page.</summary>
    [Benchmark]
    public EventsScreenController.EventState ScreenUpdate()
    {
        _controller.UpdateUI();
        return _controller.CurrentEventState;
    }

    /// <summary>The board's five-second refresh: the bots' rounds checked against the clock, the list saved, the page shown.</summary>
    [Benchmark]
    public int BoardRefresh()
    {
        _controller.UpdateLeaderboard();
        return _controller.Leaderboard.Participants.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The platform is static and outlives the fixture, so a fresh fake replaces the one the
        // benchmark used.
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
        _fixture.Dispose();
    }
}
