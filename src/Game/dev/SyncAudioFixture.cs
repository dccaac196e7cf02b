/*
 * Builds the camera, UI root, backdrop and prompt services, then leaves the opening to Opener, a
 * component added last to the root. Opener waits one frame and asks PromptUI for the calibration
 * prompt, passing this scene's name along.
 */
using System.Collections;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Dev;

/// <summary>A developer scene: the calibration prompt opened on the prompt stack over a plain backdrop.</summary>
public static class SyncAudioFixture
{
    public const string SceneName = "SyncAudioFixture";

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
        Trava.Create(root.SceneObject);
        root.SceneObject.AddComponent<Opener>();
    }

    private sealed class Opener : Component
    {
        protected override void Start() => StartRoutine(Open());

        private static IEnumerator Open()
        {
            // Objects made in Build get one frame before the prompt is asked for; if there is no
            // PromptUI instance by then, nothing opens and the backdrop stays alone.
            yield return null;
            PromptUI.Instance?.Open(ManualLatencyPrompt.PromptName, SceneName);
        }
    }
}
