namespace Riffmarch.Songs;

/// <summary>One entry of the remote price list: a song sold for currency at a visual difficulty. Never saved.</summary>
public readonly record struct SongVisualDifficultyPrice
{
    public SongVisualDifficultyPrice(int songID, SongVisualDifficulty difficulty, int price)
    {
        SongID = songID;
        Difficulty = difficulty;
        Price = price;
    }

    public int SongID { get; init; }
    public int Price { get; init; }
    public SongVisualDifficulty Difficulty { get; init; }
}
