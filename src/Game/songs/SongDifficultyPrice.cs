/*
 * Records a song chart together with its price as a value whose equality, hash code and text all
 * include all three fields.
 */
namespace Riffmarch.Songs;

/// <summary>A song chart bought with gold, and what it cost.</summary>
public struct SongDifficultyPrice : IEquatable<SongDifficultyPrice>
{
    public int SongID;
    public SongRealDifficulty Difficulty;
    public int Price;

    public SongDifficultyPrice(int songID, SongRealDifficulty difficulty, int price)
    {
        SongID = songID;
        Difficulty = difficulty;
        Price = price;
    }

    /// <summary>
    /// Price counts too: song 7 on Hard at 100 and at 200 are unequal, so finding a purchase by
    /// chart alone means comparing SongID and Difficulty directly.
    /// </summary>
    public readonly bool Equals(SongDifficultyPrice other) => SongID == other.SongID && Difficulty == other.Difficulty && Price == other.Price;
    public override readonly bool Equals(object? obj) => obj is SongDifficultyPrice other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(SongID, Difficulty, Price);
    public static bool operator ==(SongDifficultyPrice a, SongDifficultyPrice b) => a.Equals(b);
    public static bool operator !=(SongDifficultyPrice a, SongDifficultyPrice b) => !a.Equals(b);
    public override readonly string ToString() => $"{SongID}/{Difficulty}: {Price}";
}
