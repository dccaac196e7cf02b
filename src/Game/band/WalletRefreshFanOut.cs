using Riffmarch.Engine.Core;
using Riffmarch.Guitars;

namespace Riffmarch.Band;

/// <summary>
/// The one refresh of prices and affordability after a wallet change in the menu: the band page (or its change list
/// while it shows), the guitar panel, the sticker list. A screen that is not there is skipped without a word, so
/// callers run it anywhere without testing; one screen failing does not keep the others stale.
/// </summary>
public static class WalletRefreshFanOut
{
    public static void Run()
    {
        if (ControlaTelaBanda.Instance is { IsDestroyed: false } band)
        {
            if (band.estaNaTelaChange)
            {
                if (ControlaTelaChange.Instance is { IsDestroyed: false } change) Safe(() => change.AtualizaDados(true), "The change list");
            }
            else Safe(band.AtualizaValores, "The band page");
        }
        if (ControlaTelaGuitarra.Instance is { IsDestroyed: false } guitar) Safe(guitar.LevelsGuitarra, "The guitar panel");
        if (AbreAdesivos.Instance is { IsDestroyed: false } stickers) Safe(stickers.AtualizaValores, "The sticker list");
    }

    private static void Safe(Action refresh, string what)
    {
        try { refresh(); }
        catch (Exception e) { Log.Exception(e, what + " could not refresh its prices"); }
    }
}
