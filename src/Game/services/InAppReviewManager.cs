using Riffmarch.Engine.Storage;

namespace Riffmarch.Services;

/// <summary>
/// The store's review prompt. The desktop has no store to review in, so it is never due; the showings are still
/// counted, as the rate prompt's callers expect.
/// </summary>
public static class InAppReviewManager
{
    public const string ShowCountKey = "inAppReview_ShowCount";
    public const string LastShownKey = "inAppReview_LastShownTimestamp";

    /// <summary>The clock of the last-shown time; the system clock unless a test sets one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Whether the review may be asked for now: never on the desktop (tests may say otherwise).</summary>
    public static Func<bool> Decide { get; set; } = static () => false;

    public static bool ShouldShowInAppReview() => Decide();

    public static void IncreaseShowCountAndSave()
    {
        var count = PlayerPrefs.GetInt(ShowCountKey, 0) + 1;
        PlayerPrefs.SetInt(ShowCountKey, count);
        PlayerPrefs.SetString(LastShownKey, Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        AnalyticsManager.LogEvent("rating_impression", "count", count);
    }
}

/// <summary>The rate prompt's state: the desktop never shows it.</summary>
public static class Rate
{
    public static bool PlayerSawRatePrompt => false;
}
