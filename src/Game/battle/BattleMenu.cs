/*
 * Builds the battle page's stage row in code. Build first adds the two helper objects under the
 * menu's root, then looks up the page's content column and puts one row of fixed height at its
 * head, into which the private methods place the discs bar and the history button. The row's later
 * behaviour belongs to the components attached here, which receive their labels and bars through
 * fields. The page named PaginaBatalha must exist before the call; without it only the helpers are
 * made.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>
/// The ladder's part of the battle page: the current stage's icon above the stage button, the discs bar and the
/// history button with its marker; and the menu's season receiver and one-time history clean-up.
/// </summary>
public static class BattleMenu
{
    public const string RowName = "Palco";
    public const float RowHeight = 470, BarWidth = 400, BarHeight = 44;

    public static void Build(MenuSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // Called ahead of the icon and the disc sprite, which both come from BattleStages.
        BattleStages.EnsureArt();
        // Both helpers are made before the page is looked up, so a menu without a battle page
        // still has them.
        new SceneObject(nameof(Seasons), parts.Root.SceneObject).AddComponent<Seasons>();
        new SceneObject(nameof(HistoryDeleter), parts.Root.SceneObject).AddComponent<HistoryDeleter>();
        // The column is the object of the vertical layout group found inside the page; a page
        // without such a group is treated like a missing page.
        if (SceneObject.Find("PaginaBatalha") is not { } page || page.GetComponentInChildren<VerticalLayoutGroup>()?.SceneObject is not { } content)
        {
            Log.Error("The menu has no battle page; the stage and discs are not shown");
            return;
        }
        content.FindChild("Emblema")?.SetActive(false);
        var row = MenuHome.ListItem(content, RowName, RowHeight);
        // The layout group places its children in sibling order, so being first puts the row at
        // the head of the column.
        row.SetAsFirstSibling();

        var stage = BattleStages.SavedStage;
        var iconHolder = ShellUi.PlaceCentred<BoxHitArea>("Icone", row, 0, BattleStages.IconSize, BattleStages.IconSize);
        // The holder is a hit area and would otherwise catch taps meant for what lies around the
        // icon.
        iconHolder.RaycastTarget = false;
        // The path uses the clamped stage, so a saved -1 takes the icon of stage 0 and a number
        // above TopStage takes the top one.
        var icon = BattleStages.Place(BattleStages.StageIconPath(Math.Clamp(stage, 0, Rules.Battle.StageRules.TopStage)),
            BattleStages.StageIconName(stage), iconHolder.SceneObject);
        // The stage button under the icon carries the caption here.
        icon?.FindChild("Texto")?.SetActive(false);

        var button = ShellUi.PlaceCentred<UISprite>("BotaoStage", row, 284, 330, 76);
        MenuSettings.StyleButton(button, StyleSheet.Buttons.Primary, OpenStages);
        var text = ShellUi.Fill<UILabel>("Texto", button.SceneObject);
        text.RectTransform.Stretch(12, 4, 12, 4);
        ShellUi.Label(text, StyleSheet.TypeScale.Large, Color.White);
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        text.ShadowColor = Color.Black.WithAlpha(0.5f);
        text.Depth = 4;
        // The caption gets no text here; the controller receives the label through this field.
        button.SceneObject.AddComponent<StageButtonController>()._stageText = text;

        BuildDiscsBar(row);
        BuildHistoryButton(row);
    }

    /// <summary>Opens the stage screen on the prompt stack.</summary>
    public static void OpenStages()
    {
        // Without a live prompt stack the tap does nothing.
        if (PromptUI.Instance is { IsDestroyed: false } stack) stack.Open(StagesScreenController.PromptName, "battle");
    }

    private static void BuildDiscsBar(SceneObject row)
    {
        var holder = new SceneObject("Discos", row, new RectTransform());
        var hrt = (RectTransform)holder.Transform;
        hrt.AnchorMin = hrt.AnchorMax = hrt.Pivot = new Vector2(0.5f, 1);
        // The extra 180 is the room for the disc icon and its count: the bar starts at x 180 and,
        // being 400 wide, ends on the holder's right edge at 580.
        hrt.SizeDelta = new Vector2(BarWidth + 180, 80);
        hrt.AnchoredPosition = new Vector2(0, -380);
        // Stays inactive until the last line, so ControlaDiscos is never on an active object
        // before its two labels and its bar are assigned.
        holder.SetActive(false);

        var disc = ShellUi.Place<UISprite>("IconeDisco", holder, new Rect(0, 10, 60, 60));
        disc.SpriteName = BattleStages.DiscSprite;
        disc.Depth = 5;
        var count = ShellUi.Place<UILabel>("QtdDiscos", holder, new Rect(66, 14, 104, 52));
        ShellUi.Label(count, StyleSheet.TypeScale.Large, Color.White);
        count.Alignment = TextAlignment.Left;
        count.Overflow = TextOverflow.Shrink;
        count.Wrap = false;
        count.OutlineColor = Color.Black;
        count.Depth = 6;

        // Back, fill and figures share one rectangle and are kept apart by depth alone: 5, 6 and
        // 7.
        var back = ShellUi.Place<UISprite>("FundoBarra", holder, new Rect(180, 18, BarWidth, BarHeight));
        back.SpriteName = StyleSheet.Sprites.ProgressBack;
        back.Mode = SpriteDrawMode.Sliced;
        back.Depth = 5;
        var bar = ShellUi.Place<UISprite>("Barra", holder, new Rect(180, 18, BarWidth, BarHeight));
        bar.SpriteName = StyleSheet.Sprites.ProgressFill;
        bar.Mode = SpriteDrawMode.Sliced;
        bar.Depth = 6;
        var amount = ShellUi.Place<UILabel>("Quantidade", holder, new Rect(180, 18, BarWidth, BarHeight));
        ShellUi.Label(amount, StyleSheet.TypeScale.Body, Color.White);
        amount.Overflow = TextOverflow.Shrink;
        amount.Wrap = false;
        amount.OutlineColor = Color.Black;
        amount.Depth = 7;

        var discs = holder.AddComponent<ControlaDiscos>();
        discs.qtdDiscos = count;
        discs._discsBarAmount = amount;
        discs._discsBar = bar;
        holder.SetActive(true);
    }

    private static void BuildHistoryButton(SceneObject row)
    {
        var button = UIWidget.Create<UISprite>("BotaoHistorico", row);
        var brt = button.RectTransform;
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 1);
        brt.SizeDelta = new Vector2(132, 132);
        brt.AnchoredPosition = new Vector2(-12, -40);
        // The action is empty because the opener is not there yet; its Abre is attached to Clicked
        // below.
        MenuSettings.StyleButton(button, StyleSheet.Buttons.Secondary, () => { });
        var opener = button.SceneObject.AddComponent<AbreTelaGrande>();
        opener.qualTelaGrande = ControlaTelaHistorico.ScreenName;
        // Must come after StyleButton: the UIButton is taken as present, and a missing one would
        // throw here.
        button.GetComponent<UIButton>()!.Clicked += opener.Abre;
        var label = ShellUi.Fill<UILabel>("Texto", button.SceneObject);
        label.RectTransform.Stretch(8, 8, 8, 8);
        ShellUi.Label(label, StyleSheet.TypeScale.Small, Color.White);
        label.LocalizationKey = "historico";
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Depth = 4;

        // Starting at x 100 and 44 wide in a button of 132, the marker sticks out 12 past the
        // side.
        var marker = ShellUi.Place<UISprite>("Notificacao", button.SceneObject, new Rect(100, -14, 44, 44));
        marker.SpriteName = StyleSheet.Sprites.Particle;
        marker.Color = Color.FromHex("e23a52");
        marker.Depth = 6;
        // Building the marker does not decide when it shows; the component for that is only
        // attached.
        marker.SceneObject.AddComponent<NotificacaoHistorico>();

    }
}
