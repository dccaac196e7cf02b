using System.Numerics;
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

    public const string RowName = "DevOfertas";

    /// <summary>
    /// The development row under the daily gold button: the offer of each kind and the results gold. It lives on the
    /// battle page, which scrolls, since the settings' development section has no room left.
    /// </summary>
    public static void BuildMenuRow(SceneObject list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var row = MenuHome.ListItem(list, RowName, 150);
        if (list.FindChild(OfferAssets.DailyRowName) is { } daily) row.SetSiblingIndex(daily.SiblingIndex + 1);
        var caption = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Titulo", row, 0, 4 * 146 + 30, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.Orange);
        caption.LocalizationKey = "desenvolvimento";
        caption.Alignment = TextAlignment.Left;
        caption.Depth = 4;
        (string Name, string Key, Action Act)[] buttons =
        [
            ("OfertaDinheiro", "devOfertaDinheiro", () => OpenOffer(OfferType.Cash)),
            ("OfertaOuro", "devOfertaOuro", () => OpenOffer(OfferType.Stars)),
            ("OfertaCase", "devOfertaCase", () => OpenOffer(OfferType.Case)),
            ("OuroResultados", "devOuroResultados", () => ShowResultsGold()),
        ];
        const float width = 146, gap = 10;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, key, act) = buttons[i];
            var button = ShellUi.PlaceCentred<UISprite>(name, row, 44, width, 92);
            button.RectTransform.AnchoredPosition = new Vector2((i - 1.5f) * (width + gap), -44);
            MenuSettings.StyleButton(button, StyleSheet.Buttons.Secondary, act);
            var label = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", button.SceneObject), StyleSheet.TypeScale.Small, Color.White);
            label.RectTransform.Stretch(8, 4, 8, 4);
            label.LocalizationKey = key;
            label.Overflow = TextOverflow.Shrink;
            label.ShadowColor = Color.Black.WithAlpha(0.5f);
            label.Depth = 4;
        }
    }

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
