using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Songs;

/// <summary>A song's cover art, decoded from its PNG on first use and kept.</summary>
public sealed class SongCover : IDisposable
{
    private readonly object _gate = new();
    private Texture2D? _texture;
    private bool _failed;

    public SongCover(SongAssetReference file) => File = file;

    public SongAssetReference File { get; }

    /// <summary>The decoded cover, or null (logged once) when the file cannot be read.</summary>
    public Texture2D? Texture
    {
        get
        {
            lock (_gate)
            {
                if (_texture is { IsSpent: false } || _failed) return _texture;
                try
                {
                    var image = ImageLoader.Read(File.FullPath);
                    _texture = new Texture2D(image.Width, image.Height, image.Rgba, File.AssetPath) { KeepPixels = false };
                }
                catch (Exception e)
                {
                    _failed = true;
                    Log.Error($"Cover {File.AssetPath} could not be read: {e.Message}");
                }
                return _texture;
            }
        }
    }

    /// <summary>Frees the decoded cover; a later read decodes it again.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _texture?.Dispose();
            _texture = null;
        }
    }
}
