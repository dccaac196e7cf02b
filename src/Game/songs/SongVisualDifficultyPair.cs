/*
 * Identifies a song at one visual difficulty by value, with Equals, both operators and the hash
 * resting on the same two fields so that pairs can serve as dictionary or set keys.
 */
namespace Riffmarch.Songs;

public struct SongVisualDifficultyPair : IEquatable<SongVisualDifficultyPair>
{
    public int SongID;
    public SongVisualDifficulty Difficulty;

    public SongVisualDifficultyPair(int songID, SongVisualDifficulty difficulty)
    {
        SongID = songID;
        Difficulty = difficulty;
    }

    public static bool IsEqual(SongVisualDifficultyPair a, SongVisualDifficultyPair b) => a.SongID == b.SongID && a.Difficulty == b.Difficulty;

    public readonly bool Equals(SongVisualDifficultyPair other) => IsEqual(this, other);
    public override readonly bool Equals(object? obj) => obj is SongVisualDifficultyPair other && Equals(other);
    /// <summary>
    /// Must use only fields that IsEqual compares, because equal pairs have to hash alike or
    /// lookups would miss them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(SongID, Difficulty);
    public static bool operator ==(SongVisualDifficultyPair a, SongVisualDifficultyPair b) => IsEqual(a, b);
    public static bool operator !=(SongVisualDifficultyPair a, SongVisualDifficultyPair b) => !IsEqual(a, b);
    public override readonly string ToString() => $"{SongID}/{Difficulty}";
}
