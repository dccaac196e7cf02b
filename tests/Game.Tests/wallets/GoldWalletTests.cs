/*
 * Checks the gold balance and the counter that displays it. The wallet singleton saves, announces
 * and logs a change, while the on-screen counter catches up later, with a delay for gains or
 * directly for costs. The tests compare the saved value, the value in memory and the displayed
 * figure, which must agree in the end. The last one damages the main save file and checks that the
 * balance comes back from its backup.
 */
using Game.Tests.State;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

public sealed class GoldWalletTests
{
    /// <summary>
    /// A loss of 3 from 2 stops at 0 instead of -1. A change of 0 is still announced, but only the
    /// gain of 5 is logged.
    /// </summary>
    [Theory]
    [InlineData(50, 5, 55, true)]
    [InlineData(2, -3, 0, false)]
    [InlineData(7, 0, 7, false)]
    public void AChangeIsSavedClampedAndAnnouncedAndOnlyAGainLogged(int stored, int change, int expected, bool logged)
    {
        using var f = new WalletFixture(gold: stored);
        var updates = new List<int>();
        // A named function, so the same handler can be removed in the finally block; the wallet
        // instance outlives the test.
        void OnGold(int g) => updates.Add(g);
        ControlaOuro.Instance.OnUpdated += OnGold;
        try
        {
            ControlaOuro.Instance.AtualizaOuro(change);
            Assert.Equal(expected, f.Menu.ReadMain(MainTags.Ouro));
            Assert.Equal(expected, ControlaOuro.Instance.ouroAtual);
            // Listeners get the new balance, not the change, and get it once.
            Assert.Equal([expected], updates);
            var earns = f.Earns.ToList();
            Assert.Equal(logged, earns.Count == 1);
            if (logged) Assert.Equal(("hard", change), ((string)earns[0].Parameters["currency"], (int)earns[0].Parameters["value"]));
        }
        finally { ControlaOuro.Instance.OnUpdated -= OnGold; }
    }

    /// <summary>
    /// The price is 10: with 9 nothing is taken, with exactly 10 the purchase leaves 0.
    /// </summary>
    [Theory]
    [InlineData(9, false, 9)]
    [InlineData(10, true, 0)]
    public void TryBuyPaysOnlyWhatIsAffordable(int stored, bool bought, int left)
    {
        using var f = new WalletFixture(gold: stored);
        Assert.Equal(bought, ControlaOuro.Instance.TryBuy(10));
        Assert.Equal(left, f.Menu.ReadMain(MainTags.Ouro));
        Assert.Equal(left, ControlaOuro.Instance.ouroAtual);
    }

    [Fact]
    public void ASpendWithoutACounterIsShownAsTheSavedBalanceByTheNextCounter()
    {
        using var f = new WalletFixture(gold: 50);
        // This scene has no counter, so the spend below happens with nothing on screen to show it.
        Riffmarch.Engine.Scenes.SceneManager.LoadScene(Riffmarch.Shell.AbreOffline.SceneName);
        f.Step(0.1);
        Assert.Null(ControlaOuroVisual.Instance);
        ControlaOuro.Instance.AtualizaOuro(-20);
        f.Menu.OpenMenu(2);
        Assert.Equal("30", f.GoldFigure);
        Assert.Equal(30, f.Menu.ReadMain(MainTags.Ouro));
        // No change is left pending, so the refresh below has nothing to count and plays no sound.
        Assert.Equal(0, ControlaOuro.Instance.ouroGanho);
        f.Gold.AtualizaOuroVisualDireto();
        f.Step(1);
        Assert.Empty(f.Sounds);
    }

    /// <summary>
    /// The gains of 5 and 10 are shown as one count: still 50 at 0.75 seconds, then 65 by 1.55,
    /// with one sound. The log keeps them apart.
    /// </summary>
    [Fact]
    public void AGainCountsAfterItsDelayAndTwoGainsEndOnTheSavedBalance()
    {
        using var f = new WalletFixture(gold: 50);
        ControlaOuro.Instance.AtualizaOuro(5);
        ControlaOuro.Instance.AtualizaOuro(10);
        f.Gold.AtualizaOuroVisual();
        f.Step(0.75);
        Assert.Equal("50", f.GoldFigure);
        f.Step(0.8);
        Assert.Equal("65", f.GoldFigure);
        Assert.Equal([nameof(ControlaOuroVisual)], f.Sounds);
        Assert.Equal([5, 10], f.Earns.Select(e => (int)e.Parameters["value"]));
    }

    /// <summary>
    /// The spent amount appears at once as "-8", and a second later the figure reads 50 - 8 = 42.
    /// </summary>
    [Fact]
    public void ACostShownDirectlyDropsTheSpentFigure()
    {
        using var f = new WalletFixture(gold: 50);
        ControlaOuro.Instance.AtualizaOuro(-8);
        f.Gold.AtualizaOuroVisualDireto();
        Assert.Equal("-8", f.Gold.textoOuroGasto!.Text);
        f.Step(1);
        Assert.Equal("42", f.GoldFigure);
    }

    [Fact]
    public void ABootThatRestoresTheMainFileFromItsBackupKeepsTheBackupsGoldForTheMenusCounter()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        f.Store.Save(321, SaveFiles.Main.Encrypted(MainTags.Ouro));
        f.Store.Save(10, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        // The last four characters are ".txt", so each copy has the same name with BK before the
        // extension.
        foreach (var file in new[] { "Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelSocial.txt", "QuarnelMusicasNovo.txt" })
            File.Copy(f.PathOf(file), f.PathOf(file[..^4] + "BK.txt"), overwrite: true);
        var torn = new byte[300];
        // A fixed seed gives the same damaged bytes on each run.
        new Random(5).NextBytes(torn);
        File.WriteAllBytes(f.PathOf("Quarnel.txt"), torn);
        f.Reopen();
        // Whatever an earlier scene left pending must not reach the restored balance.
        ControlaOuro.Instance.ouroGanho = -999;

        // Loaded twice, because a second load must not change the restored 321.
        f.LoadAgain(state);
        f.LoadAgain(state);
        Assert.Equal(321, f.Main<int>(MainTags.Ouro));

        var counter = new SceneObject("Ouro").AddComponent<ControlaOuroVisual>();
        // The label must be set before Inicia, which writes the balance into it.
        counter.textoOuro = new SceneObject("Texto").AddComponent<UILabel>();
        counter.Inicia();
        Assert.Equal("321", counter.textoOuro.Text);
        Assert.Equal(321, ControlaOuro.Instance.ouroAtual);
        Assert.Equal(321, f.Main<int>(MainTags.Ouro));
    }
}
