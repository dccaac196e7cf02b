/*
 * Completes the battle page of an already built menu. Build finds the page and its list content by
 * object name, attaches a ControlaTelaBatalha to the page, then creates or looks up each piece and
 * stores it in that controller's fields. The places for other screens' content are filled during
 * Build, so the BattleTabLinks fillers must be set before it runs. A missing page ends the build
 * with an error, while other missing pieces are skipped and leave their controller fields unset.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>Fillers of the battle page's places that other screens own; each place stays empty while its filler is unset.</summary>
public static class BattleTabLinks
{
    /// <summary>Fills the daily-gold banner's place.</summary>
    public static Action<SceneObject>? DailyGoldBanner { get; set; }

    /// <summary>Fills the daily-events banner's place.</summary>
    public static Action<SceneObject>? DailyEventsBanner { get; set; }

    /// <summary>Fills the ranking button's place.</summary>
    public static Action<SceneObject>? RankingButton { get; set; }
}

/// <summary>
/// The battle page finished: the stage's background behind the list, the pulsing play buttons with the solo
/// selection's button beside the battle one, the double-reward banner, the banners' and ranking button's places, and
/// the tab's controller over them.
/// </summary>
public static class BattleTabView
{
    public const float PulseSeconds = 0.8f;
    /// <summary>
    /// Scale the pulse runs to from Vector3.One: 6% smaller in width and height, depth unchanged.
    /// </summary>
    public static readonly Vector3 PulseEnd = new(0.94f, 0.94f, 1);
    /// <summary>
    /// SoloButtonSize also sets how far the play button moves aside, so changing it shifts both
    /// buttons.
    /// </summary>
    public const float SoloButtonSize = 112, BannerRowHeight = 120, DoubleRowHeight = 76;
    public const float TabletBannersY = 24, TabletRankingHistoryY = 30, TabletCasesY = 20;
    public const string BackgroundObject = "FundoStage", SoloButtonObject = "JogarSolo", DoubleRewardObject = "DobroRecompensa";
    public const string BannersRow = "Banners", DailyGoldPlace = "BannerOuroDiario", DailyEventsPlace = "BannerEventos", RankingPlace = "BotaoRanking";

    /// <summary>
    /// Adds a controller and new objects on each call without looking for earlier ones, so a second
    /// call on the same menu would duplicate them.
    /// </summary>
    public static void Build(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        BattleStages.EnsureArt();
        if (Find(parts.Screen.SceneObject, "PaginaBatalha") is not { } page || page.GetComponentInChildren<VerticalLayoutGroup>()?.SceneObject is not { } content)
        {
            Log.Error("The menu has no battle page; the battle tab is not built");
            return;
        }
        var tab = page.AddComponent<ControlaTelaBatalha>();
        tab.scrollPrincipal = page.Parent;
        if (Find(page, "Fundo")?.FindChild("Lista") is { } list)
        {
            var background = UIWidget.Create<UISprite>(BackgroundObject, list.Parent);
            background.RectTransform.Stretch(6, 18, 6, MenuHome.HeaderHeight);
            background.SpriteName = ControlaTelaBatalha.BackgroundName(0);
            background.Mode = SpriteDrawMode.Simple;
            background.Color = Color.White.WithAlpha(0.85f);
            background.Depth = 1;
            background.RaycastTarget = false;
            // Taking the list's own sibling index puts the background ahead of the list instead of
            // last, where creation left it.
            background.SceneObject.SetSiblingIndex(list.SiblingIndex);
            tab._background = background;
        }

        var stageRow = Find(content, BattleMenu.RowName);
        tab.containerStage = stageRow?.Transform;
        tab._historyButton = stageRow?.FindChild("BotaoHistorico")?.Transform;
        // Anchor and pivot (0, 1) are the row's top left corner, so the place starts 12 to the
        // right and 40 down from there. With no stage row there is nothing to hang it on and the
        // field stays unset.
        if (stageRow is not null) tab._rankingButton = Place(stageRow, RankingPlace, new Vector2(0, 1), new Vector2(12, -40), new Vector2(132, 132), BattleTabLinks.RankingButton).Transform;
        tab._rankingHistoryTabletPositionY = TabletRankingHistoryY;

        if (Find(content, "Jogar")?.GetComponent<UIWidget>() is { } play)
        {
            // Moves play left so that the pair is centred as a whole. With play 440 wide and
            // centred on its parent, the shift is -(112 + 16) / 2 = -64 and play spans -284 to
            // 156; solo, centred at 228, spans 172 to 284, leaving a gap of 16.
            play.RectTransform.AnchoredPosition = new Vector2(-(SoloButtonSize + 16) / 2, 0);
            tab.botaoPlay = play;
            tab._playPulse = ControlaTelaBatalha.Pulse(play.Transform, null, Vector3.One, PulseEnd);
            var solo = SoloButton(play.SceneObject.Parent!);
            tab._offlineButton = solo;
            tab._offlinePulse = ControlaTelaBatalha.Pulse(solo.Transform, null, Vector3.One, PulseEnd);
        }
        else Log.Error("The battle page has no play button; the solo selection's button is not shown");

        var doubleRow = MenuHome.ListItem(content, DoubleRewardObject, DoubleRowHeight);
        // Goes right below the stage row, or to index 0 when there is none, since -1 + 1 = 0.
        doubleRow.SetSiblingIndex((stageRow?.SiblingIndex ?? -1) + 1);
        DoubleReward(doubleRow);
        tab.doubleSunday = doubleRow;

        var banners = MenuHome.ListItem(content, BannersRow, BannerRowHeight);
        // Reads the double-reward row's index after that row has moved: with the stage row at 2,
        // the rows land at 3 and 4.
        banners.SetSiblingIndex(doubleRow.SiblingIndex + 1);
        // The two banners sit flush with the row's left and right edges, and a row narrower than
        // 600 would make them overlap. Their children are counted straight after filling, so a
        // filler that adds its content later finds the row already hidden.
        var gold = Place(banners, DailyGoldPlace, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(300, BannerRowHeight), BattleTabLinks.DailyGoldBanner);
        var events = Place(banners, DailyEventsPlace, new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(300, BannerRowHeight), BattleTabLinks.DailyEventsBanner);
        tab._starsDailyReward = gold;
        tab._dailyEventsBanner = events;
        tab._starsRewardTabletPositionY = TabletBannersY;
        // An empty row would leave a gap in the list.
        banners.SetActive(gold.Children.Count > 0 || events.Children.Count > 0);

        if (Find(content, Economy.CasesMenu.RowName) is { } cases)
        {
            tab.cases = cases;
            tab._battleCases = cases.FindChild("CaseVitorias")?.Transform;
            tab._battleCasesTabletPositionY = TabletCasesY;
        }
    }

    /// <summary>
    /// Makes a named holder in the row and returns it whether or not a filler is set. One anchor
    /// serves as both anchor points and pivot, so the size is exact and the position runs from that
    /// point of the row to the same point of the holder.
    /// </summary>
    private static SceneObject Place(SceneObject row, string name, Vector2 anchor, Vector2 at, Vector2 size, Action<SceneObject>? fill)
    {
        var place = new SceneObject(name, row, new RectTransform());
        var rt = (RectTransform)place.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        // Runs last, so the filler receives a holder that already has its size and position.
        if (fill is not null) ShellUi.Safe(() => fill(place), $"The battle page's \"{name}\" could not be filled");
        return place;
    }

    private static UISprite SoloButton(SceneObject row)
    {
        var button = UIWidget.Create<UISprite>(SoloButtonObject, row);
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(SoloButtonSize, SoloButtonSize + 12);
        // The 440 is written out here, not read from the play button, so it must change together
        // with that button's width.
        rt.AnchoredPosition = new Vector2((440 + 16) / 2f, 0);
        button.SpriteName = StyleSheet.Buttons.Primary.Sprite;
        button.Mode = SpriteDrawMode.Sliced;
        button.Depth = 4;
        var icon = ShellUi.PlaceCentred<UISprite>("Icone", button.SceneObject, 10, 60, 60);
        icon.SpriteName = StyleSheet.Icons.Play;
        icon.Depth = 5;
        // The offset of 70 is the icon's 10 plus its 60, so resizing the icon means moving the
        // label too.
        var label = ShellUi.PlaceCentred<UILabel>("Texto", button.SceneObject, 70, SoloButtonSize - 10, 40);
        ShellUi.Label(label, StyleSheet.TypeScale.Small, StyleSheet.Buttons.Primary.TextColor);
        label.LocalizationKey = "jogarSolo";
        // Shrinking without wrapping keeps a translation of any length on one line inside the
        // button.
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Depth = 5;
        // Added before the UIButton because the click handler is this component's own method.
        var solo = button.SceneObject.AddComponent<PlaySoloButton>();
        button.SceneObject.AddComponent<UIButton>().Clicked += solo.OpenSoloPrompt;
        return button;
    }

    private static void DoubleReward(SceneObject row)
    {
        var strip = UIWidget.Create<UISprite>("Faixa", row);
        strip.RectTransform.Stretch(0, 4, 0, 4);
        strip.SpriteName = StyleSheet.Buttons.Danger.Sprite;
        strip.Mode = SpriteDrawMode.Sliced;
        strip.Color = StyleSheet.Palette.Gold;
        strip.Depth = 4;
        // The strip is only a notice, so it takes no pointer input away from the list it lies in.
        strip.RaycastTarget = false;
        var text = ShellUi.Fill<UILabel>("Texto", strip.SceneObject);
        text.RectTransform.Stretch(16, 4, 16, 4);
        ShellUi.Label(text, StyleSheet.TypeScale.Large, Color.White);
        text.LocalizationKey = "dobroRecompensa";
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        text.OutlineColor = Color.Black;
        text.Depth = 5;
    }

    /// <summary>
    /// Gives null when nothing matches, which each caller in Build checks before using the result.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name) => Economy.CasesMenu.Find(o, name);
}
