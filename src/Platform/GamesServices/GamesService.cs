/*
 * Signs the player in and keeps saved-game slots, achievement percents and a user id as files in
 * one folder. Callers go through GamesServicePlatform.Current, call Authenticate first, then
 * OpenSlot, and pass the metadata it returns to ReadSlot or CommitSlot. FolderGamesService holds
 * only the sign-in flag, the banner text and the achievement names in memory; the rest is read
 * from disk when asked for. Its callbacks go through Post, while FakeGamesService answers inside
 * the call unless a test holds the reply.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Platform.GamesServices;

/// <summary>
/// The folder service answers with Success, AuthenticationError, NetworkOnlyUnavailable or
/// InternalError; the fake can answer with whichever status a test scripts.
/// </summary>
public enum SavedGameStatus { Success, BadInputError, AuthenticationError, TimeoutError, InternalError, NetworkOnlyUnavailable }

/// <summary>
/// Only ReadNetworkOnly is refused while the offline setting is on; ReadCacheOrNetwork opens the
/// slot regardless.
/// </summary>
public enum SavedGameDataSource { ReadCacheOrNetwork, ReadNetworkOnly }

/// <summary>
/// An immutable snapshot of the played time. CommitSlot compares against this value, so later
/// commits should use the metadata handed back by the previous one.
/// </summary>
public sealed record SavedGameMetadata(string Name, TimeSpan TotalTimePlayed);

/// <summary>The games service: sign-in and saved-game slots. Callbacks arrive on the main thread; nothing throws into callers.</summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }
    string UserName { get; }
    string UserId { get; }
    void Authenticate(Action<bool> done);
    void SignOut();
    void SetPopupsAtTop();
    void OpenSlot(string name, SavedGameDataSource source, Action<SavedGameStatus, SavedGameMetadata?> done);
    void ReadSlot(SavedGameMetadata slot, Action<SavedGameStatus, byte[]?> done);
    void CommitSlot(SavedGameMetadata slot, TimeSpan playedTime, byte[] bytes, Action<SavedGameStatus, SavedGameMetadata?> done);

    /// <summary>The name shown for an achievement id when its progress is announced.</summary>
    void NameAchievement(string id, string name);

    /// <summary>Reports an achievement's progress in percent (0 to 100); the callback says whether it was taken.</summary>
    void ReportProgress(string id, double percent, Action<bool>? done);
}

public static class GamesServicePlatform
{
    public const string SignInSetting = "GamesService.SignIn";
    public const string OfflineSetting = "GamesService.Offline";
    public const string UserNameSetting = "GamesService.UserName";
    public const string CloudFolderSetting = "GamesService.CloudFolder";

    private static IGamesService? _current;

    public static IGamesService Current
    {
        // The folder is worked out once, on the first read; changing the cloud-folder setting
        // afterwards does not move a service that already exists.
        get => _current ??= new FolderGamesService(DefaultCloudFolder());
        set => _current = value;
    }

    /// <summary>The setting, else "$XDG_DATA_HOME/riffmarch-cloud" (outside the data folder, as another device's copy would be).</summary>
    public static string DefaultCloudFolder()
    {
        var set = Settings.Current.GetString(CloudFolderSetting, "");
        // A configured folder is used exactly as given, without the "riffmarch-cloud" part
        // appended.
        if (!string.IsNullOrWhiteSpace(set)) return set;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A blank variable counts as unset: with a home of /home/p the result is
        // /home/p/.local/share/riffmarch-cloud.
        var root = string.IsNullOrWhiteSpace(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "riffmarch-cloud");
    }
}

/// <summary>Slots as files in a folder: the bytes and a small metadata file with the played time, both written atomically.</summary>
public sealed class FolderGamesService(string folder, ISaveFileSystem? fileSystem = null) : IGamesService
{
    private const string IdFile = "user-id.txt";
    private readonly AtomicFileWriter _replacer = new(fileSystem);
    /// <summary>
    /// Kept in memory only, so a new instance is signed out until Authenticate runs. It gates
    /// OpenSlot, UserName and UserId.
    /// </summary>
    private bool _signedIn;

    public string Folder { get; } = folder;
    public bool IsAuthenticated => _signedIn;
    public string UserName => _signedIn ? Settings.Current.GetString(GamesServicePlatform.UserNameSetting, "Player") ?? "Player" : "";
    /// <summary>
    /// Goes to disk on each read while signed in, and the first read may create the id file.
    /// </summary>
    public string UserId => _signedIn ? ReadOrCreateId() : "";

    /// <summary>The text of the last sign-in banner; empty when none was shown.</summary>
    public string Banner { get; private set; } = "";

    public void Authenticate(Action<bool> done)
    {
        // The setting alone decides the result, and a missing setting means signed in.
        _signedIn = Settings.Current.GetBool(GamesServicePlatform.SignInSetting, true);
        if (_signedIn)
        {
            var name = UserName;
            Banner = $"Signed in as {name}";
            Log.Info(Banner);
            SignInBanner.Show(Banner, Initial(name));
        }
        // The flag is read when the callback runs, not when it is queued, so a SignOut in between
        // makes the answer false.
        Post(() => done(_signedIn));
    }

    /// <summary>
    /// Gives the letter for the banner's badge: " player one" becomes "P" and a blank name becomes
    /// "". A leading surrogate pair is kept whole, because half of one is not a character that can
    /// be drawn.
    /// </summary>
    private static string Initial(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return "";
        return char.IsSurrogatePair(trimmed, 0) ? trimmed[..2] : char.ToUpperInvariant(trimmed[0]).ToString();
    }

    public void SignOut() => _signedIn = false;

    /// <summary>
    /// Nothing to set, since SignInBanner already places its panel at the top.
    /// </summary>
    public void SetPopupsAtTop() { }

    public void OpenSlot(string name, SavedGameDataSource source, Action<SavedGameStatus, SavedGameMetadata?> done)
    {
        // Each refusal returns right after posting, so the callback is answered once.
        if (!_signedIn) { Post(() => done(SavedGameStatus.AuthenticationError, null)); return; }
        if (source == SavedGameDataSource.ReadNetworkOnly && Settings.Current.GetBool(GamesServicePlatform.OfflineSetting, false))
        {
            Post(() => done(SavedGameStatus.NetworkOnlyUnavailable, null));
            return;
        }
        // Stays zero when the slot has no metadata file, which is how a new slot opens with
        // Success.
        var played = TimeSpan.Zero;
        try
        {
            var meta = MetaPath(name);
            _replacer.RemoveLeftover(meta);
            // {"playedSeconds": 90.5} gives 90.5 seconds. A missing member raises
            // KeyNotFoundException, and a root or value of the wrong kind raises
            // InvalidOperationException; the catch below takes both and leaves the time at zero.
            if (File.Exists(meta)) played = TimeSpan.FromSeconds(JsonDocument.Parse(File.ReadAllText(meta)).RootElement.GetProperty("playedSeconds").GetDouble());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Damaged metadata does not block the slot. With a stored time of zero, the next
            // commit made from this metadata replaces the files.
            Log.Warning($"The metadata of slot \"{name}\" is unreadable ({e.Message}); it counts as never played");
        }
        Post(() => done(SavedGameStatus.Success, new SavedGameMetadata(name, played)));
    }

    public void ReadSlot(SavedGameMetadata slot, Action<SavedGameStatus, byte[]?> done)
    {
        try
        {
            var path = DataPath(slot.Name);
            _replacer.RemoveLeftover(path);
            // A slot never written answers Success with an empty array; null bytes come only with
            // an error status.
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            Post(() => done(SavedGameStatus.Success, bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Slot \"{slot.Name}\" could not be read ({e.Message})");
            Post(() => done(SavedGameStatus.InternalError, null));
        }
    }

    /// <summary>Keeps whichever copy has the longer played time.</summary>
    public void CommitSlot(SavedGameMetadata slot, TimeSpan playedTime, byte[] bytes, Action<SavedGameStatus, SavedGameMetadata?> done)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stored = slot.TotalTimePlayed;
            // The time compared is the one in the caller's metadata, not a fresh read of the file.
            // Opened at 120 s, a commit of 90 s writes nothing and answers Success with the 120 s
            // metadata, so the caller must look at the returned time to see which copy stayed. A
            // commit of exactly 120 s is written.
            if (File.Exists(MetaPath(slot.Name)) && stored > playedTime)
            {
                Post(() => done(SavedGameStatus.Success, slot));
                return;
            }
            // The bytes go first because the two writes are separate. If the second one fails, the
            // old time stands beside the new bytes; in reverse order, a longer time could guard
            // bytes that were never stored.
            _replacer.Write(DataPath(slot.Name), bytes);
            _replacer.Write(MetaPath(slot.Name), JsonSerializer.SerializeToUtf8Bytes(new { playedSeconds = playedTime.TotalSeconds }));
            var meta = new SavedGameMetadata(slot.Name, playedTime);
            Post(() => done(SavedGameStatus.Success, meta));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Slot \"{slot.Name}\" could not be written ({e.Message})");
            Post(() => done(SavedGameStatus.InternalError, null));
        }
    }

    public const string AchievementsFile = "achievements.json";

    /// <summary>
    /// Filled by NameAchievement and not saved, so names must be given again in each run before
    /// progress is reported; without one, the id is shown.
    /// </summary>
    private readonly Dictionary<string, string> _achievementNames = [];

    public void NameAchievement(string id, string name)
    {
        if (!string.IsNullOrEmpty(id)) _achievementNames[id] = name ?? "";
    }

    /// <summary>Keeps the highest percent per id; a raised one is announced for a moment on the top banner.</summary>
    public void ReportProgress(string id, double percent, Action<bool>? done)
    {
        // NaN has to be refused here: Math.Clamp lets it through, and the comparison below would
        // then be false and answer true with nothing kept.
        if (string.IsNullOrEmpty(id) || double.IsNaN(percent))
        {
            Log.Warning($"An achievement report without an id or a percent was refused (\"{id}\", {percent})");
            Post(() => done?.Invoke(false));
            return;
        }
        // 150 becomes 100 and -5 becomes 0.
        percent = Math.Clamp(percent, 0, 100);
        var path = Path.Combine(Folder, AchievementsFile);
        try
        {
            var kept = ReadAchievements(path);
            // An id not yet in the file counts as 0, so a first report of 0 is neither written nor
            // announced.
            var before = kept.GetValueOrDefault(id);
            // With 40 kept, a report of 25 or 40 changes nothing but is still answered true; 60 is
            // stored and announced as "60 %".
            if (percent > before)
            {
                kept[id] = percent;
                Directory.CreateDirectory(Folder);
                _replacer.Write(path, JsonSerializer.SerializeToUtf8Bytes(kept));
                var name = _achievementNames.GetValueOrDefault(id, id);
                var text = percent >= 100 ? $"Achievement unlocked: {name}" : $"Achievement: {name} {percent.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} %";
                // Replaces the sign-in text too. The announcement comes after the write, so
                // progress that could not be stored is not shown.
                Banner = text;
                Log.Info(text);
                SignInBanner.Show(text, "");
            }
            Post(() => done?.Invoke(true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The achievement \"{id}\" could not be kept ({e.Message})");
            Post(() => done?.Invoke(false));
        }
    }

    /// <summary>The kept percents by id; a damaged file is logged and counts as none.</summary>
    public IReadOnlyDictionary<string, double> Achievements() => ReadAchievements(Path.Combine(Folder, AchievementsFile));

    /// <summary>
    /// An empty table is returned for a damaged file, so the next raised percent rewrites it with
    /// that id alone. I/O errors are left to the caller: ReportProgress then answers false and does
    /// not overwrite a file it merely failed to read.
    /// </summary>
    private Dictionary<string, double> ReadAchievements(string path)
    {
        _replacer.RemoveLeftover(path);
        if (!File.Exists(path)) return [];
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllBytes(path));
            if (read is not null) return read;
            Log.Warning($"The achievements file \"{path}\" holds no table; it is started anew");
        }
        catch (JsonException e)
        {
            Log.Warning($"The achievements file \"{path}\" is damaged ({e.Message}); it is started anew");
        }
        return [];
    }

    /// <summary>
    /// The slot name is the file stem: "auto" maps to auto.bin and auto.meta.json.
    /// </summary>
    private string DataPath(string name) => Path.Combine(Folder, name + ".bin");
    private string MetaPath(string name) => Path.Combine(Folder, name + ".meta.json");

    /// <summary>
    /// Creates the id once per folder, as 32 hex digits, and returns the stored text from then on.
    /// If it cannot be stored, the result is empty rather than an id that would differ next time.
    /// </summary>
    private string ReadOrCreateId()
    {
        var path = Path.Combine(Folder, IdFile);
        try
        {
            _replacer.RemoveLeftover(path);
            if (File.Exists(path)) return File.ReadAllText(path).Trim();
            Directory.CreateDirectory(Folder);
            var id = Guid.NewGuid().ToString("N");
            _replacer.Write(path, System.Text.Encoding.UTF8.GetBytes(id));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The games-service user id could not be kept ({e.Message})");
            return "";
        }
    }

    /// <summary>
    /// Queues the action on the running engine's context. With no engine it runs at once, before
    /// the calling method returns, so callers must have their state ready before they call.
    /// </summary>
    private static void Post(Action action)
    {
        if (EngineRuntime.CurrentOrNull is { } runtime) runtime.Context.Post(_ => action(), null);
        else action();
    }
}

/// <summary>A scriptable service for tests: sign-in result, per-slot open, read and commit statuses, stored slots, and held reads released in any order.</summary>
public sealed class FakeGamesService : IGamesService
{
    public bool IsAuthenticated { get; set; }
    public bool SignInSucceeds { get; set; } = true;
    public string UserName { get; set; } = "Player";
    public string UserId { get; set; } = "fake-user";
    public int AuthenticateCalls { get; private set; }
    public Dictionary<string, SavedGameStatus> OpenStatus { get; } = [];
    public Dictionary<string, SavedGameStatus> ReadStatus { get; } = [];
    public Dictionary<string, SavedGameStatus> CommitStatus { get; } = [];
    public Dictionary<string, (byte[] Bytes, TimeSpan Played)> Slots { get; } = [];
    public List<(string Slot, TimeSpan Played)> Commits { get; } = [];

    /// <summary>When on, read callbacks wait in <see cref="Held"/> until released.</summary>
    public bool HoldReads { get; set; }

    /// <summary>When on, the sign-in's answer waits in <see cref="Held"/> (as slot "sign-in") until released.</summary>
    public bool HoldSignIn { get; set; }

    /// <summary>
    /// Running a Release delivers the reply but leaves the entry in the list.
    /// </summary>
    public List<(string Slot, Action Release)> Held { get; } = [];

    /// <summary>Every progress report, in order.</summary>
    public List<(string Id, double Percent)> Reports { get; } = [];

    public Dictionary<string, string> AchievementNames { get; } = [];

    /// <summary>When on, progress callbacks answer false.</summary>
    public bool FailReports { get; set; }

    public void NameAchievement(string id, string name) => AchievementNames[id] = name;

    public void ReportProgress(string id, double percent, Action<bool>? done)
    {
        // Recorded as given, without clamping or the check for a raised percent.
        Reports.Add((id, percent));
        done?.Invoke(!FailReports);
    }

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCalls++;
        // Reads SignInSucceeds when it runs, so a test may change the outcome while the sign-in is
        // held.
        void Reply()
        {
            IsAuthenticated = SignInSucceeds;
            done(SignInSucceeds);
        }
        if (HoldSignIn) Held.Add(("sign-in", Reply));
        else Reply();
    }

    public void SignOut() => IsAuthenticated = false;
    public void SetPopupsAtTop() { }

    public void OpenSlot(string name, SavedGameDataSource source, Action<SavedGameStatus, SavedGameMetadata?> done)
    {
        // The scripted status alone decides; neither the source nor the sign-in state is looked
        // at.
        var status = OpenStatus.GetValueOrDefault(name, SavedGameStatus.Success);
        done(status, status == SavedGameStatus.Success ? new SavedGameMetadata(name, Slots.TryGetValue(name, out var s) ? s.Played : TimeSpan.Zero) : null);
    }

    public void ReadSlot(SavedGameMetadata slot, Action<SavedGameStatus, byte[]?> done)
    {
        // Status and bytes are picked at the call, so changing ReadStatus or replacing the slot
        // does not alter a held read.
        var status = ReadStatus.GetValueOrDefault(slot.Name, SavedGameStatus.Success);
        var bytes = Slots.TryGetValue(slot.Name, out var s) ? s.Bytes : [];
        void Reply() => done(status, status == SavedGameStatus.Success ? bytes : null);
        if (HoldReads) Held.Add((slot.Name, Reply));
        else Reply();
    }

    public void CommitSlot(SavedGameMetadata slot, TimeSpan playedTime, byte[] bytes, Action<SavedGameStatus, SavedGameMetadata?> done)
    {
        // Recorded before the status is checked, so failed commits are listed too.
        Commits.Add((slot.Name, playedTime));
        var status = CommitStatus.GetValueOrDefault(slot.Name, SavedGameStatus.Success);
        if (status != SavedGameStatus.Success)
        {
            done(status, null);
            return;
        }
        // Compares with the stored slot: with 50 s stored, a commit of 30 s leaves it alone, yet
        // the answer carries 30 s. Equal times overwrite.
        if (!Slots.TryGetValue(slot.Name, out var stored) || stored.Played <= playedTime) Slots[slot.Name] = (bytes, playedTime);
        done(SavedGameStatus.Success, new SavedGameMetadata(slot.Name, playedTime));
    }
}
