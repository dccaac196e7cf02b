/*
 * Builds the menu's widget tree in code and wires its parts together. Build first lays out the
 * scrolling strip, then makes a page and a tab button per entry of Tabs and links the two, and
 * only then adds the shared shop shortcut, the drag handling and the battle page's rows, because
 * those need the finished lists. After that, control passes through the attached components: tab
 * clicks go to BotoesMenu, drags to BotoesDrag, and the other buttons to their own handlers.
 * BuildEntry is separate and adds the entry sequence and music. The page sound is the one piece of
 * state kept between menus.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>One tab of the menu: its number, glyph and title key.</summary>
public sealed record MenuTab(int Number, string Name, string Icon, string TitleKey);

/// <summary>
/// The menu's pager: five pages under a tab bar, the shop shortcut and the settings gear on the top bar. The pages
/// are frames the screens of the guitars, band, battle, friends and shop fill as they arrive.
/// </summary>
public static class MenuHome
{
    /// <summary>
    /// Serves as page width, grid cell width and the total the tab buttons divide among themselves,
    /// so the three change together.
    /// </summary>
    public const float PageWidth = 720f;
    /// <summary>
    /// Inset of the card on all four sides of its page: a 720 wide page holds a 676 wide card.
    /// </summary>
    public const float PageMargin = 22f;
    /// <summary>
    /// Also the top inset of the page's list, which keeps the rows starting right below the header.
    /// </summary>
    public const float HeaderHeight = 104f;
    /// <summary>
    /// Counts from 1 like MenuTab.Number, so indexing the page list takes BattleTab - 1, which is
    /// 2.
    /// </summary>
    public const int BattleTab = 3;

    /// <summary>
    /// Numbers must run from 1 in list order: a tab button is placed by its Number, but its page by
    /// its position in this list. The count also sets the tab width and the length of the strip.
    /// </summary>
    public static IReadOnlyList<MenuTab> Tabs { get; } =
    [
        new(1, "Guitarras", StyleSheet.MenuIcons.Guitars, "guitarras"),
        new(2, "Banda", StyleSheet.MenuIcons.Band, "banda"),
        new(BattleTab, "Batalha", StyleSheet.MenuIcons.Battle, "batalha"),
        new(4, "Amigos", StyleSheet.MenuIcons.Friends, "amigos"),
        new(5, "Loja", StyleSheet.MenuIcons.Shop, "loja"),
    ];

    /// <summary>The page sound; decoded in the background the first time a menu is built.</summary>
    private static AudioClip? _pageSound;

    /// <summary>Builds the pager into a menu frame.</summary>
    public static void Build(MenuSceneParts parts)
    {
        var screen = parts.Screen.SceneObject;
        var (scroll, grid) = BuildPager(screen);

        // The three lists run in parallel: one index means the same tab in each.
        var pages = new List<SceneObject>();
        var buttons = new List<BotoesMenu>();
        var icons = new List<UIWidget>();
        // With five tabs this is 720 / 5 = 144.
        var tabWidth = PageWidth / Tabs.Count;
        foreach (var tab in Tabs)
        {
            var page = BuildPage(grid, tab);
            pages.Add(page);
            var (button, icon) = BuildTabButton(parts.BottomBar.SceneObject, tab, tabWidth);
            // Page and button point at each other: the button knows which page to centre, and the
            // page, through QualBotaoDaTela, knows which button stands for it.
            button.botaoCenter = page;
            button.center = grid.GetComponent<CenterOnChild>();
            page.AddComponent<QualBotaoDaTela>().qualBotao = button;
            buttons.Add(button);
            icons.Add(icon);
        }
        // A second pass, since a button's list of other icons can only be filled once all the
        // icons exist.
        for (var i = 0; i < buttons.Count; i++)
        {
            buttons[i].iconeBotao = icons[i];
            // ToList runs the filter at once. The lambda captures the loop's single i, so a filter
            // run after the loop would see 5 and leave no icon out. For i = 2 the result holds
            // icons 0, 1, 3 and 4.
            buttons[i].outrosIcones = icons.Where((_, j) => j != i).ToList();
        }

        var loja = BuildShopShortcut(parts.TopBar.SceneObject);
        // The tabs share one holder, so whichever tab shows or hides the shortcut acts on the same
        // object.
        foreach (var b in buttons) b.loja = loja;
        BuildSettingsGear(parts.TopBar.SceneObject);

        var drag = scroll.SceneObject.AddComponent<BotoesDrag>();
        drag._buttons = buttons;
        drag.FirstCenteredTab = pages[BattleTab - 1];
        drag.botao = scroll.SceneObject.AddComponent<UISound>();
        // Null when the sound file is missing or unreadable; the menu is still built.
        drag.botao.Clip = PageSound();
        drag.botao.Volume = 0.6f;

        // Runs after the loop because it adds rows to the list BuildPage made, below the emblem
        // already there.
        BuildBattleContents(pages[BattleTab - 1]);
    }

    /// <summary>The entry sequence and the menu music, started with every menu scene.</summary>
    public static void BuildEntry(MenuSceneParts parts)
    {
        parts.Root.SceneObject.AddComponent<EnterMenuEventsController>();
        // Passes null when no song catalogue is loaded.
        MusicaPrincipal.EnsureExists(Songs.SongCatalogue.Current?.Menu);
    }

    private static AudioClip? PageSound()
    {
        // Only a successful load is kept. After a missing file or an error the field stays null,
        // so the next menu built tries again.
        if (_pageSound is not null) return _pageSound;
        var path = AppPaths.Asset("audio/gameplay/sticks.ogg");
        if (!File.Exists(path)) return null;
        try { return _pageSound = AudioClip.LoadInBackground(path); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning($"The page sound could not be read ({e.Message}); pages turn silently");
            return null;
        }
    }

    /// <summary>
    /// Makes the clipped view between the two bars and the strip inside it. The strip gets its
    /// CenterOnChild here, which Build then looks up for the tab buttons.
    /// </summary>
    private static (ScrollRect Scroll, SceneObject Grid) BuildPager(SceneObject screen)
    {
        var view = UIWidget.Create<BoxHitArea>("Pager", screen);
        view.RectTransform.Stretch(0, MenuScene.BottomBarHeight, 0, MenuScene.TopBarHeight);
        // Clipping hides the neighbouring pages, which lie on the same strip to the left and
        // right.
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        view.SceneObject.AddComponent<ScrollPrincipal>().scroll = scroll;

        // The name comes from BotoesDrag, so both classes agree on it. Passing a RectTransform
        // here is what makes the cast on the next line valid.
        var grid = new SceneObject(BotoesDrag.GridName, view.SceneObject, new RectTransform());
        var crt = (RectTransform)grid.Transform;
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 0.5f);
        // Five pages make the strip 3600 wide; a height of 0 on stretched anchors means the full
        // height of the view.
        crt.SizeDelta = new Vector2(PageWidth * Tabs.Count, 0);
        scroll.Content = crt;
        var g = grid.AddComponent<UIGrid>();
        // Cells as wide as a page set the pages edge to edge: the third starts at 2 * 720 = 1440.
        g.CellWidth = PageWidth;
        grid.AddComponent<CenterOnChild>().ScrollView = scroll;
        return (scroll, grid);
    }

    /// <summary>
    /// Builds the frame common to all tabs: card, header and an empty-bodied list with a faint
    /// emblem. Later rows are appended to that list.
    /// </summary>
    private static SceneObject BuildPage(SceneObject grid, MenuTab tab)
    {
        var page = new SceneObject("Pagina" + tab.Name, grid, new RectTransform());
        var rt = (RectTransform)page.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(PageWidth, 0);

        var card = UIWidget.Create<UISprite>("Fundo", page);
        card.RectTransform.Stretch(PageMargin, PageMargin, PageMargin, PageMargin);
        card.SpriteName = StyleSheet.Panels.Card.Sprite;
        card.Mode = SpriteDrawMode.Sliced;
        card.Color = StyleSheet.Panels.Card.Tint;
        card.Depth = 1;

        // Inside the card's drawn edge (its sprite leaves a margin for the shadow).
        var header = ShellUi.Place<UISprite>("Cabecalho", card.SceneObject, new Rect(5, 4, 0, HeaderHeight));
        // Placed with width 0, then stretched to the card's right edge. The -10 takes 5 off each
        // side, giving 666 on a 676 wide card.
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.SizeDelta = new Vector2(-10, HeaderHeight);
        header.SpriteName = StyleSheet.Sprites.Solid;
        header.Color = StyleSheet.Palette.TitleBar.WithAlpha(0.7f);
        header.Depth = 2;
        var line = ShellUi.Place<UISprite>("Linha", header.SceneObject, new Rect(0, HeaderHeight - 3, 0, 3));
        line.RectTransform.AnchorMax = new Vector2(1, 1);
        line.RectTransform.SizeDelta = new Vector2(0, 3);
        ShellUi.Solid(line, StyleSheet.Palette.TabCyan.WithAlpha(0.8f)).Depth = 3;

        var icon = ShellUi.Place<UISprite>("Icone", header.SceneObject, new Rect(28, 18, 68, 68));
        icon.SpriteName = tab.Icon;
        icon.Color = StyleSheet.Palette.TabCyan;
        icon.Depth = 3;
        var title = ShellUi.Place<UILabel>("Titulo", header.SceneObject, new Rect(112, 14, 520, 76));
        ShellUi.Label(title, StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        title.LocalizationKey = tab.TitleKey;
        title.Alignment = TextAlignment.Left;
        title.Overflow = TextOverflow.Shrink;
        title.OutlineColor = Color.Black;
        title.Depth = 4;

        // The page's own list: its items hand horizontal drags to the pager.
        var listView = UIWidget.Create<BoxHitArea>("Lista", card.SceneObject);
        listView.RectTransform.Stretch(0, 18, 0, HeaderHeight);
        listView.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var list = listView.SceneObject.AddComponent<ScrollRect>();
        list.Horizontal = false;
        var content = new SceneObject("Conteudo", listView.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchored and pivoted at the top, so the content grows downward as rows are added.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 24;
        group.PaddingTop = 28;
        group.PaddingBottom = 28;
        group.PaddingLeft = group.PaddingRight = 28;
        group.ChildForceExpandWidth = true;
        // The height follows from the rows. The battle page gets 28 + 520 + 24 + 132 + 24 + 112 +
        // 28 = 868; a page with only the emblem gets 576.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        list.Content = crt;

        var emblem = ListItem(content, "Emblema", 520);
        var glyph = UIWidget.Create<UISprite>("Glifo", emblem);
        var grt = glyph.RectTransform;
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new Vector2(0.5f, 0.5f);
        grt.SizeDelta = new Vector2(360, 360);
        glyph.SpriteName = tab.Icon;
        glyph.Color = StyleSheet.Palette.TabCyan.WithAlpha(0.16f);
        glyph.Depth = 3;
        return page;
    }

    /// <summary>A row of a page's list, of the given height, that passes drags on to the list or the pager.</summary>
    public static SceneObject ListItem(SceneObject content, string name, float height)
    {
        var item = UIWidget.Create<BoxHitArea>(name, content);
        // The layout group and the size fitter work from this height; the width comes from the
        // group, which stretches its rows.
        item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        item.SceneObject.AddComponent<UIDragScrollViewOndrel>();
        return item.SceneObject;
    }

    /// <summary>
    /// Returns a button that is only partly wired: Build still has to set its page, centring
    /// component, icons and shop holder before a click can work fully.
    /// </summary>
    private static (BotoesMenu Button, UIWidget Icon) BuildTabButton(SceneObject bar, MenuTab tab, float width)
    {
        // Tab 3 starts at 2 * 144 = 288. The hit area covers the whole tab, so the space around
        // the icon and title is clickable too.
        var hit = ShellUi.Place<BoxHitArea>("Botao" + tab.Name, bar, new Rect((tab.Number - 1) * width, 0, width, MenuScene.BottomBarHeight));
        var icon = ShellUi.Place<UISprite>("Icone", hit.SceneObject, new Rect((width - 64) / 2, 14, 64, 64));
        icon.SpriteName = tab.Icon;
        icon.Color = Color.White;
        icon.Depth = 2;
        var label = ShellUi.Place<UILabel>("Titulo", hit.SceneObject, new Rect(4, 82, width - 8, 36));
        ShellUi.Label(label, StyleSheet.TypeScale.Caption, Color.White);
        label.LocalizationKey = tab.TitleKey;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 2;
        var button = hit.SceneObject.AddComponent<UIButton>();
        button.Target = icon;
        var menu = hit.SceneObject.AddComponent<BotoesMenu>();
        menu.qualBotao = tab.Number;
        menu.titulo = label;
        button.Clicked += menu.Clique;
        return (menu, icon);
    }

    private static SceneObject BuildShopShortcut(SceneObject topBar)
    {
        // The shortcut is authored under a holder at the phone layout's world scale: the holder is what the tabs show
        // (at that scale) and hide (at 0), so the shortcut itself is scaled back up.
        var holder = new SceneObject("loja", topBar, new RectTransform());
        var hrt = (RectTransform)holder.Transform;
        hrt.AnchorMin = hrt.AnchorMax = hrt.Pivot = new Vector2(0, 0.5f);
        hrt.AnchoredPosition = new Vector2(26, 0);
        hrt.SizeDelta = Vector2.Zero;
        holder.Transform.LocalScale = new Vector3(BotoesMenu.LojaShown);
        var shortcut = UIWidget.Create<UISprite>("AbreLoja", holder);
        var rt = shortcut.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(84, 84);
        // Cancels the holder's scale: at a holder scale of 0.5 this would be 2, and the 84 unit
        // size shows as 84. LojaShown must therefore not be 0.
        shortcut.Transform.LocalScale = new Vector3(1 / BotoesMenu.LojaShown);
        shortcut.SpriteName = StyleSheet.MenuIcons.Shop;
        shortcut.Depth = 3;
        var button = shortcut.SceneObject.AddComponent<UIButton>();
        var abre = shortcut.SceneObject.AddComponent<AbreLoja>();
        button.Clicked += abre.Abrir;
        return holder;
    }

    private static void BuildSettingsGear(SceneObject topBar)
    {
        var gear = UIWidget.Create<UISprite>("Configuracoes", topBar);
        var rt = gear.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0.5f);
        rt.AnchoredPosition = new Vector2(-26, 0);
        rt.SizeDelta = new Vector2(84, 84);
        gear.SpriteName = StyleSheet.MenuIcons.Settings;
        gear.Depth = 3;
        var button = gear.SceneObject.AddComponent<UIButton>();
        // The settings screen is looked up at each click, so the gear may be built before it;
        // while there is none, a click does nothing.
        button.Clicked += static () => ControlaTelaConfig.Instance?.Abrir();
    }

    private static void BuildBattleContents(SceneObject battlePage)
    {
        // Finds the list by its layout group, not by name. BuildPage must have added that group,
        // or this line fails on null.
        var content = battlePage.GetComponentInChildren<VerticalLayoutGroup>()!.SceneObject;
        // The row is 8 taller than the button centred in it, leaving 4 above and below; the solo
        // row keeps the same gap.
        var battleRow = ListItem(content, "Batalha", 132);
        var play = UIWidget.Create<UISprite>("Jogar", battleRow);
        var prt = play.RectTransform;
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(0.5f, 0.5f);
        prt.SizeDelta = new Vector2(440, 124);
        play.SpriteName = StyleSheet.Buttons.Danger.Sprite;
        play.Mode = SpriteDrawMode.Sliced;
        play.Depth = 4;
        var playLabel = ShellUi.Fill<UILabel>("Texto", play.SceneObject);
        ShellUi.Label(playLabel, StyleSheet.TypeScale.Title, StyleSheet.Buttons.Danger.TextColor);
        playLabel.LocalizationKey = "jogarBatalha";
        playLabel.Overflow = TextOverflow.Shrink;
        playLabel.ShadowColor = Color.Black.WithAlpha(0.5f);
        playLabel.Depth = 5;
        var jogar = play.SceneObject.AddComponent<Battle.Jogar>();
        play.SceneObject.AddComponent<UIButton>().Clicked += () => jogar.Joga(false);

        var row = ListItem(content, "Solo", 112);
        var button = UIWidget.Create<UISprite>("AbreOffline", row);
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(440, 104);
        button.SpriteName = StyleSheet.Buttons.Primary.Sprite;
        button.Mode = SpriteDrawMode.Sliced;
        button.Depth = 4;
        var label = ShellUi.Fill<UILabel>("Texto", button.SceneObject);
        ShellUi.Label(label, StyleSheet.TypeScale.Large, StyleSheet.Buttons.Primary.TextColor);
        label.LocalizationKey = "modoSolo";
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Depth = 5;
        var ui = button.SceneObject.AddComponent<UIButton>();
        var abre = button.SceneObject.AddComponent<AbreOffline>();
        ui.Clicked += abre.Abrir;
    }
}
