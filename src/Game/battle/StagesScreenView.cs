/*
 * Builds the stage screen's object tree in code, from the header down to the song tiles. Register
 * stores Build under the prompt's path, and Build creates the controller, the scrolling list and
 * the cards, handing the controller its references. The root stays inactive until the end because
 * the components read those references when they start. Cards are added from the top badge down to
 * stage 0, an order the controller relies on for its first badge and default stage. Looks that
 * depend on the player's progress are left to the cards' own Start.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>
/// The stage screen's model: a header with the player's discs, then the ladder from the top badge down to the
/// training stage. The cards take their figures from the balance tables as the screen is built.
/// </summary>
public static class StagesScreenView
{
    public const float CardWidth = 620, StageCardHeight = 340, BadgeCardHeight = 200, HeaderHeight = 150;

    private static readonly Color Muted = StyleSheet.Palette.TextSecondary;

    /// <summary>
    /// Registers the builder rather than a finished object, so the balance tables and song
    /// catalogue are read when the screen is built.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(StagesScreenController.PromptName), Build);
    }

    /// <summary>The battle screens' title bar across the top, with its back button.</summary>
    internal static UISprite Header(SceneObject screen, float height, Action back)
    {
        // The caller supplies the height and the action behind the back button, so the bar itself
        // knows nothing of the screen it sits on.
        var header = ShellUi.Solid(UIWidget.Create<UISprite>("Cabecalho", screen), StyleSheet.Palette.TitleBar);
        var hrt = header.RectTransform;
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        // With anchors in both top corners, a width delta of 0 means the parent's full width; the
        // top pivot makes the height extend downwards.
        hrt.SizeDelta = new Vector2(0, height);
        header.Depth = 20;
        // Touches on the bar stop here instead of reaching what lies beneath it.
        header.RaycastTarget = true;
        // An offset of 33 centres the 84-unit button in a bar 150 high: (150 - 84) / 2.
        var button = ShellUi.Place<UISprite>("Voltar", header.SceneObject, new Rect(24, 33, 84, 84));
        button.SpriteName = StyleSheet.Icons.Back;
        button.Depth = 21;
        button.SceneObject.AddComponent<UIButton>().Clicked += back;
        return header;
    }

    private static SceneObject Build(SceneObject? parent)
    {
        BattleStages.EnsureArt();
        var obj = new SceneObject(StagesScreenController.PromptName, parent, new RectTransform());
        // Inactive until the last step, so the controller and cards do not start with fields still
        // unset.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        var backdrop = ShellUi.Fill<UISprite>("Fundo", obj);
        backdrop.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // Catches touches between the cards, keeping them from the screen behind.
        backdrop.RaycastTarget = true;
        // Added before the header, since the back button needs the controller's Close.
        var screen = obj.AddComponent<StagesScreenController>();
        screen.m_isFullscreen = true;

        var header = Header(obj, HeaderHeight, screen.Close);
        var title = ShellUi.Place<UILabel>("Titulo", header.SceneObject, new Rect(124, 30, 330, 90));
        ShellUi.Label(title, StyleSheet.TypeScale.Title, StyleSheet.Palette.Gold);
        title.LocalizationKey = "stages_title";
        title.Alignment = TextAlignment.Left;
        title.Overflow = TextOverflow.Shrink;
        title.Wrap = false;
        title.OutlineColor = Color.Black;
        title.Depth = 21;
        var disc = ShellUi.Place<UISprite>("Disco", header.SceneObject, new Rect(480, 43, 64, 64));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 21;
        // Left without text here; the controller writes the saved disc count in its Start.
        screen._discsText = ShellUi.Place<UILabel>("Discos", header.SceneObject, new Rect(550, 40, 150, 70));
        ShellUi.Label(screen._discsText, StyleSheet.TypeScale.Large, Color.White);
        screen._discsText.Alignment = TextAlignment.Left;
        screen._discsText.Overflow = TextOverflow.Shrink;
        screen._discsText.Wrap = false;
        screen._discsText.Depth = 21;

        var view = UIWidget.Create<BoxHitArea>("Lista", obj);
        // Fills the screen except for the header's height, so the list does not run under the
        // title bar.
        view.RectTransform.Stretch(0, 0, 0, HeaderHeight);
        // Clips cards that scroll past the edges of the list area.
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Conteudo", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // Width follows the list through the anchors, and the height of 0 is replaced by the size
        // fitter below. The top pivot lets the content grow downwards from the first card.
        crt.SizeDelta = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 22;
        group.PaddingTop = group.PaddingBottom = 30;
        group.PaddingLeft = group.PaddingRight = 50;
        group.ChildForceExpandWidth = true;
        // Takes the height from the layout group. Six badge cards and ten stage cards would need 6
        // x 200 + 10 x 340 + 15 x 22 + 2 x 30 = 4990 units.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        screen._scrollRect = scroll;

        var balance = BattleStages.Balance;
        var rules = BattleStages.Rules;
        var badges = new List<Badge>();
        // Counts down because the list is filled from the top; badge numbers end at 1, as 0 means
        // no badge.
        for (var b = StageRules.BadgeCount; b >= 1; b--) badges.Add(BuildBadgeCard(content, b, rules.BadgeMinDiscs(b)));
        var stages = new List<Stage>();
        // Null when no catalogue is loaded; the stage cards then find no songs and hide that part.
        var songs = SongCatalogue.Current?.Catalogue;
        for (var s = StageRules.TopStage; s >= 0; s--)
            stages.Add(BuildStageCard(content, s, rules.MinDiscs(s), GameBalance.At(balance.valorVitoriaStage, s, nameof(GameBalance.valorVitoriaStage)),
                GameBalance.At(balance.premioStage, s, nameof(GameBalance.premioStage)), songs));
        // Stored in the order built, highest first, so _badges[0] is the top of the ladder.
        screen._badges = [.. badges];
        screen._stages = [.. stages];
        // The last card built is stage 0, the fallback when neither a badge nor the saved stage
        // has a matching card.
        screen._defaultStage = stages[^1];
        // Off from the start, whenever the controller's Awake runs; EnableScroll turns it on after
        // the opening and any glide.
        scroll.Enabled = false;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Text of the cards shrinks to its rectangle, so long translations stay inside. Depth 8 puts
    /// it over the icons and plates at 6 and 7.
    /// </summary>
    private static UILabel Text(SceneObject parent, string name, Rect r, int size, Color color, TextAlignment alignment = TextAlignment.Left)
    {
        var label = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(label, size, color);
        label.Alignment = alignment;
        label.Overflow = TextOverflow.Shrink;
        label.Depth = 8;
        return label;
    }

    /// <summary>
    /// Returns the transform along with the card because the controller scrolls to that rectangle.
    /// </summary>
    private static (SceneObject Card, RectTransform Rect) Card(SceneObject content, string name, float height)
    {
        var card = MenuHome.ListItem(content, name, height);
        return (card, (RectTransform)card.Transform);
    }

    private static UISprite Frame(SceneObject card, string name, string sprite, Color color, int depth)
    {
        var frame = ShellUi.Fill<UISprite>(name, card);
        frame.SpriteName = sprite;
        // Sliced drawing keeps the sprite's corners in shape, so one sprite suits frames of
        // different sizes.
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Color = color;
        frame.Depth = depth;
        return frame;
    }

    private static Badge BuildBadgeCard(SceneObject content, int badge, int minDiscs)
    {
        var (card, rt) = Card(content, "Badge" + badge, BadgeCardHeight);
        var glow = Frame(card, "Brilho", StyleSheet.Sprites.Card, StyleSheet.Palette.Gold, 4);
        // Negative insets push the glow 10 units past each edge. Lying under the background, at
        // depth 4 against 5, it shows as a rim once Glow turns it on.
        glow.RectTransform.Stretch(-10, -10, -10, -10);
        glow.SceneObject.SetActive(false);
        var bg = Frame(card, "Fundo", StyleSheet.Sprites.Card, Color.White, 5);
        // The dimmed icon shares its rectangle with the full one, which covers it at a higher
        // depth. Badge turns the full icon off while the badge is out of reach, and the dimmed one
        // is left showing.
        var dim = ShellUi.Place<UISprite>("IconeApagado", card, new Rect(30, 20, 160, 160));
        dim.SpriteName = BattleStages.BadgeIconName(badge);
        dim.Color = new Color(0.3f, 0.3f, 0.35f, 0.6f);
        dim.Depth = 6;
        var icon = ShellUi.Place<UISprite>("Icone", card, new Rect(30, 20, 160, 160));
        icon.SpriteName = BattleStages.BadgeIconName(badge);
        icon.Depth = 7;
        var name = Text(card, "Nome", new Rect(214, 34, 380, 60), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        name.LocalizationKey = StageRules.BadgeKey(badge);
        name.OutlineColor = Color.Black;
        var discIcon = ShellUi.Place<UISprite>("Disco", card, new Rect(214, 106, 56, 56));
        discIcon.SpriteName = BattleStages.DiscSprite;
        discIcon.Depth = 7;
        var min = Text(card, "Discos", new Rect(280, 106, 300, 56), StyleSheet.TypeScale.Large, Color.White);
        // Fixed when the card is built, from the same figure that Badge later compares with the
        // saved discs.
        min.Text = minDiscs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var c = card.AddComponent<Badge>();
        c._rectTransform = rt;
        c._minDiscs = minDiscs;
        c._bgImage = bg;
        // Only the full icon is listed here, so the name, disc and minimum stay visible on a
        // locked card.
        c._enabledImages.Add(icon);
        c._glowImages.Add(glow);
        return c;
    }

    /// <summary>
    /// Lays the card out and stores the figures; Stage writes the prize, name and number texts from
    /// them in its Start. The victory prize and the reward are separate amounts from separate
    /// balance tables.
    /// </summary>
    private static Stage BuildStageCard(SceneObject content, int stage, int minDiscs, int victory, int reward, SongListData? songs)
    {
        var (card, rt) = Card(content, "Stage" + stage, StageCardHeight);
        var c = card.AddComponent<Stage>();
        c._rectTransform = rt;
        c._stageNumber = stage;
        c._minDiscs = minDiscs;
        c._victoryPrizeValue = victory;
        c._rewardValue = reward;
        c._allSongs = songs;
        // Stage 0 is captioned as training; the others use the stage word with their number.
        c._stageLocalizationKey = stage == 0 ? "treino" : "palco";

        var glow = Frame(card, "Brilho", StyleSheet.Sprites.Card, StyleSheet.Palette.Gold, 3);
        // Reaches 12 units out on each side, which leaves 10 of the 22-unit gap to the next card.
        glow.RectTransform.Stretch(-12, -12, -12, -12);
        glow.SceneObject.SetActive(false);
        c._glowImage = glow;
        // The white is temporary: Stage recolours this frame in Start as locked or unlocked.
        c._outlineImage = Frame(card, "Contorno", StyleSheet.Sprites.Card, Color.White, 4);
        var inner = Frame(card, "Fundo", StyleSheet.Sprites.Card, StyleSheet.Palette.PanelDark, 5);
        // Inset by 6 units, so the frame beneath shows as an outline of that width.
        inner.RectTransform.Stretch(6, 6, 6, 6);

        var icon = ShellUi.Place<UISprite>("Icone", card, new Rect(18, 16, 160, 160));
        icon.SpriteName = BattleStages.StageIconName(stage);
        icon.Depth = 7;
        c._stageNumberText = Text(card, "Numero", new Rect(196, 14, 400, 52), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        c._stageNumberText.OutlineColor = Color.Black;
        c._stageNameText = Text(card, "Nome", new Rect(196, 64, 400, 40), StyleSheet.TypeScale.Body, Muted);
        c._victoryPrizeText = Text(card, "PremioVitoria", new Rect(196, 108, 200, 86), StyleSheet.TypeScale.Body, StyleSheet.Palette.Cyan);
        // Needed for the size, colour and sprite tags in Stage.PrizeFormat.
        c._victoryPrizeText.Markup = LabelMarkup.Tags;
        c._rewardText = Text(card, "Recompensa", new Rect(400, 108, 200, 86), StyleSheet.TypeScale.Body, StyleSheet.Palette.Pink);
        c._rewardText.Markup = LabelMarkup.Tags;

        var needBg = ShellUi.Solid(ShellUi.Place<UISprite>("FundoDiscos", card, new Rect(18, 190, 160, 56)), Color.Black.WithAlpha(0.45f));
        needBg.Depth = 6;
        // Only this dark plate is switched with the lock. The disc and number over it are children
        // of the card itself, so they remain on unlocked stages.
        c._neededDiscsBG = needBg.SceneObject;
        var disc = ShellUi.Place<UISprite>("Disco", card, new Rect(22, 192, 52, 52));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 7;
        c._minDiscsText = Text(card, "Discos", new Rect(80, 192, 96, 52), StyleSheet.TypeScale.Body, Color.White);
        // Shown only while the stage is locked; Stage switches its object on or off in Start.
        c._unlockText = Text(card, "Bloqueado", new Rect(18, 254, 160, 70), StyleSheet.TypeScale.Caption, Muted, TextAlignment.Center);
        c._unlockText.LocalizationKey = "stage_locked";

        var holder = new SceneObject("Musicas", card, new RectTransform());
        var hr = (RectTransform)holder.Transform;
        hr.AnchorMin = hr.AnchorMax = hr.Pivot = new Vector2(0, 1);
        hr.SizeDelta = new Vector2(404, 130);
        // Placed from the card's top left corner: 198 down plus 130 of height ends at 328, inside
        // the 340-unit card.
        hr.AnchoredPosition = new Vector2(196, -198);
        c._newSongsHolder = holder;
        c._newSongsText = Text(holder, "QtdMusicas", new Rect(0, 0, 404, 32), StyleSheet.TypeScale.Small, StyleSheet.Palette.Success);
        // Both tiles lie in the same place so that one can fade into the other. Stage starts with
        // entry 0 visible and expects exactly these two.
        c._newSongs = [BuildTile(holder, 0), BuildTile(holder, 1)];
        return c;
    }

    private static StagesSong BuildTile(SceneObject holder, int n)
    {
        var tile = new SceneObject("Musica" + n, holder, new RectTransform());
        var rt = (RectTransform)tile.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(404, 92);
        // Starts 36 units down, clear of the 32-unit song count line; with its height of 92 it
        // ends at 128 of the holder's 130.
        rt.AnchoredPosition = new Vector2(0, -36);
        var song = tile.AddComponent<StagesSong>();
        // One alpha for the whole tile, so cover, texts and difficulty plate fade together.
        song._canvasGroup = tile.AddComponent<CanvasGroup>();
        var cover = ShellUi.Place<RawImage>("Capa", tile, new Rect(0, 0, 88, 88));
        cover.Depth = 7;
        song._songCover = cover;
        song._songAndBandNameText = Text(tile, "Nome", new Rect(98, 0, 306, 56), StyleSheet.TypeScale.Small, Color.White);
        // SetSongData writes size and colour tags around the band name, so the label has to read
        // them.
        song._songAndBandNameText.Markup = LabelMarkup.Tags;
        var pill = ShellUi.Solid(ShellUi.Place<UISprite>("FundoDificuldade", tile, new Rect(98, 58, 150, 30)), Color.White);
        pill.Depth = 7;
        // SetSongData replaces the white with the colour of the song's difficulty.
        song._difficultyBG = pill;
        song._difficultyText = Text(tile, "Dificuldade", new Rect(98, 58, 150, 30), StyleSheet.TypeScale.Caption, Color.White, TextAlignment.Center);
        // Raised above the usual 8; the plate behind it is at 7.
        song._difficultyText.Depth = 9;
        return song;
    }
}
