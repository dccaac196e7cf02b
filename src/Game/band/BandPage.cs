/*
 * Builds the band page of the menu and the models placed on it. Build finds the page, reloads the
 * skill figures, registers the models, clears the page's old content and then makes ten slot
 * containers, the attribute panel, the change list's pane, the tab badge and the hint, handing
 * each to the controller that drives it. Cards and placeholders are not made there: RegisterAssets
 * stores factories under catalogue paths, and BuildCard or BuildPlaceholder runs when a model is
 * asked for. Small helpers such as Text, Button, Root and CountBadge fix the shared look and
 * hidden starting state. Upgrade buttons all end in OpenPrompt, which sets up the shared prompt
 * before opening it.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>Switches another object on and off with this one.</summary>
public sealed class ShowWith : Component
{
    /// <summary>
    /// Null means there is nothing to follow, and both callbacks then do nothing.
    /// </summary>
    public SceneObject? other;

    protected override void OnEnable() => other?.SetActive(true);

    protected override void OnDisable()
    {
        // The two objects need not share a parent, so the other one may be destroyed first when
        // the scene goes down; the pattern skips it both when null and when destroyed.
        if (other is { IsDestroyed: false }) other.SetActive(false);
    }
}

/// <summary>
/// The band page of the menu's pager (its second page) and the item models the page and the change list build from:
/// ten cards in two columns above the compact attribute panel, all on the page without scrolling.
/// </summary>
public static class BandPage
{
    public const string HirePrompt = "Prompt-Band-Compra", UpgradePrompt = "Prompt-Band-Upgrade";
    public const string PageName = "PaginaBanda";
    /// <summary>
    /// Slot positions, card roots, selection frames and panel widths all derive from these sizes,
    /// but offsets inside a card are literal numbers. Two columns and the gap make 2 × 318 + 12 =
    /// 648 across, which is also the panel's width.
    /// </summary>
    public const float CardWidth = 318, CardHeight = 112, ColumnGap = 12, RowGap = 8, PanelHeight = 150;

    private static readonly Color Badge = Color.FromHex("e23a52");
    /// <summary>
    /// Indexed by the numeric value of Tipo, so the order must follow that enum and there must be
    /// one entry for each of the ten kinds.
    /// </summary>
    private static readonly Color[] KindTints =
    [
        StyleSheet.Palette.Orange, StyleSheet.Palette.Pink, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Magenta,
        StyleSheet.Palette.Orange, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.TabCyan, StyleSheet.Palette.Pink,
    ];
    /// <summary>
    /// Indexed together with the keys arrays in BuildPanel and BuildChangePane: style, sound, ease
    /// of play, precision. Reordering one means reordering the others.
    /// </summary>
    private static readonly Color[] AttributeColors = [StyleSheet.Palette.Pink, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Orange];

    /// <summary>Registers every item model of the current catalogue, the two placeholders and the list's filler.</summary>
    public static void RegisterAssets(PrefabRegistry prefabs)
    {
        foreach (var tipo in Enum.GetValues<Tipo>())
            foreach (var item in BandCatalogue.Current.Items(tipo))
            {
                // The factory captures the kind and id, not the item, so BuildCard looks the
                // record up in whatever catalogue is current when the model is built.
                var (t, id) = (tipo, item.id);
                prefabs.Register(BandCatalogue.ModelPath(t, id), parent => BuildCard(parent, t, id));
            }
        // Just these two kinds get a placeholder model, for a slot that has nobody hired.
        prefabs.Register(BandCatalogue.ProdutorVazio, parent => BuildPlaceholder(parent, Tipo.Produtor));
        prefabs.Register(BandCatalogue.EmpresarioVazio, parent => BuildPlaceholder(parent, Tipo.Empresario));
        // The filler is a bare rectangle with no widget on it, so it can take a place in the list
        // without drawing anything.
        prefabs.Register(BandCatalogue.CompletaScroll, parent => new SceneObject(BandCatalogue.CompletaScroll, parent, new RectTransform()));
    }

    /// <summary>The models of a kind's folder, sorted by id.</summary>
    public static IEnumerable<string> Folder(Tipo tipo) => BandCatalogue.Current.Items(tipo).Select(i => BandCatalogue.ModelPath(tipo, i.id));

    /// <summary>The menu builder: the band page's slots, panel and badge on the pager's second page.</summary>
    public static void Build(MenuSceneParts parts)
    {
        // Both the page and a vertical layout group somewhere inside it are required; the object
        // holding the group becomes the parent of everything built below. Without either, the
        // method logs and leaves the menu as it was.
        if (SceneObject.Find(PageName) is not { } page || page.GetComponentInChildren<VerticalLayoutGroup>()?.SceneObject is not { } content)
        {
            Engine.Core.Log.Error("The menu has no band page; the band screen is not built");
            return;
        }
        // This must come before BuildPanel, which writes the current skill total straight into its
        // label.
        CalculaSkill.Reload();
        // Registration comes before the page's controller is added, so the model paths already
        // resolve when it starts asking for cards.
        RegisterAssets(Engine.Runtime.EngineRuntime.Current.Prefabs);
        // The copy made by ToArray keeps the loop steady while its own destroy calls change the
        // child list.
        foreach (var child in content.Children.ToArray()) SceneObject.Destroy(child);

        // The height is fixed in advance so the layout group can reserve it: 5 × 112 + 4 × 8 + 8 +
        // 150 = 750, that is five rows, the gaps between them, one gap above the panel, and the
        // panel.
        var holder = MenuHome.ListItem(content, "Banda", (5 * CardHeight) + (4 * RowGap) + RowGap + PanelHeight);
        var pane = ShellUi.Fill<BoxHitArea>("TelaBanda", holder);
        // The pane covers the whole holder, so it must let pointer input through to what lies
        // beneath its empty areas.
        pane.RaycastTarget = false;
        var slots = pane.SceneObject;
        // The controller sits on the holder, one level above the slots, so switching the slots'
        // object off does not switch the controller off with it.
        var screen = holder.AddComponent<ControlaTelaBanda>();
        screen.telaBanda = slots;
        // The deals a gold payment finishes after their prompt has gone live with the page.
        var deals = new SceneObject("Compras", holder);
        // These sit under the holder rather than the slots' pane, so they stay active when that
        // pane is hidden.
        deals.AddComponent<CompraComponente>().Register();
        deals.AddComponent<CompraUpgrade>().Register();
        for (var k = 0; k < 10; k++)
        {
            // Slots fill row by row: k = 7 gives row 3, column 1, the right-hand card of the
            // fourth row.
            var (row, col) = (k / 2, k % 2);
            var anchor = new SceneObject(Kinds.Name((Tipo)k) + "Container", slots, new RectTransform());
            var rt = (RectTransform)anchor.Transform;
            // Anchored to the top centre but pivoted at its own centre, so the position below must
            // include half a card's height.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(CardWidth, CardHeight);
            // The columns sit 165 left and right of centre, leaving 12 between the cards. For k =
            // 3 (row 1, column 1) the position is x = 165, y = -(1 × 120) - 56 = -176; y is
            // negative because it counts down from the top.
            rt.AnchoredPosition = new Vector2((col == 0 ? -1 : 1) * ((CardWidth + ColumnGap) / 2), -(row * (CardHeight + RowGap)) - (CardHeight / 2));
            screen.containers[k] = anchor;
        }
        // The panel starts at 5 × 112 + 5 × 8 = 600, and with its height of 150 it ends exactly at
        // the holder's 750.
        BuildPanel(slots, (5 * CardHeight) + (5 * RowGap));
        // Two steps up from the holder leads past the layout content to the object around it.
        // BuildChangePane then uses that object's parent, so the change list lies beside the
        // scrolling page instead of moving with it.
        screen.telaChange = BuildChangePane(holder.Parent!.Parent!, screen, parts.BottomBar.SceneObject);
        (screen.notificacaoBanda, screen.notificacaoBandaTexto) = BuildBandBadge(parts.BottomBar.SceneObject);
        screen.dica = BuildHint(page);
    }

    private static void BuildPanel(SceneObject slots, float top)
    {
        // Depths in this panel build upwards: card 3, bar backgrounds 4, bars 5, labels 6. A part
        // added later needs a depth that fits this order.
        var box = ShellUi.PlaceCentred<UISprite>("StatusDaBanda", slots, top, (2 * CardWidth) + ColumnGap, PanelHeight);
        box.SpriteName = StyleSheet.Sprites.Card;
        box.Mode = SpriteDrawMode.Sliced;
        box.Color = StyleSheet.Palette.PanelDark;
        box.Depth = 3;
        var status = box.SceneObject.AddComponent<StatusDaBanda>();
        var total = Text(box.SceneObject, "Total", new Rect(24, 10, 360, 36), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold, TextAlignment.Left);
        // CalculaSkill is handed the label so that it can reach it later; the next line writes the
        // first text, which is why the skills must already be loaded.
        CalculaSkill.Instance.totalTexto = total;
        total.Text = Localization.Get("habilidadeTotal") + ": " + CalculaSkill.Instance.skill.ToString(CultureInfo.InvariantCulture);
        status.skillEqualizedTexto = Text(box.SceneObject, "Equalizado", new Rect(330, 12, 300, 32), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Right);
        // Bracket markup lets a text carry colour tags inside it, as the balance text does;
        // without it the tags would be read as plain characters.
        status.skillEqualizedTexto.Markup = LabelMarkup.Brackets;
        // These serve both as object names and as localization keys, and their order decides which
        // bar, label and colour belong to which attribute.
        string[] keys = ["atributoEstilo", "atributoSom", "atributoFacilidade", "atributoPrecisao"];
        var bars = new UISprite[4];
        var labels = new UILabel[4];
        for (var i = 0; i < 4; i++)
        {
            // A two by two grid: i = 3 gives column 1, row 1, so x = 24 + 318 = 342 and y = 54 +
            // 46 = 100.
            var (col, row) = (i % 2, i / 2);
            var x = 24 + (col * 318f);
            var y = 54 + (row * 46f);
            var caption = Text(box.SceneObject, keys[i], new Rect(x, y, 130, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
            caption.LocalizationKey = keys[i];
            var holder = ShellUi.Place<BoxHitArea>("Linha" + i, box.SceneObject, new Rect(x + 130, y + 8, 160, 24));
            holder.RaycastTarget = false;
            // The faint background spans the full length a bar can reach, which shows how much is
            // still missing.
            var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo", holder.SceneObject, new Rect(0, 0, StatusDaBanda.FullLength, 24)), Color.White.WithAlpha(0.08f));
            back.Depth = 4;
            // Width starts at zero, so nothing is visible until StatusDaBanda has a width to give
            // it; height and colour stay as set here.
            bars[i] = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", holder.SceneObject, new Rect(0, 0, 0, 24)), AttributeColors[i]);
            bars[i].Depth = 5;
            labels[i] = Text(holder.SceneObject, "Valor", new Rect(0, -6, 80, 36), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
        }
        (status.barraEstilo, status.barraSom, status.barraFacilidade, status.barraPrecisao) = (bars[0], bars[1], bars[2], bars[3]);
        (status.skillEstiloTexto, status.skillSomTexto, status.skillFacilidadeTexto, status.skillPrecisaoTexto) = (labels[0], labels[1], labels[2], labels[3]);
    }

    /// <summary>The change list's pane over the page's list: close button, scrolling cards and the stats panel.</summary>
    private static SceneObject BuildChangePane(SceneObject listView, ControlaTelaBanda screen, SceneObject bottomBar)
    {
        // The pane and its close button both go into the list view's parent, which keeps them out
        // of the scrolled content.
        var cardArea = listView.Parent!;
        var pane = UIWidget.Create<BoxHitArea>("TelaChange", cardArea);
        // The insets leave the page header uncovered, so the change list replaces the cards but
        // not the title area.
        pane.RectTransform.Stretch(6, 18, 6, MenuHome.HeaderHeight);
        // Switched off before anything is added to it, so the change list starts hidden and its
        // parts are built while inactive.
        pane.SceneObject.SetActive(false);
        var back = ShellUi.Fill<UISprite>("Fundo", pane.SceneObject);
        ShellUi.Solid(back, StyleSheet.Palette.Panel.WithAlpha(0.97f)).Depth = 3;

        var view = UIWidget.Create<BoxHitArea>("Lista", pane.SceneObject);
        // The list stops 300 above the pane's bottom edge, because the stats panel below takes 8 +
        // 288 = 296 of it.
        view.RectTransform.Stretch(0, 300, 0, 8);
        // Clipping cuts off cards that scroll beyond the view; otherwise they would draw over the
        // stats panel.
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var cards = new SceneObject("Container", view.SceneObject, new RectTransform());
        var crt = (RectTransform)cards.Transform;
        // Stretched across the width with its pivot at the top edge, so the content grows
        // downwards when its height changes and the first card keeps its place.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        scroll.Content = crt;

        var list = pane.SceneObject.AddComponent<ControlaTelaChange>();
        (list.container, list.scroll, list.menu, list.telaBanda, list.telaChange, list.fundo) = (cards, scroll, bottomBar, screen.telaBanda, pane.SceneObject, back);

        var info = ShellUi.Place<UISprite>("Informacoes", pane.SceneObject, new Rect(0, 0, 0, 0));
        var irt = info.RectTransform;
        irt.AnchorMin = new Vector2(0, 0);
        irt.AnchorMax = new Vector2(1, 0);
        irt.Pivot = new Vector2(0.5f, 0);
        // With the anchors spread across the width, a size of -16 means 16 narrower than the pane,
        // so 8 is left free on each side.
        irt.SizeDelta = new Vector2(-16, 288);
        irt.AnchoredPosition = new Vector2(0, 8);
        info.SpriteName = StyleSheet.Sprites.Card;
        info.Mode = SpriteDrawMode.Sliced;
        info.Color = StyleSheet.Palette.PanelDark;
        info.Depth = 5;
        var io = info.SceneObject;
        list.informacoes = io;
        var photoBack = ShellUi.Solid(ShellUi.Place<UISprite>("FundoFoto", io, new Rect(20, 20, 136, 136)), StyleSheet.Palette.Panel);
        photoBack.Depth = 6;
        list.foto = ShellUi.Place<UISprite>("Foto", io, new Rect(26, 26, 124, 124));
        list.foto.Depth = 7;
        list.qualTipo = Text(io, "QualTipo", new Rect(172, 16, 300, 32), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        list.nome = Text(io, "Nome", new Rect(172, 46, 300, 40), StyleSheet.TypeScale.Large, Color.White, TextAlignment.Left);
        list.total = Text(io, "Total", new Rect(172, 88, 440, 34), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
        list.total.Markup = LabelMarkup.Brackets;
        // Same order as in BuildPanel, because both use AttributeColors by index and hand out bars
        // by position.
        string[] keys = ["atributoEstilo", "atributoSom", "atributoFacilidade", "atributoPrecisao"];
        var bars = new UISprite[4];
        var labels = new UILabel[4];
        for (var i = 0; i < 4; i++)
        {
            // Laid out as in BuildPanel but tighter: i = 2 gives x = 20 and y = 172 + 48 = 220, so
            // the last caption ends at 260, inside the panel's 288.
            var (col, row) = (i % 2, i / 2);
            var x = 20 + (col * 310f);
            var y = 172 + (row * 48f);
            var caption = Text(io, keys[i], new Rect(x, y, 130, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
            caption.LocalizationKey = keys[i];
            var row_ = ShellUi.Place<BoxHitArea>("Linha" + i, io, new Rect(x + 130, y + 8, 160, 24));
            row_.RaycastTarget = false;
            bars[i] = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", row_.SceneObject, new Rect(0, 0, 0, 24)), AttributeColors[i]);
            bars[i].Depth = 7;
            labels[i] = Text(row_.SceneObject, "Valor", new Rect(0, -6, 80, 36), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
        }
        (list.barraEstilo, list.barraSom, list.barraFacilidade, list.barraPrecisao) = (bars[0], bars[1], bars[2], bars[3]);
        (list.estilo, list.som, list.facilidade, list.precisao) = (labels[0], labels[1], labels[2], labels[3]);

        // No card is passed, since the panel shows whatever the list has selected; the flag marks
        // the prompt as opened from here.
        list.botaoUpgrade = Button(io, "BotaoUpgrade", new Rect(480, 16, 130, 56), StyleSheet.Buttons.Primary, "melhorar", () => OpenPrompt(null, excecao: true));
        // Button returns its object scaled to zero and switched off. Just the scale is restored
        // here, so activating the object is enough to show it.
        list.botaoUpgrade.Transform.LocalScale = Vector3.One;
        var coin = ShellUi.Place<UISprite>("Moeda", io, new Rect(500, 80, 26, 26));
        coin.SpriteName = StyleSheet.Icons.SoftCurrency;
        coin.Depth = 7;
        list.valorUpgrade = Text(io, "ValorUpgrade", new Rect(530, 76, 80, 34), StyleSheet.TypeScale.Small, StyleSheet.Palette.Gold, TextAlignment.Left);

        // The close button belongs to the card area rather than the pane, so it does not hide with
        // the pane by itself; the ShowWith component below ties the two together.
        var close = ShellUi.Place<UISprite>("Fechar", cardArea, new Rect(0, 0, 0, 0));
        var closeRt = close.RectTransform;
        // Anchor and pivot share the top right corner, so the offset is measured inwards from
        // there and holds for any width.
        closeRt.AnchorMin = closeRt.AnchorMax = closeRt.Pivot = new Vector2(1, 1);
        closeRt.SizeDelta = new Vector2(76, 76);
        closeRt.AnchoredPosition = new Vector2(-18, -14);
        close.SpriteName = StyleSheet.Icons.Close;
        close.Depth = 8;
        var closer = close.SceneObject.AddComponent<FechaChange>();
        (closer.menu, closer.fundo) = (bottomBar, back);
        var button = close.SceneObject.AddComponent<UIButton>();
        button.Target = close;
        button.Clicked += closer.Fechar;
        // The close button shows with the pane.
        pane.SceneObject.AddComponent<ShowWith>().other = close.SceneObject;
        // The pane has been inactive since it was created, so no disabling will follow to hide the
        // button; it has to be switched off by hand once.
        close.SceneObject.SetActive(false);
        return pane.SceneObject;
    }

    private static (SceneObject, UILabel) BuildBandBadge(SceneObject bottomBar)
    {
        // If the bottom bar has no band tab, the badge hangs on the bar itself, so the controller
        // still receives a badge and a label.
        var tab = bottomBar.FindChild("BotaoBanda") ?? bottomBar;
        var (badge, label) = CountBadge(tab, new Rect(84, 6, 40, 40));
        return (badge, label);
    }

    private static UILabel BuildHint(SceneObject page)
    {
        var hint = ShellUi.PlaceCentred<UILabel>("Dica", page, MenuHome.PageMargin + 60, 380, 40);
        ShellUi.Label(hint, StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);
        // Overrides the centred position with one 150 to the right; the height stays the same as
        // the one given to PlaceCentred.
        hint.RectTransform.AnchoredPosition = new Vector2(150, -(MenuHome.PageMargin + 60));
        hint.LocalizationKey = "dicaBandaTexto";
        hint.Alignment = TextAlignment.Right;
        hint.Overflow = TextOverflow.Shrink;
        hint.Depth = 6;
        // The hint starts hidden and is revealed through the controller that receives it in Build.
        ControlaTelaBanda.Show(hint.SceneObject, false);
        return hint;
    }

    /// <summary>
    /// Gives back the badge's object and its number label, hidden, so a caller must set the text
    /// and show the object. Used for the tab, for each card and for the placeholders.
    /// </summary>
    private static (SceneObject, UILabel) CountBadge(SceneObject parent, Rect r)
    {
        var badge = ShellUi.Solid(ShellUi.Place<UISprite>("Notificacao", parent, r), Badge);
        badge.SpriteName = StyleSheet.Sprites.Particle;
        badge.Color = Badge;
        // High enough to lie over buttons (12 and 13) and the selection outline (11), since the
        // badge overlaps the card's corner.
        badge.Depth = 20;
        badge.RaycastTarget = false;
        var label = Text(badge.SceneObject, "Texto", new Rect(0, 0, r.Width, r.Height), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
        label.Depth = 21;
        ControlaTelaBanda.Show(badge.SceneObject, false);
        return (badge.SceneObject, label);
    }

    /// <summary>
    /// Makes one-line labels at depth 6. Callers whose label sits on a higher background raise the
    /// depth afterwards, as Button does with 13 and CountBadge with 21.
    /// </summary>
    private static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color, TextAlignment align)
    {
        var label = ShellUi.Label(ShellUi.Place<UILabel>(name, parent, r), size, color);
        label.Alignment = align;
        // Together with the missing wrap, this makes a long translation shrink to fit its
        // rectangle instead of spilling over its neighbours.
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 6;
        return label;
    }

    /// <summary>A picture of the band's sheets, or the band glyph in the kind's colour when the sheets lack it.</summary>
    internal static void Picture(UISprite foto, string sprite, Tipo tipo)
    {
        // The sheets must be loaded before the registry is asked, or a picture they contain would
        // count as absent and the glyph would be shown.
        BandArt.EnsureLoaded();
        if (SpriteRegistry.Contains(sprite))
        {
            foto.SpriteName = sprite;
            // White leaves the picture's own colours alone, and also clears the kind's tint if the
            // same sprite showed the glyph before.
            foto.Color = Color.White;
            return;
        }
        foto.SpriteName = StyleSheet.MenuIcons.Band;
        foto.Color = KindTints[(int)tipo];
    }

    /// <summary>
    /// The common base of cards and placeholders: a panel centred in its parent, the same size as
    /// the slot containers made by Build, so it fills one exactly. The background is also passed
    /// out because it serves as the button's target.
    /// </summary>
    private static SceneObject Root(SceneObject? parent, string name, out UISprite fundo)
    {
        fundo = UIWidget.Create<UISprite>(name, parent!);
        var rt = fundo.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CardWidth, CardHeight);
        fundo.SpriteName = StyleSheet.Sprites.Card;
        fundo.Mode = SpriteDrawMode.Sliced;
        fundo.Color = StyleSheet.Palette.PanelLight;
        fundo.Depth = 4;
        return fundo.SceneObject;
    }

    /// <summary>
    /// The button comes back scaled to zero and inactive, so showing it takes two steps: restoring
    /// the scale and activating it.
    /// </summary>
    private static SceneObject Button(SceneObject parent, string name, Rect r, ButtonLook look, string key, Action onClick)
    {
        var sprite = ShellUi.Place<UISprite>(name, parent, r);
        sprite.SpriteName = look.Sprite;
        sprite.Mode = SpriteDrawMode.Sliced;
        sprite.Depth = 12;
        // The label keeps 6 clear on both sides, hence the width less 12; for a button 98 wide
        // that leaves 86.
        var label = Text(sprite.SceneObject, "Texto", new Rect(6, 0, r.Width - 12, r.Height), StyleSheet.TypeScale.Caption, look.TextColor, TextAlignment.Center);
        label.LocalizationKey = key;
        label.Depth = 13;
        var button = sprite.SceneObject.AddComponent<UIButton>();
        button.Target = sprite;
        button.Clicked += onClick;
        sprite.Transform.LocalScale = new Vector3(0, 0, 1);
        sprite.SceneObject.SetActive(false);
        return sprite.SceneObject;
    }

    /// <summary>The card of one item: picture, kind, name, skill, level bar, price and the selection's buttons.</summary>
    public static SceneObject BuildCard(SceneObject? parent, Tipo tipo, int id)
    {
        var kind = Kinds.Name(tipo);
        // An id that the current catalogue lacks falls back to the kind's starter record, so the
        // card is still built. The object and picture names keep the id that was asked for.
        var record = BandCatalogue.Current.Find(tipo, id)?.Take() ?? BandCatalogue.Starter(tipo);
        var o = Root(parent, kind + id.ToString(CultureInfo.InvariantCulture), out var fundo);
        // Kept off until every field is filled and every part exists, so that nothing reacting to
        // activation meets a half-built card; the last step turns it on.
        o.SetActive(false);
        var card = o.AddComponent<SelecionaComponente>();
        card.variaveis = record;
        card.fundo = fundo;

        // An outline of four edges, so the card stays readable under its selection.
        var frame = ShellUi.Place<BoxHitArea>("Selecao", o, new Rect(-4, -4, CardWidth + 8, CardHeight + 8));
        frame.RaycastTarget = false;
        // The frame reaches 4 beyond the card on each side, making it 326 × 120. The lower edge
        // starts at 115 and the right one at 321, so each ends flush with the frame and overlaps
        // the card by 1.
        foreach (var (edge, r) in new[]
        {
            ("Cima", new Rect(0, 0, CardWidth + 8, 5)), ("Baixo", new Rect(0, CardHeight + 3, CardWidth + 8, 5)),
            ("Esquerda", new Rect(0, 0, 5, CardHeight + 8)), ("Direita", new Rect(CardWidth + 3, 0, 5, CardHeight + 8)),
        })
        {
            var line = ShellUi.Solid(ShellUi.Place<UISprite>(edge, frame.SceneObject, r), SelecionaComponente.SelectionColor);
            line.Depth = 11;
            line.RaycastTarget = false;
        }
        // Hidden in the same double way as the buttons, by scale and by activity, so whatever
        // shows the selection must undo both.
        frame.Transform.LocalScale = new Vector3(0, 0, 1);
        frame.SceneObject.SetActive(false);
        card.selecao = frame.SceneObject;

        var photoBack = ShellUi.Solid(ShellUi.Place<UISprite>("FundoFoto", o, new Rect(8, 8, 96, 96)), StyleSheet.Palette.PanelDark);
        photoBack.Depth = 5;
        card.foto = ShellUi.Place<UISprite>("Foto", o, new Rect(12, 12, 88, 88));
        card.foto.Depth = 6;
        // Picture names are the kind's name followed by the id; Picture falls back to the tinted
        // band glyph when no such sprite exists.
        Picture(card.foto, kind + id.ToString(CultureInfo.InvariantCulture), tipo);

        var type = Text(o, "TextoTipo", new Rect(116, 6, 120, 26), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, TextAlignment.Left);
        // The kind's name doubles as the localization key, so the caption follows the language,
        // while the item's own name is written as plain text.
        type.LocalizationKey = kind;
        card.textoTipo = type.SceneObject;
        var name = Text(o, "Nome", new Rect(116, 30, 194, 30), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
        name.Text = record.nome;
        card.textoSkill = Text(o, "TextoSkill", new Rect(116, 58, 194, 24), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
        card.textoSkill.Markup = LabelMarkup.Brackets;

        card.valorUpgrade = Text(o, "ValorUpgrade", new Rect(268, 4, 44, 30), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold, TextAlignment.Left);
        // The coin is a child of the price label and lies 24 to its left, so moving or hiding the
        // price takes the coin along.
        var icon = ShellUi.Place<UISprite>("Moeda", card.valorUpgrade.SceneObject, new Rect(-24, 4, 22, 22));
        icon.SpriteName = StyleSheet.Icons.SoftCurrency;
        icon.Depth = 6;

        // The level bar is authored 200 wide; the card shows it at 0.9.
        var bar = new SceneObject("BarraNivel", o, new RectTransform());
        var brt = (RectTransform)bar.Transform;
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(0, 1);
        brt.AnchoredPosition = new Vector2(116, -84);
        brt.SizeDelta = new Vector2(200, 22);
        bar.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        // The background takes its width from the level rule, so a bar filled by that same rule
        // covers it exactly at full level.
        var levelBack = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo", bar, new Rect(0, 0, BandSkillRulesWidth, 22)), Color.Black.WithAlpha(0.45f));
        levelBack.Depth = 6;
        // Zero width until ControlaBarraLevel, which receives this sprite below, has a level to
        // show.
        var fill = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", bar, new Rect(0, 0, 0, 22)), Color.White);
        fill.Color = StyleSheet.Palette.TabCyan;
        fill.Depth = 7;
        var levelText = Text(bar, "TextoLevel", new Rect(0, -2, 200, 26), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
        levelText.Depth = 8;
        levelText.OutlineColor = Color.Black;
        levelText.OutlineWidth = 2;
        var level = bar.AddComponent<ControlaBarraLevel>();
        (level.barra, level.textoLevel, level.variaveis) = (fill, levelText, record);
        card.barraNivel = bar;

        // The handler looks up both the button and its AbreChange at click time, because neither
        // exists yet when the lambda is created; the component is added a few lines further down.
        card.botaoChange = Button(o, "BotaoChange", new Rect(114, 58, 96, 48), StyleSheet.Buttons.Secondary, "trocar", () => card.botaoChange?.GetComponent<AbreChange>()?.Abrir());
        // Shares its place with the Max button, and the list's buy button uses the same rectangle
        // too, so just one of the three should be visible at a time.
        card.botaoUpgrade = Button(o, "BotaoUpgrade", new Rect(214, 58, 98, 48), StyleSheet.Buttons.Primary, "melhorar", () => OpenPrompt(card));
        card.botaoMax = Button(o, "BotaoMax", new Rect(214, 58, 98, 48), StyleSheet.Buttons.Disabled, "", static () => { });
        // The label sits under an inactive button, so the search has to include inactive objects
        // or it would find nothing.
        card.botaoMax.GetComponentInChildren<UILabel>(includeInactive: true)!.Text = "Max";
        (card.notificacao, card.textoNotificacao) = CountBadge(o, new Rect(CardWidth - 30, -12, 40, 40));
        var change = card.botaoChange.AddComponent<AbreChange>();
        // The opener gets the same record as the card, the level bar and the use button, so all of
        // them speak of one item.
        change.variaveis = record;
        BuildListParts(card, o, record);

        // The whole card reacts to a tap through its background; the smaller buttons lie above it
        // with handlers of their own.
        var hit = o.AddComponent<UIButton>();
        hit.Target = fundo;
        // Handlers run in the order they were added, so the card is selected before its OnClick
        // runs.
        hit.Clicked += card.Selecionar;
        hit.Clicked += card.OnClick;
        o.SetActive(true);
        return o;
    }

    /// <summary>What the card shows only in the change list: owned and in-use marks, the padlock, the buy and use buttons.</summary>
    private static void BuildListParts(SelecionaComponente card, SceneObject o, VariaveisComponentes record)
    {
        var change = ShellUi.Solid(ShellUi.Place<UISprite>("FundoChange", o, new Rect(4, 4, CardWidth - 8, CardHeight - 8)), Color.White.WithAlpha(0.04f));
        change.Depth = 4;
        change.RaycastTarget = false;
        card.fundoChange = change.SceneObject;
        card.textoPassivo = Text(o, "TextoPassivo", new Rect(116, 82, 110, 24), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Left);
        card.textoPassivo.Markup = LabelMarkup.Brackets;
        // Both fields point at one label: this one to show or hide it, the other to change its
        // text.
        card.textoInfo = card.textoPassivo.SceneObject;
        var hired = Text(o, "TextoContratado", new Rect(116, 4, 120, 28), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, TextAlignment.Right);
        card.textoContratado = hired.SceneObject;
        var using_ = Text(o, "TextoUsando", new Rect(116, 84, 194, 24), StyleSheet.TypeScale.Small, new Color(0, 0.9f, 0, 1), TextAlignment.Left);
        using_.LocalizationKey = "emUso";
        card.textoUsando = using_.SceneObject;
        var locked = Text(o, "TextoDesbloqueado", new Rect(116, 74, 194, 32), StyleSheet.TypeScale.Small, StyleSheet.Palette.Gold, TextAlignment.Left);
        card.textoDesbloqueado = locked.SceneObject;
        var padlock = ShellUi.Place<UISprite>("Cadeado", o, new Rect(32, 28, 48, 56));
        padlock.SpriteName = StyleSheet.Icons.Lock;
        padlock.Depth = 8;
        card.cadeado = padlock.SceneObject;
        var novo = ShellUi.Solid(ShellUi.Place<UISprite>("Novo", o, new Rect(-8, -8, 64, 28)), Badge);
        novo.Depth = 20;
        var novoText = Text(novo.SceneObject, "Texto", new Rect(0, -2, 64, 30), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
        novoText.Text = "NEW";
        novoText.Depth = 21;
        card.novo = novo.SceneObject;

        // Unlike the result of Button, this one keeps its full scale, so activating it is enough
        // to make it appear.
        var buy = ShellUi.Place<UISprite>("BotaoComprar", o, new Rect(214, 58, 98, 48));
        buy.SpriteName = StyleSheet.Sprites.ButtonPrimary;
        buy.Mode = SpriteDrawMode.Sliced;
        buy.Depth = 12;
        card.iconeCompra = ShellUi.Place<UISprite>("Moeda", buy.SceneObject, new Rect(6, 13, 22, 22));
        card.iconeCompra.SpriteName = StyleSheet.Icons.SoftCurrency;
        card.iconeCompra.Depth = 13;
        card.valorCompra = Text(buy.SceneObject, "Valor", new Rect(30, 0, 64, 48), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
        card.valorCompra.Depth = 13;
        card.textoCompra = Text(o, "TextoCompra", new Rect(214, 30, 98, 26), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, TextAlignment.Center);
        var buyButton = buy.SceneObject.AddComponent<UIButton>();
        buyButton.Target = buy;
        var opener = buy.SceneObject.AddComponent<AbreCompra>();
        // The opener is told which card it belongs to, since it sits on the button and not on the
        // card's root.
        opener.obj = o;
        buyButton.Clicked += opener.Abrir;
        buyButton.Clicked += card.OnClick;
        card.botaoComprar = buy.SceneObject;

        // Occupies the same rectangle as the change button, so a card can show one or the other.
        // As there, the component is looked up at click time because it is added on the next line.
        card.botaoUsar = Button(o, "BotaoUsar", new Rect(114, 58, 96, 48), StyleSheet.Buttons.Primary, "usar", () => card.botaoUsar?.GetComponent<UsarComponente>()?.Usar());
        card.botaoUsar.AddComponent<UsarComponente>().variaveis = record;
        // The use button is missing from this list because Button has already switched it off.
        foreach (var part in new[] { card.fundoChange, card.textoInfo, card.textoContratado, card.textoUsando, card.textoDesbloqueado, card.cadeado, card.novo, card.botaoComprar, card.textoCompra.SceneObject })
            part.SetActive(false);
    }

    private const float BandSkillRulesWidth = Rules.Band.BandSkillRules.LevelBarWidth;

    /// <summary>The upgrade prompt of a card, or (marked) of the change list's panel item.</summary>
    private static void OpenPrompt(SelecionaComponente? card, bool excecao = false)
    {
        // With the change list open, the tapped card's item becomes the list's selection before
        // the prompt opens, so that an upgrade concerns that card and not the one chosen earlier.
        if (card is not null && ControlaTelaChange.Instance is { IsDestroyed: false } list && ControlaTelaBanda.Instance is { estaNaTelaChange: true })
            list.objetoSelecionado = card.objetoSelecionado;
        // Without a live prompt nothing opens, though the list's selection above has already been
        // updated.
        if (Prompt.Instance is not { IsDestroyed: false } prompt) return;
        // The prompt's kind and flag are set before Abrir, so they are already in place when it
        // opens.
        prompt.qualPrompt = UpgradePrompt;
        // Raised for the panel's button; a call from a card leaves the flag as it finds it.
        if (excecao) prompt.excecao = true;
        prompt.Abrir(true, null);
    }

    /// <summary>The empty producer or manager slot.</summary>
    public static SceneObject BuildPlaceholder(SceneObject? parent, Tipo tipo)
    {
        var o = Root(parent, Kinds.Name(tipo) + "-Vazio", out var fundo);
        fundo.Color = new Color(0.4f, 0.4f, 0.4f, 1f);
        o.SetActive(false);
        var h = o.AddComponent<HabilitaCompraBloqueada>();
        // At most one of these is true, and they tell the component which of the two staff slots
        // it guards.
        h.produtor = tipo == Tipo.Produtor;
        h.empresario = tipo == Tipo.Empresario;
        var items = BandCatalogue.Current.Items(tipo);
        var first = items.Count > 0 ? items[0] : null;
        // Uses the kind's first item in catalogue order. With an empty list it makes a bare record
        // that carries just the kind and the manager class, so the opener below still knows which
        // kind to list.
        h.variaveis = first?.Take() ?? new VariaveisComponentes { tipo = tipo, classificacao = Classificacao.Manager };

        var photoBack = ShellUi.Solid(ShellUi.Place<UISprite>("FundoFoto", o, new Rect(8, 8, 96, 96)), StyleSheet.Palette.PanelDark);
        photoBack.Depth = 5;
        h.silhueta = ShellUi.Place<UISprite>("Silhueta", o, new Rect(12, 12, 88, 88));
        Picture(h.silhueta, tipo == Tipo.Produtor ? BandArt.ProducerSilhouette : BandArt.ManagerSilhouette, tipo);
        // Set after Picture, which writes a colour of its own, so that the silhouette is muted
        // whichever picture was found.
        h.silhueta.Color = StyleSheet.Palette.TextMuted;
        h.silhueta.Depth = 6;
        // The slot starts in its locked look, with padlock and stage text visible; silhouette and
        // hire text wait hidden in the same places.
        h.silhueta.SceneObject.SetActive(false);
        h.cadeado = ShellUi.Place<UISprite>("Cadeado", o, new Rect(32, 28, 48, 56));
        h.cadeado.SpriteName = StyleSheet.Icons.Lock;
        h.cadeado.Depth = 7;

        var type = Text(o, "TextoTipo", new Rect(116, 10, 194, 30), StyleSheet.TypeScale.Small, Color.White, TextAlignment.Left);
        type.LocalizationKey = Kinds.Name(tipo);
        h.liberaTexto = Text(o, "LiberaTexto", new Rect(116, 50, 194, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold, TextAlignment.Left);
        h.liberaTexto.Text = Localization.Get("palco");
        // Uses the same rectangle as the stage text above, so the two must swap and not show
        // together.
        h.contratarTexto = Text(o, "ContratarTexto", new Rect(116, 50, 194, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Success, TextAlignment.Left);
        h.contratarTexto.Text = Localization.Get("contratar");
        h.contratarTexto.SceneObject.SetActive(false);
        (h.notificacao, h.textoNotificacao) = CountBadge(o, new Rect(CardWidth - 30, -12, 40, 40));

        var opener = o.AddComponent<AbreChange>();
        opener.variaveis = h.variaveis;
        var hit = o.AddComponent<UIButton>();
        hit.Target = fundo;
        // The whole placeholder is one button, and a tap goes to the opener's AbrirDesbloqueado
        // rather than the Abrir that cards use.
        hit.Clicked += opener.AbrirDesbloqueado;
        o.SetActive(true);
        return o;
    }
}
