/*
 * Checks the ladder of stages and badges, the season reset and the display rules for history,
 * profile, photo and guitar. `StageRules` is built from two ascending tables, stage entries and
 * badge thresholds, and `SeasonRules` takes such an instance to decide what a season's end keeps
 * and pays. Its outcome then goes to `SeasonRules.Button`, so the two run in that order. The
 * remaining rules are static and independent of the ladder.
 */
using Riffmarch.Rules.Battle;

namespace Riffmarch.Rules.Tests.Battle;

public class StageRulesTests
{
    /// <summary>
    /// Index i holds the discs needed to enter stage i + 1, so nine entries give stages 0 to 9.
    /// </summary>
    private static readonly int[] Ladder = [60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800];
    private static readonly int[] Badges = [4300, 5000, 6000, 7500, 10000, 15000];
    /// <summary>
    /// Shared by the tests of this class; those here only ask it questions and pass the stage in,
    /// so their order does not matter.
    /// </summary>
    private static readonly StageRules Rules = new(Ladder, Badges);

    /// <summary>
    /// A threshold belongs to the badge it opens: 4999 is still badge 1 and 5000 is badge 2.
    /// </summary>
    [Theory]
    [InlineData(4299, 0)]
    [InlineData(4300, 1)]
    [InlineData(4999, 1)]
    [InlineData(5000, 2)]
    [InlineData(14999, 5)]
    [InlineData(15000, 6)]
    [InlineData(int.MaxValue, 6)]
    [InlineData(0, 0)]
    public void TheBadgeOfADiscCountFollowsTheHalfOpenBands(int discs, int badge) => Assert.Equal(badge, Rules.Badge(discs));

    /// <summary>
    /// The margin keeps a player near a boundary from moving back and forth. Stage 3 starts at 400,
    /// so 340 stays and 339 falls to 2. One call drops one stage at most: stage 5 with no discs
    /// becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 340, 3)]
    [InlineData(3, 339, 2)]
    [InlineData(9, 3740, 9)]
    [InlineData(9, 3739, 8)]
    [InlineData(5, 0, 4)]
    public void DemotionKeepsAStageUntilMoreThanSixtyUnderItsEntry(int stage, int discs, int expected) =>
        Assert.Equal(expected, Rules.Demote(stage, discs));

    /// <summary>
    /// Reaching the entry exactly is enough. 9000 discs would cover the whole ladder, but one call
    /// moves stage 3 only to 4, and stage 9 has nowhere further to go.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 1)]
    [InlineData(0, 59, 0)]
    [InlineData(3, 9000, 4)]
    [InlineData(8, 3800, 9)]
    [InlineData(9, 99999, 9)]
    public void APromotionMovesAtMostOneStage(int stage, int discs, int expected) => Assert.Equal(expected, Rules.Promote(stage, discs));

    /// <summary>
    /// Zero and negative stages both show the training text, without a number.
    /// </summary>
    [Theory]
    [InlineData(0, "Training")]
    [InlineData(-2, "Training")]
    [InlineData(3, "Stage 3")]
    [InlineData(9, "Stage 9")]
    public void TheCaptionNamesTrainingOrTheNumberedStage(int stage, string caption) =>
        Assert.Equal(caption, StageRules.Caption(stage, "Training", "Stage"));

    /// <summary>
    /// The width is capped at the maximum, so 50 discs against a need of 3 still give 300.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 300, 0, false)]
    [InlineData(1, 3, 300, 100, true)]
    [InlineData(3, 3, 300, 300, true)]
    [InlineData(50, 3, 300, 300, true)]
    // 2.5 px rounds to the even 2, 7.5 px to 8.
    [InlineData(1, 8, 20, 2, true)]
    [InlineData(3, 8, 20, 8, true)]
    public void TheBarFillsByTheShareOfTheNeedAndHidesWhenEmpty(int discs, int need, int max, int width, bool shown) =>
        Assert.Equal((width, shown), (StageRules.BarWidth(discs, need, max), StageRules.BarShown(discs)));

    /// <summary>
    /// `Need` looks up the entry of the stage above the given one, so it is null from stage 9 on.
    /// `MinDiscs` gives the entry of the stage itself, with 0 for stage 0.
    /// </summary>
    [Fact]
    public void TheNeedIsTheCurrentStagesEntryAndMissingPastTheTable()
    {
        Assert.Equal([60, 2200, 3800], new[] { Rules.Need(0), Rules.Need(6), Rules.Need(8) });
        Assert.Null(Rules.Need(9));
        Assert.Null(Rules.Need(12));
        Assert.Equal((0, 60, 3800, 4300), (Rules.MinDiscs(0), Rules.MinDiscs(1), Rules.MinDiscs(9), Rules.BadgeMinDiscs(1)));
        // The top is the last entry of the ladder, the count that the season rules cut players
        // back to.
        Assert.Equal(3800, Rules.Top);
    }
}

public class SeasonRulesTests
{
    /// <summary>
    /// Here the first badge starts above the top of 3800, so players from 3801 to 4299 turn discs
    /// legendary but win no gold.
    /// </summary>
    private static readonly StageRules Rules = new([60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800], [4300, 5000, 6000, 7500, 10000, 15000]);

    /// <summary>
    /// The arguments are whether anything was converted, the legendary discs, the discs kept, the
    /// best, the gold and the badge. For 5200 discs, 5200 - 3800 = 1400 become legendary, 3800
    /// stay, and badge 2 pays 6 gold.
    /// </summary>
    public static TheoryData<int, int?, SeasonOutcome> Outcomes => new()
    {
        // Under the top: nothing moves, no gold.
        { 2801, null, new SeasonOutcome(false, 0, 2801, null, 0, 0) },
        { 3800, 5000, new SeasonOutcome(false, 0, 3800, 5000, 0, 0) },
        // One above: one legendary disc, the best raised only when beaten.
        { 3801, null, new SeasonOutcome(true, 1, 3800, 3801, 0, 0) },
        { 3801, 9000, new SeasonOutcome(true, 1, 3800, 9000, 0, 0) },
        { 5200, 4000, new SeasonOutcome(true, 1400, 3800, 5200, 6, 2) },
        { 15000, null, new SeasonOutcome(true, 11200, 3800, 15000, 14, 6) },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ASeasonKeepsTheTopAndTurnsTheRestLegendary(int discs, int? best, SeasonOutcome expected) =>
        Assert.Equal(expected, SeasonRules.Outcome(Rules, discs, best));

    /// <summary>
    /// This limit lies well below the top, so a player with 2801 discs sees the screen although the
    /// outcome changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2800, false)]
    [InlineData(2801, true)]
    public void OnlyPlayersAboveTheThresholdSeeTheScreen(int discs, bool shows) => Assert.Equal(shows, SeasonRules.ShowsScreen(discs));

    /// <summary>
    /// A badge from 1 to 6 pays twice its number plus two, so badge 3 gives 8. Numbers outside that
    /// range pay nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(3, 8)]
    [InlineData(6, 14)]
    [InlineData(7, 0)]
    public void GoldRisesByBadge(int badge, int gold) => Assert.Equal(gold, SeasonRules.GoldForBadge(badge));

    [Fact]
    public void APrizeWithoutACountShowsThePrizeButtonAtOnce()
    {
        // Badges that start under the top: a player between the two is paid but no count runs.
        var bad = new StageRules([60, 200, 400, 700, 1100, 1600, 2200, 2900, 3800], [3000, 5000, 6000, 7500, 10000, 15000]);
        // 3500 discs earn badge 1 from the lowered threshold of 3000, yet stay under the top, so
        // there is gold without a conversion.
        var outcome = SeasonRules.Outcome(bad, 3500, null);
        // The first value says whether there is a prize, the second whether the button appears at
        // once because no count has to finish first.
        Assert.Equal((true, true), SeasonRules.Button(outcome));
        Assert.Equal((false, true), SeasonRules.Button(SeasonRules.Outcome(Rules, 3000, null)));
        Assert.Equal((true, false), SeasonRules.Button(SeasonRules.Outcome(Rules, 5200, null)));
        Assert.Equal((false, false), SeasonRules.Button(SeasonRules.Outcome(Rules, 3900, null)));
    }
}

public class HistoryRulesTests
{
    /// <summary>
    /// With three battles played, all ten slots are tried, newest number first. With 25 the list
    /// runs from 25 down to 15, eleven numbers, and with none it is empty.
    /// </summary>
    [Fact]
    public void TheListTriesTheNewestElevenNumbersOrTheTenSlots()
    {
        Assert.Empty(HistoryRules.EntriesToTry(0));
        Assert.Equal([10, 9, 8, 7, 6, 5, 4, 3, 2, 1], HistoryRules.EntriesToTry(3));
        Assert.Equal(Enumerable.Range(15, 11).Reverse(), HistoryRules.EntriesToTry(25));
    }

    /// <summary>
    /// An own score of 0 against 1 is read as a walk-over, so both scores show "W.O." while the
    /// stake is still lost. A loss with no discs left shows "0" instead of a negative number, and a
    /// draw moves nothing.
    /// </summary>
    [Theory]
    [InlineData(900, 800, 12, 400, "900", "800", HistoryResult.Win, "+12")]
    [InlineData(700, 800, 9, 400, "700", "800", HistoryResult.Loss, "-9")]
    [InlineData(700, 800, 9, 0, "700", "800", HistoryResult.Loss, "0")]
    [InlineData(0, 1, 15, 300, "W.O.", "W.O.", HistoryResult.Loss, "-15")]
    [InlineData(500, 500, 7, 300, "500", "500", HistoryResult.Draw, "0")]
    public void ARowReadsItsScoresResultAndDiscs(int own, int adv, int stake, int discs, string ownText, string advText, HistoryResult result, string stakeText)
    {
        var r = HistoryRules.Result(own, adv);
        Assert.Equal((ownText, advText, result, stakeText),
            (HistoryRules.OwnScore(own), HistoryRules.OpponentScore(own, adv), r, HistoryRules.DiscsAtStake(r, stake, discs)));
    }

    /// <summary>
    /// Zero means that the entry has no opponent bass, and such a row is drawn lower.
    /// </summary>
    [Theory]
    [InlineData(0, 550f)]
    [InlineData(3, 720f)]
    public void AnEntryWithoutAnOpponentBassTakesTheOldRow(int baixoAdv, float height) => Assert.Equal(height, HistoryRules.RowHeight(baixoAdv));

    /// <summary>
    /// The top level is 15 and the full width 200: level 14 gives 186.7, truncated to 186, so only
    /// the top fills the bar.
    /// </summary>
    [Theory]
    [InlineData(7, 93, false)]
    [InlineData(14, 186, false)]
    [InlineData(15, 200, true)]
    [InlineData(0, 0, false)]
    public void ALevelBarIsTruncatedAndFullAtTheTop(int level, int width, bool max) =>
        Assert.Equal((width, max), (ProfileRules.LevelBarWidth(level), ProfileRules.IsMax(level)));
}

public class PhotoRulesTests
{
    /// <summary>
    /// The id becomes part of a web address, so separators and query characters are refused. The
    /// limit is 32 digits, and only 0 to 9 count: the Arabic-Indic digits, which `char.IsDigit`
    /// would accept, give null.
    /// </summary>
    [Theory]
    [InlineData("10153", "https://pics.example/10153/picture?type=large")]
    [InlineData("12345678901234567890123456789012", "https://pics.example/12345678901234567890123456789012/picture?type=large")]
    [InlineData("1/../x", null)]
    [InlineData("a?b=c", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("123456789012345678901234567890123", null)]
    [InlineData("١٢٣", null)]
    public void OnlyAnIdOfDigitsIsAskedFor(string? id, string? url) => Assert.Equal(url, PhotoRules.PictureUrl("https://pics.example/", id));

    /// <summary>
    /// The id is valid in these cases, so the null comes from the root alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://pics.example/")]
    [InlineData("not a root")]
    public void NoPictureIsAskedWithoutAnHttpsRoot(string root) => Assert.Null(PhotoRules.PictureUrl(root, "42"));

    /// <summary>
    /// The root has no final slash here, and the result still has one before the id.
    /// </summary>
    [Fact]
    public void ALoopbackRootMayBePlainHttp() => Assert.Equal("http://127.0.0.1:5080/42/picture?type=large", PhotoRules.PictureUrl("http://127.0.0.1:5080", "42"));

    /// <summary>
    /// Valid indexes run from 0 to count minus one, so 3 of 3 falls back to 0. Without textures
    /// there is no first one to use, hence null.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(-1, 3, 0)]
    [InlineData(0, 0, null)]
    public void AFinishBeyondTheTexturesFallsBackToTheFirst(int asked, int count, int? finish) => Assert.Equal(finish, GuitarLookRules.Finish(asked, count));
}
