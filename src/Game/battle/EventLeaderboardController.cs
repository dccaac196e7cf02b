using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;
using Velmora.Core;

namespace Riffmarch.Battle;

/// <summary>
/// The event board: the bots made at enrolment, their two timed scoring rounds while the active window runs, and the
/// order with the player's best score. Everything is saved after each change, so a restart goes on with the same bots.
/// </summary>
public sealed class EventLeaderboardController
{
    public const string Round1Key = EventSave.EventBotScoresRound1, Round2Key = EventSave.EventBotScoresRound2;

    private EventBotsData _botsData;
    private readonly List<EventBotsData.TimeRange> _botsRoundDelays;
    private readonly List<EventOpponentScore> _participants = [];
    private EventBotsData.SongBotScore _songBotScore = EventBotsData.SongBotScore.Empty;

    public EventLeaderboardController(EventBotsData? botsData = null)
    {
        _botsData = botsData ?? EventBotsData.Current;
        _botsRoundDelays = [.. _botsData.RoundDelays];
    }

    public EventBotsData BotsData => _botsData;
    public IReadOnlyList<EventOpponentScore> Participants => _participants;

    /// <summary>Picks the song's score table and loads the saved bots, or makes new ones when none are saved.</summary>
    public void Init(int numberOfPlayers, SongData? song)
    {
        var id = song?.ID ?? 0;
        _songBotScore = _botsData.BotScoresBySong.FirstOrDefault(t => t.SongId == id) ?? EventBotsData.SongBotScore.Empty;
        _participants.Clear();
        _participants.Capacity = Math.Max(_participants.Capacity, Math.Max(0, numberOfPlayers - 1));
        if (LoadSaved() is { Count: > 0 } saved)
        {
            _participants.AddRange(saved);
            return;
        }
        foreach (var name in _botsData.ProvidePlayerNames(numberOfPlayers - 1, PlayerName))
            _participants.Add(new EventOpponentScore(0, name, _botsData.GetRandomBandLogo()));
        SaveBotScores();
    }

    /// <summary>Enrolment: new bots, new round times, and a first evaluation.</summary>
    public void StartNewEvent(int numberOfPlayers, SongData? song, DateTime timeNow, DateTime eventFinishTime)
    {
        EventSave.Delete(EventSave.OpponentScores);
        EventSave.Delete(Round1Key);
        EventSave.Delete(Round2Key);
        Init(numberOfPlayers, song);
        UpdateBotScores(timeNow, eventFinishTime);
    }

    /// <summary>Scores every bot whose round time has come, once per round, and saves them.</summary>
    public void UpdateBotScores(DateTime timeNow, DateTime eventFinishTime)
    {
        var playerScore = GetLocalPlayerScore();
        // The page refreshes every 5 s: what did not change is not written again, which would cost a frame each time.
        var changed = EvaluateBotScoresRound(timeNow, eventFinishTime, Round1Key, Delay(0), playerScore);
        changed |= EvaluateBotScoresRound(timeNow, eventFinishTime, Round2Key, Delay(1), playerScore);
        if (changed) SaveBotScores();
    }

    private EventBotsData.TimeRange Delay(int round) =>
        round < _botsRoundDelays.Count ? _botsRoundDelays[round] : new EventBotsData.TimeRange(new SerializableTimeSpan(TimeSpan.Zero), new SerializableTimeSpan(TimeSpan.Zero));

    /// <summary>Scores the round's bots whose time has come; true when a time or a score changed and was saved.</summary>
    private bool EvaluateBotScoresRound(DateTime timeNow, DateTime eventFinishTime, string scoresRoundTimeKey, EventBotsData.TimeRange delay, EventOpponentScore playerScore)
    {
        var min = delay.MinTime.TimeSpan;
        var max = delay.MaxTime.TimeSpan;
        var times = LoadTimes(scoresRoundTimeKey);
        var changed = false;
        if (times.Count == 0)
        {
            changed = true;
            if (timeNow + max >= eventFinishTime)
            {
                // A window shorter than the round: every bot scores inside it.
                min = TimeSpan.Zero;
                max = eventFinishTime > timeNow ? eventFinishTime - timeNow : TimeSpan.Zero;
            }
            var lo = (int)min.TotalMinutes;
            var hi = Math.Max(lo, (int)max.TotalMinutes);
            for (var i = 0; i < _participants.Count; i++) times.Add((timeNow + TimeSpan.FromMinutes(_botsData.Rng.Range(lo, hi + 1))).Ticks);
        }
        var done = (eventFinishTime + max).Ticks;
        var count = Math.Min(times.Count, _participants.Count);
        for (var i = 0; i < count; i++)
        {
            if (times[i] > timeNow.Ticks) continue;
            if (CalculateBotScore(i, playerScore) || times[i] != done) changed = true;
            times[i] = done;
        }
        if (changed) SaveRoundTime(times, scoresRoundTimeKey);
        return changed;
    }

    private bool CalculateBotScore(int botIndex, EventOpponentScore playerScore)
    {
        var bot = _participants[botIndex];
        if (bot == playerScore) return false;
        var s = _botsData.GetScoreForBotLevelAndSong(botIndex, _songBotScore);
        if (bot.Score >= s) return false;
        _participants[botIndex] = new EventOpponentScore(s, bot.Name, bot.Logo);
        return true;
    }

    /// <summary>The bots and the player, highest score first; a bot tied with the player stays above.</summary>
    public List<EventOpponentScore> GetLeaderboard(out int playerIndex)
    {
        var entries = new List<EventOpponentScore>(_participants.Count > 0 ? _participants : LoadSaved() ?? []);
        var player = GetLocalPlayerScore();
        entries.Add(player);
        // A stable order: equal scores keep their list order, the player last among them.
        var board = entries.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Score).ThenBy(x => x.i).Select(x => x.e).ToList();
        playerIndex = board.IndexOf(player);
        return board;
    }

    public static EventOpponentScore GetLocalPlayerScore()
    {
        var logo = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Logo), 0);
        return new EventOpponentScore(EventsScreenController.BestPlayerScore, PlayerName, "Logo" + logo.ToString(CultureInfo.InvariantCulture));
    }

    private static string PlayerName => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.NomeBanda), "") ?? "";

    private void SaveBotScores() => SaveStore.Current.SaveList(_participants, EventSave.File.Encrypted(EventSave.OpponentScores));

    private static void SaveRoundTime(List<long> botRoundTimesTicks, string scoresRoundTimeKey) =>
        SaveStore.Current.SaveList(botRoundTimesTicks, EventSave.File.Encrypted(scoresRoundTimeKey));

    private static List<EventOpponentScore>? LoadSaved()
    {
        try { return SaveUtils.TryLoadList<EventOpponentScore>(EventSave.File.Tag(EventSave.OpponentScores), out var list) ? list : null; }
        catch (SaveStoreException e)
        {
            Log.Error($"The saved event bots could not be read ({e.Message}); new ones are made");
            return null;
        }
    }

    private static List<long> LoadTimes(string key)
    {
        try { return SaveUtils.LoadOrCreateList<long>(EventSave.File.Tag(key)); }
        catch (SaveStoreException e)
        {
            Log.Error($"The event bots' round times \"{key}\" could not be read ({e.Message}); new ones are drawn");
            return [];
        }
    }
}
