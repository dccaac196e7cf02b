/*
 * Registers the economy's prompt builders and builds the shortfall prompt, shown when the player
 * lacks a currency. Register is the entry point and also passes the registry on to the legacy
 * prompts. The shortfall builder creates its controller before the buttons, because their clicks
 * are bound to its methods, then hands it the widgets and switches the frame on last.
 */
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>The economy's prompts: the shortfall prompt on the stack, and the money-pack and pro-help prompts of the legacy service.</summary>
public static partial class EconomyPrompts
{
    public const string NoMoneyTitleKey = "semDinheiroTitulo";
    public const string OkKey = "ok";

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(NoMoneyScreenController.PromptName), BuildNoMoney);
        RegisterLegacy(prefabs);
    }

    private static SceneObject BuildNoMoney(SceneObject? parent)
    {
        const float width = 520, height = 560;
        var frame = PromptLook.Frame(NoMoneyScreenController.PromptName, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get(NoMoneyTitleKey));
        var controller = frame.AddComponent<NoMoneyScreenController>();

        // Both currency pictures occupy the same rectangle, 185 to 335 across and 96 to 246 down.
        // The controller receives each one's object, so it can switch them separately.
        var picture = ShellUi.Place<UISprite>("Dinheiro", frame, new Rect((width - 150) / 2, 96, 150, 150));
        picture.SpriteName = StyleSheet.Icons.SoftCurrency;
        picture.Depth = 3;

        var goldPicture = ShellUi.Place<UISprite>("Ouro", frame, new Rect((width - 150) / 2, 96, 150, 150));
        goldPicture.SpriteName = StyleSheet.Icons.HardCurrency;
        goldPicture.Depth = 3;

        var text = ShellUi.Place<UILabel>("Texto", frame, new Rect(32, 256, width - 64, 120));
        ShellUi.Label(text, StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        text.Markup = LabelMarkup.Tags;
        text.Wrap = true;
        text.OutlineColor = Color.Black.WithAlpha(0.6f);
        text.Depth = 4;

        var pay = PromptLook.Button(frame, "Comprar", "", StyleSheet.Buttons.Primary);
        var payLabel = PriceLabel(pay);
        var pc = pay.SceneObject.AddComponent<CompraComOuro>();
        // The click goes to the controller and not to the purchase component beside the button;
        // the controller is given that component below.
        pay.Clicked += controller.OnClickBuyButton;

        var ok = PromptLook.Button(frame, "Ok", Localization.Get(OkKey), StyleSheet.Buttons.Secondary);
        // The button and the corner cross share one Close method, so leaving the prompt follows a
        // single path.
        ok.Clicked += controller.Close;

        CloseButton(frame, controller.Close);

        controller._missingMoneyText = text;
        controller._moneyImage = picture.SceneObject;
        controller._buyWithHardCurrencyButton = pay;
        controller._buyWithHardCurrencyButtonText = payLabel;
        controller._buyWithHardCurrencyController = pc;
        controller._hardCurrencyImage = goldPicture.SceneObject;
        controller._okButton = ok;
        frame.SetActive(true);
        return frame;
    }

    /// <summary>The cross at the card's top right.</summary>
    internal static UIButton CloseButton(SceneObject frame, Action close)
    {
        var cross = UIWidget.Create<UISprite>("BotaoSair", frame);
        cross.SpriteName = StyleSheet.Icons.Close;
        // The sprite has to take pointer hits itself, as the cross has no other widget to receive
        // the click.
        cross.RaycastTarget = true;
        var rt = cross.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(84, 84);
        // The cross is placed by its centre, 14 units inside the corner. Half of its 84 size is
        // 42, so it overhangs the card by 28 at the top and at the right.
        rt.AnchoredPosition = new Vector2(-14, -14);
        cross.Depth = 6;
        var button = cross.SceneObject.AddComponent<UIButton>();
        button.Clicked += close;
        return button;
    }
}
