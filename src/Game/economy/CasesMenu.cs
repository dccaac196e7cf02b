/*
 * Adds the free case box, the victory case box, the achievements button and the achievements badge
 * to an already built menu. Build finds the battle page and its list by searching the scene tree,
 * adds one row for both boxes and appends the achievements button after it. Each box is assembled
 * from the same helpers for card, pulsing icon, bar and captions, then its widgets are handed to a
 * controller component that drives them. A button on the box itself calls the matching opener, so
 * the whole box is the click target.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>The battle page's reward boxes side by side under the battle buttons, the achievements button, and the badge on the battle tab.</summary>
public static class CasesMenu
{
    public const string RowName = "Caixas";
    /// <summary>
    /// Two boxes of 300 with a gap of 20 need a row 620 wide. A box starts 2 below the row's top
    /// and is 326 high, so it ends at 328 of the 330.
    /// </summary>
    public const float RowHeight = 330, BoxWidth = 300, BoxHeight = 326;
    /// <summary>
    /// The limits later given to CaseWidgets.SetBar. Below 28 the sprite keeps that width and is
    /// scaled down horizontally instead, and 232 is the width of a full bar.
    /// </summary>
    public const int BarMin = 28, BarMax = 232;
    public const string FreeTitleKey = CaseScreenAssets.FreeTitleKey, VictoryTitleKey = CaseScreenAssets.VictoryTitleKey;
    public const string OpenKey = "abrirCase", WinMoreKey = "vencaBatalhas";

    /// <summary>
    /// Without the battle page or its list nothing is built beyond loading the art. A missing
    /// battle tab costs only the badge, as the boxes are already in place by then. Nothing checks
    /// for an existing row, so a second call on the same menu would add another set.
    /// </summary>
    public static void Build(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        CaseScreenAssets.EnsureArt();
        if (Find(parts.Screen.SceneObject, "PaginaBatalha") is not { } page || page.GetComponentInChildren<VerticalLayoutGroup>() is not { } list)
        {
            Log.Error("The menu has no battle page; the reward boxes are not shown");
            return;
        }
        // The page's placeholder emblem gives way, so the boxes show under the battle buttons without scrolling.
        list.SceneObject.FindChild("Emblema")?.SetActive(false);
        var row = MenuHome.ListItem(list.SceneObject, RowName, RowHeight);
        // May be null when the page has no such button; the victory box is still built and its
        // controller receives the null.
        var play = Find(page, "Jogar");
        BuildFree(row);
        BuildVictory(row, play);
        AchievementsScreenAsset.BuildButton(list.SceneObject);
        if (Find(parts.BottomBar.SceneObject, "BotaoBatalha")?.FindChild("Icone") is { } tab)
        {
            var (icon, count) = AchievementsScreenAsset.Badge(tab, new Vector2(34, 30));
            var badge = tab.AddComponent<NotificacaoAchievements>();
            badge.iconeAchievs = icon;
            badge.textoAchievs = count;
        }
        else Log.Error("The menu has no battle tab; the achievements badge is not shown");
    }

    /// <summary>
    /// Searches depth first, so a match deep inside an earlier child wins over a direct child that
    /// comes later. The starting object itself is not tested. A destroyed match is passed over,
    /// though its children are still searched, and null means nothing was found.
    /// </summary>
    internal static SceneObject? Find(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            if (Find(c, name) is { } found) return found;
        }
        return null;
    }

    private static void BuildFree(SceneObject row)
    {
        var box = Box(row, "CaseGratis", -1, FreeTitleKey);
        var (glow, pulse, icon) = CaseIcon(box, CaseScreenAssets.FreeCaseSprite, StyleSheet.Palette.Cyan);
        // The two slot discs are 46 high and start at 58 and 112, which leaves 8 between them.
        var one = SlotLabel(box, "Case1", "1", 58);
        var two = SlotLabel(box, "Case2", "2", 112);
        var (barBg, fill) = Bar(box);
        var countdown = Caption(box, "TempoRestante", StyleSheet.Palette.Text, "");
        // Takes exactly the same rectangle as the countdown, so the two would overprint if both
        // were visible. The controller holds both and has to show one at a time.
        var collect = Caption(box, "Coletar", StyleSheet.Palette.Gold, "");
        collect.LocalizationKey = OpenKey;

        var widget = box.AddComponent<ControlaCaseFree>();
        widget._collectText = collect;
        widget._timeRemainingText = countdown;
        widget._caseIcon = icon;
        widget._caseBG = glow;
        widget._timeBarBG = barBg;
        widget._timeBarFill = fill;
        widget._tweenScale = pulse;
        widget._timeBarFillMinWidth = BarMin;
        widget._timeBarFillMaxWidth = BarMax;
        widget._case1Text = one;
        widget._case2Text = two;
        widget._enabledNumberColor = StyleSheet.Palette.Gold;
        widget._disabledNumberColor = StyleSheet.Palette.TextMuted.WithAlpha(0.6f);
        var open = box.AddComponent<AbreCaseFree>();
        // The opener must be added before this line, since its method is what the click is bound
        // to.
        box.AddComponent<UIButton>().Clicked += open.Abrir;
    }

    private static void BuildVictory(SceneObject row, SceneObject? play)
    {
        var box = Box(row, "CaseVitorias", 1, VictoryTitleKey);
        var (glow, pulse, icon) = CaseIcon(box, StyleSheet.Sprites.LevelUpCase, StyleSheet.Palette.Magenta);
        // The text is only a starting value; the label is passed to the controller as
        // _victoryAmountText.
        var wins = ShellUi.Label(ShellUi.Place<UILabel>("Vitorias", box, new Rect(200, 58, 90, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, "0/4");
        wins.OutlineColor = Color.Black;
        wins.Wrap = false;
        wins.Depth = 8;
        var (barBg, fill) = Bar(box);
        var countdown = Caption(box, "TempoRestante", StyleSheet.Palette.Text, "");
        var collect = Caption(box, "Coletar", StyleSheet.Palette.Gold, "");
        collect.LocalizationKey = OpenKey;
        var more = Caption(box, "VencaMais", StyleSheet.Palette.TextSecondary, "");
        more.LocalizationKey = WinMoreKey;
        more.Size = StyleSheet.TypeScale.Small;
        // Moves this caption up from 272 to 232 and makes it 80 high for wrapped text. It then
        // spans 232 to 312, across the bar at 238 to 268 and the other captions at 272, so it is
        // meant to stand in for them, not to appear alongside.
        more.RectTransform.AnchoredPosition = new Vector2(10, -232);
        more.RectTransform.SizeDelta = new Vector2(280, 80);
        more.Wrap = true;

        // The case that flies in from the battle button when it becomes ready.
        var flying = UIWidget.Create<UISprite>("IconeAnimacao", box);
        var frt = flying.RectTransform;
        frt.AnchorMin = frt.AnchorMax = frt.Pivot = new Vector2(0.5f, 0.5f);
        frt.SizeDelta = new Vector2(150, 150);
        flying.SpriteName = StyleSheet.Sprites.LevelUpCase;
        flying.Depth = 20;
        // Scale zero keeps the flying case invisible until something animates it. Depth 20 puts it
        // above the rest of the box while it moves.
        flying.Transform.LocalScale = Vector3.Zero;
        // A child of the icon, so the burst follows wherever the icon is moved or scaled.
        var particles = UIWidget.Create<UIParticles>("ParticulaCase", icon.SceneObject);
        particles.RectTransform.SizeDelta = new Vector2(10, 10);
        particles.SpriteName = StyleSheet.Sprites.Particle;
        particles.Seed(17);
        particles.Burst = 30;
        particles.Lifetime = 0.9f;
        particles.Speed = 320;
        particles.Gravity = 300;
        particles.StartColor = StyleSheet.Palette.Gold;
        particles.EndColor = StyleSheet.Palette.Magenta.WithAlpha(0);
        particles.Depth = 9;

        var widget = box.AddComponent<ControlaCaseVitorias>();
        widget._collectText = collect;
        widget._victoryCaseText = more;
        widget._timeRemainingText = countdown;
        widget._caseIcon = icon;
        widget._victoryAmountText = wins;
        widget._caseBG = glow;
        widget._timeBarBG = barBg;
        widget._timeBarFill = fill;
        widget._tweenScale = pulse;
        widget._timeBarFillMinWidth = BarMin;
        widget._timeBarFillMaxWidth = BarMax;
        widget.iconeAnimacao = flying;
        // Passed on as found, possibly null; the button marks where the flying case sets off from.
        widget.botaoPlay = play;
        widget.particulaCase = particles;
        var open = box.AddComponent<AbreCaseVitorias>();
        box.AddComponent<UIButton>().Clicked += open.Abrir;
    }

    // Side by side about the row's centre, whatever width the page gives it.
    private static SceneObject Box(SceneObject row, string name, int side, string titleKey)
    {
        var hit = ShellUi.Place<BoxHitArea>(name, row, new Rect(0, 2, BoxWidth, BoxHeight));
        hit.RectTransform.AnchorMin = hit.RectTransform.AnchorMax = hit.RectTransform.Pivot = new Vector2(0.5f, 1);
        // With side at -1 or 1 the centre lands at -160 or 160. Half a box is 150, so each inner
        // edge stops 10 short of the row's centre. The vertical offset is given again because the
        // anchors and pivot have just changed.
        hit.RectTransform.AnchoredPosition = new Vector2(side * (BoxWidth / 2 + 10), -2);
        var card = ShellUi.Fill<UISprite>("Fundo", hit.SceneObject);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        card.Color = StyleSheet.Palette.PanelLight;
        card.Depth = 4;
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Titulo", hit.SceneObject, new Rect(12, 10, BoxWidth - 24, 44)), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        title.LocalizationKey = titleKey;
        title.OutlineColor = Color.Black;
        title.Overflow = TextOverflow.Shrink;
        title.Wrap = false;
        title.Depth = 8;
        return hit.SceneObject;
    }

    private static (UISprite Glow, TweenScale Pulse, UISprite Icon) CaseIcon(SceneObject box, string sprite, Color tint)
    {
        // The rectangle spans 40 to 260 across and 34 to 254 down, so its centre is (150, 144).
        // Moving the pivot to the middle would shift the sprite, so the position is then set to
        // that centre, and any turning or scaling happens about it.
        var glow = ShellUi.Place<UISprite>("Brilho", box, new Rect(BoxWidth / 2 - 110, 34, 220, 220));
        glow.SpriteName = CaseScreenAssets.GlowSprite;
        glow.Color = tint.WithAlpha(0.7f);
        glow.Depth = 5;
        glow.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        glow.RectTransform.AnchoredPosition = new Vector2(BoxWidth / 2, -144);
        // A point of zero size at the glow's centre. The pulse scales this holder and not the
        // icon, so the icon's own scale stays free for other animation and the two multiply.
        var holder = ShellUi.Place<BoxHitArea>("Pulso", box, new Rect(BoxWidth / 2, 144, 0, 0));
        holder.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var pulse = holder.SceneObject.AddComponent<TweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.08f, 1.08f, 1);
        pulse.Duration = 0.6f;
        pulse.Style = TweenStyle.PingPong;
        // Starts switched off; the controller gets the tween as _tweenScale and can enable it.
        pulse.Enabled = false;
        var icon = UIWidget.Create<UISprite>("IconeCase", holder.SceneObject);
        var irt = icon.RectTransform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.SizeDelta = new Vector2(150, 150);
        icon.SpriteName = sprite;
        icon.Depth = 6;
        return (glow, pulse, icon);
    }

    private static UILabel SlotLabel(SceneObject box, string name, string text, float y)
    {
        var disc = ShellUi.Place<UISprite>(name + "Fundo", box, new Rect(BoxWidth - 62, y, 46, 46));
        disc.SpriteName = CaseScreenAssets.DiscSprite;
        disc.Color = Color.White.WithAlpha(0.8f);
        disc.Depth = 7;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>(name, disc.SceneObject), StyleSheet.TypeScale.Body, Color.White, text);
        label.OutlineColor = Color.Black;
        label.Wrap = false;
        label.Depth = 8;
        return label;
    }

    private static (UISprite Back, UISprite Fill) Bar(SceneObject box)
    {
        // The back is 232 + 8 = 240 wide and starts at (300 - 240) / 2 = 30, which centres it.
        // With the fill inset by 4, a full bar leaves 4 free at both ends.
        var back = ShellUi.Place<UISprite>("BarraFundo", box, new Rect((BoxWidth - BarMax - 8) / 2, 238, BarMax + 8, 30));
        back.SpriteName = StyleSheet.Sprites.ProgressBack;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 7;
        var fill = UIWidget.Create<UISprite>("Barra", back.SceneObject);
        var rt = fill.RectTransform;
        // Anchored and pivoted on the left edge, so a change of width or horizontal scale extends
        // the fill to the right only. A centred pivot would make it grow both ways.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(4, 0);
        rt.SizeDelta = new Vector2(BarMin, 24);
        fill.SpriteName = StyleSheet.Sprites.ProgressFill;
        fill.Mode = SpriteDrawMode.Sliced;
        fill.Depth = 8;
        // Zero horizontal scale draws an empty bar until the controller sets a fraction. The
        // vertical scale stays 1, and CaseWidgets.SetBar preserves it.
        fill.Transform.LocalScale = new Vector3(0, 1, 1);
        return (back, fill);
    }

    /// <summary>
    /// Every caption starts in this one strip, 272 to 316 down the box, just below the bar. A
    /// caller wanting two visible together must move one, and those with a localization key pass
    /// empty text.
    /// </summary>
    private static UILabel Caption(SceneObject box, string name, Color color, string text)
    {
        var label = ShellUi.Label(ShellUi.Place<UILabel>(name, box, new Rect(10, 272, BoxWidth - 20, 44)), StyleSheet.TypeScale.Large, color, text);
        label.OutlineColor = Color.Black;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        label.Depth = 8;
        return label;
    }
}
