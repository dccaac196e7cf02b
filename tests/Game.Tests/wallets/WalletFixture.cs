/*
 * Opens a menu with working money and gold counters for the wallet, level and trail tests. The
 * constructor saves the balances and connects the counters, trail assets and entry links before it
 * opens the menu, so the counters start from those figures. Several of these connections are
 * static, and Dispose undoes them so they don't leak into the next test.
 */
using Game.Tests.Shell;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

/// <summary>The menu with its top bar counters over a save holding the given money and gold; count sounds recorded.</summary>
public sealed class WalletFixture : IDisposable
{
    public WalletFixture(int? money = 1000, int gold = 50)
    {
        Menu = new MenuFixture();
        // Null leaves the money tag out of the save, which differs from storing 0.
        if (money is { } m) Menu.SaveMain(MainTags.Dinheiro, m);
        Menu.SaveMain(MainTags.Ouro, gold);
        ControlaOuro.Reload();
        // The builder list is static, so the check keeps the top bar from being built twice.
        if (!MenuScene.Builders.Contains(WalletsTopBar.Build)) MenuScene.Builders.Add(WalletsTopBar.Build);
        Rastro.RegisterAssets(Menu.S.Services.Runtime.Prefabs);
        WalletCounter.SoundPlayed += Record;
        MenuEntryLinks.Prompts = new RecordingPrompts { LegacyExists = false, StackExists = false };
        WalletsTopBar.LinkMenuEntry();
        Menu.OpenMenu(2);
    }

    public MenuFixture Menu { get; }
    public List<string> Sounds { get; } = [];
    public ControlaDinheiro Money => ControlaDinheiro.Instance!;
    public ControlaOuroVisual Gold => ControlaOuroVisual.Instance!;
    public string MoneyFigure => Money.textoDinheiro!.Text;
    public string GoldFigure => Gold.textoOuro!.Text;

    public void Step(double seconds) => Menu.S.Services.Host.StepSeconds(seconds);

    public IEnumerable<(string Name, IReadOnlyDictionary<string, object> Parameters)> Earns =>
        Menu.Analytics.Events.Where(e => e.Name == "virtual_currency_earn");

    private void Record(string owner) => Sounds.Add(owner);

    public void Dispose()
    {
        WalletCounter.SoundPlayed -= Record;
        MenuScene.Builders.Remove(WalletsTopBar.Build);
        MenuEntryLinks.GoldVisualWithDelay = null;
        MenuEntryLinks.ShowTrail = null;
        Menu.Dispose();
    }
}
