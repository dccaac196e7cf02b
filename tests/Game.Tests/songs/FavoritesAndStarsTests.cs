/*
 * Checks the score thresholds behind the stars, the saved list of favourite songs, and the labels
 * and colours of the visual difficulties. The star and favourite tests first create a
 * SongServicesFixture, which supplies the save store, the remote values and the recorded analytics
 * that the static game classes then work on. Results are read back from the fixture's store rather
 * than from the classes alone, so the tests also settle what reaches the save. The label test
 * needs no fixture and loads the parameters from the game's assets folder.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

public sealed class FavoritesAndStarsTests
{
    /// <summary>
    /// Real and visual difficulty are separate values: here Medium is paired with Pro and Hard with
    /// Legend. Favourites are keyed by the visual one, best scores by the real one.
    /// </summary>
    private static readonly SongUnlockParameter Pro = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro);
    private static readonly SongUnlockParameter Legend = P(SongRealDifficulty.Hard, SongVisualDifficulty.Legend);

    private static string FavoritesAddress => SaveFiles.Main.Tag(FavoriteSongs.Tag);

    [Fact]
    public void TheDefaultThresholdsGiveZeroToThreeStars()
    {
        using var f = new SongServicesFixture();
        // The scores sit on both sides of the limits to show that a threshold is inclusive: 4999
        // gives no star, 5000 gives one, 15999 still gives one and 16000 gives two.
        int[] scores = [4999, 5000, 15999, 16000, 23000];
        Assert.Equal([0, 1, 1, 2, 3], scores.Select(ScoreStarsParameters.GetStarCountForScore));
        Assert.Equal(3, ScoreStarsParameters.NumberOfStars);
    }

    /// <summary>
    /// In the second row "0" and "-5" are not above zero, so the defaults 5000 and 16000 stay and
    /// only the third value changes, to 30000.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, int[]> RemoteThresholds => new()
    {
        { new() { ["score_2_stars"] = "20000" }, [5000, 20000, 23000] },
        { new() { ["score_1_stars"] = "0", ["score_2_stars"] = "-5", ["score_3_stars"] = "30000" }, [5000, 16000, 30000] },
    };

    [Theory]
    [MemberData(nameof(RemoteThresholds))]
    public void ARemoteThresholdAboveZeroReplacesOnlyItsOwnDefault(Dictionary<string, string> remote, int[] thresholds)
    {
        using var f = new SongServicesFixture(remote);
        Assert.Equal(thresholds, ScoreStarsParameters.GetScoreForStars());
        // Under the default second threshold of 16000 a score of 18000 would earn two stars; with
        // 20000 in its place it earns one. Only the first row has that value.
        if (remote.TryGetValue("score_2_stars", out var two) && two == "20000") Assert.Equal(1, ScoreStarsParameters.GetStarCountForScore(18000));
    }

    [Fact]
    public void TheStarsOfABestScoreComeFromTheSaveAndNoScoreIsNoStar()
    {
        using var f = new SongServicesFixture();
        // The key joins the song ID and the number of the real difficulty, so "musica3-1" is song
        // 3 on Medium. 16500 lies between 16000 and 23000, hence two stars, while Hard has no
        // entry and gives zero.
        f.Store.Save(16500, SaveFiles.Scores.Encrypted("musica3-1"));
        Assert.Equal(2, ScoreStarsParameters.GetStarsForPlayerBestScore(3, SongRealDifficulty.Medium));
        Assert.Equal(0, ScoreStarsParameters.GetStarsForPlayerBestScore(3, SongRealDifficulty.Hard));
    }

    [Fact]
    public void FavouritesArePerDifficultyAndAChangeThatChangesNothingSavesNothingButIsLogged()
    {
        using var f = new SongServicesFixture();
        var song = ShortSong(4, Pro, Legend);
        FavoriteSongs.AddFavoriteSong(song, Pro);
        FavoriteSongs.AddFavoriteSong(song, Legend);
        // Taken after the two adds that do change the list. The repeated add and the removal of a
        // song that was never a favourite must leave the file's content equal to this.
        var saved = f.Store.LoadRaw(SaveFiles.Main.Name);

        FavoriteSongs.AddFavoriteSong(song, Pro);
        FavoriteSongs.RemoveFavoriteSong(ShortSong(5, Pro), Pro);
        Assert.Equal(saved, f.Store.LoadRaw(SaveFiles.Main.Name));
        Assert.Equal([new(4, SongVisualDifficulty.Pro), new(4, SongVisualDifficulty.Legend)], f.Store.LoadList<SongVisualDifficultyPair>(FavoritesAddress));
        Assert.True(FavoriteSongs.IsSongFavorite(new(4, SongVisualDifficulty.Legend)));
        Assert.False(FavoriteSongs.IsSongFavorite(new(4, SongVisualDifficulty.Novice)));

        // Four events for two real changes: the click is reported even when the list stays as it
        // was.
        Assert.Equal(["click_to_favorite", "click_to_favorite", "click_to_favorite", "click_to_unfavorite"], f.Analytics.Events.Select(e => e.Name));
        var last = f.Analytics.Events[^1].Parameters;
        // The last event belongs to the removal of song 5, which was not in the list, so its
        // parameters come from the song passed in and not from a saved entry.
        Assert.Equal(("Song 5", "Band 5", "pro"), (last["song"], last["band"], last["difficulty"]));

        FavoriteSongs.RemoveFavoriteSong(song, Pro);
        Assert.Equal([new SongVisualDifficultyPair(4, SongVisualDifficulty.Legend)], f.Store.LoadList<SongVisualDifficultyPair>(FavoritesAddress));
    }

    [Fact]
    public void FavouritesReplacedInTheSaveSurviveTheNextAdd()
    {
        using var f = new SongServicesFixture();
        var song = ShortSong(4, Pro, Legend);
        FavoriteSongs.AddFavoriteSong(song, Pro);
        // A cloud restore puts another device's list in place.
        SaveStore.Current.SaveList(new List<SongVisualDifficultyPair> { new(9, SongVisualDifficulty.Novice) }, SaveFiles.Main.Encrypted(FavoriteSongs.Tag));

        // This add has to start from the list now in the save. If it used the list known from the
        // first add, it would write song 4 on Pro back and lose song 9.
        FavoriteSongs.AddFavoriteSong(song, Legend);

        Assert.Equal([new(9, SongVisualDifficulty.Novice), new(4, SongVisualDifficulty.Legend)], f.Store.LoadList<SongVisualDifficultyPair>(FavoritesAddress));
    }

    [Fact]
    public void TheDifficultyLabelsHaveTheirKeysDistinctColoursAndRefuseAnUnknownDifficulty()
    {
        var ui = SongVisualDifficultyUiParameters.Load(Riffmarch.Engine.Core.AppPaths.Asset(SongVisualDifficultyUiParameters.AssetPath));
        // Enum.GetValues returns the members in order of value, so the expected keys must follow
        // that order: Novice, Pro, Legend.
        Assert.Equal(["difficulty_novice", "difficulty_pro", "difficulty_legend"], Enum.GetValues<SongVisualDifficulty>().Select(ui.GetLocalizationKey));
        Assert.Equal(3, Enum.GetValues<SongVisualDifficulty>().Select(ui.GetColor).Distinct().Count());
        // C# lets any number be cast to an enum, so 7 and -1 stand for values above and below the
        // defined range; both must throw and not fall back to some default label.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ui.GetColor((SongVisualDifficulty)7));
        Assert.Equal("difficulty", e.ParamName);
        Assert.Equal("difficulty", Assert.Throws<ArgumentOutOfRangeException>(() => ui.GetLocalizationKey((SongVisualDifficulty)(-1))).ParamName);
    }
}
