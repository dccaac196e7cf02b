/*
 * Builds the widget tree of the song selection in code and hands the finished parts to the
 * components that drive it. Register ties the builders to prefab paths; the selection itself comes
 * from Build, which both BuildPrompt and BuildOffline call, so the prompt and the solo scene share
 * one screen. Build keeps its root inactive, adds the rows from top to bottom while filling the
 * controller's fields, and activates the root last. Song cells are not made there: the list
 * receives BuildCell and calls it for its pool. The small prompts follow the same pattern of
 * building first and activating last, and SpinWidget turns the download spinner.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Velmora.Ads;
using Velmora.RecyclableList;

namespace Riffmarch.Songs;

/// <summary>Builds the song selection's widgets: its header, tab bars, list, cells and prompts, in the menu's style.</summary>
public static class SongSelectionView
{
    public const float Width = 720f;
    public const float HeaderMinimumHeight = 112f;
    public const float CellWidth = 680f, CellHeight = 172f;
    public const string PlaySoundPath = "audio/ui/song-select-play.ogg";

    private static readonly Color Muted = StyleSheet.Palette.TextMuted;
    /// <summary>
    /// Kept across builds, so the clip is loaded by the first Build and reused by later ones.
    /// </summary>
    private static AudioClip? _playSound;

    /// <summary>
    /// The first three paths are registered unconditionally, the no-money one only if its path is
    /// still free. A different no-money prompt therefore has to be registered before this call to
    /// be kept.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(SongSelectionController.PromptName), BuildPrompt);
        prefabs.Register(Prompt.PrefabPath(DownloadingSongPrompt.PromptName), BuildDownloadingPrompt);
        prefabs.Register(Prompt.PrefabPath(GenericErrorPrompt.PromptName), BuildErrorPrompt);
        // Until the wallets' own prompt is there, the shortfall is told by a plain one.
        if (!prefabs.Has(Prompt.PrefabPath(UnlockSongButton.NoMoneyPromptName)))
            prefabs.Register(Prompt.PrefabPath(UnlockSongButton.NoMoneyPromptName), BuildNoMoneyPrompt);
    }

    /// <summary>The solo scene's body: the selection fills the screen, under its own header.</summary>
    public static void BuildOffline(OfflineSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // The selection is built beside the scene's body, as a child of their common parent. That
        // is why the body can be switched off without hiding the selection too.
        var screen = parts.Body.SceneObject.Parent!;
        parts.Body.SceneObject.SetActive(false);
        screen.FindChild("TopBar")?.SetActive(false);
        var controller = Build(screen);
        // In the prompt, SongSelectionPrompt listens for this event and closes itself. Here there
        // is no prompt, so the request goes to the solo screen instead.
        controller.OnShouldCloseEvent += OfflineScreenController.RaiseShouldClose;
        parts.Controller._offlineSongSelectionController = controller;
        parts.Controller.OnClose = controller.OnClose;
        // No prompt opens it here, so the list is live at once.
        controller.OnPromptFinishedOpening();
    }

    private static SceneObject BuildPrompt(SceneObject? parent)
    {
        var obj = new SceneObject(SongSelectionController.PromptName, parent, new RectTransform());
        // Inactive until the controller is attached below. SongSelectionPrompt subscribes to the
        // controller's events in Start and skips that when the field is null, so activating
        // earlier could leave a prompt that never closes by itself.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        var backdrop = ShellUi.Fill<UISprite>("Fundo", obj);
        backdrop.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // Lets the backdrop take pointer hits over the whole screen, not just where a control
        // lies.
        backdrop.RaycastTarget = true;
        var controller = Build(obj);
        var prompt = obj.AddComponent<SongSelectionPrompt>();
        prompt.m_isFullscreen = true;
        prompt._songSelectionController = controller;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Builds the screen under <paramref name="parent"/> and returns its controller (awake once built).</summary>
    public static SongSelectionController Build(SceneObject parent, SongAvailabilityManager? availability = null)
    {
        var root = new SceneObject("SongSelection", parent, new RectTransform());
        // Held inactive while the fields below are filled, so the components do not start on a
        // half-built screen. Any new field the controller needs at start-up must be set before the
        // activation at the end.
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        // Rows are stacked in the order they are created, so the order of the build calls below is
        // the order on screen: header, difficulty tabs, type tabs, premium warning, favourites
        // header, double-reward stripe, list.
        var column = root.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandWidth = true;
        column.Spacing = 6;
        column.PaddingBottom = 12;

        var controller = root.AddComponent<SongSelectionController>();
        // Without an explicit manager the shared one is used. The song list on the next line is
        // read from the same manager, so list and availability cannot come from different sources.
        controller._songAvailabilityManager = availability ?? SongAvailabilityManager.Shared;
        controller._allSongs = controller._songAvailabilityManager.AllSongsList;
        controller._playSfx = _playSound ??= Gameplay.GameplaySounds.Load(PlaySoundPath);

        BuildHeader(root, controller);
        controller._difficultySelectionPanel = BuildDifficultyTabs(root, controller);
        controller._songTypeSelectionPanel = BuildTypeTabs(root, controller);
        controller._premiumSongsWarningText = Line(root, "AvisoPremium", 40, StyleSheet.TypeScale.Caption, Muted);
        controller._favoriteSongs = BuildFavoritesHeader(root);
        BuildDoubleStripe(root, controller);
        BuildList(root, controller);
        // A plain object without a RectTransform or layout element: it carries the preview's audio
        // source and has nothing to draw.
        var preview = new SceneObject("SongPreview", root);
        controller._songPreview = preview.AddComponent<SongPreview>();
        controller._songPreview._songPreviewSource = preview.AddComponent<AudioSource>();
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Makes a row of fixed height for the column. Minimum and preferred height are equal, so the
    /// layout does not squeeze the row when space is short; the width comes from the column, which
    /// expands its children.
    /// </summary>
    private static RectTransform Row(SceneObject parent, string name, float height)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        var element = obj.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
        return (RectTransform)obj.Transform;
    }

    /// <summary>A text that is its own row: hiding it closes the gap it leaves.</summary>
    private static UILabel Line(SceneObject parent, string name, float height, int size, Color color)
    {
        var label = ShellUi.Label(UIWidget.Create<UILabel>(name, parent), size, color);
        // The layout element sits on the label itself rather than on a wrapping row, so
        // deactivating the label removes its height from the column as well.
        var element = label.SceneObject.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 3;
        return label;
    }

    private static void BuildHeader(SceneObject root, SongSelectionController controller)
    {
        var header = Row(root, "Header", HeaderMinimumHeight);
        // The controller gets the layout element, not just the row, because the height set here is
        // only a starting value that it can raise to make room for the banner.
        controller._headerLayoutElement = header.SceneObject.GetComponent<LayoutElement>();
        var bar = ShellUi.Fill<UISprite>("Barra", header.SceneObject);
        bar.SpriteName = StyleSheet.Sprites.Solid;
        bar.Color = StyleSheet.Palette.TitleBar;
        bar.Depth = 1;
        var edge = UIWidget.Create<UISprite>("Borda", header.SceneObject);
        // Anchored along the bottom edge from left to right. The zero in the size means no change
        // to the parent's width, so this is a line as wide as the header and 4 high.
        edge.RectTransform.AnchorMin = Vector2.Zero;
        edge.RectTransform.AnchorMax = new Vector2(1, 0);
        edge.RectTransform.Pivot = new Vector2(0.5f, 0);
        edge.RectTransform.SizeDelta = new Vector2(0, 4);
        ShellUi.Solid(edge, StyleSheet.Palette.TabCyan.WithAlpha(0.85f)).Depth = 2;

        // The banner's room at the top; the header grows to keep it.
        var strip = UIWidget.Create<UISprite>("_bannerAd", header.SceneObject);
        var srt = strip.RectTransform;
        // The same idea at the top edge: full width and 50 high, hanging down from the top
        // whatever height the header has.
        srt.AnchorMin = new Vector2(0, 1);
        srt.AnchorMax = Vector2.One;
        srt.Pivot = new Vector2(0.5f, 1);
        srt.SizeDelta = new Vector2(0, 50);
        ShellUi.Solid(strip, Color.Black.WithAlpha(0.55f)).Depth = 2;
        var banner = strip.SceneObject.AddComponent<ShowBanner>();
        banner.BannerPosition = BannerPosition.Top;
        controller._bannerAd = banner;

        // The title row sits on the header's bottom edge.
        var rowObj = new SceneObject("Titulo", header.SceneObject, new RectTransform());
        var row = (RectTransform)rowObj.Transform;
        // With a fixed height and bottom anchors, the title row stays put when the header grows,
        // and the extra height opens above it. For a strip of 50 the header needs 112 + 50 = 162
        // to keep the two from overlapping.
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0.5f, 0);
        row.SizeDelta = new Vector2(0, HeaderMinimumHeight);
        // Both icons are placed in the same rectangle, and both are handed to the controller so
        // that it can show the one for the current mode.
        controller._offlineModeIcon = Icon(rowObj, "IconeSolo", StyleSheet.Icons.Play, StyleSheet.Palette.Gold, new Rect(22, 24, 64, 64)).SceneObject;
        controller._battleModeIcon = Icon(rowObj, "IconeBatalha", StyleSheet.MenuIcons.Battle, StyleSheet.Palette.Gold, new Rect(22, 24, 64, 64)).SceneObject;
        var first = ShellUi.Label(ShellUi.Place<UILabel>("Modo1", rowObj, new Rect(98, 14, 300, 46)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        var second = ShellUi.Label(ShellUi.Place<UILabel>("Modo2", rowObj, new Rect(98, 56, 300, 42)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        foreach (var l in (UILabel[])[first, second])
        {
            l.Alignment = TextAlignment.Left;
            l.Overflow = TextOverflow.Shrink;
            l.Wrap = false;
            l.OutlineColor = Color.Black;
            l.OutlineWidth = 2;
            l.Depth = 4;
        }
        // The order matters to whoever fills these: index 0 is the large upper line, index 1 the
        // smaller one below it.
        controller._modeNameTexts = [first, second];

        // Gold, as the menu's top bar shows it.
        var pill = ShellUi.Place<UISprite>("Ouro", rowObj, new Rect(414, 28, 176, 56));
        pill.SpriteName = StyleSheet.Sprites.InputField;
        pill.Mode = SpriteDrawMode.Sliced;
        pill.Depth = 3;
        // The icon is deliberately larger than its pill: 64 high against 56, so with a top of -4
        // it sticks out 4 above and 4 below, and 10 to the left.
        Icon(pill.SceneObject, "Icone", StyleSheet.Icons.HardCurrency, Color.White, new Rect(-10, -4, 64, 64));
        var gold = ShellUi.Label(ShellUi.Place<UILabel>("Valor", pill.SceneObject, new Rect(54, 4, 112, 48)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        gold.Alignment = TextAlignment.Right;
        gold.Overflow = TextOverflow.Shrink;
        gold.Depth = 5;
        pill.SceneObject.AddComponent<SongSelectionCurrency>()._hardCurrencyAmountText = gold;

        var close = ShellUi.Place<UISprite>("Fechar", rowObj, new Rect(614, 22, 84, 68));
        close.SpriteName = StyleSheet.Sprites.ButtonDanger;
        close.Mode = SpriteDrawMode.Sliced;
        close.Depth = 3;
        Icon(close.SceneObject, "X", StyleSheet.Icons.Close, Color.White, new Rect(18, 10, 48, 48));
        var button = close.SceneObject.AddComponent<UIButton>();
        button.Target = close;
        // The button asks the controller rather than closing a prompt directly, so the same header
        // works in the prompt and in the solo scene.
        button.Clicked += controller.OnShouldClose;
    }

    /// <summary>
    /// Places a tinted sprite in a rectangle measured from the parent's top left corner, with y
    /// running down. The depth of 6 suits the header and tabs; callers that put an icon on a deeper
    /// widget, as the song cells do, must raise the depth afterwards or the icon falls behind its
    /// background.
    /// </summary>
    private static UISprite Icon(SceneObject parent, string name, string sprite, Color color, Rect r)
    {
        var icon = ShellUi.Place<UISprite>(name, parent, r);
        icon.SpriteName = sprite;
        icon.Color = color;
        icon.Depth = 6;
        return icon;
    }

    /// <summary>
    /// Builds one tab per table entry. The two flags mark the "all" and "favourites" tabs; their
    /// Novice value only fills the field, so code that reads a tab has to check the flags before
    /// the difficulty.
    /// </summary>
    private static SceneObject BuildDifficultyTabs(SceneObject root, SongSelectionController controller)
    {
        var bar = Row(root, "AbasDificuldade", 80);
        (string Key, bool All, bool Favourites, SongVisualDifficulty Difficulty)[] tabs =
        [
            ("songselect_tab_all", true, false, SongVisualDifficulty.Novice),
            ("difficulty_novice", false, false, SongVisualDifficulty.Novice),
            ("difficulty_pro", false, false, SongVisualDifficulty.Pro),
            ("difficulty_legend", false, false, SongVisualDifficulty.Legend),
            ("songselect_tab_favorites", false, true, SongVisualDifficulty.Novice),
        ];
        var result = new DifficultyTab[tabs.Length];
        // Five tabs share 680 with four gaps of 6: (680 - 24) / 5 = 131.2 each. Starting at 20,
        // the last tab begins at 568.8 and ends at 700, which leaves the same margin of 20 on the
        // right of a 720 screen. The 4 is the number of gaps and must follow the number of tabs.
        var width = (CellWidth - 4 * 6) / tabs.Length;
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = Tab<DifficultyTab>(bar.SceneObject, "Aba" + i, 20 + i * (width + 6), width, 62, 76);
            tab.AllDifficulties = tabs[i].All;
            tab.Favorites = tabs[i].Favourites;
            tab.Difficulty = tabs[i].Difficulty;
            tab._text!.LocalizationKey = tabs[i].Key;
            if (tabs[i].Favourites)
            {
                // This tab shows a heart instead of words. The key is cleared along with the text,
                // so that localization has nothing to write back over the icon, which is centred
                // at (131.2 - 44) / 2 = 43.6.
                tab._text.LocalizationKey = null;
                tab._text.Text = "";
                Icon(tab.SceneObject, "Coracao", StyleSheet.Icons.Heart, FavoriteSongs.FavoriteIconColorActive, new Rect((width - 44) / 2, 10, 44, 44));
            }
            result[i] = tab;
        }
        controller._difficultyTabs = result;
        return bar.SceneObject;
    }

    private static SceneObject BuildTypeTabs(SceneObject root, SongSelectionController controller)
    {
        var bar = Row(root, "AbasTipo", 96);
        var result = new SongTypeTab[2];
        // Two tabs with one gap of 8: (680 - 8) / 2 = 336 each, at x 20 and 364, ending at 700
        // like the difficulty tabs.
        var width = (CellWidth - 8) / 2;
        for (var i = 0; i < 2; i++)
        {
            var tab = Tab<SongTypeTab>(bar.SceneObject, "Tipo" + i, 20 + i * (width + 8), width, 82, 94);
            // The loop index is cast straight to the enum, so the value 0 has to be the short type
            // and 1 the full one for the captions on the next line to match.
            tab.SongType = (SongType)i;
            tab._text!.LocalizationKey = i == 0 ? "songselect_tab_short" : "songselect_tab_full";
            // Name and stars share the tab without touching. On an unselected tab, 82 high, the
            // name keeps 82 - 40 - 4 = 38 and the stars keep 82 - 6 - 44 = 32.
            tab._text.RectTransform.Stretch(10, 40, 10, 4);
            var stars = ShellUi.Fill<UILabel>("Estrelas", tab.SceneObject);
            stars.RectTransform.Stretch(10, 6, 10, 44);
            ShellUi.Label(stars, StyleSheet.TypeScale.Caption, Color.White);
            stars.Markup = LabelMarkup.Tags;
            stars.Overflow = TextOverflow.Shrink;
            stars.Wrap = false;
            stars.Depth = 6;
            tab._starsText = stars;
            result[i] = tab;
        }
        controller._songTypeTabs = result;
        return bar.SceneObject;
    }

    /// <summary>A tab standing on its bar's bottom edge, so that a selected one rises above the others.</summary>
    private static T Tab<T>(SceneObject bar, string name, float x, float width, float off, float on) where T : SongTab, new()
    {
        var bg = UIWidget.Create<UISprite>(name, bar);
        var rt = bg.RectTransform;
        // Anchors and pivot all lie in the bottom left corner, so a change of height moves only
        // the top edge. Callers must keep the selected height within the bar: 76 in a bar of 80,
        // and 94 in one of 96.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(width, off);
        bg.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        bg.Mode = SpriteDrawMode.Sliced;
        bg.Depth = 3;
        bg.RaycastTarget = true;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", bg.SceneObject), StyleSheet.TypeScale.Small, Color.White);
        label.RectTransform.Stretch(6, 4, 6, 4);
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 5;
        // The tab component comes after its background and label, which it needs as fields. It
        // also gets both heights, while the widget itself starts at the unselected one.
        var tab = bg.SceneObject.AddComponent<T>();
        tab._rectTransform = rt;
        tab._background = bg;
        tab._text = label;
        tab._tabOffSizeY = off;
        tab._tabOnSizeY = on;
        var button = bg.SceneObject.AddComponent<UIButton>();
        button.Target = bg;
        button.Clicked += tab.OnClicked;
        return tab;
    }

    private static SceneObject BuildFavoritesHeader(SceneObject root)
    {
        var row = Row(root, "CabecalhoFavoritas", 50);
        Icon(row.SceneObject, "Coracao", StyleSheet.Icons.Heart, FavoriteSongs.FavoriteIconColorActive, new Rect(24, 5, 40, 40));
        var label = ShellUi.Label(ShellUi.Place<UILabel>("Texto", row.SceneObject, new Rect(74, 2, 620, 46)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        label.LocalizationKey = "songselect_favorites_header";
        label.Alignment = TextAlignment.Left;
        label.Overflow = TextOverflow.Shrink;
        label.Depth = 4;
        // The whole row is returned, not the label, so that hiding it takes the heart and the
        // row's height away together.
        return row.SceneObject;
    }

    private static void BuildDoubleStripe(SceneObject root, SongSelectionController controller)
    {
        var row = Row(root, "DoubleSunday", 64);
        var stripe = ShellUi.Fill<UISprite>("Faixa", row.SceneObject);
        // Insets of 20 on both sides bring the stripe to 680, the width of a song cell. The texts
        // inside are 656 wide with 12 on either side, which adds up to the same 680.
        stripe.RectTransform.Stretch(20, 0, 20, 0);
        ShellUi.Solid(stripe, StyleSheet.Palette.Gold).Depth = 3;
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Titulo", stripe.SceneObject, new Rect(12, 2, 656, 34)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Stage);
        title.LocalizationKey = "songselect_double_reward";
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 4;
        var explanation = ShellUi.Label(ShellUi.Place<UILabel>("Explicacao", stripe.SceneObject, new Rect(12, 34, 656, 28)), StyleSheet.TypeScale.Caption, StyleSheet.Palette.PanelDark);
        explanation.LocalizationKey = "songselect_double_reward_explanation";
        explanation.Overflow = TextOverflow.Shrink;
        explanation.Depth = 4;
        // Explanation and row both start hidden, and each is handed over separately. Showing the
        // row alone brings up the title without the explanation, which has to be activated on its
        // own.
        explanation.SceneObject.SetActive(false);
        row.SceneObject.SetActive(false);
        controller._doubleSundayStripe = row.SceneObject;
        controller._doubleSundayExplanation = explanation.SceneObject;
    }

    private static void BuildList(SceneObject root, SongSelectionController controller)
    {
        var view = UIWidget.Create<BoxHitArea>("Lista", root);
        var element = view.SceneObject.AddComponent<LayoutElement>();
        // No other row in the column asks for flexible height, so the list takes all the space the
        // fixed rows leave. When a row above is hidden, the list grows by that much; it does not
        // go below 200.
        element.FlexibleHeight = 1;
        element.MinHeight = 200;
        // Cuts off cells that are scrolled partly out of the list, which would otherwise be drawn
        // over the rows above.
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // The content hangs from the top edge at full width and starts with no height. Cells are
        // therefore laid out downwards, and the height has to come from the list once it knows its
        // songs.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        scroll.Content = crt;
        var list = content.AddComponent<RecyclableList>();
        list.ScrollRect = scroll;
        list.Spacing = 12;
        list.ListPadding = new RecyclableList.Padding(0, 0, 8, 24);
        // The builder itself is passed, not a finished cell, so each call gives the pool a new
        // tree with its own handlers wired up.
        list.CellPrefab = BuildCell;
        controller._recyclableList = list;
        controller._scrollRect = scroll;
    }

    /// <summary>One song cell; the list's pool makes its copies with this.</summary>
    public static SceneObject BuildCell(SceneObject parent)
    {
        var card = UIWidget.Create<UISprite>("SongSelectionSong", parent);
        var rt = card.RectTransform;
        // Top centre for both anchors and pivot: a cell of 680 in a width of 720 leaves 20 on each
        // side, in line with the tabs.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(CellWidth, CellHeight);
        card.SpriteName = StyleSheet.Panels.Card.Sprite;
        card.Mode = SpriteDrawMode.Sliced;
        // Depths in a cell climb from here: 10 for the card, 11 to 15 for what lies on it. A
        // widget added to the cell needs more than the depth of whatever it should cover.
        card.Depth = 10;
        var obj = card.SceneObject;
        var cell = obj.AddComponent<SongSelectionSong>();
        cell._rectTransform = rt;

        // Cover
        var coverObj = ShellUi.Place<UISprite>("Capa", obj, new Rect(16, 16, 140, 140));
        coverObj.SpriteName = StyleSheet.Sprites.Solid;
        coverObj.Color = StyleSheet.Palette.PanelDark;
        coverObj.Depth = 11;
        coverObj.RaycastTarget = true;
        var image = UIWidget.Create<RawImage>("Imagem", coverObj.SceneObject);
        // The inset of 3 lets the dark square behind show as a thin border; the square also stands
        // in view while the image has nothing to draw.
        image.RectTransform.Stretch(3, 3, 3, 3);
        image.Depth = 12;
        // The previewing mark: a gold frame round a lightened cover.
        var active = ShellUi.Fill<UISprite>("Ativa", coverObj.SceneObject);
        ShellUi.Solid(active, StyleSheet.Palette.Gold.WithAlpha(0.18f)).Depth = 13;
        // Four bars, 6 thick, along the edges of the 140 square; the far ones start at 140 - 6 =
        // 134. They are children of the lightening layer, so switching that one object shows or
        // hides the entire mark.
        foreach (var (name, edge) in (ReadOnlySpan<(string, Rect)>)[("Topo", new Rect(0, 0, 140, 6)), ("Base", new Rect(0, 134, 140, 6)),
            ("Esquerda", new Rect(0, 0, 6, 140)), ("Direita", new Rect(134, 0, 6, 140))])
            ShellUi.Solid(ShellUi.Place<UISprite>(name, active.SceneObject, edge), StyleSheet.Palette.Gold).Depth = 14;
        var badge = ShellUi.Place<UISprite>("Som", coverObj.SceneObject, new Rect(92, 92, 44, 44));
        badge.SpriteName = StyleSheet.Sprites.ToggleKnob;
        badge.Color = StyleSheet.Palette.Stage.WithAlpha(0.85f);
        badge.Depth = 14;
        var sound = Icon(badge.SceneObject, "Icone", StyleSheet.Icons.SoundOff, Color.White, new Rect(6, 6, 32, 32));
        // Overrides the depth of 6 given by Icon, which would put the symbol behind its badge at
        // 14.
        sound.Depth = 15;
        var newInGame = ShellUi.Place<UISprite>("NovaNoJogo", coverObj.SceneObject, new Rect(-6, -6, 76, 30));
        ShellUi.Solid(newInGame, StyleSheet.Palette.Magenta).Depth = 14;
        var newText = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", newInGame.SceneObject), StyleSheet.TypeScale.Caption, Color.White);
        newText.LocalizationKey = "songselect_new";
        newText.Overflow = TextOverflow.Shrink;
        newText.Depth = 15;
        var cover = coverObj.SceneObject.AddComponent<SongSelectionCover>();
        cover._cover = image;
        cover._activeCover = active.SceneObject;
        cover._soundIcon = sound;
        cover._newSongInGame = newInGame.SceneObject;
        // A new cell starts without the previewing mark. The object is already stored in the cover
        // component, which can switch it on.
        active.SceneObject.SetActive(false);
        var coverButton = coverObj.SceneObject.AddComponent<UIButton>();
        // The hit area is the cover square, but the button's visual target is the picture, so
        // state tints fall on the picture and not on the dark border.
        coverButton.Target = image;
        coverButton.Clicked += cover.OnClicked;
        cell._songCover = cover;

        // Title and band
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Titulo", obj, new Rect(172, 14, 300, 82)), StyleSheet.TypeScale.Body, Color.White);
        title.Markup = LabelMarkup.Tags;
        title.Alignment = TextAlignment.Left;
        title.Wrap = false;
        // Long titles are cut with an ellipsis and keep their size, unlike the other texts of the
        // cell, which shrink to fit their box.
        title.Overflow = TextOverflow.Ellipsis;
        title.Depth = 12;
        cell._songNameText = title;
        cell._bandNameTextColor = StyleSheet.Palette.TextSecondary;

        // Difficulty
        var pill = ShellUi.Place<UISprite>("Dificuldade", obj, new Rect(172, 110, 124, 40));
        // White is a neutral start: the pill is handed to the cell together with its label, so
        // that both can be set for the song's difficulty.
        ShellUi.Solid(pill, Color.White).Depth = 12;
        var difficulty = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", pill.SceneObject), StyleSheet.TypeScale.Caption, Color.White);
        difficulty.RectTransform.Stretch(6, 0, 6, 0);
        difficulty.Overflow = TextOverflow.Shrink;
        difficulty.OutlineColor = Color.Black.WithAlpha(0.6f);
        difficulty.OutlineWidth = 2;
        difficulty.Depth = 13;
        cell._difficultyBG = pill;
        cell._difficultyText = difficulty;

        // Stars
        var stars = new SceneObject("Estrelas", obj, new RectTransform());
        var srt = (RectTransform)stars.Transform;
        // This holder is a bare object, so it is anchored to the top left by hand. Positions count
        // upwards here, which makes -110 the same line as the 110 used for the difficulty pill.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0, 1);
        srt.AnchoredPosition = new Vector2(306, -110);
        srt.SizeDelta = new Vector2(120, 40);
        var slots = new UISprite[3];
        for (var i = 0; i < slots.Length; i++)
        {
            // Stars are 36 wide in steps of 38, so they start at 0, 38 and 76 and end at 112,
            // inside the holder's 120.
            slots[i] = Icon(stars, "Estrela" + i, StyleSheet.Icons.Star, Color.White, new Rect(i * 38, 2, 36, 36));
            slots[i].Depth = 13;
        }
        cell._starImages = slots;
        cell._starsHolder = stars;

        // Not played yet
        var fresh = ShellUi.Place<UISprite>("NovaMusica", obj, new Rect(430, 114, 70, 32));
        ShellUi.Solid(fresh, StyleSheet.Palette.Success).Depth = 12;
        var freshText = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", fresh.SceneObject), StyleSheet.TypeScale.Caption, Color.White);
        freshText.LocalizationKey = "songselect_new";
        freshText.Overflow = TextOverflow.Shrink;
        freshText.Depth = 13;
        cell._newSongBanner = fresh.SceneObject;

        // Best score
        var score = ShellUi.Label(ShellUi.Place<UILabel>("Pontuacao", obj, new Rect(478, 12, 140, 74)), StyleSheet.TypeScale.Body, Color.White);
        score.Markup = LabelMarkup.Tags;
        score.Alignment = TextAlignment.Right;
        score.Wrap = false;
        score.Overflow = TextOverflow.Shrink;
        score.Depth = 12;
        cell._scoreValueText = score;

        // Favourite
        var heart = ShellUi.Place<BoxHitArea>("Favorita", obj, new Rect(622, 10, 54, 54));
        var heartIcon = Icon(heart.SceneObject, "Icone", StyleSheet.Icons.Heart, FavoriteSongs.FavoriteIconColorInactive, new Rect(7, 7, 40, 40));
        heartIcon.Depth = 13;
        var heartButton = heart.SceneObject.AddComponent<UIButton>();
        heartButton.Target = heartIcon;
        heartButton.NormalColor = Color.White;
        heartButton.Clicked += cell.OnFavoriteButtonClicked;
        cell._favoriteIcon = heartIcon;

        // Play
        var play = ActionButton(obj, "Jogar", StyleSheet.Buttons.Primary);
        Icon(play.SceneObject, "Icone", StyleSheet.Icons.Play, Color.White, new Rect(58, 8, 48, 48)).Depth = 14;
        play.Clicked += cell.OnPlayButtonClicked;
        cell._playButton = play.SceneObject;

        cell._unlockButton = BuildUnlockButton(obj);
        return obj;
    }

    /// <summary>
    /// Shared by the play button and the unlock control, which is what keeps them the same size and
    /// in the same place. The rectangle is given in cell coordinates, so the parent must cover the
    /// whole cell: either the card itself or a holder stretched over it.
    /// </summary>
    private static UIButton ActionButton(SceneObject parent, string name, ButtonLook look)
    {
        var w = ShellUi.Place<UISprite>(name, parent, new Rect(504, 96, 164, 64));
        w.SpriteName = look.Sprite;
        w.Mode = SpriteDrawMode.Sliced;
        w.Depth = 12;
        var button = w.SceneObject.AddComponent<UIButton>();
        button.Target = w;
        button.NormalColor = look.NormalTint;
        button.HoverColor = look.HoverTint;
        button.PressedColor = look.PressedTint;
        return button;
    }

    private static UnlockSongButton BuildUnlockButton(SceneObject cell)
    {
        // Stretched over the whole cell so that rectangles inside it count from the cell's corner.
        // Without the stretch, the control at (504, 96) would no longer line up with the play
        // button.
        var holder = new SceneObject("UnlockSongButton", cell, new RectTransform());
        ((RectTransform)holder.Transform).Stretch();
        var unlock = holder.AddComponent<UnlockSongButton>();

        // One control; the face on it says what it asks for.
        var control = ActionButton(holder, "Botao", StyleSheet.Buttons.Primary);
        control.Clicked += unlock.UnlockSong;
        unlock._button = control.SceneObject;

        // The first of two faces laid over the control. Each covers it fully with its own
        // background, hiding the primary look beneath, so exactly one should be active; the press
        // is handled by the control either way.
        var price = new SceneObject("Preco", control.SceneObject, new RectTransform());
        ((RectTransform)price.Transform).Stretch();
        var priceBg = ShellUi.Fill<UISprite>("Fundo", price);
        priceBg.SpriteName = StyleSheet.Sprites.ButtonSecondary;
        priceBg.Mode = SpriteDrawMode.Sliced;
        priceBg.Depth = 13;
        Icon(price, "Icone", StyleSheet.Icons.HardCurrency, Color.White, new Rect(10, 8, 48, 48)).Depth = 14;
        var priceText = ShellUi.Label(ShellUi.Place<UILabel>("Valor", price, new Rect(58, 6, 96, 52)), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        priceText.Overflow = TextOverflow.Shrink;
        priceText.OutlineColor = Color.Black.WithAlpha(0.6f);
        priceText.Depth = 14;
        unlock._unlockWithCurrency = price;
        unlock._priceText = priceText;
        unlock.EnoughCurrencyColor = StyleSheet.Palette.Gold;

        // The second face, for unlocking with a video. It fills the same area at the same depths
        // as the price, so the two would be drawn into each other if both were shown.
        var ad = new SceneObject("Video", control.SceneObject, new RectTransform());
        ((RectTransform)ad.Transform).Stretch();
        var adBg = ShellUi.Fill<UISprite>("Fundo", ad);
        adBg.SpriteName = StyleSheet.Sprites.ButtonDanger;
        adBg.Mode = SpriteDrawMode.Sliced;
        adBg.Depth = 13;
        Icon(ad, "Icone", StyleSheet.Icons.Video, Color.White, new Rect(10, 8, 48, 48)).Depth = 14;
        var adText = ShellUi.Label(ShellUi.Place<UILabel>("Texto", ad, new Rect(58, 6, 96, 52)), StyleSheet.TypeScale.Body, Color.White);
        adText.LocalizationKey = "songselect_watch";
        adText.Overflow = TextOverflow.Shrink;
        adText.OutlineColor = Color.Black.WithAlpha(0.6f);
        adText.Depth = 14;
        unlock._unlockWithAds = ad;

        // A sibling of the control, not a face on it, and without a button: a song locked by stage
        // shows this plate in the same place but offers nothing to press. The control has to be
        // hidden while it is shown.
        var stage = ShellUi.Place<UISprite>("Fase", holder, new Rect(504, 96, 164, 64));
        stage.SpriteName = StyleSheet.Sprites.InputField;
        stage.Mode = SpriteDrawMode.Sliced;
        stage.Depth = 12;
        var lockIcon = Icon(stage.SceneObject, "Cadeado", StyleSheet.Icons.Lock, Muted, new Rect(8, 10, 44, 44));
        lockIcon.Depth = 13;
        var stageText = ShellUi.Label(ShellUi.Place<UILabel>("Texto", stage.SceneObject, new Rect(54, 6, 104, 52)), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary);
        stageText.Overflow = TextOverflow.Shrink;
        stageText.Depth = 13;
        unlock._unlockWithStage = stage.SceneObject;
        unlock._stageText = stageText;
        // Just the lock, so that it can be switched apart from the text beside it.
        unlock._stageDecoration = lockIcon.SceneObject;
        return unlock;
    }

    private static SceneObject BuildDownloadingPrompt(SceneObject? parent)
    {
        var frame = PromptLook.Frame(DownloadingSongPrompt.PromptName, parent, new Vector2(520, 400));
        PromptLook.Title(frame, Localization.Get("songselect_downloading_title"));
        var spinner = ShellUi.PlaceCentred<UISprite>("Carregando", frame, 116, 96, 96);
        // It turns about its centre.
        spinner.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre changes what the position refers to, so it is set anew:
        // the top at 116 plus half the height, 48, gives 164 below the frame's top edge.
        spinner.RectTransform.AnchoredPosition = new Vector2(0, -164);
        spinner.SpriteName = StyleSheet.Sprites.Spinner;
        spinner.Depth = 5;
        spinner.SceneObject.AddComponent<SpinWidget>();
        // Left empty on purpose: the prompt's text routine writes the first line as soon as it
        // runs. The label has to be assigned before the frame is activated below.
        var text = PromptLook.Body(frame, "", 228, 60);
        var prompt = frame.AddComponent<DownloadingSongPrompt>();
        prompt._downloadingSongText = text;
        var cancel = PromptLook.Button(frame, "Cancelar", Localization.Get("songselect_cancel"), StyleSheet.Buttons.Secondary, 28);
        // Cancel has no handler of its own. Close raises the prompt's cancel event and then
        // closes, so the button and any other way of calling Close act alike.
        cancel.Clicked += prompt.Close;
        frame.SetActive(true);
        return frame;
    }

    private static SceneObject BuildErrorPrompt(SceneObject? parent)
    {
        var frame = PromptLook.Frame(GenericErrorPrompt.PromptName, parent, PromptLook.DefaultSize);
        // Texts are resolved while the prompt is being built, so they are in the language chosen
        // at that moment.
        PromptLook.Title(frame, Localization.Get("songselect_error_title"));
        PromptLook.Body(frame, Localization.Get("songselect_error_text"), 120, 190);
        var prompt = frame.AddComponent<GenericErrorPrompt>();
        var ok = PromptLook.Button(frame, "Ok", Localization.Get("songselect_ok"), StyleSheet.Buttons.Primary);
        ok.Clicked += prompt.Close;
        frame.SetActive(true);
        return frame;
    }

    private static SceneObject BuildNoMoneyPrompt(SceneObject? parent)
    {
        var frame = PromptLook.Frame(UnlockSongButton.NoMoneyPromptName, parent, PromptLook.DefaultSize);
        PromptLook.Title(frame, Localization.Get("nomoney_title"));
        // The shortfall is the price of the current purchase minus the gold owned, never below
        // zero: 50 against 30 gives 20, and 50 against 80 gives 0. A missing game state counts as
        // a price of 0. The sum is worked out once, at build time, so the purchase price must be
        // stored before the prompt is created.
        var missing = Math.Max(0, (VariaveisDeJogo.Instance?.valorCompraAtual ?? 0) - Economy.ControlaOuro.Instance.ouroAtual);
        var body = PromptLook.Body(frame, Localization.Format("nomoney_text", missing) + " " + Localization.Get("hardCurrency"), 130, 160);
        body.Markup = LabelMarkup.Tags;
        // The base class is enough here, since this prompt only shows its text and closes.
        var prompt = frame.AddComponent<PromptInstance>();
        var ok = PromptLook.Button(frame, "Ok", Localization.Get("songselect_ok"), StyleSheet.Buttons.Primary);
        ok.Clicked += prompt.Close;
        frame.SetActive(true);
        return frame;
    }
}

/// <summary>Turns a spinner while it shows.</summary>
public sealed class SpinWidget : Component
{
    /// <summary>
    /// At 240 degrees per second a full turn takes 1.5 seconds.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 240f;

    protected override void Update()
    {
        var t = Transform;
        // The angle follows the frame time, so the speed does not depend on the frame rate: a
        // frame of 1/60 second turns it by 4 degrees. The minus sign makes it clockwise, and
        // unscaled time keeps it turning when game time is slowed or stopped.
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * MathF.PI / 180f * Engine.Runtime.Time.UnscaledDeltaTime);
    }
}
