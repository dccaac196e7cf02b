namespace Riffmarch.Band;

/// <summary>
/// The one refresh of prices and affordability after a wallet change in the menu. The band page, the change list and
/// the guitar panel have no prices to refresh yet, so it has nothing to do; the wallet-changing sites already call it.
/// </summary>
public static class WalletRefreshFanOut
{
    public static void Run()
    {
    }
}
