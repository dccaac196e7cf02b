/*
 * Checks the frame rate controller in a configured game: the frame time is one over the rate, the
 * application's target is the rate plus one, and a changed rate lasts until the next scene load.
 * The constructor configures the game before booting, because the controller is hooked in at a
 * load point after the first scene.
 */
using Riffmarch;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests;

public sealed class FrameRateControllerTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public FrameRateControllerTests()
    {
        GameSetup.Configure(_f.Runtime);
        _f.Runtime.Scenes.Register("Second", _ => { });
        _f.Host.Boot("Second");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void StartUpAppliesSixtyWithATargetOfSixtyOne()
    {
        var c = FrameRateController.LoadOrCreate();
        Assert.Equal(60, c.Fps);
        Assert.Equal(1 / 60.0, c.FrameTime, 12);
        Assert.Equal(61, Application.TargetFrameRate);
        Assert.Contains(FrameRateController.AssetName, _f.Runtime.LoadHooks.NamesAt(LoadPoint.AfterFirstScene));
    }

    [Fact]
    public void SettingFpsHoldsUntilTheNextSceneChange()
    {
        var c = FrameRateController.LoadOrCreate();
        c.Fps = 30;
        Assert.Equal(1 / 30.0, c.FrameTime, 12);
        Assert.Equal(31, Application.TargetFrameRate);
        _f.Host.Step(5);
        Assert.Equal(31, Application.TargetFrameRate);

        // "Second" is already the active scene, so loading the same scene again is enough to bring
        // back 60.
        SceneManager.LoadScene("Second");
        _f.Host.Step();
        Assert.Equal(60, c.Fps);
        Assert.Equal(1 / 60.0, c.FrameTime, 12);
        Assert.Equal(61, Application.TargetFrameRate);
    }

    [Fact]
    public void EndOfFrameTimeIsTheSameForEveryReadInAFrame()
    {
        var c = FrameRateController.LoadOrCreate();
        _f.Host.Step(10);
        var first = c.UnscaledTimeAtEndOfFrame;
        _f.Host.Clock.AdvanceSeconds(0.004); // real time moves within the frame; the frame's start does not
        Assert.Equal(first, c.UnscaledTimeAtEndOfFrame);
        // The value is the frame's start plus one frame time: a frame that starts at 10 s gives
        // about 10.0167 s, also when read 4 ms later.
        Assert.Equal(Time.UnscaledTimeAsDouble + 1 / 60.0, first, 12);
        _f.Host.Step();
        Assert.True(c.UnscaledTimeAtEndOfFrame > first);
    }

    [Fact]
    public void AMissingAssetGivesTheBuiltInValues()
    {
        // Guards the premise: if this file were added, the values below would no longer prove the
        // built-in ones.
        Assert.False(File.Exists(AppPaths.Asset("settings/FrameRateController.json")));
        var c = SettingsAssets.LoadOrCreate<FrameRateController>(FrameRateController.AssetName);
        Assert.Equal((60, 1 / 60.0), (c.Fps, c.FrameTime));
    }
}
