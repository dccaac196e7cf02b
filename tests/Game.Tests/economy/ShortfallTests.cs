/*
 * Checks how a purchase the player cannot afford is offered for gold, paid and finished. The
 * prompt tests set balances in an EconomyFixture, open the no-money prompt, click its buy button
 * where the case needs a payment, and compare balances, prompt state and recorded calls. The
 * recording finishers and screens of a test write to one CallLog, so the order of calls across
 * them can be asserted. They have to be in place before the click, because the click itself pays,
 * finishes the item and refreshes the screens.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Guitars;
using Kind = Riffmarch.Core.VariaveisDeJogo.TipoDeAcao;

namespace Game.Tests.Economy;

public sealed class ShortfallTests
{
    /// <summary>
    /// Goes through the prompt's own localization key and sprite tag, so the tests pin the layout
    /// and the number but not the translated wording.
    /// </summary>
    private static string Text(int missing, string sprite) =>
        Localization.Get(NoMoneyScreenController.MissingKey) + "\n" + missing + " " + NoMoneyScreenController.SpriteTag(sprite);

    /// <summary>
    /// The rate is a percentage: 1000 less the 750 held leaves 250 missing, and 10 percent of 250
    /// is 25 gold. Paying leaves 30 - 25 = 5 gold and no cash, since the 750 held goes towards the
    /// price.
    /// </summary>
    [Fact]
    public void AMoneyShortfallIsPricedInGoldAndPayingTakesTheGoldAndAllTheMoneyThenFinishesTheChosenItemOnce()
    {
        using var f = new EconomyFixture(money: 750, gold: 30, rate: 10f);
        var log = new CallLog();
        var (band, item) = f.BandWithSelectedCard();
        band.Log = log;
        new SceneObject("Guitarra").AddComponent<RecordingGuitar>().Log = log;
        new RecordingFinishers(log).RegisterAll();
        // The cast also proves that the static hire slot holds the recorder; its Items list later
        // shows which object was finished.
        var finishers = (RecordingFinishers)PurchaseFinishers.CompraComponente!;

        var prompt = f.OpenMoneyShortfall(1000, Kind.compraComponente);
        Assert.Equal(Text(250, "softCurrency"), prompt._missingMoneyText!.Text);
        Assert.Equal("25", prompt._buyWithHardCurrencyButtonText!.Text);
        Assert.True(prompt._moneyImage!.ActiveSelf);
        Assert.True(prompt._buyWithHardCurrencyButton!.SceneObject.ActiveSelf);
        Assert.False(prompt._okButton!.SceneObject.ActiveSelf);
        Assert.Equal(25, ControlaTelaSemDinheiro.valorFinal);

        prompt.OnClickBuyButton();
        Assert.Equal(5, f.Gold);
        Assert.Equal(0, f.Cash);
        // The finisher must come first, so that the band and guitar screens refresh from the state
        // the purchase has left.
        Assert.Equal(["finish hire", "band AtualizaValores", "guitar LevelsGuitarra"], log.Calls);
        Assert.Same(item, finishers.Items.Single());
        Assert.True(prompt.IsClosing);
        Assert.Equal(1, f.Chimes);

        // The prompt is closing but not yet destroyed, so a second click still reaches it. Gold
        // staying at 5 and the log at three calls show that it neither pays nor finishes again.
        prompt.OnClickBuyButton();
        Assert.Equal(5, f.Gold);
        Assert.Equal(3, log.Calls.Count);
        f.Seconds(0.5);
        Assert.True(prompt.IsDestroyed);
        Assert.Equal(0, f.Stack.OpenedPromptsCount);
    }

    /// <summary>
    /// The price is again 25 gold, but only 20 is held. The purchase is rewritten as a gold
    /// purchase of 25 with the same kind, so the new prompt reports 25 - 20 = 5 gold missing and
    /// hides its buy button.
    /// </summary>
    [Fact]
    public void TooLittleGoldReopensThePromptAsAGoldShortfallAndChargesNothing()
    {
        using var f = new EconomyFixture(money: 750, gold: 20, rate: 10f);
        var log = new CallLog();
        f.BandWithSelectedCard().Band.Log = log;
        new RecordingFinishers(log).RegisterAll();

        var prompt = f.OpenMoneyShortfall(1000, Kind.compraComponente);
        prompt.OnClickBuyButton();
        // The replacement prompt is looked up only after two frames, once the hand-over has put it
        // on top of the stack.
        f.Step(2);
        Assert.True(f.State.compraEmOuro);
        Assert.Equal(25, f.State.valorCompraAtual);
        Assert.Equal(Kind.compraComponente, f.State.tipoDeAcao);
        var again = Assert.IsType<NoMoneyScreenController>(f.Stack.Top);
        Assert.NotSame(prompt, again);
        Assert.Equal(Text(5, "hardCurrency"), again._missingMoneyText!.Text);
        Assert.False(again._buyWithHardCurrencyButton!.SceneObject.ActiveSelf);
        Assert.Equal((20, 750), (f.Gold, f.Cash));
        Assert.Empty(log.Calls);
        Assert.Equal(0, f.Chimes);
    }

    /// <summary>
    /// With 12 gold against a price of 30, 18 is missing. Gold cannot be bought with gold here, so
    /// only the OK button is offered.
    /// </summary>
    [Fact]
    public void AGoldPurchaseOnlySaysHowMuchGoldIsMissing()
    {
        using var f = new EconomyFixture(money: 750, gold: 12);
        // The first argument marks the price as gold; the second is the full price, from which the
        // prompt works out the missing part.
        PurchaseHandOver.Open(true, 30, Kind.compraMusica);
        f.Step(2);
        var prompt = f.NoMoney!;
        Assert.Equal(Text(18, "hardCurrency"), prompt._missingMoneyText!.Text);
        Assert.False(prompt._buyWithHardCurrencyButton!.SceneObject.ActiveSelf);
        Assert.False(prompt._moneyImage!.ActiveSelf);
        Assert.True(prompt._hardCurrencyImage!.ActiveSelf);
        Assert.True(prompt._okButton!.SceneObject.ActiveSelf);
        Assert.Equal(Kind.compraMusica, f.State.tipoDeAcao);
    }

    /// <summary>
    /// With the change list open over the band screen, the finisher gets two objects: the card
    /// selected in the band, then the list's own scene object. Their order in Items matters.
    /// </summary>
    [Fact]
    public void ABandUpgradeOpenedFromTheChangeListsMarkedButtonAppliesToTheListsOwnItem()
    {
        using var f = new EconomyFixture(money: 100, gold: 50);
        var log = new CallLog();
        var (band, chosen) = f.BandWithSelectedCard();
        band.estaNaTelaChange = true;
        var change = new SceneObject("Change").AddComponent<RecordingChange>();
        change.Log = log;
        change.LastSelectedObject = band.LastSelectedObject;
        // A decoy: if the payment took the card picked inside the list, the check on the second
        // item would fail.
        change.m_selectedObject = new SceneObject("OutraCarta");
        var finishers = new RecordingFinishers(log);
        finishers.RegisterAll();
        // The upgrade's own prompt, opened by the marked button; the hand-over closes it.
        f.Legacy.qualPrompt = ProHelpCharges.PromptName;
        f.Legacy.excecao = true;
        f.Legacy.Abrir(true, null);
        f.Step(2);

        var prompt = f.OpenMoneyShortfall(300, Kind.upgradeComponente);
        // The mark set before the upgrade prompt was opened must be gone by the time the shortfall
        // prompt is up.
        Assert.False(f.Legacy.excecao);
        prompt.OnClickBuyButton();
        Assert.Equal(["finish upgrade", "change AtualizaDados(True)"], log.Calls);
        Assert.Same(chosen, finishers.Items[0]);
        // The list's own item is the one its screen shows, not a card picked in it.
        Assert.Same(change.SceneObject, finishers.Items[1]);
    }

    /// <summary>
    /// A band card and a guitar are both available here, so the two null checks show that a sticker
    /// payment leaves them alone, not that there was nothing to pick.
    /// </summary>
    [Fact]
    public void AStickerPaidInGoldIsFinishedByTheStickerListWithNoBandOrGuitarPicked()
    {
        using var f = new EconomyFixture(money: 100, gold: 50);
        var log = new CallLog();
        f.BandWithSelectedCard();
        var guitar = new SceneObject("Guitarras").AddComponent<ControlaTelaGuitarra>();
        guitar.guitarraAtual = new SceneObject("Guitarra7");
        guitar.guitarraAtual.AddComponent<VariaveisGuitarra>();
        new SceneObject("Adesivos").AddComponent<RecordingStickers>().Log = log;
        new RecordingFinishers(log).RegisterAll();

        var prompt = f.OpenMoneyShortfall(300, Kind.compraAdesivo);
        prompt.OnClickBuyButton();
        Assert.Equal(["finish sticker", "stickers AtualizaValores"], log.Calls);
        var pay = prompt._buyWithHardCurrencyController!;
        Assert.Null(pay.variaveis);
        Assert.Null(pay.variaveisGuitarra);
        Assert.Equal(0, f.Cash);
    }

    /// <summary>
    /// The first row lacks an item and the second lacks the finishers. The other rows supply both,
    /// so there the refusal depends on the kind of action alone.
    /// </summary>
    public static TheoryData<Kind, bool, bool> Refused => new()
    {
        { Kind.compraComponente, false, true },
        { Kind.compraGuitarra, true, false },
        { Kind.compraProHelp, true, true },
        { Kind.compraMusica, true, true },
        { Kind.compraLogo, true, true },
        { Kind.outro, true, true },
    };

    /// <summary>
    /// There is gold enough for the 25 asked (50 held), so a refusal cannot come from the balance.
    /// The checks for item, finisher and kind must come before any charge, or the player would pay
    /// for nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void APaymentWhoseItemFinisherOrKindIsMissingChargesNothingClosesThePromptAndLogsOneError(Kind kind, bool itemChosen, bool finisherRegistered)
    {
        using var f = new EconomyFixture(money: 750, gold: 50, rate: 10f);
        var log = new CallLog();
        if (itemChosen)
        {
            f.BandWithSelectedCard();
            var guitar = new SceneObject("Guitarras").AddComponent<ControlaTelaGuitarra>();
            guitar.guitarraAtual = new SceneObject("Guitarra7");
            guitar.guitarraAtual.AddComponent<VariaveisGuitarra>();
        }
        if (finisherRegistered) new RecordingFinishers(log).RegisterAll();

        var prompt = f.OpenMoneyShortfall(1000, kind);
        // Counted after the prompt has opened, so that only errors logged by the payment enter the
        // comparison.
        var errors = f.Log.Errors.Count();
        prompt.OnClickBuyButton();
        Assert.Equal((50, 750), (f.Gold, f.Cash));
        Assert.Empty(log.Calls);
        Assert.True(prompt.IsClosing);
        Assert.Equal(errors + 1, f.Log.Errors.Count());
    }

    /// <summary>
    /// Covers gold that is spent between opening the prompt and paying. The older screen is alive
    /// at the same time and must turn to its no-gold state when the payment fails.
    /// </summary>
    [Fact]
    public void TheOlderScreenTurnsToItsNoGoldStateWhenTheGoldIsGoneBeforeThePayStep()
    {
        using var f = new EconomyFixture(money: 750, gold: 30, rate: 10f);
        var log = new CallLog();
        f.BandWithSelectedCard().Band.Log = log;
        new RecordingFinishers(log).RegisterAll();
        f.State.compraEmOuro = false;
        f.State.valorCompraAtual = 1000;
        var older = new SceneObject("SemDinheiro", null, new Riffmarch.Engine.UI.RectTransform());
        // Kept inactive while its fields are wired, so the screen does not start with missing
        // objects; activating it and stepping a frame then prices the purchase at 25.
        older.SetActive(false);
        var screen = older.AddComponent<ControlaTelaSemDinheiro>();
        screen.textoSemDinheiro = new SceneObject("TextoSemDinheiro", older);
        screen.botaoOuro = new SceneObject("BotaoOuro", older);
        screen.textoSemOuro = new SceneObject("TextoSemOuro", older);
        screen.textoValor = Riffmarch.Engine.UI.UIWidget.Create<Riffmarch.Engine.UI.UILabel>("Valor", older);
        older.SetActive(true);
        f.Step();
        Assert.Equal(25, ControlaTelaSemDinheiro.valorFinal);
        Assert.Equal("25", screen.textoValor.Text);
        Assert.Equal(0f, screen.textoSemOuro.Transform.LocalScale.X);

        var prompt = f.OpenMoneyShortfall(1000, Kind.compraComponente);
        // Drops the gold from 30 to 20 after the offer of 25 was made, so the payment has to look
        // at the balance again.
        Riffmarch.Economy.ControlaOuro.Instance.AtualizaOuro(-10);
        prompt.OnClickBuyButton();
        // The scales are read once half a second has passed: the gold button and the no-money text
        // are at 0, the no-gold text at 1.
        f.Seconds(0.5);
        Assert.Equal((20, 750), (f.Gold, f.Cash));
        Assert.Empty(log.Calls);
        Assert.Equal(0f, screen.botaoOuro.Transform.LocalScale.X);
        Assert.Equal(0f, screen.textoSemDinheiro.Transform.LocalScale.X);
        Assert.Equal(1f, screen.textoSemOuro.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Ties the tests to the real balance data: 0.5 percent of 1000 is 5 gold.
    /// </summary>
    [Fact]
    public void TheShippedRateChargesASmallestPacksWorthOfGoldForAThousandMoney()
    {
        var balance = GameBalance.Load();
        Assert.Equal(0.5f, balance.porcentagemCompraEmOuro);
        // The value in the loaded data and the default in the class must be changed together, or
        // this fails.
        Assert.Equal(balance.porcentagemCompraEmOuro, new GameBalance().porcentagemCompraEmOuro);
        Assert.Equal(5, Riffmarch.Rules.Economy.PurchaseRules.GoldPrice(balance.porcentagemCompraEmOuro, 1000));
    }
}
