/*
 * Ties a song to one of its unlock parameters and gives the row value equality, with the
 * operators, both Equals overloads and the hash code resting on the same two parts.
 */
namespace Riffmarch.Songs;

/// <summary>A row of a song list: one song with one of its unlock parameters. Rows match by song object and visual difficulty.</summary>
public readonly struct SongDataUnlockParameterPair : IEquatable<SongDataUnlockParameterPair>
{
    public SongDataUnlockParameterPair(SongData songData, SongUnlockParameter unlockParameter)
    {
        SongData = songData;
        UnlockParameter = unlockParameter;
    }

    public SongData SongData { get; }
    public SongUnlockParameter UnlockParameter { get; }

    /// <summary>
    /// Two SongData objects with equal IDs are still different rows, and a difference only in
    /// RealDifficulty is ignored.
    /// </summary>
    public static bool IsEqual(SongDataUnlockParameterPair a, SongDataUnlockParameterPair b) =>
        ReferenceEquals(a.SongData, b.SongData) && a.UnlockParameter.VisualDifficulty == b.UnlockParameter.VisualDifficulty;

    public bool Equals(SongDataUnlockParameterPair other) => IsEqual(this, other);
    public override bool Equals(object? obj) => obj is SongDataUnlockParameterPair other && IsEqual(this, other);
    /// <summary>
    /// Hashes the same parts IsEqual compares, as hashed collections need; a default row has a null
    /// song, which counts as 0.
    /// </summary>
    public override int GetHashCode() =>
        HashCode.Combine(SongData is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(SongData), UnlockParameter.VisualDifficulty);
    public static bool operator ==(SongDataUnlockParameterPair a, SongDataUnlockParameterPair b) => IsEqual(a, b);
    public static bool operator !=(SongDataUnlockParameterPair a, SongDataUnlockParameterPair b) => !IsEqual(a, b);
}
