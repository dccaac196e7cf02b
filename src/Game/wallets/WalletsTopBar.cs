using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>The menu's top bar counters: money and gold between the shop shortcut and the settings gear.</summary>
public static class WalletsTopBar
{
    public const int TrailSortOrder = 5;
    public const float PillWidth = 160f, PillHeight = 62f, PillCentre = 118f;

    public static void Build(MenuSceneParts parts)
    {
        var bar = parts.TopBar.SceneObject;
        bar.AddComponent<Topo>();
        // The counters take the title's place; the title is the loading screen's.
        bar.FindChild("Title")?.SetActive(false);

        var money = Pill("Dinheiro", bar, -PillCentre, StyleSheet.Icons.SoftCurrency, out var moneyFigure, out var moneyIcon, out var moneySpent);
        var wallet = money.AddComponent<ControlaDinheiro>();
        wallet.textoDinheiro = moneyFigure;
        wallet.textoDinheiroGasto = moneySpent;
        wallet.iconeDinheiro = moneyIcon;
        wallet.Inicia();

        var gold = Pill("Ouro", bar, PillCentre, StyleSheet.Icons.HardCurrency, out var goldFigure, out var goldIcon, out var goldSpent);
        var counter = gold.AddComponent<ControlaOuroVisual>();
        counter.textoOuro = goldFigure;
        counter.textoOuroGasto = goldSpent;
        counter.IconeOuro = goldIcon;
        counter.Inicia();

        MenuEntryLinks.GoldVisualWithDelay = static delay => ControlaOuroVisual.Instance?.AtualizaOuroVisualComDelay(delay);

        // Trails fly above the pages and the bars.
        var trails = new SceneObject("Rastros", parts.Screen.SceneObject, new RectTransform());
        ((RectTransform)trails.Transform).Stretch();
        trails.AddComponent<UIPanel>().SortOrder = TrailSortOrder;
        trails.AddComponent<Rastro>();
        MenuEntryLinks.ShowTrail = (kind, at) =>
        {
            if (Rastro.Instance is { IsDestroyed: false } r) r.ShowRastro((RastroKind)(int)kind, r.FromUiUnits(at), 0);
        };
    }

    private static SceneObject Pill(string name, SceneObject bar, float centreX, string icon, out UILabel figure, out SceneObject iconObject, out UILabel spent)
    {
        var pill = UIWidget.Create<UISprite>(name, bar);
        var rt = pill.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(PillWidth, PillHeight);
        rt.AnchoredPosition = new Vector2(centreX, 0);
        pill.SpriteName = StyleSheet.Sprites.Card;
        pill.Color = StyleSheet.Palette.PanelDark;
        pill.Depth = 2;

        var iconSprite = UIWidget.Create<UISprite>("Icone", pill.SceneObject);
        var irt = iconSprite.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(54, 54);
        irt.AnchoredPosition = new Vector2(4, 0);
        iconSprite.SpriteName = icon;
        iconSprite.Depth = 4;
        iconObject = iconSprite.SceneObject;

        figure = UIWidget.Create<UILabel>("Texto", pill.SceneObject);
        var frt = figure.RectTransform;
        frt.AnchorMin = frt.AnchorMax = frt.Pivot = new Vector2(0, 0.5f);
        frt.SizeDelta = new Vector2(PillWidth - 70, PillHeight);
        frt.AnchoredPosition = new Vector2(64, 0);
        ShellUi.Label(figure, StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, "0");
        figure.Alignment = TextAlignment.Left;
        figure.Wrap = false;
        figure.Overflow = TextOverflow.Shrink;
        figure.OutlineColor = Color.Black;
        figure.Depth = 4;

        spent = UIWidget.Create<UILabel>("TextoGasto", pill.SceneObject);
        var srt = spent.RectTransform;
        srt.AnchorMin = srt.AnchorMax = new Vector2(0, 1);
        srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = new Vector2(PillWidth, 40);
        ShellUi.Label(spent, StyleSheet.TypeScale.Body, StyleSheet.Palette.Danger, "");
        spent.OutlineColor = Color.Black;
        spent.Wrap = false;
        spent.Depth = 6;
        spent.Transform.LocalPosition = WalletCounter.SpentRest;
        spent.Transform.LocalScale = Vector3.Zero;
        return pill.SceneObject;
    }
}
