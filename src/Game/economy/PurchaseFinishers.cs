using Riffmarch.Band;
using Riffmarch.Engine.Objects;
using Riffmarch.Guitars;

namespace Riffmarch.Economy;

// Every finisher completes a purchase that has been paid already and charges nothing. It runs after the purchase's
// own prompt has closed (the hand-over closes it before "Prompt-NoMoney" opens), so it works only from what it is
// handed here and what it kept when it handed over: it never reads a closed prompt or its widgets.

/// <summary>Finishes a band hire paid in gold (kind 0).</summary>
public interface ICompraComponenteFinisher
{
    void FinalizaCompra(VariaveisComponentes variaveis);
}

/// <summary>Finishes a band upgrade paid in gold (kind 1) on the card <c>qualComponente</c>.</summary>
public interface ICompraUpgradeFinisher
{
    void FinalizaCompra(VariaveisComponentes variaveis, SceneObject? qualComponente);
}

/// <summary>Finishes a guitar purchase paid in gold (kind 2).</summary>
public interface ICompraGuitarraFinisher
{
    void FinalizaCompra(VariaveisGuitarra variaveis);
}

/// <summary>Finishes a guitar upgrade paid in gold (kind 3).</summary>
public interface ICompraUpgradeGuitarraFinisher
{
    void FinalizaCompra(VariaveisGuitarra variaveis);
}

/// <summary>Finishes a sticker purchase paid in gold (kind 4): the sticker chosen for the shown guitar.</summary>
public interface IAdesivoFinisher
{
    void FinalizaCompra();
}

/// <summary>
/// Where the band and guitar screens register their finishers for the pay-in-gold step. Unset until they do; a
/// purchase whose finisher is missing is refused before anything is charged.
/// </summary>
public static class PurchaseFinishers
{
    public static ICompraComponenteFinisher? CompraComponente { get; set; }
    public static ICompraUpgradeFinisher? CompraUpgrade { get; set; }
    public static ICompraGuitarraFinisher? CompraGuitarra { get; set; }
    public static ICompraUpgradeGuitarraFinisher? CompraUpgradeGuitarra { get; set; }
    public static IAdesivoFinisher? Adesivo { get; set; }

    public static void Clear()
    {
        CompraComponente = null;
        CompraUpgrade = null;
        CompraGuitarra = null;
        CompraUpgradeGuitarra = null;
        Adesivo = null;
    }
}
