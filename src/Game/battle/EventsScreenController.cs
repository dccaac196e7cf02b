/*
 * Decides which daily event is on, with which song and until when, and keeps that decision in the
 * save through EventSave. BuildSongOrder must run first; once the trusted clock answers,
 * OnServerTimeFetched runs UpdateEvent, which loads the save, keeps or replaces the event, derives
 * the state and calls OnEventRefreshed to restart the routines and the page. Enrolling and
 * collecting the prize write their tags and then run UpdateEvent again, so the new state is read
 * back from the save. The countdown calls it too when a time runs out.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Rules.Events;
using Riffmarch.Services;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>The daily events' save file and its tags.</summary>
public static class EventSave
{
    /// <summary>
    /// Inside this class File means this save file, not System.IO.File.
    /// </summary>
    public static readonly SaveFile File = new("QuarnelEventos.txt");
    public const string EventFinishTime = "eventFinishTime", EventSong = "eventSong", EventName = "eventName",
        ActiveEventFinishTime = "activeEventFinishTime", EventEnrolled = "eventEnrolled", EventAttempt = "eventAttempt",
        BestPlayerScore = "bestPlayerScore", CollectedReward = "collectedReward", HasSeenEventShowOff = "hasSeenEventShowOff",
        OpponentScores = "opponentScores", EventBotScoresRound1 = "eventBotScoresRound1", EventBotScoresRound2 = "eventBotScoresRound2";

    internal static bool Exists(string tag) => SaveStore.Current.Exists(File.Tag(tag));
    internal static void Delete(string tag) => SaveUtils.TryDelete(File.Tag(tag));
    /// <summary>
    /// Tags are written through File.Encrypted but tested, read and deleted through File.Tag; the
    /// controller's own date saves keep to the same split.
    /// </summary>
    internal static void Save<T>(T value, string tag) => SaveStore.Current.Save(value, File.Encrypted(tag));
    internal static T Load<T>(string tag, T fallback) => SaveUtils.LoadOrDefault(File.Tag(tag), fallback);
}

/// <summary>
/// The events page: one song on a UTC grid shared by every device, enrolment, attempts, the board against bots and
/// the prize. This part decides the current event from the save and the trusted clock.
/// </summary>
public sealed partial class EventsScreenController : Component
{
    public enum EventState { ShowOff = 0, Available = 1, Active = 2, Finished = 3, FinishedCollectedReward = 4, FinishedNeverPlayed = 5 }

    /// <summary>
    /// The schedule is shared only while devices use the same seed and the same songs; changing it
    /// reorders the songs of the coming events.
    /// </summary>
    public const int OrderSeed = 12345;

    /// <summary>
    /// False until the trusted clock has answered; the show-off and the refresh on focus check it
    /// first.
    /// </summary>
    private bool _initialized;
    internal bool _isWaitingForPlay;
    /// <summary>
    /// Gold for the next attempt, worked out by UpdateEvent; zero or less is treated as free.
    /// </summary>
    private int _playPrice;
    internal string _eventEnrollPrice = "0";
    private EventState _currentEventState = EventState.Available;
    private SongUnlockParameter _unlockParameter;
    private SongData? _currentSong;
    /// <summary>
    /// End of the event as a whole, in UTC. It can lie in the past while a played event waits for
    /// its prize to be collected.
    /// </summary>
    private DateTime? _eventFinishTime;
    /// <summary>
    /// End of the enrolled player's own window. It is null when none is saved or the saved one had
    /// passed at the last refresh, and it can run out between refreshes, so it is still compared
    /// with Now.
    /// </summary>
    private DateTime? _activeEventFinishTime;
    private readonly List<int> _eventSongsOrder = [];

    internal EventData _eventData = EventData.Current;
    /// <summary>
    /// Read when the controller is constructed; a catalogue that arrives later has to be passed in
    /// through Configure.
    /// </summary>
    internal SongListData _allSongs = SongCatalogue.Current?.Catalogue ?? new SongListData();
    internal TrophyListData _trophyListData = TrophyListData.Current;
    internal EventLeaderboardController _leaderboardController = new();

    /// <summary>
    /// Set in Awake, and cleared in OnDestroy only if it still points at the page being destroyed,
    /// so a newer page is not dropped.
    /// </summary>
    public static EventsScreenController? Instance { get; private set; }

    public EventState CurrentEventState => _currentEventState;
    public SongData? CurrentSong => _currentSong;
    public SongUnlockParameter UnlockParameter => _unlockParameter;
    public DateTime? EventFinishTime => _eventFinishTime;
    public DateTime? ActiveEventFinishTime => _activeEventFinishTime;
    public int PlayPrice => _playPrice;
    public bool IsWaitingForPlay => _isWaitingForPlay;
    public IReadOnlyList<int> EventSongsOrder => _eventSongsOrder;
    public EventData Data => _eventData;
    public EventLeaderboardController Leaderboard => _leaderboardController;

    /// <summary>
    /// Needs a score above zero, so an enrolment without a score does not hold the event past its
    /// end.
    /// </summary>
    public static bool PlayedEvent => EventSave.Exists(EventSave.EventEnrolled) && BestPlayerScore > 0;
    public static bool CollectedReward => EventSave.Exists(EventSave.CollectedReward);
    public static int BestPlayerScore => EventSave.Load(EventSave.BestPlayerScore, 0);
    public static int CurrentAttempt => EventSave.Load(EventSave.EventAttempt, 0);
    public bool IsEventActive => EventSave.Exists(EventSave.EventEnrolled) && _activeEventFinishTime is { } end && end > Now;

    /// <summary>The trusted clock, when it has answered; its time before that is only the device's and opens nothing.</summary>
    internal static GerenciaTempoServidor? TrustedClock =>
        GerenciaTempoServidor.InstanceExists && GerenciaTempoServidor.Instance is { IsInitialized: true } clock ? clock : null;

    private static DateTime Now => (TrustedClock?.Now ?? GerenciaTempoServidor.DeviceUtcNow).ToUniversalTime();

    /// <summary>Points the schedule at its data and rebuilds the song order.</summary>
    internal void Configure(EventData data, SongListData allSongs, TrophyListData trophies, EventLeaderboardController leaderboard)
    {
        _eventData = data;
        _allSongs = allSongs;
        _trophyListData = trophies;
        _leaderboardController = leaderboard;
        BuildSongOrder();
    }

    /// <summary>Trophy songs the catalogue holds, in id order, then the seeded shuffle every device shares.</summary>
    internal void BuildSongOrder()
    {
        // Cleared first because both Awake and Configure build the order.
        _eventSongsOrder.Clear();
        foreach (var trophy in _trophyListData)
            foreach (var song in trophy.RequiredBadges)
                if (!_eventSongsOrder.Contains(song.ID) && _allSongs.TryGetSong(song.ID, out _)) _eventSongsOrder.Add(song.ID);
        // Sorting makes the shuffle's input independent of the order of the trophies, so the same
        // set of songs and the same seed give the same result.
        _eventSongsOrder.Sort();
        _eventSongsOrder.Shuffle(OrderSeed);
        if (_eventSongsOrder.Count == 0) Log.Warning("No trophy song is in the catalogue; every event takes a random short song");
    }

    /// <summary>The scheduled song of a UTC time; a random short song when the order is empty or names a song the catalogue lacks.</summary>
    public SongData? GetEventSong(DateTime time)
    {
        // The song's slot is cut by EventSongDuration, while UpdateEvent takes the event's end
        // from EventDuration; changing one does not change the other.
        var index = EventSchedule.OrderIndex(EventSchedule.SongSlot(time.ToUniversalTime(), _eventData.EventSongDuration), _eventSongsOrder.Count);
        if (index >= 0 && _allSongs.TryGetSong(_eventSongsOrder[index], out var song)) return song;
        return GetRandomSong();
    }

    /// <summary>A random short song of the catalogue (this device's own draw), or none when it has no short song.</summary>
    public SongData? GetRandomSong()
    {
        var shorts = _allSongs.Songs.Where(s => s.SongType == SongType.Short).ToList();
        return shorts.Count == 0 ? null : shorts[Rng.Shared.Range(0, shorts.Count)];
    }

    public static SongUnlockParameter GetUnlockParameter(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        // The first difficulty found wins, and the list is not in order of hardness: a song with
        // Legend and Novice but no Pro gives Legend.
        foreach (var difficulty in (ReadOnlySpan<SongVisualDifficulty>)[SongVisualDifficulty.Pro, SongVisualDifficulty.Legend, SongVisualDifficulty.Novice])
            if (song.TryGetUnlockParameter(difficulty, out var parameter)) return parameter;
        Log.Error("Song " + song.Name + " does not contain any unlock parameters!");
        return SongUnlockParameter.Empty;
    }

    public static string GetEventName(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        return string.IsNullOrWhiteSpace(song.GenericData.CustomEventName) ? song.Name : song.GenericData.CustomEventName;
    }

    public static string GetFullEventName(SongData song) => GetFullEventName(GetEventName(song));

    public static string GetFullEventName(string eventName) => Localization.Format("event_name", eventName);

    /// <summary>Decides the current event, its song, end time and state, and re-reads the board.</summary>
    public void UpdateEvent()
    {
        // Taken once, so the event's end, the window's end and the song's slot are judged at the
        // same moment.
        var now = Now;
        var attempt = CurrentAttempt;
        // The saved number survives a change of event, but enrolling stores 1 and refreshes, so
        // the price is worked out anew before Play can be used.
        _playPrice = EventSchedule.PlayPrice(attempt, _eventData.FreeAttempts, _eventData.PlayInitialPriceStars);

        var runningEvent = false;
        _eventFinishTime = null;
        if (SaveUtils.TryLoadDateTime(EventSave.File.Tag(EventSave.EventFinishTime), out var finish, DateTimeKind.Utc))
        {
            _eventFinishTime = finish;
            runningEvent = finish > now;
        }
        _currentSong = null;
        // The saved song counts only while the order holds it and the catalogue can supply it;
        // otherwise the field stays null and a song is chosen below.
        if (SaveUtils.TryLoad<int>(EventSave.File.Tag(EventSave.EventSong), out var savedSong) && _eventSongsOrder.Contains(savedSong))
            _currentSong = _allSongs.TryGetSong(savedSong, out var song) ? song : null;
        _activeEventFinishTime = null;
        if (SaveUtils.TryLoadDateTime(EventSave.File.Tag(EventSave.ActiveEventFinishTime), out var activeEnd, DateTimeKind.Utc))
        {
            // A window that has passed is left null and removed from the save, so IsEventActive
            // turns false and DeriveState moves on to the finished states.
            if (activeEnd > now) _activeEventFinishTime = activeEnd;
            else EventSave.Delete(EventSave.ActiveEventFinishTime);
        }

        // Reads as running, or played and not yet collected. An event that ended an hour ago with
        // a best score of 500 and no prize taken is kept; with a score of 0 it is replaced.
        if (runningEvent || PlayedEvent && !CollectedReward)
        {
            // A played event keeps its song and end time until its prize is collected, however late.
            _currentSong ??= GetEventSong(now);
        }
        else
        {
            _currentSong = GetEventSong(now);
            _eventFinishTime = EventSchedule.EndTime(now, _eventData.EventDuration);
            SaveUtils.SaveDateTime(_eventFinishTime.Value, EventSave.File.Encrypted(EventSave.EventFinishTime));
            // The last event's tags go, so DeriveState finds no enrolment, score or prize and
            // gives Available.
            EventSave.Delete(EventSave.ActiveEventFinishTime);
            EventSave.Delete(EventSave.EventEnrolled);
            EventSave.Delete(EventSave.BestPlayerScore);
            EventSave.Delete(EventSave.CollectedReward);
            _activeEventFinishTime = null;
        }

        if (_currentSong is null)
        {
            // No short song at all: the page shows the unavailable panel.
            _unlockParameter = SongUnlockParameter.Empty;
            _currentEventState = EventState.Available;
            // The countdown starts even without a song, so the refresh at the event's end looks
            // for one again.
            OnEventRefreshed();
            return;
        }
        _unlockParameter = GetUnlockParameter(_currentSong);
        // Written back so that later refreshes can load this song instead of following the slot of
        // the moment.
        EventSave.Save(_currentSong.ID, EventSave.EventSong);
        EventSave.Save(GetEventName(_currentSong), EventSave.EventName);

        _currentEventState = DeriveState(now);
        _leaderboardController.Init(_eventData.NumberOfPlayers, _currentSong);
        // Comes last, because the routines and the page read the state, times and board set above.
        OnEventRefreshed();
    }

    /// <summary>
    /// The first rule that holds wins, so the order matters. An enrolled player with 300 points
    /// stays Active until the window closes, then becomes Finished, and FinishedCollectedReward
    /// once the prize is taken while the event still runs. With no points, the closed window gives
    /// FinishedNeverPlayed until the event's own end.
    /// </summary>
    private EventState DeriveState(DateTime now)
    {
        if (IsEventActive) return EventState.Active;
        if (CollectedReward) return EventState.FinishedCollectedReward;
        if (PlayedEvent) return EventState.Finished;
        if (EventSave.Exists(EventSave.EventEnrolled) && BestPlayerScore <= 0 && _eventFinishTime is { } end && end > now) return EventState.FinishedNeverPlayed;
        return EventState.Available;
    }

    /// <summary>Completes an enrolment, free, paid or from a watched video.</summary>
    public void OnEventEnrolled()
    {
        if (_currentSong is null) return;
        AnalyticsManager.LogEvent("db_enroll", new Dictionary<string, object>
        {
            ["price"] = _eventEnrollPrice,
            ["song"] = _currentSong.Name,
            ["band"] = _currentSong.Band,
            ["difficulty"] = _unlockParameter.VisualDifficulty.ToString().ToLowerInvariant(),
        });
        var now = Now;
        var activeEnd = EventSchedule.ActiveWindowEnd(now, _eventData.ActiveEventTimeInMinutes, _eventFinishTime);
        _activeEventFinishTime = activeEnd;
        SaveUtils.SaveDateTime(activeEnd, EventSave.File.Encrypted(EventSave.ActiveEventFinishTime));
        EventSave.Save(1, EventSave.EventAttempt);
        EventSave.Save(true, EventSave.EventEnrolled);
        _leaderboardController.StartNewEvent(_eventData.NumberOfPlayers, _currentSong, now, activeEnd);
        // Runs only after the tags are written, since it reloads them: without the enrolled tag
        // the state would fall back to Available.
        UpdateEvent();
    }

    /// <summary>The podium has paid: the event is closed for this player.</summary>
    public void OnCollectReward()
    {
        // Without these two tags PlayedEvent is false, and CollectedReward alone holds the state
        // while the event runs. If its end has already passed, UpdateEvent clears that tag too and
        // sets up the next event at once.
        EventSave.Delete(EventSave.EventEnrolled);
        EventSave.Delete(EventSave.BestPlayerScore);
        EventSave.Save(true, EventSave.CollectedReward);
        UpdateEvent();
    }

    /// <summary>The clock has answered: the first refresh may run.</summary>
    internal void OnServerTimeFetched()
    {
        _initialized = true;
        UpdateEvent();
    }

    public bool IsInitialized => _initialized;
}
