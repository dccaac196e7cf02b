using Riffmarch.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Services;

namespace Riffmarch.Songs;

/// <summary>The player's favourite songs, one entry per song and visual difficulty, in the main save.</summary>
public static class FavoriteSongs
{
    public const string Tag = "favoriteSongs";

    public static readonly Color FavoriteIconColorActive = Color.FromBytes(255, 123, 123);
    public static readonly Color FavoriteIconColorInactive = Color.FromBytes(42, 98, 185);

    private static List<SongVisualDifficultyPair>? _favoriteSongsList;

    /// <summary>The list as this run last read or wrote it.</summary>
    public static IReadOnlyList<SongVisualDifficultyPair> FavoriteSongsList => _favoriteSongsList ??= Load();

    public static bool IsSongFavorite(SongVisualDifficultyPair pair) =>
        SaveUtils.TryLoadList<SongVisualDifficultyPair>(SaveFiles.Main.Tag(Tag), out var list) && list!.Contains(pair);

    // Each change reads the save afresh: a cloud restore may have replaced the list since this run last read it.
    public static void AddFavoriteSong(SongData song, SongUnlockParameter unlockParameter)
    {
        ArgumentNullException.ThrowIfNull(song);
        var pair = new SongVisualDifficultyPair(song.ID, unlockParameter.VisualDifficulty);
        var list = _favoriteSongsList = Load();
        if (!list.Contains(pair))
        {
            list.Add(pair);
            Save(list);
        }
        LogChange("click_to_favorite", song, unlockParameter);
    }

    public static void RemoveFavoriteSong(SongData song, SongUnlockParameter unlockParameter)
    {
        ArgumentNullException.ThrowIfNull(song);
        var pair = new SongVisualDifficultyPair(song.ID, unlockParameter.VisualDifficulty);
        var list = _favoriteSongsList = Load();
        if (list.RemoveAll(p => p == pair) > 0) Save(list);
        LogChange("click_to_unfavorite", song, unlockParameter);
    }

    /// <summary>Forgets the list read so far (tests; a new save).</summary>
    public static void Reset() => _favoriteSongsList = null;

    private static List<SongVisualDifficultyPair> Load() => SaveUtils.LoadOrCreateList<SongVisualDifficultyPair>(SaveFiles.Main.Tag(Tag));

    private static void Save(List<SongVisualDifficultyPair> list) => SaveStore.Current.SaveList(list, SaveFiles.Main.Encrypted(Tag));

    private static void LogChange(string eventName, SongData song, SongUnlockParameter parameter) =>
        AnalyticsManager.LogEvent(eventName, new Dictionary<string, object>
        {
            ["song"] = song.Name,
            ["band"] = song.Band,
            ["difficulty"] = parameter.VisualDifficulty.ToString().ToLowerInvariant(),
        });
}
