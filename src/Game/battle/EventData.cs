/*
 * Holds the daily events' settings: board size, entry conditions, prices, durations and the reward
 * table. Load reads the asset's text and Parse lays it over the built-in values one setting at a
 * time, so a bad entry costs only itself. Current keeps the result for later callers. The board
 * size, the discs needed and the two durations then pass through RemoteConfigManager on each read,
 * where the size is clamped and an unusable duration gives way to the asset's; the prices, the
 * free attempts and the active minutes come straight from the fields.
 */
using System.Text.Json;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Velmora.Core;

namespace Riffmarch.Battle;

/// <summary>One row of the event reward table: the victory cash times a multiplier, gold, and whether the place earns the song's badge.</summary>
public sealed class EventReward
{
    /// <summary>
    /// GetEventRewards hands out the table's own row objects, so writing to these fields changes
    /// the reward for later callers as well.
    /// </summary>
    public int CashMultiplier;
    public int Stars;
    public bool Badge;

    public EventReward(int cashMultiplier, int stars, bool badge)
    {
        CashMultiplier = cashMultiplier;
        Stars = stars;
        Badge = badge;
    }

    /// <summary>The victory cash of the saved stage, without the double day, times the multiplier.</summary>
    public int Cash => (VariaveisDeJogo.Instance?.GetCashRewardWithoutBuffs() ?? 0) * CashMultiplier;
}

/// <summary>
/// The daily events' settings (assets/data/events.json). The board size, the discs needed and both durations are read
/// from remote configuration on every access, with this asset's value as the default.
/// </summary>
public sealed class EventData
{
    public const string AssetPath = "data/events.json";
    /// <summary>More bots than this would only slow the menu; a remote value above it is capped.</summary>
    public const int MaxPlayers = 1000;

    /// <summary>
    /// These initial values are what remains when the asset is missing or an entry is refused;
    /// Parse overwrites them one by one.
    /// </summary>
    private int _minDiscsToEnrollEvents = 150;
    private int _numberOfPlayers = 20;
    private int _activeEventTimeInMinutes = 30;
    private int _enrollPriceStars = 5;
    private int _freeAttempts = 2;
    private int _playInitialPriceStars = 3;
    private SerializableTimeSpan _eventSongDuration = new("6h");
    private SerializableTimeSpan _eventDuration = new("6h");
    /// <summary>
    /// Indexed by place: first place earns five times the cash, 10 stars and the badge, while the
    /// sixth row (cash once, no stars, no badge) also serves the places below it.
    /// </summary>
    private List<EventReward> _eventRewards =
    [
        new(5, 10, true), new(4, 6, true), new(3, 4, true), new(2, 2, false), new(2, 1, false), new(1, 0, false),
    ];

    /// <summary>
    /// Remote values are read again on each access, so without this set a bad one would fill the
    /// log. It belongs to the instance: newly loaded settings warn afresh.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public int MinDiscsToEnrollEvents => Core.RemoteConfigManager.GetEventsMinDiscs(_minDiscsToEnrollEvents);

    /// <summary>The board's size with the player: at least 1, so the bots' count is never negative.</summary>
    public int NumberOfPlayers
    {
        get
        {
            // Checked here and not only in Parse, because the remote value can be any number: 0
            // becomes 1 and 5000 becomes 1000. Parse tests only the lower limit, so a size of 2000
            // from the asset is also capped here.
            var n = Core.RemoteConfigManager.GetDailyMissionsNumberOfPlayers(_numberOfPlayers);
            if (n is >= 1 and <= MaxPlayers) return n;
            var used = Math.Clamp(n, 1, MaxPlayers);
            // The key contains the value, so a different bad size is logged again while the same
            // one stays quiet.
            WarnOnce($"players:{n}", $"The event board size {n} is outside 1 to {MaxPlayers}; {used} is used");
            return used;
        }
    }

    public int ActiveEventTimeInMinutes => _activeEventTimeInMinutes;
    public int EnrollPriceStars => _enrollPriceStars;
    public int FreeAttempts => _freeAttempts;
    public int PlayInitialPriceStars => _playInitialPriceStars;

    /// <summary>
    /// Both durations can change between two reads if the remote text changes; a caller that needs
    /// one fixed value through a calculation should read it once.
    /// </summary>
    public TimeSpan EventSongDuration => RemoteDuration(Core.RemoteConfigManager.DailyMissionsSongDurationKey, _eventSongDuration);
    public TimeSpan EventDuration => RemoteDuration(Core.RemoteConfigManager.DailyMissionsDurationKey, _eventDuration);

    public int RewardCount => _eventRewards.Count;

    /// <summary>The reward of a place (0 is first); the last row serves every lower place.</summary>
    public EventReward GetEventRewards(int position) =>
        _eventRewards.Count == 0 ? new EventReward(0, 0, false) : _eventRewards[Rules.Events.EventSchedule.RewardRow(position, _eventRewards.Count)];

    /// <summary>A remote duration that cannot be read or is not above zero would stop the grid; the asset's is used.</summary>
    private TimeSpan RemoteDuration(string key, SerializableTimeSpan asset)
    {
        var text = Core.RemoteConfigManager.GetDailyMissionsDurationText(key, asset.TimeSpanText);
        // The asset's own text came back, so its already parsed value is used and no warning can
        // arise from it.
        if (text == asset.TimeSpanText) return asset.TimeSpan;
        TimeSpan value;
        try { value = SerializableTimeSpan.Parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            WarnOnce($"{key}:{text}", $"The remote {key} \"{text}\" is not a duration ({e.Message}); the asset's {asset} is used");
            return asset.TimeSpan;
        }
        // Zero and negative durations can parse without an exception, so they need this test of
        // their own.
        if (value > TimeSpan.Zero) return value;
        WarnOnce($"{key}:{text}", $"The remote {key} \"{text}\" is not above zero; the asset's {asset} is used");
        return asset.TimeSpan;
    }

    private void WarnOnce(string key, string message)
    {
        // HashSet.Add returns true only the first time a key is added, which makes the test and
        // the record one step.
        if (_warned.Add(key)) Log.Warning(message);
    }

    private static EventData? _current;

    /// <summary>The shipped settings, read on first use; set null to read them again.</summary>
    public static EventData Current
    {
        // The instance is kept after the first read, including one that fell back to built-in
        // values, until the setter replaces it.
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>The asset's values; a missing or damaged file, or a bad value, is logged and keeps the built-in one.</summary>
    public static EventData Load(string? path = null)
    {
        var full = path ?? AppPaths.Asset(AssetPath);
        string text;
        // Only the file access is guarded here; errors in the content are handled in Parse, which
        // can therefore be given text without a file.
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Event settings \"{full}\" could not be read ({e.Message}); the built-in values are used");
            return new EventData();
        }
        return Parse(text, full);
    }

    /// <summary>
    /// source only names the origin in log messages; nothing is read from it.
    /// </summary>
    public static EventData Parse(string text, string source = AssetPath)
    {
        var data = new EventData();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"Event settings \"{source}\" are not JSON ({e.Message}); the built-in values are used");
            return data;
        }
        // The elements read below belong to doc and become invalid once it is disposed, so values
        // must be taken out before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Event settings \"{source}\" are not an object; the built-in values are used");
                return data;
            }
            // Takes the field by ref so that it is written only after the checks pass. An absent
            // name keeps the built-in value without a log entry; a present but bad one is logged,
            // as with "numberOfPlayers": 0, which is under its minimum of 1 and leaves 20.
            void Int(string name, ref int field, int min)
            {
                if (!root.TryGetProperty(name, out var e)) return;
                // The kind is tested first because TryGetInt32 throws on anything but a number;
                // for a fraction such as 2.5 it returns false.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min) field = v;
                else Log.Error($"Event settings \"{source}\": \"{name}\" is not a whole number of {min} or more; {field} is used");
            }
            void Span(string name, ref SerializableTimeSpan field)
            {
                if (!root.TryGetProperty(name, out var e)) return;
                try
                {
                    var span = e.ValueKind == JsonValueKind.String ? new SerializableTimeSpan(e.GetString()!) : default;
                    // Assigned only when above zero. A failed parse or a span of zero or less
                    // falls through to the log line, where field still holds the value that stays
                    // in use.
                    if (span.TimeSpan > TimeSpan.Zero) { field = span; return; }
                }
                catch (Exception x) when (x is FormatException or OverflowException) { }
                Log.Error($"Event settings \"{source}\": \"{name}\" is not a duration above zero; {field} is used");
            }
            // The last argument is the smallest value accepted: prices, attempts and discs may be
            // 0, while the board and the active window need at least 1.
            Int("minDiscsToEnrollEvents", ref data._minDiscsToEnrollEvents, 0);
            Int("numberOfPlayers", ref data._numberOfPlayers, 1);
            Int("activeEventTimeInMinutes", ref data._activeEventTimeInMinutes, 1);
            Int("enrollPriceStars", ref data._enrollPriceStars, 0);
            Int("freeAttempts", ref data._freeAttempts, 0);
            Int("playInitialPriceStars", ref data._playInitialPriceStars, 0);
            Span("eventSongDuration", ref data._eventSongDuration);
            Span("eventDuration", ref data._eventDuration);
            // Rewards returns null for a table it refuses, and the ?? then keeps the built-in
            // rows.
            if (root.TryGetProperty("eventRewards", out var rewards)) data._eventRewards = Rewards(rewards, source) ?? data._eventRewards;
        }
        return data;
    }

    private static List<EventReward>? Rewards(JsonElement list, string source)
    {
        // An empty array is refused as well, so a table that comes from Parse has at least one
        // row.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            Log.Error($"Event settings \"{source}\": \"eventRewards\" is not a list of rows; the built-in table is used");
            return null;
        }
        var rows = new List<EventReward>();
        // Counts from 0 like the places, and serves only to name the bad row in the log.
        var i = 0;
        foreach (var row in list.EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.Object
                && row.TryGetProperty("cashMultiplier", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var cash) && cash >= 0
                && row.TryGetProperty("stars", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var stars) && stars >= 0)
            {
                // The badge is optional: a missing entry, or anything but a JSON true, means no
                // badge and does not reject the row.
                var badge = row.TryGetProperty("badge", out var b) && b.ValueKind == JsonValueKind.True;
                rows.Add(new EventReward(cash, stars, badge));
            }
            else
            {
                Log.Error($"Event settings \"{source}\": reward row {i} needs whole numbers \"cashMultiplier\" and \"stars\" of 0 or more; the built-in table is used");
                // One bad row discards the table, because leaving it out would move the rows after
                // it up a place and change their rewards.
                return null;
            }
            i++;
        }
        return rows;
    }

    /// <summary>For tests: settings with the given values and the built-in rest.</summary>
    internal static EventData With(int? numberOfPlayers = null, int? freeAttempts = null, int? playInitialPrice = null, int? activeMinutes = null,
        string? songDuration = null, string? eventDuration = null, List<EventReward>? rewards = null, int? minDiscs = null)
    {
        // Values are set without Parse's range checks, so a test can build settings that an asset
        // could not, such as an empty reward table. The rewards list is kept by reference, not
        // copied.
        var d = new EventData();
        if (numberOfPlayers is { } n) d._numberOfPlayers = n;
        if (freeAttempts is { } f) d._freeAttempts = f;
        if (playInitialPrice is { } p) d._playInitialPriceStars = p;
        if (activeMinutes is { } a) d._activeEventTimeInMinutes = a;
        if (songDuration is { } sd) d._eventSongDuration = new SerializableTimeSpan(sd);
        if (eventDuration is { } ed) d._eventDuration = new SerializableTimeSpan(ed);
        if (rewards is { } r) d._eventRewards = r;
        if (minDiscs is { } m) d._minDiscsToEnrollEvents = m;
        return d;
    }
}
