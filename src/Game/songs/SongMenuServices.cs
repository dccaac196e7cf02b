using Riffmarch.Engine.Objects;
using Riffmarch.Shell;

namespace Riffmarch.Songs;

/// <summary>The song services of the scene "Menu": the battle rotation and the audio prefetch.</summary>
public static class SongMenuServices
{
    public const string ObjectName = nameof(GerenciaEscolhaMusicas);

    public static void Register()
    {
        Action<MenuSceneParts> build = Build;
        if (!MenuScene.Builders.Contains(build)) MenuScene.Builders.Add(build);
    }

    public static void Build(MenuSceneParts parts)
    {
        var catalogue = SongCatalogue.Current ?? SongCatalogue.Empty;
        var availability = SongAvailabilityManager.Shared;
        // Apart: a second rotation destroys its own object, and must not take the prefetch with it.
        var rotation = new SceneObject(ObjectName).AddComponent<GerenciaEscolhaMusicas>();
        rotation._allSongs = catalogue.Catalogue;
        rotation._songAvailabilityManager = availability;
        var downloader = new SceneObject(nameof(RemoteSongDownloader)).AddComponent<RemoteSongDownloader>();
        downloader._songAvailabilityManager = availability;
        downloader._allSongs = catalogue.Catalogue;
        downloader._menuSongs = catalogue.Menu;
    }
}
