using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Engine.Hosting;

/// <summary>Process-wide set-up shared by every host: the data folder, the log file and the settings.</summary>
public static class EngineBootstrap
{
    private static FileLogSink? _fileLog;
    private static SaveStore? _saves;

    private static bool _readOnly;

    /// <param name="options">The parsed command line.</param>
    /// <param name="readOnlyData">Changes no byte of the data folder: no log file, preferences and saves in memory only.</param>
    public static void Initialize(EngineOptions options, bool readOnlyData = false)
    {
        InitializeSettings(options, readOnlyData);
        InitializeServices();
    }

    /// <summary>The data folder, the log file and the settings: what opening a window needs.</summary>
    public static void InitializeSettings(EngineOptions options, bool readOnlyData = false)
    {
        InitializeLog(options, readOnlyData);
        LoadSettings();
    }

    /// <summary>The data folder and the log file, so that every later line reaches the file.</summary>
    public static void InitializeLog(EngineOptions options, bool readOnlyData = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        AppPaths.DataFolder = AppPaths.ResolveDataFolder(options.DataDir, Environment.GetEnvironmentVariable);
        _readOnly = readOnlyData;
        if (!readOnlyData)
        {
            _fileLog ??= new FileLogSink(Path.Combine(AppPaths.DataFolder, "logs"));
            Log.AddSink(_fileLog);
        }
    }

    /// <summary>The settings, after <see cref="InitializeLog"/>; a worker may read them while the window opens.</summary>
    public static void LoadSettings()
    {
        var data = AppPaths.DataFolder;
        Settings.Current = Settings.Load(AppPaths.Asset(Path.Combine("settings", Settings.DefaultsFileName)), Path.Combine(data, "settings.json"));
        Log.Info($"Data folder: {data}");
    }

    /// <summary>The preferences, the saves and the web client, after <see cref="InitializeSettings"/>; a worker may run it while the window opens.</summary>
    public static void InitializeServices()
    {
        var data = AppPaths.DataFolder;
        var readOnlyData = _readOnly;
        PlayerPrefs.Store = readOnlyData ? new MemoryPreferenceStore() : new FilePreferenceStore(Path.Combine(data, FilePreferenceStore.FileName));
        SaveStore.Current = _saves = SaveStore.Open(data, Settings.Current);
        if (readOnlyData) _saves.ReadOnlyReason = "a read-only run writes nothing";
        HttpService.Default = HttpService.FromSettings(Settings.Current);
    }

    /// <summary>Why the data folder cannot be used (one line), or null when it can: created if missing, and writable.</summary>
    public static string? DataFolderProblem(string? overridePath, bool mustWrite = true)
    {
        string folder;
        try { folder = AppPaths.ResolveDataFolder(overridePath, Environment.GetEnvironmentVariable); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the data folder \"{overridePath}\" is not a usable path ({e.Message})";
        }
        if (File.Exists(folder)) return $"the data folder \"{folder}\" is a file, not a folder";
        if (!mustWrite) return Directory.Exists(folder) ? null : $"the data folder \"{folder}\" does not exist";
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder \"{folder}\" cannot be written ({e.Message})";
        }
    }

    public static void Shutdown()
    {
        if (!_readOnly) PlayerPrefs.Save();
        // The store opened at start-up ends with the process; a store set by hand stays its setter's.
        _saves?.Dispose();
        _saves = null;
        Log.FlushRepeats();
        if (_fileLog is null) return;
        Log.RemoveSink(_fileLog);
        _fileLog.Dispose();
        _fileLog = null;
    }
}
