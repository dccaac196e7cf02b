using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;

namespace Riffmarch.Shell;

/// <summary>What a menu builder gets to hang its components on.</summary>
public sealed record MenuSceneParts(Scene Scene, UiRoot Root, UIWidget Screen, UIWidget TopBar, UIWidget BottomBar);

/// <summary>
/// The scene "Menu": the frame every menu screen lives in (background, title bar, toast, input lock, the dismissal of
/// the loading screen). Screens add themselves through <see cref="Builders"/> rather than editing this one.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Menu";
    public const string TitleText = "Riffmarch";
    public const float TopBarHeight = 150f;
    public const float BottomBarHeight = 130f;

    /// <summary>Run in order after the frame is built; a failing builder is logged and the others still run.</summary>
    public static List<Action<MenuSceneParts>> Builders { get; } = [];

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        var camera = AddSceneCamera("MenuCamera");
        var root = UiRoot.Create("MenuRoot");
        root.Camera = camera;
        var screen = ShellUi.Fill<UISprite>("Tela", root.SceneObject);
        screen.SpriteName = StyleSheet.Sprites.LoadingBackground;
        screen.SceneObject.AddComponent<TamanhoDaTela>();
        Backdrop(screen.SceneObject);

        var top = Bar("TopBar", screen.SceneObject, top: true);
        var title = ShellUi.Label(ShellUi.Fill<UILabel>("Title", top.SceneObject), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, TitleText);
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        var bottom = Bar("BottomBar", screen.SceneObject, top: false);

        Mensagens.Create(root.SceneObject);
        Trava.Create(root.SceneObject);
        root.SceneObject.AddComponent<RemoveLoadingScreen>();

        var parts = new MenuSceneParts(scene, root, screen, top, bottom);
        foreach (var build in Builders) ShellUi.Safe(() => build(parts), "A menu builder failed");
    }

    /// <summary>The scene camera, pillar-boxed on windows wider than 3:4.</summary>
    public static Camera AddSceneCamera(string name, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(name);
        var camera = o.AddComponent<Camera>();
        camera.ClearColor = null;
        camera.CullingMask = 0;
        o.AddComponent<IPhoneX>();
        return camera;
    }

    internal static void Backdrop(SceneObject screen)
    {
        // The lit stage with the neck's four strings across it.
        Color[] strings = [StyleSheet.Palette.Magenta, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Orange];
        for (var i = 0; i < strings.Length; i++)
        {
            var stripe = ShellUi.Solid(ShellUi.PlaceCentred<UISprite>("String" + i, screen, 200, 6, 1000), strings[i]);
            stripe.RectTransform.AnchoredPosition = new Vector2(-165 + i * 110, -200);
            stripe.Alpha = 0.35f;
        }
    }

    internal static UISprite Bar(string name, SceneObject parent, bool top)
    {
        var bar = UIWidget.Create<UISprite>(name, parent);
        bar.SceneObject.SetActive(false);
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, top ? TopBarHeight : BottomBarHeight);
        rt.AnchoredPosition = Vector2.Zero;
        ShellUi.Solid(bar, StyleSheet.Palette.TitleBar);
        var safe = bar.SceneObject.AddComponent<WidgetSafeArea>();
        safe.topo = top;
        safe.baixo = !top;
        bar.SceneObject.SetActive(true);
        return bar;
    }
}
