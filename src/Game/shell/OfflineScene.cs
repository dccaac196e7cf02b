/*
 * Builds the solo-play screen in code: a camera, a UI root, a full-size background, a top bar with
 * the title and back button, and a card that is left empty but for a faint emblem. The controller
 * sits on the root, and the back button calls it to leave. Other code adds its content by
 * registering builders, which get the finished frame as one record after all of it is in place.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>What a solo-scene builder gets to hang its components on (the song selection fills the body).</summary>
public sealed record OfflineSceneParts(Scene Scene, UiRoot Root, UIWidget Body, OfflineScreenController Controller);

/// <summary>The scene "Offline": solo play's frame, its controller and a way back to the menu.</summary>
public static class OfflineScene
{
    /// <summary>Run in order after the frame is built; a failing builder is logged and the others still run.</summary>
    public static List<Action<OfflineSceneParts>> Builders { get; } = [];

    /// <summary>
    /// The scene argument is only handed on to the builders; the frame hangs from the root created
    /// here.
    /// </summary>
    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = StyleSheet.Palette.Stage;
        var camera = MenuScene.AddSceneCamera("OfflineCamera");
        var root = UiRoot.Create("OfflineRoot");
        root.Camera = camera;
        var screen = ShellUi.Fill<UISprite>("Tela", root.SceneObject);
        screen.SpriteName = StyleSheet.Sprites.LoadingBackground;
        screen.SceneObject.AddComponent<TamanhoDaTela>();
        MenuScene.Backdrop(screen.SceneObject);

        var top = MenuScene.Bar("TopBar", screen.SceneObject, top: true);
        var title = ShellUi.Label(ShellUi.Fill<UILabel>("Title", top.SceneObject), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        title.LocalizationKey = "modoSolo";
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;

        var body = UIWidget.Create<UISprite>("Corpo", screen.SceneObject);
        // The last inset adds the bar's height to the page margin, so the card starts below the
        // top bar.
        body.RectTransform.Stretch(MenuHome.PageMargin, MenuHome.PageMargin, MenuHome.PageMargin, MenuScene.TopBarHeight + MenuHome.PageMargin);
        body.SpriteName = StyleSheet.Panels.Card.Sprite;
        body.Mode = SpriteDrawMode.Sliced;
        body.Depth = 1;
        var emblem = UIWidget.Create<UISprite>("Emblema", body.SceneObject);
        // With both anchors on one point, SizeDelta is the real size: a 360 by 360 square centred
        // on the card.
        emblem.RectTransform.AnchorMin = emblem.RectTransform.AnchorMax = emblem.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        emblem.RectTransform.SizeDelta = new Vector2(360, 360);
        emblem.SpriteName = StyleSheet.MenuIcons.Battle;
        emblem.Color = StyleSheet.Palette.TabCyan.WithAlpha(0.16f);
        emblem.Depth = 2;

        // Must come before the back button, whose click handler is bound to this instance.
        var controller = root.SceneObject.AddComponent<OfflineScreenController>();
        var back = UIWidget.Create<UISprite>("Voltar", top.SceneObject);
        var rt = back.RectTransform;
        // Anchor and pivot share the bar's left middle, so the button spans x 26 to 110 (26 + 84)
        // and stays vertically centred.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(26, 0);
        rt.SizeDelta = new Vector2(84, 84);
        back.SpriteName = StyleSheet.Icons.Back;
        back.Depth = 3;
        back.SceneObject.AddComponent<UIButton>().Clicked += controller.CloseOfflineScreen;

        ShellPrompts.AddServices(camera);
        root.SceneObject.AddComponent<MostraAdsOffline>();
        Mensagens.Create(root.SceneObject);
        Trava.Create(root.SceneObject);
        root.SceneObject.AddComponent<RemoveLoadingScreen>();

        var parts = new OfflineSceneParts(scene, root, body, controller);
        // The live list is enumerated, so a builder must not add or remove builders while it runs.
        foreach (var build in Builders) ShellUi.Safe(() => build(parts), "A solo-scene builder failed");
    }
}
