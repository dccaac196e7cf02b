/*
 * Checks how the menu and the note highway are fitted into windows of different shapes. The
 * constructor boots an engine fixture at 1200 x 900 and loads the menu scene, and xUnit builds a
 * new instance for each test, so a resize in one does not reach the other. The tests then read
 * camera rectangles, after stepping the host so that layout can follow a change.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

public sealed class ScreenFitSceneTests : IDisposable
{
    private readonly EngineFixture _f = new(1200, 900);

    public ScreenFitSceneTests()
    {
        // The hook and the scenes are registered before the host boots, and the menu is then
        // loaded by its registered name. The two steps at the end let the load finish before a
        // test looks for cameras.
        Velmora.Core.ApplicationUtils.InstallLoadHook(_f.Runtime);
        _f.Runtime.Scenes.Register("Boot", _ => StageBackground.EnsureExists());
        _f.Runtime.Scenes.Register(MenuScene.SceneName, MenuScene.Build);
        _f.Host.Boot();
        ResolutionController.Initialize();
        SceneManager.LoadScene(MenuScene.SceneName);
        _f.Host.Step(2);
    }

    public void Dispose()
    {
        // The background object is destroyed while the fixture still exists; the pattern skips
        // this when there is no instance.
        if (BackgroundController.Instance is { } b) SceneObject.Destroy(b.SceneObject);
        _f.Dispose();
    }

    /// <summary>
    /// Looked up afresh at each use, and Assert.Single fails on a missing or a duplicate camera.
    /// </summary>
    private static Camera SceneCamera => Assert.Single(Camera.AllCameras, c => c.Name == "MenuCamera");
    private static Camera BackgroundCamera => BackgroundController.Instance!._backgroundCamera!;

    [Fact]
    public void AWideWindowPillarBoxesTheMenuAndShowsTheBackgroundAndAResizeFlipsBoth()
    {
        // The column is 3:4 of the height: 900 * 0.75 = 675 wide, centred at (1200 - 675) / 2 =
        // 262.5. A 540 x 960 window is narrower than that (0.5625), so there the menu fills it and
        // the background camera goes off.
        Assert.Equal(new Rect(262.5f, 0, 675, 900), SceneCamera.PixelRect);
        Assert.True(BackgroundCamera.Enabled);
        var root = Assert.Single(_f.Runtime.Roots, r => r.Name == "MenuRoot").GetComponent<UiRoot>()!;
        Assert.Equal(262.5f, root.RectTransform.ScreenRect.X, 1);

        _f.Host.Resize(540, 960);
        _f.Host.Step(2);
        Assert.Equal(new Rect(0, 0, 540, 960), SceneCamera.PixelRect);
        Assert.False(BackgroundCamera.Enabled);

        _f.Host.Resize(1200, 900);
        _f.Host.Step(2);
        Assert.Equal(675f, SceneCamera.PixelRect.Width, 1);
        Assert.True(BackgroundCamera.Enabled);
    }

    [Fact]
    public void AWideWindowPlaysTheHighwayInTheColumnWithItsTouchRays()
    {
        var root = new SceneObject("Highway");
        _ = new HighwayVisuals(root, new HighwayMath(0), noteSlots: 4, lineCount: 4);
        _f.Host.Step();

        var cameras = Camera.AllCameras.Where(c => c.Name.StartsWith("Highway", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, cameras.Count);
        Assert.All(cameras, c => Assert.Equal(new Rect(262.5f, 0, 675, 900), c.PixelRect));
        // The middle of the column looks down the middle of the neck.
        var ray = cameras[0].ScreenPointToRay(new System.Numerics.Vector3(600, 450, 0));
        // The column's middle is 262.5 + 675 / 2 = 600, so a ray from there must have no sideways
        // part, to three decimals.
        Assert.Equal(0f, ray.Direction.X, 3);
    }
}
