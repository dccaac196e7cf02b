/*
 * Checks achievements from the saved counter to the paid prize: the rows of the screen,
 * collecting, the menu badge, the reports to the games service and the loader of the data file.
 * Tests either write a counter and its ready step straight into the save, or go through
 * AchievementProgress.SetCounter, which marks the step, raises the badge count and reports.
 * OpenScreenRow then opens the real screen and returns the row to inspect. Save values meant for
 * the screen must be written before it is opened.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Objects;
using Riffmarch.Platform.GamesServices;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Economy;

public sealed class AchievementTests
{
    /// <summary>
    /// Looked up on each use, so it follows whichever service is current; the cast fails if that is
    /// not the fake.
    /// </summary>
    private static FakeGamesService Games => (FakeGamesService)GamesServicePlatform.Current;

    /// <summary>
    /// The ready value is the 1-based step waiting to be collected, and 0 means none.
    /// </summary>
    private static void Counter(CasesFixture f, int id, int value, int ready = 0)
    {
        f.Menu.SaveMain(MainTags.Achievement(id), value);
        f.Menu.SaveMain(MainTags.AchievRecolhido(id), ready);
    }

    private static AchievementItem OpenScreenRow(CasesFixture f, int id)
    {
        AbreTelaGrande.OpenFullScreen(AbreAchievements.ScreenName);
        // A second of frames lets the screen build its rows before one is looked up by name.
        f.Seconds(1);
        return SceneObject.Find("Achievement" + id)!.GetComponent<AchievementItem>()!;
    }

    /// <summary>
    /// The bar is 370 wide at full: 7/10 gives 259, and 12/25 gives 177.6, cut to 177. A count past
    /// the last step, 1500/1000, keeps its text but the bar stops at 370. With step 2 ready, the
    /// row offers that step's prize of 10 gold while the count already runs towards 25.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 0, "7/10", 259, AchievementLook.Progress, "achievement3-1", "10")]
    [InlineData(3, 0, 0, "0/5", 0, AchievementLook.Progress, "achievement3-0", "5")]
    [InlineData(3, 25, 0, "25/25", 370, AchievementLook.Completed, "achievement3-2", "")]
    [InlineData(2, 1500, 0, "1500/1000", 370, AchievementLook.Completed, "achievement2-2", "")]
    [InlineData(3, 12, 2, "12/25", 177, AchievementLook.Collect, "achievement3-1", "10")]
    public void ARowShowsItsCountBarLookAndPrizes(int id, int counter, int ready, string count, int bar, AchievementLook look, string key, string gold)
    {
        using var f = new CasesFixture(save: c => Counter(c, id, counter, ready));
        var row = OpenScreenRow(f, id);
        Assert.Equal((count, bar, look), (row.contagem!.Text, (int)row.barra!.RectTransform.SizeDelta.X, row.Look));
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get(key), row.explicacao!.Text);
        Assert.Equal(gold, row.premioOuro!.Text);
        Assert.Equal(look == AchievementLook.Collect, row.botaoRecolhe!.ActiveSelf);
        Assert.Equal(look == AchievementLook.Completed, row.completo!.ActiveSelf);
        if (look == AchievementLook.Collect) Assert.Equal(AchievementItem.CollectColor, row.fundo!.Color);
        Assert.Equal(counter >= row.etapas[0] ? AchievementItem.DoneDisc : AchievementItem.OpenDisc, row.disco1!.SpriteName);
    }

    [Fact]
    public void CollectingPaysOnceAndRefreshesTheRowAfterwards()
    {
        using var f = new CasesFixture(save: c =>
        {
            Counter(c, 3, 12, 2);
            c.Menu.SaveMain(MainTags.XpToAdd, 0);
        });
        var row = OpenScreenRow(f, 3);
        var gold = f.Menu.ReadMain(MainTags.Ouro);
        // Earlier events are dropped so that the single earn event below can only come from
        // collecting.
        f.Menu.Analytics.Events.Clear();
        row.RecolheAchievement();
        // The second call stands for a double tap. It pays nothing because the first has already
        // set the saved ready step to 0, although the row still looks collectable until its
        // delayed refresh.
        row.RecolheAchievement();
        Assert.Equal(gold + 10, f.Menu.ReadMain(MainTags.Ouro));
        Assert.Equal(25, f.Menu.ReadMain(MainTags.XpToAdd));
        Assert.Single(f.Events("virtual_currency_earn"));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.AchievRecolhido(3)));
        Assert.Equal(AchievementLook.Collect, row.Look);
        f.Seconds(0.7);
        Assert.Equal(AchievementLook.Progress, row.Look);
        Assert.False(row.botaoRecolhe!.ActiveSelf);
    }

    [Fact]
    public void ADamagedReadyStepIsNeitherShownNorPaid()
    {
        // An achievement has three steps, so a ready step of 7 matches no prize; it must be logged
        // and treated as nothing to collect.
        using var f = new CasesFixture(save: c => Counter(c, 3, 12, 7));
        var row = OpenScreenRow(f, 3);
        var gold = f.Menu.ReadMain(MainTags.Ouro);
        row.RecolheAchievement();
        Assert.Equal(gold, f.Menu.ReadMain(MainTags.Ouro));
        Assert.Equal(AchievementLook.Progress, row.Look);
        Assert.True(f.Log.Contains("ready step of 7"));
    }

    [Fact]
    public void ALaterStepReplacesAnUncollectedOneAndTheBadgeCountsBoth()
    {
        using var f = new CasesFixture(save: c => c.Menu.SaveMain(MainTags.XpToAdd, 0));
        // Reaching 5 and then 10 overwrites ready step 1 with step 2. Both raise the badge count,
        // yet collecting pays the 10 gold of the second step, not 5 + 10.
        AchievementProgress.SetCounter(3, 5);
        AchievementProgress.SetCounter(3, 10);
        Assert.Equal(2, f.Menu.ReadMain(MainTags.ContagemAchievs));
        Assert.Equal("2", NotificacaoAchievements.Instance!.textoAchievs!.Text);
        var row = OpenScreenRow(f, 3);
        var gold = f.Menu.ReadMain(MainTags.Ouro);
        row.RecolheAchievement();
        Assert.Equal(gold + 10, f.Menu.ReadMain(MainTags.Ouro));
    }

    [Fact]
    public void OpeningTheScreenClearsTheBadgeButKeepsTheReadySteps()
    {
        using var f = new CasesFixture(save: c =>
        {
            Counter(c, 3, 5, 1);
            c.Menu.SaveMain(MainTags.ContagemAchievs, 3);
        });
        var badge = NotificacaoAchievements.Instance!;
        // The badge needs frames to grow to full size before the test can show that opening the
        // screen shrinks it.
        f.Step(2);
        Assert.Equal(1f, badge.iconeAchievs!.Transform.LocalScale.X);
        OpenScreenRow(f, 3);
        Assert.Equal(0, f.Menu.ReadMain(MainTags.ContagemAchievs));
        Assert.Equal((0f, "0"), (badge.iconeAchievs.Transform.LocalScale.X, badge.textoAchievs!.Text));
        // The badge count and the ready step are saved separately: seeing the screen clears the
        // first, and the second waits for a collect.
        Assert.Equal(1, f.Menu.ReadMain(MainTags.AchievRecolhido(3)));
    }

    [Fact]
    public void AStepReachedIsMarkedCountedAndReportedWhileOtherValuesAreNot()
    {
        using var f = new CasesFixture();
        f.Menu.SaveMain(MainTags.ContagemAchievs, 0);
        var badge = NotificacaoAchievements.Instance!;
        // 19 is one short of the first step and must leave no trace; 20 reaches it.
        AchievementProgress.SetCounter(2, 19);
        AchievementProgress.SetCounter(2, 20);
        Assert.Equal(1, f.Menu.ReadMain(MainTags.AchievRecolhido(2)));
        Assert.Equal(1, f.Menu.ReadMain(MainTags.ContagemAchievs));
        // The reported value is a percentage of the last step: 20 of 1000 is 2, and below 5 of 25
        // is 20.
        Assert.Equal(("ach2", 2.0), Assert.Single(Games.Reports));
        // The wins do not refresh the badge; the guitars do.
        Assert.Equal(0f, badge.iconeAchievs!.Transform.LocalScale.X);
        AchievementProgress.SetCounter(3, 5);
        Assert.Equal(("ach3", 20.0), Games.Reports[^1]);
        Assert.Equal("2", badge.textoAchievs!.Text);
        // 21 lies past the step without reaching another, so neither the reports nor the badge
        // count may grow.
        AchievementProgress.SetCounter(2, 21);
        Assert.Equal(2, Games.Reports.Count);
        Assert.Equal(2, f.Menu.ReadMain(MainTags.ContagemAchievs));
    }

    [Fact]
    public void ALevelUpClosesTheAchievementsScreenFirst()
    {
        using var f = new CasesFixture();
        OpenScreenRow(f, 1);
        Assert.NotNull(ControlaTelaAchievs.Instance);
        var visual = Riffmarch.Wallets.ControlaLevelVisual.Instance!;
        // The routine is started on the visual itself and given a second, since it closes the open
        // screen as it runs.
        visual.StartRoutine(visual.ShowLevelUpScreen());
        f.Seconds(1);
        Assert.Null(ControlaTelaAchievs.Instance);
    }

    /// <summary>
    /// Each case breaks one rule: a last step of 20 where 25 is counted, a middle step of 0, and a
    /// second step equal to the first.
    /// </summary>
    [Theory]
    [InlineData(3, "[5, 10, 20]", "differ from the counted ones 5/10/25")]
    [InlineData(4, "[10, 0, 80]", "not above 0")]
    [InlineData(6, "[5, 5, 20]", "does not rise")]
    public void TheLoaderRefusesStepsTheWritersDoNotCountWithAClearMessage(int id, string steps, string message)
    {
        using var temp = new TempFolder();
        using var logs = new LogCapture();
        var shipped = File.ReadAllText(Riffmarch.Engine.Core.AppPaths.Asset(AchievementData.FileName));
        var good = AchievementData.Default(id).Etapas;
        var row = $"\"id\": {id}, \"etapas\": [{good[0]}, {good[1]}, {good[2]}]";
        // The replacement below works on exact text, so this fails first if the layout of the
        // shipped file changes and the edit would no longer apply.
        Assert.Contains(row, shipped, StringComparison.Ordinal);
        var path = temp.File("achievements.json");
        File.WriteAllText(path, shipped.Replace(row, $"\"id\": {id}, \"etapas\": {steps}", StringComparison.Ordinal));
        var (rows, errors) = AchievementData.Load(path);
        Assert.Contains(message, Assert.Single(errors), StringComparison.Ordinal);
        // Only the refused row falls back to its default steps; the file still yields eight rows,
        // ordered by id from 1.
        Assert.Equal(good, rows[id - 1].Etapas);
        Assert.Equal(8, rows.Count);
        Assert.True(logs.Contains($"achievement {id}:"));
    }

    [Fact]
    public void TheShippedDataMatchesTheCountedStepsWithItsPrizesAndDelays()
    {
        var (rows, errors) = AchievementData.Load(Riffmarch.Engine.Core.AppPaths.Asset(AchievementData.FileName));
        Assert.Empty(errors);
        Assert.Equal(AchievementRules.Table.Select(t => t.Steps), rows.Select(r => r.Etapas));
        // Gold for the three steps comes first, 5, 10 and 25, followed by experience, 10, 25 and
        // 50.
        Assert.All(rows, r => Assert.Equal([5, 10, 25, 10, 25, 50], r.OuroGanho.Concat(r.LevelGanho)));
        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f], rows.Select(r => r.TempoTween));
    }
}
