/*
 * Checks how the ladder shows the player's discs: the bar and stage caption on the battle page,
 * and the badge on the icon of the top stage. LadderFixture takes a stage and a disc count, and
 * the tests then open the menu, place an icon or build a bare Badges holder, and read the result.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;

namespace Game.Tests.Battle;

public sealed class LadderReadOutTests
{
    /// <summary>
    /// The bar is 400 wide when full: 1830 / 2200 gives 332.7, rounded to 333, and 90 / 60 is
    /// capped at 400. At 0 discs and from stage 9 up it is hidden by its scale, and a width of -1
    /// skips that check.
    /// </summary>
    [Theory]
    [InlineData(6, 1830, "1830 / 2200", 333, 1f, "Stage 6")]
    [InlineData(6, 0, "0 / 2200", 0, 0f, "Stage 6")]
    [InlineData(0, 90, "90 / 60", 400, 1f, "Training")]
    [InlineData(9, 5200, "Top stage!", -1, 0f, "Stage 9")]
    [InlineData(11, 5200, "Top stage!", -1, 0f, "Stage 11")]
    public void TheBattlePageShowsTheDiscsBarAndTheStageCaption(int stage, int discs, string amount, int width, float scale, string caption)
    {
        using var f = new LadderFixture(stage, discs);
        f.Menu.OpenMenu();
        var read = ControlaDiscos.Instance!;
        Assert.Equal((discs.ToString(System.Globalization.CultureInfo.InvariantCulture), amount), (read.qtdDiscos!.Text, read._discsBarAmount!.Text));
        Assert.Equal(scale, read._discsBar!.Transform.LocalScale.X);
        if (width >= 0) Assert.Equal(width, read._discsBar.RectTransform.SizeDelta.X);
        Assert.Equal(caption, SceneObject.Find("BotaoStage")!.GetComponent<StageButtonController>()!._stageText!.Text);
    }

    /// <summary>
    /// 4299 and 4300 lie on either side of the first badge, so the limit itself counts. Stage 8
    /// gets none even with 15000 discs.
    /// </summary>
    [Theory]
    [InlineData(9, 4299, 0, "")]
    [InlineData(9, 4300, 1, "Bronze Legend")]
    [InlineData(9, 5200, 2, "Silver Legend")]
    [InlineData(8, 15000, 0, "")]
    public void OnlyTheTopStagesIconWearsTheBadgeOfTheDiscs(int stage, int discs, int badge, string name)
    {
        using var f = new LadderFixture(stage, discs);
        var holder = new SceneObject("Holder", null, new RectTransform());
        var icon = BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), holder)!;
        f.Step();
        var c = icon.GetComponent<ControlaIconesStage>()!;
        Assert.Equal((badge, name), (c.qualBadge, c.nomeBadge!.Text));
        Assert.Equal(badge == 0 ? [] : new[] { "Badge-" + badge }, c.containerBadge!.Children.Select(x => x.Name));
        c.TiraBadge();
        f.Step();
        // Destroyed children may still be listed, so the test looks for any that is not destroyed.
        Assert.DoesNotContain(c.containerBadge.Children, x => !x.IsDestroyed);
        Assert.Equal("Stage " + stage, c.stageTexto!.Text);
    }

    [Fact]
    public void ABadgeHolderWithoutSavedDiscsWarnsAndShowsNoBadge()
    {
        using var f = new LadderFixture(9, 6000);
        Riffmarch.Engine.Storage.SaveStore.Current.Delete(SaveFiles.Main.Tag(MainTags.Discos));
        var o = new SceneObject("Holder", null, new RectTransform());
        // The holder is inactive while the component is added, so its container is in place before
        // it starts.
        o.SetActive(false);
        var holder = o.AddComponent<Badges>();
        holder.containerBadge = new SceneObject("Container", o, new RectTransform());
        o.SetActive(true);
        f.Step();
        Assert.Contains(f.Menu.S.Logs.Entries, e => e.Message == Badges.MissingDiscsWarning);
        Assert.Equal(0, holder.qualBadge);
        Assert.Empty(holder.containerBadge.Children);
    }
}
