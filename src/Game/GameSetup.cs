using Riffmarch.Core;
using Riffmarch.Engine;
using Riffmarch.Shell;
using Riffmarch.Songs;
using Velmora.Core;

namespace Riffmarch;

/// <summary>Registers the game's scenes and start-up hooks with an engine, in a window or headless.</summary>
public static class GameSetup
{
    public const string Title = "Riffmarch";
    public const string BootScene = "Boot";

    public static void Configure(EngineRuntime runtime)
    {
        // Saved records must be known before the first save is read.
        SaveUserTypes.RegisterAll();

        // Scenes: the boot scene has build index 0.
        runtime.Scenes.Register(BootScene, BootPlaceholder.Build);
        runtime.Scenes.Register(Gameplay.MusicPlayerTest.SceneName, Gameplay.MusicPlayerTest.Build);
        runtime.Scenes.Register(UiFixture.SceneName, UiFixture.Build);

        ChartLoader.Register(Addressables.Registry);

        // Load hooks run in exactly this order.
        ApplicationUtils.InstallLoadHook(runtime);
        FrameRateController.InstallLoadHook(runtime);
        ResolutionController.InstallLoadHook(runtime);
        // The catalogue is JSON only; reading it at start-up keeps the first menu from waiting on it.
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "SongCatalogue", () => _ = SongCatalogue.Current);
    }

    public static IEnumerable<string> SceneNames(EngineRuntime runtime)
    {
        for (var i = 0; i < runtime.Scenes.Count; i++) yield return runtime.Scenes.GetByIndex(i).Name;
    }
}
