namespace Riffmarch.Rules.Songs;

/// <summary>How a song score turns into stars.</summary>
public static class StarRules
{
    public static readonly IReadOnlyList<int> DefaultThresholds = [5000, 16000, 23000];

    /// <summary>A remote threshold counts only when it is there and above 0.</summary>
    public static int Threshold(bool present, int remote, int defaultValue) => present && remote > 0 ? remote : defaultValue;

    /// <summary>The number of thresholds the score reaches.</summary>
    public static int CountFor(int score, IReadOnlyList<int> thresholds)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        var stars = 0;
        foreach (var t in thresholds)
        {
            if (score >= t) stars++;
        }
        return stars;
    }
}
