using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Shell;
using Riffmarch.Services;
using Riffmarch.Shell;

namespace Riffmarch.Dev;

/// <summary>Development controls of the rewarded offers: the offer prompt of a chosen kind, and the results gold as an end screen shows it.</summary>
public static class OfferDev
{
    public const string PanelName = "Dev-OuroResultados";
    public const string Heading = "Results (development)";

    public static void OpenOffer(OfferType kind)
    {
        ControlaTelaConfig.Instance?.Fechar();
        if (PromptUI.Instance is not { IsDestroyed: false } stack)
        {
            Log.Error("The scene has no prompt stack; the offer cannot open");
            return;
        }
        EndLevelOfferController.Offer = kind;
        stack.Open(EndLevelOfferController.PromptName, "dev");
    }

    /// <summary>A full-screen panel over the menu holding the end screen's gold offer; its cross closes it.</summary>
    public static StarsReward ShowResultsGold()
    {
        ControlaTelaConfig.Instance?.Fechar();
        if (SceneObject.Find(PanelName) is { } open) SceneObject.Destroy(open);
        // An end screen's scene has the ad facade; the offer hides without it.
        _ = ControlaAds.Instance;
        var root = UiRoot.Create(PanelName, UiLayer.Prompt, 200);
        var panel = root.SceneObject;
        var backdrop = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", panel), StyleSheet.Palette.Stage.WithAlpha(0.96f));
        backdrop.RaycastTarget = true;
        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Titulo", panel, 180, 640, 80), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, Heading);
        title.OutlineColor = Color.Black;
        title.Depth = 5;
        var close = ShellUi.Place<UISprite>("Fechar", panel, new Rect(610, 170, 84, 84));
        close.SpriteName = StyleSheet.Icons.Close;
        close.Depth = 6;
        close.SceneObject.AddComponent<UIButton>().Clicked += () => SceneObject.Destroy(panel);
        return OfferAssets.BuildStarsReward(panel, 420);
    }
}
