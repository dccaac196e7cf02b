using System.Globalization;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Core;

/// <summary>Keeps raw copies of save files under "rescue/&lt;UTC time&gt;/" in the data folder before they are replaced.</summary>
public static class SaveRescue
{
    public const string FolderName = "rescue";

    /// <summary>Where copies go; the data folder beside the saves folder unless set (tests).</summary>
    public static string? Root { get; set; }

    private static string RootFolder => Root ?? Path.Combine(Path.GetDirectoryName(SaveStore.Current.Folder.TrimEnd(Path.DirectorySeparatorChar)) ?? AppPaths.DataFolder, FolderName);

    public static string? Keep(string reason, params SaveFile[] files)
    {
        try
        {
            var folder = Path.Combine(RootFolder, VariaveisDeJogo.Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            var kept = 0;
            foreach (var file in files)
            {
                var source = Path.Combine(SaveStore.Current.Folder, file.Name);
                if (!File.Exists(source)) continue;
                Directory.CreateDirectory(folder);
                File.Copy(source, Path.Combine(folder, file.Name), overwrite: true);
                kept++;
            }
            if (kept > 0) Log.Warning($"Kept {kept} save file(s) under \"{folder}\" ({reason})");
            return kept > 0 ? folder : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Save files could not be kept aside");
            return null;
        }
    }

    public static string? KeepAll(string reason) => Keep(reason, SaveFiles.BackedUp);
}
