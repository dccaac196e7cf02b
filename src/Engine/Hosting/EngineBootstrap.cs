using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Engine.Hosting;

/// <summary>Process-wide set-up shared by every host: the data folder, the log file and the settings.</summary>
public static class EngineBootstrap
{
    private static FileLogSink? _fileLog;
    private static SaveStore? _saves;

    public static void Initialize(EngineOptions options)
    {
        AppPaths.DataFolder = AppPaths.ResolveDataFolder(options.DataDir, Environment.GetEnvironmentVariable);
        var data = AppPaths.DataFolder;
        _fileLog ??= new FileLogSink(Path.Combine(data, "logs"));
        Log.AddSink(_fileLog);
        Settings.Current = Settings.Load(AppPaths.Asset(Path.Combine("settings", Settings.DefaultsFileName)), Path.Combine(data, "settings.json"));
        Log.Info($"Data folder: {data}");
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(data, FilePreferenceStore.FileName));
        SaveStore.Current = _saves = SaveStore.Open(data, Settings.Current);
        HttpService.Default = HttpService.FromSettings(Settings.Current);
    }

    public static void Shutdown()
    {
        PlayerPrefs.Save();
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
