/*
 * Holds the list of local reminders and mirrors it to a JSON file; it records them and does not
 * display them. Callers use NotificationsPlatform.Current, clear the old set with CancelAll, then
 * call Schedule for each new reminder. Both calls change the list in memory and rewrite the whole
 * file.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Platform.Notifications;

/// <summary>One reminder to show at a local time on a channel.</summary>
public sealed record ScheduledNotification(string ChannelId, string Title, string Text, DateTime LocalTime);

/// <summary>The device's local reminders: everything is replaced at once. Never throws into callers.</summary>
public interface INotificationScheduler
{
    void CancelAll();

    void Schedule(ScheduledNotification notification);
}

public static class NotificationsPlatform
{
    public const string FileName = "notifications.json";

    private static INotificationScheduler? _current;

    /// <summary>The desktop schedule file in the data folder unless another was set (tests).</summary>
    public static INotificationScheduler Current
    {
        get => _current ??= new FileNotificationScheduler(Path.Combine(AppPaths.DataFolder, FileName));
        set => _current = value;
    }
}

/// <summary>Keeps the schedule in a JSON file, rewritten atomically on each change, and logs every entry.</summary>
public sealed class FileNotificationScheduler(string path, ISaveFileSystem? fileSystem = null) : INotificationScheduler
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly AtomicFileWriter _writer = new(fileSystem);
    /// <summary>
    /// Starts empty and is not loaded from the file, so the first change in a new run replaces the
    /// schedule an earlier run left.
    /// </summary>
    private readonly List<ScheduledNotification> _entries = [];

    public string FilePath { get; } = path;

    /// <summary>
    /// A live view: it changes with later calls.
    /// </summary>
    public IReadOnlyList<ScheduledNotification> Entries => _entries;

    public void CancelAll()
    {
        _entries.Clear();
        // Leaves a file with an empty array rather than deleting it.
        Write();
    }

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Added before the write, so if that fails, the entry stays and goes out with the next
        // successful one.
        _entries.Add(notification);
        Log.Info($"Notification scheduled on \"{notification.ChannelId}\" for {notification.LocalTime:yyyy-MM-dd HH:mm:ss}: {notification.Text}");
        Write();
    }

    private void Write()
    {
        try
        {
            // A bare file name has an empty folder part, which CreateDirectory would reject.
            if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            // Times are written in whole seconds without a zone, so a reader must take them as
            // local.
            var rows = _entries.Select(e => new Dictionary<string, string>
            {
                ["channel"] = e.ChannelId,
                ["title"] = e.Title,
                ["text"] = e.Text,
                ["time"] = e.LocalTime.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            });
            _writer.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(rows, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The notification schedule could not be written to \"{FilePath}\" ({e.Message})");
        }
    }
}

/// <summary>Records the schedule for tests.</summary>
public sealed class FakeNotificationScheduler : INotificationScheduler
{
    public List<ScheduledNotification> Scheduled { get; } = [];
    public int Cancels { get; private set; }

    public void CancelAll()
    {
        Cancels++;
        // Scheduled therefore holds only what came after the last cancel, while Cancels keeps
        // counting.
        Scheduled.Clear();
    }

    public void Schedule(ScheduledNotification notification) => Scheduled.Add(notification);
}
