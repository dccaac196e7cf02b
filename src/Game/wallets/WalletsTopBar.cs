/*
 * Builds the counters of the menu's top bar and connects them to the code that triggers them.
 * Build makes a money pill, a gold pill and the level row, hands their widgets to the counter
 * components, and adds the layer that holds the trail spawner. LinkMenuEntry sets delegates that
 * look up each component's Instance when called, so it does not depend on Build having run first.
 * Within Build the order matters: Inicia comes after the widgets are assigned, because it writes
 * the balance to them.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Wallets;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>The menu's top bar counters: money and gold between the shop shortcut and the settings gear.</summary>
public static class WalletsTopBar
{
    public const int TrailSortOrder = 5;
    /// <summary>
    /// Reference units. Centres at -118 and 118 with a width of 160 put the pills at -198 to -38
    /// and 38 to 198, leaving 76 between them. Vertically they cover 2 to 58, and the 40 tall level
    /// row covers -60 to -20 below.
    /// </summary>
    public const float PillWidth = 160f, PillHeight = 56f, PillCentre = 118f, PillRow = 30f, LevelRow = -40f;

    public static void Build(MenuSceneParts parts)
    {
        var bar = parts.TopBar.SceneObject;
        // WalletCounter.TopBarOpen looks for this component; without it the counters would still
        // count but skip the shakes tied to the open bar.
        bar.AddComponent<Topo>();
        // The counters take the title's place; the title is the loading screen's.
        bar.FindChild("Title")?.SetActive(false);

        var money = Pill("Dinheiro", bar, -PillCentre, StyleSheet.Icons.SoftCurrency, out var moneyFigure, out var moneyIcon, out var moneySpent);
        var wallet = money.AddComponent<ControlaDinheiro>();
        wallet.textoDinheiro = moneyFigure;
        wallet.textoDinheiroGasto = moneySpent;
        wallet.iconeDinheiro = moneyIcon;
        // Also records where the icon and figure rest, which Arruma restores after a shake, so
        // both must already be laid out in their final place.
        wallet.Inicia();

        var gold = Pill("Ouro", bar, PillCentre, StyleSheet.Icons.HardCurrency, out var goldFigure, out var goldIcon, out var goldSpent);
        var counter = gold.AddComponent<ControlaOuroVisual>();
        counter.textoOuro = goldFigure;
        counter.textoOuroGasto = goldSpent;
        counter.IconeOuro = goldIcon;
        // Discards any gold change still pending before reading the balance, so a show step starts
        // from the figure displayed here.
        counter.Inicia();

        BuildLevel(bar);

        // Trails fly above the pages and the bars.
        var trails = new SceneObject("Rastros", parts.Screen.SceneObject, new RectTransform());
        ((RectTransform)trails.Transform).Stretch();
        trails.AddComponent<UIPanel>().SortOrder = TrailSortOrder;
        trails.AddComponent<Rastro>();
    }

    /// <summary>Points the menu entry's gold, experience and trail steps at these counters (once, at start-up).</summary>
    public static void LinkMenuEntry()
    {
        // Instance is read on each call, so the link follows a rebuilt menu and does nothing while
        // no counter exists.
        MenuEntryLinks.LevelVisualWithDelay = static delay => ControlaLevelVisual.Instance?.AtualizaLevelVisualComDelay(delay);
        MenuEntryLinks.GoldVisualWithDelay = static delay => ControlaOuroVisual.Instance?.AtualizaOuroVisualComDelay(delay);
        MenuEntryLinks.ShowTrail = static (kind, at) =>
        {
            // The amount 0 makes the trail show the pending change of its kind. The position
            // arrives in units of half the screen height and is converted by the spawner itself,
            // since it sits under the UI root.
            if (Rastro.Instance is { IsDestroyed: false } r) r.ShowRastro((RastroKind)(int)kind, r.FromUiUnits(at), 0);
        };
    }

    private static void BuildLevel(SceneObject bar)
    {
        var row = new SceneObject("Level", bar, new RectTransform());
        var rrt = (RectTransform)row.Transform;
        rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new Vector2(0.5f, 0.5f);
        // The extra 60 holds the badge: it fills 0 to 48, the bar starts at 58, and 2 units remain
        // at the right end.
        rrt.SizeDelta = new Vector2(LevelRules.BarWidth + 60, 40);
        rrt.AnchoredPosition = new Vector2(0, LevelRow);

        var badge = UIWidget.Create<UISprite>("Icone", row);
        var brt = badge.RectTransform;
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(0, 0.5f);
        brt.SizeDelta = new Vector2(48, 48);
        badge.SpriteName = StyleSheet.Icons.Star;
        badge.Depth = 4;
        var number = UIWidget.Create<UILabel>("Numero", badge.SceneObject);
        number.RectTransform.Stretch();
        ShellUi.Label(number, StyleSheet.TypeScale.Small, StyleSheet.Palette.Text, "0");
        number.OutlineColor = Color.Black;
        number.Wrap = false;
        number.Depth = 5;

        var back = UIWidget.Create<UISprite>("BarraFundo", row);
        var krt = back.RectTransform;
        krt.AnchorMin = krt.AnchorMax = krt.Pivot = new Vector2(0, 0.5f);
        krt.SizeDelta = new Vector2(LevelRules.BarWidth, 24);
        krt.AnchoredPosition = new Vector2(58, 0);
        back.SpriteName = StyleSheet.Sprites.ProgressBack;
        back.Depth = 3;
        var fill = UIWidget.Create<UISprite>("Barra", back.SceneObject);
        var frt = fill.RectTransform;
        // Both anchors sit on the left edge and span the full height, so SizeDelta.X is the real
        // width and a Y of 0 means as tall as the back. With the pivot on the left the fill grows
        // rightwards; the level visual changes only X, and other anchors would break its widths.
        frt.AnchorMin = new Vector2(0, 0);
        frt.AnchorMax = new Vector2(0, 1);
        frt.Pivot = new Vector2(0, 0.5f);
        frt.SizeDelta = new Vector2(0, 0);
        fill.SpriteName = StyleSheet.Sprites.ProgressFill;
        fill.Color = StyleSheet.Palette.Cyan;
        fill.Depth = 4;
        var text = UIWidget.Create<UILabel>("TextoXp", back.SceneObject);
        text.RectTransform.Stretch();
        ShellUi.Label(text, StyleSheet.TypeScale.Caption, StyleSheet.Palette.Text, "");
        text.OutlineColor = Color.Black;
        text.Wrap = false;
        // Above the fill's 4 and the back's 3, so the XP text stays readable as the bar fills.
        text.Depth = 6;

        // The widgets are assigned right after the component is added because its Start draws the
        // saved level through them. The number label doubles as the target of XP trails.
        var visual = row.AddComponent<ControlaLevelVisual>();
        visual._xpText = text;
        visual._currentLevelText = number;
        visual._xpBar = fill;
        visual._currentLevelIcon = badge.SceneObject;
    }

    /// <summary>
    /// Makes one currency pill and returns its object, ready for a counter component; the out
    /// widgets are what that component drives.
    /// </summary>
    private static SceneObject Pill(string name, SceneObject bar, float centreX, string icon, out UILabel figure, out SceneObject iconObject, out UILabel spent)
    {
        var pill = UIWidget.Create<UISprite>(name, bar);
        var rt = pill.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(PillWidth, PillHeight);
        rt.AnchoredPosition = new Vector2(centreX, PillRow);
        pill.SpriteName = StyleSheet.Sprites.Card;
        pill.Color = StyleSheet.Palette.PanelDark;
        pill.Depth = 2;

        var iconSprite = UIWidget.Create<UISprite>("Icone", pill.SceneObject);
        var irt = iconSprite.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(50, 50);
        irt.AnchoredPosition = new Vector2(4, 0);
        iconSprite.SpriteName = icon;
        iconSprite.Depth = 4;
        iconObject = iconSprite.SceneObject;

        figure = UIWidget.Create<UILabel>("Texto", pill.SceneObject);
        var frt = figure.RectTransform;
        frt.AnchorMin = frt.AnchorMax = frt.Pivot = new Vector2(0, 0.5f);
        // 160 - 70 = 90 wide from 64, so the figure begins 10 after the icon's end at 54 and stops
        // 6 before the pill's edge.
        frt.SizeDelta = new Vector2(PillWidth - 70, PillHeight);
        frt.AnchoredPosition = new Vector2(64, 0);
        ShellUi.Label(figure, StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, "0");
        figure.Alignment = TextAlignment.Left;
        figure.Wrap = false;
        // A long balance is shrunk into those 90 units, as wrapping is off.
        figure.Overflow = TextOverflow.Shrink;
        figure.OutlineColor = Color.Black;
        figure.Depth = 4;

        spent = UIWidget.Create<UILabel>("TextoGasto", pill.SceneObject);
        var srt = spent.RectTransform;
        srt.AnchorMin = srt.AnchorMax = new Vector2(0, 1);
        srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = new Vector2(PillWidth, 40);
        // Starts empty as well as scaled to zero, since a label draws at its own size whatever its
        // scale.
        ShellUi.Label(spent, StyleSheet.TypeScale.Body, StyleSheet.Palette.Danger, "");
        spent.OutlineColor = Color.Black;
        spent.Wrap = false;
        spent.Depth = 6;
        // The same rest that SpentFigure returns the label to, so the first loss falls from the
        // same place as later ones.
        spent.Transform.LocalPosition = WalletCounter.SpentRest;
        spent.Transform.LocalScale = Vector3.Zero;
        return pill.SceneObject;
    }
}
