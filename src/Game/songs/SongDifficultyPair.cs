/*
 * Names one chart of a song by id and real difficulty, compared by value so that separately built
 * pairs match.
 */
namespace Riffmarch.Songs;

public struct SongDifficultyPair : IEquatable<SongDifficultyPair>
{
    /// <summary>
    /// The fields are writable and feed the hash code, so change a copy rather than a pair already
    /// used as a key.
    /// </summary>
    public int SongID;
    public SongRealDifficulty Difficulty;

    public SongDifficultyPair(int songID, SongRealDifficulty difficulty)
    {
        SongID = songID;
        Difficulty = difficulty;
    }

    public readonly bool Equals(SongDifficultyPair other) => SongID == other.SongID && Difficulty == other.Difficulty;
    public override readonly bool Equals(object? obj) => obj is SongDifficultyPair other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(SongID, Difficulty);
    public static bool operator ==(SongDifficultyPair a, SongDifficultyPair b) => a.Equals(b);
    public static bool operator !=(SongDifficultyPair a, SongDifficultyPair b) => !a.Equals(b);
    public override readonly string ToString() => $"{SongID}/{Difficulty}";
}
