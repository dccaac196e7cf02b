/*
 * Calls the executable's Main inside the test process, to check that inspecting a save changes
 * nothing on disk and that an unusable data folder ends with exit code 2. The first test builds a
 * real profile with StateFixture, copies it out, damages it and compares a hash of the folder
 * before and after. Main replaces static services, so both tests create an EntryPointGlobals
 * before calling it, and its disposal puts the earlier ones back.
 */
using System.Security.Cryptography;
using Game.Tests.State;
using Riffmarch.Core;
using Riffmarch.TestSupport;

namespace Game.Tests;

/// <summary>The command line's save inspection and its data-folder check, run through the executable's entry point.</summary>
public sealed class SaveInspectorTests
{
    /// <summary>The entry point sets process-wide services; the tests after these must find theirs again.</summary>
    private sealed class EntryPointGlobals : IDisposable
    {
        /// <summary>
        /// The field initializers take the snapshot at construction, so an instance made after Main
        /// would only save what Main had installed.
        /// </summary>
        private readonly Riffmarch.Gameplay.GameplayDevOptions? _dev = Riffmarch.Gameplay.GameplayDevOptions.Current;
        private readonly Riffmarch.Engine.Core.Settings _settings = Riffmarch.Engine.Core.Settings.Current;
        private readonly Riffmarch.Engine.Storage.IPreferenceStore _prefs = Riffmarch.Engine.Storage.PlayerPrefs.Store;
        private readonly Riffmarch.Engine.Net.HttpService _http = Riffmarch.Engine.Net.HttpService.Default;
        private readonly Riffmarch.Platform.RemoteConfigService.IRemoteConfigService _remote = Riffmarch.Platform.RemoteConfigService.RemoteConfigPlatform.Current;
        private readonly Riffmarch.Platform.CrashReporting.ICrashReporter _crashes = Riffmarch.Platform.CrashReporting.CrashReportingPlatform.Current;
        private readonly Riffmarch.Platform.GamesServices.IGamesService _games = Riffmarch.Platform.GamesServices.GamesServicePlatform.Current;
        private readonly Riffmarch.Platform.Notifications.INotificationScheduler _reminders = Riffmarch.Platform.Notifications.NotificationsPlatform.Current;

        public void Dispose()
        {
            Riffmarch.Gameplay.GameplayDevOptions.Current = _dev;
            Riffmarch.Engine.Core.Settings.Current = _settings;
            Riffmarch.Engine.Storage.PlayerPrefs.Store = _prefs;
            Riffmarch.Engine.Net.HttpService.Default = _http;
            Riffmarch.Platform.RemoteConfigService.RemoteConfigPlatform.Current = _remote;
            Riffmarch.Platform.CrashReporting.CrashReportingPlatform.Current = _crashes;
            Riffmarch.Platform.GamesServices.GamesServicePlatform.Current = _games;
            Riffmarch.Platform.Notifications.NotificationsPlatform.Current = _reminders;
        }
    }

    /// <summary>
    /// Hashes a sorted list of relative paths, with each file's content in hex and "/" for a
    /// folder. A renamed file, a new empty folder or one changed byte alters the result; timestamps
    /// do not count.
    /// </summary>
    private static string Hash(string folder) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n",
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(folder, p) + ":" + (File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "/"))))));

    [Fact]
    public void InspectingADamagedProfileTwiceLeavesEveryByteOfTheDataFolder()
    {
        using var data = new TempFolder();
        // The fixture lives only in this block, so its services are restored before Main runs, and
        // the profile is copied to a folder that outlives it.
        using (var f = new StateFixture())
        {
            f.Boot();
            f.Store.Save(55555, SaveFiles.Main.Encrypted("dinheiro"));
            // name[..^4] cuts ".txt", so "Quarnel.txt" gets the backup "QuarnelBK.txt". With
            // backups present, an inspection that repaired files would have something to restore
            // from and would show up in the hash.
            foreach (var name in new[] { "Quarnel.txt", "QuarnelPersonagens.txt" }) File.Copy(f.PathOf(name), f.PathOf(name[..^4] + "BK.txt"));
            Directory.CreateDirectory(Path.Combine(data.Path, "saves"));
            foreach (var file in Directory.GetFiles(f.SavesFolder)) File.Copy(file, Path.Combine(data.Path, "saves", Path.GetFileName(file)));
        }
        var main = Path.Combine(data.Path, "saves", "Quarnel.txt");
        var bytes = File.ReadAllBytes(main);
        // One flipped bit in the middle damages the content but keeps the file's length.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(main, bytes);
        // Leaves only a .tmp under this name, as an interrupted write would, which tempts a loader
        // to finish the move.
        File.Move(Path.Combine(data.Path, "saves", "QuarnelPersonagens.txt"), Path.Combine(data.Path, "saves", "QuarnelPersonagens.txt.tmp"));
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{ damaged");
        var before = Hash(data.Path);

        using var globals = new EntryPointGlobals();
        // The second run checks that the first left nothing behind that changes the outcome;
        // damage is reported with exit code 0, not as a failure.
        var codes = Enumerable.Range(0, 2).Select(_ => Riffmarch.Desktop.Program.Main(["--data-dir", data.Path, "--inspect-save"])).ToArray();

        Assert.Equal([0, 0], codes);
        Assert.Equal(before, Hash(data.Path));
    }

    [Fact]
    public void ADataFolderThatIsAFileOrCannotBeMadeStopsWithExitCodeTwo()
    {
        using var temp = new TempFolder();
        var file = temp.File("not-a-folder");
        File.WriteAllText(file, "x");
        using var globals = new EntryPointGlobals();
        var error = Console.Error;
        try
        {
            // The second path lies beneath a regular file, so the folder cannot be created there;
            // the two cases must give different messages.
            foreach (var (path, expected) in new[] { (file, "is a file"), (Path.Combine(file, "inside"), "cannot be written") })
            {
                var captured = new StringWriter();
                Console.SetError(captured);
                Assert.Equal(2, Riffmarch.Desktop.Program.Main(["--data-dir", path]));
                // Exactly one non-empty line may be written, so a stack trace would fail the test.
                var line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains(expected, line);
            }
        }
        finally
        {
            // Console.Error is shared by the whole process and has to be put back even when an
            // assertion fails.
            Console.SetError(error);
        }
    }
}
