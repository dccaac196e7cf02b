/*
 * Measures opening a player's encrypted save files and rewriting one tag. Setup writes twelve
 * files to a temporary folder with one store, then opens a second store, _loaded, for the write
 * benchmark. The read benchmark makes its own store on each call, so it starts with nothing
 * loaded.
 */
using BenchmarkDotNet.Attributes;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;

namespace Riffmarch.Bench;

/// <summary>Opening the twelve save files of a player (about 300 tags, encrypted) and one atomic encrypted write.</summary>
[MemoryDiagnoser]
public class SaveStoreBench
{
    /// <summary>
    /// The 32 bytes 7 to 38. Every store here is given this same key, since what one encrypts
    /// another has to read.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
    private string _folder = null!;
    private SaveStore _loaded = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        SaveUserTypes.RegisterAll();
        // Eight hex digits of a new GUID keep runs from sharing a folder.
        _folder = Path.Combine(Path.GetTempPath(), "riffmarch-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var store = new SaveStore(_folder, Key);
        for (var f = 0; f < 12; f++)
        {
            var file = $"Save{f}.txt?encrypt=true&tag=";
            // Each file gets 20 counters, three values or lists beside two more tags: 25 in all,
            // so 300 over the twelve files.
            for (var t = 0; t < 20; t++) store.Save(t * 37, file + "counter" + t);
            store.Save("Banda " + f, file + "nomeBanda");
            store.Save(DateTime.UtcNow, file + "lastEntry");
            store.SaveList(Enumerable.Range(0, 40).ToList(), file + "playerBadges");
            store.SaveList(Enumerable.Range(0, 30).Select(i => new SongDifficultyPair(i, (SongRealDifficulty)(i % 3))).ToList(), file + "playedSongs");
            store.Save("clear history entry " + f, $"Save{f}.txt?tag=historico0");
        }
        _loaded = new SaveStore(_folder, Key);
        // Reads Save0.txt once now, so the first timed write doesn't also pay for opening it.
        _loaded.Load<int>("Save0.txt?tag=counter0");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int LoadTwelveFilesIntoAFreshStore()
    {
        var store = new SaveStore(_folder, Key);
        var sum = 0;
        // One tag per file is enough to make the store open it. Each counter1 holds 1 × 37, so the
        // sum is 444; returning it keeps the loads from being optimised away.
        for (var f = 0; f < 12; f++) sum += store.Load<int>($"Save{f}.txt?tag=counter1");
        return sum;
    }

    /// <summary>
    /// The value goes up on every call, so no write repeats the one before.
    /// </summary>
    [Benchmark]
    public void SaveOneEncryptedTagAtomically() => _loaded.Save(++_value, "Save0.txt?encrypt=true&tag=stage");
}
