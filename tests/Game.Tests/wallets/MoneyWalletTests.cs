/*
 * Checks the money counter, whose work is split in two. AtualizaDinheiro applies the amount in
 * dinheiroGanho to the save and to dinheiroAtual at once; a separate visual call then counts the
 * figure on screen up or down over time. Tests set the amount, apply it, show it and step the
 * clock, in that order, because the visual call uses up the pending amount.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Tweens;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

public sealed class MoneyWalletTests
{
    [Fact]
    public void AGainIsSavedAtOnceAndCountedAfterItsDelayWithOneSoundAndOneEvent()
    {
        using var f = new WalletFixture(money: 1000);
        f.Money.dinheiroGanho = 250;
        f.Money.AtualizaDinheiro();
        Assert.Equal(1250, f.Menu.ReadMain(MainTags.Dinheiro));
        Assert.Equal(1250, f.Money.dinheiroAtual);
        f.Money.AtualizaDinheiroVisual();
        // Copied to a list because Earns is a lazy query: reading it again at the end would also
        // find events logged during the count.
        var earns = f.Earns.ToList();
        Assert.Single(earns);
        Assert.Equal("soft", earns[0].Parameters["currency"]);
        Assert.Equal(250, earns[0].Parameters["value"]);
        Assert.Equal(0, f.Money.dinheiroGanho);

        // The figure still stands at 0.75 s, is between the two balances at 1.1 s and has arrived
        // by 1.45 s.
        f.Step(0.75);
        Assert.Equal("1000", f.MoneyFigure);
        Assert.Empty(f.Sounds);
        f.Step(0.35);
        var mid = int.Parse(f.MoneyFigure, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 1001, 1249);
        f.Step(0.35);
        Assert.Equal("1250", f.MoneyFigure);
        Assert.Equal([nameof(ControlaDinheiro)], f.Sounds);
        Assert.Single(f.Earns);
    }

    [Fact]
    public void ACostShownDirectlyDropsTheSpentFigureCountsDownSoonerAndLogsNothing()
    {
        using var f = new WalletFixture(money: 1000);
        f.Money.dinheiroGanho = -300;
        f.Money.AtualizaDinheiro();
        Assert.Equal(700, f.Menu.ReadMain(MainTags.Dinheiro));
        f.Money.AtualizaDinheiroVisualDireto();
        var spent = f.Money.textoDinheiroGasto!;
        Assert.Equal("-300", spent.Text);
        // A direct show has no long wait: the count is moving by 0.4 s and done by 1.0 s.
        f.Step(0.4);
        Assert.NotEqual("1000", f.MoneyFigure);
        Assert.True(spent.Transform.LocalPosition.Y < WalletCounter.SpentRest.Y, "the spent figure falls");
        f.Step(0.6);
        Assert.Equal("700", f.MoneyFigure);
        Assert.True(spent.Alpha < 1f, "the spent figure fades after 0.8 s");
        f.Step(1);
        // Once faded, the spent figure is emptied, shrunk to 0 and put back at its resting place,
        // ready for the next cost.
        Assert.Equal(0f, spent.Transform.LocalScale.X);
        Assert.Equal("", spent.Text);
        Assert.Equal(WalletCounter.SpentRest, spent.Transform.LocalPosition);
        Assert.Empty(f.Earns);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void TheFigureShakesOnlyWithTheTopBarOpenExceptAfterAPayment(bool direct, bool barOpen, bool expectShake)
    {
        using var f = new WalletFixture(money: 1000);
        Topo.Instance!.topoAberto = barOpen;
        f.Money.dinheiroGanho = direct ? -10 : 10;
        f.Money.AtualizaDinheiro();
        if (direct) f.Money.AtualizaDinheiroVisualDireto();
        else f.Money.AtualizaDinheiroVisual();
        // StopByName returns how many tweens it stopped, which tells whether a shake was running.
        // No step is needed, as the shake starts within the visual call.
        Assert.Equal(expectShake, Tweens.StopByName(ControlaDinheiro.ShakeName) > 0);
    }

    [Fact]
    public void ACostPastTheBalanceLeavesZeroInTheSaveAndOnTheFigure()
    {
        using var f = new WalletFixture(money: 500);
        // 500 - 900 would be -400; the balance stops at 0 instead.
        f.Money.dinheiroGanho = -900;
        f.Money.AtualizaDinheiro();
        Assert.Equal(0, f.Menu.ReadMain(MainTags.Dinheiro));
        Assert.Equal(0, f.Money.dinheiroAtual);
        f.Money.AtualizaDinheiroVisualDireto();
        f.Step(1);
        Assert.Equal("0", f.MoneyFigure);
    }

    [Fact]
    public void TwoGainsBeforeOneShowEndOnTheSavedBalance()
    {
        using var f = new WalletFixture(money: 1000);
        f.Money.dinheiroGanho = 100;
        f.Money.AtualizaDinheiro();
        // Assigning replaces the pending 100, which is already in the save. The count therefore
        // ends at the saved 1150, while the one event reports only the last 50.
        f.Money.dinheiroGanho = 50;
        f.Money.AtualizaDinheiro();
        f.Money.AtualizaDinheiroVisual();
        f.Step(1.6);
        Assert.Equal("1150", f.MoneyFigure);
        Assert.Equal(1150, f.Money.dinheiro);
        Assert.Equal(50, Assert.Single(f.Earns).Parameters["value"]);
    }

    [Fact]
    public void AShowWithNothingPendingDirectlyDoesNothing()
    {
        using var f = new WalletFixture(money: 1000);
        f.Money.AtualizaDinheiroVisualDireto();
        f.Step(1);
        Assert.Empty(f.Sounds);
        Assert.Equal(0, Tweens.StopByName(ControlaDinheiro.ShakeName));
    }

    /// <summary>
    /// Without a stored tag the counter warns and writes nothing, so ReadMain gives its value for a
    /// missing tag, -999. A stored -5 is replaced by 0 in the save, with no warning.
    /// </summary>
    [Theory]
    [InlineData(null, "0", true, null)]
    [InlineData(-5, "0", false, 0)]
    public void ABadStoredBalanceShowsZero(int? stored, string figure, bool warned, int? saved)
    {
        using var f = new WalletFixture(money: stored);
        Assert.Equal(figure, f.MoneyFigure);
        Assert.Equal(0, f.Money.dinheiroAtual);
        Assert.Equal(warned, f.Menu.S.Logs.Warnings.Any(w => w.Message == "NAO EXISTE TAG DINHEIRO NO CONTROLADINHEIRO"));
        Assert.Equal(saved ?? -999, f.Menu.ReadMain(MainTags.Dinheiro));
    }
}
