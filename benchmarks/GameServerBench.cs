/*
 * Times matchmaking requests and server start-up against real hosts on temporary stores. Setup
 * starts one host over a generated seed, warms it, then times requests and bare store draws
 * itself, keeping the percentiles in fields for Cleanup to print. Matchmaking therefore serves
 * both as a benchmark and as Setup's probe. The start benchmarks launch further hosts while the
 * first still runs, and leave each in _started for the iteration cleanup to stop.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.GameServer;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>
/// "matchmaking" over loopback against 10,000 records of one song and difficulty (goal: p99 at most 5 ms, printed at
/// the end as measured request by request), and the embedded start until listening, warm (goal 300 ms) and with the
/// first seed import (goal 1.5 s).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class GameServerBench
{
    private const int Records = 10_000;
    private static readonly string[] WordNames = ["sw1", "sw2", "sw3", "sw4", "sw5", "sw6"];
    private readonly Random _random = new(11);
    private TempFolder _dir = null!;
    private GameServerHost _server = null!;
    private HttpService _http = null!;
    private GameServerOptions _options = null!;
    /// <summary>
    /// Holds the host of the current start iteration; null between iterations.
    /// </summary>
    private GameServerHost? _started;
    private string _url = "";
    private string _word = "";
    private double _p50, _p99, _storeP50, _storeP99;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _dir = new TempFolder();
        var settings = Settings.Load(AppPaths.Asset("settings/settings.json"), null);
        // A word missing from the settings becomes an empty string instead of failing here.
        var words = WordNames.ToDictionary(n => n, n => settings.GetString("Server.AccessWords." + n, "")!, StringComparer.Ordinal);
        _word = words["sw4"];
        _options = new GameServerOptions { AccessWords = words, LogRequests = false };
        // The copy made by "with" keeps the big seed out of _options, so the start benchmarks run
        // without it.
        _server = Start(_options with { StorePath = Path.Combine(_dir.Path, "match", "server.db"), SeedJson = BigSeed() });
        _url = _server.BaseUrl + "/matchmaking";
        _http = new HttpService(TimeSpan.FromSeconds(30));
        // Untimed requests first, so that compilation and connection set-up don't land in the
        // percentiles.
        for (var i = 0; i < 200; i++) Matchmaking();
        var times = new List<double>();
        for (var i = 0; i < 2000; i++)
        {
            var watch = Stopwatch.StartNew();
            Matchmaking();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Percentiles are read by position in the sorted list: of 2,000 times, index 1000 is p50
        // and index 1980 is p99.
        times.Sort();
        (_p50, _p99) = (times[times.Count / 2], times[(int)(times.Count * 0.99)]);
        // The store's share: the same draw without HTTP.
        var store = new List<double>();
        string[] excluded = ["1234567890", "9000000001"];
        for (var i = 0; i < 2000; i++)
        {
            var watch = Stopwatch.StartNew();
            // Skill and discs are drawn from the same ranges as in Matchmaking, so the two sets of
            // figures can be compared.
            _server.Store.DrawOpponent(10101, 1, excluded, _random.Next(0, 16000), _random.Next(0, 4600), 5, n => 0);
            store.Add(watch.Elapsed.TotalMilliseconds);
        }
        store.Sort();
        (_storeP50, _storeP99) = (store[store.Count / 2], store[(int)(store.Count * 0.99)]);
        // The warm start opens a store that is already seeded.
        Start(_options with { StorePath = Path.Combine(_dir.Path, "warm", "server.db") }).Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server and the client go before the folder, which holds the server's store file.
        _server.Dispose();
        _http.Dispose();
        _dir.Dispose();
#pragma warning disable RS0030 // The figure goes beside BenchmarkDotNet's own table.
        Console.WriteLine($"// matchmaking over loopback, {Records} records, 2000 requests: p50 {_p50:0.00} ms, p99 {_p99:0.00} ms; the store's draw alone: p50 {_storeP50:0.00} ms, p99 {_storeP99:0.00} ms");
#pragma warning restore RS0030
    }

    private static GameServerHost Start(GameServerOptions options)
    {
#pragma warning disable RS0030 // A benchmark thread: nothing else needs it while the server starts.
        return GameServerHost.StartAsync(options).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static string BigSeed()
    {
        // A fixed seed gives the same records on every run.
        var random = new Random(5);
        var sb = new System.Text.StringBuilder("{\"players\":[],\"records\":[\n");
        for (var i = 0; i < Records; i++)
        {
            // Owners repeat every 500 records: i = 0 and i = 500 both give 9000000001, so each
            // owner has 20 records.
            var owner = (9_000_000_001L + i % 500).ToString(CultureInfo.InvariantCulture);
            var points = random.Next(2000, 15500);
            var discs = random.Next(0, 4600);
            // 200 rising values, 0, 40, 80 up to 7960, give each record a track of realistic bulk.
            var track = string.Join(",", Enumerable.Range(0, 200).Select(k => (k * 40).ToString(CultureInfo.InvariantCulture)));
            sb.Append(CultureInfo.InvariantCulture, $"{{\"owner\":\"{owner}\",\"song\":10101,\"difficulty\":1,\"record\":{{\"qualMusica\":10101,\"idUsuario\":\"{owner}\",\"discos\":{discs},\"pontosDeBanda\":{points},\"pontosTotais\":8000,\"valoresPontos\":[{track}]}}}}");
            // The last record takes no comma, which keeps the array valid JSON.
            sb.Append(i + 1 < Records ? ",\n" : "\n");
        }
        return sb.Append("]}").ToString();
    }

    [Benchmark]
    public int Matchmaking()
    {
        var skill = _random.Next(0, 16000);
        // The excluded ids are the first three seeded owners, so 60 of the 10,000 records are
        // ruled out by them. A skill below 1300 is sent as 0: 1299 becomes 0, while 1300 goes as
        // it is.
        var form = new Dictionary<string, string>
        {
            ["action"] = "send", ["idJogador"] = "1234567890", ["qualMusica"] = "10101", ["difficulty"] = "1",
            ["discos"] = _random.Next(0, 4600).ToString(CultureInfo.InvariantCulture),
            ["idsOponentes"] = "9000000001,9000000002,9000000003",
            ["habilidade"] = (skill < 1300 ? 0 : skill).ToString(CultureInfo.InvariantCulture), ["ultimaMedia"] = "88.5", ["sw"] = _word,
        };
#pragma warning disable RS0030 // A benchmark thread waits for its own request.
        var reply = _http.PostFormAsync(_url, form).GetAwaiter().GetResult();
#pragma warning restore RS0030
        // An error status or an empty body stops the run, so failed requests can't pass as fast
        // ones.
        if (reply.Status != 200 || reply.Bytes.Length == 0) throw new InvalidOperationException($"matchmaking answered {reply.Status}");
        return reply.Bytes.Length;
    }

    /// <summary>
    /// BenchmarkDotNet runs one invocation per iteration when iteration set-up or cleanup is
    /// present, so a single field is enough, and stopping the host stays outside the measured time.
    /// </summary>
    [IterationCleanup(Targets = [nameof(StartWarm), nameof(StartWithFirstSeedImport)])]
    public void StopStarted()
    {
        _started?.Dispose();
        _started = null;
    }

    /// <summary>
    /// Deleting the folder makes every iteration import the seed again. The previous host has been
    /// stopped by then, so its store is no longer in use.
    /// </summary>
    [IterationSetup(Target = nameof(StartWithFirstSeedImport))]
    public void RemoveFreshStore()
    {
        var folder = Path.Combine(_dir.Path, "fresh");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Opens the store that Setup created and closed under "warm", so no first import is timed.
    /// </summary>
    [Benchmark]
    public void StartWarm() => _started = Start(_options with { StorePath = Path.Combine(_dir.Path, "warm", "server.db") });

    [Benchmark]
    public void StartWithFirstSeedImport() => _started = Start(_options with { StorePath = Path.Combine(_dir.Path, "fresh", "server.db") });
}
