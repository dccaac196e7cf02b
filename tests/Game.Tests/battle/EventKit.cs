/*
 * Sets up the events controller with its songs, trophies, settings and bots, and gives tests short
 * calls to drive it. A test usually creates the kit, calls UpdateEvent on the controller, then
 * mixes Enrol, Score and Advance with further refreshes. The helpers write to the same current
 * save store that the controller reads, so a saved value takes effect when the controller next
 * looks at it. The constructor prepares services, seed and clock before it adds the controller,
 * and that order has to stay.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

/// <summary>
/// The events' schedule and board over fakes: a catalogue of short songs 1 to 10 in one trophy, the trusted clock set
/// through its answer, seeded draws and a temp save store. Every static it sets is put back on dispose.
/// </summary>
public sealed class EventKit : IDisposable
{
    public static readonly DateTime Monday10 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    public EventKit(EventData? data = null, IReadOnlyList<int>? trophySongs = null, IEnumerable<SongData>? songs = null, EventBotsData? bots = null,
        Dictionary<string, string>? remote = null, bool clock = true, DateTime? now = null)
    {
        // Cleared first, so that a kit built with clock: false has no trusted time left from an
        // earlier test.
        GerenciaTempoServidor.TrustedStart = null;
        EventsScreenController.RewardedVideoReady = static () => true;
        EventsScreenController.StartGameplayOverride = null;
        Services = new ServicesFixture((svc, _) =>
        {
            foreach (var (k, v) in remote ?? []) svc.Set(k, v);
        }, s =>
        {
            // Both time servers point at this machine, so the trusted time comes from SetNow.
            s.Set(GerenciaTempoServidor.MainServerSetting, "http://127.0.0.1:9/");
            s.Set(GerenciaTempoServidor.SecondaryServerSetting, "http://127.0.0.1:9/");
        }, hooks: RemoteConfigManager.InstallLoadHook);
        AnalyticsSdkPlatform.Current = Analytics;
        ServicesFixture.ResetSingleton<Riffmarch.Economy.ControlaOuro>();
        // The expected song order and song ids in the schedule tests rest on this seed and on the
        // draws made after it.
        Rng.SeedShared(7);
        Catalogue = new SongListData("catalogue", songs?.ToList() ?? [.. Enumerable.Range(1, 10).Select(id => Song(id))]);
        // An id that the catalogue lacks still gets a song in the trophy, which lets a test list
        // one the controller must leave out.
        var trophy = new TrophyData(1, "t", "t", "", [.. (trophySongs ?? [.. Enumerable.Range(1, 10)]).Select(id => Catalogue.TryGetSong(id, out var s) ? s! : Song(id))]);
        Trophies = new TrophyListData([trophy]);
        Data = data ?? EventData.With();
        Bots = bots ?? new EventBotsData(string.Join(',', Enumerable.Range(1, 40).Select(i => $"Bot {i}")), rng: new Rng(11));
        if (clock) SetNow(now ?? Monday10);
        var o = new SceneObject("Events");
        Controller = o.AddComponent<EventsScreenController>();
        Controller.Configure(Data, Catalogue, Trophies, new EventLeaderboardController(Bots));
    }

    public ServicesFixture Services { get; }
    public FakeAnalyticsSdk Analytics { get; } = new();
    public SongListData Catalogue { get; }
    public TrophyListData Trophies { get; }
    public EventData Data { get; }
    public EventBotsData Bots { get; }
    public EventsScreenController Controller { get; }
    public SaveStore Store => SaveStore.Current;
    public LogCapture Logs => Services.Logs;

    /// <summary>
    /// The second parameter is Pro, which the controller prefers, so events on these songs are
    /// logged as "pro".
    /// </summary>
    public static SongData Song(int id, SongType type = SongType.Short) => new()
    {
        ID = id,
        SongType = type,
        UnlockParameters =
        [
            new(SongUnlockMode.Currency, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice),
            new(SongUnlockMode.Currency, 0, 0, SongRealDifficulty.Medium, SongVisualDifficulty.Pro),
        ],
        GenericData = new SongGenericData { Name = $"Song {id}", Band = $"Band {id}" },
    };

    /// <summary>Sets the trusted clock as if a server had stated this time just now.</summary>
    public void SetNow(DateTime utc)
    {
        GerenciaTempoServidor.EnsureInstanceExists();
        // Read once and passed twice, so the two device times cannot differ.
        var device = GerenciaTempoServidor.DeviceUtcNow;
        GerenciaTempoServidor.Instance!.Apply(utc, device, device);
    }

    public DateTime Now => GerenciaTempoServidor.Instance!.Now;

    /// <summary>
    /// Moves the clock and nothing else: the event's state is brought up to date by a later
    /// UpdateEvent.
    /// </summary>
    public void Advance(TimeSpan span) => SetNow(Now + span);

    /// <summary>
    /// Written through the encrypted form of the tag, while Has and the tests' loads find the same
    /// entry by the plain tag.
    /// </summary>
    public void Tag<T>(string tag, T value) => Store.Save(value, EventSave.File.Encrypted(tag));

    public bool Has(string tag) => Store.Exists(EventSave.File.Tag(tag));

    /// <summary>
    /// Goes straight to the enrolment handler, past the buttons, so the price is just the label
    /// that gets logged and no gold is taken.
    /// </summary>
    public void Enrol(string price = "0")
    {
        Controller._eventEnrollPrice = price;
        Controller.OnEventEnrolled();
    }

    /// <summary>A play's best score, as the result screen saves it.</summary>
    public void Score(int score) => Tag(EventSave.BestPlayerScore, score);

    /// <summary>Builds the page's widgets under the controller, as the menu does.</summary>
    internal EventsPageView BuildPage()
    {
        var view = EventsPageView.Build(new SceneObject("Page"));
        Controller._view = view;
        return view;
    }

    public void FinishTutorial() => Store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));

    public void Discs(int discs) => Store.Save(discs, SaveFiles.Main.Encrypted(MainTags.MaiorDiscos));

    /// <summary>
    /// The services go last, so the resets above them still run with the fixture in place.
    /// </summary>
    public void Dispose()
    {
        EventsScreenController.RewardedVideoReady = static () => true;
        EventsScreenController.StartGameplayOverride = null;
        ServicesFixture.ResetSingleton<Riffmarch.Economy.ControlaOuro>();
        AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();
        GerenciaTempoServidor.TrustedStart = null;
        Services.Dispose();
    }
}
