using Riffmarch.Engine;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>
/// What the gameplay scene plays: the song, its unlock parameter, the game mode and the clip. The global game state
/// sets these; a dev start and the tests set them directly.
/// </summary>
public static class GameplaySelection
{
    public static SongData? CurrentSong { get; set; }
    public static SongUnlockParameter CurrentSongUnlockParameter { get; set; }
    public static string CurrentGameMode { get; set; } = "Offline";
    public static AudioClip? SongClip { get; set; }

    /// <summary>Picks the catalogue's first song, short version at Easy, when nothing was chosen.</summary>
    public static bool EnsureChosen()
    {
        if (CurrentSong is not null) return true;
        var catalogue = SongCatalogue.Current;
        if (catalogue is null || catalogue.AllSongs.Count == 0) return false;
        var song = catalogue.AllSongs[0];
        var shortSong = song.ShortSongData ?? song;
        CurrentSong = shortSong;
        CurrentSongUnlockParameter = shortSong.TryGetUnlockParameter(SongRealDifficulty.Easy, out var p)
            ? p
            : new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        CurrentGameMode = "Offline";
        SongClip = shortSong.SongClip;
        return true;
    }
}
