using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Guitars;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using TipoDeAcao = Riffmarch.Core.VariaveisDeJogo.TipoDeAcao;

namespace Riffmarch.Economy;

/// <summary>
/// The pay-in-gold step of "Prompt-NoMoney": takes the shortfall's gold and all the money, then finishes the pending
/// purchase by its kind as if it had been paid. Everything a finish needs is resolved before anything is charged.
/// </summary>
public class CompraComOuro : Component
{
    public VariaveisComponentes? variaveis;
    public SceneObject? qualComponente;
    public VariaveisGuitarra? variaveisGuitarra;
    public SceneObject? qualGuitarra;

    /// <summary>The band item chosen last: in the change list while it shows, else on the band page.</summary>
    public void SelecionaComponente()
    {
        var band = ControlaTelaBanda.Instance is { IsDestroyed: false } b ? b : null;
        var change = ControlaTelaChange.Instance is { IsDestroyed: false } c ? c : null;
        var chosen = band is { estaNaTelaChange: true } ? change?.LastSelectedObject : band?.LastSelectedObject;
        qualComponente = chosen is { IsDestroyed: false } ? chosen : null;
        variaveis = qualComponente?.GetComponent<Band.SelecionaComponente>()?.variaveis;
    }

    /// <summary>The guitar the guitar screen shows.</summary>
    public void SelecionaGuitarra()
    {
        var shown = ControlaTelaGuitarra.Instance is { IsDestroyed: false, guitarraAtual: { IsDestroyed: false } g } ? g : null;
        qualGuitarra = shown;
        variaveisGuitarra = shown?.GetComponent<VariaveisGuitarra>();
    }

    public void Comprar()
    {
        ShellUi.SetCollider(this, false);
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Refuse("there is no game state");
            return;
        }
        var kind = state.tipoDeAcao;
        if (Resolve(kind) is not { } finish) return;

        var price = ControlaTelaSemDinheiro.valorFinal;
        var wallet = ControlaOuro.Instance;
        if (wallet.ouroAtual < price)
        {
            if (ControlaTelaSemDinheiro.Instance is { IsDestroyed: false } older) older.SemOuro();
            return;
        }
        wallet.AtualizaOuro(-price);
        TakeAllMoney();
        PurchaseSound.Play();
        try { finish(); }
        catch (Exception e) { Log.Exception(e, $"The purchase of kind {kind} was paid in gold but could not be finished"); }
        WalletRefreshFanOut.Run();
    }

    // The finish of a kind with its item picked, or null (with the prompt closed and one error) when it cannot run.
    private Action? Resolve(TipoDeAcao kind)
    {
        switch (kind)
        {
            case TipoDeAcao.compraComponente:
            case TipoDeAcao.upgradeComponente:
                SelecionaComponente();
                if (variaveis is not { } item) return Refuse($"no band item is selected for the purchase of kind {kind}");
                if (kind == TipoDeAcao.compraComponente)
                    return PurchaseFinishers.CompraComponente is { } hire ? () => hire.FinalizaCompra(item) : Refuse("no band hire finisher is registered");
                if (PurchaseFinishers.CompraUpgrade is not { } upgrade) return Refuse("no band upgrade finisher is registered");
                var card = UpgradedCard();
                return () => upgrade.FinalizaCompra(item, card);
            case TipoDeAcao.compraGuitarra:
            case TipoDeAcao.upgradeGuitarra:
                SelecionaGuitarra();
                if (variaveisGuitarra is not { } guitar) return Refuse($"no guitar is shown for the purchase of kind {kind}");
                if (kind == TipoDeAcao.compraGuitarra)
                    return PurchaseFinishers.CompraGuitarra is { } buy ? () => buy.FinalizaCompra(guitar) : Refuse("no guitar purchase finisher is registered");
                return PurchaseFinishers.CompraUpgradeGuitarra is { } up ? () => up.FinalizaCompra(guitar) : Refuse("no guitar upgrade finisher is registered");
            case TipoDeAcao.compraAdesivo:
                return PurchaseFinishers.Adesivo is { } sticker ? sticker.FinalizaCompra : Refuse("no sticker finisher is registered");
            default:
                return Refuse($"a purchase of kind {kind} is never paid by this step");
        }
    }

    // The card a band upgrade applies to: the change list's own item when its marked button opened the upgrade.
    private static SceneObject? UpgradedCard()
    {
        var band = ControlaTelaBanda.Instance is { IsDestroyed: false } b ? b : null;
        if (band is not { estaNaTelaChange: true }) return band?.m_selectedObject;
        var change = ControlaTelaChange.Instance is { IsDestroyed: false } c ? c : null;
        return PurchaseHandOver.ExcecaoLembrada ? change?.SceneObject : change?.m_selectedObject;
    }

    private Action? Refuse(string why)
    {
        Log.Error($"The gold payment is refused and nothing is charged: {why}");
        if (GetComponentInParent<PromptInstance>() is { IsClosing: false } prompt) prompt.Close();
        return null;
    }

    private static void TakeAllMoney()
    {
        if (ControlaDinheiro.Instance is { IsDestroyed: false } money)
        {
            money.dinheiroGanho = -money.dinheiroAtual;
            money.AtualizaDinheiro();
            return;
        }
        try { SaveStore.Current.Save(0, SaveFiles.Main.Encrypted(MainTags.Dinheiro)); }
        catch (SaveStoreException e) { Log.Error($"The money could not be saved ({e.Message})"); }
    }
}
