/*
 * Checks the reward screens that follow the opening of a free or a victory case. The amounts are
 * drawn from the shared random generator and credited while the screen is set up, so the tests
 * seed it and read the wallets before calling Open, then compare the wallets with what the screen
 * shows. The reveal, the input lock and the closing only present what has already been paid.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Shell;

namespace Game.Tests.Economy;

public sealed class CaseRewardScreenTests
{
    private static T Open<T>(CasesFixture f, string path, string name) where T : CaseRewardScreen
    {
        // The two frames let the new screen run its set-up, after which its drawn amounts can be
        // read.
        var screen = CaseWidgets.OpenScreen(path, name)!;
        f.Step(2);
        return screen.GetComponent<T>()!;
    }

    // A seed whose first draw of the free case (experience or not) comes out as asked.
    private static int SeedWhereXpIs(bool won)
    {
        for (var seed = 1; ; seed++)
            if (new Rng(seed).Range(0, 2) == 1 == won) return seed;
    }

    [Fact]
    public void AFreeCaseCreditsWhatItShowsAtTheFirstStageOverManySeeds()
    {
        using var f = new CasesFixture(save: c => c.Menu.SaveMain(MainTags.XpToAdd, 0));
        for (var seed = 1; seed <= 12; seed++)
        {
            // Seeding comes before Open because the draws happen during set-up. Twelve seeds give
            // both the case with experience and the money range a varied run.
            Rng.SeedShared(seed);
            var cash = f.Menu.ReadMain(MainTags.Dinheiro);
            var xp = f.Menu.ReadMain(MainTags.XpToAdd);
            var screen = Open<ControlaTelaPosCaseFree>(f, CaseWidgets.FreeScreenPath, CaseWidgets.FreeScreenName);
            Assert.InRange(screen.valorDinheiro, 21, 36);
            Assert.Equal(cash + screen.valorDinheiro, f.Menu.ReadMain(MainTags.Dinheiro));
            Assert.Equal("+" + screen.valorDinheiro, screen.textoDinheiro!.Text);
            // XpToAdd accumulates over the loop, so the gain is measured against the value read
            // before this opening.
            var gained = f.Menu.ReadMain(MainTags.XpToAdd) - xp;
            if (screen.ganhaLevel == 1) Assert.InRange(gained, 1, 3);
            else Assert.Equal(0, gained);
            // The old screen is removed and a frame run before the next one opens, so that screens
            // do not pile up across seeds.
            SceneObject.Destroy(screen.SceneObject);
            f.Step();
        }
    }

    [Fact]
    public void AVictoryCaseBeforeAnyStagePaysAChargeMoneyAndGoldWithOneGoldEvent()
    {
        // This replaces the fixture's stage of 1, because the save callback runs after the
        // defaults are written.
        using var f = new CasesFixture(save: c => c.Menu.SaveMain(MainTags.MaiorStage, 0));
        var gold = f.Menu.ReadMain(MainTags.Ouro);
        var cash = f.Menu.ReadMain(MainTags.Dinheiro);
        f.Menu.Analytics.Events.Clear();
        var screen = Open<ControlaTelaPosCaseVitorias>(f, CaseWidgets.VictoryScreenPath, CaseWidgets.VictoryScreenName);
        // The range is 350 give or take 10 %: 315 to 385.
        Assert.InRange(screen.valorDinheiro, 315, 385);
        Assert.Equal(cash + screen.valorDinheiro, f.Menu.ReadMain(MainTags.Dinheiro));
        Assert.Equal(1, f.Menu.ReadMain(MainTags.ProHelp));
        Assert.InRange(f.Menu.ReadMain(MainTags.Ouro) - gold, 1, 3);
        var earn = Assert.Single(f.Events("virtual_currency_earn"));
        Assert.Contains("hard", earn.Values.Select(v => v.ToString()));
        Assert.Equal("1", QuantidadeProHelp.Instance!.quantidadeAtualTexto!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyWonExperienceFliesToTheLevelBar(bool won)
    {
        using var f = new CasesFixture();
        Rng.SeedShared(SeedWhereXpIs(won));
        var screen = Open<ControlaTelaPosCaseFree>(f, CaseWidgets.FreeScreenPath, CaseWidgets.FreeScreenName);
        var closer = screen.botaoColeta!.GetComponent<FechaTelaPos>()!;
        Assert.Equal(won, screen.ganhaLevel == 1);
        // The collect button's closer carries its own flag, which must agree with the draw, or the
        // level bar would animate experience that was not won.
        Assert.Equal(won, closer.ganhouLevel);
    }

    [Fact]
    public void EscapeBeforeTheRevealKeepsEverythingCredited()
    {
        using var f = new CasesFixture();
        var cash = f.Menu.ReadMain(MainTags.Dinheiro);
        var screen = Open<ControlaTelaPosCaseFree>(f, CaseWidgets.FreeScreenPath, CaseWidgets.FreeScreenName);
        // Kept before Escape because the screen is destroyed by the time the wallet is checked.
        var paid = screen.valorDinheiro;
        f.Menu.S.Services.Host.KeyDown(Key.Escape);
        // A frame has to run between key down and key up for the press to be seen.
        f.Step();
        f.Menu.S.Services.Host.KeyUp(Key.Escape);
        f.Seconds(1);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(cash + paid, f.Menu.ReadMain(MainTags.Dinheiro));
    }

    [Fact]
    public void TheCaseOpensOnceAfterHalfASecondAndTheLockComesDownThen()
    {
        using var f = new CasesFixture();
        var screen = Open<ControlaTelaPosCaseVitorias>(f, CaseWidgets.VictoryScreenPath, CaseWidgets.VictoryScreenName);
        // Too early: until about half a second has passed the call is ignored and the lock stays
        // up.
        screen.AbreRecompensas();
        Assert.Equal(0, screen.Reveals);
        Assert.True(Trava.Instance!.IsShown);
        f.Seconds(0.55);
        Assert.False(Trava.Instance.IsShown);
        // Repeated calls, at once and again 0.3 s into the reveal, must still count as one.
        screen.AbreRecompensas();
        screen.AbreRecompensas();
        f.Seconds(0.3);
        screen.AbreRecompensas();
        Assert.Equal(1, screen.Reveals);
        f.Seconds(3);
        Assert.Equal(Riffmarch.Engine.Styling.StyleSheet.Sprites.LevelUpCaseOpen, screen.iconeCase!.SpriteName);
        Assert.All([screen.faixa2!, screen.faixa3!, screen.faixa4!, screen.botaoColeta!], o => Assert.Equal(1f, o.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void TheWalletRefreshRunsOnceAtSetUp()
    {
        using var f = new CasesFixture();
        var log = new CallLog();
        // The recording band is in the scene before the screen opens, so a refresh made during
        // set-up reaches it; the exact list rules out a second one.
        var band = new SceneObject("Banda").AddComponent<RecordingBand>();
        band.Log = log;
        Open<ControlaTelaPosCaseFree>(f, CaseWidgets.FreeScreenPath, CaseWidgets.FreeScreenName);
        Assert.Equal(["band AtualizaValores"], log.Calls);
        SceneObject.Destroy(band.SceneObject);
    }
}
