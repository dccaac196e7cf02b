/*
 * Counts, shows and sells pro-help charges, with the save holding the number that the menu counter
 * and the prompt both read. The counter's tap opens the prompt, whose content takes its amounts
 * and prices from the two offer buttons. A button then either pays in gold on the spot or hands
 * the purchase over to the no-money prompt. Once paid, the new count has to be saved before the
 * counter redraws, because the redraw reads the save and is passed nothing.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Economy;

/// <summary>The saved pro-help charges and their two colours.</summary>
public static class ProHelpCharges
{
    public const string PromptName = "Prompt-ProHelp";
    public const string HireKey = "contratar";
    /// <summary>
    /// The same green as the 66ffcc written in OfferText: 0.4 × 255 = 102, hex 66, and 0.8 × 255 =
    /// 204, hex cc. Change both together.
    /// </summary>
    public static readonly Color WithCharges = new(0.4f, 1f, 0.8f, 1f);
    public static readonly Color NoCharges = new(1f, 0f, 0f, 1f);

    public static int Read() => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.ProHelp, 0);

    public static Color ColorFor(int charges) => charges > 0 ? WithCharges : NoCharges;

    /// <summary>An offer's label: "hire" and the charges it gives in light green.</summary>
    public static string OfferText(int quantity) =>
        Localization.Get(HireKey) + " [c][66ffcc]+" + quantity.ToString(CultureInfo.InvariantCulture) + "[-][/c]";
}

/// <summary>The menu's pro-help counter on the battle page: the charges owned; it pulses red when there are none.</summary>
public class QuantidadeProHelp : Component
{
    public const string PulseName = "ProHelp";
    /// <summary>
    /// The saved tutorial value must be greater than this: 6 still hides the counter, 7 shows it.
    /// </summary>
    public const int TutorialShownAfter = 6;

    public UILabel? quantidadeAtualTexto;
    public UISprite? iconeQuantidade;
    public int quantidadeAtual;
    public int ouroAtual;

    public static QuantidadeProHelp? Instance { get; private set; }

    protected override void Awake()
    {
        // The first live counter keeps the place and a later one destroys its own scene object. A
        // destroyed leftover does not count, so a newly loaded menu can register its counter.
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake also comes through here, and must not clear the
        // registration of the counter that stays.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // Hiding is done by zero scale, with the object left active, so AtualizaProHelp can bring
        // the counter back by resetting the scale. That method does not look at the tutorial
        // itself, so a purchase shows the counter too.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Tutorial) && VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0) > TutorialShownAfter)
            AtualizaProHelp();
        else Transform.LocalScale = new Vector3(0, 0, 1);
    }

    /// <summary>Redraws the counter from the save.</summary>
    public void AtualizaProHelp()
    {
        ouroAtual = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0);
        quantidadeAtual = ProHelpCharges.Read();
        quantidadeAtualTexto?.SetNumberText(quantidadeAtual);
        // Stop the old pulse before resetting the scale: it loops without end, so it would keep
        // writing over the reset, and each redraw at zero charges would add another.
        Tweens.StopByName(PulseName);
        Transform.LocalScale = Vector3.One;
        if (iconeQuantidade is not null) iconeQuantidade.Color = ProHelpCharges.ColorFor(quantidadeAtual);
        if (quantidadeAtual > 0) return;
        // Swells from 1 to 1.05 in a second and shrinks back, until the next redraw stops it by
        // name.
        Transform.ScaleTo(new Vector3(1.05f, 1.05f, 1), 1f).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong).Named(PulseName);
    }

    /// <summary>The counter's tap: the pro-help prompt.</summary>
    public void Abrir()
    {
        if (Prompt.Instance is not { IsDestroyed: false } prompt) return;
        prompt.qualPrompt = ProHelpCharges.PromptName;
        prompt.Abrir(true, null);
    }
}

/// <summary>The pro-help prompt's content: the two offers, the charges owned and their caption.</summary>
public class ControleTelaProHelp : Component
{
    public const int IconGap = 50;

    public UILabel? quantidadePrimeiroTexto;
    public UILabel? quantidadeSegundoTexto;
    public UILabel? valorPrimeiroTexto;
    public UILabel? valorSegundoTexto;
    public UILabel? quantidadeAtualTexto;
    public UILabel? restantesTexto;
    public UISprite? iconeQuantidade;
    public int valorPrimeiro;
    public int valorSegundo;
    public int quantidadePrimeiro;
    public int quantidadeSegundo;
    public int quantidadeAtual;
    public int ouroAtual;
    public CompraProHelp? botaoPrimeiro;
    public CompraProHelp? botaoSegundo;

    protected override void Start()
    {
        ouroAtual = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0);
        quantidadeAtual = ProHelpCharges.Read();
        // The buttons own the amounts and prices, so the labels show what Comprar will really
        // charge. Without a button, the values already in this component's fields are shown.
        if (botaoPrimeiro is not null) (quantidadePrimeiro, valorPrimeiro) = (botaoPrimeiro.quantidade, botaoPrimeiro.valor);
        if (botaoSegundo is not null) (quantidadeSegundo, valorSegundo) = (botaoSegundo.quantidade, botaoSegundo.valor);
        quantidadeAtualTexto?.SetNumberText(quantidadeAtual);
        if (quantidadePrimeiroTexto is not null) quantidadePrimeiroTexto.Text = ProHelpCharges.OfferText(quantidadePrimeiro);
        if (quantidadeSegundoTexto is not null) quantidadeSegundoTexto.Text = ProHelpCharges.OfferText(quantidadeSegundo);
        valorPrimeiroTexto?.SetNumberText(valorPrimeiro);
        valorSegundoTexto?.SetNumberText(valorSegundo);
        var color = ProHelpCharges.ColorFor(quantidadeAtual);
        if (restantesTexto is not null) restantesTexto.Color = color;
        if (iconeQuantidade is not null)
        {
            iconeQuantidade.Color = color;
            // The icon's place depends on the caption's width, cut to whole units; a missing
            // caption counts as width 0.
            var width = restantesTexto is null ? 0 : (int)restantesTexto.RectTransform.SizeDelta.X;
            var x = PurchaseRules.ChargeIconX(width);
            // A laid-out widget takes its place from its anchored position.
            if (iconeQuantidade.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(x, 0);
            iconeQuantidade.Transform.LocalPosition = new Vector3(x, 0, 1);
        }
        if (ControlaTelaBanda.Instance is { IsDestroyed: false } band) ShellUi.Safe(band.Deseleciona, "The band page could not clear its selection");
    }
}

/// <summary>One pro-help offer: a number of charges for a gold price.</summary>
public class CompraProHelp : Component
{
    public int valor;
    public int quantidade;
    public int ouroAtual;

    public void Comprar()
    {
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.compraEmOuro = true;
        ouroAtual = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0);
        // Gold equal to the price is enough: with a price of 100, 100 gold buys and 99 goes to the
        // hand-over. That path returns with nothing charged and the button still working.
        if (ouroAtual < valor)
        {
            PurchaseHandOver.Open(true, valor, VariaveisDeJogo.TipoDeAcao.compraProHelp, ProHelpCharges.PromptName);
            return;
        }
        // Switched off before paying, so a second tap while the prompt closes cannot buy again.
        ShellUi.SetCollider(this, false);
        ControlaOuro.Instance.AtualizaOuro(-valor);
        ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        PurchaseSound.Play();
        // Adds to the count read at this moment, not to a field's copy: 2 owned plus an offer of 5
        // saves 7.
        try { SaveStore.Current.Save(ProHelpCharges.Read() + quantidade, SaveFiles.Main.Encrypted(MainTags.ProHelp)); }
        catch (SaveStoreException e) { Log.Error($"The pro-help charges could not be saved ({e.Message})"); }
        if (QuantidadeProHelp.Instance is { IsDestroyed: false } counter) counter.AtualizaProHelp();
        WalletRefreshFanOut.Run();
        Prompt.Instance?.Fechar();
    }
}
