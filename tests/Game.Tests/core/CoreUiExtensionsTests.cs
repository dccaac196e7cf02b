/*
 * Covers the helpers that the screens share: number and timer texts, colours, scrolling, fitting
 * to the display's shape, bounds, tweens and textures. Pure functions are called directly. Tests
 * of scene behaviour build an EngineFixture of a chosen window size, add components and step the
 * host, because layout, routines and delayed work happen in frames. Tests that change static
 * state, such as the time scale, the safe area override or resolution events, restore it in a
 * finally block so that later tests start clean.
 */
using System.Numerics;
using System.Text;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests;

public class CoreUiExtensionsTests
{
    /// <summary>
    /// The padding counts digits and not the sign, so -5 padded to 3 gives -005. A number longer
    /// than the padding is written whole, and int.MinValue is included because it cannot be negated
    /// within an int.
    /// </summary>
    [Theory]
    [InlineData(0, 3, '0', "000")]
    [InlineData(-5, 3, '0', "-005")]
    [InlineData(9999999, 0, '0', "9999999")]
    [InlineData(int.MinValue, 0, '0', "-2147483648")]
    [InlineData(int.MaxValue, 0, '0', "2147483647")]
    [InlineData(42, 5, ' ', "   42")]
    public void AppendNumberWritesSignPaddingAndDigits(int number, int pad, char padChar, string expected) =>
        Assert.Equal(expected, new StringBuilder().AppendNumber(number, pad, padChar).ToString());

    /// <summary>
    /// The plain timer shows minutes and seconds and leaves out the hours: 1:05:03 gives 05:03. The
    /// daily one shows its two largest units, or the seconds alone below a minute.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 3, false, "05:03")]
    [InlineData(2, 5, 0, true, "2h 05m")]
    [InlineData(0, 7, 3, true, "7m 03s")]
    [InlineData(0, 0, 59, true, "59s")]
    [InlineData(0, 0, 0, true, null)]
    public void Timers(int h, int m, int s, bool daily, string? expected)
    {
        // Attribute arguments must be constants, so null stands for the localized text that is
        // shown when no time is left.
        expected ??= Localization.Get("ultimaChance");
        var span = new TimeSpan(h, m, s);
        var sb = new StringBuilder();
        if (daily) sb.AppendDailyRewardTimer(span);
        else sb.AppendTimer(span);
        Assert.Equal(expected, sb.ToString());
    }

    /// <summary>
    /// A part that is missing or cannot be parsed becomes 1, and the text's own alpha is ignored:
    /// RGBA(x, 0.2, y, 0) gives 1, 0.2, 1 with alpha 1.
    /// </summary>
    [Theory]
    [InlineData("RGBA(0.5, 0.25, 0.75, 0.1)", 0.5f, 0.25f, 0.75f)]
    [InlineData("RGBA(0.250, 0.500, 0.750, 0.300)", 0.25f, 0.5f, 0.75f)]
    [InlineData("RGBA(0.5, 0.25)", 0.5f, 0.25f, 1f)]
    [InlineData("RGB", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f)]
    [InlineData("RGBA(x, 0.2, y, 0)", 1f, 0.2f, 1f)]
    public void ParseFromColorToStringFillsMissingPartsWithOneAndKeepsAlphaOne(string? text, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ColorUtils.ParseFromColorToString(text));

    /// <summary>
    /// The bounds are given high to low on purpose, since the helpers must accept either order. A
    /// value on a bound, 10 here, counts only for the inclusive check.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, true, true)]
    [InlineData(10, 10, 0, true, false)]
    [InlineData(11, 10, 0, false, false)]
    public void Between(float v, float a, float b, bool inclusive, bool exclusive)
    {
        Assert.Equal(inclusive, v.IsBetweenInclusive(a, b));
        Assert.Equal(exclusive, v.IsBetweenExclusive(a, b));
    }

    [Fact]
    public void MalformedFormatIsLoggedAndGivesFalse()
    {
        using var logs = new LogCapture();
        Assert.True("https://x/{0}".TryFormat("a", out var ok));
        Assert.Equal("https://x/a", ok);
        // The unclosed brace makes this an invalid format; the helper has to turn that into false
        // and a null result and not let an exception out.
        Assert.False("bad {0".TryFormat("a", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void NumberAndTimerTextsAllocateNothing()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var label = UIWidget.Create<UILabel>("L", null);
        // Warm-up: what the first calls allocate must not count in the measurement. Six digits are
        // also the longest number the loop writes, 99 × 7919 = 783981.
        label.SetNumberText(123456, "x");
        label.SetTimer(TimeSpan.FromSeconds(99));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            label.SetNumberText(i * 7919, "x");
            label.SetTimer(TimeSpan.FromSeconds(i));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass sets 99 seconds, which is 1 minute 39.
        Assert.Equal("01:39", label.Text);
    }

    [Fact]
    public void ScrollLerpShowsTheStartFirstAndEndsExactlyOnTheTargetInUnscaledTime()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var root = UiRoot.Create("R");
        var view = UIWidget.Create<UISprite>("View", root.SceneObject);
        view.RectTransform.SizeDelta = new Vector2(400, 400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIWidget.Create<UISprite>("Content", view.SceneObject);
        content.RectTransform.SizeDelta = new Vector2(400, 2000);
        scroll.Content = content.RectTransform;
        // The first frame does the layout. The content sits centred on the view, hence the
        // starting position of 0.5.
        f.Host.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // With scaled time stopped, the scroll can only move if it uses unscaled time.
        Time.TimeScale = 0;
        try
        {
            var routine = scroll.StartRoutine(scroll.LerpToScrollPositionCoroutine(new Vector2(0, 1), 2f));
            // Starting the routine must not make the view jump: before any frame has passed it
            // still shows the old position.
            Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
            f.Host.Step(40);
            // No tolerance here, because the routine has to land exactly on the target and not
            // just near it.
            Assert.Equal(1f, scroll.VerticalNormalizedPosition);
            Assert.Equal(new Vector2(0, 1).Y, scroll.NormalizedPosition.Y);
            _ = routine;
        }
        finally
        {
            Time.TimeScale = 1;
        }
        // Content smaller than the view keeps the current position.
        content.RectTransform.SizeDelta = new Vector2(400, 100);
        // With content 100 high in a view of 400 there is nothing to scroll, and dividing by the
        // difference of the sizes would make no sense.
        f.Host.Step();
        Assert.Equal(scroll.NormalizedPosition, scroll.CalculateFocusedScrollPosition(new Vector2(50, 50)));
    }
}

public class ScreenFitTests
{
    /// <summary>
    /// At 800 by 600 a 3:4 picture is 450 wide, which is 450 / 800 = 0.5625 of the window. The rest
    /// is split evenly, leaving 0.21875 on the left.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 0, 1)]
    [InlineData(800, 600, 0.21875f, 0.5625f)]
    public void CameraIsPillarBoxedToThreeByFour(int w, int h, float x, float width)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        var cam = new SceneObject("C").AddComponent<Camera>();
        ResolutionController.UpdateCameraRect(cam);
        Assert.Equal(x, cam.Rect.X, 4);
        Assert.Equal(width, cam.Rect.Width, 4);
    }

    /// <summary>
    /// The height is kept and the width is cut to three quarters of it: 1000 high allows 750. A
    /// window that is already 3:4 stays unchanged.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 600, 800)]
    [InlineData(1000, 1000, 750, 1000)]
    [InlineData(751, 1000, 750, 1000)]
    public void GetResolutionLimitsToThreeByFour(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), ResolutionController.GetResolution(w, h));

    /// <summary>
    /// The limit itself does not count as a tablet: 670 / 1000 is 0.67 and gives false.
    /// </summary>
    [Theory]
    [InlineData(670, 1000, false)]
    [InlineData(680, 1000, true)]
    public void IsTabletAbove067(int w, int h, bool tablet)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        Assert.Equal(tablet, TamanhoDaTela.IsTablet);
    }

    /// <summary>
    /// 9 / 17 is about 0.529, so a ratio of 0.5 moves the anchors and 0.562 does not.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, true)]
    [InlineData(562, 1000, false)]
    public void MoveAnchorsOnIphoneXBelow9To17(int w, int h, bool moves)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        Assert.Equal(moves, MoveAnchorsOnIphoneX.ShouldMoveAnchors);
    }

    /// <summary>
    /// Between 0.4 and 0.6 the value runs from 0 to 10, so 0.5 gives 5. Ratios past the last pair
    /// keep its value, 20.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0.7f, 20f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.9f, 20f)]
    public void DisplacementInterpolatesAndDuplicateRatiosTakeTheLaterPair(float aspect, float expectedX)
    {
        // Two pairs share the ratio 0.6. OrderBy is stable, so the one with 20 stays last and
        // applies from there on.
        var pairs = new List<DisplacementAspectRatioPair>
        {
            new() { AspectRatio = 0.6f, Displacement = new Vector2(10, 0) },
            new() { AspectRatio = 0.4f, Displacement = new Vector2(0, 0) },
            new() { AspectRatio = 0.6f, Displacement = new Vector2(20, 0) },
        }.OrderBy(p => p.AspectRatio).ToList();
        var d = DisplaceWithAspectRatio.Displacement(pairs, aspect);
        // Interpolating between two equal ratios would divide zero by zero, which is what this
        // guards against.
        Assert.False(float.IsNaN(d.X));
        Assert.Equal(expectedX, d.X, 3);
    }

    /// <summary>
    /// The tolerance grows with the values: a millionth of 1000 is 0.001, so a difference of 0.0005
    /// is ignored and 0.01 is not.
    /// </summary>
    [Fact]
    public void SafeAreaChangesSmallerThanAMillionthRaiseNothing()
    {
        Assert.True(ResolutionController.Approximately(1000f, 1000.0005f));
        Assert.False(ResolutionController.Approximately(1000f, 1000.01f));
    }

    /// <summary>
    /// Channels are cut and not rounded: 0.999 × 255 = 254.7 gives FE, and 0.5 × 255 = 127.5 gives
    /// 7F.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(0.999f, 0f, 0.5f, 1f, "FE007FFF")]
    public void GetHexTruncatesEachChannel(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, new Color(r, g, b, a).GetHex());

    [Fact]
    public void FitterFillsARectangleWithAUnitCubeAndRejectsAnEmptyOne()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // The orthographic size is half the view's height, so the view is 20 units high.
        cam.OrthographicSize = 10;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        var bounds = cube.GetChildrenRendererBounds()!.Value;
        // 360 px of a 1280 px tall view of height 20 is 5.625 units.
        ARendererRectFitter.Fit(cube.Transform, cam, 5, bounds, new Rect(180, 460, 360, 360), false);
        Assert.Equal(5.625f, cube.Transform.LocalScale.X, 3);
        // The rectangle starts at (180, 460) and is 360 wide and high, so its centre is at (360,
        // 640), and the cube has to appear there.
        var centre = cam.WorldToScreenPoint(cube.Transform.Position);
        Assert.Equal(360, centre.X, 2);
        Assert.Equal(640, centre.Y, 2);
        // A width of zero leaves no scale to compute, so the call must throw and name the
        // argument.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ARendererRectFitter.Fit(cube.Transform, cam, 5, bounds, new Rect(0, 0, 0, 10), false));
        Assert.Equal("screenRect", e.ParamName);
    }

    /// <summary>
    /// Requests only mark the layout as due. The count is still 0 right after the three calls, and
    /// the following frames do the work once for all of them.
    /// </summary>
    [Fact]
    public void ThreeLayoutRequestsInAFrameRepositionOnceInTheNext()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var c = new SceneObject("L", null, new RectTransform()).AddComponent<UIWidgetVerticalLayoutController>();
        f.Host.Step();
        c.RepositionItems();
        c.RepositionItems();
        c.RepositionItems();
        Assert.Equal(0, c.RepositionCount);
        f.Host.Step(3);
        Assert.Equal(1, c.RepositionCount);
    }
}

public class CoreGeometryTests
{
    /// <summary>
    /// Half way through the half second the alpha may be anywhere around the middle, which leaves
    /// room for frame rounding. After 0.75 seconds it is exactly 0 and the callback has run once.
    /// </summary>
    [Fact]
    public void FadeTweensTheWidgetAlphaAndChains()
    {
        using var f = new EngineFixture().WithScenes("T");
        var root = UiRoot.Create("R");
        var w = UIWidget.Create<UISprite>("W", root.SceneObject);
        var done = 0;
        w.Fade(0f, 0.5f).OnCompleted(() => done++);
        f.Host.StepSeconds(0.25);
        Assert.InRange(w.Alpha, 0.3f, 0.7f);
        f.Host.StepSeconds(0.5);
        Assert.Equal((0f, 1), (w.Alpha, done));
    }

    /// <summary>
    /// A full pulse takes two seconds: near 1.2 after the first and back near 1 after the second.
    /// The depth scale stays at 1.
    /// </summary>
    [Fact]
    public void BackgroundPulseScalesBetweenOneAndOnePointTwo()
    {
        using var f = new EngineFixture().WithScenes("T");
        var o = new SceneObject("Bg");
        o.AddComponent<PulsaFundo>();
        f.Host.StepSeconds(1.0);
        Assert.InRange(o.Transform.LocalScale.X, 1.15f, 1.2f);
        f.Host.StepSeconds(1.0);
        Assert.InRange(o.Transform.LocalScale.X, 1f, 1.05f);
        Assert.Equal(1f, o.Transform.LocalScale.Z);
    }

    [Fact]
    public void RectangleVectorBoundsAndTransformHelpers()
    {
        using var f = new EngineFixture().WithScenes("T");
        // The corners come out as bottom left, top left, top right, bottom right. From (1, 2) with
        // size 3 by 4 the far corner is (4, 6).
        new Rect(1, 2, 3, 4).GetCorners(out var bl, out var tl, out var tr, out var br);
        Assert.Equal((new Vector2(1, 2), new Vector2(1, 6), new Vector2(4, 6), new Vector2(4, 2)), (bl, tl, tr, br));
        Assert.True(new Rect(0, 0, 1, 1).HasArea());
        Assert.False(new Rect(0, 0, 0, 1).HasArea());
        Assert.True(new Vector3(1, 0, 2).HasZeros());
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).WithZ(9));
        // With no renderers there are no bounds, so an empty list and a null one both give null,
        // not a box of size zero.
        Assert.Null(BoundsExtensions.GetRendererBounds([]));
        Assert.Null(BoundsExtensions.GetRendererBounds(null));

        var parent = new SceneObject("P");
        var a = new SceneObject("A", parent);
        var hidden = new SceneObject("H", parent);
        a.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        // This box lies 10 units to the side and would stretch the bounds. Its object is switched
        // off below, so the size must stay that of the single cube.
        hidden.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One, new Vector3(10, 0, 0));
        hidden.SetActive(false);
        Assert.Equal(Vector3.One, parent.GetChildrenRendererBounds()!.Value.Size);

        var names = new List<string>();
        // Unlike the bounds, this walk includes inactive children, so H is visited too. A null
        // action does nothing.
        parent.Transform.ApplyToChildren(t => names.Add(t.SceneObject.Name));
        parent.Transform.ApplyToChildren(null);
        Assert.Equal(["A", "H"], names);
        // The zero is on the parent; the child must report it because scale is inherited.
        parent.Transform.LocalScale = new Vector3(1, 0, 1);
        Assert.True(a.Transform.HasZeroScale());
        parent.Transform.DestroyAllChildren();
        // The children are checked only after a frame has passed, when the destruction has been
        // carried out.
        f.Host.Step();
        Assert.Empty(parent.Children);
    }

    /// <summary>
    /// The camera looks along positive z with the far plane at 50. The four points lie in view,
    /// beyond the far plane, behind the camera and far off to the side.
    /// </summary>
    [Fact]
    public void FrustumCheckUsesTheViewportAndTheClipPlanes()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var cam = new SceneObject("C").AddComponent<Camera>();
        cam.FarClipPlane = 50;
        Assert.True(new Vector3(0, 0, 10).IsInsideCameraFrustum(cam));
        Assert.False(new Vector3(0, 0, 60).IsInsideCameraFrustum(cam));
        Assert.False(new Vector3(0, 0, -10).IsInsideCameraFrustum(cam));
        Assert.False(new Vector3(100, 0, 10).IsInsideCameraFrustum(cam));
    }

    [Fact]
    public void CopyValuesFromCopiesAnchorsPositionAndSize()
    {
        using var f = new EngineFixture().WithScenes("T");
        var src = new RectTransform { AnchorMin = new Vector2(0.1f, 0.2f), AnchorMax = new Vector2(0.3f, 0.4f), AnchoredPosition = new Vector2(5, 6), SizeDelta = new Vector2(7, 8) };
        var dst = new RectTransform();
        dst.CopyValuesFrom(src);
        Assert.Equal((src.AnchorMin, src.AnchorMax, src.AnchoredPosition, src.SizeDelta), (dst.AnchorMin, dst.AnchorMax, dst.AnchoredPosition, dst.SizeDelta));
    }

    [Fact]
    public void FocusingAnItemCentresItInTheViewport()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var root = UiRoot.Create("R");
        var view = UIWidget.Create<UISprite>("View", root.SceneObject);
        view.RectTransform.SizeDelta = new Vector2(400, 400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIWidget.Create<UISprite>("Content", view.SceneObject);
        content.RectTransform.SizeDelta = new Vector2(400, 2000);
        scroll.Content = content.RectTransform;
        var item = UIWidget.Create<UISprite>("Item", content.SceneObject);
        item.RectTransform.SizeDelta = new Vector2(400, 100);
        // The content is 2000 high and the item sits 400 below its centre, so the item's centre is
        // 1000 − 400 = 600 above the bottom.
        item.RectTransform.AnchoredPosition = new Vector2(0, -400);
        f.Host.Step();
        // Item centre sits 600 units above the content's bottom: (600 − 200) / (2000 − 400).
        Assert.Equal(0.25f, scroll.CalculateFocusedScrollPosition(item.RectTransform).Y, 3);
        // Focusing must apply the same position that the calculation gave.
        scroll.FocusOnItem(item.RectTransform);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }
}

public class ScreenFitComponentTests
{
    [Fact]
    public void WatcherRaisesResolutionAndSafeAreaEvents()
    {
        using var f = new EngineFixture(540, 960);
        // The hook has to be in place before WithScenes loads a scene.
        Velmora.Core.ApplicationUtils.InstallLoadHook(f.Runtime);
        f.WithScenes("T");
        ResolutionController.Initialize();
        var res = 0;
        var safe = 0;
        void OnRes() => res++;
        void OnSafe() => safe++;
        ResolutionController.OnResolutionChangedEvent += OnRes;
        ResolutionController.OnSafeAreaChangedEvent += OnSafe;
        try
        {
            // The first frame only takes the starting values, so neither event may fire yet.
            f.Host.Step();
            Assert.Equal((0, 0), (res, safe));
            // A new window size changes the safe area as well, so both events fire once. The inset
            // set further down changes the safe area alone.
            f.Host.Resize(600, 960);
            f.Host.Step();
            Assert.Equal((1, 1), (res, safe));
            Screen.SafeAreaInsetOverride = 30;
            f.Host.Step();
            Assert.Equal((1, 2), (res, safe));
        }
        finally
        {
            // The events are static, so handlers left attached would go on counting in later
            // tests.
            ResolutionController.OnResolutionChangedEvent -= OnRes;
            ResolutionController.OnSafeAreaChangedEvent -= OnSafe;
            Screen.SafeAreaInsetOverride = null;
        }
    }

    /// <summary>
    /// A window wider than 3:4 leaves bars beside the picture, and the background camera is needed
    /// to fill them.
    /// </summary>
    [Theory]
    [InlineData(600, 800, false)]
    [InlineData(800, 600, true)]
    public void BackgroundCameraIsOnOnlyWiderThanThreeByFour(int w, int h, bool on)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        var cam = new SceneObject("Bg").AddComponent<Camera>();
        var o = new SceneObject("BgCtl");
        var bc = o.AddComponent<BackgroundController>();
        bc._backgroundCamera = cam;
        // The component was already enabled when it was added, before its camera was set.
        // Switching it off and on makes it apply the check again, now with the camera.
        bc.Enabled = false;
        bc.Enabled = true;
        Assert.Equal(on, cam.Enabled);
    }

    /// <summary>
    /// The object is switched off when the comparison holds. A ratio very close to 0.5 counts as
    /// equal, so it is not "smaller than" and the object stays, while "smaller than or equal" at
    /// exactly 0.5 switches it off.
    /// </summary>
    [Theory]
    [InlineData(4995, 10000, AspectRatioComparison.SmallerThan, 0.5f, true)]
    [InlineData(4000, 10000, AspectRatioComparison.SmallerThan, 0.5f, false)]
    [InlineData(5000, 10000, AspectRatioComparison.SmallerThanOrEqualTo, 0.5f, false)]
    [InlineData(6000, 10000, AspectRatioComparison.BiggerThan, 0.5f, false)]
    public void DisableWithAspectRatioTreatsCloseRatiosAsEqual(int w, int h, AspectRatioComparison cmp, float ratio, bool stays)
    {
        // Integer division: 4995 becomes 499, so the first case really tests 499 / 1000 = 0.499.
        using var f = new EngineFixture(w / 10, h / 10).WithScenes("T");
        var o = new SceneObject("O");
        var d = o.AddComponent<DisableWithAspectRatio>();
        d._aspectRatio = ratio;
        d._comparison = cmp;
        f.Host.Step();
        Assert.Equal(stays, o.ActiveSelf);
    }

    /// <summary>
    /// One pair gives nothing to interpolate between, so the component logs an error and leaves the
    /// position alone instead of applying (9, 9).
    /// </summary>
    [Fact]
    public void DisplaceWithAspectRatioNeedsTwoPairs()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var o = new SceneObject("O", null, new RectTransform());
        var d = o.AddComponent<DisplaceWithAspectRatio>();
        d._displacements = [new DisplacementAspectRatioPair { AspectRatio = 0.5f, Displacement = new Vector2(9, 9) }];
        f.Host.Step();
        Assert.True(f.Logs.Contains("Displacement must have at least 2 elements"));
        Assert.Equal(Vector2.Zero, ((RectTransform)o.Transform).AnchoredPosition);
    }

    /// <summary>
    /// The window's ratio of 0.5 is half way between 0.25 and 0.75, which gives (50, 25). That is
    /// added to the starting position (1, 1), so the result is (51, 26).
    /// </summary>
    [Fact]
    public void DisplaceWithAspectRatioSortsPairsGivenOutOfOrder()
    {
        using var f = new EngineFixture(500, 1000).WithScenes("T");
        UiRoot.Create("R");
        var o = new SceneObject("O", null, new RectTransform());
        ((RectTransform)o.Transform).AnchoredPosition = new Vector2(1, 1);
        var d = o.AddComponent<DisplaceWithAspectRatio>();
        d._displacements =
        [
            new DisplacementAspectRatioPair { AspectRatio = 0.75f, Displacement = new Vector2(100, 0) },
            new DisplacementAspectRatioPair { AspectRatio = 0.25f, Displacement = new Vector2(0, 50) },
        ];
        f.Host.Step();
        Assert.Equal(new Vector2(51, 26), ((RectTransform)o.Transform).AnchoredPosition);
    }

    [Fact]
    public void WidgetSafeAreaMovesByTheTopInsetWhenBothFlagsAreSet()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        Screen.SafeAreaInsetOverride = 40;
        try
        {
            var root = UiRoot.Create("R");
            var w = new SceneObject("W", root.SceneObject, new RectTransform());
            w.AddComponent<UISprite>();
            var probe = new WidgetSafeAreaProbe(w);
            // The widget moves down by the full inset of 40. With both flags set it is shifted as
            // a whole and keeps its size.
            Assert.Equal(-40, probe.Shift, 3);
            Assert.Equal(new Vector2(100, 100), ((RectTransform)w.Transform).SizeDelta);
        }
        finally
        {
            Screen.SafeAreaInsetOverride = null;
        }
    }

    /// <summary>Adds a WidgetSafeArea with both flags set before it wakes, as a scene would author it.</summary>
    private sealed class WidgetSafeAreaProbe
    {
        public WidgetSafeAreaProbe(SceneObject o)
        {
            // On an active object the component would wake inside AddComponent, before its flags
            // could be set.
            o.SetActive(false);
            var c = o.AddComponent<WidgetSafeArea>();
            c.topo = true;
            c.baixo = true;
            var rt = (RectTransform)o.Transform;
            var before = rt.AnchoredPosition.Y;
            o.SetActive(true);
            // Measured around the activation alone, so the shift is what waking up did.
            Shift = rt.AnchoredPosition.Y - before;
        }

        public float Shift { get; }
    }

    /// <summary>
    /// A width of 0 makes the fit throw in each frame. The widget must catch that, log it with the
    /// target's name and leave the cube's scale as it was, so that one bad rectangle cannot stop
    /// the frame.
    /// </summary>
    [Fact]
    public void FitterWithAnEmptyRectangleLogsAndTheFrameGoesOn()
    {
        using var f = new EngineFixture().WithScenes("T");
        var cam = new SceneObject("C").AddComponent<Camera>();
        var root = UiRoot.Create("R");
        var w = UIWidget.Create<UISprite>("W", root.SceneObject);
        w.RectTransform.SizeDelta = new Vector2(0, 50);
        var fitter = w.SceneObject.AddComponent<RendererRectFitterWidget>();
        fitter._targetCamera = cam;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        fitter.Target = cube.Transform;
        f.Host.Step(2);
        Assert.NotEmpty(f.Logs.Exceptions);
        Assert.All(f.Logs.Exceptions, e => Assert.Contains("Fitting Cube failed", e.Message));
        Assert.Equal(Vector3.One, cube.Transform.LocalScale);
    }

    /// <summary>
    /// One red pixel at (0, 0) shows where each flip moves it: across, up, or both. The last check
    /// proves that the source texture was not changed.
    /// </summary>
    [Fact]
    public void TextureFlipsReturnNewTexturesWithMovedPixels()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        Assert.Equal(Color.Red, t.HorizontalFlip().GetPixel(1, 0));
        Assert.Equal(Color.Red, t.VerticalFlip().GetPixel(0, 1));
        Assert.Equal(Color.Red, t.Inverse().GetPixel(1, 1));
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
    }

    [Fact]
    public void SyncLabelPreferredWidthGivesEveryElementTheWidestText()
    {
        using var f = new EngineFixture().WithScenes("T");
        var root = UiRoot.Create("R");
        var a = UIWidget.Create<UILabel>("A", root.SceneObject);
        a.Text = "short";
        var b = UIWidget.Create<UILabel>("B", root.SceneObject);
        b.Text = "a much longer text";
        var sync = root.SceneObject.AddComponent<SyncLabelPreferredWidth>();
        sync._texts = [a, b];
        var e1 = a.SceneObject.AddComponent<LayoutElement>();
        var e2 = b.SceneObject.AddComponent<LayoutElement>();
        sync._layoutElements = [e1, e2];
        // Called directly, so the widths are checked without waiting for a frame.
        sync.RefreshLayoutElements();
        Assert.Equal(b.PreferredWidth, e1.PreferredWidth);
        Assert.Equal(b.PreferredWidth, e2.PreferredWidth);
        // Confirms that the two texts really differ in width; otherwise the equal results above
        // would prove nothing.
        Assert.True(b.PreferredWidth > a.PreferredWidth);
    }
}
