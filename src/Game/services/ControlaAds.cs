using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Platform.AdMediation;

namespace Riffmarch.Services;

public enum RewardedPlacement
{
    end_level_offer = 1,
    double_coins = 2,
    unlock_song = 3,
    daily_hard_currency = 4,
    hard_currency_results_screen = 5,
    upgrade_band = 7,
    daily_event_enroll = 8,
}

public enum InterstitialPlacement
{
    DefaultInterstitial = 0,
    end_level = 1,
    retry_level = 2,
}

/// <summary>
/// The game's ad facade. The desktop shows no interstitials (one that would show is logged); its rewarded videos are
/// the stand-in's video card. It exists once something asks for <see cref="Instance"/>, so the menu's ad steps are skipped until then.
/// </summary>
public sealed class ControlaAds
{
    private static ControlaAds? _instance;

    public static ControlaAds Instance => _instance ??= new ControlaAds();

    /// <summary>Whether the facade was created; the menu skips its ad steps when it was not.</summary>
    public static bool Exists => _instance is not null;

    public bool ShouldShowInterstitial { get; set; } = true;
    public bool WatchedRewardedOffer { get; set; }
    public bool StartedWatchingDoubleCashReward { get; set; }
    public bool FinishedWatchingRewardedAdAfterBattle { get; set; }

    /// <summary>How many interstitials were asked for and logged (for the desktop's own log and tests).</summary>
    public int InterstitialsShown { get; private set; }

    private bool? _readyOverride;

    /// <summary>
    /// A rewarded video is ready: none is pending and the video service can show one (on the desktop, unless the
    /// setting "Ads.RewardedAvailable" is off). Tests may pin the answer.
    /// </summary>
    public bool RVcarregado
    {
        get
        {
            if (_readyOverride is { } pinned) return pinned;
            if (RewardedPending) return false;
            try { return RewardedVideoPlatform.Current.IsReady; }
            catch (Exception e)
            {
                Log.Exception(e, "The rewarded video service could not say whether a video is ready");
                return false;
            }
        }
        internal set => _readyOverride = value;
    }

    /// <summary>Enough two-star solo matches or discs for interstitials to be shown.</summary>
    public static bool CanShowInterstitial =>
        VariaveisDeJogo.ReadInt(SaveFiles.Main, "offlineModeFinishedMatches2Stars", 0) >= RemoteConfigManager.GetInt("interstitial_min_offline_matches_to_show")
        || VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Discos, 0) >= RemoteConfigManager.GetInt("interstitial_min_discs_to_show");

    public static bool CanShowAd() => Tutorial.TutorialGUI.TutorialFinished;

    public void ResetFlags()
    {
        ShouldShowInterstitial = true;
        WatchedRewardedOffer = false;
        StartedWatchingDoubleCashReward = false;
        FinishedWatchingRewardedAdAfterBattle = false;
    }

    public void MostraInterstitial(InterstitialPlacement placement)
    {
        if (RemoteConfigManager.GetBool("disable_interstitial_ads_before_rate_screen") && !Rate.PlayerSawRatePrompt) return;
        var state = VariaveisDeJogo.Instance;
        if (state is null || (!state.mostraAds && !state.mostraAdsOffline)) return;
        if (SaveStore.Current.Exists(SaveFiles.Main.Tag("passouDeStage"))) return;
        InterstitialsShown++;
        Log.Info($"Ads: an interstitial of placement {placement} would show now (the desktop has no ads)");
        state.mostraAds = false;
        state.mostraAdsOffline = false;
    }

    /// <summary>A rewarded video was asked for and has not yet closed.</summary>
    public bool RewardedPending { get; private set; }

    /// <summary>
    /// Shows a rewarded video; false, doing nothing, while an earlier one is pending, and false when none can be shown.
    /// The callback runs when the reward is granted.
    /// </summary>
    public bool MostraRewarded(RewardedPlacement placement, Action rewardCallback)
    {
        ArgumentNullException.ThrowIfNull(rewardCallback);
        if (RewardedPending) return false;
        RewardedPending = true;
        // The sound of a video plays beside other apps', as an ad's should.
        var scope = new ScopedAudioSessionCategory(AudioSessionCategory.Ambient);
        bool shown;
        try
        {
            shown = RewardedVideoPlatform.Current.TryShow(placement.ToString(), () =>
            {
                End(scope);
                try { rewardCallback(); }
                catch (Exception e) { Log.Exception(e, $"The reward of a {placement} video failed"); }
            }, () => End(scope));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The rewarded video of placement {placement} could not be asked for");
            shown = false;
        }
        if (!shown && RewardedPending) End(scope);
        return shown;
    }

    private void End(ScopedAudioSessionCategory scope)
    {
        if (!RewardedPending) return;
        RewardedPending = false;
        scope.Dispose();
    }

    /// <summary>Forgets the facade (tests).</summary>
    public static void Reset() => _instance = null;
}
