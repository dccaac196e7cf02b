/*
 * Checks what paying for a band upgrade changes: cash, experience, the saved level and split, the
 * skill totals, the tutorial, an achievement and the logged events. Tests open the prompt through
 * BandDealFixture, pay with money or a video, and compare the save and CalculaSkill.Instance with
 * the deal computed by BandDeals.At for the level held before paying. The calculator is shared
 * state, so totals are copied before the payment and compared as differences. The last tests cover
 * the ways a payment can end with nothing changed.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Services;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

public sealed class BandUpgradeTests
{
    [Fact]
    public void TheEquippedItemMovesTheTotalsByExactlyItsGainsAndSetsItsSlot()
    {
        using var f = new BandDealFixture();
        var c = CalculaSkill.Instance;
        // Copied as plain values, because the calculator c is changed in place by the upgrade and
        // could not serve as its own earlier state.
        var before = (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillPassivo);
        var prompt = f.OpenPageUpgrade(Tipo.Guitarrista);
        var item = prompt.variaveis;
        var deal = BandDeals.At(item, 7);
        // Pins the starting point: guitarist 2 at level 7, with a price of 300.
        Assert.Equal((2, 300, deal.Experience), (item.id, prompt.valor, prompt.levelPoints));
        f.PayUpgrade();
        f.Step();

        Assert.Equal(5000 - 300, f.Cash);
        Assert.Equal(8, f.BandTag(BandTags.Level("Guitarrista", 2)));
        Assert.Equal((deal.Next.Style, deal.Next.Sound, deal.Next.EaseToPlay, deal.Next.Precision), BandDeals.SavedSplit("Guitarrista", 2));
        Assert.Equal((before.skillEstilo + deal.StyleGain, before.skillSom + deal.SoundGain, before.skillFacilidade + deal.EaseGain, before.skillPrecisao + deal.PrecisionGain, before.skillPassivo + 1),
            (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillPassivo));
        // The slot's skill becomes the item's whole new total, while the attribute totals above
        // move by the gain alone.
        Assert.Equal(deal.Next.TotalSkill, c.skillGuitarrista);
        Assert.Equal(deal.Experience, f.Xp);
        Assert.Contains("band_upgrade", f.Events);
        // The card shows the next price and level; the page's selection is gone.
        var card = f.Page.Seleciona(Tipo.Guitarrista);
        Assert.Equal(BandDeals.At(item, 8).Price.ToString(System.Globalization.CultureInfo.InvariantCulture), card.valorUpgrade!.Text);
        Assert.Null(f.Band.objetoSelecionado);
        Assert.Equal(8, ControlaTelaPosUpgrade.Instance!.variaveis.levelAtual);
    }

    /// <summary>
    /// Passive skill counts upgrades of owned items whether equipped or not, so it rises by one
    /// here, while the slot and attribute totals follow only the item in use.
    /// </summary>
    [Fact]
    public void ASpareItemSavesItsLevelAndSplitButLeavesItsSlotAndTheTotals()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Guitarrista);
        var c = CalculaSkill.Instance;
        var before = (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillGuitarrista, c.skillPassivo);
        var spare = f.ListCard(1);
        spare.Selecionar();
        // Gives the card time to finish its selection before its upgrade button is clicked.
        f.Step(20);
        spare.botaoUpgrade!.GetComponent<Riffmarch.Engine.UI.UIButton>()!.Click();
        f.Step(3);
        // Confirms that the prompt belongs to the spare, not to the equipped guitarist 2;
        // otherwise the assertions below would test the wrong item.
        Assert.Equal(1, ControlaTelaUpgrade.Instance!.variaveis.id);
        f.PayUpgrade();
        f.Step();
        // The level is passed explicitly, so the deal still describes the step from 1 to 2
        // although the upgrade has already been paid.
        var deal = BandDeals.At(spare.variaveis, 1);
        Assert.Equal(2, f.BandTag(BandTags.Level("Guitarrista", 1)));
        Assert.Equal((deal.Next.Style, deal.Next.Sound, deal.Next.EaseToPlay, deal.Next.Precision), BandDeals.SavedSplit("Guitarrista", 1));
        // The with expression states the whole rule: passive skill is one higher and the other
        // values are as they were.
        Assert.Equal(before with { skillPassivo = before.skillPassivo + 1 }, (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao, c.skillGuitarrista, c.skillPassivo));
        // The first upgrade costs the base price and pays the item's own experience.
        Assert.Equal((5000 - spare.variaveis.valorUpgrade, spare.variaveis.playerLevel), (f.Cash, f.Xp));
    }

    /// <summary>
    /// From tutorial step 3 the full tutorial goes on to 4, and the short one jumps to 6.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 6)]
    public void TheTutorialsUpgradeMovesItOnAndIsLoggedAsTheTutorialsOwn(bool shortTutorial, int next)
    {
        using var f = new BandDealFixture(tutorialStep: 3, shortTutorial: shortTutorial);
        f.OpenPageUpgrade(Tipo.Vocalista);
        f.PayUpgrade();
        Assert.Equal(next, f.Page.Menu.ReadMain(MainTags.Tutorial));
        Assert.Contains("tutorial_band_upgrade", f.Events);
        // The match is on the whole event name, so the tutorial's event does not count as the
        // ordinary one; logging both would count the upgrade twice.
        Assert.DoesNotContain("band_upgrade", f.Events);
    }

    [Fact]
    public void TheTenthMusicianUpgradeReadiesItsDeedAndAnUpgradeMakesNoCloudCopy()
    {
        // The counter is set to 9 before the page opens, so this single musician upgrade makes it
        // 10, the count at which the first step becomes ready.
        using var f = new BandDealFixture(save: d => d.Page.Menu.SaveMain(MainTags.Achievement(4), 9));
        f.Games.IsAuthenticated = true;
        // A live SalvaNuvem must exist here, or the missing log line would prove nothing about the
        // upgrade.
        var cloud = new Riffmarch.Engine.Objects.SceneObject("SalvaNuvem").AddComponent<SalvaNuvem>();
        f.OpenPageUpgrade(Tipo.Vocalista);
        f.PayUpgrade();
        Assert.Equal((10, 1), (Riffmarch.Economy.AchievementProgress.Counter(4), Riffmarch.Economy.AchievementProgress.ReadyStep(4)));
        Assert.Contains(f.Games.Reports, r => r.Percent == 15);
        Assert.False(f.Log.Contains("Start save to cloud"));
        Riffmarch.Engine.Objects.SceneObject.Destroy(cloud.SceneObject);
    }

    [Fact]
    public void AVideoUpgradeChargesNothingAndGivesWhatAPaidOneGives()
    {
        using var f = new BandDealFixture();
        ControlaAds.Instance.RVcarregado = true;
        var c = CalculaSkill.Instance;
        var passive = c.skillPassivo;
        var prompt = f.OpenPageUpgrade(Tipo.Vocalista);
        Assert.True(prompt.botaoUpgradeVideo!.ActiveSelf);
        f.PayUpgradeWithVideo();
        f.Step();
        // Exactly one video is requested, under the upgrade's own name.
        Assert.Equal(["upgrade_band"], f.Video.Requests);
        Assert.Equal(5000, f.Cash);
        // The gains match a paid upgrade: level 1 becomes 2, the prompt's points arrive as
        // experience, and passive skill rises by one.
        Assert.Equal((2, prompt.levelPoints, passive + 1), (f.BandTag(BandTags.Level("Vocalista", 1)), f.Xp, c.skillPassivo));
        Assert.NotNull(ControlaTelaPosUpgrade.Instance);
    }

    /// <summary>
    /// One video is refused and the other closes without its reward. In both cases the upgrade has
    /// to wait for the reward, so level, experience and screen stay untouched.
    /// </summary>
    [Theory]
    [InlineData(FakeRewardedVideo.Outcome.Refuse)]
    [InlineData(FakeRewardedVideo.Outcome.CloseWithoutReward)]
    public void ARefusedOrSkippedVideoCompletesNothing(FakeRewardedVideo.Outcome outcome)
    {
        using var f = new BandDealFixture();
        ControlaAds.Instance.RVcarregado = true;
        f.Video.Next = outcome;
        f.OpenPageUpgrade(Tipo.Vocalista);
        f.PayUpgradeWithVideo();
        f.Step();
        Assert.Equal(1, f.BandTag(BandTags.Level("Vocalista", 1)));
        Assert.Equal(0, f.Xp);
        Assert.Null(ControlaTelaPosUpgrade.Instance);
    }

    [Fact]
    public void WithNoItemChosenTheButtonsDoNothing()
    {
        using var f = new BandDealFixture();
        // The component is created bare, without a prompt to hand it an item, so both ways of
        // paying must return before charging, requesting a video or opening a screen.
        var upgrade = new Riffmarch.Engine.Objects.SceneObject("Botao").AddComponent<CompraUpgrade>();
        upgrade.Comprar();
        upgrade.ComprarComVideo();
        Assert.Equal(5000, f.Cash);
        Assert.Empty(f.Video.Requests);
        Assert.Null(ControlaTelaPosUpgrade.Instance);
    }
}
