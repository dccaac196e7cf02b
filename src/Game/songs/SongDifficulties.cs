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

/// <summary>Which length of a song a record is.</summary>
public enum SongType
{
    Short = 0,
    Full = 1,
}

/// <summary>How a locked difficulty is unlocked.</summary>
public enum SongUnlockMode
{
    Currency = 0,
    Ad = 1,
}
