using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Riffmarch.Charts;
using Riffmarch.Engine.Core;
using TidewrightChartEditor.Song.IO;
using ModelSong = TidewrightChartEditor.Song.Song;

namespace Riffmarch.Bench;

/// <summary>Reading a generated ".chart" of the given size and converting it to the run-time chart, measured apart.</summary>
[MemoryDiagnoser]
[Config(typeof(GameProcessConfig))]
public class ChartBench
{
    private string _folder = null!;
    private string _path = null!;
    private byte[] _bytes = null!;
    private ModelSong _song = null!;

    [Params(1, 16)]
    public int Megabytes { get; set; }

    public long FileBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "riffmarch-chartbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, $"big-{Megabytes}.chart");
        File.WriteAllText(_path, Generate(Megabytes << 20));
        FileBytes = new FileInfo(_path).Length;
        _bytes = File.ReadAllBytes(_path);
        _song = ChartReader.ReadChart(_path);
        var kept = KeptBytes(() => ChartReader.ReadChart(_bytes, "full.chart", new ChartDiagnostics()));
        // The read's goal is to allocate no more than this: set it beside the Allocated column.
        Console.WriteLine($"// The model of the {Megabytes} MB chart ({FileBytes} bytes) keeps {kept} bytes: {kept / (double)FileBytes:0.000} per byte of chart");
    }

    /// <summary>What the result of <paramref name="make"/> holds on the heap, after a full collection either side.</summary>
    private static long KeptBytes(Func<object> make)
    {
        var before = GC.GetTotalMemory(true);
        var result = make();
        var after = GC.GetTotalMemory(true);
        GC.KeepAlive(result);
        return after - before;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark]
    public ModelSong ReadChart() => ChartReader.ReadChart(_path);

    [Benchmark]
    public ModelSong ReadChartFromMemory() => ChartReader.ReadChart(_bytes, "full.chart", new ChartDiagnostics());

    /// <summary>What a match asks of a loaded chart: the notes of the difficulty it plays, here the densest of the three.</summary>
    private static ChartData? Played(ChartData? data)
    {
        if (data is not null) GC.KeepAlive(data.Difficulties[ChartDataBuilder.RealHard].Notes);
        return data;
    }

    [Benchmark]
    public ChartData? ConvertToChartData() => Played(ChartDataBuilder.Build(_song, "songs/bench/full.chart", out _));

    [Benchmark]
    public ChartData? ReadAndConvert() => Played(ChartDataBuilder.Build(ChartReader.ReadChart(_path), "songs/bench/full.chart", out _));

    [Benchmark]
    public ChartData? ReadAndConvertFromMemory() =>
        Played(ChartDataBuilder.Build(ChartReader.ReadChart(_bytes, "full.chart", new ChartDiagnostics()), "songs/bench/full.chart", out _));

    /// <summary>The same with the notes of every difficulty made, as a tool that prints them all does.</summary>
    [Benchmark]
    public ChartData? ReadAndConvertAllDifficultiesFromMemory()
    {
        var data = ChartDataBuilder.Build(ChartReader.ReadChart(_bytes, "full.chart", new ChartDiagnostics()), "songs/bench/full.chart", out _);
        if (data is not null)
        {
            foreach (var difficulty in data.Difficulties) GC.KeepAlive(difficulty.Notes);
        }
        return data;
    }

    /// <summary>Tempo changes, sections, four guitar difficulties, drums, flags and phrases, to about <paramref name="bytes"/>.</summary>
    public static string Generate(int bytes)
    {
        var rng = new Random(7);
        var ticks = 192 * 4 * 2000 * Math.Max(1, bytes >> 20);
        var sb = new StringBuilder(bytes + 4096);
        var inv = CultureInfo.InvariantCulture;
        sb.Append("[Song]\n{\n  Name = \"Bench\"\n  Resolution = 192\n  Offset = 0\n}\n[SyncTrack]\n{\n  0 = TS 4\n  0 = B 120000\n");
        for (var t = 192 * 64; t < ticks; t += 192 * 64) sb.Append(inv, $"  {t} = B {100000 + rng.Next(80000)}\n");
        sb.Append("}\n[Events]\n{\n");
        for (var t = 0; t < ticks; t += 192 * 32) sb.Append(inv, $"  {t} = E \"section Verse {t / 6144}\"\n");
        sb.Append("}\n");

        var share = bytes / 5;
        (string Name, int Step)[] tracks = [("ExpertSingle", 48), ("HardSingle", 96), ("MediumSingle", 144), ("EasySingle", 192), ("ExpertDrums", 48)];
        foreach (var (name, step) in tracks)
        {
            sb.Append('[').Append(name).Append("]\n{\n");
            var start = sb.Length;
            var drums = name.EndsWith("Drums", StringComparison.Ordinal);
            for (var t = 0; t < ticks && sb.Length - start < share; t += step)
            {
                if (t % 3072 == 0) sb.Append(inv, $"  {t} = S {(drums ? 64 : 2)} 768\n");
                var lane = rng.Next(5);
                sb.Append(inv, $"  {t} = N {lane} {(rng.Next(8) == 0 ? step : 0)}\n");
                if (rng.Next(4) == 0) sb.Append(inv, $"  {t} = N {(lane + 2) % 5} 0\n");
                if (drums && rng.Next(6) == 0) sb.Append(inv, $"  {t} = N {66 + rng.Next(3)} 0\n");
                else if (!drums && rng.Next(10) == 0) sb.Append(inv, $"  {t} = N {5 + rng.Next(2)} 0\n");
            }
            sb.Append("}\n");
        }
        return sb.ToString();
    }
}

/// <summary>
/// The game process's own collector setting (its project's large-object threshold), and enough iterations that one
/// noisy run does not make the mean.
/// </summary>
public sealed class GameProcessConfig : ManualConfig
{
    public const string LargeObjectThreshold = "0x40000";

    public GameProcessConfig() =>
        AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(15)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCLOHThreshold", LargeObjectThreshold)));
}

/// <summary>One guitar track of many notes, written in tick order or reversed: the read must cost about the same.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ChartTrackOrderBench
{
    private string _folder = null!;
    private string _path = null!;

    [Params(300_000)]
    public int Notes { get; set; }

    [Params(false, true)]
    public bool Reversed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "riffmarch-chartorderbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "track.chart");
        File.WriteAllText(_path, Generate(Notes, Reversed));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark]
    public ModelSong ReadChart() => ChartReader.ReadChart(_path);

    public static string Generate(int notes, bool reversed)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(notes * 16 + 256);
        sb.Append("[Song]\n{\n  Resolution = 192\n}\n[SyncTrack]\n{\n  0 = B 120000\n}\n[ExpertSingle]\n{\n");
        for (var i = 0; i < notes; i++)
        {
            var n = reversed ? notes - 1 - i : i;
            sb.Append(inv, $"  {n * 48} = N {n % 5} 0\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }
}
