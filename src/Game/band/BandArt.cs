using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;

namespace Riffmarch.Band;

/// <summary>
/// The band's picture sheets: "atlasPersonagens" (members, producers, managers, "Vazio" and the empty-slot
/// silhouettes) and "atlasInstrumentos" (pedals, amplifiers, bass guitars, drum kits), sprites named member + id.
/// </summary>
public static class BandArt
{
    public const string Folder = "textures/band";
    public const string Characters = "atlasPersonagens", Instruments = "atlasInstrumentos";
    public const string Empty = "Vazio", ProducerSilhouette = "Produtor-Vazio", ManagerSilhouette = "Empresario-Vazio";

    private static readonly Lock Gate = new();
    private static Texture2D? _characters, _instruments;
    private static bool _failed;

    /// <summary>
    /// Loads both sheets on first use, and again once a closed window has dropped their pixels; a sheet that cannot be
    /// read is logged once and its cards keep the band glyph.
    /// </summary>
    public static void EnsureLoaded()
    {
        // The start preloads them on a worker; a page built meanwhile waits for that read instead of starting another.
        lock (Gate)
        {
            if (_failed || (_characters is { IsSpent: false } && _instruments is { IsSpent: false })) return;
            _characters = SpriteRegistry.LoadSheet(AppPaths.Asset(Path.Combine(Folder, Characters + ".png")), mipmaps: true);
            _instruments = SpriteRegistry.LoadSheet(AppPaths.Asset(Path.Combine(Folder, Instruments + ".png")), mipmaps: true);
            _failed = _characters is null || _instruments is null;
        }
    }

    /// <summary>
    /// Loads both sheets and decodes their pixels on the calling worker, so the first page that draws them does not pay
    /// the decode in one frame.
    /// </summary>
    public static void Preload()
    {
        EnsureLoaded();
        Texture2D? characters, instruments;
        lock (Gate) (characters, instruments) = (_characters, _instruments);
        _ = characters?.Pixels;
        _ = instruments?.Pixels;
    }
}
