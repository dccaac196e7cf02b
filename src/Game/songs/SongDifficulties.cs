namespace Riffmarch.Songs;

/// <summary>Which chart of a song is played.</summary>
public enum SongRealDifficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

/// <summary>The label and note speed a song is shown with.</summary>
public enum SongVisualDifficulty
{
    Novice = 0,
    Pro = 1,
    Legend = 2,
}
