using Riffmarch.Core;
using Riffmarch.Rules.Songs;

namespace Riffmarch.Songs;

/// <summary>The three score thresholds of the stars, read once per run, and the stars of a saved solo best score.</summary>
public static class ScoreStarsParameters
{
    private static int[]? _thresholds;

    public static int NumberOfStars => GetScoreForStars().Count;

    public static int GetScoreFor1Stars() => StarRules.Threshold(RemoteConfigManager.TryGetScore1Stars(out var v), v, StarRules.DefaultThresholds[0]);
    public static int GetScoreFor2Stars() => StarRules.Threshold(RemoteConfigManager.TryGetScore2Stars(out var v), v, StarRules.DefaultThresholds[1]);
    public static int GetScoreFor3Stars() => StarRules.Threshold(RemoteConfigManager.TryGetScore3Stars(out var v), v, StarRules.DefaultThresholds[2]);

    public static IReadOnlyList<int> GetScoreForStars() => _thresholds ??= [GetScoreFor1Stars(), GetScoreFor2Stars(), GetScoreFor3Stars()];

    public static int GetStarCountForScore(int score) => StarRules.CountFor(score, GetScoreForStars());

    public static int GetStarsForPlayerBestScore(int songID, SongRealDifficulty difficulty) =>
        SaveUtils.TryLoad<int>(SongAvailabilityManager.BestScoreAddress(songID, difficulty), out var best) ? GetStarCountForScore(best) : 0;

    /// <summary>Reads the thresholds again at next use (tests; the run reads them once).</summary>
    public static void Reset() => _thresholds = null;
}
