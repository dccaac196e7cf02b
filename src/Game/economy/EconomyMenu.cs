/*
 * Adds the economy's widgets to a menu whose pages already exist. Build finds the shop and battle
 * pages by name under the screen, then hands each to a builder that creates widgets, attaches the
 * component that acts on them, and passes it the labels it needs. The shop builder makes one row a
 * pack and leaves a switched-off helper object with the top bar's shop shortcut; switching that
 * object on scrolls the list back to the packs. Purchases and counts are left to the attached
 * components, so this code holds layout and wiring only.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>The economy's part of the menu: the shop's money packs, the battle page's pro-help counter and the heartbeat.</summary>
public static class EconomyMenu
{
    public const string PacksTitleKey = "pacotesDinheiro";
    /// <summary>
    /// PackRow's fixed offsets depend on this height: the price tag starts at 42 and is 86 high,
    /// which leaves 42 below it and centres it in 170.
    /// </summary>
    public const float PackRowHeight = 170f;

    // The page's rows fill its list edge to edge; the packs sit inside the card's drawn border.
    private const float RowInset = 24f;

    /// <summary>
    /// Each page is optional: a missing one is logged and the rest is still built. The art is
    /// loaded first because the rows and the counter refer to sprites by name.
    /// </summary>
    public static void Build(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        EconomyPrompts.EnsureArt();
        var screen = parts.Screen.SceneObject;
        if (Descendant(screen, "PaginaLoja") is { } shop) BuildShop(shop, parts.TopBar.SceneObject);
        else Log.Error("The menu has no shop page; the money packs are not shown");
        if (Descendant(screen, "PaginaBatalha") is { } battle) BuildProHelpCounter(battle);
        else Log.Error("The menu has no battle page; the pro-help counter is not shown");
        // The heartbeat reports from its Start, so its object is created on each build, whether or
        // not the pages were found.
        new SceneObject(nameof(EconomyHeartbeat)).AddComponent<EconomyHeartbeat>();
    }

    /// <summary>
    /// Searches depth first and returns the first live match, so a name deep inside an early child
    /// wins over the same name on a later sibling. The starting object itself is not tested, and
    /// inactive objects are not skipped. Null means no match.
    /// </summary>
    private static SceneObject? Descendant(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            if (Descendant(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The page must already hold a layout group, whose object becomes the parent of the rows;
    /// without one this throws. The emblem is optional.
    /// </summary>
    private static void BuildShop(SceneObject page, SceneObject topBar)
    {
        page.AddComponent<ControlaTelaLoja>();
        var list = page.GetComponentInChildren<ScrollRect>()!;
        var content = page.GetComponentInChildren<VerticalLayoutGroup>()!.SceneObject;
        // The page's placeholder emblem gives way to the shop's own content.
        content.FindChild("Emblema")?.SetActive(false);

        // The money-pack section: its heading and one row a pack, at the head of the shop's list.
        var section = content;
        var heading = MenuHome.ListItem(section, "TituloDinheiro", 56);
        var title = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", heading), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        title.RectTransform.Stretch(RowInset + 8, 0, RowInset, 0);
        title.LocalizationKey = PacksTitleKey;
        title.Alignment = TextAlignment.Left;
        title.OutlineColor = Color.Black;
        title.Depth = 4;
        foreach (var pack in MoneyPack.Shop) PackRow(section, pack);

        var centre = new SceneObject("CentraDinheiro", page);
        // Switched off before the component is added, so its OnEnable waits for the shortcut
        // instead of running before Lista is set.
        centre.SetActive(false);
        centre.AddComponent<CentraSecaoDinheiro>().Lista = list;
        // The true argument widens the search to inactive objects, so a hidden shortcut is found
        // too. With no shortcut the helper simply stays off.
        if (topBar.GetComponentInChildren<AbreLoja>(true) is { } opener) opener.objDinheiro = centre;
    }

    /// <summary>
    /// Lays out one row from left to right: the picture from 38 to 268, the name from 280, and the
    /// price tag from 480 to 630. The gain's box starts at 264, but CurrencyFigure insets its coin
    /// by 16, so the coin lines up with the name at 280.
    /// </summary>
    private static void PackRow(SceneObject section, MoneyPack pack)
    {
        var row = MenuHome.ListItem(section, pack.Id, PackRowHeight);
        var card = ShellUi.Fill<UISprite>("Fundo", row);
        card.RectTransform.Stretch(RowInset, 4, RowInset, 4);
        card.SpriteName = StyleSheet.Buttons.Secondary.Sprite;
        card.Mode = SpriteDrawMode.Sliced;
        card.Depth = 3;
        var button = row.AddComponent<UIButton>();
        button.Target = card;
        button.NormalColor = StyleSheet.Buttons.Secondary.NormalTint;
        button.HoverColor = StyleSheet.Buttons.Secondary.HoverTint;
        button.PressedColor = StyleSheet.Buttons.Secondary.PressedTint;

        // A pack without a look is still sold: its picture falls back to the soft-currency icon
        // and its name to the pack's id.
        var look = MoneyPackLook.Of(pack.Id);
        var picture = UIWidget.Create<UISprite>("Imagem", row);
        var prt = picture.RectTransform;
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(0, 0.5f);
        prt.SizeDelta = new Vector2(230, 130);
        prt.AnchoredPosition = new Vector2(RowInset + 14, 0);
        picture.SpriteName = look?.Sprite ?? StyleSheet.Icons.SoftCurrency;
        picture.Depth = 4;

        var name = ShellUi.Label(ShellUi.Place<UILabel>("Nome", row, new Rect(RowInset + 256, 14, 330, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, look?.Name ?? pack.Id);
        name.Alignment = TextAlignment.Left;
        name.Depth = 5;
        var gain = EconomyPrompts.CurrencyFigure(row, "Ganho", StyleSheet.Icons.SoftCurrency, new Rect(RowInset + 240, 58, 210, 90), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        gain.Alignment = TextAlignment.Left;

        var priceTag = ShellUi.Place<UISprite>("Preco", row, new Rect(RowInset + 456, 42, 150, 86));
        priceTag.SpriteName = StyleSheet.Buttons.Primary.Sprite;
        priceTag.Mode = SpriteDrawMode.Sliced;
        priceTag.Depth = 4;
        var price = EconomyPrompts.CurrencyFigure(priceTag.SceneObject, "Valor", StyleSheet.Icons.HardCurrency, new Rect(0, 0, 150, 86), StyleSheet.TypeScale.Large, Color.White);
        price.Alignment = TextAlignment.Left;

        // The purchase component carries the pack's id and amounts, so the click needs no lookup
        // by row. CurrencyFigure returned both labels blank, and this method puts no text in them;
        // they are only handed over here.
        var open = row.AddComponent<AbreCompraDinheiro>();
        open.id = pack.Id;
        open.valorGanhoDinheiro = pack.Money;
        open.valorEmOuro = pack.Gold;
        open.ValorDinheiroTexto = gain;
        open.ValorOuroTexto = price;
        button.Clicked += open.Comprar;
    }

    /// <summary>
    /// A battle page without its header gets no counter, and nothing is logged for it.
    /// </summary>
    private static void BuildProHelpCounter(SceneObject page)
    {
        var header = Descendant(page, "Cabecalho");
        if (header is null) return;
        var pill = UIWidget.Create<UISprite>("ProHelp", header);
        var rt = pill.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(150, 72);
        // The pivot is the pill's centre, so 95 less half of its 150 width leaves a 20 unit margin
        // at the header's right edge.
        rt.AnchoredPosition = new Vector2(-95, 0);
        pill.SpriteName = StyleSheet.Sprites.Card;
        pill.Color = StyleSheet.Palette.PanelDark;
        pill.Depth = 4;
        var icon = UIWidget.Create<UISprite>("Icone", pill.SceneObject);
        var irt = icon.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(60, 60);
        irt.AnchoredPosition = new Vector2(8, 0);
        icon.SpriteName = EconomyPrompts.ProHelpIcon;
        icon.Depth = 5;
        var count = ShellUi.Label(ShellUi.Place<UILabel>("Quantidade", pill.SceneObject, new Rect(72, 0, 70, 72)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, "0");
        count.Wrap = false;
        count.OutlineColor = Color.Black;
        count.Depth = 5;
        var button = pill.SceneObject.AddComponent<UIButton>();
        button.Target = pill;
        var counter = pill.SceneObject.AddComponent<QuantidadeProHelp>();
        counter.quantidadeAtualTexto = count;
        counter.iconeQuantidade = icon;
        button.Clicked += counter.Abrir;
    }
}

/// <summary>Brings the shop's money packs into view each time it is switched on (the shop shortcut does so).</summary>
public sealed class CentraSecaoDinheiro : Component
{
    public ScrollRect? Lista;

    // The packs head the shop's list.
    protected override void OnEnable()
    {
        // 1 is the top of the scroll range, so this shows the packs only while their section stays
        // first in the list.
        if (Lista is { IsDestroyed: false } list) list.VerticalNormalizedPosition = 1f;
    }
}
