/*
 * Walks through a hire and three upgrades in a real window by means of a script of named steps.
 * Each step waits for a condition on the live screens and then acts, which brings about the next
 * condition. The first step seeds the save and refreshes the running menu, so the profile is
 * written after the game has started. A theory runs the same script several times with different
 * stopping steps, and the helpers look up cards and prompts afresh because screens are rebuilt
 * between steps.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using static Game.Tests.Shell.MenuWindowTests;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>
/// A stage-2 player with 5,000 money and 10 gold in a real window: hires vocalist 2, upgrades guitarist 2 for money,
/// then short of money pays the upgrade in gold, then upgrades the vocalist for a video; each run stops at one step.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class BandDealWindowTests
{
    private static ControlaTelaBanda Band => ControlaTelaBanda.Instance!;

    /// <summary>
    /// Containers are indexed by the kind's enum value. Destroyed children can still be listed
    /// after a refill, so they are skipped; Single throws unless one live card remains.
    /// </summary>
    private static SelecionaComponente Slot(Tipo tipo) => Band.containers[(int)tipo]!.Children.Single(c => !c.IsDestroyed).GetComponent<SelecionaComponente>()!;

    /// <summary>
    /// Besides cards, the list's container can hold an object named by CompletaScroll, which is
    /// left out before the ids are compared.
    /// </summary>
    private static SelecionaComponente ListCard(int id) => ControlaTelaChange.Instance!.container!.Children
        .Where(c => !c.IsDestroyed && c.Name != BandCatalogue.CompletaScroll).Select(c => c.GetComponent<SelecionaComponente>()!).Single(c => c.variaveis.id == id);

    /// <summary>
    /// Screens and buttons grow into place, so waiting for nearly full scale means that the opening
    /// animation is over. A missing or destroyed object counts as not grown.
    /// </summary>
    private static bool Grown(Riffmarch.Engine.Objects.SceneObject? o) => o is { IsDestroyed: false } && o.Transform.LocalScale.X > 0.99f;

    /// <summary>
    /// Being open is not enough, as the prompt is marked open while it may still be growing; its
    /// scale must also be nearly full.
    /// </summary>
    private static bool PromptShown => Prompt.Instance is { aberto: true, prompt: { } p } && p.LocalScale.X > 0.99f;

    private static void SetMoney(int money)
    {
        // The saved amount, the wallet's own field and its text all have to agree. The pending
        // gain is zeroed before the refresh, and the field and text are then set directly so that
        // the new amount shows at once.
        SaveStore.Current.Save(money, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        var wallet = ControlaDinheiro.Instance!;
        wallet.dinheiroGanho = 0;
        wallet.AtualizaDinheiro();
        wallet.dinheiro = money;
        wallet.textoDinheiro?.SetNumberText(money);
    }

    /// <summary>Stage 2, level 9; guitarists 1 and 2 owned, 2 in use at level 7; vocalist 2 newly available; 5,000 money, 10 gold.</summary>
    private static void SeedProfile()
    {
        var store = SaveStore.Current;
        void Save(string tag, int v) => store.Save(v, SaveFiles.Band.Encrypted(tag));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.Stage));
        store.Save(2, SaveFiles.Main.Encrypted(MainTags.MaiorStage));
        // Far enough from the next level that the deals' experience opens no level-up screen (whose reward is money).
        store.Save(9, SaveFiles.Main.Encrypted(MainTags.Level));
        store.Save(0, SaveFiles.Main.Encrypted(MainTags.LevelQuantidade));
        // The highest stage is also held in memory, so saving it alone would leave the running
        // game with the old value.
        VariaveisDeJogo.Instance!.maiorStage = 2;
        // Guitarist 2 is written as owned, at level 7, with two guitarists in all. His skill split
        // and the in-use mark follow below, because the page reads them from separate tags.
        Save(BandTags.Id("Guitarrista", 2), 2);
        Save(BandTags.Level("Guitarrista", 2), 7);
        Save(BandTags.Quantidade("Guitarrista"), 2);
        var calculator = CalculaSkill.Instance;
        // Guitarist 1 at level 1 is the one being replaced, and guitarist 2 at level 7 takes his
        // place.
        var s1 = BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 1)!, 1);
        var s = BandCatalogue.Skill(BandCatalogue.Current.Find(Tipo.Guitarrista, 2)!, 7);
        BandDeals.SaveSplit("Guitarrista", 2, s);
        Save(BandTags.EmUso("Guitarrista"), 2);
        // The equaliser gets only the difference between the two guitarists in each attribute, as
        // the first one's share is counted already. The component total on the next line takes the
        // full skill of the new one.
        calculator.CalculaEqualized(s.Style - s1.Style, s.Sound - s1.Sound, s.EaseToPlay - s1.EaseToPlay, s.Precision - s1.Precision, false);
        calculator.CalculaComponentes(s.TotalSkill, "Guitarrista");
        // Marks vocalist 2 as newly unlocked, which turns on the notification that the "band" step
        // waits for.
        Save(BandTags.Liberado("Vocalista", 2), 1);
        // The cards are refilled only after all the band tags are saved, and the grand total is
        // worked out after that.
        ControlaTelaBanda.Instance!.FillAll();
        calculator.CalculaTotal();
        // A stage-2 hire costs 1100, so 5,000 covers both the vocalist and the guitarist's first
        // upgrade.
        SetMoney(5000);
        store.Save(10, SaveFiles.Main.Encrypted(MainTags.Ouro));
        ControlaOuro.Instance.AtualizaOuro();
        // The gold figure may not exist yet; when it does, its number and text are set by hand to
        // match the save.
        if (ControlaOuroVisual.Instance is { } figure)
        {
            figure.ouro = 10;
            figure.textoOuro?.SetNumberText(10);
        }
    }

    private static void Upgrade(Tipo tipo)
    {
        // Selects the card before clicking its upgrade button, in the order a player would.
        Slot(tipo).Selecionar();
        Slot(tipo).botaoUpgrade!.GetComponent<UIButton>()!.Click();
    }

    /// <summary>
    /// Steps count from zero, so "battle" is 0 and "final" is 18. The stop numbers in the theory
    /// data rely on this, and adding or removing a step means renumbering the later ones.
    /// </summary>
    private static MenuScript Steps(int stopAt)
    {
        var script = new MenuScript(stopAt);
        // The conditions, not fixed delays, set the pace. "hire-counting" waits for a style text
        // other than "0" to catch the numbers while they run, and the steps that close a result
        // wait until its OK button has grown.
        return script
            .Step("battle", () => MenuOn(3) && ControlaTelaBanda.Instance is not null, _ =>
            {
                // The seeding uses the instances of the menu and the band page, so it has to wait
                // until both exist, as this step's condition ensures.
                SeedProfile();
                BotoesDrag.Instance!._buttons.Single(b => b.qualBotao == 2).GetComponent<UIButton>()!.Click();
            })
            .Step("band", () => MenuOn(2) && Band.notificacaoBanda!.ActiveSelf, _ =>
            {
                Slot(Tipo.Vocalista).Selecionar();
                Slot(Tipo.Vocalista).botaoChange!.GetComponent<AbreChange>()!.Abrir();
            })
            .Step("vocalist-list", () => ControlaTelaChange.Instance is { Building: false } && Band.estaNaTelaChange, _ => ListCard(2).OnClick())
            .Step("hire-prompt", () => PromptShown && ControlaTelaCompra.Instance is not null, _ => ControlaTelaCompra.Instance!.SceneObject.GetComponentInChildren<CompraComponente>()!.Comprar())
            .Step("hire-counting", () => ControlaTelaPosCompra.Instance is { } s && Grown(s.containerLevel) && s.estilo!.Text != "0", _ => { })
            .Step("hire-done", () => Grown(ControlaTelaPosCompra.Instance?.botaoOK), _ => ControlaTelaPosCompra.Instance!.botaoOK!.GetComponent<FechaTelaPos>()!.Fechar())
            .Step("hired", () => ControlaTelaPosCompra.Instance is null && ListCard(2).emUso, _ => FechaChange.Instance!.Fechar())
            .Step("page", () => !Band.estaNaTelaChange && Slot(Tipo.Vocalista).variaveis.id == 2, _ => Upgrade(Tipo.Guitarrista))
            .Step("upgrade-prompt", () => PromptShown && ControlaTelaUpgrade.Instance is not null, _ => ControlaTelaUpgrade.Instance!.botaoUpgrade!.GetComponent<CompraUpgrade>()!.Comprar())
            .Step("upgrade-result", () => Grown(ControlaTelaPosUpgrade.Instance?.botaoOK), _ => ControlaTelaPosUpgrade.Instance!.botaoOK!.GetComponent<FechaTelaPos>()!.Fechar())
            .Step("upgraded", () => ControlaTelaPosUpgrade.Instance is null && Prompt.Instance is { aberto: false }, _ =>
            {
                // The first upgrade took the guitarist from level 7 to 8. With only 100 money
                // left, paying for the next one opens the shortfall prompt, and settling it in
                // gold brings him to level 9.
                SetMoney(100);
                Upgrade(Tipo.Guitarrista);
            })
            .Step("upgrade-prompt-short", () => PromptShown && ControlaTelaUpgrade.Instance is not null, _ => ControlaTelaUpgrade.Instance!.botaoUpgrade!.GetComponent<CompraUpgrade>()!.Comprar())
            .Step("no-money", () => PromptUI.Instance?.Top is NoMoneyScreenController, _ => ((NoMoneyScreenController)PromptUI.Instance!.Top!).OnClickBuyButton())
            .Step("gold-result", () => Grown(ControlaTelaPosUpgrade.Instance?.botaoOK), _ => ControlaTelaPosUpgrade.Instance!.botaoOK!.GetComponent<FechaTelaPos>()!.Fechar())
            .Step("paid-in-gold", () => ControlaTelaPosUpgrade.Instance is null && Prompt.Instance is { aberto: false } && PromptUI.Instance?.Top is null, _ => Upgrade(Tipo.Vocalista))
            .Step("video-prompt", () => PromptShown && ControlaTelaUpgrade.Instance is { botaoUpgradeVideo.ActiveSelf: true }, _ => ControlaTelaUpgrade.Instance!.botaoUpgradeVideo!.GetComponent<CompraUpgrade>()!.ComprarComVideo())
            .Step("video-card", () => RewardedVideoPlatform.Current is DesktopRewardedVideo { IsShowing: true }, _ => { })
            .Step("video-result", () => Grown(ControlaTelaPosUpgrade.Instance?.botaoOK), _ => ControlaTelaPosUpgrade.Instance!.botaoOK!.GetComponent<FechaTelaPos>()!.Fechar())
            // The page shows the new state: vocalist 2 at level 2, guitarist 2 at level 9, no new item left to tell of.
            .Step("final", () => ControlaTelaPosUpgrade.Instance is null && Prompt.Instance is { aberto: false }
                && Slot(Tipo.Vocalista).variaveis is { id: 2, levelAtual: 2 } && Slot(Tipo.Guitarrista).variaveis is { id: 2, levelAtual: 9 }
                && !Band.notificacaoBanda!.ActiveSelf, _ => { });
    }

    /// <summary>
    /// Each row gives the index of the last step to run and the name of the run. The stops fall on
    /// the prompts, the results and the final page; the steps between them are still played on the
    /// way.
    /// </summary>
    public static TheoryData<int, string> Stops => new()
    {
        { 3, "deal-hire-prompt" },
        { 4, "deal-hire-counting" },
        { 5, "deal-hire-done" },
        { 8, "deal-upgrade-prompt" },
        { 12, "deal-no-money" },
        { 13, "deal-gold-result" },
        { 15, "deal-video-prompt" },
        { 18, "deal-final" },
    };

    /// <summary>
    /// The stop index goes both to the script and to the window run, and the two must be the same
    /// number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void ABandIsHiredAndUpgradedForMoneyGoldAndAVideoInTheWindow(int stopAt, string name) =>
        RunWindow("Riffmarch band deal window test", name, Steps(stopAt), stopAt);
}
