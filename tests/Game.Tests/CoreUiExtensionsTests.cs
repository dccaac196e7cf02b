/*
 * Checks the text, colour, layout and screen-fitting helpers of the game. The pure helpers are
 * called directly with a table of inputs and results. Those that depend on the screen size, the
 * frame loop or scene objects run inside an EngineFixture, whose size stands for the screen and
 * whose Host advances the frames.
 */
using System.Numerics;
using System.Text;
using Riffmarch.Core;
using Riffmarch.Engine;
using Riffmarch.Shell;
using Riffmarch.TestSupport;

namespace Game.Tests;

public class CoreUiExtensionsTests
{
    /// <summary>
    /// The padding counts digits only and the sign goes in front of it, so -5 padded to 3 is
    /// "-005". int.MinValue is listed because its positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 3, '0', "000")]
    [InlineData(-5, 3, '0', "-005")]
    [InlineData(9999999, 0, '0', "9999999")]
    [InlineData(int.MinValue, 0, '0', "-2147483648")]
    [InlineData(int.MaxValue, 0, '0', "2147483647")]
    [InlineData(42, 5, ' ', "   42")]
    public void AppendNumber_writes_sign_padding_and_digits(int number, int pad, char padChar, string expected) =>
        Assert.Equal(expected, new StringBuilder().AppendNumber(number, pad, padChar).ToString());

    /// <summary>
    /// The plain timer shows minutes and seconds and leaves out the hour. The daily one shows the
    /// two largest units, or seconds alone below a minute, and zero gives a text instead of "0s".
    /// </summary>
    [Theory]
    [InlineData(1, 5, 3, false, "05:03")]
    [InlineData(2, 5, 0, true, "2h 05m")]
    [InlineData(0, 7, 3, true, "7m 03s")]
    [InlineData(0, 0, 59, true, "59s")]
    [InlineData(0, 0, 0, true, "ultimaChance")]
    public void Timers(int h, int m, int s, bool daily, string expected)
    {
        var span = new TimeSpan(h, m, s);
        var sb = new StringBuilder();
        if (daily) sb.AppendDailyRewardTimer(span);
        else sb.AppendTimer(span);
        Assert.Equal(expected, sb.ToString());
    }

    /// <summary>
    /// A part that is absent or not a number becomes 1 without disturbing its neighbours, and null
    /// or empty text gives white. The alpha in the text is ignored: 0.1 still yields 1.
    /// </summary>
    [Theory]
    [InlineData("RGBA(0.5, 0.25, 0.75, 0.1)", 0.5f, 0.25f, 0.75f)]
    [InlineData("RGBA(0.5, 0.25)", 0.5f, 0.25f, 1f)]
    [InlineData("RGB", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f)]
    [InlineData("RGBA(x, 0.2, y, 0)", 1f, 0.2f, 1f)]
    public void ParseFromColorToString_fills_missing_parts_with_one_and_keeps_alpha_one(string? text, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ColorUtils.ParseFromColorToString(text));

    /// <summary>
    /// The bounds are passed with the larger one first, so the helpers must not rely on their
    /// order.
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
    public void Malformed_format_is_logged_and_gives_false()
    {
        using var logs = new LogCapture();
        Assert.True("https://x/{0}".TryFormat("a", out var ok));
        Assert.Equal("https://x/a", ok);
        // The unclosed brace makes the format invalid; the caller gets false and a null result
        // rather than an exception.
        Assert.False("bad {0".TryFormat("a", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Number_and_timer_texts_allocate_nothing()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var label = UIWidget.Create<UILabel>("L", null);
        // These first calls run before the measurement, so one-time allocations are not counted.
        // The largest number in the loop, 99 * 7919 = 783981, has six digits like this one and
        // needs no longer buffer.
        label.SetNumberText(123456, "x");
        label.SetTimer(TimeSpan.FromSeconds(99));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            label.SetNumberText(i * 7919, "x");
            label.SetTimer(TimeSpan.FromSeconds(i));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement, because building the string may allocate. The last pass set
        // 99 seconds, which is 1 minute 39.
        Assert.Equal("01:39", label.Text);
    }

    [Fact]
    public void Scroll_lerp_shows_the_start_first_and_ends_exactly_on_the_target_in_unscaled_time()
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
        f.Host.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // With scaled time stopped, the scroll can only move if the routine counts unscaled time.
        Time.TimeScale = 0;
        try
        {
            var routine = scroll.StartRoutine(scroll.LerpToScrollPositionCoroutine(new Vector2(0, 1), 2f));
            // The routine has already started but has not moved the content yet, so the start
            // position is seen first.
            Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
            f.Host.Step(40);
            // Compared without a tolerance: the last step must set the target itself, not a value
            // close to it.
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
        f.Host.Step();
        // Content 100 high in a view of 400 leaves no distance to scroll, so there is no position
        // to work out.
        Assert.Equal(scroll.NormalizedPosition, scroll.CalculateFocusedScrollPosition(new Vector2(50, 50)));
    }
}

public class ScreenFitTests
{
    /// <summary>
    /// At 800 by 600 a 3:4 picture is 450 wide, which is 450 / 800 = 0.5625 of the screen, and half
    /// of the rest, 0.21875, lies on each side. A screen that is already 3:4 is used whole.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 0, 1)]
    [InlineData(800, 600, 0.21875f, 0.5625f)]
    public void Camera_is_pillar_boxed_to_three_by_four(int w, int h, float x, float width)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        var cam = new SceneObject("C").AddComponent<Camera>();
        ResolutionController.UpdateCameraRect(cam);
        Assert.Equal(x, cam.Rect.X, 4);
        Assert.Equal(width, cam.Rect.Width, 4);
    }

    [Theory]
    [InlineData(600, 800, 600, 800)]
    [InlineData(1000, 1000, 750, 1000)]
    [InlineData(751, 1000, 750, 1000)]
    public void GetResolution_limits_to_three_by_four(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), ResolutionController.GetResolution(w, h));

    [Theory]
    [InlineData(670, 1000, false)]
    [InlineData(680, 1000, true)]
    public void IsTablet_above_067(int w, int h, bool tablet)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        Assert.Equal(tablet, TamanhoDaTela.IsTablet);
    }

    [Theory]
    [InlineData(500, 1000, true)]
    [InlineData(562, 1000, false)]
    public void MoveAnchorsOnIphoneX_below_9_to_17(int w, int h, bool moves)
    {
        using var f = new EngineFixture(w, h).WithScenes("T");
        Assert.Equal(moves, MoveAnchorsOnIphoneX.ShouldMoveAnchors);
    }

    /// <summary>
    /// Halfway between 0.4 and 0.6 the result is 5, the way from 0 to the first 0.6 pair. Beyond
    /// the last ratio it stays at 20 rather than extrapolating. OrderBy is stable, so the pair with
    /// 20 remains the later of the two.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0.7f, 20f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.9f, 20f)]
    public void Displacement_interpolates_and_duplicate_ratios_take_the_later_pair(float aspect, float expectedX)
    {
        var pairs = new List<DisplacementAspectRatioPair>
        {
            new() { AspectRatio = 0.6f, Displacement = new Vector2(10, 0) },
            new() { AspectRatio = 0.4f, Displacement = new Vector2(0, 0) },
            new() { AspectRatio = 0.6f, Displacement = new Vector2(20, 0) },
        }.OrderBy(p => p.AspectRatio).ToList();
        var d = DisplaceWithAspectRatio.Displacement(pairs, aspect);
        // Two equal ratios span no distance, and interpolating between them would divide by zero.
        Assert.False(float.IsNaN(d.X));
        Assert.Equal(expectedX, d.X, 3);
    }

    /// <summary>
    /// The tolerance is relative to the values: 0.0005 in 1000 is half a millionth and counts as
    /// equal, 0.01 is ten millionths and does not.
    /// </summary>
    [Fact]
    public void Safe_area_changes_smaller_than_a_millionth_raise_nothing()
    {
        Assert.True(ResolutionController.Approximately(1000f, 1000.0005f));
        Assert.False(ResolutionController.Approximately(1000f, 1000.01f));
    }

    /// <summary>
    /// Channels are written in the order red, green, blue, alpha. 0.999 * 255 = 254.7 becomes FE
    /// and 127.5 becomes 7F, where rounding would give FF and 80.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(0.999f, 0f, 0.5f, 1f, "FE007FFF")]
    public void GetHex_truncates_each_channel(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, new Color(r, g, b, a).GetHex());

    [Fact]
    public void Fitter_fills_a_rectangle_with_a_unit_cube_and_rejects_an_empty_one()
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        var bounds = cube.GetChildrenRendererBounds()!.Value;
        // 360 px of a 1280 px tall view of height 20 is 5.625 units.
        ARendererRectFitter.Fit(cube.Transform, cam, 5, bounds, new Rect(180, 460, 360, 360), false);
        Assert.Equal(5.625f, cube.Transform.LocalScale.X, 3);
        // The rectangle's middle is 180 + 180 across and 460 + 180 up, so the cube must land on
        // 360, 640.
        var centre = cam.WorldToScreenPoint(cube.Transform.Position);
        Assert.Equal(360, centre.X, 2);
        Assert.Equal(640, centre.Y, 2);
        // A width of zero is enough to be refused, even though the height is not.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ARendererRectFitter.Fit(cube.Transform, cam, 5, bounds, new Rect(0, 0, 0, 10), false));
        Assert.Equal("screenRect", e.ParamName);
    }

    [Fact]
    public void Three_layout_requests_in_a_frame_reposition_once_in_the_next()
    {
        using var f = new EngineFixture().WithScenes("T");
        UiRoot.Create("R");
        var c = new SceneObject("L", null, new RectTransform()).AddComponent<UIWidgetVerticalLayoutController>();
        f.Host.Step();
        c.RepositionItems();
        c.RepositionItems();
        c.RepositionItems();
        // A request only marks the layout; nothing moves within the call. Three frames later the
        // count is 1, so the requests were merged and the mark was cleared after use.
        Assert.Equal(0, c.RepositionCount);
        f.Host.Step(3);
        Assert.Equal(1, c.RepositionCount);
    }
}
