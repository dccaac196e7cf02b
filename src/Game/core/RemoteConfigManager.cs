/*
 * Answers questions about tunable values by passing keys to the service reader, backed by a table
 * of built-in values and a set of range checks. InstallLoadHook registers InstallDefaults to run
 * after the first scene, and InstallDefaults hands both tables to the reader, so a getter called
 * earlier does not yet have them behind it. The checks are small functions that return null to
 * accept a value and a text to refuse it; SourceOf shows that text next to the fallback in use.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Songs;
using Velmora.Core;
using Service = Velmora.RemoteConfig.RemoteConfigManager;

namespace Riffmarch.Core;

/// <summary>
/// The game's typed reader of remote values over its defaults table: the delivered value (unless it is the service's own
/// in-app default), else the table entry, else the getter's default.
/// </summary>
public static class RemoteConfigManager
{
    /// <summary>
    /// Static fields are initialised in textual order and DefaultTable calls ToList on this one, so
    /// it has to stay above it; moved below, it would still be null and the type would fail to
    /// initialise. An entry is a song with a difficulty, so 10100 appears both as Pro and as
    /// Novice.
    /// </summary>
    public static readonly IReadOnlyList<SongVisualDifficultyPair> SongsUnlockedWithAds =
    [
        new(10109, SongVisualDifficulty.Pro), new(10100, SongVisualDifficulty.Pro), new(10104, SongVisualDifficulty.Legend),
        new(10108, SongVisualDifficulty.Pro), new(10114, SongVisualDifficulty.Novice), new(10116, SongVisualDifficulty.Pro),
        new(10110, SongVisualDifficulty.Pro), new(10100, SongVisualDifficulty.Novice), new(10119, SongVisualDifficulty.Novice),
        new(10120, SongVisualDifficulty.Legend), new(10102, SongVisualDifficulty.Legend), new(10107, SongVisualDifficulty.Novice),
        new(10113, SongVisualDifficulty.Legend), new(10123, SongVisualDifficulty.Novice), new(10124, SongVisualDifficulty.Pro),
        new(10124, SongVisualDifficulty.Legend),
    ];

    /// <summary>Every key of the table with its built-in value, in the order the game documents them.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, object?>> DefaultTable =
    [
        new("in_app_review_songs", 1),
        new("tutorial_short", true),
        new("guitar_purchase_hardcurrency_multiplier", 1.0f),
        new("guitar_purchase_hardcurrency_multiplier_fromhardcurrency", 1.0f),
        new("auto_select_first_songs", false),
        new("easy_songs_on_begin", true),
        new("easy_songs_number_of_songs", 10),
        new("easy_songs_initial_score_multiplier", 3.0f),
        new("battle_case_needed_victories", 4),
        new("full_songs_buy_price", 300),
        new("full_songs_unlocked_by_default", new List<SongVisualDifficultyPair> { new(114, SongVisualDifficulty.Pro), new(119, SongVisualDifficulty.Pro) }),
        new("song_list_offline_order", null),
        new("song_list_unlock_ads", SongsUnlockedWithAds.ToList()),
        new("song_list_unlock_currency", null),
        new("battle_song_list_size", 6),
        new("battle_song_list_locked_ad", 2),
        new("battle_song_list_locked_currency", 1),
        new("battle_song_list_locked_stage", 1),
        new("android_cloud_load_only_on_first_login", false),
        new("tutorial_song_list", null),
        new("menu_song_list", null),
        new("battle_win_rewarded_multiplier", 3),
        new("interstitial_min_discs_to_show", 30),
        new("interstitial_min_offline_matches_to_show", 1),
        new("daily_gold_reward_coins", 10),
        new("daily_gold_reward_times", 3),
        new("tutorial_notes_hitzone_multiplier", 3.0f),
        new("endpoint_url_format_map", null),
        new("audio_latency_suspicious_value", 0),
        new("disable_interstitial_ads_before_rate_screen", true),
        new("disable_rewarded_ads_before_rate_screen", false),
        new("disable_rewarded_offer_on_enter_menu", false),
        new("game_credits", ""),
        new("reorder_songs_from_next_stages", false),
        new("songs_from_next_stages_interval", 3),
    ];

    /// <summary>The range a sane delivered value lies in, per key; a value outside it is refused for the table's.</summary>
    public static readonly IReadOnlyDictionary<string, Func<object?, string?>> ValueChecks = new Dictionary<string, Func<object?, string?>>(StringComparer.Ordinal)
    {
        ["in_app_review_songs"] = Count,
        ["guitar_purchase_hardcurrency_multiplier"] = Multiplier,
        ["guitar_purchase_hardcurrency_multiplier_fromhardcurrency"] = Multiplier,
        ["easy_songs_number_of_songs"] = Count,
        ["easy_songs_initial_score_multiplier"] = Multiplier,
        ["battle_case_needed_victories"] = Count,
        ["full_songs_buy_price"] = Price,
        ["song_list_unlock_currency"] = Prices,
        ["battle_song_list_size"] = Count,
        ["battle_song_list_locked_ad"] = Count,
        ["battle_song_list_locked_currency"] = Count,
        ["battle_song_list_locked_stage"] = Count,
        ["battle_win_rewarded_multiplier"] = v => Within(v, 1, MaxMultiplier),
        ["interstitial_min_discs_to_show"] = Count,
        ["interstitial_min_offline_matches_to_show"] = Count,
        ["daily_gold_reward_coins"] = Price,
        ["daily_gold_reward_times"] = Count,
        ["tutorial_notes_hitzone_multiplier"] = Multiplier,
        ["audio_latency_suspicious_value"] = v => Within(v, 0, MaxSeconds),
        // An interval of 0 would step nowhere.
        ["songs_from_next_stages_interval"] = v => Within(v, 1, MaxCount),
        ["battle_migration_score_multiplier"] = Multiplier,
        ["score_base"] = Price,
        ["score_1_stars"] = Price,
        ["score_2_stars"] = Price,
        ["score_3_stars"] = Price,
    };

    private const double MaxCount = 1_000_000;
    private const double MaxPrice = 1_000_000_000;
    private const double MaxMultiplier = 1_000;
    private const double MaxSeconds = 3_600;

    /// <summary>
    /// Null accepts the value and a text refuses it, as in the other checks. A count of 0 passes,
    /// while -1 gives "-1 is outside 0 to 1000000".
    /// </summary>
    private static string? Count(object? value) => Within(value, 0, MaxCount);
    private static string? Price(object? value) => Within(value, 0, MaxPrice);

    /// <summary>
    /// Differs from Within in its open lower end: 0 is refused, since it would wipe out whatever it
    /// multiplies, while 0.001 passes.
    /// </summary>
    private static string? Multiplier(object? value) =>
        AsNumber(value) is { } d && !(double.IsFinite(d) && d > 0 && d <= MaxMultiplier)
            ? $"{Format(d)} is not a finite number above 0 and at most {Format(MaxMultiplier)}"
            : null;

    /// <summary>
    /// Both ends belong to the range. The condition is a negated "inside" test, so NaN, for which
    /// each comparison is false, is refused along with the infinities. For
    /// battle_win_rewarded_multiplier the range is 1 to 1000: 1 passes and 0 is refused.
    /// </summary>
    private static string? Within(object? value, double min, double max) =>
        AsNumber(value) is { } d && !(double.IsFinite(d) && d >= min && d <= max)
            ? $"{Format(d)} is outside {Format(min)} to {Format(max)}"
            : null;

    /// <summary>
    /// Refuses the whole list for its first bad price, so no shortened list comes through. A price
    /// of -5 on song 10109 gives "song 10109: price -5 is outside 0 to 1000000000". Null, which is
    /// the table's own entry for this key, is accepted.
    /// </summary>
    private static string? Prices(object? value)
    {
        if (value is not IEnumerable<SongVisualDifficultyPrice> prices) return null;
        foreach (var p in prices)
        {
            if (Price(p.Price) is { } reason) return $"song {p.SongID}: price {reason}";
        }
        return null;
    }

    /// <summary>
    /// Null means there is no number to judge, and the checks accept that, so they test ranges and
    /// not types. A long above 2^53 may be rounded here, but it lies far above each limit, so the
    /// verdict stays the same.
    /// </summary>
    private static double? AsNumber(object? value) => value switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        _ => null,
    };

    private static string Format(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    private static Service Reader => Service.Instance;

    /// <summary>Installs the table into the service reader when the app loads.</summary>
    public static void InstallDefaults()
    {
        // ToDictionary throws ArgumentException on a repeated key, so a key entered twice in
        // DefaultTable stops the install here. Keys are compared ordinally: a getter's literal has
        // to match the table's spelling and case exactly.
        Reader.DefaultValues = DefaultTable.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        Reader.ValueChecks = new Dictionary<string, Func<object?, string?>>(ValueChecks, StringComparer.Ordinal);
    }

    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, "RemoteConfigDefaults", InstallDefaults);

    public static bool IsInitialized => Reader.IsInitialized;

    public static Task WaitUntilInitialized(CancellationToken cancellationToken = default) => Reader.WaitUntilInitialized(cancellationToken);

    /// <summary>
    /// Where a key's value comes from right now: "remote", "table" or "default", the last two with the reason when a
    /// delivered value was refused at its last read.
    /// </summary>
    public static string SourceOf(string key)
    {
        var fallback = Reader.DefaultValues.ContainsKey(key) ? "table" : "default";
        // Asked before GetConfig, so a refused key is reported by its fallback even if the service
        // still holds the delivered entry. For score_base, which has no table entry, the answer
        // then starts with "default (remote value refused: ".
        if (Reader.RefusalOf(key) is { } reason) return $"{fallback} (remote value refused: {reason})";
        return Reader.GetConfig(key) is not null ? "remote" : fallback;
    }

    public static bool GetBool(string keyName) => Reader.GetBool(keyName);
    public static int GetInt(string keyName) => Reader.GetInt(keyName);
    public static float GetFloat(string keyName) => Reader.GetFloat(keyName);
    public static string? GetString(string keyName) => Reader.GetString(keyName);
    public static bool TryGetSerializableTimeSpan(string keyName, out SerializableTimeSpan value) => Reader.TryGetSerializableTimeSpan(keyName, out value);

    /// <summary>
    /// The default answers only when the reader reports no value. A null reported as success is
    /// returned as it is, so callers must be ready for null even when they pass a default.
    /// </summary>
    public static T? GetObject<T>(string key, T? defaultValue = default) =>
        Reader.TryGetObject<T>(key, out var value, Json) ? value : defaultValue;

    /// <summary>
    /// The three list keys have null in the table, so null is an expected answer, meaning that no
    /// list was set.
    /// </summary>
    public static List<int>? GetMenuSongList() => Reader.GetIntList("menu_song_list");
    public static List<int>? GetTutorialSongList() => Reader.GetIntList("tutorial_song_list");
    public static List<int>? GetSongListOfflineOrder() => Reader.GetIntList("song_list_offline_order");

    /// <summary>
    /// Each key read by these int getters has a table entry and a check, so a delivered price of -1
    /// gives way to the built-in 300.
    /// </summary>
    public static int GetFullSongsPrice() => GetInt("full_songs_buy_price");
    public static int GetSongsFromNextStagesInterval() => GetInt("songs_from_next_stages_interval");
    public static int GetBattleSongsListSize() => GetInt("battle_song_list_size");
    public static int GetBattleSongListLockedByAd() => GetInt("battle_song_list_locked_ad");
    public static int GetBattleSongListLockedByCurrency() => GetInt("battle_song_list_locked_currency");
    public static int GetBattleSongListLockedByStage() => GetInt("battle_song_list_locked_stage");
    public static int GetDailyGoldRewardCoins() => GetInt("daily_gold_reward_coins");
    public static int GetDailyGoldRewardTimes() => GetInt("daily_gold_reward_times");
    public static bool ShouldReorderSongsFromNextStages() => GetBool("reorder_songs_from_next_stages");

    public static List<SongVisualDifficultyPair>? GetFullSongsUnlockedByDefault() => GetObject<List<SongVisualDifficultyPair>>("full_songs_unlocked_by_default");
    public static List<SongVisualDifficultyPair>? GetSongsToUnlockWithAds() => GetObject<List<SongVisualDifficultyPair>>("song_list_unlock_ads");
    /// <summary>
    /// The table holds null here and Prices judges the list as a whole, so one bad price leaves the
    /// caller without a list rather than with a shorter one.
    /// </summary>
    public static List<SongVisualDifficultyPrice>? GetSongsToUnlockWithCurrency() => GetObject<List<SongVisualDifficultyPrice>>("song_list_unlock_currency");
    public static Dictionary<string, string>? GetEndpointUrlFormatMap() => GetObject<Dictionary<string, string>>("endpoint_url_format_map");

    // Daily events: the asset's value is the default, so these keys stay out of the table.
    public const string EventsMinDiscsKey = "events_min_discs";
    public const string DailyMissionsNumberOfPlayersKey = "daily_missions_number_of_players";
    /// <summary>
    /// GetDailyMissionsDurationText compares its key with this one; any other key is answered with
    /// the daily_missions_duration value.
    /// </summary>
    public const string DailyMissionsSongDurationKey = "daily_missions_song_duration";
    public const string DailyMissionsDurationKey = "daily_missions_duration";

    /// <summary>
    /// The asset's value travels as the reader's default, the last place looked at. An entry for
    /// one of these keys in DefaultTable would therefore hide it.
    /// </summary>
    public static int GetEventsMinDiscs(int assetValue) => Reader.GetInt(EventsMinDiscsKey, assetValue);
    public static int GetDailyMissionsNumberOfPlayers(int assetValue) => Reader.GetInt(DailyMissionsNumberOfPlayersKey, assetValue);
    public static string? GetDailyMissionsSongDuration(string? assetValue) => Reader.GetString(DailyMissionsSongDurationKey, assetValue);
    public static string? GetDailyMissionsDuration(string? assetValue) => Reader.GetString(DailyMissionsDurationKey, assetValue);

    /// <summary>One of the two duration keys, by name.</summary>
    internal static string? GetDailyMissionsDurationText(string key, string? assetValue) =>
        key == DailyMissionsSongDurationKey ? GetDailyMissionsSongDuration(assetValue) : GetDailyMissionsDuration(assetValue);

    public static double GetAudioLatencySuspiciousValue() => Reader.GetDouble("audio_latency_suspicious_value");
    /// <summary>
    /// The key has a check but no table entry, so the 0.5 given here answers both when nothing was
    /// delivered and when the delivered value is refused, as 0 would be.
    /// </summary>
    public static float GetBattleMigrationScoreMultiplier() => Reader.GetFloat("battle_migration_score_multiplier", 0.5f);

    /// <summary>
    /// The four score keys have no table entry, so false means the caller has to use its own score.
    /// The Price check refuses a delivered value outside 0 to 1000000000.
    /// </summary>
    public static bool TryGetScoreBase(out int value) => Reader.TryGetInt("score_base", out value);
    public static bool TryGetScore1Stars(out int value) => Reader.TryGetInt("score_1_stars", out value);
    public static bool TryGetScore2Stars(out int value) => Reader.TryGetInt("score_2_stars", out value);
    public static bool TryGetScore3Stars(out int value) => Reader.TryGetInt("score_3_stars", out value);
}
