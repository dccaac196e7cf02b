using System.Globalization;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Core;

/// <summary>
/// Keeps raw copies of save files under "rescue/&lt;UTC time&gt;/" in the data folder before they are replaced. Each keep
/// gets a folder of its own ("-2", "-3" … when the name is taken) and a kept copy is never overwritten.
/// </summary>
public static class SaveRescue
{
    public const string FolderName = "rescue";

    /// <summary>Where copies go; the data folder beside the saves folder unless set (tests).</summary>
    public static string? Root { get; set; }

    /// <summary>When set, nothing is copied: each keep that would have been is only logged (a read-only inspection).</summary>
    public static bool DryRun { get; set; }

    private static string RootFolder => Root ?? Path.Combine(Path.GetDirectoryName(SaveStore.Current.Folder.TrimEnd(Path.DirectorySeparatorChar)) ?? AppPaths.DataFolder, FolderName);

    public static string? Keep(string reason, params SaveFile[] files)
    {
        var sources = files.Select(f => (f.Name, Path: Path.Combine(SaveStore.Current.Folder, f.Name))).Where(s => File.Exists(s.Path)).ToArray();
        if (sources.Length == 0) return null;
        if (DryRun)
        {
            Log.Warning($"Would keep {string.Join(", ", sources.Select(s => $"\"{s.Name}\""))} aside ({reason})");
            return null;
        }
        string? folder = null;
        var kept = new List<string>();
        try
        {
            folder = NewFolder();
            foreach (var (name, path) in sources)
            {
                File.Copy(path, Path.Combine(folder, name), overwrite: false);
                kept.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"Save files could not be kept aside ({reason})");
        }
        if (kept.Count > 0) Log.Warning($"Kept {string.Join(", ", kept.Select(n => $"\"{n}\""))} aside under \"{folder}\" ({reason})");
        return kept.Count > 0 ? folder : null;
    }

    public static string? KeepAll(string reason) => Keep(reason, SaveFiles.BackedUp);

    /// <summary>A folder no earlier keep used: the same second gives the same name, so a counter follows it.</summary>
    private static string NewFolder()
    {
        var stem = Path.Combine(RootFolder, VariaveisDeJogo.Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(RootFolder);
        for (var n = 1; ; n++)
        {
            var folder = n == 1 ? stem : $"{stem}-{n}";
            if (Directory.Exists(folder) || File.Exists(folder)) continue;
            var info = Directory.CreateDirectory(folder);
            // An empty folder just made is ours; a race with another keep shows as files already in it.
            if (info.EnumerateFileSystemInfos().Any()) continue;
            return folder;
        }
    }
}
