/*
 * Drives the level-up screen from its opening to its collection and checks what it pays, shows and
 * holds back. LevelUpFixture lays level figures, reward settings and the screen's asset over a
 * WalletFixture; a test then requests the level routine, polls with StepUntilScreen and ends the
 * screen with Collect. Opening saves the money and gold at once, while the counters and the
 * carried XP wait for the collection, so the point at which a test asserts matters. Some tests
 * first remove a wallet or service, or replace the asset, to reach the fallback paths.
 */
using Game.Tests.Shell;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Styling;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

/// <summary>A component that stands for a screen showing the level itself (such as the match history).</summary>
public sealed class FakeHistoryScreen : Component, ILevelShowingScreen;

/// <summary>The menu with its counters and the level-up screen's asset, over a level table and rewards of its own.</summary>
public sealed class LevelUpFixture : IDisposable
{
    /// <summary>
    /// Indexed by the current level, so Needs[n] queued on an empty bar gives exactly one level
    /// with nothing carried.
    /// </summary>
    public static readonly int[] Needs = [100, 200, 300, 400, 450, 500];

    public LevelUpFixture(int level, int xp, int pending, int skillLevel = 0, int money = 1000, int gold = 50,
        int baseMoney = 100, float percent = 10f, Action<LevelUpFixture>? beforeMenu = null)
    {
        // WalletFixture opens the menu in its constructor, so everything below changes a menu that
        // is already running.
        Wallet = new WalletFixture(money, gold);
        var balance = Wallet.Menu.State.Balance;
        balance.levelPreciso = Needs;
        // The money reward is the base grown by the percentage once per level reached: with 100
        // and 10 %, level 4 pays 100 × 1.1^4 = 146.41, rounded to 146. Gold is a flat 5 per level.
        balance.valorLevelDinheiro = baseMoney;
        balance.porcentagemValorLevel = percent;
        balance.valorLevelOuro = 5;
        LevelUpScreenAsset.Register(Wallet.Menu.S.Services.Runtime.Prefabs);
        Wallet.Menu.SaveMain(MainTags.Level, level);
        Wallet.Menu.SaveMain(MainTags.LevelQuantidade, xp);
        Wallet.Menu.SaveMain(MainTags.XpToAdd, pending);
        Wallet.Menu.SaveMain(MainTags.SkillLevel, skillLevel);
        Wallet.Menu.SaveMain(MainTags.Skill, 2000);
        // The hook runs after the fixture's own saves, so it can add to or overwrite them, and
        // before the skill points are reloaded and the bar is redrawn.
        beforeMenu?.Invoke(this);
        CalculaSkill.Reload();
        Visual.UpdateLevelBar();
    }

    public WalletFixture Wallet { get; }
    public MenuFixture Menu => Wallet.Menu;
    public ControlaLevelVisual Visual => ControlaLevelVisual.Instance!;
    /// <summary>
    /// Instance can still refer to a destroyed screen, so that case is turned into null and tests
    /// can use Assert.Null after a collection.
    /// </summary>
    public ControlaTelaPosLevel? Screen => ControlaTelaPosLevel.Instance is { IsDestroyed: false } s ? s : null;
    public float BarWidth => Visual._xpBar!.RectTransform.SizeDelta.X;
    public int Money => Menu.ReadMain(MainTags.Dinheiro);
    public int Gold => Menu.ReadMain(MainTags.Ouro);

    public List<int> LevelUps =>
        Menu.Analytics.Events.Where(e => e.Name == "level_up").Select(e => (int)e.Parameters["level"]).ToList();

    public void Step(double seconds) => Wallet.Step(seconds);

    public void StepFrames(int frames) => Menu.S.Services.Host.Step(frames);

    /// <summary>Steps until a level-up screen has started (at most the given time); true when one did.</summary>
    public bool StepUntilScreen(double seconds = 4)
    {
        // Polls one frame at a time so that the caller gets control close to the moment the screen
        // starts; later timings in the tests count from there. A screen whose level is still 0
        // exists but has not been set up. The check after the loop covers the last frame stepped.
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            if (Screen is { level: > 0 }) return true;
            StepFrames(1);
        }
        return Screen is { level: > 0 };
    }

    /// <summary>A real tap a little above the screen's centre (over the badge, away from the collect button).</summary>
    public void Tap()
    {
        var host = Menu.S.Services.Host;
        var screen = Menu.S.Services.Runtime.Screen;
        float x = screen.Width / 2f, y = screen.Height * 0.4f;
        // Press and release each get a frame of their own, so the input code sees them as two
        // separate states. One tap therefore moves the clock on by two frames.
        host.PointerDown(x, y);
        StepFrames(1);
        host.PointerUp(x, y);
        StepFrames(1);
    }

    /// <summary>Collects through the screen's closer and lets it scale out.</summary>
    public void Collect()
    {
        // Needs an open screen, as the closer's Instance is dereferenced without a check. The
        // second stepped afterwards lets the closing animation finish and the object be destroyed.
        FechaTelaPos.Instance!.Fechar();
        Step(1);
    }

    public void Dispose() => Wallet.Dispose();
}

public sealed class LevelUpScreenTests
{
    [Fact]
    public void ALevelUpOpensTheScreenWithTheBarFullAndAfterItClosesTheBarCountsTheCarriedXp()
    {
        using var f = new LevelUpFixture(3, 350, 100);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        var screen = f.Screen!;
        Assert.Equal(ControlaTelaPosLevel.ObjectName, screen.SceneObject.Name);
        Assert.Same(Prompt.Instance!.SceneObject, screen.SceneObject.Parent);
        Assert.Equal(4, f.Menu.ReadMain(MainTags.Level));
        // The level is saved with an empty bar. Of the 100 queued XP, 50 filled the level, and the
        // other 50 stay in XpToAdd until the screen is gone.
        Assert.Equal(0, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Equal(40, f.Menu.ReadMain(MainTags.SkillLevel));
        Assert.Equal([4], f.LevelUps);
        Assert.True(BackAndroid.Instance!.telaPos);

        // The routine waits on the screen: the bar stays full and the carried XP stays queued.
        f.Step(5);
        Assert.NotNull(f.Screen);
        Assert.Equal(300, f.BarWidth);
        Assert.Equal(50, f.Menu.ReadMain(MainTags.XpToAdd));

        f.Collect();
        Assert.Null(f.Screen);
        // Collecting first empties the bar from its full 300; the carried XP is counted in during
        // the next two seconds.
        Assert.Equal(0, f.BarWidth);
        f.Step(2);
        Assert.Equal(50, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
        // 50 / 450 of 300 is 33.3, cut to 33.
        Assert.Equal(33, f.BarWidth);
        Assert.Equal("50 / 450", f.Visual._xpText!.Text);
    }

    [Fact]
    public void SeveralLevelsInOneQueueOpenOneScreenEachInTurnAndEachPaysItsOwnLevel()
    {
        using var f = new LevelUpFixture(0, 0, 1000);
        f.Visual.AtualizaLevelVisual();
        var paid = new List<(int Level, int Money, int Gold)>();
        var before = (f.Money, f.Gold);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(f.StepUntilScreen(), $"screen {i + 1} did not open");
            // Paid amounts are differences from the balance before this screen. The baseline is
            // reset on the next line, so each entry holds one level's reward and not the running
            // total.
            paid.Add((f.Screen!.level, f.Money - before.Money, f.Gold - before.Gold));
            before = (f.Money, f.Gold);
            f.Collect();
        }
        // 100 grown by 10 % per level gives 110, 121, 133.1 and 146.41, each rounded to whole
        // money.
        Assert.Equal([(1, 110, 5), (2, 121, 5), (3, 133, 5), (4, 146, 5)], paid);
        Assert.Equal([1, 2, 3, 4], f.LevelUps);
        // The 1000 XP are used up by the four needs, 100 + 200 + 300 + 400, so a fifth screen must
        // not appear.
        Assert.False(f.StepUntilScreen(3));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
    }

    /// <summary>
    /// The last two rows fix the rounding of halves to the even number: 5 less 50 % is 2.5 and pays
    /// 2, while 7 less 50 % is 3.5 and pays 4. Rows one and two pay for levels 4 and 5, since the
    /// reward follows the level reached and not the one left.
    /// </summary>
    [Theory]
    [InlineData(100, 10f, 3, 146)]
    [InlineData(100, 10f, 4, 161)]
    [InlineData(5, -50f, 0, 2)]
    [InlineData(7, -50f, 0, 4)]
    public void TheScreenSavesTheLevelsMoneyAndGoldTheMomentItOpens(int baseMoney, float percent, int fromLevel, int reward)
    {
        // The queue holds exactly the need of the starting level, so one level is gained and no
        // second screen can add to the balance.
        using var f = new LevelUpFixture(fromLevel, 0, LevelUpFixture.Needs[fromLevel], baseMoney: baseMoney, percent: percent);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        Assert.Equal(1000 + reward, f.Money);
        Assert.Equal(55, f.Gold);
        Assert.Equal("+" + reward, f.Screen!.textoDinheiro!.Text);
        Assert.Contains(f.Wallet.Earns, e => (string)e.Parameters["currency"] == "hard" && (int)e.Parameters["value"] == 5);
        // The figures count only when the screen is collected.
        Assert.Equal("1000", f.Wallet.MoneyFigure);
        Assert.Equal("50", f.Wallet.GoldFigure);

        f.Collect();
        f.Step(2);
        Assert.Equal((1000 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Wallet.MoneyFigure);
        Assert.Equal("55", f.Wallet.GoldFigure);
        // The save is read again after the counters have run: showing the reward must not pay it a
        // second time.
        Assert.Equal(1000 + reward, f.Money);
        Assert.Equal(55, f.Gold);
    }

    [Fact]
    public void TheSkillLinesShowTheBonusAndTheEarlierPointsInTheLabelColours()
    {
        using var f = new LevelUpFixture(3, 0, 400, skillLevel: 60);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        var screen = f.Screen!;
        // Reaching level 4 is worth 4 × 10 = 40 points. The total line keeps the 60 earned before
        // apart from the new 40, although the save already holds their sum.
        Assert.Equal(Localization.Get("habilidadeBonus") + ": [c][00ffff]+ 40[-][/c]", screen.textoSkill!.Text);
        Assert.Equal(Localization.Get("pontosLevel") + ": [c][ff873d]60[-][/c] [c][00ffff]+ 40[-][/c]", screen.textoTotalSkill!.Text);
    }

    [Fact]
    public void TheStagePassedMarkIsDeletedAndTheStagePrizeKeptForTheNextPromotion()
    {
        using var f = new LevelUpFixture(3, 0, 400, beforeMenu: static f =>
        {
            f.Menu.SaveMain(MainTags.PassouDeStage, 1);
            f.Menu.SaveMain("dinheiroPassouDeStage", 900);
        });
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        // The mark's tag is removed from the save altogether, not set to 0, while the prize amount
        // stays for later use.
        Assert.False(VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouDeStage));
        Assert.Equal(900, f.Menu.ReadMain("dinheiroPassouDeStage"));
    }

    [Fact]
    public void TheNumberTurnsToTheNewLevelAfterAMomentAndOnlyATapAfterTheShakeOpensTheCaseOnce()
    {
        using var f = new LevelUpFixture(3, 0, 400);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        var screen = f.Screen!;
        Assert.Equal("3", screen.textoLevel!.Text);
        f.Step(0.8);
        Assert.Equal("3", screen.textoLevel.Text);
        // The number changes between 0.8 and 1.0 s after the screen starts; until then it shows
        // the level being left.
        f.Step(0.2);
        Assert.Equal("4", screen.textoLevel.Text);

        // This tap comes at about 1.0 s and the next at about 1.8 s, both too early, so the case
        // stays closed and the bands keep a scale of 0.
        f.Tap();
        f.Step(0.75);
        f.Tap();
        Assert.Equal(StyleSheet.Sprites.LevelUpCase, screen.iconeCase!.SpriteName);
        Assert.Equal(0f, screen.faixa1!.Transform.LocalScale.X);

        // From 1.9 s the case opens; a second tap does not run its reveal again.
        f.Step(0.2);
        f.Tap();
        f.Tap();
        f.Step(2);
        Assert.Equal(StyleSheet.Sprites.LevelUpCaseOpen, screen.iconeCase.SpriteName);
        // The single case sound shows that the reveal ran once, although two taps arrived after
        // the case could be opened.
        Assert.Single(f.Wallet.Sounds, s => s.EndsWith(".case", StringComparison.Ordinal));
        Assert.All(new[] { screen.faixa1, screen.faixa2!, screen.faixa3!, screen.botaoColeta! }, o => Assert.Equal(1f, o.Transform.LocalScale.X, 3));
        Assert.Equal(ControlaTelaPosLevel.BadgeRevealPosition, screen.iconeLevel!.Transform.LocalPosition);
    }

    [Fact]
    public void ClosingEarlyPaysNothingMore()
    {
        using var f = new LevelUpFixture(3, 0, 400);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        // Collected straight after opening, before the case could be tapped. The reward was saved
        // on opening, so the later steps must leave it at 146 money and 5 gold.
        f.Collect();
        f.Step(3);
        Assert.Equal(1000 + 146, f.Money);
        Assert.Equal(55, f.Gold);
        Assert.Equal(1000 + 146, ControlaDinheiro.Instance!.dinheiroAtual);
    }

    [Fact]
    public void AScreenThatShowsTheLevelKeepsTheLevelUpScreenAndItsRewardsAway()
    {
        using var f = new LevelUpFixture(3, 350, 100);
        var history = new SceneObject("Prompt-Historico");
        // A live component with ILevelShowingScreen is enough to suppress the level-up screen.
        // Money and gold are paid by that screen and so do not arrive, but the level, the 40 skill
        // points and the event come from the routine and do.
        history.AddComponent<FakeHistoryScreen>();
        f.Visual.AtualizaLevelVisual();
        Assert.False(f.StepUntilScreen(3));
        f.Step(1);
        Assert.Equal(4, f.Menu.ReadMain(MainTags.Level));
        Assert.Equal(40, f.Menu.ReadMain(MainTags.SkillLevel));
        Assert.Equal(2040, f.Menu.ReadMain(MainTags.Skill));
        Assert.Equal([4], f.LevelUps);
        Assert.Equal(1000, f.Money);
        Assert.Equal(50, f.Gold);
        // With no screen to wait for, the routine counts in the carried 50 XP by itself.
        Assert.Equal(50, f.Menu.ReadMain(MainTags.LevelQuantidade));
    }

    [Fact]
    public void WithoutTheMoneyWalletTheScreenWarnsAndPaysOnlyGold()
    {
        using var f = new LevelUpFixture(3, 0, 400);
        SceneObject.Destroy(ControlaDinheiro.Instance!.SceneObject);
        // The frame lets the destruction take effect before the routine looks for the wallet.
        f.StepFrames(1);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        Assert.Contains(f.Menu.S.Logs.Warnings, w => w.Message == "NAO TEM INSTANCIA CONTROLADINHEIRO NO POS LEVEL");
        Assert.Equal(1000, f.Money);
        Assert.Equal(55, f.Gold);
    }

    [Fact]
    public void AnAssetMissingItsOptionalPartsWarnsOnceForEachAndStillPays()
    {
        using var f = new LevelUpFixture(3, 0, 400);
        // Registering under the same key puts a bare screen in place of the fixture's asset: it
        // has the controller but none of the badge, band or button parts.
        f.Menu.S.Services.Runtime.Prefabs.Register(ControlaLevelVisual.LevelUpScreen, static parent =>
        {
            var root = new SceneObject("Bare", parent, new Riffmarch.Engine.UI.RectTransform());
            root.AddComponent<ControlaTelaPosLevel>();
            return root;
        });
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        // Allows the click and opens the rewards directly, as the bare screen has nothing to tap
        // and the test is not about the wait.
        f.Screen!.podeClicar = true;
        f.Screen.AbreRecompensas();
        f.Step(2);
        string[] expected =
        [
            "PARTICULAS NULL NO LEVEL UP", "ICONELEVEL NULL NO LEVEL UP", "PARTICULASCASE NULL NO LEVEL UP", "FAIXA1 NULL NO LEVEL UP",
            "FAIXA2 NULL NO LEVEL UP", "FAIXA3 NULL NO LEVEL UP", "BOTAOCOLETA NULL NO LEVEL UP",
        ];
        var warnings = f.Menu.S.Logs.Warnings.Select(w => w.Message).Where(m => m.Contains("NO LEVEL UP", StringComparison.Ordinal)).ToList();
        // Compared by prefix, so a message may go on after the expected text; Assert.Single fails
        // on a missing warning as well as on a repeated one.
        Assert.All(expected, e => Assert.Single(warnings, w => w.StartsWith(e, StringComparison.Ordinal)));
        Assert.Equal(1000 + 146, f.Money);
        Assert.Equal(55, f.Gold);
    }

    [Fact]
    public void AtTheMaximumLevelTheSoundPlaysAfterTheWaitAndTheXpIsDropped()
    {
        using var f = new LevelUpFixture(LevelUpFixture.Needs.Length, 0, 70);
        f.Visual.AtualizaLevelVisual();
        // The sound falls between 0.75 and 0.85 s after the request. The level equals the table's
        // length, so there is no need to fill and the 70 XP are cleared from the queue without
        // being stored.
        f.Step(0.75);
        Assert.DoesNotContain(nameof(ControlaLevelVisual), f.Wallet.Sounds);
        f.Step(0.1);
        Assert.Single(f.Wallet.Sounds, s => s == nameof(ControlaLevelVisual));
        f.Step(2);
        Assert.Equal(Localization.Get("max_level"), f.Visual._xpText!.Text);
        Assert.Equal(0, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
        Assert.Null(f.Screen);
        Assert.Empty(f.LevelUps);
    }

    [Fact]
    public void WithoutThePromptServiceTheScreenGetsARootOfItsOwnAndTheRoutineEndsWhenItIsCollected()
    {
        using var f = new LevelUpFixture(3, 350, 100);
        SceneObject.Destroy(Prompt.Instance!.SceneObject);
        f.StepFrames(1);
        f.Visual.AtualizaLevelVisual();
        Assert.True(f.StepUntilScreen());
        var holder = f.Screen!.SceneObject.Parent!;
        // With no prompt object to sit under, the screen gets a holder with its own UiRoot. The
        // holder must go when the screen does, and the waiting routine must still resume and count
        // in the carried 50 XP.
        Assert.NotNull(holder.GetComponent<Riffmarch.Engine.UI.UiRoot>());
        f.Collect();
        f.Step(2);
        Assert.True(holder.IsDestroyed);
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
        Assert.Equal(50, f.Menu.ReadMain(MainTags.LevelQuantidade));
    }
}
