using Riffmarch.Core;
using Riffmarch.Dev;
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Songs;
using Riffmarch.TestSupport;

namespace Game.Tests.Net;

public sealed class GameConfigTests
{
    private static ServicesFixture Config(Action<FakeRemoteConfigService>? remote = null) =>
        new((svc, _) => remote?.Invoke(svc), hooks: RemoteConfigManager.InstallLoadHook);

    [Fact]
    public void WithoutRemoteValuesEveryGetterAnswersFromTheTable()
    {
        using var f = Config();
        Assert.Equal(6, RemoteConfigManager.GetBattleSongsListSize());
        Assert.Equal(0, RemoteConfigManager.GetInt("not_in_the_table"));
        Assert.Equal(0.0, RemoteConfigManager.GetAudioLatencySuspiciousValue());
        Assert.Equal(0.5f, RemoteConfigManager.GetBattleMigrationScoreMultiplier());
        Assert.False(RemoteConfigManager.TryGetScoreBase(out _));
        Assert.False(RemoteConfigManager.GetBool("showUserName"));
        Assert.True(RemoteConfigManager.GetBool("tutorial_short"));
        Assert.Null(RemoteConfigManager.GetTutorialSongList());
        Assert.Equal([new SongVisualDifficultyPair(114, SongVisualDifficulty.Pro), new SongVisualDifficultyPair(119, SongVisualDifficulty.Pro)],
            RemoteConfigManager.GetFullSongsUnlockedByDefault());
        var ads = RemoteConfigManager.GetSongsToUnlockWithAds()!;
        Assert.Equal(16, ads.Count);
        Assert.Equal(new SongVisualDifficultyPair(10109, SongVisualDifficulty.Pro), ads[0]);
        Assert.Equal(new SongVisualDifficultyPair(10124, SongVisualDifficulty.Legend), ads[^1]);
        Assert.Equal(35, RemoteConfigManager.DefaultTable.Count);
    }

    [Fact]
    public void RemoteValuesWinUnlessBadOrTheServicesOwnDefault()
    {
        using var f = Config(svc =>
        {
            svc.Set("battle_song_list_size", "abc");
            svc.Set("easy_songs_number_of_songs", "2", ValueSource.DefaultValue);
            svc.Set("tutorial_song_list", "3;1;2");
            svc.Set("song_list_unlock_currency", """[{"songID": 10101, "difficulty": 2, "price": 40}]""");
            svc.Set("score_base", "1000");
        });
        Assert.Equal(6, RemoteConfigManager.GetBattleSongsListSize());
        Assert.Contains(f.Logs.Exceptions, e => e.Message.Contains("battle_song_list_size"));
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
        Assert.Equal(RemoteConfigManager.DefaultTable.Count, lines.Count);
        Assert.Contains("battle_song_list_size = 8 (remote)", lines);
        Assert.Contains("easy_songs_number_of_songs = 10 (table)", lines);
        Assert.Contains("tutorial_song_list = [3, 1, 2] (remote)", lines);
        Assert.Contains("full_songs_unlocked_by_default = [114/Pro, 119/Pro] (table)", lines);
    }
}
