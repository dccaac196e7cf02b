/*
 * Checks what the upgrade and hire prompts display for a band item, down to texts, bar widths and
 * hidden buttons. A test builds a BandDealFixture, opens a prompt on an item of the saved band,
 * and may then call Show with another item, so one prompt object is refilled in place. Expected
 * gains come from BandDeals.At, given the level the item has now, while prices and labels are
 * written out. State the prompt depends on, such as the saved level or the video's readiness, is
 * set before it opens.
 */
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Styling;
using Riffmarch.Rules.Band;
using Riffmarch.Services;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

public sealed class BandPromptTests
{
    /// <summary>
    /// Builds an item for Show to display directly, without going through the saved band. The
    /// default price of 100 lies under the video's limit of 200, and the default pedal time of 0
    /// makes the time line disappear.
    /// </summary>
    private static VariaveisComponentes Item(int valorUpgrade = 100, Tipo tipo = Tipo.Vocalista, float tempoPedal = 0) => new()
    {
        tipo = tipo, classificacao = Classificacao.Musico, id = 9, nome = "Test", estilo = 1, som = 1, facilidade = 1, precisao = 1,
        porcentagemLevel = 10, levelMaximo = 3, playerLevel = 3, porcentagemValor = 50, valorUpgrade = valorUpgrade, valorInicial = 500,
        liberadoNoStage = 1, tempoPedal = tempoPedal,
    };

    [Fact]
    public void AnItemAtItsTopLevelShowsNoGainsNoButtonsAndNoExperience()
    {
        // The level goes in through the save callback, so the vocalist's card already carries
        // level 15, its top, when the page is asked for it.
        using var f = new BandDealFixture(save: d => d.Page.SaveBand(BandTags.Level("Vocalista", 1), 15));
        // A selected card at its top level shows its max mark in place of an upgrade; the prompt shows such an item plainly.
        var prompt = f.OpenPageUpgrade(Tipo.Guitarrista);
        // The prompt was opened on a guitarist who can still be upgraded, so Show has to remove
        // the gains and buttons that item left behind, not merely skip adding new ones.
        prompt.Show(f.Page.Seleciona(Tipo.Vocalista).variaveis);
        Assert.DoesNotContain("+", prompt.estilo!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("+", prompt.total!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("+", prompt.passivo!.Text, StringComparison.Ordinal);
        Assert.All(new[] { prompt.botaoUpgrade!, prompt.botaoUpgradeVideo!, prompt.fraseLevel!, prompt.level!.SceneObject }, o => Assert.False(o.ActiveSelf));
        // The labels sit after the bars of the level the item has.
        Assert.Equal(prompt.barraEstilo!.RectTransform.SizeDelta.X + 10, prompt.estilo.RectTransform.AnchoredPosition.X);
    }

    /// <summary>
    /// The limit is inclusive: with a video loaded in both cases, 200 still shows the video button
    /// and 201 does not.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    public void TheVideoIsOfferedUpToAPriceOfTwoHundred(int price, bool offered)
    {
        using var f = new BandDealFixture();
        ControlaAds.Instance.RVcarregado = true;
        var prompt = f.OpenPageUpgrade(Tipo.Vocalista);
        var money = prompt.botaoUpgrade!.Transform;
        // Read before Show replaces the vocalist, whose own upgrade admits the video, so x is the
        // money button's place beside a second button. At 201 it stands alone and must move to 0.
        var x = ((Riffmarch.Engine.UI.RectTransform)money).AnchoredPosition.X;
        prompt.Show(Item(price));
        Assert.Equal(price, prompt.valor);
        Assert.Equal(offered, prompt.botaoUpgradeVideo!.ActiveSelf);
        Assert.Equal(offered ? x : 0, ((Riffmarch.Engine.UI.RectTransform)money).AnchoredPosition.X);
    }

    [Fact]
    public void WithNoVideoReadyOnlyTheMoneyButtonShows()
    {
        using var f = new BandDealFixture();
        f.Video.Ready = false;
        var prompt = f.OpenPageUpgrade(Tipo.Vocalista);
        Assert.False(prompt.botaoUpgradeVideo!.ActiveSelf);
        Assert.True(prompt.botaoUpgrade!.ActiveSelf);
    }

    [Fact]
    public void TheUpgradePromptShowsTheGainsThePriceAndTheExperienceOfTheNextLevel()
    {
        using var f = new BandDealFixture();
        var prompt = f.OpenPageUpgrade(Tipo.Guitarrista);
        // The guitarist in use is at level 7, so Now describes level 7 and Next describes level 8.
        var deal = BandDeals.At(prompt.variaveis, 7);
        Assert.Equal($"{deal.Now.Style}[c][99ffff] + {deal.StyleGain}[-][/c]", prompt.estilo!.Text);
        Assert.Equal($"{deal.Now.TotalSkill}[c][99ffff] + {deal.TotalGain}[-][/c]", prompt.total!.Text);
        Assert.Equal("300", prompt.valorUpgrade!.Text);
        Assert.Equal($"[c][ff3cff]+{deal.Experience}[-][/c]", prompt.level!.Text);
        Assert.EndsWith("7[-][/c] + 1", prompt.passivo!.Text, StringComparison.Ordinal);
        // Both bars: the current one, and behind it the next level's, three wider.
        var scale = BandSkillRules.BarScale(2);
        Assert.Equal(BandSkillRules.BarWidth(scale, deal.Now.Style), prompt.barraEstilo!.RectTransform.SizeDelta.X);
        // With three extra units the rear bar would show past the front one even if both levels
        // had the same style width.
        Assert.Equal(BandSkillRules.BarWidth(scale, deal.Next.Style) + 3, prompt.barraEstiloUp!.RectTransform.SizeDelta.X);
        Assert.Equal(BandDealRules.TotalBar(deal.Next.TotalSkill, deal.MaxFromWeights, 500), prompt.barraTotalUp!.RectTransform.SizeDelta.X);
        // Past the tutorial's lessons the band page's hint goes for good once an upgrade has been looked at.
        Assert.Equal(1, f.Page.Menu.ReadMain(BandTags.DicaBanda));
    }

    [Fact]
    public void APedalShowsFourTimesItsTimeAndOtherKindsHideTheLine()
    {
        using var f = new BandDealFixture();
        var prompt = f.OpenPageUpgrade(Tipo.Pedal);
        Assert.Equal(1.5f, prompt.variaveis.tempoPedal);
        Assert.True(prompt.tempoPedal!.ActiveSelf);
        // The item's time is 1.5, and 1.5 times 4 gives the 6 shown.
        Assert.EndsWith(" 6s", prompt.tempo!.Text, StringComparison.Ordinal);
        // This item is a vocalist with a time of 0, so refilling the prompt must switch off the
        // line the pedal switched on.
        prompt.Show(Item());
        Assert.False(prompt.tempoPedal.ActiveSelf);
    }

    [Fact]
    public void TheHirePromptShowsTheLevelOneSplitItsTopSkillAndTheGoldLookForAGoldItem()
    {
        using var f = new BandDealFixture();
        f.OpenList(Tipo.Vocalista);
        var prompt = f.OpenHire(2);
        // A new item starts at level 1, so its split is Now of level 1 with no gain appended. The
        // maximum here is MaxFromLevelOne, whereas the upgrade prompt scales its total bar by
        // MaxFromWeights.
        var deal = BandDeals.At(prompt.variaveis, 1);
        Assert.Equal(deal.Now.Style.ToString(System.Globalization.CultureInfo.InvariantCulture), prompt.estilo!.Text);
        Assert.Equal($"[c][ffffff]Max:[-][/c] {deal.MaxFromLevelOne}", prompt.max!.Text);
        Assert.Equal(("Hire", "Hire", "1100"), (prompt.titulo!.Text, prompt.textoCompra!.Text, prompt.valorCompra!.Text));
        Assert.Equal(prompt.variaveis.playerLevel, prompt.pontosDePlayer);
        Assert.Equal(StyleSheet.Icons.SoftCurrency, prompt.iconeCompra!.SpriteName);
        // The experience icon sits left of the label's measured text.
        Assert.Equal(new Vector2(-(int)(prompt.levelPoints!.PreferredWidth / 2) - 40, 0), prompt.iconePlayerLevel!.RectTransform.AnchoredPosition);

        // Two fields change because they steer different parts: Instrumento turns the title from
        // Hire to Buy, and ouro switches the icon and the button colour to the gold look.
        var gold = Item();
        gold.recursoCompra = RecursoCompra.ouro;
        gold.classificacao = Classificacao.Instrumento;
        prompt.Show(gold);
        Assert.Equal(("Buy", StyleSheet.Icons.HardCurrency, StyleSheet.Palette.Gold), (prompt.titulo.Text, prompt.iconeCompra.SpriteName, prompt.botaoComprar!.Color));
    }
}
