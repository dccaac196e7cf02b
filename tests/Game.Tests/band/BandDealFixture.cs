/*
 * Sets up a band page on which tests can hire and upgrade without a real window or a real video.
 * The constructor resets shared statics, writes the save, registers the menu builders and prompts,
 * and only then opens the page. The helpers press the same buttons or call the same purchase
 * methods as the game, and the properties read back the save, the events and the music count. Time
 * moves only through Step and Seconds, so a test must step after a payment before it looks at the
 * result. Dispose is needed because much of this state is static.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Platform.AdMediation;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;
using static Riffmarch.Band.VariaveisComponentes;

namespace Game.Tests.Band;

/// <summary>
/// The band page of a stage-2 player in the menu with its wallets, the shortfall prompt and the deal prompts and
/// screens, a scripted video and recorded analytics and games service; every static it sets is put back on dispose.
/// </summary>
public sealed class BandDealFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this keeps the service that was
    /// current before the fake one replaces it.
    /// </summary>
    private readonly IRewardedVideoService _video = RewardedVideoPlatform.Current;

    public BandDealFixture(int money = 5000, int gold = 10, int tutorialStep = 10, Action<BandDealFixture>? save = null, bool shortTutorial = false)
    {
        // These statics outlive a test, so they are cleared here as well as in Dispose; a purchase
        // left pending elsewhere would otherwise reach this page.
        PurchaseFinishers.Clear();
        PurchaseHandOver.ExcecaoLembrada = false;
        ControlaTelaSemDinheiro.valorFinal = 0;
        RewardedVideoPlatform.Current = Video;
        Page = new BandPageFixture(tutorialStep, r => r.Set("tutorial_short", shortTutorial ? "true" : "false")).Returning();
        Page.Menu.SaveMain(MainTags.Dinheiro, money);
        Page.Menu.SaveMain(MainTags.Ouro, gold);
        Page.Menu.SaveMain(MainTags.XpToAdd, 0);
        Page.Menu.State.Balance.porcentagemCompraEmOuro = 10f;
        // The caller's changes come after the default money, gold and experience, so they can
        // override them. They come before the gold is reloaded and the page opens, so both start
        // from the final save.
        save?.Invoke(this);
        ControlaOuro.Reload();
        // The wallets, prompts and deal screens have to be registered before the page opens, and
        // the 30 frames afterwards give it time to settle.
        MenuScene.Builders.AddRange([WalletsTopBar.Build, EconomyMenu.Build]);
        var prefabs = Page.Menu.S.Services.Runtime.Prefabs;
        Rastro.RegisterAssets(prefabs);
        EconomyPrompts.Register(prefabs);
        BandDealAssets.Register(prefabs);
        MenuEntryLinks.Prompts = new Shell.RecordingPrompts { LegacyExists = false, StackExists = false };
        BandResultMusic.Restored += CountRestore;
        Page.Open();
        Step(30);
    }

    public BandPageFixture Page { get; }
    /// <summary>
    /// Videos grant their reward unless a test sets another outcome first.
    /// </summary>
    public FakeRewardedVideo Video { get; } = new() { Next = FakeRewardedVideo.Outcome.Grant };
    public FakeGamesService Games => (FakeGamesService)GamesServicePlatform.Current;
    public LogCapture Log => Page.Menu.S.Logs;
    public ControlaTelaBanda Band => Page.Band;
    public Prompt Legacy => Prompt.Instance!;
    public int MusicRestores { get; private set; }

    /// <summary>
    /// A named method, not a lambda, so that Dispose can take the same handler off the static
    /// event.
    /// </summary>
    private void CountRestore() => MusicRestores++;

    public void Step(int frames = 1) => Page.Menu.S.Services.Host.Step(frames);

    public void Seconds(double seconds) => Page.Menu.S.Services.Host.StepSeconds(seconds);

    public int Cash => Page.Menu.ReadMain(MainTags.Dinheiro);
    public int Gold => Page.Menu.ReadMain(MainTags.Ouro);
    public int Xp => Page.Menu.ReadMain(MainTags.XpToAdd);
    /// <summary>
    /// The default of -999 lets a test tell a tag that was never saved from one saved as zero.
    /// </summary>
    public int BandTag(string tag) => VariaveisDeJogo.ReadInt(SaveFiles.Band, tag, -999);
    public bool HasBand(string tag) => VariaveisDeJogo.Exists(SaveFiles.Band, tag);

    public IEnumerable<string> Events => Page.Menu.Analytics.Events.Select(e => e.Name);

    public ControlaTelaChange OpenList(Tipo tipo)
    {
        var list = Page.OpenList(tipo);
        Step(40);
        return list;
    }

    /// <summary>
    /// Throws unless exactly one card in the open list has this id, so the list must be opened
    /// first.
    /// </summary>
    public SelecionaComponente ListCard(int id) => Page.ListCards.Select(c => c.GetComponent<SelecionaComponente>()!).Single(c => c.variaveis.id == id);

    /// <summary>Taps a list card that is not owned: its hire prompt opens.</summary>
    public ControlaTelaCompra OpenHire(int id)
    {
        ListCard(id).OnClick();
        Step(3);
        return ControlaTelaCompra.Instance!;
    }

    /// <summary>Selects a band-page card and taps its upgrade button.</summary>
    public ControlaTelaUpgrade OpenPageUpgrade(Tipo tipo)
    {
        // The card is selected and given 20 frames before its upgrade button is clicked. The click
        // then needs a few frames of its own before the prompt instance can be read.
        var card = Page.Seleciona(tipo);
        card.Selecionar();
        Step(20);
        card.botaoUpgrade!.GetComponent<Riffmarch.Engine.UI.UIButton>()!.Click();
        Step(3);
        return ControlaTelaUpgrade.Instance!;
    }

    /// <summary>The change list's stats-panel upgrade button (the marked opener).</summary>
    public ControlaTelaUpgrade OpenPanelUpgrade()
    {
        ControlaTelaChange.Instance!.botaoUpgrade!.GetComponent<Riffmarch.Engine.UI.UIButton>()!.Click();
        Step(3);
        return ControlaTelaUpgrade.Instance!;
    }

    /// <summary>
    /// Calls the purchase directly and does not step, so the caller decides how many frames pass
    /// before checking.
    /// </summary>
    public void PayHire() => ControlaTelaCompra.Instance!.SceneObject.GetComponentInChildren<CompraComponente>()!.Comprar();

    public void PayUpgrade() => ControlaTelaUpgrade.Instance!.botaoUpgrade!.GetComponent<CompraUpgrade>()!.Comprar();

    public void PayUpgradeWithVideo() => ControlaTelaUpgrade.Instance!.botaoUpgradeVideo!.GetComponent<CompraUpgrade>()!.ComprarComVideo();

    /// <summary>The shortfall prompt's pay-in-gold button, after it has opened.</summary>
    public void PayInGold()
    {
        Step(2);
        // Fails at once if another screen is on top, so a payment that did not fall short cannot
        // be mistaken for one that did.
        Assert.IsType<NoMoneyScreenController>(PromptUI.Instance!.Top).OnClickBuyButton();
    }

    public void Dispose()
    {
        BandResultMusic.Restored -= CountRestore;
        PurchaseFinishers.Clear();
        PurchaseHandOver.ExcecaoLembrada = false;
        ControlaTelaSemDinheiro.valorFinal = 0;
        MenuEntryLinks.GoldVisualWithDelay = null;
        MenuEntryLinks.ShowTrail = null;
        // The page goes before the video service is put back, so while it shuts down it still sees
        // the fake service.
        Page.Dispose();
        RewardedVideoPlatform.Current = _video;
    }
}
