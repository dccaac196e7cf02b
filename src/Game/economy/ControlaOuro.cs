using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Economy;

/// <summary>The player's gold: the saved amount, what changed it last and who is told.</summary>
public static class ControlaOuro
{
    private static int? _ouroAtual;

    /// <summary>The gold as last loaded or changed.</summary>
    public static int ouroAtual => _ouroAtual ??= VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0);

    /// <summary>The change the gold display has not counted up yet.</summary>
    public static int ouroGanho { get; set; }

    public static event Action<int>? OnUpdated;

    /// <summary>Adds <paramref name="value"/> (negative to pay) to the saved gold, never below 0.</summary>
    public static void AtualizaOuro(int value)
    {
        var current = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Ouro, 0);
        var next = (int)Math.Clamp((long)current + value, 0, int.MaxValue);
        _ouroAtual = next;
        ouroGanho += value;
        try { SaveStore.Current.Save(next, SaveFiles.Main.Encrypted(MainTags.Ouro)); }
        catch (SaveStoreException e) { Log.Error($"The gold could not be saved ({e.Message})"); }
        if (value > 0)
        {
            ShellSafe(() => Services.AnalyticsManager.LogEvent("virtual_currency_earn",
                new Dictionary<string, object> { ["currency"] = "hard", ["value"] = value }), "The gold event could not be logged");
        }
        var handlers = OnUpdated;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) ShellSafe(() => ((Action<int>)h)(next), "A gold listener failed");
    }

    public static bool CanAfford(int value) => ouroAtual >= value;

    /// <summary>Forgets the loaded amount, so the next read takes the save's (a new save or a restore).</summary>
    public static void Reload()
    {
        _ouroAtual = null;
        ouroGanho = 0;
    }

    private static void ShellSafe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
