/*
 * Checks the icons that fly from a point on the screen to a wallet counter. ShowRastro creates a
 * MoveRastros under the Rastro object, which picks its text and target from the kind and amount;
 * Trail looks that object up again each time, so null means the trail is gone.
 */
using System.Numerics;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

public sealed class TrailTests
{
    private static MoveRastros? Trail() => Rastro.Instance!.SceneObject.GetComponentInChildren<MoveRastros>();

    [Fact]
    public void AMoneyTrailShowsThePendingGainAndItsSixIconsLandOnTheMoneyIconBeforeItGoes()
    {
        using var f = new WalletFixture(money: 1000);
        f.Money.dinheiroGanho = 250;
        f.Money.AtualizaDinheiro();
        // Amount 0 makes the trail show the pending 250, which must therefore still be set when
        // the trail reads it; the counter's own show is delayed by 0.6 s.
        Rastro.Instance!.ShowRastro(RastroKind.SoftCurrency, Rastro.Instance.FromUiUnits(new Vector3(0, -0.2f, 0)), 0);
        f.Money.AtualizaDinheiroVisualComDelay(0.6f);
        f.Step(0.05);
        var trail = Trail()!;
        Assert.Equal("+250", trail.valorTexto!.Text);
        Assert.Same(f.Money.iconeDinheiro!.Transform, trail.alvo);
        // Copied so the icons can still be examined after the trail itself is destroyed.
        var icons = trail.rastros.ToArray();
        // Icons are all in flight at 1.45 s, some have landed by 1.75 s, and by 2.2 s both they
        // and the trail are gone.
        f.Step(1.4);
        Assert.All(icons, i => Assert.False(i.IsDestroyed));
        f.Step(0.3);
        Assert.Contains(icons, i => i.IsDestroyed);
        Assert.NotNull(Trail());
        f.Step(0.45);
        Assert.All(icons, i => Assert.True(i.IsDestroyed));
        Assert.Null(Trail());
    }

    [Fact]
    public void AnExperienceTrailShowsItsOwnAmountOverThePendingOne()
    {
        using var f = new WalletFixture();
        f.Menu.SaveMain(ControlaLevel.XpToAddTag, 80);
        // A given amount wins: 35 is shown, not the 80 in the queue.
        Rastro.Instance!.ShowRastro(RastroKind.Xp, Vector3.Zero, 35);
        f.Step(0.05);
        Assert.Equal("+35", Trail()!.valorTexto!.Text);
        Assert.Same(ControlaLevelVisual.Instance!.CurrentLevelText!.Transform, Trail()!.alvo);
    }

    [Fact]
    public void WithoutItsCounterATrailWarnsOnceAndDoesNotFly()
    {
        using var f = new WalletFixture();
        SceneObject.Destroy(ControlaLevelVisual.Instance!.SceneObject);
        f.Step(0.05);
        Rastro.Instance!.ShowRastro(RastroKind.Xp, Vector3.Zero, 35);
        // Many frames pass, yet the warning comes once; the trail stays in place with no target
        // and its icons intact.
        f.Step(1);
        Assert.Single(f.Menu.S.Logs.Warnings, w => w.Message == "ControlaLevel.Instance NULL NO MOVERASTROS");
        Assert.Null(Trail()!.alvo);
        Assert.All(Trail()!.rastros, i => Assert.False(i.IsDestroyed));
    }

    [Fact]
    public void AKindOutsideTheThreeIsRefusedAndCreatesNothing()
    {
        using var f = new WalletFixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Rastro.Instance!.ShowRastro((RastroKind)3, Vector3.Zero, 0));
        Assert.Equal("type", e.ParamName);
        // The kind is rejected before any object is made.
        Assert.Null(Trail());
    }
}
