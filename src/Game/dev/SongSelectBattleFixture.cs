/*
 * Builds the camera, UI root, backdrop and prompt services, then a separate object whose
 * GerenciaEscolhaMusicas component gets the song catalogue and the shared availability manager.
 * Build opens nothing itself: Opener, added last, waits a frame, sets battle mode and then opens
 * the song selection prompt. The mode is set first so that the prompt already finds it when it
 * opens.
 */
using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Dev;

/// <summary>A developer scene: the battle form of the song selection over a plain backdrop, with the battle rotation running.</summary>
public static class SongSelectBattleFixture
{
    public const string SceneName = "SongSelectBattleFixture";

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        var camera = MenuScene.AddSceneCamera("FixtureCamera");
        var root = UiRoot.Create("FixtureRoot");
        root.Camera = camera;
        var screen = ShellUi.Fill<UISprite>("Tela", root.SceneObject);
        screen.SpriteName = StyleSheet.Sprites.LoadingBackground;
        MenuScene.Backdrop(screen.SceneObject);
        ShellPrompts.AddServices(camera);
        Mensagens.Create(root.SceneObject);
        Trava.Create(root.SceneObject);
        // Without a loaded catalogue the empty one is used, so the rotation still gets a
        // catalogue.
        var catalogue = SongCatalogue.Current ?? SongCatalogue.Empty;
        var rotation = new SceneObject(SongMenuServices.ObjectName).AddComponent<GerenciaEscolhaMusicas>();
        rotation._allSongs = catalogue.Catalogue;
        rotation._songAvailabilityManager = SongAvailabilityManager.Shared;
        root.SceneObject.AddComponent<Opener>();
    }

    /// <summary>Sets battle mode once the game state is there, and opens the selection when the rotation has started.</summary>
    private sealed class Opener : Component
    {
        protected override void Start() => StartRoutine(Open());

        private static IEnumerator Open()
        {
            yield return null;
            // The mode is held in two places: the game state, which may not exist here, and the
            // static gameplay selection, which is set either way.
            if (VariaveisDeJogo.Instance is { } state) state.CurrentGameMode = VariaveisDeJogo.GameMode.Battle;
            Gameplay.GameplaySelection.CurrentGameMode = VariaveisDeJogo.GameMode.Battle;
            PromptUI.Instance?.Open(SongSelectionController.PromptName, SceneName);
        }
    }
}
