/*
 * Builds the money-pack and pro-help prompts and holds the layout helpers that the shop rows and
 * the shortfall prompt also use. RegisterLegacy hands the two builders to the prefab registry
 * under their prompt names. Each builder loads the art, makes a frame, adds the screen component,
 * creates the widgets, and then assigns them to the screen's fields before switching the frame on.
 * Labels that depend on the chosen pack or offer start blank, and the buttons call the purchase
 * components directly.
 */
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

public static partial class EconomyPrompts
{
    public const string BuyCashTitleKey = "comprarDinheiroTitulo";
    public const string ProHelpTitleKey = "proHelpTitulo";
    public const string RemainingKey = "restantes";
    public const string ShopArtFolder = "textures/shop";
    public const string MatchArtFolder = "textures/match";
    /// <summary>
    /// Serves both as the icon's sprite name and as EnsureArt's test for whether the match art is
    /// loaded, so it must name a sprite found in that folder.
    /// </summary>
    public const string ProHelpIcon = "proHelpIcon";

    /// <summary>The two pro-help offers: charges for gold.</summary>
    public static IReadOnlyList<(int Quantity, int Price)> ProHelpOffers { get; } = [(3, 15), (10, 40)];

    /// <summary>The shop's pack pictures and the pro-help icon live beside the UI art.</summary>
    public static void EnsureArt()
    {
        // One sprite stands for its whole folder: if it is registered, the folder is taken as
        // loaded and skipped. That makes repeated calls cheap, so each builder can call this
        // without knowing who ran before it.
        SpriteRegistry.EnsureLoaded();
        if (!SpriteRegistry.Contains(MoneyPackLook.All[0].Sprite)) SpriteRegistry.LoadFolder(AppPaths.Asset(ShopArtFolder));
        if (!SpriteRegistry.Contains(ProHelpIcon)) SpriteRegistry.LoadFolder(AppPaths.Asset(MatchArtFolder));
    }

    private static void RegisterLegacy(PrefabRegistry prefabs)
    {
        // The builders are registered, not their results. Each path comes from the same PromptName
        // constant that names the frame, so the two cannot drift apart.
        prefabs.Register(Prompt.PrefabPath(AbreCompraDinheiro.PromptName), BuildConfirmCash);
        prefabs.Register(Prompt.PrefabPath(ProHelpCharges.PromptName), BuildProHelp);
    }

    /// <summary>
    /// Stacks the card from the top down: the picture from 92 to 352, the name from 360 to 420,
    /// then the gain from 430 to 500, centred by its left edge at (620 - 280) / 2 = 170.
    /// </summary>
    private static SceneObject BuildConfirmCash(SceneObject? parent)
    {
        EnsureArt();
        const float width = 620, height = 680;
        var frame = PromptLook.Frame(AbreCompraDinheiro.PromptName, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get(BuyCashTitleKey));
        var screen = frame.AddComponent<ControlaTelaCompraDinheiro>();

        // Centred under the title; the shown pack sets its sprite and width.
        var picture = UIWidget.Create<UISprite>("IconeDinheiro", frame);
        var prt = picture.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1);
        prt.Pivot = new Vector2(0.5f, 1);
        prt.AnchoredPosition = new Vector2(0, -92);
        prt.SizeDelta = new Vector2(500, 260);
        picture.SpriteName = MoneyPackLook.All[0].Sprite;
        picture.Depth = 3;

        var name = ShellUi.Label(ShellUi.Place<UILabel>("Nome", frame, new Rect(32, 360, width - 64, 60)), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, "");
        name.OutlineColor = Color.Black;
        name.OutlineWidth = 2;
        // Names differ in length between packs, so a long one shrinks to fit the 556 unit line.
        name.Overflow = TextOverflow.Shrink;
        name.Depth = 4;

        var gain = CurrencyFigure(frame, "Ganho", StyleSheet.Icons.SoftCurrency, new Rect((width - 280) / 2, 430, 280, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);

        // The caption is left empty because PriceLabel takes over the button's own label as the
        // price figure.
        var confirm = PromptLook.Button(frame, "Confirmar", "", StyleSheet.Buttons.Primary);
        var price = PriceLabel(confirm);
        var buy = confirm.SceneObject.AddComponent<CompraDinheiro>();
        confirm.Clicked += buy.Compra;

        screen.valorCompraOuroTexto = price;
        screen.ganhoDinheiroTexto = gain;
        screen.nomeCompra = name;
        screen.iconeDinheiro = picture;
        // Kept as the last step, so whatever the switch-on sets off in the screen finds its fields
        // already assigned.
        frame.SetActive(true);
        return frame;
    }

    /// <summary>
    /// Shows the charges owned above one card per entry of ProHelpOffers. The screen component is
    /// added early, but its fields are filled only after the loop, when both cards exist.
    /// </summary>
    private static SceneObject BuildProHelp(SceneObject? parent)
    {
        EnsureArt();
        const float width = 600, height = 720;
        var frame = PromptLook.Frame(ProHelpCharges.PromptName, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get(ProHelpTitleKey));
        var screen = frame.AddComponent<ControleTelaProHelp>();

        var big = ShellUi.PlaceCentred<UISprite>("Icone", frame, 96, 150, 150);
        big.SpriteName = ProHelpIcon;
        big.Depth = 3;
        var owned = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Quantidade", frame, 250, 300, 70), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Text, "0");
        owned.OutlineColor = Color.Black;
        owned.OutlineWidth = 3;
        owned.Depth = 4;

        // The caption is as wide as its text, so the icon beside it sits just left of the words.
        var row = Box("Restantes", frame, new Rect(((RectTransform)frame.Transform).SizeDelta.X / 2, 326, 0, 44));
        var caption = UIWidget.Create<UILabel>("Texto", row);
        ShellUi.Label(caption, StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, Localization.Get(RemainingKey));
        caption.Wrap = false;
        var crt = caption.RectTransform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 0.5f);
        // Measured after the text, the style and the wrap setting, since each affects the
        // preferred width. Rounding up keeps the box from being narrower than its text: 131.2
        // becomes 132.
        crt.SizeDelta = new Vector2(MathF.Ceiling(caption.PreferredWidth), 44);
        caption.Depth = 4;
        var icon = UIWidget.Create<UISprite>("IconeQuantidade", row);
        var irt = icon.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.SizeDelta = new Vector2(44, 44);
        icon.SpriteName = ProHelpIcon;
        icon.Depth = 4;

        // Keeps each card's component with its two labels in offer order, so the assignments after
        // the loop can pick them by index.
        var offers = new List<(CompraProHelp Offer, UILabel Quantity, UILabel Price)>();
        for (var i = 0; i < ProHelpOffers.Count; i++)
        {
            var (quantity, cost) = ProHelpOffers[i];
            // Cards are 130 high at steps of 150, so the two cover 400 to 530 and 550 to 680 of
            // the 720 high frame. A third would start at 700 and run past the bottom.
            var card = ShellUi.Place<UISprite>("Oferta" + (i + 1), frame, new Rect(40, 400 + i * 150, width - 80, 130));
            card.SpriteName = StyleSheet.Buttons.Secondary.Sprite;
            card.Mode = SpriteDrawMode.Sliced;
            card.Depth = 3;
            var button = card.SceneObject.AddComponent<UIButton>();
            button.Target = card;
            button.NormalColor = StyleSheet.Buttons.Secondary.NormalTint;
            button.HoverColor = StyleSheet.Buttons.Secondary.HoverTint;
            button.PressedColor = StyleSheet.Buttons.Secondary.PressedTint;
            var text = ShellUi.Label(ShellUi.Place<UILabel>("Texto", card.SceneObject, new Rect(28, 0, 300, 130)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
            text.Markup = LabelMarkup.Brackets;
            text.Alignment = TextAlignment.Left;
            text.Overflow = TextOverflow.Shrink;
            text.Wrap = false;
            text.OutlineColor = Color.Black.WithAlpha(0.6f);
            text.Depth = 5;
            var price = CurrencyFigure(card.SceneObject, "Preco", StyleSheet.Icons.HardCurrency, new Rect(330, 0, 170, 130), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
            var offer = card.SceneObject.AddComponent<CompraProHelp>();
            // The quantity and cost live on the card's own component, so each button buys its own
            // offer through the same Comprar method.
            offer.quantidade = quantity;
            offer.valor = cost;
            button.Clicked += offer.Comprar;
            offers.Add((offer, text, price));
        }

        screen.quantidadeAtualTexto = owned;
        screen.restantesTexto = caption;
        screen.iconeQuantidade = icon;
        screen.botaoPrimeiro = offers[0].Offer;
        screen.botaoSegundo = offers[1].Offer;
        screen.quantidadePrimeiroTexto = offers[0].Quantity;
        screen.quantidadeSegundoTexto = offers[1].Quantity;
        screen.valorPrimeiroTexto = offers[0].Price;
        screen.valorSegundoTexto = offers[1].Price;
        frame.SetActive(true);
        return frame;
    }

    /// <summary>A currency icon followed by its figure, centred together in <paramref name="r"/>; returns the figure.</summary>
    internal static UILabel CurrencyFigure(SceneObject parent, string name, string icon, Rect r, int size, Color color)
    {
        // The coin keeps a 16 unit margin at the left and the figure takes the rest of the box.
        // With size 40 and a width of 210, the coin is 52 wide and centred at -105 + 26 + 16 =
        // -63, so it covers 16 to 68 from the left edge; the figure starts at 76, 8 further on.
        var row = Box(name, parent, r);
        var coin = UIWidget.Create<UISprite>("Icone", row);
        var crt = coin.RectTransform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 0.5f);
        crt.SizeDelta = new Vector2(size + 12, size + 12);
        crt.AnchoredPosition = new Vector2(-r.Width / 2 + (size + 12) / 2f + 16, 0);
        coin.SpriteName = icon;
        coin.Depth = 5;
        var figure = ShellUi.Label(ShellUi.Fill<UILabel>("Valor", row), size, color, "");
        figure.RectTransform.Stretch(size + 36, 0, 8, 0);
        figure.Wrap = false;
        // The box is fixed while the amount is not, so a long figure shrinks instead of wrapping
        // or running out of the box.
        figure.Overflow = TextOverflow.Shrink;
        figure.OutlineColor = Color.Black.WithAlpha(0.6f);
        figure.OutlineWidth = 2;
        figure.Depth = 5;
        return figure;
    }

    /// <summary>An empty placed rectangle that lays out its children.</summary>
    internal static SceneObject Box(string name, SceneObject parent, Rect r)
    {
        // A RectTransform is passed in because the placement below casts to it, and the children
        // anchor to its rectangle.
        var o = new SceneObject(name, parent, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = r.Size;
        // The rectangle is measured down from the parent's top left corner while the interface's y
        // axis points up, so Y is negated: 58 down becomes -58.
        rt.AnchoredPosition = new Vector2(r.X, -r.Y);
        return o;
    }

    /// <summary>The gold price on a button: a gold icon before the button's own label.</summary>
    internal static UILabel PriceLabel(UIButton button)
    {
        // The button must have a child named Label with a UILabel, as the prompt buttons passed
        // here do; otherwise this throws. That label is reused, not replaced, so the returned
        // object is the button's own caption.
        var label = button.SceneObject.FindChild("Label")!.GetComponent<UILabel>()!;
        // The left inset of 70 against 20 on the right moves the middle of the label's area 25
        // units right, making room for the coin.
        label.RectTransform.Stretch(70, 0, 20, 0);
        var coin = UIWidget.Create<UISprite>("Ouro", button.SceneObject);
        var rt = coin.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(60, 60);
        rt.AnchoredPosition = new Vector2(40, 0);
        coin.SpriteName = StyleSheet.Icons.HardCurrency;
        coin.Depth = 6;
        return label;
    }
}
