using Game.Tests.Shell;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Guitars;
using Riffmarch.Shell;
using Riffmarch.TestSupport;
using Riffmarch.Wallets;

namespace Game.Tests.Economy;

/// <summary>
/// The menu with its top bar, the economy's pages and prompts, over a save holding the given money and gold; the
/// finishers and the hand-over's statics are set here and put back on dispose, whatever an earlier test left.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    /// <summary>
    /// The save callback runs after the money, gold and ProHelp values are written, so it can
    /// replace them. A null rate leaves the balance's own percentage for gold purchases untouched.
    /// </summary>
    public EconomyFixture(int money = 1000, int gold = 50, float? rate = 10f, int tutorialStep = 10, Action<MenuFixture>? save = null)
    {
        PurchaseFinishers.Clear();
        PurchaseHandOver.ExcecaoLembrada = false;
        ControlaTelaSemDinheiro.valorFinal = 0;
        Menu = new MenuFixture(tutorialStep);
        Menu.SaveMain(MainTags.Dinheiro, money);
        Menu.SaveMain(MainTags.Ouro, gold);
        Menu.SaveMain(MainTags.ProHelp, 0);
        save?.Invoke(Menu);
        // Reload comes after the callback, so that gold is read again from the finished save.
        ControlaOuro.Reload();
        if (rate is { } r) Menu.State.Balance.porcentagemCompraEmOuro = r;
        // Builders and prefabs must be in place before OpenMenu at the end, or the menu would be
        // built without the wallets bar and the economy pages.
        MenuScene.Builders.AddRange([WalletsTopBar.Build, EconomyMenu.Build]);
        var prefabs = Menu.S.Services.Runtime.Prefabs;
        Rastro.RegisterAssets(prefabs);
        EconomyPrompts.Register(prefabs);
        MenuEntryLinks.Prompts = new RecordingPrompts { LegacyExists = false, StackExists = false };
        // This event is static and would keep calling the fixture after its test, so Dispose takes
        // the handler off again.
        PurchaseSound.Played += CountChime;
        Menu.OpenMenu(4);
    }

    /// <summary>Purchase chimes played.</summary>
    public int Chimes { get; private set; }

    private void CountChime() => Chimes++;

    public MenuFixture Menu { get; }
    public LogCapture Log => Menu.S.Logs;
    public VariaveisDeJogo State => Menu.State;
    public ControlaDinheiro Money => ControlaDinheiro.Instance!;
    public ControlaOuroVisual GoldCounter => ControlaOuroVisual.Instance!;
    public PromptUI Stack => PromptUI.Instance!;
    public Prompt Legacy => Prompt.Instance!;

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);

    public void Seconds(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    /// <summary>
    /// Gold and Cash read the save, not the counters on screen, which can lag behind while a trail
    /// is flying.
    /// </summary>
    public int Gold => Menu.ReadMain(MainTags.Ouro);

    public int Cash => Menu.ReadMain(MainTags.Dinheiro);

    /// <summary>The "Prompt-NoMoney" on top of the stack, or null.</summary>
    public NoMoneyScreenController? NoMoney => Stack.Top as NoMoneyScreenController;

    /// <summary>
    /// This is the count for the whole stack, so it stands for the no-money prompt only while no
    /// other prompt is open.
    /// </summary>
    public int NoMoneyOpen => Stack.OpenedPromptsCount;

    /// <summary>Leaves a money purchase of <paramref name="price"/> pending and opens the prompt, letting it start.</summary>
    public NoMoneyScreenController OpenMoneyShortfall(int price, VariaveisDeJogo.TipoDeAcao kind)
    {
        // Two frames are stepped before the prompt is handed back, so that it has started. IsType
        // fails the test when no prompt or one of another type was opened.
        var p = PurchaseHandOver.Open(false, price, kind);
        Step(2);
        return Assert.IsType<NoMoneyScreenController>(p);
    }

    /// <summary>
    /// The filter is lazy and runs when the result is read, not when this is called.
    /// </summary>
    public IEnumerable<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events(string name) =>
        Menu.Analytics.Events.Where(e => e.Name == name);

    /// <summary>A band page holding one selected card carrying a band item.</summary>
    public (RecordingBand Band, VariaveisComponentes Item) BandWithSelectedCard()
    {
        var band = new SceneObject("Banda").AddComponent<RecordingBand>();
        var card = new SceneObject("Carta");
        // The item is the one the card's own component carries, so a test can compare by
        // reference. Both selection fields of the band then point to the same card.
        var item = card.AddComponent<SelecionaComponente>().variaveis;
        band.LastSelectedObject = card;
        band.m_selectedObject = card;
        return (band, item);
    }

    public void Dispose()
    {
        PurchaseSound.Played -= CountChime;
        PurchaseFinishers.Clear();
        PurchaseHandOver.ExcecaoLembrada = false;
        ControlaTelaSemDinheiro.valorFinal = 0;
        MenuEntryLinks.GoldVisualWithDelay = null;
        MenuEntryLinks.ShowTrail = null;
        Menu.Dispose();
    }
}

/// <summary>Screens and finishers that write what they were asked, in order, into one shared list.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = [];
}

/// <summary>
/// The overrides don't call the base methods, so a refresh leaves just a log entry. Without a Log
/// they do nothing.
/// </summary>
public sealed class RecordingBand : ControlaTelaBanda
{
    public CallLog? Log { get; set; }
    public override void AtualizaValores() => Log?.Calls.Add("band AtualizaValores");
    public override void Deseleciona() => Log?.Calls.Add("band Deseleciona");
}

public sealed class RecordingChange : ControlaTelaChange
{
    public CallLog? Log { get; set; }
    public override void AtualizaDados(bool inicial) => Log?.Calls.Add($"change AtualizaDados({inicial})");
}

public sealed class RecordingGuitar : ControlaTelaGuitarra
{
    public CallLog? Log { get; set; }
    public override void LevelsGuitarra() => Log?.Calls.Add("guitar LevelsGuitarra");
}

public sealed class RecordingStickers : AbreAdesivos
{
    public CallLog? Log { get; set; }
    public override void AtualizaValores() => Log?.Calls.Add("stickers AtualizaValores");
}

/// <summary>Every finisher at once, recording what it was handed.</summary>
public sealed class RecordingFinishers(CallLog log) : ICompraComponenteFinisher, ICompraUpgradeFinisher, ICompraGuitarraFinisher, ICompraUpgradeGuitarraFinisher, IAdesivoFinisher
{
    public List<object?> Items { get; } = [];

    public void FinalizaCompra(VariaveisComponentes variaveis) => Record("hire", variaveis);

    /// <summary>
    /// An upgrade adds two entries to Items, the item and then the component, while Calls gets one.
    /// The two lists therefore can't be matched by index after an upgrade.
    /// </summary>
    public void FinalizaCompra(VariaveisComponentes variaveis, SceneObject? qualComponente)
    {
        Record("upgrade", variaveis);
        Items.Add(qualComponente);
    }

    public void FinalizaCompra(VariaveisGuitarra variaveis) => Record("guitar", variaveis);

    /// <summary>
    /// A sticker purchase hands over nothing, so a null is stored to keep its place in Items.
    /// </summary>
    public void FinalizaCompra() => Record("sticker", null);

    private void Record(string what, object? item)
    {
        log.Calls.Add("finish " + what);
        Items.Add(item);
    }

    /// <summary>
    /// Puts this one object into the five static slots. They stay filled until
    /// PurchaseFinishers.Clear, which EconomyFixture calls on creation and on dispose.
    /// </summary>
    public void RegisterAll()
    {
        PurchaseFinishers.CompraComponente = this;
        PurchaseFinishers.CompraUpgrade = this;
        PurchaseFinishers.CompraGuitarra = this;
        PurchaseFinishers.CompraUpgradeGuitarra = this;
        PurchaseFinishers.Adesivo = this;
    }
}
