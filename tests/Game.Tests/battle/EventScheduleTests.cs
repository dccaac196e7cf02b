/*
 * Checks which song an event gets, when it and its play window end, and how it moves from one
 * state to the next. The tests set the trusted clock, refresh the controller and read its
 * properties, often comparing them with the saved values. Two time spans matter throughout: the
 * event ends on a six-hour grid, and enrolling opens a shorter window inside it. Most tests start
 * at 10:00, in the slot that ends at noon. Later tests cover remote overrides, difficulty, names,
 * rewards and the shipped settings.
 */
using Riffmarch.Battle;
using Riffmarch.Songs;
using EventState = Riffmarch.Battle.EventsScreenController.EventState;

namespace Game.Tests.Battle;

public sealed class EventScheduleTests
{
    /// <summary>
    /// The end of the six-hour slot that holds the kit's default start of 10:00.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void TheSongOrderIsTheCataloguesTrophySongsSortedThenShuffledWithTheSharedSeed()
    {
        // Listed out of order, with a repeat and a song the catalogue lacks.
        using var kit = new EventKit(trophySongs: [7, 3, 10, 1, 3, 5, 2, 9, 4, 99, 8, 6]);
        // Song 3 counts once and song 99 drops out, which leaves 1 to 10. The order shown is what
        // the shared seed makes of that sorted list, so a change to the sort, the shuffle or the
        // seed changes it.
        Assert.Equal([2, 8, 3, 9, 6, 5, 4, 7, 10, 1], kit.Controller.EventSongsOrder);
    }

    /// <summary>
    /// Songs 8 and 3 are neighbours in the shuffled order. The slot from 6:00 holds until 11:59:59,
    /// and 12:00 exactly already belongs to the next.
    /// </summary>
    [Theory]
    [InlineData("2026-01-05T10:00:00", 8)]
    [InlineData("2026-01-05T11:59:59", 8)]
    [InlineData("2026-01-05T12:00:00", 3)]
    public void TheEventSongFollowsTheSixHourGrid(string time, int song)
    {
        // The parsed text carries no time zone, so it is marked as UTC without shifting the hour.
        using var kit = new EventKit(now: DateTime.SpecifyKind(DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        kit.Controller.UpdateEvent();
        Assert.Equal(song, kit.Controller.CurrentSong!.ID);
        Assert.Equal(song, kit.Store.Load<int>(EventSave.File.Tag(EventSave.EventSong)));
        Assert.Equal($"Song {song}", kit.Store.Load<string>(EventSave.File.Tag(EventSave.EventName)));
    }

    [Fact]
    public void ANewEventSavesItsEndTimeAsTicksReadBackAsUtc()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        Assert.Equal(Noon, kit.Controller.EventFinishTime);
        // Saved as a plain tick count, which holds no kind; the property has to give UTC back
        // itself.
        Assert.Equal(Noon.Ticks, kit.Store.Load<long>(EventSave.File.Tag(EventSave.EventFinishTime)));
        Assert.Equal(DateTimeKind.Utc, kit.Controller.EventFinishTime!.Value.Kind);
        Assert.Equal(EventState.Available, kit.Controller.CurrentEventState);
    }

    [Fact]
    public void EnrollingTenMinutesBeforeTheEndGivesAWindowThatEndsWithTheEvent()
    {
        using var kit = new EventKit(now: Noon.AddMinutes(-10));
        kit.Controller.UpdateEvent();
        kit.Enrol();
        // Thirty minutes from 11:50 would reach 12:20, so the window is cut at the event's end.
        Assert.Equal(Noon, kit.Controller.ActiveEventFinishTime);
        Assert.Equal(EventState.Active, kit.Controller.CurrentEventState);
        Assert.Equal(1, EventsScreenController.CurrentAttempt);
    }

    [Fact]
    public void APlayedEventThatIsNotCollectedKeepsItsSongAndEndThroughLaterSlots()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(15000);
        // The steps add up: the checks fall 1, 7, 37 and 253 hours after 10:00, all but the first
        // past the event's end.
        foreach (var hours in new[] { 1, 6, 30, 24 * 9 })
        {
            kit.Advance(TimeSpan.FromHours(hours));
            kit.Controller.UpdateEvent();
            Assert.Equal(EventState.Finished, kit.Controller.CurrentEventState);
            Assert.Equal(8, kit.Controller.CurrentSong!.ID);
            Assert.Equal(Noon, kit.Controller.EventFinishTime);
        }
    }

    /// <summary>
    /// The window lasts 30 minutes, so +31m is just past it, while +3h or +31m and +2h also pass
    /// noon. A played event waits for its prize even after noon; one that was not played gives way
    /// to the next.
    /// </summary>
    public static TheoryData<string, string[], EventState> Journeys => new()
    {
        { "no enrolment", [], EventState.Available },
        { "enrolled", ["enrol"], EventState.Active },
        { "window over, not played", ["enrol", "+31m"], EventState.FinishedNeverPlayed },
        { "window over, played", ["enrol", "score", "+31m"], EventState.Finished },
        { "played, collected before the end", ["enrol", "score", "+31m", "collect"], EventState.FinishedCollectedReward },
        { "played, collected after the end", ["enrol", "score", "+3h", "collect"], EventState.Available },
        { "not played, event over", ["enrol", "+31m", "+2h"], EventState.Available },
        { "collected, refreshed after the end", ["enrol", "score", "+31m", "collect", "+2h"], EventState.Available },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void EachStepOfAnEventLeadsToItsState(string journey, string[] steps, EventState expected)
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        // A step such as "+31m" is split into its last letter, the unit, and the digits between.
        // Time steps refresh the controller, while enrolling and collecting must change the state
        // without a refresh.
        foreach (var step in steps)
        {
            switch (step)
            {
                case "enrol": kit.Enrol(); break;
                case "score": kit.Score(12000); break;
                case "collect": kit.Controller.OnCollectReward(); break;
                default:
                    kit.Advance(step[^1] == 'm' ? TimeSpan.FromMinutes(int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture))
                        : TimeSpan.FromHours(int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture)));
                    kit.Controller.UpdateEvent();
                    break;
            }
        }
        Assert.True(expected == kit.Controller.CurrentEventState, $"{journey}: {kit.Controller.CurrentEventState}");
        // The journey with no steps is left out because it is still in its first event, with song
        // 8.
        if (expected == EventState.Available && steps.Length > 0)
        {
            // A new event starts clean.
            Assert.False(kit.Has(EventSave.EventEnrolled));
            Assert.False(kit.Has(EventSave.BestPlayerScore));
            Assert.False(kit.Has(EventSave.CollectedReward));
            // These journeys end at 12:31 or 13:00, in the slot after noon, whose song is 3.
            Assert.Equal(3, kit.Controller.CurrentSong!.ID);
        }
    }

    [Fact]
    public void AnActiveWindowEndInThePastIsDeletedAtTheNextRefresh()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Advance(TimeSpan.FromMinutes(40));
        kit.Controller.UpdateEvent();
        // The window closed at 10:30 and it is now 10:40. The refresh removes the saved end
        // although the event itself runs until noon.
        Assert.False(kit.Has(EventSave.ActiveEventFinishTime));
        Assert.Null(kit.Controller.ActiveEventFinishTime);
    }

    /// <summary>
    /// Past the free attempts the price starts at the initial one and doubles. With 2 free and 10
    /// to start, attempt 5 is the third paid one: 10, 20, 40.
    /// </summary>
    [Theory]
    [InlineData(2, 10, new[] { 0, 0, 10, 20, 40 })]
    [InlineData(1, 3, new[] { 0, 3, 6, 12, 24 })]
    public void TheRefreshPricesTheNextAttemptFromTheSavedOne(int free, int initial, int[] prices)
    {
        using var kit = new EventKit(EventData.With(freeAttempts: free, playInitialPrice: initial));
        for (var attempt = 1; attempt <= prices.Length; attempt++)
        {
            // The attempt is written straight to the save, so the price must come from there and
            // not from a count of plays in memory.
            kit.Tag(EventSave.EventAttempt, attempt);
            kit.Controller.UpdateEvent();
            Assert.Equal(prices[attempt - 1], kit.Controller.PlayPrice);
        }
    }

    [Fact]
    public void EnrolmentIsLoggedWithItsPriceSongBandAndDifficulty()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        kit.Enrol("5 HC");
        // The logged song, band and difficulty come from the event's song: number 8, whose Pro
        // parameter gives "pro".
        var e = Assert.Single(kit.Analytics.Events, e => e.Name == "db_enroll");
        Assert.Equal("5 HC", e.Parameters!["price"]);
        Assert.Equal("Song 8", e.Parameters["song"]);
        Assert.Equal("Band 8", e.Parameters["band"]);
        Assert.Equal("pro", e.Parameters["difficulty"]);
    }

    [Fact]
    public void WithNoTrophySongInTheCatalogueAnEventTakesARandomShortSong()
    {
        // The trophy's songs are missing from the catalogue, so the order is empty. Song 1 is a
        // full one, which leaves 2 and 3 to draw from.
        using var kit = new EventKit(trophySongs: [50, 51], songs: [EventKit.Song(1, SongType.Full), EventKit.Song(2), EventKit.Song(3)]);
        Assert.Empty(kit.Controller.EventSongsOrder);
        kit.Controller.UpdateEvent();
        Assert.InRange(kit.Controller.CurrentSong!.ID, 2, 3);
    }

    [Fact]
    public void WithNoShortSongAtAllThereIsNoEventSong()
    {
        using var kit = new EventKit(trophySongs: [50], songs: [EventKit.Song(1, SongType.Full)]);
        kit.Controller.UpdateEvent();
        Assert.Null(kit.Controller.CurrentSong);
        // With no song chosen, the refresh completes and writes no song tag.
        Assert.False(kit.Has(EventSave.EventSong));
    }

    /// <summary>
    /// Zero, negative and unreadable durations are treated alike: the settings' own six hours stay
    /// in force and a warning names the key.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-6h")]
    [InlineData("soon")]
    public void ARemoteDurationThatIsNotAboveZeroKeepsTheAssetsWithAWarning(string remote)
    {
        using var kit = new EventKit(remote: new() { ["daily_missions_song_duration"] = remote, ["daily_missions_duration"] = remote });
        Assert.Equal(TimeSpan.FromHours(6), kit.Data.EventSongDuration);
        Assert.Equal(TimeSpan.FromHours(6), kit.Data.EventDuration);
        // The schedule must still work on the kept value, giving the usual song 8 and an end at
        // noon.
        kit.Controller.UpdateEvent();
        Assert.Equal(8, kit.Controller.CurrentSong!.ID);
        Assert.Equal(Noon, kit.Controller.EventFinishTime);
        Assert.Contains(kit.Logs.Warnings, w => w.Message.Contains("daily_missions_duration", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoteValuesReplaceTheAssetsOnEveryRead()
    {
        // Two values pass through as given, while the player count of 0 is raised to 1.
        using var kit = new EventKit(remote: new() { ["daily_missions_duration"] = "12h", ["events_min_discs"] = "40", ["daily_missions_number_of_players"] = "0" });
        Assert.Equal(TimeSpan.FromHours(12), kit.Data.EventDuration);
        Assert.Equal(40, kit.Data.MinDiscsToEnrollEvents);
        // A board of fewer than one would reserve a negative count of bots.
        Assert.Equal(1, kit.Data.NumberOfPlayers);
    }

    /// <summary>
    /// The first row offers three difficulties and gives Pro, the second lacks Pro and gives
    /// Legend, and an empty list has no answer.
    /// </summary>
    public static TheoryData<SongVisualDifficulty[], SongVisualDifficulty?> Parameters => new()
    {
        { [SongVisualDifficulty.Novice, SongVisualDifficulty.Pro, SongVisualDifficulty.Legend], SongVisualDifficulty.Pro },
        { [SongVisualDifficulty.Novice, SongVisualDifficulty.Legend], SongVisualDifficulty.Legend },
        { [SongVisualDifficulty.Novice], SongVisualDifficulty.Novice },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void TheEventIsPlayedAtProElseLegendElseNovice(SongVisualDifficulty[] offered, SongVisualDifficulty? expected)
    {
        using var kit = new EventKit();
        var song = EventKit.Song(4);
        // The real difficulty is cast from the visual one's number; the assertions look at the
        // visual one.
        song.UnlockParameters = [.. offered.Select(v => new SongUnlockParameter(SongUnlockMode.Currency, 1, 2, (SongRealDifficulty)(int)v, v))];
        var p = EventsScreenController.GetUnlockParameter(song);
        if (expected is { } v) Assert.Equal(v, p.VisualDifficulty);
        else
        {
            // A song without parameters gives the Empty value and a logged error, not an
            // exception.
            Assert.Equal(SongUnlockParameter.Empty, p);
            Assert.Contains(kit.Logs.Errors, e => e.Message == "Song Song 4 does not contain any unlock parameters!");
        }
    }

    [Fact]
    public void AnEventNameIsTheSongsOwnEventNameWhenItHasOne()
    {
        var song = EventKit.Song(4);
        Assert.Equal("Song 4", EventsScreenController.GetEventName(song));
        // A name made of spaces counts as none, so the song's own name is used.
        song.GenericData.CustomEventName = "  ";
        Assert.Equal("Song 4", EventsScreenController.GetEventName(song));
        song.GenericData.CustomEventName = "Comet Night";
        Assert.Equal("Comet Night", EventsScreenController.GetEventName(song));
    }

    [Fact]
    public void ARewardTableOfThreeRowsGivesEveryPlaceFromTheThirdDownTheThirdRow()
    {
        var data = EventData.With(rewards: [new(5, 10, true), new(4, 6, true), new(3, 4, false)]);
        // Places count from zero, so 2 is third place. Places past the table take its last row,
        // even place 100.
        foreach (var place in new[] { 2, 3, 10, 100 }) Assert.Equal((3, 4, false), (data.GetEventRewards(place).CashMultiplier, data.GetEventRewards(place).Stars, data.GetEventRewards(place).Badge));
    }

    [Fact]
    public void TheShippedSettingsHoldTheStartingBalance()
    {
        var data = EventData.Load();
        // The six figures are, in order, the discs needed, players, window minutes, enrolment
        // price, free attempts and first paid price. Other tests lean on the same numbers, such as
        // 19 bots beside the player and a window that closes after 30 minutes.
        Assert.Equal((150, 20, 30, 5, 2, 3), (data.MinDiscsToEnrollEvents, data.NumberOfPlayers, data.ActiveEventTimeInMinutes, data.EnrollPriceStars, data.FreeAttempts, data.PlayInitialPriceStars));
        Assert.Equal(6, data.RewardCount);
        Assert.Equal((5, 10, true), (data.GetEventRewards(0).CashMultiplier, data.GetEventRewards(0).Stars, data.GetEventRewards(0).Badge));
        // The sixth and last row still multiplies cash by 1 but gives no stars and no badge.
        Assert.Equal((1, 0, false), (data.GetEventRewards(5).CashMultiplier, data.GetEventRewards(5).Stars, data.GetEventRewards(5).Badge));
    }

    [Fact]
    public void ADamagedSettingKeepsItsBuiltInValueAndIsLogged()
    {
        // Opened before the parse, so the errors it logs are caught.
        using var logs = new Riffmarch.TestSupport.LogCapture();
        var data = EventData.Parse("""{ "freeAttempts": -1, "eventDuration": "0h", "eventRewards": [ { "cashMultiplier": "x" } ] }""");
        Assert.Equal(2, data.FreeAttempts);
        Assert.Equal(6, data.RewardCount);
        // Three bad values make three errors: a negative count, a zero duration and a multiplier
        // that is text. The damaged one-row reward table gives way to the six built-in rows.
        Assert.Equal(3, logs.Errors.Count());
    }
}
