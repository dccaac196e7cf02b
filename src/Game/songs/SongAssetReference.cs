namespace Riffmarch.Songs;

/// <summary>
/// A file of the song pack named by its path under the assets folder. Nothing is read until someone asks,
/// so loading the catalogue touches only its JSON.
/// </summary>
public sealed class SongAssetReference
{
    public SongAssetReference(string assetPath, string assetsRoot)
    {
        AssetPath = assetPath;
        FullPath = Path.GetFullPath(Path.Combine(assetsRoot, assetPath));
    }

    /// <summary>Relative to the assets folder, with forward slashes, as written in the data files.</summary>
    public string AssetPath { get; }

    public string FullPath { get; }

    public bool Exists => File.Exists(FullPath);

    public override string ToString() => AssetPath;
}
