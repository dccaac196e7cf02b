/*
 * Builds in code the object trees of the hire and upgrade prompts and of the two result screens.
 * Register hands the four Build methods to the prefab registry. Each one makes a frame, adds the
 * screen component, creates labels, bars and pictures through the shared helpers and stores them
 * in the component's fields, then hooks up the buttons and switches the tree on. Bars start with
 * no width and many labels with no text, since the values belong to the screen components. The
 * helpers share depths: backgrounds below bars, bars below their numbers.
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
using Riffmarch.Wallets;

namespace Riffmarch.Band;

/// <summary>The hire and upgrade prompts in the legacy frame, and the two result screens across the window.</summary>
public static class BandDealAssets
{
    /// <summary>
    /// Width and heights of the two prompt frames; parts placed from the bottom, such as the hire
    /// text, are worked out from them.
    /// </summary>
    public const float PromptWidth = 660, HireHeight = 960, UpgradeHeight = 1010;
    /// <summary>
    /// Rows in the prompts start at 330, 388, 446 and 504. A row is 44 high, so a step of 58 leaves
    /// 14 between them, and the first starts 30 below the picture, which ends at 300.
    /// </summary>
    public const float RowTop = 330, RowStep = 58, BarLeft = 210;
    /// <summary>
    /// Each entry is both the localization key and the name of the caption object. The order is the
    /// row index used everywhere below, so the colours and the rows[0] to rows[3] assignments must
    /// keep to it.
    /// </summary>
    public static readonly string[] AttributeKeys = ["atributoEstilo", "atributoSom", "atributoFacilidade", "atributoPrecisao"];
    private static readonly Color[] AttributeColors = [StyleSheet.Palette.Pink, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Orange];

    /// <summary>
    /// Only the methods are passed on; no tree is built here. The prompts go under the path Prompt
    /// derives from their names, the result screens under the names BandDeals uses.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        prefabs.Register(Prompt.PrefabPath(BandPage.HirePrompt), BuildHirePrompt);
        prefabs.Register(Prompt.PrefabPath(BandPage.UpgradePrompt), BuildUpgradePrompt);
        prefabs.Register(BandDeals.HireResultScreen, BuildHireResult);
        prefabs.Register(BandDeals.UpgradeResultScreen, BuildUpgradeResult);
    }

    private static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color, TextAlignment align = TextAlignment.Left)
    {
        var label = ShellUi.Label(ShellUi.Place<UILabel>(name, parent, r), size, color);
        label.Alignment = align;
        // Needed for texts that carry colour tags such as [ff873d]; without it the tags would show
        // as plain text.
        label.Markup = LabelMarkup.Brackets;
        // With wrapping off, a long translation is made smaller to stay on one line in its box.
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        // Level with the bars; labels drawn over a bar are raised to 7 by their callers.
        label.Depth = 6;
        return label;
    }

    private static UISprite Picture(SceneObject parent, Rect r, out SceneObject holder)
    {
        var back = ShellUi.Solid(ShellUi.Place<UISprite>("FundoFoto", parent, r), StyleSheet.Palette.PanelDark);
        back.Depth = 4;
        holder = back.SceneObject;
        // The picture is inset by 8 on each side, so a 200 by 200 frame holds one of 184 by 184.
        // It is a child of the backing, so both move and hide together.
        var foto = ShellUi.Place<UISprite>("Foto", holder, new Rect(8, 8, r.Width - 16, r.Height - 16));
        foto.Depth = 5;
        return foto;
    }

    /// <summary>One attribute row: its caption, a bar (and behind it the next level's, when asked) and the value label.</summary>
    private static (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row) Row(SceneObject parent, int i, float left, float top, bool withUp)
    {
        // A hit area serves as a plain container here and in the helpers below; with RaycastTarget
        // off it takes no taps.
        var row = ShellUi.Place<BoxHitArea>("Linha" + i, parent, new Rect(left, top, 560, 44));
        row.RaycastTarget = false;
        // The caption is 200 wide and the bars begin at 210, which leaves a gap of 10.
        var caption = Text(row.SceneObject, AttributeKeys[i], new Rect(0, 0, BarLeft - 10, 44), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        caption.LocalizationKey = AttributeKeys[i];
        var holder = ShellUi.Place<BoxHitArea>("Barras", row.SceneObject, new Rect(BarLeft, 9, 340, 26));
        holder.RaycastTarget = false;
        UISprite? up = null;
        if (withUp)
        {
            // The next level's bar lies at depth 5 under the current one at 6, so only the part
            // that sticks out beyond it is seen, as a paler stretch of the same colour.
            up = ShellUi.Solid(ShellUi.Place<UISprite>("BarraUp", holder.SceneObject, new Rect(0, 0, 0, 26)), AttributeColors[i].WithAlpha(0.4f));
            up.Depth = 5;
        }
        // Width 0 until the screen component sets it; the left edge stays put, so the bar grows to
        // the right.
        var bar = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", holder.SceneObject, new Rect(0, 0, 0, 26)), AttributeColors[i]);
        bar.Depth = 6;
        // Taller than the bar and shifted up by 8 to share its middle: -8 + 42 / 2 = 13, half of
        // the bar's 26.
        var value = Text(holder.SceneObject, "Valor", new Rect(0, -8, 200, 42), StyleSheet.TypeScale.Small, Color.White);
        value.Depth = 7;
        return (bar, up, value, row.SceneObject);
    }

    /// <summary>
    /// The total's bar is made like an attribute row but has no caption, and a faint backing shows
    /// its full length. That length is track, which the prompts and the result screens give
    /// differently from BandDealRules.
    /// </summary>
    private static (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row) TotalRow(SceneObject parent, float left, float top, bool withUp, float track)
    {
        var row = ShellUi.Place<BoxHitArea>("LinhaTotal", parent, new Rect(left, top, 620, 34));
        row.RaycastTarget = false;
        var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo", row.SceneObject, new Rect(0, 0, track, 30)), Color.White.WithAlpha(0.08f));
        back.Depth = 4;
        UISprite? up = null;
        if (withUp)
        {
            up = ShellUi.Solid(ShellUi.Place<UISprite>("BarraTotalUp", row.SceneObject, new Rect(0, 0, 0, 30)), StyleSheet.Palette.Magenta.WithAlpha(0.4f));
            up.Depth = 5;
        }
        var bar = ShellUi.Solid(ShellUi.Place<UISprite>("BarraTotal", row.SceneObject, new Rect(0, 0, 0, 30)), StyleSheet.Palette.Magenta);
        bar.Depth = 6;
        // Centred on the bar as in Row: -8 + 46 / 2 = 15, half of 30.
        var value = Text(row.SceneObject, "Total", new Rect(0, -8, 260, 46), StyleSheet.TypeScale.Body, Color.White);
        value.Depth = 7;
        return (bar, up, value, row.SceneObject);
    }

    /// <summary>The experience gain: a centred label with the experience icon left of its text.</summary>
    private static (UILabel Label, SceneObject Icon) Experience(SceneObject parent, float centreX, float top)
    {
        // Placed by hand because it is positioned by its middle: anchored to the parent's top left
        // corner with a centred pivot, so centreX and top give the centre, and the minus sign
        // turns top into a distance downwards.
        var holder = new SceneObject("Experiencia", parent, new RectTransform());
        var rt = (RectTransform)holder.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(300, 50);
        rt.AnchoredPosition = new Vector2(centreX, -top);
        var label = UIWidget.Create<UILabel>("Level", holder);
        ShellUi.Label(label, StyleSheet.TypeScale.Large, Color.White);
        label.Markup = LabelMarkup.Brackets;
        label.Wrap = false;
        // The text may run past the box instead of shrinking, unlike the labels made by Text.
        label.Overflow = TextOverflow.Overflow;
        label.Depth = 7;
        var lrt = label.RectTransform;
        // Label and icon both hang from the holder's middle, so moving the holder moves the pair.
        lrt.AnchorMin = lrt.AnchorMax = lrt.Pivot = new Vector2(0.5f, 0.5f);
        lrt.SizeDelta = new Vector2(300, 50);
        var icon = UIWidget.Create<UISprite>("IconePlayerLevel", holder);
        icon.SpriteName = StyleSheet.Icons.Star;
        icon.Depth = 7;
        var irt = icon.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.SizeDelta = new Vector2(44, 44);
        return (label, icon.SceneObject);
    }

    /// <summary>
    /// A prompt button with a currency icon. It returns the button's sprite, and the out values
    /// give its label, to be filled with a price or a key, and the button itself, so that the
    /// caller can attach a click.
    /// </summary>
    private static UISprite CurrencyButton(SceneObject frame, string name, float x, float bottom, ButtonLook look, string icon, out UILabel value, out UIButton button)
    {
        button = PromptLook.Button(frame, name, "", look, bottom);
        // Throws if the button's target is not a sprite, so PromptLook.Button has to keep making
        // one.
        var w = (UISprite)button.Target!;
        w.Depth = 8;
        w.RectTransform.AnchoredPosition = new Vector2(x, bottom);
        // Found by name: the child made by PromptLook.Button must go on being called "Label".
        var label = button.SceneObject.FindChild("Label")!.GetComponent<UILabel>()!;
        // Leaves room for the icon, which starts at 30 and is 56 wide, so it ends at 86, just
        // short of the label's 90.
        label.RectTransform.Stretch(90, 0, 20, 0);
        label.Depth = 9;
        value = label;
        var coin = UIWidget.Create<UISprite>("Icone", button.SceneObject);
        var rt = coin.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(56, 56);
        rt.AnchoredPosition = new Vector2(30, 0);
        coin.SpriteName = icon;
        coin.Depth = 9;
        return w;
    }

    /// <summary>
    /// Makes the hire prompt around a ControlaTelaCompra. The title and price are left empty here,
    /// since they depend on the item being hired.
    /// </summary>
    private static SceneObject BuildHirePrompt(SceneObject? parent)
    {
        const float width = PromptWidth, height = HireHeight;
        var frame = PromptLook.Frame(BandPage.HirePrompt, parent, new Vector2(width, height));
        var screen = frame.AddComponent<ControlaTelaCompra>();
        screen.titulo = PromptLook.Title(frame, "");
        screen.foto = Picture(frame, new Rect(40, 100, 200, 200), out _);
        screen.tipo = Text(frame, "Tipo", new Rect(262, 104, 360, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        screen.nome = Text(frame, "Nome", new Rect(262, 140, 360, 54), StyleSheet.TypeScale.Title, Color.White);
        screen.skill = Text(frame, "Skill", new Rect(262, 200, 360, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Orange);
        screen.max = Text(frame, "Max", new Rect(262, 244, 360, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan);
        var rows = new (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row)[4];
        // Without the next level's bars each Up is null, so only Bar and Value are passed on.
        for (var i = 0; i < 4; i++) rows[i] = Row(frame, i, 40, RowTop + (i * RowStep), withUp: false);
        (screen.barraEstilo, screen.barraSom, screen.barraFacilidade, screen.barraPrecisao) = (rows[0].Bar, rows[1].Bar, rows[2].Bar, rows[3].Bar);
        (screen.estilo, screen.som, screen.facilidade, screen.precisao) = (rows[0].Value, rows[1].Value, rows[2].Value, rows[3].Value);
        // 330 + 4 * 58 + 14 = 576, just under the last row; the passive text, pedal time and
        // experience hang from it, so a change to the row constants moves them along.
        var bottom = RowTop + (4 * RowStep) + 14;
        screen.passivo = Text(frame, "Passivo", new Rect(40, bottom, 580, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Orange);
        // Made at 0, 0 because its real place comes from the holder it is moved into below. The
        // screen gets that holder as tempoPedal and can show or hide the pedal's time through it.
        screen.tempo = Text(frame, "Tempo", new Rect(0, 0, 580, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Pink);
        var pedal = ShellUi.Place<BoxHitArea>("TempoPedal", frame, new Rect(40, bottom + 46, 580, 40));
        pedal.RaycastTarget = false;
        screen.tempo.SceneObject.SetParent(pedal.SceneObject);
        screen.tempoPedal = pedal.SceneObject;
        (screen.levelPoints, var xpIcon) = Experience(frame, width / 2, bottom + 130);
        screen.iconePlayerLevel = xpIcon.GetComponent<UISprite>();
        screen.textoCompra = Text(frame, "TextoCompra", new Rect(40, height - 190, width - 80, 44), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold, TextAlignment.Center);
        screen.botaoComprar = CurrencyButton(frame, "BotaoComprar", 0, 36, StyleSheet.Buttons.Primary, StyleSheet.Icons.SoftCurrency, out var price, out var button);
        screen.valorCompra = price;
        // Looked up by the name CurrencyButton gives its icon; the screen needs it because the
        // currency depends on the item.
        screen.iconeCompra = screen.botaoComprar.SceneObject.FindChild("Icone")!.GetComponent<UISprite>();
        // The purchase component sits on the button's own object and must exist before its method
        // can be attached to the click.
        var buy = button.SceneObject.AddComponent<CompraComponente>();
        button.Clicked += buy.Comprar;
        // Switched on last, when the screen component has all its parts.
        frame.SetActive(true);
        return frame;
    }

    /// <summary>
    /// Differs from the hire prompt in the bars for the next level, the total row and the two ways
    /// to pay.
    /// </summary>
    private static SceneObject BuildUpgradePrompt(SceneObject? parent)
    {
        const float width = PromptWidth, height = UpgradeHeight;
        var frame = PromptLook.Frame(BandPage.UpgradePrompt, parent, new Vector2(width, height));
        var screen = frame.AddComponent<ControlaTelaUpgrade>();
        // Translated once, at build time; labels with a LocalizationKey hold the key instead.
        PromptLook.Title(frame, Localization.Get("melhorar"));
        screen.foto = Picture(frame, new Rect(40, 100, 200, 200), out _);
        screen.tipo = Text(frame, "Tipo", new Rect(262, 104, 360, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        screen.nome = Text(frame, "Nome", new Rect(262, 140, 360, 54), StyleSheet.TypeScale.Title, Color.White);
        screen.passivo = Text(frame, "Passivo", new Rect(262, 204, 360, 40), StyleSheet.TypeScale.Body, Color.White);
        screen.tempo = Text(frame, "Tempo", new Rect(0, 0, 360, 40), StyleSheet.TypeScale.Body, Color.White);
        var pedal = ShellUi.Place<BoxHitArea>("TempoPedal", frame, new Rect(262, 248, 360, 40));
        pedal.RaycastTarget = false;
        screen.tempo.SceneObject.SetParent(pedal.SceneObject);
        screen.tempoPedal = pedal.SceneObject;
        var rows = new (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row)[4];
        for (var i = 0; i < 4; i++) rows[i] = Row(frame, i, 40, RowTop + (i * RowStep), withUp: true);
        (screen.barraEstilo, screen.barraSom, screen.barraFacilidade, screen.barraPrecisao) = (rows[0].Bar, rows[1].Bar, rows[2].Bar, rows[3].Bar);
        (screen.barraEstiloUp, screen.barraSomUp, screen.barraFacilidadeUp, screen.barraPrecisaoUp) = (rows[0].Up, rows[1].Up, rows[2].Up, rows[3].Up);
        (screen.estilo, screen.som, screen.facilidade, screen.precisao) = (rows[0].Value, rows[1].Value, rows[2].Value, rows[3].Value);
        // 330 + 4 * 58 + 10 = 572. From it come the total bar at 618, the sentence at 682 and the
        // centre of the experience gain at 746.
        var totalTop = RowTop + (4 * RowStep) + 10;
        var caption = Text(frame, "TituloTotal", new Rect(40, totalTop, 580, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        caption.LocalizationKey = "habilidadeTotal";
        var totalRow = TotalRow(frame, 40, totalTop + 46, withUp: true, Rules.Band.BandDealRules.PromptTotalBar);
        (screen.barraTotal, screen.barraTotalUp, screen.total) = (totalRow.Bar, totalRow.Up, totalRow.Value);
        var sentence = Text(frame, "FraseLevel", new Rect(40, totalTop + 110, width - 80, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, TextAlignment.Center);
        sentence.LocalizationKey = "bandaExperiencia";
        // The screen keeps the object rather than the label: the text is fixed by its key, and
        // only showing or hiding is left to do.
        screen.fraseLevel = sentence.SceneObject;
        (screen.level, var xpIcon) = Experience(frame, width / 2, totalTop + 174);
        screen.iconePlayerLevel = xpIcon.GetComponent<UISprite>();

        var pay = CurrencyButton(frame, "BotaoUpgrade", -160, 36, StyleSheet.Buttons.Primary, StyleSheet.Icons.SoftCurrency, out var price, out var payButton);
        // The two button centres are 320 apart, so a width of 290 leaves a gap of 30 between them.
        // Widening one means moving both.
        pay.RectTransform.SizeDelta = new Vector2(290, PromptLook.ButtonHeight);
        screen.botaoUpgrade = pay.SceneObject;
        screen.valorUpgrade = price;
        // Both buttons carry a CompraUpgrade of their own; the method attached to the click,
        // Comprar or ComprarComVideo, decides how the upgrade is paid.
        var upgrade = payButton.SceneObject.AddComponent<CompraUpgrade>();
        payButton.Clicked += upgrade.Comprar;
        var video = CurrencyButton(frame, "BotaoUpgradeVideo", 160, 36, StyleSheet.Buttons.Secondary, StyleSheet.Icons.Video, out var videoText, out var videoButton);
        video.RectTransform.SizeDelta = new Vector2(290, PromptLook.ButtonHeight);
        // This button shows a fixed caption in place of a price, so the label needs no field on
        // the screen.
        videoText.LocalizationKey = "upgradeGratis";
        screen.botaoUpgradeVideo = video.SceneObject;
        var byVideo = videoButton.SceneObject.AddComponent<CompraUpgrade>();
        videoButton.Clicked += byVideo.ComprarComVideo;
        frame.SetActive(true);
        return frame;
    }

    /// <summary>The full-window frame both result screens share; returns the content the parts go in.</summary>
    private static SceneObject ResultFrame(string name, SceneObject? parent, out UISprite fundo, out SceneObject tap)
    {
        var root = new SceneObject(name, parent, new RectTransform());
        // Inactive while parts are added; the two result builders switch it on as their last step,
        // with the screen's fields filled.
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<UIPanel>().SortOrder = LevelUpScreenAsset.SortOrder;
        fundo = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", root), StyleSheet.Palette.Stage.WithAlpha(0.96f));
        // The background covers the window and catches taps, so the page behind does not react to
        // them.
        fundo.RaycastTarget = true;
        // Centred at 300, the same height as the picture made by ResultPicture, so the glow shows
        // around it.
        var glow = LevelUpScreenAsset.Centred<UISprite>("Brilho", root, 0, 300, 620, 620);
        glow.SpriteName = StyleSheet.Sprites.Particle;
        glow.Color = StyleSheet.Palette.Magenta.WithAlpha(0.2f);
        glow.Depth = 1;
        // A second full-window area, passed out as tap: the upgrade result makes it a skip button,
        // while the hire result discards it.
        var hit = ShellUi.Fill<BoxHitArea>("Clique", root);
        hit.Depth = 1;
        tap = hit.SceneObject;
        return root;
    }

    /// <summary>
    /// An invisible container with its centre at y, so the parts inside can be shown or moved as
    /// one without catching taps.
    /// </summary>
    private static SceneObject Box(string name, SceneObject parent, float y, float width, float height)
    {
        var w = LevelUpScreenAsset.Centred<BoxHitArea>(name, parent, 0, y, width, height);
        w.RaycastTarget = false;
        return w.SceneObject;
    }

    private static UILabel Centred(SceneObject parent, string name, float y, float width, int size, Color color)
    {
        // The box is 20 higher than the text size, so a size of 30 gets a height of 50 with room
        // for the outline.
        var label = LevelUpScreenAsset.Centred<UILabel>(name, parent, 0, y, width, size + 20);
        ShellUi.Label(label, size, color);
        label.Markup = LabelMarkup.Brackets;
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        label.OutlineColor = Color.Black;
        label.OutlineWidth = 2;
        label.Depth = 6;
        return label;
    }

    private static (UISprite Foto, SceneObject Container) ResultPicture(SceneObject root)
    {
        var container = Box("ContainerFoto", root, 300, 280, 280);
        var back = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", container), StyleSheet.Palette.PanelLight);
        back.SpriteName = StyleSheet.Sprites.Card;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 3;
        // An inset of 14 on each side of the 280 container leaves 252.
        var foto = ShellUi.Place<UISprite>("Foto", container, new Rect(14, 14, 252, 252));
        foto.Depth = 4;
        return (foto, container);
    }

    private static (UILabel Passivo, UILabel Level, SceneObject Icon, SceneObject Container) PlayerLevel(SceneObject root, float y)
    {
        var container = Box("ContainerPlayerLevel", root, y, 620, 120);
        var passivo = Centred(container, "Passivo", 30, 600, StyleSheet.TypeScale.Body, StyleSheet.Palette.Orange);
        // 310 is half of the container's width of 620; the gain's centre lies 90 down in its
        // height of 120, under the passive text.
        var (level, icon) = Experience(container, 310, 90);
        return (passivo, level, icon, container);
    }

    /// <summary>
    /// Adds the button that closes a result screen. The out value is the button's own object, and
    /// iconeLevel on the closer is left for the caller, who has the experience icon.
    /// </summary>
    private static UIButton OkButton(SceneObject root, SceneObject screen, out SceneObject icon)
    {
        var ok = PromptLook.Button(root, "BotaoOK", Localization.Get("ok"), StyleSheet.Buttons.Primary, 70);
        // Above the depths used by the rest of a result screen, which end at 7, with the labels
        // one higher than the button's face. Inactive labels are included, so none is left behind
        // it.
        ok.Target!.Depth = 12;
        foreach (var label in ok.SceneObject.GetComponentsInChildren<UILabel>(true)) label.Depth = 13;
        var closer = ok.SceneObject.AddComponent<FechaTelaPos>();
        closer.prompt = screen;
        closer.pagou = true;
        closer.ganhouLevel = true;
        icon = ok.SceneObject;
        return ok;
    }

    /// <summary>
    /// Besides bars and values this screen also receives the row objects and the total row, so it
    /// can treat each as a unit of its own.
    /// </summary>
    private static SceneObject BuildHireResult(SceneObject? parent)
    {
        var root = ResultFrame(ControlaTelaPosCompra.ObjectName, parent, out var fundo, out _);
        var screen = root.AddComponent<ControlaTelaPosCompra>();
        screen.fundo = fundo;
        screen.titulo = Centred(root, "Titulo", 510, 660, StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold);
        (screen.foto, screen.containerFoto) = ResultPicture(root);
        // Heights count from the window's centre, upwards positive. Four steps of 58 make 232, so
        // this box reaches from 126 down to -106, between the picture, which ends at 160, and the
        // total box, which starts at -145.
        var level = Box("ContainerLevel", root, 10, 620, 4 * RowStep);
        screen.containerLevel = level;
        var rows = new (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row)[4];
        // Tops are relative to the box here, 0 to 174, so RowTop is not added.
        for (var i = 0; i < 4; i++) rows[i] = Row(level, i, 30, i * RowStep, withUp: false);
        (screen.barraEstilo, screen.barraSom, screen.barraFacilidade, screen.barraPrecisao) = (rows[0].Bar, rows[1].Bar, rows[2].Bar, rows[3].Bar);
        (screen.estilo, screen.som, screen.facilidade, screen.precisao) = (rows[0].Value, rows[1].Value, rows[2].Value, rows[3].Value);
        (screen.estiloContainer, screen.somContainer, screen.facilidadeContainer, screen.precisaoContainer) = (rows[0].Row, rows[1].Row, rows[2].Row, rows[3].Row);
        var totalBox = Box("ContainerTotal", root, -200, 640, 110);
        screen.containerTotal = totalBox;
        screen.tituloTotal = Text(totalBox, "TituloTotal", new Rect(10, 0, 620, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        var total = TotalRow(totalBox, 10, 56, withUp: false, Rules.Band.BandDealRules.ResultTotalBar);
        (screen.barraTotal, screen.total, screen.totalContainer) = (total.Bar, total.Value, total.Row);
        screen.tempoPedal = Centred(root, "TempoPedal", -290, 620, StyleSheet.TypeScale.Body, Color.White);
        var player = PlayerLevel(root, -380);
        (screen.passivo, screen.level, screen.iconePlayerLevel, screen.containerPlayerLevel) = (player.Passivo, player.Level, player.Icon, player.Container);
        var ok = OkButton(root, root, out var okObject);
        screen.botaoOK = okObject;
        // Only possible now that both the level icon and the button's closer exist; OkButton has
        // just added the latter.
        ok.SceneObject.GetComponent<FechaTelaPos>()!.iconeLevel = player.Icon.Transform;
        root.AddComponent<ScaledLabelFade>();
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Laid out like the hire result, with the next level's bars added and a tap anywhere on the
    /// window that skips the animations.
    /// </summary>
    private static SceneObject BuildUpgradeResult(SceneObject? parent)
    {
        var root = ResultFrame(ControlaTelaPosUpgrade.ObjectName, parent, out var fundo, out var tap);
        var screen = root.AddComponent<ControlaTelaPosUpgrade>();
        screen.fundo = fundo;
        // The hit area fills the window at depth 1, while the OK button lies at 12, so the button
        // still gets its own taps.
        var skip = tap.AddComponent<UIButton>();
        skip.Clicked += screen.SkipAnimations;
        screen.titulo = Centred(root, "Titulo", 510, 660, StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        (screen.foto, screen.containerFoto) = ResultPicture(root);
        var level = Box("ContainerLevel", root, 10, 620, 4 * RowStep);
        screen.containerLevel = level;
        var rows = new (UISprite Bar, UISprite? Up, UILabel Value, SceneObject Row)[4];
        // With withUp on, each row has its Up bar, which the screen needs to show the gain beside
        // the current value.
        for (var i = 0; i < 4; i++) rows[i] = Row(level, i, 30, i * RowStep, withUp: true);
        (screen.barraEstilo, screen.barraSom, screen.barraFacilidade, screen.barraPrecisao) = (rows[0].Bar, rows[1].Bar, rows[2].Bar, rows[3].Bar);
        (screen.barraEstiloUp, screen.barraSomUp, screen.barraFacilidadeUp, screen.barraPrecisaoUp) = (rows[0].Up, rows[1].Up, rows[2].Up, rows[3].Up);
        (screen.estilo, screen.som, screen.facilidade, screen.precisao) = (rows[0].Value, rows[1].Value, rows[2].Value, rows[3].Value);
        var totalBox = Box("ContainerTotal", root, -200, 640, 110);
        screen.containerTotal = totalBox;
        screen.tituloTotal = Text(totalBox, "TituloTotal", new Rect(10, 0, 620, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        var total = TotalRow(totalBox, 10, 56, withUp: true, Rules.Band.BandDealRules.ResultTotalBar);
        (screen.barraTotal, screen.barraTotalUp, screen.total) = (total.Bar, total.Up, total.Value);
        screen.tempoPedal = Centred(root, "TempoPedal", -290, 620, StyleSheet.TypeScale.Body, Color.White);
        var player = PlayerLevel(root, -380);
        (screen.passivo, screen.level, screen.iconePlayerLevel, screen.containerPlayerLevel) = (player.Passivo, player.Level, player.Icon, player.Container);
        var ok = OkButton(root, root, out var okObject);
        screen.botaoOK = okObject;
        ok.SceneObject.GetComponent<FechaTelaPos>()!.iconeLevel = player.Icon.Transform;
        root.AddComponent<ScaledLabelFade>();
        // Last, as in the hire result: the tree stays off until the screen and the closer are
        // fully wired.
        root.SetActive(true);
        return root;
    }
}
