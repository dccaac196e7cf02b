/*
 * Exercises hiring from the band lists: what is charged, what the save and the skill totals hold
 * afterwards, and what happens when the money or gold is one short. Most tests follow one path on
 * a BandDealFixture: OpenList for a kind, OpenHire for an item id, PayHire to confirm, then a few
 * frames before the effects are read. A save callback, where a test passes one, shapes the save
 * the test starts from. The rest cover the cloud copy, the new marks and completions called
 * without an item.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Shell;
using static Riffmarch.Band.VariaveisComponentes;
using Kind = Riffmarch.Core.VariaveisDeJogo.TipoDeAcao;

namespace Game.Tests.Band;

public sealed class BandHireTests
{
    [Fact]
    public void HiringASecondGuitaristPaysEquipsItAtLevelOneAndSwapsItsSplitIntoTheTotals()
    {
        // Only guitarist 1 owned and in use.
        using var f = new BandDealFixture(save: d =>
        {
            d.Page.SaveBand(BandTags.EmUso("Guitarrista"), 1);
            d.Page.SaveBand(BandTags.Quantidade("Guitarrista"), 1);
            BandSave.Delete(SaveFiles.Band, BandTags.Id("Guitarrista", 2));
            BandSave.Delete(SaveFiles.Band, BandTags.Level("Guitarrista", 2));
        });
        var c = CalculaSkill.Instance;
        var old = BandDeals.SavedSplit("Guitarrista", 1);
        // Copied out before the hire because c is the live calculator, whose fields the purchase
        // changes; the old split is read early for the same comparison.
        var (style, passive) = (c.skillEstilo, c.skillPassivo);
        f.OpenList(Tipo.Guitarrista);

        var prompt = f.OpenHire(2);
        var item = prompt.variaveis;
        Assert.Equal((2, Tipo.Guitarrista), (item.id, item.tipo));
        f.PayHire();
        f.Step();

        var split = BandDeals.At(item, 1).Now;
        Assert.Equal(5000 - item.valorInicial, f.Cash);
        Assert.Equal((2, 2, 1), (f.BandTag(BandTags.Quantidade("Guitarrista")), f.BandTag(BandTags.EmUso("Guitarrista")), f.BandTag(BandTags.Level("Guitarrista", 2))));
        Assert.Equal((split.Style, split.Sound, split.EaseToPlay, split.Precision), BandDeals.SavedSplit("Guitarrista", 2));
        // A hire replaces the musician in use, so the total loses the old split and gains the new
        // one. Adding alone would count both guitarists.
        Assert.Equal(style - old.Estilo + split.Style, c.skillEstilo);
        Assert.Equal((passive + 1, split.TotalSkill), (c.skillPassivo, c.skillGuitarrista));
        Assert.Equal(c.skill, f.Page.Menu.ReadMain(MainTags.Skill));
        Assert.Equal(item.playerLevel, f.Xp);
        Assert.Contains("band_buy", f.Events);
        Assert.NotNull(ControlaTelaPosCompra.Instance);
        f.Seconds(0.5);
        Assert.False(f.Legacy.aberto);
    }

    [Fact]
    public void TheFirstProducerTakesNothingOutOfTheTotalsAndFillsItsSlot()
    {
        // No producer is in use at the start, so there is no old split to subtract and the totals
        // grow by exactly the new one.
        using var f = new BandDealFixture();
        var c = CalculaSkill.Instance;
        var totals = (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao);
        f.OpenList(Tipo.Produtor);
        var producer = f.OpenHire(1).variaveis;
        f.PayHire();
        f.Step();
        var s = BandDeals.At(producer, 1).Now;
        Assert.Equal((totals.skillEstilo + s.Style, totals.skillSom + s.Sound, totals.skillFacilidade + s.EaseToPlay, totals.skillPrecisao + s.Precision),
            (c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao));
        Assert.Equal((s.TotalSkill, 1), (c.skillProdutor, f.BandTag(BandTags.Quantidade("Produtor"))));

        // The list is closed before the page is read, and two frames pass so that the page's slot
        // can show the new producer.
        FechaChange.Instance!.Fechar();
        f.Step(2);
        Assert.Equal("Produtor1", f.Page.Card(Tipo.Produtor).Name);
    }

    /// <summary>
    /// The price is 1100: with 1100 the cash ends at 0, with 1099 it stays 1099 and the no-money
    /// screen takes over.
    /// </summary>
    public static TheoryData<int, bool> ExactlyEnough => new() { { 1100, true }, { 1099, false } };

    [Theory]
    [MemberData(nameof(ExactlyEnough))]
    public void ExactlyThePriceInMoneyPaysAndOneShortHandsTheHireOverWithoutChargingOrSaving(int money, bool pays)
    {
        using var f = new BandDealFixture(money: money);
        f.OpenList(Tipo.Vocalista);
        f.OpenHire(2);
        f.PayHire();
        f.Step(2);
        Assert.Equal(pays ? 0 : money, f.Cash);
        Assert.Equal(pays, f.HasBand(BandTags.Id("Vocalista", 2)));
        var state = f.Page.Menu.State;
        if (pays)
        {
            Assert.Null(PromptUI.Instance!.Top);
            return;
        }
        // The state carries the full price of 1100, not the single coin that is missing, along
        // with the kind of purchase to complete.
        Assert.Equal((false, 1100, Kind.compraComponente), (state.compraEmOuro, state.valorCompraAtual, state.tipoDeAcao));
        Assert.IsType<NoMoneyScreenController>(PromptUI.Instance!.Top);
        Assert.Equal(0, f.Xp);
        Assert.DoesNotContain("band_buy", f.Events);
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(23, false)]
    public void AGoldHireTakesGoldAndOneShortOnlySaysWhatIsMissing(int gold, bool pays)
    {
        using var f = new BandDealFixture(gold: gold, save: d =>
        {
            d.Page.Menu.SaveMain(MainTags.MaiorStage, 3);
        });
        f.Page.Menu.State.maiorStage = 3;
        f.OpenList(Tipo.Guitarrista);
        var prompt = f.OpenHire(3);
        Assert.Equal(RecursoCompra.ouro, prompt.variaveis.recursoCompra);
        Assert.Equal(Riffmarch.Engine.Styling.StyleSheet.Icons.HardCurrency, prompt.iconeCompra!.SpriteName);
        Assert.Equal("24", prompt.valorCompra!.Text);
        f.PayHire();
        f.Step(2);
        Assert.Equal(pays ? 0 : gold, f.Gold);
        Assert.Equal(5000, f.Cash);
        Assert.Equal(pays, f.HasBand(BandTags.Id("Guitarrista", 3)));
        // The same flag is false when a money hire falls short, so it tells the two shortfalls
        // apart.
        if (!pays) Assert.True(f.Page.Menu.State.compraEmOuro);
    }

    [Fact]
    public void AHiredPedalWritesItsTimeAndAFifthMusicianReadiesItsDeedWhileAFifthInstrumentDoesNot()
    {
        using var f = new BandDealFixture(save: d =>
        {
            // Both counters start one below five. The pedal moves only counter 7 to 5 and leaves
            // deed 6 unready; the vocalist then moves counter 6 to 5 and readies its first step.
            d.Page.Menu.SaveMain(MainTags.Achievement(6), 4);
            d.Page.Menu.SaveMain(MainTags.Achievement(7), 4);
        });
        f.OpenList(Tipo.Pedal);
        var pedal = f.OpenHire(2).variaveis;
        f.PayHire();
        f.Step(2);
        Assert.Equal(pedal.tempoPedal, Riffmarch.Engine.Storage.SaveStore.Current.Load<float>(SaveFiles.Band.Tag(BandTags.PedalTempo(2))));
        Assert.Equal((4, 5), (AchievementProgress.Counter(6), AchievementProgress.Counter(7)));
        Assert.Equal(0, AchievementProgress.ReadyStep(6));
        // The after-purchase screen is removed and the list closed by hand, so that the second
        // hire starts from the page again.
        SceneObject.Destroy(ControlaTelaPosCompra.Instance!.SceneObject);
        FechaChange.Instance!.Fechar();
        f.Step(2);

        f.OpenList(Tipo.Vocalista);
        f.OpenHire(2);
        f.PayHire();
        f.Step(2);
        Assert.Equal((5, 1), (AchievementProgress.Counter(6), AchievementProgress.ReadyStep(6)));
        Assert.Contains(f.Games.Reports, r => r.Percent == 33);
    }

    [Fact]
    public void ACompletedHireAsksForACloudCopy()
    {
        using var f = new BandDealFixture();
        f.Games.IsAuthenticated = true;
        var cloud = new SceneObject("SalvaNuvem").AddComponent<SalvaNuvem>();
        f.OpenList(Tipo.Vocalista);
        f.OpenHire(2);
        f.PayHire();
        // Read straight after paying, without a step: the request for the copy must be part of the
        // completion itself.
        Assert.True(f.Log.Contains("Start save to cloud"));
        SceneObject.Destroy(cloud.SceneObject);
    }

    [Fact]
    public void AHireButtonClearsTheNewMarkOnceAndTheLastClearedHidesTheBandBadge()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Vocalista);
        var card = f.ListCard(2);
        var opener = card.botaoComprar!.GetComponent<AbreCompra>()!;
        // The list showed the card as new already and cleared its mark; a tag written again is cleared by the button.
        f.Page.SaveBand(BandTags.Liberado("Vocalista", 2), 1);
        // A count of one makes this mark the last, so clearing it must also hide the badge.
        f.Band.notificacaoesTotal = 1;
        ControlaTelaBanda.Show(f.Band.notificacaoBanda!, true);
        opener.Abrir();
        Assert.False(f.HasBand(BandTags.Liberado("Vocalista", 2)));
        Assert.Equal(0, f.Band.notificacaoesTotal);
        Assert.False(f.Band.notificacaoBanda!.ActiveSelf);
        Assert.Same(card.SceneObject, ControlaTelaChange.Instance!.objetoSelecionado);

        // The tag is already gone, so a second press must leave the count at 0 and not take it to
        // -1.
        opener.Abrir();
        Assert.Equal(0, f.Band.notificacaoesTotal);
    }

    [Fact]
    public void ACompletionGivenNoItemDoesNothingAndSaysSo()
    {
        using var f = new BandDealFixture();
        var hire = PurchaseFinishers.CompraComponente!;
        var before = CalculaSkill.Instance.skill;
        hire.FinalizaCompra(null!);
        PurchaseFinishers.CompraUpgrade!.FinalizaCompra(null!, null);
        Assert.Equal(before, CalculaSkill.Instance.skill);
        // One error is expected from the hire completion and one from the upgrade completion.
        Assert.Equal(2, f.Log.Errors.Count(e => e.Message.Contains("no item", StringComparison.Ordinal)));
        Assert.DoesNotContain(f.Events, e => e.StartsWith("band_", StringComparison.Ordinal));
    }
}
