namespace Riffmarch.Engine.Core;

/// <summary>Where the game reads its content and keeps the player's files.</summary>
public static class AppPaths
{
    private static string? _dataFolder;
    private static string? _assetsFolder;

    /// <summary>The user's data folder; created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            _dataFolder ??= ResolveDataFolder(null, Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(_dataFolder);
            return _dataFolder;
        }
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>The shipped content folder (assets/ beside the executable, or the repository's while developing).</summary>
    public static string AssetsFolder
    {
        get => _assetsFolder ??= FindAssetsFolder();
        set => _assetsFolder = Path.GetFullPath(value);
    }

    public static string Asset(string relativePath) => Path.Combine(AssetsFolder, relativePath);

    /// <summary>--data-dir wins, then $XDG_DATA_HOME/riffmarch when set and not empty, then ~/.local/share/riffmarch.</summary>
    public static string ResolveDataFolder(string? overridePath, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "riffmarch");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "riffmarch");
    }

    private static string FindAssetsFolder()
    {
        var env = Environment.GetEnvironmentVariable("RIFFMARCH_ASSETS");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "settings"))) return candidate;
        }
        return beside;
    }
}
