using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>
/// What every purchase that lacks currency calls: it leaves the pending purchase in the game state, closes the
/// purchase's own legacy prompt and opens "Prompt-NoMoney", whose pay step finishes the purchase by its kind.
/// </summary>
public static class PurchaseHandOver
{
    /// <summary>
    /// The legacy prompt's "opened from the change list's marked button" flag as it was at the hand-over: closing the
    /// prompt clears it, and the band upgrade paid in gold needs it later.
    /// </summary>
    public static bool ExcecaoLembrada { get; set; }

    /// <summary>
    /// Hands a purchase of <paramref name="valor"/> over to "Prompt-NoMoney": priced in gold when
    /// <paramref name="compraEmOuro"/>; a null <paramref name="tipo"/> (the money packs) leaves the kind as it was.
    /// </summary>
    public static PromptInstance? Open(bool compraEmOuro, int valor, VariaveisDeJogo.TipoDeAcao? tipo, string origin = "")
    {
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Error("A purchase lacks currency but there is no game state to hand it over to; nothing opens");
            return null;
        }
        state.compraEmOuro = compraEmOuro;
        state.valorCompraAtual = valor;
        if (tipo is { } kind) state.tipoDeAcao = kind;
        var legacy = Prompt.Instance is { IsDestroyed: false } p ? p : null;
        ExcecaoLembrada = legacy?.excecao ?? false;
        if (legacy is { aberto: true }) legacy.Fechar();
        if (PromptUI.Instance is not { IsDestroyed: false } stack)
        {
            Log.Error($"There is no prompt stack to open \"{NoMoneyScreenController.PromptName}\" on");
            return null;
        }
        return stack.Open(NoMoneyScreenController.PromptName, origin);
    }
}
