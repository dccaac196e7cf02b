/*
 * Exercises showing and hiding the song name banner, animated and at once, by advancing the
 * headless host and reading Openness and the active state. Make has to come first in a test: it
 * boots the host, builds the banner under a UI root and steps one frame.
 */
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

public sealed class SongNameBannerTests
{
    private static SongNameBanner Make(EngineFixture f)
    {
        f.Host.Boot();
        var root = Riffmarch.Engine.UI.UiRoot.Create("Hud");
        var banner = SongNameBanner.Build(root.SceneObject);
        f.Host.Step();
        return banner;
    }

    [Fact]
    public void TheBannerGrowsInOverItsDurationAndHidingAtOnceStopsTheShow()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var banner = Make(f);

        banner.Show(true);
        f.Host.StepSeconds(0.35);
        Assert.InRange(banner.Openness, 0.3f, 0.95f);
        Assert.True(banner.IsAnimating);

        banner.Hide(false);
        // A show still running would have opened the banner again within these sixty frames, so
        // the checks below prove the hide cancelled it.
        f.Host.Step(60);

        Assert.False(banner.SceneObject.ActiveSelf);
        Assert.False(banner.IsAnimating);
    }

    [Fact]
    public void AnAnimatedHideFadesTheBannerOutAndThenDeactivatesIt()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var banner = Make(f);
        banner.Show(false);
        Assert.Equal(1f, banner.Openness);

        banner.Hide(true);
        f.Host.StepSeconds(0.35);
        Assert.True(banner.SceneObject.ActiveSelf);
        f.Host.StepSeconds(0.5);

        Assert.Equal(0f, banner.Openness);
        Assert.False(banner.SceneObject.ActiveSelf);
    }
}
