using System.Collections;
using Riffmarch.Battle;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Dev;

/// <summary>
/// A developer scene: the podium prompt over the menu's backdrop and money and gold counters, on made-up bands and a
/// prize of cash, so its poles, board and trails can be looked at without a played event.
/// </summary>
public static class PodiumTest
{
    public const string SceneName = "PodiumTest";

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        var camera = MenuScene.AddSceneCamera("FixtureCamera");
        var root = UiRoot.Create("FixtureRoot");
        root.Camera = camera;
        var screen = ShellUi.Fill<UISprite>("Tela", root.SceneObject);
        screen.SpriteName = StyleSheet.Sprites.LoadingBackground;
        MenuScene.Backdrop(screen.SceneObject);
        var top = MenuScene.Bar("TopBar", screen.SceneObject, top: true);
        var bottom = MenuScene.Bar("BottomBar", screen.SceneObject, top: false);
        // The counters and the trail spawner, so the prize flies where it would in the menu.
        ShellUi.Safe(() => Wallets.WalletsTopBar.Build(new MenuSceneParts(scene, root, screen, top, bottom)), "The podium scene's counters failed");
        ShellPrompts.AddServices(camera);
        Trava.Create(root.SceneObject);
        root.SceneObject.AddComponent<Opener>();
    }

    private sealed class Opener : Component
    {
        protected override void Start() => StartRoutine(Open());

        private static IEnumerator Open()
        {
            yield return null;
            if (PromptUI.Instance?.Open(PodiumPromptController.PromptName, SceneName) is PodiumPromptController podium)
                podium._dataSource = new PodiumPromptTestDataSource(new Engine.Core.Rng(36));
        }
    }
}
