/*
 * Builds the achievements screen's object tree in code, and the menu button that leads to it.
 * Register hands Build to the prefab registry under the screen's name; Build lays out the
 * backdrop, title, clipped scrolling list and close button, and adds one row per record in
 * AchievementData.Current. Row creates the widgets for all looks of a row at once, then passes
 * them and the record's values to an AchievementItem, which decides what is shown. The tree is
 * built inactive and switched on last, once its references are set. BuildButton puts the opener
 * and an unseen-count badge on the menu side, using the same screen name.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>The achievements screen: a title, a list of eight rows and the close button; and the battle page's button to it.</summary>
public static class AchievementsScreenAsset
{
    public const string TitleKey = "conquistas", CollectKey = "recolherConquista", DoneSprite = "ACHIEVEMENT-FEITO";
    public const float RowWidth = 660, RowHeight = 150;

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        // The path comes from the same ScreenName that the menu button gives its opener, so both
        // sides must keep using that constant for the screen to be found.
        prefabs.Register(Prompt.PrefabPath(AbreAchievements.ScreenName), Build);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        CaseScreenAssets.EnsureArt();
        var root = new SceneObject(AbreAchievements.ScreenName, parent, new RectTransform());
        // Stays inactive until the tree is complete, so the components added below do not start
        // with their fields still unassigned.
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<UIPanel>().SortOrder = LevelUpScreenAsset.SortOrder;
        var fundo = ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", root), StyleSheet.Palette.Stage.WithAlpha(0.97f));
        // Pushes the backdrop 5 units past each edge, so no gap shows at the border of the screen.
        fundo.RectTransform.OffsetMin = new Vector2(-5, -5);
        fundo.RectTransform.OffsetMax = new Vector2(5, 5);
        // Keeps touches off the menu behind.
        ShellUi.Fill<BoxHitArea>("Bloqueio", root).Depth = 1;

        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Titulo", root, 60, 600, 90), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, Localization.Get(TitleKey));
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        title.Wrap = false;
        title.Overflow = TextOverflow.Shrink;
        title.Depth = 5;

        var view = UIWidget.Create<BoxHitArea>("Lista", root);
        // The insets of 200 and 170 keep the list clear of the title and the close button.
        view.RectTransform.Stretch(0, 200, 0, 170);
        var clip = view.SceneObject.AddComponent<UIPanel>();
        clip.Clipping = true;
        // A panel of its own draws by its own order: above the screen's backdrop.
        clip.SortOrder = LevelUpScreenAsset.SortOrder + 1;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchored along the top edge with the pivot at the top, so the content grows downwards
        // and the list opens at its first row.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 14;
        group.PaddingTop = group.PaddingBottom = 10;
        group.ChildForceExpandWidth = true;
        // Makes the content as tall as its rows, which gives the scroll its range: eight rows take
        // 8 * 150 + 7 * 14 + 2 * 10 = 1318 units.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        foreach (var record in AchievementData.Current) Row(content, record);

        var close = PromptLook.Button(root, "Fechar", Localization.Get("fechar"), StyleSheet.Buttons.Secondary, 60);
        // Lifts the button above the rows, whose depths stop at 7, and its labels one step above
        // its face.
        close.Target!.Depth = 12;
        foreach (var label in close.SceneObject.GetComponentsInChildren<UILabel>(true)) label.Depth = 13;
        // The closer sits on the button, but its prompt is the whole root. The screen component
        // keeps a reference to it, so Fechar can close the screen from code.
        var closer = close.SceneObject.AddComponent<FechaTelaPos>();
        closer.prompt = root;
        var screen = root.AddComponent<ControlaTelaAchievs>();
        screen.fecha = closer;
        // The unseen count is cleared by a component on the screen, so this happens when a built
        // screen starts and not when the prefab is registered.
        root.AddComponent<ZeraNotificacaoAchievs>();
        root.SetActive(true);
        return root;
    }

    private static void Row(SceneObject content, AchievementRecord record)
    {
        var item = MenuHome.ListItem(content, "Achievement" + record.Id.ToString(CultureInfo.InvariantCulture), RowHeight);
        var card = ShellUi.Place<UISprite>("Fundo", item, new Rect(0, 0, RowWidth, RowHeight));
        // The layout group stretches the list item to the list's width; anchoring the card to the
        // item's top centre keeps it 660 wide and in the middle.
        card.RectTransform.AnchorMin = card.RectTransform.AnchorMax = card.RectTransform.Pivot = new Vector2(0.5f, 1);
        card.RectTransform.AnchoredPosition = Vector2.Zero;
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        card.Depth = 3;
        var o = card.SceneObject;

        var name = Text(o, "Nome", new Rect(24, 14, 420, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.Gold);
        name.Text = Localization.Get(AchievementProgress.TitleKeyPrefix + record.Id.ToString(CultureInfo.InvariantCulture));
        var explain = Text(o, "Explicacao", new Rect(24, 54, 440, 34), StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary);

        // A holder pinned to the card's top-left corner lets the discs be hidden together while
        // their rectangles still use the card's coordinates.
        var discs = new SceneObject("Discos", o, new RectTransform());
        Pin(discs, 0, 0);
        var d = new UISprite[3];
        for (var i = 0; i < 3; i++)
        {
            // The discs start at 460, 506 and 552; each is 42 wide, which leaves 4 units between
            // neighbours.
            d[i] = ShellUi.Place<UISprite>("Disco" + (i + 1).ToString(CultureInfo.InvariantCulture), discs, new Rect(460 + i * 46, 12, 42, 42));
            d[i].SpriteName = AchievementItem.OpenDisc;
            d[i].Depth = 5;
        }
        var barBack = ShellUi.Place<UISprite>("BarraFundo", o, new Rect(24, 98, 378, 30));
        barBack.SpriteName = StyleSheet.Sprites.ProgressBack;
        barBack.Mode = SpriteDrawMode.Sliced;
        barBack.Depth = 4;
        var bar = UIWidget.Create<UISprite>("Barra", barBack.SceneObject);
        var brt = bar.RectTransform;
        // With anchor and pivot at the left middle, the fill's left edge stays put and a change of
        // width extends it to the right only.
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(0, 0.5f);
        brt.AnchoredPosition = new Vector2(4, 0);
        // The height of 22 inside a 30 high back leaves 4 units above and below, matching the left
        // inset. The width starts at 0, and AchievementItem later changes only that part.
        brt.SizeDelta = new Vector2(0, 22);
        bar.SpriteName = StyleSheet.Sprites.ProgressFill;
        bar.Mode = SpriteDrawMode.Sliced;
        bar.Depth = 5;
        // A child of the bar's back, so the count disappears with it; depth 6 keeps the text above
        // the fill at 5.
        var count = Text(barBack.SceneObject, "Contagem", new Rect(0, 0, 378, 30), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Text);
        count.Alignment = TextAlignment.Center;
        count.Depth = 6;

        var goldIcon = ShellUi.Place<UISprite>("SimboloOuro", o, new Rect(470, 64, 34, 34));
        goldIcon.SpriteName = StyleSheet.Icons.HardCurrency;
        goldIcon.Depth = 5;
        var gold = Text(o, "PremioOuro", new Rect(508, 62, 60, 38), StyleSheet.TypeScale.Body, StyleSheet.Palette.Pink);
        gold.Alignment = TextAlignment.Left;
        var xpIcon = ShellUi.Place<UISprite>("SimboloLevel", o, new Rect(470, 104, 34, 34));
        xpIcon.SpriteName = StyleSheet.Icons.Star;
        xpIcon.Depth = 5;
        var xp = Text(o, "PremioLevel", new Rect(508, 102, 60, 38), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan);
        xp.Alignment = TextAlignment.Left;

        // Covers the same area as the bar: the button spans 92 to 142 downwards and the bar 98 to
        // 128. This works because AtualizaAchievs never shows both.
        var collect = ShellUi.Place<UISprite>("BotaoRecolhe", o, new Rect(24, 92, 300, 50));
        collect.SpriteName = StyleSheet.Buttons.Primary.Sprite;
        collect.Mode = SpriteDrawMode.Sliced;
        collect.Depth = 6;
        var collectButton = collect.SceneObject.AddComponent<UIButton>();
        collectButton.Target = collect;
        var collectText = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", collect.SceneObject), StyleSheet.TypeScale.Body, Color.White, Localization.Get(CollectKey));
        collectText.OutlineColor = Color.Black.WithAlpha(0.5f);
        collectText.Depth = 7;

        // Starts at 560, while the prize labels reach 568; the labels are blanked when this mark
        // is shown, so they do not collide.
        var done = ShellUi.Place<UISprite>("Completo", o, new Rect(560, 50, 84, 84));
        done.SpriteName = DoneSprite;
        done.Depth = 6;

        // Sits on the list item and not on the card, so the pop-in scales the whole row.
        var row = item.AddComponent<AchievementItem>();
        row.id = record.Id;
        row.idIOS = record.IdIOS;
        row.idAndroid = record.IdAndroid;
        // The spreads build new arrays, so changing a row's steps or prizes does not alter the
        // record it came from.
        row.etapas = [.. record.Etapas];
        row.ouroGanho = [.. record.OuroGanho];
        row.levelGanho = [.. record.LevelGanho];
        row.tempoTween = record.TempoTween;
        row.fundo = card;
        row.barra = bar;
        row.contagem = count;
        row.premioOuro = gold;
        row.premioLevel = xp;
        row.explicacao = explain;
        (row.disco1, row.disco2, row.disco3) = (d[0], d[1], d[2]);
        row.discos = discs;
        row.barraFundo = barBack.SceneObject;
        row.botaoRecolhe = collect.SceneObject;
        row.simboloOuro = goldIcon.SceneObject;
        row.simboloLevel = xpIcon.SceneObject;
        row.completo = done.SceneObject;
        // Each button calls the method of its own row, so it can collect only that row's
        // achievement.
        collectButton.Clicked += row.RecolheAchievement;
    }

    /// <summary>The battle page's achievements button, with its badge.</summary>
    public static void BuildButton(SceneObject list)
    {
        var row = MenuHome.ListItem(list, "Conquistas", 96);
        var button = UIWidget.Create<UISprite>("AbreConquistas", row);
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(440, 90);
        button.SpriteName = StyleSheet.Buttons.Secondary.Sprite;
        button.Mode = SpriteDrawMode.Sliced;
        button.Depth = 4;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>("Texto", button.SceneObject), StyleSheet.TypeScale.Large, Color.White, "");
        // The label gets the key and resolves the text itself, unlike the screen's title, which is
        // looked up once during the build.
        label.LocalizationKey = TitleKey;
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Depth = 5;
        var ui = button.SceneObject.AddComponent<UIButton>();
        ui.Target = button;
        var tela = button.SceneObject.AddComponent<AbreTelaGrande>();
        tela.qualTelaGrande = AbreAchievements.ScreenName;
        var open = button.SceneObject.AddComponent<AbreAchievements>();
        open.tela = tela;
        // The button's half size is 220 by 45, so an offset of 210 by 34 sets the badge on its top
        // right corner. The 46 wide disc reaches 13 units past the right edge.
        var (icon, count) = Badge(button.SceneObject, new Vector2(210, 34));
        var badge = button.SceneObject.AddComponent<NotificacaoAchievementsBotao>();
        badge.iconeAchievs = icon;
        badge.textoAchievs = count;
    }

    /// <summary>A red disc with a number, centred at <paramref name="at"/> from its parent's centre.</summary>
    public static (SceneObject Icon, UILabel Count) Badge(SceneObject parent, Vector2 at)
    {
        var disc = UIWidget.Create<UISprite>("Notificacao", parent);
        var rt = disc.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(46, 46);
        rt.AnchoredPosition = at;
        disc.SpriteName = CaseScreenAssets.DiscSprite;
        disc.Color = StyleSheet.Palette.Danger;
        // Far above the button's face at 4 and its text at 5, so neither covers the badge.
        disc.Depth = 30;
        var count = ShellUi.Label(ShellUi.Fill<UILabel>("Numero", disc.SceneObject), StyleSheet.TypeScale.Small, Color.White, "0");
        count.OutlineColor = Color.Black;
        count.Wrap = false;
        count.Depth = 31;
        // Both parts are returned because ShowCount needs them separately: it scales the disc and
        // fades the number. The "0" only stands until the first refresh.
        return (disc.SceneObject, count);
    }

    /// <summary>
    /// Gives the row's labels one look: a single line that shrinks to fit its rectangle and does
    /// not wrap. Callers change the alignment or depth afterwards where they need to, as the
    /// progress count does.
    /// </summary>
    private static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color)
    {
        var label = ShellUi.Label(ShellUi.Place<UILabel>(name, parent, r), size, color);
        label.Alignment = TextAlignment.Left;
        label.OutlineColor = Color.Black;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 6;
        return label;
    }

    /// <summary>
    /// Puts the anchors and the pivot on the parent's top-left corner, so x and y are the offset
    /// between the two corners.
    /// </summary>
    private static void Pin(SceneObject o, float x, float y)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
