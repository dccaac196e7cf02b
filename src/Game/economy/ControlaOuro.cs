using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Rules.Wallets;
using Velmora.Core;

namespace Riffmarch.Economy;

/// <summary>
/// The gold wallet: lives for the whole run, saves every change at once and announces each new balance. Its first
/// access writes the balance back, so nothing may touch it before the save has loaded (the menu is the first user).
/// </summary>
public sealed class ControlaOuro : ASingleton<ControlaOuro>
{
    private ControlaOuro() => AtualizaOuro();

    /// <summary>The balance as last saved.</summary>
    public int ouroAtual { get; set; }

    /// <summary>The last change passed to <see cref="AtualizaOuro(int)"/>, waiting for the counter to show it.</summary>
    public int ouroGanho { get; set; }

    public event Action<int>? OnUpdated;

    /// <summary>Earns (or, negative, spends) gold: saved at once, never below 0; callers check affordability first.</summary>
    public void AtualizaOuro(int value)
    {
        ouroGanho = value;
        AtualizaOuro();
        if (value > 0)
        {
            Safe(() => Services.AnalyticsManager.LogEvent("virtual_currency_earn",
                new Dictionary<string, object> { ["currency"] = "hard", ["value"] = value }), "The gold event could not be logged");
        }
    }

    /// <summary>The reload step: the stored balance plus the pending change, saved and announced; the change stays pending.</summary>
    public void AtualizaOuro()
    {
        ouroAtual = WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0), ouroGanho);
        try { SaveStore.Current.Save(ouroAtual, SaveFiles.Main.Encrypted(MainTags.Ouro)); }
        catch (SaveStoreException e) { Log.Error($"The gold could not be saved ({e.Message})"); }
        var handlers = OnUpdated;
        if (handlers is null) return;
        var balance = ouroAtual;
        foreach (var h in handlers.GetInvocationList()) Safe(() => ((Action<int>)h)(balance), "A gold listener failed");
    }

    public void ConsumeOuroGanho() => ouroGanho = 0;

    public bool CanAfford(int value) => ouroAtual >= value;

    public bool TryBuy(int value)
    {
        if (ouroAtual < value) return false;
        AtualizaOuro(-value);
        return true;
    }

    /// <summary>Takes the balance from the save again without writing, dropping what is pending (a new save or a restore).</summary>
    public static void Reload()
    {
        if (!InstanceExists) return;
        Instance.ouroGanho = 0;
        Instance.ouroAtual = WalletRules.Apply(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0), 0);
    }

    private static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
