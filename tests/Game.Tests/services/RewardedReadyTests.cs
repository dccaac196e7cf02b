/*
 * Checks when a rewarded video counts as ready on the desktop, with the setting on and off. The
 * platform and the ads object are both static, so each test saves the platform, installs a desktop
 * one, resets the ads object before reading Instance, and undoes this in a finally block even when
 * an assertion fails.
 */
using Riffmarch.Platform.AdMediation;
using Riffmarch.Services;
using Riffmarch.TestSupport;

namespace Game.Tests.Services;

public sealed class RewardedReadyTests
{
    [Fact]
    public void TheDesktopVideoIsReadyExceptWhileOneIsPlaying()
    {
        var previous = RewardedVideoPlatform.Current;
        using var f = new ServicesFixture();
        RewardedVideoPlatform.Current = new DesktopRewardedVideo();
        ControlaAds.Reset();
        try
        {
            var ads = ControlaAds.Instance;
            Assert.True(ads.RVcarregado);
            var granted = 0;
            Assert.True(ads.MostraRewarded(RewardedPlacement.daily_hard_currency, () => granted++));
            Assert.False(ads.RVcarregado);
            // The extra 0.1 seconds carries the clock safely past the end of the video, whatever
            // the frame steps add up to.
            f.Host.StepSeconds(DesktopRewardedVideo.ShowSeconds + 0.1);
            // The reward comes once, when the video has run its time, and readiness returns with
            // it.
            Assert.Equal(1, granted);
            Assert.True(ads.RVcarregado);
        }
        finally
        {
            ControlaAds.Reset();
            RewardedVideoPlatform.Current = previous;
        }
    }

    [Fact]
    public void WithTheSettingOffNoDesktopVideoIsReadyOrShown()
    {
        var previous = RewardedVideoPlatform.Current;
        using var f = new ServicesFixture(settings: s => s.Set(DesktopRewardedVideo.AvailableSetting, false));
        RewardedVideoPlatform.Current = new DesktopRewardedVideo();
        ControlaAds.Reset();
        try
        {
            var ads = ControlaAds.Instance;
            Assert.False(ads.RVcarregado);
            // A refused show returns false and must leave no reward pending.
            Assert.False(ads.MostraRewarded(RewardedPlacement.daily_hard_currency, () => { }));
            Assert.False(ads.RewardedPending);
        }
        finally
        {
            ControlaAds.Reset();
            RewardedVideoPlatform.Current = previous;
        }
    }
}
