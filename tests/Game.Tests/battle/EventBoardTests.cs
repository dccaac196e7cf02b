/*
 * Checks how the event leaderboard draws its bots, scores them round by round and ranks them
 * against the player. Most tests build an EventKit, refresh the controller to get a bot list,
 * enrol to draw the round times, then read the results from the board or the save store. The
 * others ask EventBotsData directly for names and scores. The list and the two rounds' times live
 * in the save, so a test can alter or delete an entry between steps to see what the next call
 * does.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Velmora.Core;
using Range = Riffmarch.Battle.EventBotsData.BotScore;

namespace Game.Tests.Battle;

public sealed class EventBoardTests
{
    /// <summary>
    /// The generator is seeded, so a test draws the same names and scores on each run. Ranges and
    /// delays that a test leaves out are passed on as null.
    /// </summary>
    private static EventBotsData Bots(string names, List<Range>? ranges = null, List<EventBotsData.TimeRange>? delays = null, int seed = 3) =>
        new(names, ranges, delays: delays, rng: new Rng(seed));

    /// <summary>
    /// EventBotsData takes its names as one comma-separated string: Names(2) gives "Bot 1,Bot 2".
    /// </summary>
    private static string Names(int n) => string.Join(',', Enumerable.Range(1, n).Select(i => $"Bot {i}"));

    [Fact]
    public void ABotTiedWithThePlayerRanksAbove()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        kit.Store.Save("Mine", SaveFiles.Main.Encrypted(MainTags.NomeBanda));
        var bots = kit.Controller.Leaderboard.Participants.ToList();
        // The list is written back to the save because the refresh below builds the board from
        // there. Name and logo stay the same, so the score is the one thing that moves this bot.
        bots[3] = new EventOpponentScore(9000, bots[3].Name, bots[3].Logo);
        kit.Store.SaveList(bots, EventSave.File.Encrypted(EventSave.OpponentScores));
        kit.Score(9000);
        kit.Controller.UpdateEvent();
        var board = kit.Controller.Leaderboard.GetLeaderboard(out var player);
        // The index counts from zero: the tied bot holds place 0 and the player place 1.
        Assert.Equal(1, player);
        Assert.Equal(bots[3], board[0]);
        Assert.Equal(new EventOpponentScore(9000, "Mine", "Logo0"), board[1]);
    }

    [Fact]
    public void AWindowShorterThanTheFirstRoundPutsEveryFirstRoundTimeInsideIt()
    {
        // Enrolling at 11:50 leaves ten minutes before the event ends at 12:00, less than the
        // usual 30-minute window.
        using var kit = new EventKit(now: new DateTime(2026, 1, 5, 11, 50, 0, DateTimeKind.Utc));
        kit.Controller.UpdateEvent();
        var start = kit.Now;
        kit.Enrol();
        var times = kit.Store.LoadList<long>(EventSave.File.Tag(EventSave.EventBotScoresRound1));
        Assert.Equal(19, times.Count);
        var end = kit.Controller.ActiveEventFinishTime!.Value;
        Assert.Equal(start.AddMinutes(10), end);
        // A bot that scored at once has its time moved past the window (its end plus the narrowed 10 minutes).
        var scored = end.AddMinutes(10).Ticks;
        // A time passes if it is the "already scored" mark, 12:10, or lies from 11:50 to 12:00
        // with both ends included.
        Assert.All(times, t => Assert.True(t == scored || t >= start.Ticks && t <= end.Ticks, $"{new DateTime(t):O}"));
    }

    [Fact]
    public void ComingBackAfterTheWindowScoresEveryPassedRoundOnceAndNoneTwice()
    {
        // With one fixed range a round is worth exactly 1000, so a score added up over two rounds
        // would show as 2000.
        var ranges = new List<Range> { new(1000, 1000) };
        using var kit = new EventKit(bots: Bots(Names(30), ranges));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        var end = kit.Controller.ActiveEventFinishTime!.Value;
        // Away across the window's end, then the focus comes back.
        kit.Advance(TimeSpan.FromMinutes(45));
        // The window ran from 10:00 to 10:30 and the clock now says 10:45, so both rounds are due
        // in this one call.
        kit.Controller.Leaderboard.UpdateBotScores(kit.Now, end);
        var after = kit.Controller.Leaderboard.Participants.ToList();
        Assert.All(after, b => Assert.Equal(1000, b.Score));
        foreach (var key in new[] { EventSave.EventBotScoresRound1, EventSave.EventBotScoresRound2 })
            Assert.All(kit.Store.LoadList<long>(EventSave.File.Tag(key)), t => Assert.True(t > end.Ticks));
        // The stored times now lie past the window's end, which marks both rounds as done. A call
        // an hour later must therefore leave the list equal.
        kit.Controller.Leaderboard.UpdateBotScores(kit.Now.AddHours(1), end);
        Assert.Equal(after, kit.Controller.Leaderboard.Participants);
    }

    [Fact]
    public void ARefreshWithNoRoundDueWritesNothingAndTheFirstDueRoundIsSaved()
    {
        // Equal bounds fix the draw: round one falls due at 10:05 and round two at 10:20.
        var delays = new List<EventBotsData.TimeRange> { Minutes(5, 5), Minutes(20, 20) };
        using var kit = new EventKit(bots: Bots(Names(30), delays: delays));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        var end = kit.Controller.ActiveEventFinishTime!.Value;
        // With the saved list deleted, its return shows that a refresh wrote to the save.
        EventSave.Delete(EventSave.OpponentScores);
        var round1 = kit.Store.LoadList<long>(EventSave.File.Tag(EventSave.EventBotScoresRound1));

        // The page's 5-s refreshes before any bot is due leave the save as it is.
        kit.Controller.Leaderboard.UpdateBotScores(kit.Now.AddMinutes(1), end);
        Assert.False(kit.Has(EventSave.OpponentScores));
        Assert.Equal(round1, kit.Store.LoadList<long>(EventSave.File.Tag(EventSave.EventBotScoresRound1)));

        // At 10:06 round one is due and round two is not, so the list is saved and the round one
        // times move past the end.
        kit.Controller.Leaderboard.UpdateBotScores(kit.Now.AddMinutes(6), end);
        Assert.True(kit.Has(EventSave.OpponentScores));
        Assert.All(kit.Store.LoadList<long>(EventSave.File.Tag(EventSave.EventBotScoresRound1)), t => Assert.True(t > end.Ticks));
    }

    private static EventBotsData.TimeRange Minutes(int min, int max) =>
        new(new SerializableTimeSpan(TimeSpan.FromMinutes(min)), new SerializableTimeSpan(TimeSpan.FromMinutes(max)));

    [Fact]
    public void BotsPastTheLastRangeDrawFromIt()
    {
        // Levels count from zero. Levels 0 and 1 have rows of their own, and levels 2 to 8 share
        // the third, 300 to 399.
        var ranges = new List<Range> { new(100, 100), new(200, 200), new(300, 399) };
        var data = Bots(Names(20), ranges);
        for (var level = 0; level < 9; level++)
        {
            var score = data.GetScoreForBotLevel(level);
            var expected = level < 2 ? ranges[level] : ranges[2];
            Assert.InRange(score, expected.RangeMin, expected.RangeMax);
        }
    }

    [Fact]
    public void ASongWithItsOwnTableDrawsFromItAndOthersFromThePredefinedRanges()
    {
        var own = new EventBotsData.SongBotScore(8, [new Range(5, 5)]);
        var data = new EventBotsData(Names(20), [new Range(50, 50)], [own], rng: new Rng(1));
        // Level 4 lies past the end of both one-row tables, so each answer comes from the last row
        // of the table chosen: 5 from the song's own, 50 when the song has none.
        Assert.Equal(5, data.GetScoreForBotLevelAndSong(4, own));
        Assert.Equal(50, data.GetScoreForBotLevelAndSong(4, EventBotsData.SongBotScore.Empty));
    }

    [Theory]
    [InlineData("rock band,Rock Band,Zed,Quill,Ash,Moss,Fern,Rye,Oak", "Rock Band", 8)]
    [InlineData("A,B,A,B,C,A", "Z", 3)]
    public void NamesAreDistinctAndNeverTheBandsOwnInExactCase(string names, string band, int n)
    {
        // The count asked for is exactly what remains: nine names less "Rock Band" leave 8, and A,
        // B, A, B, C, A hold 3 distinct ones. "rock band" stays because case counts.
        var drawn = Bots(names).ProvidePlayerNames(n, band);
        Assert.Equal(n, drawn.Count);
        Assert.Equal(drawn.Count, drawn.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(band, drawn);
        if (band == "Rock Band") Assert.Contains("rock band", drawn);
    }

    [Fact]
    public void AListTooShortForTheBoardIsFilledWithNumberedBands()
    {
        using var kit = new EventKit(bots: Bots("One,Two,Three,Four,Five"));
        kit.Controller.UpdateEvent();
        var bots = kit.Controller.Leaderboard.Participants;
        Assert.Equal(19, bots.Count);
        Assert.Equal(19, bots.Select(b => b.Name).Distinct().Count());
        // Five names for 19 places leave 14 to fill, hence a name that ends in 14.
        Assert.Contains(bots, b => b.Name.EndsWith(" 14", StringComparison.Ordinal));
        // Bots wear logos 1 to 36. Logo0 is the player's in the tie test above.
        Assert.All(bots, b => Assert.Matches("^Logo([1-9]|[12][0-9]|3[0-6])$", b.Logo));
    }

    [Fact]
    public void ASavedBotListIsKeptByARefreshAndReplacedByEnrolment()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        var first = kit.Controller.Leaderboard.Participants.ToList();
        kit.Controller.UpdateEvent();
        Assert.Equal(first, kit.Controller.Leaderboard.Participants);
        kit.Enrol();
        var enrolled = kit.Controller.Leaderboard.Participants.ToList();
        // Enrolment draws a new list and saves it, while the second refresh above returned the
        // saved one unchanged.
        Assert.NotEqual(first.Select(b => b.Name), enrolled.Select(b => b.Name));
        Assert.Equal(enrolled, kit.Store.LoadList<EventOpponentScore>(EventSave.File.Tag(EventSave.OpponentScores)));
    }

    [Fact]
    public void ABoardOfOneHoldsOnlyThePlayer()
    {
        // A remote count of -3 is raised to 1, and that single place is the player's, which leaves
        // no bots to draw.
        using var kit = new EventKit(remote: new() { ["daily_missions_number_of_players"] = "-3" });
        kit.Controller.UpdateEvent();
        Assert.Empty(kit.Controller.Leaderboard.Participants);
        var board = kit.Controller.Leaderboard.GetLeaderboard(out var player);
        Assert.Equal(0, player);
        Assert.Single(board);
    }

    [Fact]
    public void TheShippedBotDataHoldsEnoughInventedNamesAndTheRanges()
    {
        var data = EventBotsData.Load();
        var names = data.BotNames.Split(',');
        Assert.True(names.Length >= 60);
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Equal(8, data.PredefinedBotScores.Count);
        Assert.Equal((21000, 25000), (data.PredefinedBotScores[0].RangeMin, data.PredefinedBotScores[0].RangeMax));
        var own = Assert.Single(data.BotScoresBySong);
        // The one song with its own table starts 2000 lower than the general one: 19000 against
        // 21000.
        Assert.Equal(data.PredefinedBotScores[0].RangeMin - 2000, own.Scores[0].RangeMin);
        Assert.Equal(new SerializableTimeSpan("12m").TimeSpan, data.RoundDelays[0].MaxTime.TimeSpan);
        Assert.Equal(new SerializableTimeSpan("28m").TimeSpan, data.RoundDelays[1].MaxTime.TimeSpan);
    }
}
