/*
 * Carries one board entry as a value compared by content: both operators and the object overload
 * go through the typed Equals, which checks score, name and logo.
 */
namespace Riffmarch.Battle;

/// <summary>One row of a daily event's board: a band's score, name and logo ("Logo" and its number).</summary>
public struct EventOpponentScore : IEquatable<EventOpponentScore>
{
    public int Score;
    public string Name;
    public string Logo;

    public EventOpponentScore(int score, string name, string logo)
    {
        Score = score;
        Name = name;
        Logo = logo;
    }

    public readonly bool Equals(EventOpponentScore other) => Score == other.Score && Name == other.Name && Logo == other.Logo;
    public override readonly bool Equals(object? obj) => obj is EventOpponentScore other && Equals(other);
    /// <summary>
    /// Combines the same three fields that Equals compares, so equal entries hash alike. The fields
    /// are writable, and changing one changes the hash.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Score, Name, Logo);
    public static bool operator ==(EventOpponentScore a, EventOpponentScore b) => a.Equals(b);
    public static bool operator !=(EventOpponentScore a, EventOpponentScore b) => !a.Equals(b);
    public override readonly string ToString() => $"{Name} ({Logo}): {Score}";
}
