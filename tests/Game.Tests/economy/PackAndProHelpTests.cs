/*
 * Checks buying money packs with gold and buying pro-help charges, from the press of a button to
 * the balances, labels, trail and analytics that follow. Each test builds its own EconomyFixture
 * with chosen balances, opens a prompt through OpenPack or OpenProHelp, confirms, and then steps
 * time to watch the delayed parts. Balances change at the moment of purchase while the counters on
 * screen catch up later, so the order of the asserts and the seconds between them matter.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Wallets;
using Kind = Riffmarch.Core.VariaveisDeJogo.TipoDeAcao;

namespace Game.Tests.Economy;

public sealed class PackAndProHelpTests
{
    // A pack button on the shop page, pressed: the confirmation prompt opens and reads it on its first frame.
    private static CompraDinheiro OpenPack(EconomyFixture f, string id, int money, int gold)
    {
        // The button hangs under the shop page and gets its id, money and price before Comprar,
        // which opens the prompt for those values.
        var button = new SceneObject("Pacote", ControlaTelaLoja.Instance!.SceneObject).AddComponent<AbreCompraDinheiro>();
        button.id = id;
        button.valorGanhoDinheiro = money;
        button.valorEmOuro = gold;
        button.Comprar();
        f.Step(2);
        return f.Legacy.conteudo!.GetComponentInChildren<CompraDinheiro>()!;
    }

    [Fact]
    public void APackTakesItsGoldGivesItsMoneyAtOnceAndCountsBothFiguresWithOneEarnEventAndAMoneyTrail()
    {
        using var f = new EconomyFixture(money: 300, gold: 12);
        var confirm = OpenPack(f, "dinheiro2", 5000, 10);
        Assert.Single(f.Events("click_store_item"));
        // Taken before confirming, because the prompt closes afterwards and the trail's starting
        // point is compared with this picture.
        var picture = ControlaTelaCompraDinheiro.Instance!.iconeDinheiro!;

        confirm.Compra();
        // 12 - 10 = 2 gold and 300 + 5000 = 5300 money, with no frame stepped since the confirm:
        // the balances do not wait for the animation.
        Assert.Equal((2, 5300), (f.Gold, f.Cash));
        Assert.Equal(1, f.Chimes);
        var trail = Rastro.Instance!.SceneObject.Children.Single(c => c.GetComponent<MoveRastros>() is not null);
        Assert.Equal(picture.Transform.Position, trail.Transform.Position, new PositionComparer());
        // The earn event is not sent with the balance change; it is there one second later, and
        // the last check shows that it was not sent twice.
        Assert.Empty(f.Events("virtual_currency_earn"));

        f.Seconds(0.15);
        // The gold label still reads the old 12 at 0.15 s and reaches 2 by 1 s. The money label is
        // still at 300 then and shows 5300 by 2.2 s, so gold counts down before money counts up.
        Assert.Equal("12", f.GoldCounter.textoOuro!.Text);
        f.Seconds(0.85);
        Assert.Equal("2", f.GoldCounter.textoOuro!.Text);
        Assert.Equal("300", f.Money.textoDinheiro!.Text);
        Assert.Single(f.Events("virtual_currency_earn"));
        f.Seconds(1.2);
        Assert.Equal("5300", f.Money.textoDinheiro!.Text);
        var earn = Assert.Single(f.Events("virtual_currency_earn"));
        Assert.Equal(("soft", 5000), ((string)earn.Parameters["currency"], (int)earn.Parameters["value"]));
        Assert.False(f.Legacy.aberto);
    }

    [Fact]
    public void APackShortOfGoldChargesNothingAndSaysHowMuchGoldIsMissingWithoutSettingAKind()
    {
        using var f = new EconomyFixture(money: 300, gold: 9);
        // An unrelated kind is set beforehand, so that the check at the end can tell "left alone"
        // from "set by the pack".
        f.State.tipoDeAcao = Kind.compraLogo;
        OpenPack(f, "dinheiro2", 5000, 10).Compra();
        f.Step(2);
        Assert.Equal((9, 300), (f.Gold, f.Cash));
        Assert.Equal(0, f.Chimes);
        var prompt = f.NoMoney!;
        // The prompt names the shortfall and not the price: 10 - 9 = 1 gold.
        Assert.Equal(Localization.Get(NoMoneyScreenController.MissingKey) + "\n1 " + NoMoneyScreenController.SpriteTag("hardCurrency"), prompt._missingMoneyText!.Text);
        Assert.Equal(Kind.compraLogo, f.State.tipoDeAcao);
        Assert.True(f.State.compraEmOuro);
    }

    [Fact]
    public void ASecondConfirmWhileThePromptClosesIsIgnoredEvenNowShortOfGold()
    {
        using var f = new EconomyFixture(money: 300, gold: 12);
        var confirm = OpenPack(f, "dinheiro2", 5000, 10);
        confirm.Compra();
        // The first confirm leaves 2 gold against a price of 10, so a second one that got as far
        // as the gold check would open the shortfall prompt. An empty stack and a single chime
        // show that it stops earlier.
        confirm.Compra();
        f.Step(2);
        Assert.Equal((2, 5300), (f.Gold, f.Cash));
        Assert.Equal(0, f.Stack.OpenedPromptsCount);
        Assert.Equal(1, f.Chimes);
    }

    [Theory]
    [InlineData("dinheiro1", "Pile of Cash", "SHOP-DINHEIRO-1", 500f)]
    [InlineData("dinheiro3", "Rich", "SHOP-DINHEIRO-3", 540f)]
    [InlineData("dinheiro9", null, null, null)]
    public void ThePromptShowsAKnownPacksNameAndPictureAndKeepsItsOwnForAnUnknownOne(string id, string? name, string? sprite, float? width)
    {
        using var f = new EconomyFixture();
        OpenPack(f, id, 1000, 5);
        var screen = ControlaTelaCompraDinheiro.Instance!;
        // The nulls of the unknown id stand for the fallbacks: an empty name, the first pack's
        // sprite and a width of 500. The gold price comes from the button, so it reads 5 in each
        // case.
        Assert.Equal(name ?? "", screen.nomeCompra!.Text);
        Assert.Equal(sprite ?? MoneyPackLook.All[0].Sprite, screen.iconeDinheiro!.SpriteName);
        Assert.Equal(width ?? 500f, screen.iconeDinheiro.RectTransform.SizeDelta.X);
        Assert.Equal("5", screen.valorCompraOuroTexto!.Text);
    }

    [Fact]
    public void TheShopPageHoldsTheThreePacksAndTheShortcutCentresOnThem()
    {
        using var f = new EconomyFixture();
        var packs = ControlaTelaLoja.Instance!.SceneObject.GetComponentsInChildren<AbreCompraDinheiro>().ToList();
        // Order matters here, since packs[1] below is taken to be the middle pack, whose 6000 is
        // shown with a thousands separator.
        Assert.Equal([("dinheiro1", 1000, 5), ("dinheiro2", 6000, 25), ("dinheiro3", 15000, 50)], packs.Select(p => (p.id, p.valorGanhoDinheiro, p.valorEmOuro)));
        Assert.Equal("6,000", packs[1].ValorDinheiroTexto!.Text);
        Assert.Equal("25", packs[1].ValorOuroTexto!.Text);
        var shortcut = Riffmarch.Engine.Objects.SceneObject.Find("AbreLoja")!.GetComponent<Riffmarch.Shell.AbreLoja>()!;
        Assert.NotNull(shortcut.objDinheiro!.GetComponent<CentraSecaoDinheiro>()!.Lista);
        shortcut.Abrir();
        f.Step();
        // The shortcut's money object is active only while the page is being centred: on after one
        // frame, off again within two seconds, with tab 5 centred.
        Assert.True(shortcut.objDinheiro.ActiveSelf);
        f.Seconds(2);
        Assert.False(shortcut.objDinheiro.ActiveSelf);
        Assert.Equal(5, f.Menu.CentredTab);
    }

    // The counter and the prompt as the battle page and the counter's tap make them.
    private static (QuantidadeProHelp Counter, ControleTelaProHelp Screen) OpenProHelp(EconomyFixture f)
    {
        var counter = QuantidadeProHelp.Instance!;
        counter.Abrir();
        f.Step(2);
        return (counter, f.Legacy.conteudo!.GetComponentInChildren<ControleTelaProHelp>()!);
    }

    [Fact]
    public void AnOfferPaidInGoldAddsItsChargesAndTheCounterStopsPulsingInTheWithChargesColour()
    {
        using var f = new EconomyFixture(gold: 20);
        var (counter, screen) = OpenProHelp(f);
        // The fixture starts with no charges, so the counter is pulsing before the purchase;
        // without this check the later "not tweening" could pass for the wrong reason.
        Assert.True(Riffmarch.Engine.Tweens.Tweens.IsTweening(counter.Transform));
        Assert.Equal((3, 15), (screen.quantidadePrimeiro, screen.valorPrimeiro));
        Assert.Equal((10, 40), (screen.quantidadeSegundo, screen.valorSegundo));
        Assert.Equal(Localization.Get(ProHelpCharges.HireKey) + " [c][66ffcc]+3[-][/c]", screen.quantidadePrimeiroTexto!.Text);

        screen.botaoPrimeiro!.Comprar();
        // 20 - 15 = 5 gold for three charges, again with no frame stepped.
        Assert.Equal(5, f.Gold);
        Assert.Equal(3, f.Menu.ReadMain(MainTags.ProHelp));
        Assert.Equal(1, f.Chimes);
        Assert.Equal("3", counter.quantidadeAtualTexto!.Text);
        Assert.False(Riffmarch.Engine.Tweens.Tweens.IsTweening(counter.Transform));
        // Stopping a pulse midway could leave the counter slightly enlarged, so its scale has to
        // be back at exactly one.
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        // The same colour as the 66ffcc in the caption above: 0x66 is 102, or 0.4 of 255, and 0xcc
        // is 204, or 0.8.
        Assert.Equal(new Riffmarch.Engine.Rendering.Color(0.4f, 1f, 0.8f, 1f), counter.iconeQuantidade!.Color);
        f.Seconds(0.5);
        Assert.False(f.Legacy.aberto);
    }

    [Fact]
    public void AnOfferShortOfGoldChangesNothingAndHandsOverAsAProHelpPurchase()
    {
        using var f = new EconomyFixture(gold: 14);
        var (_, screen) = OpenProHelp(f);
        screen.botaoPrimeiro!.Comprar();
        f.Step(2);
        Assert.Equal((14, 0), (f.Gold, f.Menu.ReadMain(MainTags.ProHelp)));
        // Unlike a pack, a pro-help offer does record its kind when gold falls short, here by 15 -
        // 14 = 1.
        Assert.Equal(Kind.compraProHelp, f.State.tipoDeAcao);
        Assert.Equal(Localization.Get(NoMoneyScreenController.MissingKey) + "\n1 " + NoMoneyScreenController.SpriteTag("hardCurrency"), f.NoMoney!._missingMoneyText!.Text);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(null, false)]
    [InlineData(7, true)]
    public void TheCounterIsHiddenAtItsStartUntilTheMenuTutorialIsPastStepSix(int? step, bool shown)
    {
        using var f = new EconomyFixture(tutorialStep: step ?? 10, save: m =>
        {
            // The null case removes the tutorial entry altogether, so the 10 passed above does not
            // count; a missing step hides the counter just as step 6 does.
            if (step is null) m.S.Store.Delete(SaveFiles.Main.Tag(MainTags.Tutorial));
        });
        // Hiding is done by scale. Two decimals are compared, because a visible counter without
        // charges is already pulsing and may sit a hair above one.
        Assert.Equal(shown ? 1f : 0f, QuantidadeProHelp.Instance!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void WithNoChargesTheCounterPulsesToOnePointZeroFiveEachSecondWithARedIcon()
    {
        using var f = new EconomyFixture();
        var counter = QuantidadeProHelp.Instance!;
        Assert.Equal(new Riffmarch.Engine.Rendering.Color(1f, 0f, 0f, 1f), counter.iconeQuantidade!.Color);
        var scales = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            f.Seconds(0.5);
            scales.Add(counter.Transform.LocalScale.X);
        }
        // Samples at 0.5, 1, 1.5 and 2 s: halfway up near 1.025, the peak at 1.05, halfway down,
        // and back to one. A full pulse thus takes two seconds, one each way.
        Assert.InRange(scales[0], 1.015f, 1.035f);
        Assert.InRange(scales[1], 1.045f, 1.05f);
        Assert.InRange(scales[2], 1.015f, 1.035f);
        Assert.InRange(scales[3], 1f, 1.005f);
    }

    [Fact]
    public void TheChargeIconSitsLeftOfItsCaptionByHalfTheCaptionsWidth()
    {
        using var f = new EconomyFixture();
        var o = new SceneObject("ProHelp", null, new RectTransform());
        // Kept inactive while the label and icon are assigned, so that the component starts with
        // both in place once the object is activated.
        o.SetActive(false);
        var screen = o.AddComponent<ControleTelaProHelp>();
        screen.restantesTexto = UIWidget.Create<UILabel>("Restantes", o);
        screen.restantesTexto.RectTransform.SizeDelta = new Vector2(101, 40);
        screen.iconeQuantidade = UIWidget.Create<UISprite>("Icone", o);
        o.SetActive(true);
        f.Step();
        Assert.Equal(new Vector3(-100, 0, 1), screen.iconeQuantidade.Transform.LocalPosition);
        // Forces a layout pass and reads the position again, since a layout that recomputed it
        // would undo the placement.
        screen.iconeQuantidade.RectTransform.EnsureLayout();
        Assert.Equal(-100f, screen.iconeQuantidade.Transform.LocalPosition.X);
    }

    private sealed class PositionComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;
        /// <summary>
        /// Two vectors within 0.01 count as equal and equal values must share a hash, which no hash
        /// of the coordinates could promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
