/*
 * Checks how game settings are answered from remote values and a built-in default table. A test
 * builds a fixture through Config, whose callback puts key and text pairs into a fake remote
 * service, then reads the outcome through the typed getters of RemoteConfigManager or the text
 * listing of ConfigPrinter. A remote value wins when it parses and lies in its range; otherwise
 * the table answers and an error naming the key is logged. A value the service marks as its own
 * default also loses to the table.
 */
using Riffmarch.Core;
using Riffmarch.Dev;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Net;

public sealed class GameConfigTests
{
    /// <summary>
    /// Without a callback the fake service holds no values, which is how a test gets pure table
    /// answers. The getters are static, so the fixture has to install the load hook for them to see
    /// this test's service.
    /// </summary>
    private static ServicesFixture Config(Action<FakeRemoteConfigService>? remote = null) =>
        new((svc, _) => remote?.Invoke(svc), hooks: RemoteConfigManager.InstallLoadHook);

    [Fact]
    public void WithoutRemoteValuesEveryGetterAnswersFromTheTable()
    {
        using var f = Config();
        Assert.Equal(6, RemoteConfigManager.GetBattleSongsListSize());
        // A key the table does not know reads as 0 and does not throw.
        Assert.Equal(0, RemoteConfigManager.GetInt("not_in_the_table"));
        Assert.Equal(0.0, RemoteConfigManager.GetAudioLatencySuspiciousValue());
        Assert.Equal(0.5f, RemoteConfigManager.GetBattleMigrationScoreMultiplier());
        Assert.False(RemoteConfigManager.TryGetScoreBase(out _));
        Assert.False(RemoteConfigManager.GetBool("showUserName"));
        Assert.True(RemoteConfigManager.GetBool("tutorial_short"));
        // A list setting without a value comes back as null, not as an empty list, so callers must
        // handle null.
        Assert.Null(RemoteConfigManager.GetTutorialSongList());
        Assert.Equal([new SongVisualDifficultyPair(114, SongVisualDifficulty.Pro), new SongVisualDifficultyPair(119, SongVisualDifficulty.Pro)],
            RemoteConfigManager.GetFullSongsUnlockedByDefault());
        var ads = RemoteConfigManager.GetSongsToUnlockWithAds()!;
        // The ids run from 10109 to 10124 inclusive, which gives 10124 - 10109 + 1 = 16 entries.
        Assert.Equal(16, ads.Count);
        Assert.Equal(new SongVisualDifficultyPair(10109, SongVisualDifficulty.Pro), ads[0]);
        Assert.Equal(new SongVisualDifficultyPair(10124, SongVisualDifficulty.Legend), ads[^1]);
        // This pins the table's size, so adding or removing a default means changing this number
        // too.
        Assert.Equal(35, RemoteConfigManager.DefaultTable.Count);
    }

    [Fact]
    public void RemoteValuesWinUnlessBadOrTheServicesOwnDefault()
    {
        using var f = Config(svc =>
        {
            // "abc" is no integer, so the getter must give the table's 6 and log an error that
            // names the key.
            svc.Set("battle_song_list_size", "abc");
            // This 2 parses well, but its source is the service's own default, so the table's 10
            // has to win.
            svc.Set("easy_songs_number_of_songs", "2", ValueSource.DefaultValue);
            // Lists of integers are accepted with semicolons as here and as JSON arrays, and their
            // order is kept: 3, 1, 2.
            svc.Set("tutorial_song_list", "3;1;2");
            // The difficulty arrives as a number, and 2 must turn into Legend.
            svc.Set("song_list_unlock_currency", """[{"songID": 10101, "difficulty": 2, "price": 40}]""");
            svc.Set("score_base", "1000");
        });
        Assert.Equal(6, RemoteConfigManager.GetBattleSongsListSize());
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("battle_song_list_size"));
        Assert.Equal(10, RemoteConfigManager.GetInt("easy_songs_number_of_songs"));
        Assert.Equal([3, 1, 2], RemoteConfigManager.GetTutorialSongList());
        Assert.Equal([new SongVisualDifficultyPrice(10101, SongVisualDifficulty.Legend, 40)], RemoteConfigManager.GetSongsToUnlockWithCurrency());
        Assert.True(RemoteConfigManager.TryGetScoreBase(out var scoreBase));
        Assert.Equal(1000, scoreBase);
    }

    [Fact]
    public void ThePrintedListingNamesEachValuesSource()
    {
        using var f = Config(svc =>
        {
            svc.Set("battle_song_list_size", "8");
            svc.Set("easy_songs_number_of_songs", "2", ValueSource.DefaultValue);
            svc.Set("tutorial_song_list", "[3,1,2]");
        });
        var lines = ConfigPrinter.Lines().ToList();
        // The listing is driven by the table: one line per default key, whether or not a remote
        // value exists.
        Assert.Equal(RemoteConfigManager.DefaultTable.Count, lines.Count);
        Assert.Contains("battle_song_list_size = 8 (remote)", lines);
        // The listing follows the same precedence as the getters, so the service's own default of
        // 2 shows as the table's 10.
        Assert.Contains("easy_songs_number_of_songs = 10 (table)", lines);
        Assert.Contains("tutorial_song_list = [3, 1, 2] (remote)", lines);
        Assert.Contains("full_songs_unlocked_by_default = [114/Pro, 119/Pro] (table)", lines);
    }

    // Key, delivered text, the value the listing shows, and the start of its source label.
    public static TheoryData<string, string, string, string> HostileValues => new()
    {
        { "menu_song_list", "[1,2", "none", "table (remote value refused: not a valid List<Int32>:" },
        { "tutorial_song_list", """["a"]""", "none", "table (remote value refused: not a valid List<Int32>:" },
        { "song_list_offline_order", "1;x;3", "none", "table (remote value refused: not a valid List<Int32>:" },
        { "easy_songs_initial_score_multiplier", "NaN", "3", "table (remote value refused: NaN is not a finite number" },
        { "tutorial_notes_hitzone_multiplier", "-1.5", "3", "table (remote value refused: -1.5 is not a finite number" },
        { "guitar_purchase_hardcurrency_multiplier", "1e40", "1", "table (remote value refused: Infinity is not a finite number" },
        { "daily_gold_reward_coins", "-10", "10", "table (remote value refused: -10 is outside 0 to 1000000000" },
        { "battle_song_list_size", "-2147483648", "6", "table (remote value refused: -2147483648 is outside 0 to 1000000" },
        { "battle_song_list_locked_ad", "99999999999", "2", "table (remote value refused: 1215752191 is outside 0 to 1000000" },
        { "songs_from_next_stages_interval", "0", "3", "table (remote value refused: 0 is outside 1 to 1000000" },
        { "easy_songs_number_of_songs", "six", "10", "table (remote value refused: not a valid Int32: \"six\" is not an integer" },
        { "tutorial_short", "maybe", "true", "table (remote value refused: not a valid Boolean" },
        { "audio_latency_suspicious_value", "-0.2", "0", "table (remote value refused: -0.2 is outside 0 to 3600" },
        { "song_list_unlock_currency", """[{"songID": 10101, "difficulty": 2, "price": -40}]""", "none", "table (remote value refused: song 10101: price -40" },
        { "song_list_unlock_ads", """{"songID": 1}""", "[10109/Pro", "table (remote value refused: not a valid List<SongVisualDifficultyPair>:" },
        { "endpoint_url_format_map", "[1]", "none", "table (remote value refused: not a valid Dictionary<String, String>:" },
        { "battle_song_list_size", "0", "0", "remote" },
        { "menu_song_list", "[4,5]", "[4, 5]", "remote" },
    };

    /// <summary>
    /// Some rows turn on arithmetic. 99999999999 keeps only its low 32 bits, 99999999999 - 23 *
    /// 4294967296 = 1215752191, and the range check refuses that number. 1e40 is too large for a
    /// float and becomes Infinity. Zero depends on the key: battle_song_list_size allows 0 to
    /// 1000000 and takes it, while songs_from_next_stages_interval starts at 1 and refuses it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileValues))]
    public void AHostileRemoteValueIsRefusedOnceAndTheTableAnswers(string key, string text, string shown, string source)
    {
        using var f = Config(svc => svc.Set(key, text));
        // The " = " in the prefix stops a key from matching a longer key that begins with it, and
        // Single also fails on a missing or doubled line.
        var line = Assert.Single(ConfigPrinter.Lines(), l => l.StartsWith(key + " = ", StringComparison.Ordinal));
        // Only the start is compared because a row may give just the opening of a long value, such
        // as "[10109/Pro" for a list of 16 songs.
        Assert.StartsWith($"{key} = {shown}", line);
        Assert.Contains($"({source}", line);
        // Reading again refuses silently: one line per key, not one per read.
        _ = ConfigPrinter.Lines().ToList();
        // The log now covers both listings, so a single entry proves the second read added none.
        var refusals = f.Logs.Entries.Where(e => e.Level >= Riffmarch.Engine.Core.LogLevel.Error).ToList();
        if (source == "remote") Assert.Empty(refusals);
        else Assert.Contains(key, Assert.Single(refusals).Message);
    }

    [Fact]
    public void AMalformedListNeverReachesTheCaller()
    {
        using var f = Config(svc =>
        {
            svc.Set("menu_song_list", "[1,2");
            // This text is valid JSON, unlike the cut-off array above, but its elements are not
            // integers, so the whole list is refused and not just the bad elements.
            svc.Set("tutorial_song_list", """[null, {}]""");
        });
        Assert.Null(RemoteConfigManager.GetMenuSongList());
        Assert.Null(RemoteConfigManager.GetTutorialSongList());
        // Reading through the underlying manager must give null as well, even though the call
        // passes [7].
        Assert.Null(Velmora.RemoteConfig.RemoteConfigManager.Instance.GetIntList("menu_song_list", [7]));
    }
}
