using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Hosting;

/// <summary>Where the runtime's record of a start's compiled methods is read and written.</summary>
public interface IJitProfiler
{
    /// <summary>Plays back <paramref name="fileName"/> in <paramref name="folder"/> when it exists, and records this run
    /// into it from now on.</summary>
    void Start(string folder, string fileName);

    /// <summary>Stops recording; the record is written by the time this returns.</summary>
    void Stop();
}

/// <summary>
/// Keeps the runtime's record of the methods a start compiles, so that the next start compiles them on a spare core
/// while the window opens, before the main thread needs them. The runtime trusts the file it reads and stops the
/// process on a damaged one, so a record is only handed back to it when its checksum, written once the record was
/// complete, still matches. Each run records into a file of its own and publishes it when it stops.
/// </summary>
public sealed class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    public const string ChecksumFileName = FileName + ".crc";
    private const string OwnPrefix = "startup-";
    private const string OwnSuffix = ".jitprofile";

    /// <summary>A run's own file older than this belongs to a run that ended without publishing it.</summary>
    public static readonly TimeSpan AbandonedAge = TimeSpan.FromHours(1);

    private readonly IJitProfiler _profiler;
    private readonly string _folder;
    private readonly string _ownName;
    private int _stopped;

    private StartupJitProfile(IJitProfiler profiler, string folder, string ownName)
    {
        _profiler = profiler;
        _folder = folder;
        _ownName = ownName;
    }

    /// <summary>Whether the last published record passed its check and is being played back.</summary>
    public bool PlaysBack { get; private init; }

    /// <summary>
    /// Checks the last published record, hands it to the runtime when whole and starts recording this run; null (with
    /// the reason logged) when the folder cannot be used, which only costs the speed-up.
    /// </summary>
    public static StartupJitProfile? Begin(string folder, IJitProfiler profiler, int processId, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(profiler);
        var ownName = OwnPrefix + processId.ToString(CultureInfo.InvariantCulture) + OwnSuffix;
        var shared = Path.Combine(folder, FileName);
        var checksum = Path.Combine(folder, ChecksumFileName);
        var playsBack = false;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveAbandoned(folder, ownName, nowUtc);
            if (File.Exists(shared))
            {
                var bytes = File.ReadAllBytes(shared);
                if (ChecksumMatches(bytes, checksum))
                {
                    File.WriteAllBytes(Path.Combine(folder, ownName), bytes);
                    playsBack = true;
                }
                else
                {
                    Log.Warning($"The start-up compile record {shared} does not match its checksum; it is dropped and recorded again");
                    File.Delete(shared);
                    File.Delete(checksum);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The start-up compile record cannot be kept in {folder} ({e.Message}); starts compile as they go");
            return null;
        }
        profiler.Start(folder, ownName);
        return new StartupJitProfile(profiler, folder, ownName) { PlaysBack = playsBack };
    }

    /// <summary>$XDG_CACHE_HOME/riffmarch when set to an absolute path, else ~/.cache/riffmarch; null without a home.</summary>
    public static string? ResolveFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "riffmarch");
        var home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".cache", "riffmarch");
    }

    /// <summary>Stops recording and publishes this run's record with its checksum; later calls do nothing.</summary>
    public void Finish()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _profiler.Stop();
        var own = Path.Combine(_folder, _ownName);
        try
        {
            if (!File.Exists(own)) return;
            var bytes = File.ReadAllBytes(own);
            // The record first, then its checksum: a start that reads between the two sees a mismatch and only
            // records again.
            File.Move(own, Path.Combine(_folder, FileName), overwrite: true);
            var temporary = Path.Combine(_folder, _ownName + ".crc");
            File.WriteAllText(temporary, Checksum(bytes));
            File.Move(temporary, Path.Combine(_folder, ChecksumFileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The start-up compile record could not be kept in {_folder} ({e.Message})");
        }
    }

    /// <summary>CRC-32C of the record, as eight hex digits.</summary>
    public static string Checksum(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var word in words) crc = BitOperations.Crc32C(crc, word);
        foreach (var b in bytes[(words.Length * sizeof(ulong))..]) crc = BitOperations.Crc32C(crc, b);
        return (~crc).ToString("x8", CultureInfo.InvariantCulture);
    }

    private static bool ChecksumMatches(byte[] bytes, string checksumPath) =>
        File.Exists(checksumPath) && string.Equals(File.ReadAllText(checksumPath).Trim(), Checksum(bytes), StringComparison.Ordinal);

    private static void RemoveAbandoned(string folder, string ownName, DateTime nowUtc)
    {
        foreach (var path in Directory.EnumerateFiles(folder, OwnPrefix + "*"))
        {
            if (Path.GetFileName(path).StartsWith(ownName, StringComparison.Ordinal)) continue;
            if (nowUtc - File.GetLastWriteTimeUtc(path) > AbandonedAge) File.Delete(path);
        }
    }
}

/// <summary>The runtime's own multi-core compile record.</summary>
public sealed class RuntimeJitProfiler : IJitProfiler
{
    public void Start(string folder, string fileName)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(fileName);
    }

    public void Stop() => ProfileOptimization.StartProfile(null);
}
