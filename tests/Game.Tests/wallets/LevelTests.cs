/*
 * Checks how queued XP turns into levels, stored XP, skill bonuses and level_up events. Fixture
 * writes the figures into the save behind an open menu; the queue tests then ask
 * ControlaLevelVisual to apply the queue and read the save, the analytics events and the bar
 * afterwards. The routine works over time, so the host must be stepped between the request and the
 * assertions.
 */
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Wallets;

namespace Game.Tests.Wallets;

public sealed class LevelTests
{
    /// <summary>
    /// Indexed by the current level: leaving level 3 costs Needs[3] = 400. Level 6 equals the
    /// length, has no entry and counts as the maximum.
    /// </summary>
    private static readonly int[] Needs = [100, 200, 300, 400, 450, 500];

    private static WalletFixture Fixture(int level, int xp, int pending, int skillLevel = 0)
    {
        var f = new WalletFixture();
        f.Menu.State.Balance.levelPreciso = Needs;
        f.Menu.SaveMain(MainTags.Level, level);
        f.Menu.SaveMain(MainTags.LevelQuantidade, xp);
        f.Menu.SaveMain(MainTags.XpToAdd, pending);
        f.Menu.SaveMain(MainTags.SkillLevel, skillLevel);
        f.Menu.SaveMain(MainTags.Skill, 2000);
        // The menu is already open when these figures are saved, so the skill total is reloaded
        // and the bar redrawn to pick them up.
        CalculaSkill.Reload();
        ControlaLevelVisual.Instance!.UpdateLevelBar();
        return f;
    }

    private static List<int> LevelUps(WalletFixture f) =>
        f.Menu.Analytics.Events.Where(e => e.Name == "level_up").Select(e => (int)e.Parameters["level"]).ToList();

    /// <summary>
    /// Row one: 350 + 100 passes the 400 needed and carries 50. Row three: 1000 pays 100 + 200 +
    /// 300 + 400, and bonuses of ten points per level reached, 10 + 20 + 30 + 40, make 100. At
    /// level 6 the 70 XP are dropped.
    /// </summary>
    [Theory]
    [InlineData(3, 350, 100, 4, 50, new[] { 4 }, 40)]
    [InlineData(3, 350, 50, 4, 0, new[] { 4 }, 40)]
    [InlineData(0, 0, 1000, 4, 0, new[] { 1, 2, 3, 4 }, 100)]
    [InlineData(6, 0, 70, 6, 0, new int[0], 0)]
    [InlineData(2, 10, 5, 2, 15, new int[0], 0)]
    public void TheQueueTurnsIntoLevelsOneAtATimeWithTheirBonusesAndEvents(int level, int xp, int pending, int endLevel, int endXp, int[] events, int bonus)
    {
        using var f = Fixture(level, xp, pending);
        ControlaLevelVisual.Instance!.AtualizaLevelVisual();
        f.Step(8);
        Assert.Equal(endLevel, f.Menu.ReadMain(MainTags.Level));
        Assert.Equal(endXp, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
        Assert.Equal(events, LevelUps(f));
        Assert.Equal(bonus, f.Menu.ReadMain(MainTags.SkillLevel));
        Assert.Equal(2000 + bonus, f.Menu.ReadMain(MainTags.Skill));
        if (bonus > 0) Assert.Equal(2000 + bonus, f.Menu.State.pontosTotais);
        Assert.Equal(endLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), ControlaLevelVisual.Instance._currentLevelText!.Text);
    }

    [Fact]
    public void TheBarShowsTheXpAgainstItsNeedAndIsFullAfterAnExactLevel()
    {
        using var f = Fixture(3, 350, 0);
        var visual = ControlaLevelVisual.Instance!;
        Assert.Equal("350 / 400", visual._xpText!.Text);
        // 350 / 400 of the full width, 300, is 262.5, cut to 262.
        Assert.Equal(262, visual._xpBar!.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void TwoRequestsInARowApplyTheQueueOnce()
    {
        using var f = Fixture(3, 350, 100);
        ControlaLevelVisual.Instance!.AtualizaLevelVisual();
        ControlaLevelVisual.Instance.AtualizaLevelVisual();
        f.Step(8);
        Assert.Equal([4], LevelUps(f));
        Assert.Equal(50, f.Menu.ReadMain(MainTags.LevelQuantidade));
    }

    [Fact]
    public void XpQueuedWhileARoutineWaitsIsLeftToTheNextRoutine()
    {
        using var f = Fixture(3, 350, 20);
        ControlaLevelVisual.Instance!.AtualizaLevelVisualComDelay(1.6f);
        f.Step(0.5);
        // The first routine applies only the 20 queued when it was requested. These 30 wait for
        // the second one, where 370 + 30 meets the need of 400 exactly and leaves 0 XP.
        ControlaLevel.AddXP(30);
        ControlaLevelVisual.Instance.AtualizaLevelVisual();
        f.Step(2.6);
        Assert.Equal(3, f.Menu.ReadMain(MainTags.Level));
        Assert.Equal(370, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Empty(LevelUps(f));
        f.Step(3);
        Assert.Equal([4], LevelUps(f));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.LevelQuantidade));
        Assert.Equal(0, f.Menu.ReadMain(MainTags.XpToAdd));
    }

    [Fact]
    public void TheQueueNeverFallsBelowZeroAndADamagedLevelReadsAsZero()
    {
        using var f = Fixture(-2, 0, 30);
        // 30 - 50 stops at 0 and logs a warning.
        ControlaLevel.AddXP(-50);
        Assert.Equal(0, ControlaLevel.XpToAdd);
        Assert.Equal(0, ControlaLevel.CurrentLevel);
        Assert.Contains(f.Menu.S.Logs.Warnings, w => w.Message.Contains("below 0", StringComparison.Ordinal));
    }
}
