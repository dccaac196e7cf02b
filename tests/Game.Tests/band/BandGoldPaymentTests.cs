/*
 * Checks that a purchase whose money falls short, and whose missing part is then paid in gold,
 * leaves the same saved state as one paid in money outright. Run plays one purchase from start to
 * finish on a BandDealFixture and reduces the result to an Outcome. The theory calls Run twice per
 * origin, once with plenty of money and once with only 100, and compares the two records. A
 * separate test checks which item an upgrade from the list's panel raises.
 */
using System.Globalization;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.UI;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>A purchase paid in gold after its prompt has closed ends exactly where paying in money ends.</summary>
public sealed class BandGoldPaymentTests
{
    public enum Origin { Hire, PageUpgrade, PanelUpgrade }

    /// <summary>
    /// Records compare by value, so one Assert.Equal covers all four fields. Cash and gold stay out
    /// because the two runs spend them differently.
    /// </summary>
    private sealed record Outcome(string Band, int Xp, string Skill, string Card);

    private static Outcome Run(Origin origin, bool inGold)
    {
        using var f = new BandDealFixture(money: inGold ? 100 : 5000, gold: 200);
        switch (origin)
        {
            case Origin.Hire:
                f.OpenList(Tipo.Vocalista);
                f.OpenHire(2);
                f.PayHire();
                break;
            case Origin.PageUpgrade:
                f.OpenPageUpgrade(Tipo.Guitarrista);
                f.PayUpgrade();
                break;
            case Origin.PanelUpgrade:
                f.OpenList(Tipo.Guitarrista);
                // A spare card picked before the panel's own button: the panel's item is still the one raised.
                var spare = f.ListCard(1);
                spare.Selecionar();
                f.Step(20);
                Assert.Equal(2, f.OpenPanelUpgrade().variaveis.id);
                f.PayUpgrade();
                break;
        }
        if (inGold)
        {
            // Confirming takes nothing yet: the 100 is still there and no after-purchase screen
            // exists. PayInGold later uses up the 100 and covers the rest from the 200 gold.
            Assert.Equal(100, f.Cash);
            Assert.Null(ControlaTelaPosUpgrade.Instance);
            Assert.Null(ControlaTelaPosCompra.Instance);
            f.Seconds(0.5);
            // The deal's own prompt is gone before the gold is paid.
            Assert.False(f.Legacy.aberto);
            Assert.Null(ControlaTelaUpgrade.Instance);
            Assert.Null(ControlaTelaCompra.Instance);
            f.PayInGold();
            Assert.Equal(0, f.Cash);
            Assert.True(f.Gold < 200);
        }
        f.Step(3);
        Assert.True(origin == Origin.Hire ? ControlaTelaPosCompra.Instance is not null : ControlaTelaPosUpgrade.Instance is not null);
        Assert.Empty(f.Log.Errors);
        // Sorted by tag, so the order in which the two runs wrote their tags cannot make equal
        // saves differ.
        var band = string.Join(";", f.Page.Menu.S.Store.Describe(SaveFiles.Band.Name).OrderBy(t => t.Tag, StringComparer.Ordinal).Select(t => t.Tag + "=" + t.Value));
        var c = CalculaSkill.Instance;
        var skill = string.Join(",", c.skill, c.skillGuitarrista, c.skillVocalista, c.skillPassivo, c.skillEstilo, c.skillSom, c.skillFacilidade, c.skillPrecisao);
        var card = origin switch
        {
            Origin.Hire => f.ListCard(2).IsHired.ToString(),
            Origin.PageUpgrade => f.Page.Seleciona(Tipo.Guitarrista).valorUpgrade!.Text,
            _ => f.ListCard(2).variaveis.levelAtual.ToString(CultureInfo.InvariantCulture) + " " + ControlaTelaChange.Instance!.valorUpgrade!.Text,
        };
        return new Outcome(band, f.Xp, skill, card);
    }

    [Theory]
    [InlineData(Origin.Hire)]
    [InlineData(Origin.PageUpgrade)]
    [InlineData(Origin.PanelUpgrade)]
    public void PayingTheShortfallInGoldEndsInTheSameSavedStateAsPayingInMoney(Origin origin)
    {
        var money = Run(origin, inGold: false);
        var gold = Run(origin, inGold: true);
        Assert.Equal(money, gold);
        // Two runs that both did nothing would also be equal; the experience gained proves that
        // the purchase went through.
        Assert.True(money.Xp > 0);
    }

    [Fact]
    public void TheUpgradeFromTheListsPanelRaisesThePanelsItem()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Guitarrista);
        f.OpenPanelUpgrade();
        // The flag is up while the panel's upgrade is open and must be down again once it is paid,
        // as checked below.
        Assert.True(f.Legacy.excecao);
        f.PayUpgrade();
        f.Step(3);
        Assert.Equal(8, f.BandTag(BandTags.Level("Guitarrista", 2)));
        Assert.Equal(1, f.BandTag(BandTags.Level("Guitarrista", 1)));
        Assert.False(f.Legacy.excecao);
        Assert.Equal(BandDeals.At(f.ListCard(2).variaveis, 8).Price.ToString(CultureInfo.InvariantCulture), ControlaTelaChange.Instance!.valorUpgrade!.Text);
        Assert.NotNull(ControlaTelaChange.Instance.botaoUpgrade!.GetComponent<UIButton>());
    }
}
