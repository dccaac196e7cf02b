/*
 * Builds the band's name field, header, profile screen and logo picker in code, without layout
 * files. Register ties the two full-screen builders to the paths they are later made from, while
 * BuildMenu adds the name field and header to a menu that already exists. The builders place
 * widgets at fixed coordinates through the small helpers (Text, Card, Holder, LogoPicture) and
 * store them in the fields of controller components, which supply the live values. A widget left
 * unassigned is therefore one its controller cannot fill. Two components at the end run each frame
 * and keep labels in step with a bar or with the input's focus.
 */
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Band;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;
using Riffmarch.Tutorial;

namespace Riffmarch.Band;

/// <summary>
/// The band's identity on screen: the top bar's name field, the band page's header (logo and name, opening the
/// profile), the profile full screen and the logo picker.
/// </summary>
public static class BandIdentityUi
{
    /// <summary>
    /// Sort order of the profile's root panel. The scrolling body has a clipping panel of its own
    /// at one more, 41, so the cards draw over the background that belongs to the root.
    /// </summary>
    public const int ProfileOrder = 40;
    /// <summary>
    /// Edge lengths on screen, not sprite sizes: LogoPicture divides them by 256 to get a scale,
    /// and the tile size also sets the picker's grid step.
    /// </summary>
    public const float HeaderLogoSize = 60, ProfileLogoSize = 200, TileSize = 88;
    public const float SeasonFullHeight = 290;
    /// <summary>
    /// Height kept for the four cards under the season block. The last one starts at 912 and is 420
    /// high, so it ends at 1332 and leaves 28 spare; a taller or additional card needs this raised
    /// too, or the scroll stops before its end.
    /// </summary>
    private const float ContentBelowDados = 1360;

    /// <summary>
    /// Runs parallel to AttributeKeys: style, sound, ease, precision. BuildSkill and BuildGuitar
    /// index both arrays with the same counter and then hand bars 0 to 3 to named fields, so a new
    /// order has to be made in all of these places together.
    /// </summary>
    private static readonly Color[] AttributeColors = [StyleSheet.Palette.Pink, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Orange];
    private static readonly string[] AttributeKeys = ["atributoEstilo", "atributoSom", "atributoFacilidade", "atributoPrecisao"];
    /// <summary>
    /// The order is the layout and the wiring at once: entries 0 to 4 form the upper row of
    /// portraits, 5 to 9 the lower, and BuildPortraits assigns pictures to fields by these indexes.
    /// Each string also serves as object name, localization key and the level bar's tipo, so
    /// respelling one breaks more than a caption.
    /// </summary>
    private static readonly string[] SlotKinds = ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria", "Produtor", "Empresario"];

    /// <summary>
    /// Only hands over the builder methods; no screen is made here. The paths come from the same
    /// name constants the screens are opened by, so the registration and the opener cannot drift
    /// apart.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(ControlaTelaStatusBanda.ScreenName), BuildProfile);
        prefabs.Register(Prompt.PrefabPath(AbreTelaLogo.PromptName), BuildPicker);
        NomeiaBandaTutorial.Register(prefabs);
    }

    /// <summary>The menu builder: the top bar's name field, the band page's header and the logo opener.</summary>
    public static void BuildMenu(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.Root.SceneObject.AddComponent<AbreTelaLogo>();
        BuildNameField(parts.TopBar.SceneObject);
        // The header is reached by object names, so the band page has to be built before this
        // runs. If any link in the chain is missing, the error is logged and the rest of the menu
        // is kept.
        if (SceneObject.Find(BandPage.PageName)?.FindChild("Fundo")?.FindChild("Cabecalho") is { } header) BuildHeader(header);
        else Log.Error("The band page has no header; its logo and name are not shown");
    }

    /// <summary>
    /// Common base for the labels here: a single line that shrinks to fit its rectangle, so a long
    /// translation gets smaller instead of spilling over its neighbours. A caller that wants
    /// several lines turns Wrap on afterwards, as Balloon does. The default depth of 6 lies above
    /// cards (3) and bar fills (5).
    /// </summary>
    internal static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color, TextAlignment align = TextAlignment.Left, int depth = 6)
    {
        var label = ShellUi.Label(ShellUi.Place<UILabel>(name, parent, r), size, color);
        label.Alignment = align;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = depth;
        return label;
    }

    /// <summary>A one-line text input in the input-field look, with its caret and a placeholder.</summary>
    public static UIInputField Input(SceneObject parent, Rect r, string placeholder, int depth = 6)
    {
        var back = ShellUi.Place<UISprite>("Campo", parent, r);
        back.SpriteName = StyleSheet.Sprites.InputField;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = depth;
        var input = back.SceneObject.AddComponent<UIInputField>();
        // Typed text and placeholder share one rectangle, inset by 16 on both sides: a field 186
        // wide leaves 154 for the text. Both sit one depth above the background, and the caret one
        // above them.
        var text = Text(back.SceneObject, "Texto", new Rect(16, 0, r.Width - 32, r.Height), StyleSheet.TypeScale.Body, Color.White, depth: depth + 1);
        var hint = Text(back.SceneObject, "Placeholder", new Rect(16, 0, r.Width - 32, r.Height), StyleSheet.TypeScale.Body, Color.White.WithAlpha(0.45f), depth: depth + 1);
        hint.Text = placeholder;
        input.Label = text;
        input.Placeholder = hint;
        // The limit is the band name's, so this input suits band names; another use would have to
        // set its own limit on the returned field.
        input.CharacterLimit = BandNameRules.CharacterLimit;
        var caret = UIWidget.Create<UIInputCaret>("Caret", back.SceneObject);
        caret.Depth = depth + 2;
        caret.Field = input;
        return input;
    }

    /// <summary>The top bar's band-name field: the name shown, typed over when tapped, confirmed with Enter.</summary>
    private static void BuildNameField(SceneObject bar)
    {
        // Bottom right, beside the level bar and under the settings gear: the shop shortcut takes the left.
        var holder = ShellUi.Place<BoxHitArea>("NomeiaBanda", bar, new Rect(0, 0, 0, 0));
        var rt = holder.RectTransform;
        // Anchors and pivot all go to the bottom right corner, replacing the empty rectangle given
        // at creation. The offset then counts from that corner: the 186 by 42 field ends 8 left of
        // the bar's right edge and 4 above its bottom, whatever the bar's width.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(186, 42);
        rt.AnchoredPosition = new Vector2(-8, 4);
        // The holder only groups and positions; with its own hits off, taps go to the input inside
        // it.
        holder.RaycastTarget = false;
        var input = Input(holder.SceneObject, new Rect(0, 0, 186, 42), "", depth: 6);
        input.Label!.Size = StyleSheet.TypeScale.Caption;
        // Lies over the input's own text, inset by 10 on each side (10 + 166 + 10 = 186). The two
        // would overprint each other, so NameFieldSwap enables one and disables the other.
        var label = Text(input.SceneObject, "NomeBanda", new Rect(10, 0, 166, 42), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Gold, TextAlignment.Center, 8);
        label.SceneObject.AddComponent<BandNameFiller>();
        var field = holder.SceneObject.AddComponent<NomeiaBanda>();
        field.inputBanda = input;
        field.nomeBanda = label;
        field._profanityList = holder.SceneObject.AddComponent<ProfanityList>();
        holder.SceneObject.AddComponent<NameFieldSwap>().field = field;
    }

    /// <summary>The band page's header: its title gives way to the band's logo and name, and a tap opens the profile.</summary>
    private static void BuildHeader(SceneObject header)
    {
        // Switched off rather than destroyed, so the object can still be found under the header.
        header.FindChild("Titulo")?.SetActive(false);
        var box = ShellUi.Place<UISprite>("Perfil", header, new Rect(100, 10, 556, 66));
        box.SpriteName = StyleSheet.Sprites.Card;
        box.Mode = SpriteDrawMode.Sliced;
        box.Color = StyleSheet.Palette.PanelLight.WithAlpha(0.85f);
        box.Depth = 3;
        // The 60-pixel logo sits in a card 66 high, which gives the margin of 3 above and below.
        // Changing HeaderLogoSize means changing this offset as well.
        var logoHolder = Holder("Logo", box.SceneObject, new Rect(8, 3, HeaderLogoSize, HeaderLogoSize));
        var logo = LogoPicture(logoHolder, HeaderLogoSize, 4);
        logo.SceneObject.AddComponent<PreencheLogo>();
        var name = Text(box.SceneObject, "NomeBanda", new Rect(80, 4, 420, 58), StyleSheet.TypeScale.Large, Color.White, depth: 5);
        name.OutlineColor = Color.Black;
        name.SceneObject.AddComponent<BandNameFiller>();
        var more = ShellUi.Place<UISprite>("Abrir", box.SceneObject, new Rect(510, 17, 32, 32));
        more.SpriteName = StyleSheet.Icons.Play;
        more.Color = StyleSheet.Palette.TabCyan;
        more.Depth = 5;
        var button = box.SceneObject.AddComponent<UIButton>();
        button.Target = box;
        var opener = box.SceneObject.AddComponent<AbreTelaGrande>();
        // Must be the name Register used for the profile, since the screen is looked up by it.
        opener.qualTelaGrande = ControlaTelaStatusBanda.ScreenName;
    }

    // A button over a panel keeps the panel's colour, lighter under the pointer.
    private static void Tint(UIButton button)
    {
        button.NormalColor = StyleSheet.Palette.PanelLight;
        button.HoverColor = StyleSheet.Palette.PanelEdge;
        button.PressedColor = StyleSheet.Palette.Panel;
    }

    /// <summary>A holder of <paramref name="r"/>'s size; pictures inside are sized in their own pixels and scaled to it.</summary>
    private static SceneObject Holder(string name, SceneObject parent, Rect r) => ShellUi.Place<BoxHitArea>(name, parent, r).SceneObject;

    /// <summary>A logo picture centred in a holder, scaled so its 256-pixel sprite fills <paramref name="size"/>.</summary>
    private static UISprite LogoPicture(SceneObject holder, float size, int depth)
    {
        var logo = UIWidget.Create<UISprite>("Logo", holder);
        var rt = logo.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(256, 256);
        // The sprite keeps its 256-pixel size and only the scale changes: size 60 gives 60 / 256 =
        // 0.234, and size 200 gives 0.781. Anchors and pivot at the centre keep it in the middle
        // of the holder at any scale.
        logo.Transform.LocalScale = new Vector3(size / 256f, size / 256f, 1);
        logo.Depth = depth;
        // The picture ignores the pointer so that a tap reaches the button background behind it.
        logo.RaycastTarget = false;
        return logo;
    }

    /// <summary>
    /// The default depth of 3 keeps the card under its contents, which start at 4.
    /// </summary>
    private static UISprite Card(SceneObject parent, string name, Rect r, int depth = 3)
    {
        var card = ShellUi.Place<UISprite>(name, parent, r);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        card.Color = StyleSheet.Palette.PanelDark.WithAlpha(0.92f);
        card.Depth = depth;
        return card;
    }

    /// <summary>
    /// Makes the whole profile with its root inactive and activates it only as the last step, so
    /// the controller does not become active before its widget fields are assigned. New parts
    /// belong before that activation. The battle art is ensured first because the disc sprite and
    /// the stage and badge sizes from BattleStages are used further down.
    /// </summary>
    private static SceneObject BuildProfile(SceneObject? parent)
    {
        BattleStages.EnsureArt();
        var root = new SceneObject(ControlaTelaStatusBanda.ScreenName, parent, new RectTransform());
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<UIPanel>().SortOrder = ProfileOrder;
        var screen = root.AddComponent<ControlaTelaStatusBanda>();
        screen.fundo = ShellUi.Fill<UISprite>("Fundo", root);
        screen.fundo.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // The full-screen background takes pointer hits itself, so a tap between the cards does
        // not fall through to the menu behind the profile.
        screen.fundo.RaycastTarget = true;
        screen.fundo.Depth = 1;
        screen.fundoDegrade = ShellUi.Solid(ShellUi.Fill<UISprite>("FundoDegrade", root), StyleSheet.Palette.Stage.WithAlpha(0.35f));
        screen.fundoDegrade.Depth = 2;

        // Created before the header because the header's button needs its Fechar method; prompt
        // tells it which object to close.
        var closer = root.AddComponent<FechaTelaPos>();
        closer.prompt = root;
        var header = StagesScreenView.Header(root, HistoryView.HeaderHeight, closer.Fechar);
        var title = Text(header.SceneObject, "Titulo", new Rect(124, 30, 560, 90), StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold, depth: 21);
        title.LocalizationKey = "perfilBanda";
        title.OutlineColor = Color.Black;

        var view = UIWidget.Create<BoxHitArea>("Corpo", root);
        // Fills the screen except for the header's height at the top, so scrolled cards are
        // clipped at the header's edge rather than sliding beneath it.
        view.RectTransform.Stretch(0, 0, 0, HistoryView.HeaderHeight);
        var clip = view.SceneObject.AddComponent<UIPanel>();
        clip.Clipping = true;
        clip.SortOrder = ProfileOrder + 1;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchored along the top edge with a top pivot, the content takes its width from the view
        // (the width delta is 0) and extends downward. Its height is the part above the records
        // plus the cards below, which is the distance the scroll can cover.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, ControlaTelaStatusBanda.DadosFull + ContentBelowDados);
        scroll.Content = crt;

        BuildIdentity(content, screen);
        BuildSeason(content, screen);
        // One container for everything below the season block, starting at DadosFull. The cards
        // inside use coordinates relative to it, so moving the container moves all four together.
        var dados = ShellUi.Place<BoxHitArea>("ContainerDados", content, new Rect(0, ControlaTelaStatusBanda.DadosFull, 720, ContentBelowDados));
        dados.RaycastTarget = false;
        screen.containerDados = dados.SceneObject;
        // The four cards stack with gaps of 14, written out as plain numbers: records end at 150,
        // skill runs from 164 to 584, guitar from 598 to 898, portraits from 912. If one changes
        // height, those after it must be shifted by hand.
        BuildRecords(dados.SceneObject, screen);
        BuildSkill(dados.SceneObject, screen);
        BuildGuitar(dados.SceneObject, screen);
        BuildPortraits(dados.SceneObject, screen);
        // Every controller field is assigned by now; activating earlier would expose a half-wired
        // screen.
        root.SetActive(true);
        return root;
    }

    private static void BuildIdentity(SceneObject content, ControlaTelaStatusBanda screen)
    {
        var card = Card(content, "Identidade", new Rect(20, 14, 680, 300)).SceneObject;
        var logoHolder = Holder("BotaoLogo", card, new Rect(20, 20, ProfileLogoSize, ProfileLogoSize));
        var logoBack = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", logoHolder), StyleSheet.Palette.PanelLight);
        logoBack.Depth = 4;
        screen.logo = LogoPicture(logoHolder, ProfileLogoSize, 5);
        var logoButton = logoHolder.AddComponent<UIButton>();
        logoButton.Target = logoBack;
        Tint(logoButton);
        // The logo picture does not take hits, so the background behind it has to, or the logo
        // button could not be pressed.
        logoBack.RaycastTarget = true;
        var leave = logoHolder.AddComponent<FechaProfile>();
        // Tapping the logo goes through FechaProfile.Fechar, not straight to the picker, although
        // the caption below it reads as a change of logo.
        logoButton.Clicked += leave.Fechar;
        var change = Text(card, "TrocarLogo", new Rect(20, 226, ProfileLogoSize, 40), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TabCyan, TextAlignment.Center);
        change.LocalizationKey = "trocarLogo";
        // Overlaps the logo's lower right corner on purpose of layout: the logo covers 20 to 220
        // and the photo 150 to 230, so it sticks out by 10. Depth 7 puts it over the logo at 5.
        screen.foto = ShellUi.Place<RawImage>("Foto", card, new Rect(150, 150, 80, 80));
        screen.foto.Depth = 7;

        screen.nomeDaBanda = Text(card, "NomeBanda", new Rect(240, 20, 290, 56), StyleSheet.TypeScale.Large, Color.White);
        screen.nomeDaBanda.OutlineColor = Color.Black;
        screen.nomeDaBanda.SceneObject.AddComponent<BandNameFiller>();
        screen.nomeDoUsuario = Text(card, "NomeUsuario", new Rect(240, 78, 290, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        var star = ShellUi.Place<UISprite>("Estrela", card, new Rect(240, 128, 56, 56));
        star.SpriteName = StyleSheet.Icons.Star;
        star.Depth = 5;
        screen.level = Text(star.SceneObject, "Nivel", new Rect(0, 0, 56, 56), StyleSheet.TypeScale.Caption, Color.Black, TextAlignment.Center);
        var disc = ShellUi.Place<UISprite>("Disco", card, new Rect(312, 130, 52, 52));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 5;
        screen.discos = Text(card, "Discos", new Rect(372, 128, 160, 56), StyleSheet.TypeScale.Large, Color.White);
        var best = Text(card, "RecordeTexto", new Rect(240, 192, 200, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        best.LocalizationKey = "recordeDiscos";
        screen.discosMaximos = Text(card, "DiscosMaximos", new Rect(440, 192, 110, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold);
        var hint = Text(card, "MaisOuro", new Rect(240, 240, 420, 40), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextMuted);
        hint.LocalizationKey = "maisOuroFacebook";
        screen.maisOuroFacebook = hint.SceneObject;
        var stage = Holder("ContainerStage", card, new Rect(526, 14, 128, 128));
        stage.Transform.LocalScale = Vector3.One;
        // The inner object keeps the stage icon's own size and is scaled by 128 over that size to
        // match the holder. The controller gets this inner object, so whatever is put under it is
        // scaled along without knowing the size used here.
        var stageIcon = new SceneObject("Icone", stage, new RectTransform());
        var srt = (RectTransform)stageIcon.Transform;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = new Vector2(BattleStages.IconSize, BattleStages.IconSize);
        stageIcon.Transform.LocalScale = new Vector3(128 / BattleStages.IconSize, 128 / BattleStages.IconSize, 1);
        screen.containerStage = stageIcon;
    }

    private static void BuildSeason(SceneObject content, ControlaTelaStatusBanda screen)
    {
        // Starts 14 below the identity card, which ends at 14 + 300 = 314. Both season halves are
        // 340 wide, at x 0 and 340, and together fill the 680.
        var season = ShellUi.Place<BoxHitArea>("ContainerSeason", content, new Rect(20, 328, 680, SeasonFullHeight));
        season.RaycastTarget = false;
        screen.containerSeason = season.SceneObject;
        var back = Card(season.SceneObject, "FundoTemporadas", new Rect(0, 0, 680, SeasonFullHeight));
        screen.fundoTemporadas = back;
        var title = Text(season.SceneObject, "Titulo", new Rect(24, 12, 420, 44), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold);
        title.LocalizationKey = "temporadas";
        var legendDisc = ShellUi.Place<UISprite>("Disco", season.SceneObject, new Rect(24, 70, 48, 48));
        legendDisc.SpriteName = BattleStages.DiscSprite;
        legendDisc.Color = StyleSheet.Palette.Gold;
        legendDisc.Depth = 5;
        var legend = Text(season.SceneObject, "LendariosTexto", new Rect(84, 72, 380, 44), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        legend.LocalizationKey = "season_legendary";
        screen.discosLendarios = Text(season.SceneObject, "DiscosLendarios", new Rect(470, 72, 180, 44), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold, TextAlignment.Right);
        Balloon(season.SceneObject, new Rect(620, 10, 48, 48), BaloesStatus.Temporadas, "balaoTemporadas", new Rect(220, 60, 450, 150));

        (screen.containerMelhorTemporada, screen.containerBadgeMelhorTemporada, screen.nomeMelhor, screen.melhorTemporada) = SeasonSide(season.SceneObject, "MelhorTemporada", 0, "melhorTemporada");
        (screen.containerUltimaTemporada, screen.containerBadgeUltimaTemporada, screen.nomeUltima, screen.discosTemporada) = SeasonSide(season.SceneObject, "UltimaTemporada", 340, "ultimaTemporada");
    }

    /// <summary>
    /// Builds one half of the season block and returns its container, badge holder, name label and
    /// count label, in that order. The caller unpacks by position and the members share types in
    /// pairs, so a swapped order would still compile and put the wrong content in each field.
    /// </summary>
    private static (SceneObject, SceneObject, UILabel, UILabel) SeasonSide(SceneObject season, string name, float x, string key)
    {
        var side = ShellUi.Place<BoxHitArea>("Container" + name, season, new Rect(x, 130, 340, 150));
        side.RaycastTarget = false;
        var caption = Text(side.SceneObject, "Titulo", new Rect(130, 6, 200, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        caption.LocalizationKey = key;
        var badge = Holder("ContainerBadge", side.SceneObject, new Rect(20, 10, 100, 100));
        var icon = new SceneObject("Icone", badge, new RectTransform());
        var irt = (RectTransform)icon.Transform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.SizeDelta = new Vector2(BattleStages.BadgeSize, BattleStages.BadgeSize);
        icon.Transform.LocalScale = new Vector3(100 / BattleStages.BadgeSize, 100 / BattleStages.BadgeSize, 1);
        var badgeName = Text(side.SceneObject, "Nome", new Rect(130, 42, 200, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.Cyan);
        var count = Text(side.SceneObject, "Discos", new Rect(130, 80, 200, 44), StyleSheet.TypeScale.Large, Color.White);
        return (side.SceneObject, icon, badgeName, count);
    }

    /// <summary>A "?" button and the balloon it opens and closes.</summary>
    private static void Balloon(SceneObject parent, Rect button, string which, string key, Rect balloonRect)
    {
        var b = ShellUi.Place<UISprite>("Balao" + which, parent, button);
        b.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        b.Mode = SpriteDrawMode.Sliced;
        b.Depth = 8;
        var q = Text(b.SceneObject, "Texto", new Rect(0, 0, button.Width, button.Height), StyleSheet.TypeScale.Body, Color.White, TextAlignment.Center, 9);
        q.Text = "?";
        var balloon = ShellUi.Place<UISprite>("Balao", parent, balloonRect);
        balloon.SpriteName = StyleSheet.Sprites.Card;
        balloon.Mode = SpriteDrawMode.Sliced;
        balloon.Color = StyleSheet.Palette.PanelLight;
        // Far above the usual 3 to 9, so the open balloon covers the labels and bars of the card
        // it lies on; its text is one higher.
        balloon.Depth = 30;
        // Inset by 16 at the sides and 10 at top and bottom: a balloon of 450 by 150 leaves 418 by
        // 130 for the wrapped text.
        var text = Text(balloon.SceneObject, "Texto", new Rect(16, 10, balloonRect.Width - 32, balloonRect.Height - 20), StyleSheet.TypeScale.Caption, Color.White, depth: 31);
        text.Wrap = true;
        text.LocalizationKey = key;
        // Starts closed in both senses, scaled to nothing and inactive, until the button's click
        // reaches the toggle.
        balloon.Transform.LocalScale = new Vector3(0, 0, 1);
        balloon.SceneObject.SetActive(false);
        var toggle = b.SceneObject.AddComponent<BaloesStatus>();
        toggle.qualBalao = which;
        // The component has a separate field for each balloon, and qualBalao says which is meant.
        // Any value other than Temporadas lands in the skill field, so a third kind would need its
        // own branch here.
        if (which == BaloesStatus.Temporadas) toggle.balaoTemporadas = balloon.SceneObject;
        else toggle.balaoHabilidade = balloon.SceneObject;
        var button_ = b.SceneObject.AddComponent<UIButton>();
        button_.Target = b;
        button_.Clicked += toggle.Abre;
    }

    private static void BuildRecords(SceneObject dados, ControlaTelaStatusBanda screen)
    {
        var card = Card(dados, "Recordes", new Rect(20, 0, 680, 150)).SceneObject;
        // Lines step by 42 (14, 56, 98), and the last ends at 138 inside the 150-high card.
        // Bracket markup is switched on here and the text itself is left for the controller.
        UILabel Line(string name, float y)
        {
            var l = Text(card, name, new Rect(28, y, 624, 40), StyleSheet.TypeScale.Body, Color.White);
            l.Markup = LabelMarkup.Brackets;
            return l;
        }
        screen.vitorias = Line("Vitorias", 14);
        screen.vitoriasPerfeitas = Line("VitoriasPerfeitas", 56);
        screen.precisao = Line("Precisao", 98);
    }

    private static void BuildSkill(SceneObject dados, ControlaTelaStatusBanda screen)
    {
        var card = Card(dados, "Habilidade", new Rect(20, 164, 680, 420)).SceneObject;
        screen.skillTotalTexto = Text(card, "Total", new Rect(28, 14, 560, 50), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        screen.skillTotalTexto.OutlineColor = Color.Black;
        Balloon(card, new Rect(610, 16, 48, 48), BaloesStatus.Habilidade, "balaoHabilidade", new Rect(160, 64, 500, 170));
        var bars = new UISprite[4];
        var labels = new UILabel[4];
        SceneObject? rows = null;
        for (var i = 0; i < 4; i++)
        {
            // Captions fall at 80, 128, 176 and 224; each bar starts 8 lower, which centres its 26
            // pixels roughly on the caption's 40.
            var y = 80 + (i * 48f);
            var caption = Text(card, AttributeKeys[i], new Rect(28, y, 150, 40), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
            caption.LocalizationKey = AttributeKeys[i];
            var row = ShellUi.Place<BoxHitArea>("Linha" + i, card, new Rect(190, y + 8, ProfileStatusRules.FullLength, 26));
            row.RaycastTarget = false;
            // Keeps the first row only, as the parent of the average marker, so the marker shares
            // the bars' zero point.
            rows ??= row.SceneObject;
            var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo", row.SceneObject, new Rect(0, 0, ProfileStatusRules.FullLength, 26)), Color.White.WithAlpha(0.08f));
            back.Depth = 4;
            // Width starts at 0 and the controller sets it; the faint background behind it shows
            // FullLength, the longest a bar should get.
            bars[i] = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", row.SceneObject, new Rect(0, 0, 0, 26)), AttributeColors[i]);
            bars[i].Depth = 5;
            labels[i] = Text(row.SceneObject, "Valor", new Rect(0, -6, 120, 38), StyleSheet.TypeScale.Small, Color.White);
        }
        (screen.barraEstilo, screen.barraSom, screen.barraFacilidade, screen.barraPrecisao) = (bars[0], bars[1], bars[2], bars[3]);
        (screen.skillEstiloTexto, screen.skillSomTexto, screen.skillFacilidadeTexto, screen.skillPrecisaoTexto) = (labels[0], labels[1], labels[2], labels[3]);
        // The average marker runs down across the four bars from their common start.
        var marker = ShellUi.Solid(ShellUi.Place<UISprite>("BarraMedia", rows!, new Rect(0, -8, 4, 186)), Color.White.WithAlpha(0.85f));
        // With the pivot in the middle of the top edge, the marker's x is the centre of the line
        // and not its left side. Its 186 pixels follow from the rows: from 8 above the first bar
        // (88) to 8 below the end of the last (232 + 26 = 258), so 80 to 266. More rows or another
        // step need a new height.
        marker.RectTransform.Pivot = new Vector2(0.5f, 1);
        marker.Depth = 7;
        screen.barraMedia = marker;

        UILabel PartLabel(string name, Rect r)
        {
            var l = Text(card, name, r, StyleSheet.TypeScale.Small, Color.White);
            l.Markup = LabelMarkup.Brackets;
            return l;
        }
        screen.skillGuitarra = PartLabel("PontosGuitarra", new Rect(28, 290, 310, 36));
        screen.skillBanda = PartLabel("PontosBanda", new Rect(348, 290, 310, 36));
        screen.skillPassivo = PartLabel("PontosPassivo", new Rect(28, 328, 310, 36));
        screen.skillLevel = PartLabel("PontosLevel", new Rect(348, 328, 310, 36));
        screen.skillEqNumero = PartLabel("BonusEqualizado", new Rect(28, 366, 310, 36));
        // The right column of the last line is split between two labels: 348 to 498 for the word
        // and 500 to 660 for the points.
        screen.skillEqualizedTexto = PartLabel("Equalizado", new Rect(348, 366, 150, 36));
        screen.skillEqualizedPontosTexto = PartLabel("EqualizadoPontos", new Rect(500, 366, 160, 36));
    }

    private static void BuildGuitar(SceneObject dados, ControlaTelaStatusBanda screen)
    {
        var card = Card(dados, "Guitarra", new Rect(20, 598, 680, 300)).SceneObject;
        var view = ShellUi.Place<ModelView>("Modelo", card, new Rect(16, 10, 260, 280));
        view.Depth = 5;
        // The controller sets up the model in this view itself; the builder only decides where the
        // view goes.
        screen.BuildGuitarView(view);
        screen.guitarraNome = Text(card, "Nome", new Rect(290, 16, 370, 50), StyleSheet.TypeScale.Large, Color.White);
        screen.guitarraMarca = Text(card, "Marca", new Rect(290, 66, 370, 36), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        var bars = new UISprite[4];
        var labels = new UILabel[4];
        for (var i = 0; i < 4; i++)
        {
            var y = 116 + (i * 44f);
            var caption = Text(card, AttributeKeys[i], new Rect(290, y, 120, 36), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);
            caption.LocalizationKey = AttributeKeys[i];
            var row = ShellUi.Place<BoxHitArea>("Linha" + i, card, new Rect(414, y + 8, 180, 22));
            row.RaycastTarget = false;
            // Same scheme as the skill bars, but in rows 180 wide, so a fill length worked out for
            // the skill card does not fit here.
            bars[i] = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", row.SceneObject, new Rect(0, 0, 0, 22)), AttributeColors[i]);
            bars[i].Depth = 5;
            labels[i] = Text(row.SceneObject, "Valor", new Rect(0, -6, 100, 34), StyleSheet.TypeScale.Caption, Color.White);
        }
        (screen.barraEstiloGuitarra, screen.barraSomGuitarra, screen.barraFacilidadeGuitarra, screen.barraPrecisaoGuitarra) = (bars[0], bars[1], bars[2], bars[3]);
        (screen.guitarraEstiloTexto, screen.guitarraSomTexto, screen.guitarraFacilidadeTexto, screen.guitarraPrecisaoTexto) = (labels[0], labels[1], labels[2], labels[3]);
    }

    private static void BuildPortraits(SceneObject dados, ControlaTelaStatusBanda screen)
    {
        var card = Card(dados, "Banda", new Rect(20, 912, 680, 420)).SceneObject;
        var pictures = new UISprite[SlotKinds.Length];
        for (var i = 0; i < SlotKinds.Length; i++)
        {
            // Five columns of 133 and two rows of 202. The division i / 5 is a whole-number one
            // and gives the row: for i = 7, x is 8 + 2 * 133 = 274 and y is 14 + 1 * 202 = 216. An
            // eleventh kind would begin a third row at 418, practically at the end of the 420-high
            // card.
            var (x, y) = (8 + (i % 5 * 133f), 14 + (i / 5 * 202f));
            var back = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo" + SlotKinds[i], card, new Rect(x + 14, y, 104, 104)), StyleSheet.Palette.PanelLight);
            back.Depth = 4;
            // Two pixels smaller on each side than its 104-pixel background, which leaves a thin
            // frame.
            pictures[i] = ShellUi.Place<UISprite>(SlotKinds[i], card, new Rect(x + 16, y + 2, 100, 100));
            pictures[i].Depth = 5;
            var kind = Text(card, SlotKinds[i] + "Tipo", new Rect(x, y + 108, 132, 30), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, TextAlignment.Center);
            kind.LocalizationKey = SlotKinds[i];
            // The bar is authored 200 wide and shown at a little over half that.
            var bar = ShellUi.Place<BoxHitArea>("Nivel" + SlotKinds[i], card, new Rect(x + 11, y + 142, ProfileRules.BarWidth, 24));
            bar.RaycastTarget = false;
            // Shrinks the whole bar, so the controller can go on setting the fill in the authored
            // width. At 200 wide it shows as 110, which with 11 on both sides fills the 132-wide
            // column.
            bar.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
            var barBack = ShellUi.Solid(ShellUi.Place<UISprite>("Fundo", bar.SceneObject, new Rect(0, 0, ProfileRules.BarWidth, 24)), Color.Black.WithAlpha(0.5f));
            barBack.Depth = 5;
            var fill = ShellUi.Solid(ShellUi.Place<UISprite>("Barra", bar.SceneObject, new Rect(0, 0, 0, 24)), ControlaTelaPerfilAdv.NormalColor);
            fill.Depth = 6;
            var text = Text(card, SlotKinds[i] + "Nivel", new Rect(x, y + 160, 132, 30), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
            var level = bar.SceneObject.AddComponent<ControlaBarraLevelStatus>();
            (level.barra, level.textoLevel, level.tipo, level.container) = (fill, text, SlotKinds[i], bar.SceneObject);
            // The level text goes with its bar.
            bar.SceneObject.AddComponent<ScaleWith>().other = text.SceneObject;
        }
        (screen.guitarrista, screen.vocalista, screen.baixista, screen.baterista, screen.pedal) = (pictures[0], pictures[1], pictures[2], pictures[3], pictures[4]);
        (screen.amplificador, screen.baixo, screen.bateria, screen.produtor, screen.empresario) = (pictures[5], pictures[6], pictures[7], pictures[8], pictures[9]);
    }

    private static SceneObject BuildPicker(SceneObject? parent)
    {
        BattleStages.EnsureArt();
        const float width = 660, height = 1080;
        var frame = PromptLook.Frame(AbreTelaLogo.PromptName, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get("escolhaLogo"));
        var picker = frame.AddComponent<ControlaTelaLogo>();
        var previewHolder = Holder("Preview", frame, new Rect((width - 180) / 2, 96, 180, 180));
        picker.logo = LogoPicture(previewHolder, 180, 5);
        // Six rows of 96 high, room for 36 tiles at six a row; further tiles would continue below
        // the grid's rectangle towards the buy controls.
        var grid = ShellUi.Place<BoxHitArea>("Logos", frame, new Rect(24, 292, width - 48, 6 * (TileSize + 8)));
        grid.RaycastTarget = false;
        var tiles = new Logo?[BandLogoData.Count];
        for (var i = 0; i < BandLogoData.Count; i++)
        {
            // The column step is (660 - 48) / 6 = 102 and the row step 88 + 8 = 96, with i / 6
            // rounding down to the row. For i = 7 that gives x = 1 * 102 + 6 = 108 and y = 96.
            var r = new Rect((i % 6) * ((width - 48) / 6) + 6, (i / 6) * (TileSize + 8), TileSize, TileSize);
            var tileBack = ShellUi.Solid(ShellUi.Place<UISprite>("Logo" + (i + 1), grid.SceneObject, r), StyleSheet.Palette.PanelLight);
            tileBack.Depth = 4;
            tileBack.RaycastTarget = true;
            var highlight = ShellUi.Solid(ShellUi.Place<UISprite>("Selecao", tileBack.SceneObject, new Rect(-4, -4, TileSize + 8, TileSize + 8)), StyleSheet.Palette.TabCyan);
            // Drawn beneath the tile's background at 4 although it is its child, so only the rim
            // of 4 pixels around the tile is visible as the selection.
            highlight.Depth = 3;
            highlight.RaycastTarget = false;
            var picture = LogoPicture(tileBack.SceneObject, TileSize - 8, 5);
            SavedLogo.Show(picture, i + 1);
            // Set after Show so that this scale is the one that stands: (88 - 8) / 256 = 0.3125,
            // an 80-pixel picture in an 88-pixel tile.
            picture.Transform.LocalScale = new Vector3((TileSize - 8) / 256f, (TileSize - 8) / 256f, 1);
            var tile = tileBack.SceneObject.AddComponent<Logo>();
            // Logo ids count from 1 while the array counts from 0, so the tile for logo n is
            // objetosLogo[n - 1].
            tile.idLogo = i + 1;
            tile.fundo = highlight.SceneObject;
            ControlaTelaLogo.Show(highlight.SceneObject, false);
            var button = tileBack.SceneObject.AddComponent<UIButton>();
            button.Target = tileBack;
            Tint(button);
            button.Clicked += tile.Muda;
            tiles[i] = tile;
        }
        picker.objetosLogo = tiles;
        var buy = PromptLook.Button(frame, "BotaoCompra", "", StyleSheet.Buttons.Primary);
        // Inactive objects are included so the search does not depend on whether the prompt is
        // active yet. The button has to come with a label, or the next line throws.
        var buyLabel = buy.SceneObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        buyLabel.RectTransform.Stretch(80, 0, 16, 0);
        buyLabel.Text = Localization.Get("comprar");
        var coin = ShellUi.Place<UISprite>("Ouro", buy.SceneObject, new Rect(24, 24, 48, 48));
        coin.SpriteName = StyleSheet.Icons.HardCurrency;
        coin.Depth = 6;
        picker.valor = Text(buy.SceneObject, "Valor", new Rect(70, 20, 60, 56), StyleSheet.TypeScale.Large, Color.White, depth: 6);
        // Formatted independently of the device's culture, so the price looks the same in every
        // language.
        picker.valor.Text = SavedLogo.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The left inset of 130 clears the coin (24 to 72) and the price (70 to 130), so the word
        // starts after both.
        buyLabel.RectTransform.Stretch(130, 0, 16, 0);
        var purchase = buy.SceneObject.AddComponent<CompraLogo>();
        buy.Clicked += purchase.Comprar;
        picker.botaoCompra = buy.SceneObject;
        var sentence = Text(frame, "FraseCompra", new Rect(40, height - 130, width - 80, 90), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, TextAlignment.Center);
        sentence.LocalizationKey = "logoAtual";
        picker.fraseCompra = sentence.SceneObject;
        // Last, once the picker has its tiles, price and buy button.
        frame.SetActive(true);
        return frame;
    }
}

/// <summary>Scales another object with this one (a label that belongs to a bar but lies outside it).</summary>
public sealed class ScaleWith : Component
{
    public SceneObject? other;

    /// <summary>
    /// Follows in the late step so that a scale set during the same frame's updates is already
    /// visible here, and bar and label change together.
    /// </summary>
    protected override void LateUpdate()
    {
        if (other is null) return;
        // Only an exact 0 counts as hidden; a bar at 0.55, or partway through growing, counts as
        // shown. The bar's size itself is not copied to the label.
        var hidden = Transform.LocalScale.X == 0f;
        var shown = other.Transform.LocalScale.X != 0f;
        // The two flags are equal exactly when the objects disagree. Bar at 0 and label at 1 gives
        // true and true, so the label goes to 0; bar at 0.55 and label at 0 gives false and false,
        // so it returns to full size. When they agree nothing is written.
        if (hidden == shown) other.Transform.LocalScale = hidden ? new Vector3(0, 0, 1) : Vector3.One;
    }
}

/// <summary>The name field shows the band's name until tapped; while typing, the typed text and caret show instead.</summary>
public sealed class NameFieldSwap : Component
{
    public NomeiaBanda? field;
    /// <summary>
    /// Null until the first update, which differs from both true and false, so the starting state
    /// is applied once even if the field was never tapped.
    /// </summary>
    private bool? _typing;

    protected override void Update()
    {
        // Waits until the field and both of its widgets are assigned; _typing stays null
        // meanwhile, so the first real pass still applies the state.
        if (field is not { inputBanda: { } input, nomeBanda: { } label }) return;
        var typing = input.IsFocused;
        // Acts on a change of focus only. Without this the saved name would be loaded again on
        // each frame and overwrite what is being typed.
        if (typing == _typing) return;
        _typing = typing;
        if (typing)
        {
            // Each time typing begins, the input is refilled from the save, so text left over from
            // an abandoned edit is dropped. A saved value that counts as no name becomes an empty
            // input, ready to type in.
            Core.VariaveisDeJogo.TryReadText(Core.SaveFiles.Main, Core.MainTags.NomeBanda, out var saved);
            input.Value = BandNameRules.IsNoName(saved) ? "" : saved;
        }
        // The shown name and the typed text occupy the same place, so they are switched in
        // opposite directions; the placeholder goes with the typed text.
        label.Enabled = !typing;
        if (input.Label is { } text) text.Enabled = typing;
        if (input.Placeholder is { } hint) hint.Enabled = typing;
    }
}
