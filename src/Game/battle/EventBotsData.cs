/*
 * Supplies an event's computer-played bands with names, logos, scores and the delays of their
 * scoring rounds. Load starts from the built-in tables, replaces each part the JSON gives in good
 * form, then reads the names from a separate text file; Current keeps the loaded instance.
 * EventLeaderboardController draws names and logos when it makes the bots, and later passes a
 * bot's index as its level when a score is due, so the order of the ranges decides how strong a
 * bot is. Random picks go through the Rng property, so a seeded one makes them repeatable.
 */
using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Songs;
using Velmora.Core;

namespace Riffmarch.Battle;

/// <summary>
/// The daily events' computer-played bands (assets/data/event-bots.json): the name list, the score ranges by bot level
/// (for every song, or for one song of its own) and the delays of the two scoring rounds.
/// </summary>
public sealed class EventBotsData
{
    public const string AssetPath = "data/event-bots.json";
    public const string DefaultNamesPath = "data/event-bot-names.txt";

    /// <summary>A score range, both ends included.</summary>
    public readonly struct BotScore(int rangeMin, int rangeMax)
    {
        /// <summary>
        /// The two ends are sorted here, so a reversed pair such as (500, 200) still gives 200 to
        /// 500 and Draw gets its bounds in order.
        /// </summary>
        private readonly int _rangeMin = Math.Min(rangeMin, rangeMax);
        private readonly int _rangeMax = Math.Max(rangeMin, rangeMax);

        public int RangeMin => _rangeMin;
        public int RangeMax => _rangeMax;

        /// <summary>
        /// Rng.Range leaves out its upper bound, hence the + 1: 21000 to 25000 is drawn as
        /// Range(21000, 25001). At int.MaxValue the addition would wrap round to a negative bound,
        /// so it is skipped.
        /// </summary>
        public int Draw(Rng rng) => rng.Range(_rangeMin, _rangeMax == int.MaxValue ? int.MaxValue : _rangeMax + 1);
    }

    /// <summary>The ranges of one song; a table with no song has id -1.</summary>
    public sealed class SongBotScore(SongData? song, List<BotScore> scores)
    {
        private readonly SongData? _song = song;
        private readonly List<BotScore> _scores = scores;

        /// <summary>
        /// A table read from JSON knows only the number of its song; that number is kept in _songId
        /// and wins over _song in SongId.
        /// </summary>
        public SongBotScore(int songId, List<BotScore> scores) : this(null, scores) => _songId = songId;

        private readonly int? _songId;

        public static SongBotScore Empty => new(null, []);
        public int SongId => _songId ?? _song?.ID ?? -1;
        public IReadOnlyList<BotScore> Scores => _scores;
    }

    /// <summary>One round's delay after enrolment.</summary>
    public readonly record struct TimeRange(SerializableTimeSpan MinTime, SerializableTimeSpan MaxTime);

    private string _botNames = "";
    private readonly List<SongBotScore> _botScoresBySong = [];
    /// <summary>
    /// Indexed by bot level, strongest first: level 0 draws 21000 to 25000, level 7 and above 6000
    /// to 12000. Reordering the rows changes which bots lead.
    /// </summary>
    private readonly List<BotScore> _predefinedBotScores =
    [
        new(21000, 25000), new(19000, 23500), new(17000, 22000), new(15000, 20000),
        new(13000, 18000), new(11000, 16000), new(9000, 14000), new(6000, 12000),
    ];
    /// <summary>
    /// Indexed by round: the first falls 2 to 12 minutes after enrolment, the second 10 to 28, so
    /// the two may overlap.
    /// </summary>
    private readonly List<TimeRange> _roundDelays = [new(new("2m"), new("12m")), new(new("10m"), new("28m"))];

    /// <summary>Every draw of names, logos and scores; tests seed their own.</summary>
    public Rng Rng { get; set; } = Rng.Shared;

    public string BotNames => _botNames;
    public IReadOnlyList<SongBotScore> BotScoresBySong => _botScoresBySong;
    public IReadOnlyList<BotScore> PredefinedBotScores => _predefinedBotScores;
    public IReadOnlyList<TimeRange> RoundDelays => _roundDelays;

    public EventBotsData() { }

    /// <summary>
    /// Null keeps the built-in part, while a given list replaces it by copying its items. An empty
    /// predefined list is accepted here, and scores from it are then 0.
    /// </summary>
    internal EventBotsData(string botNames, List<BotScore>? predefined = null, List<SongBotScore>? bySong = null, List<TimeRange>? delays = null, Rng? rng = null)
    {
        _botNames = botNames;
        if (predefined is not null) { _predefinedBotScores.Clear(); _predefinedBotScores.AddRange(predefined); }
        if (bySong is not null) _botScoresBySong.AddRange(bySong);
        if (delays is not null) { _roundDelays.Clear(); _roundDelays.AddRange(delays); }
        if (rng is not null) Rng = rng;
    }

    /// <summary>The predefined range of a level; the last serves every higher level.</summary>
    public int GetScoreForBotLevel(int level) => Draw(_predefinedBotScores, level);

    /// <summary>
    /// A song's own table replaces the predefined one as a whole: with three ranges, level 5 uses
    /// the song's third range and not the predefined sixth. Only a table without ranges falls back.
    /// </summary>
    public int GetScoreForBotLevelAndSong(int level, SongBotScore songBotScore)
    {
        ArgumentNullException.ThrowIfNull(songBotScore);
        return songBotScore.Scores.Count == 0 ? GetScoreForBotLevel(level) : Draw(songBotScore.Scores, level);
    }

    /// <summary>
    /// The empty test must come first, because Math.Clamp throws when its maximum, here -1, is
    /// below its minimum. A negative level uses the first range.
    /// </summary>
    private int Draw(IReadOnlyList<BotScore> ranges, int level) =>
        ranges.Count == 0 ? 0 : ranges[Math.Clamp(level, 0, ranges.Count - 1)].Draw(Rng);

    /// <summary>
    /// <paramref name="numberOfNames"/> distinct names, never the player's band name (exact case), drawn without
    /// replacement; a list too short for the board is filled with the localised "Band" and a number.
    /// </summary>
    public List<string> ProvidePlayerNames(int numberOfNames, string? playerName)
    {
        var result = new List<string>(Math.Max(0, numberOfNames));
        if (numberOfNames <= 0) return result;
        var pool = new List<string>();
        // Shared by the listed and the numbered names, so a listed "Band 2" is not handed out a
        // second time by the filling loop below.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Pieces are compared and kept exactly as they stand between the commas, inner and outer
        // spaces included. A repeated name enters the pool once and so has no better chance of
        // being drawn.
        foreach (var piece in _botNames.Split(','))
            if (!string.IsNullOrWhiteSpace(piece) && piece != playerName && seen.Add(piece)) pool.Add(piece);
        while (result.Count < numberOfNames && pool.Count > 0)
        {
            var k = Rng.Range(0, pool.Count);
            result.Add(pool[k]);
            // The last name moves into the gap and the tail is cut, which avoids shifting the
            // list. From [A, B, C] with k = 0, A is taken and [C, B] remains; the pool's order
            // does not matter since k is random.
            pool[k] = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        if (result.Count < numberOfNames)
        {
            Log.Warning($"The bot name list holds fewer than {numberOfNames} usable names; numbered bands fill the board");
            var word = Localization.Get("Band");
            // n rises even when a name is skipped, so the loop gets past taken ones: if two are
            // missing and the player is called "Band 1", the board gets "Band 2" and "Band 3"
            // (with "Band" as the localised word).
            for (var n = 1; result.Count < numberOfNames; n++)
            {
                var name = word + " " + n.ToString(CultureInfo.InvariantCulture);
                if (name != playerName && seen.Add(name)) result.Add(name);
            }
        }
        return result;
    }

    /// <summary>
    /// Logos are numbered from 1 to BandLogoData.Count, both included; the + 1 makes up for the
    /// excluded upper bound.
    /// </summary>
    public string GetRandomBandLogo() => "Logo" + Rng.Range(1, BandLogoData.Count + 1).ToString(CultureInfo.InvariantCulture);

    private static EventBotsData? _current;

    public static EventBotsData Current
    {
        // Loaded on the first read and then kept; setting null makes the next read load again.
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>The shipped data; a missing or damaged part is logged and keeps its built-in value.</summary>
    public static EventBotsData Load(string? path = null)
    {
        var full = path ?? AppPaths.Asset(AssetPath);
        var data = new EventBotsData();
        var namesPath = DefaultNamesPath;
        try
        {
            // Parts are applied as they are read, so those finished before an exception stay in
            // place. InvalidOperationException is caught too because TryGetInt32 throws it when
            // the JSON value is not a number.
            using var doc = JsonDocument.Parse(File.ReadAllText(full));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            if (root.TryGetProperty("botNames", out var n) && n.ValueKind == JsonValueKind.String) namesPath = n.GetString()!;
            // Both a rejected list (null) and an empty one leave the built-in ranges standing.
            if (root.TryGetProperty("predefinedBotScores", out var p) && Ranges(p, full, "predefinedBotScores") is { Count: > 0 } predefined)
            {
                data._predefinedBotScores.Clear();
                data._predefinedBotScores.AddRange(predefined);
            }
            if (root.TryGetProperty("botScoresBySong", out var s) && s.ValueKind == JsonValueKind.Array)
            {
                foreach (var table in s.EnumerateArray())
                {
                    // Unlike the predefined list, an empty "scores" list is accepted; that song
                    // then uses the predefined ranges. If two tables name the same song, the
                    // controller takes the first.
                    if (table.ValueKind == JsonValueKind.Object && table.TryGetProperty("song", out var id) && id.TryGetInt32(out var songId)
                        && table.TryGetProperty("scores", out var scores) && Ranges(scores, full, $"song {songId}") is { } list)
                        data._botScoresBySong.Add(new SongBotScore(songId, list));
                    else Log.Error($"Bot data \"{full}\": a song table needs a whole \"song\" and a \"scores\" list; it is left out");
                }
            }
            if (root.TryGetProperty("roundDelays", out var d) && Delays(d, full) is { } delays)
            {
                data._roundDelays.Clear();
                data._roundDelays.AddRange(delays);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"Bot data \"{full}\" could not be read ({e.Message}); the built-in ranges are used");
        }
        var names = Path.IsPathRooted(namesPath) ? namesPath : AppPaths.Asset(namesPath);
        // Read outside the JSON's try block, so damaged settings still get the names from the
        // default path. Trim keeps a line break at the end of the file out of the last name.
        try { data._botNames = File.ReadAllText(names).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The bot names \"{names}\" could not be read ({e.Message}); numbered bands are used");
        }
        return data;
    }

    /// <summary>
    /// Accepts the list whole or not at all: a range's position is its bot level, so dropping one
    /// bad entry would shift the levels after it. An empty array gives an empty list, not null, and
    /// the caller decides what that means.
    /// </summary>
    private static List<BotScore>? Ranges(JsonElement list, string source, string what)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"Bot data \"{source}\": {what} is not a list of ranges; it is not used");
            return null;
        }
        var ranges = new List<BotScore>();
        foreach (var r in list.EnumerateArray())
        {
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("min", out var a) && a.TryGetInt32(out var min) && r.TryGetProperty("max", out var b)
                && b.TryGetInt32(out var max) && min >= 0 && max >= min)
                ranges.Add(new BotScore(min, max));
            else
            {
                Log.Error($"Bot data \"{source}\": a range of {what} needs whole \"min\" and \"max\" with 0 <= min <= max; {what} is not used");
                return null;
            }
        }
        return ranges;
    }

    /// <summary>
    /// As with Ranges, one bad entry rejects the whole list, since the position is the round. More
    /// than two entries pass, but the controller asks only for the first two.
    /// </summary>
    private static List<TimeRange>? Delays(JsonElement list, string source)
    {
        var delays = new List<TimeRange>();
        if (list.ValueKind == JsonValueKind.Array)
        {
            foreach (var r in list.EnumerateArray())
            {
                try
                {
                    if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("min", out var a) && r.TryGetProperty("max", out var b))
                    {
                        // GetString throws InvalidOperationException on a number or an object; the
                        // catch below turns that into a rejected list.
                        var min = new SerializableTimeSpan(a.GetString() ?? "");
                        var max = new SerializableTimeSpan(b.GetString() ?? "");
                        if (min.TimeSpan >= TimeSpan.Zero && max.TimeSpan >= min.TimeSpan)
                        {
                            delays.Add(new TimeRange(min, max));
                            // Skips the clearing below, which is reached only when an entry failed
                            // a test or threw.
                            continue;
                        }
                    }
                }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException) { }
                delays.Clear();
                break;
            }
        }
        if (delays.Count >= 2) return delays;
        Log.Error($"Bot data \"{source}\": \"roundDelays\" needs two ranges of durations with 0 <= min <= max; the built-in delays are used");
        return null;
    }
}
