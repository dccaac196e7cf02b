/*
 * Walks the real menu window from the shop to a pack prompt, then through a purchase that lacks
 * money and then gold, and ends at the pro-help prompt. Script holds the whole walk and a theory
 * row decides where it stops. The two prompt systems are watched separately, LegacyShows for the
 * older single prompt and StackShows for the prompt stack, and a counting finisher shows that the
 * hire is never completed.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Economy;

/// <summary>A returning player's shop, pack prompt, shortfall prompts and pro-help prompt in a real window.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class PurchasesWindowTests
{
    private sealed class HireFinisher : ICompraComponenteFinisher
    {
        public int Calls { get; private set; }
        public void FinalizaCompra(VariaveisComponentes variaveis) => Calls++;
    }

    /// <summary>
    /// A destroyed component may still be found under the content, so it is ruled out explicitly.
    /// </summary>
    private static bool LegacyShows<T>() where T : Component =>
        Prompt.Instance is { aberto: true } p && p.conteudo?.GetComponentInChildren<T>() is { IsDestroyed: false };

    /// <summary>
    /// Both shortfalls use the same controller, so only compraEmOuro tells the gold prompt from the
    /// money one.
    /// </summary>
    private static bool StackShows(bool inGold) =>
        PromptUI.Instance?.Top is NoMoneyScreenController { FinishedOpening: true } && VariaveisDeJogo.Instance!.compraEmOuro == inGold;

    // A band card to buy, 750 money and 20 gold at 10 gold per 100 money, then a hire of 1,000 handed over.
    private static void HandOverAHire()
    {
        var band = new SceneObject("BandaFixture").AddComponent<ControlaTelaBanda>();
        var card = new SceneObject("CartaFixture");
        card.AddComponent<SelecionaComponente>();
        band.LastSelectedObject = card;
        VariaveisDeJogo.Instance!.Balance.porcentagemCompraEmOuro = 10f;
        var money = ControlaDinheiro.Instance!;
        // The gain is the difference to the target, so whatever the save holds ends at 750: from
        // 1000 it would be -250. The gold below is set in the same way.
        money.dinheiroGanho = 750 - money.dinheiroAtual;
        money.AtualizaDinheiro();
        money.AtualizaDinheiroVisualDireto();
        ControlaOuro.Instance.AtualizaOuro(20 - ControlaOuro.Instance.ouroAtual);
        ControlaOuroVisual.Instance!.AtualizaOuroVisualDireto();
        // The hire is 250 money short, which comes to 25 gold at that rate. That is more than the
        // 20 held, so buying from the money prompt leads on to the gold one.
        PurchaseHandOver.Open(false, 1000, VariaveisDeJogo.TipoDeAcao.compraComponente);
    }

    private static MenuScript Script(int stopAt) => new MenuScript(stopAt)
        .Step("battle", () => MenuOn(3), () => ClickTab(5))
        .Step("shop", () => MenuOn(5), () => SceneObject.Find("dinheiro2")!.GetComponent<UIButton>()!.Click())
        .Step("pack", LegacyShows<ControlaTelaCompraDinheiro>, () => Prompt.Instance!.Fechar())
        .Step("pack closed", () => Prompt.Instance is { aberto: false }, HandOverAHire)
        .Step("no money", () => StackShows(false), () => ((NoMoneyScreenController)PromptUI.Instance!.Top!).OnClickBuyButton())
        .Step("no gold", () => StackShows(true), () => PromptUI.Instance!.Top!.Close())
        .Step("stack closed", () => PromptUI.Instance!.OpenedPromptsCount == 0, () => ClickTab(3))
        .Step("battle again", () => MenuOn(3), () => QuantidadeProHelp.Instance!.GetComponent<UIButton>()!.Click())
        .Step("pro help", LegacyShows<ControleTelaProHelp>, () => { });

    /// <summary>
    /// Indexes count Script's steps from zero; 3, 6 and 7 are left out because they only wait for a
    /// prompt to close or the page to return.
    /// </summary>
    public static TheoryData<int, string> Steps => new()
    {
        { 1, "shop" },
        { 2, "pack" },
        { 4, "no-money" },
        { 5, "no-gold" },
        { 8, "pro-help" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheShopsPacksAndThePurchasePromptsShowInTheWindow(int stopAt, string name)
    {
        var finisher = new HireFinisher();
        PurchaseFinishers.Clear();
        PurchaseFinishers.CompraComponente = finisher;
        PurchaseHandOver.ExcecaoLembrada = false;
        try
        {
            RunWindow("Riffmarch purchases window test", name, Script(stopAt), stopAt, EconomyPrompts.ShopArtFolder, EconomyPrompts.MatchArtFolder);
        }
        finally
        {
            PurchaseFinishers.Clear();
            PurchaseHandOver.ExcecaoLembrada = false;
            ControlaTelaSemDinheiro.valorFinal = 0;
        }
        // The walk closes the gold prompt without paying, so the hire must not have been finalised
        // at any stop.
        Assert.Equal(0, finisher.Calls);
    }
}
