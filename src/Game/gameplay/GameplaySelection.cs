using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Songs;

namespace Riffmarch.Gameplay;

/// <summary>
/// A song chosen before the game state exists (a dev start, a test). The gameplay scene hands it to
/// <see cref="VariaveisDeJogo"/>, which is what the scene plays from.
/// </summary>
public static class GameplaySelection
{
    public static SongData? CurrentSong { get; set; }
    public static SongUnlockParameter CurrentSongUnlockParameter { get; set; }
    public static VariaveisDeJogo.GameMode CurrentGameMode { get; set; } = VariaveisDeJogo.GameMode.Offline;
    public static AudioClip? SongClip { get; set; }

    /// <summary>
    /// Moves a pending choice into the game state; with none there and none pending, picks the catalogue's first
    /// song, short version at Easy, solo (a battle while the tutorial runs). False when there is nothing to play.
    /// </summary>
    public static bool TakeChoice(VariaveisDeJogo state)
    {
        if (CurrentSong is { } chosen)
        {
            state.CurrentSong = chosen;
            state.CurrentSongUnlockParameter = CurrentSongUnlockParameter;
            state.CurrentGameMode = CurrentGameMode;
            state.SongClip = SongClip ?? chosen.SongClip;
            CurrentSong = null;
            SongClip = null;
            return true;
        }
        if (state.CurrentSong is not null) return true;
        var catalogue = SongCatalogue.Current;
        if (catalogue is null || catalogue.AllSongs.Count == 0) return false;
        var song = catalogue.AllSongs[0];
        var shortSong = song.ShortSongData ?? song;
        state.CurrentSong = shortSong;
        state.CurrentSongUnlockParameter = shortSong.TryGetUnlockParameter(SongRealDifficulty.Easy, out var p)
            ? p
            : new SongUnlockParameter(default, 0, 0, SongRealDifficulty.Easy, SongVisualDifficulty.Novice);
        // The first boot of a new player lands here: its match is the tutorial's first battle.
        state.CurrentGameMode = Tutorial.TutorialGUI.TutorialFinished ? VariaveisDeJogo.GameMode.Offline : VariaveisDeJogo.GameMode.Battle;
        state.SongClip = shortSong.SongClip;
        return true;
    }
}
