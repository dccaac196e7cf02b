/*
 * Checks where layout puts rectangles: the root's scaling, anchors and offsets, layout groups, the
 * grid, clipping, the safe area and the draw order. The tests build a tree under a UiWorld root,
 * run a frame or force a rebuild, then compare ScreenRect, sizes or recorded draw calls with
 * numbers worked out by hand. ScreenRect has its origin at the bottom left with Y up, whereas
 * recorded draw rectangles count Y from the top. The default 720 × 1280 window has scale 1, so
 * there units and pixels are the same.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;

namespace Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The first two sizes have the shape of the 720 × 1280 reference and scale by 0.75 and 1.5.
    /// The other two are relatively wider, so their height sets the scale.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 600, 800 }, { 960, 540 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RootSpansTheWindowInReferenceUnitsAndScalesByTheShorterFit(int w, int h)
    {
        using var ui = new UiWorld(w, h);
        ui.Host.Step();
        // The smaller ratio wins, so the whole reference area fits. For 600 × 800 the ratios are
        // 0.833 and 0.625, which makes the root 960 × 1280 units.
        var s = MathF.Min(w / 720f, h / 1280f);
        Assert.Equal(s, ui.Root.Scale, 5);
        var rect = ui.Root.RectTransform.Rect;
        Assert.Equal(w / s, rect.Width, 3);
        Assert.Equal(h / s, rect.Height, 3);
        // Rounded first because this compares whole Rect values, where a tiny float error would
        // fail.
        Assert.Equal(new Rect(0, 0, w, h), Round(ui.Root.RectTransform.ScreenRect));
        Assert.Equal(160f * s, Screen.Dpi, 3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AnchorsPivotsAndStretchOffsetsResolveAgainstTheCanvas(int w, int h)
    {
        using var ui = new UiWorld(w, h);
        var s = MathF.Min(w / 720f, h / 1280f);
        // The canvas size in reference units; the expected rectangles are worked out in these and
        // multiplied by s at the end.
        var cw = w / s;
        var ch = h / s;

        // Stretched with offsets 10 left, 20 bottom, 30 right, 40 top.
        var stretched = UIWidget.Create<UISprite>("Stretched", ui.Root.SceneObject);
        stretched.RectTransform.Stretch(10, 20, 30, 40);

        // Centre-anchored, pivot at the top-right corner, pushed 50 right.
        var pinned = UIWidget.Create<UISprite>("Pinned", ui.Root.SceneObject);
        // With the pivot at the top-right corner, AnchoredPosition places that corner, and the
        // widget extends left and down from it.
        pinned.RectTransform.Pivot = new Vector2(1, 1);
        pinned.RectTransform.SizeDelta = new Vector2(100, 60);
        pinned.RectTransform.AnchoredPosition = new Vector2(50, 0);

        // Anchored across the bottom half, inset 5 on each side.
        var half = UIWidget.Create<UISprite>("Half", ui.Root.SceneObject);
        half.RectTransform.AnchorMin = new Vector2(0, 0);
        half.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // Offsets count from the anchor corners, so a positive minimum and a negative maximum both
        // pull the edges inwards.
        half.RectTransform.OffsetMin = new Vector2(5, 5);
        half.RectTransform.OffsetMax = new Vector2(-5, -5);
        ui.Host.Step();

        // At 540 × 960 the canvas is 720 × 1280 units, so this is 680 × 1220 units at (10, 20), or
        // 510 × 915 pixels at (7.5, 15).
        AssertRect(new Rect(10 * s, 20 * s, (cw - 40) * s, (ch - 60) * s), stretched.RectTransform.ScreenRect);
        // At the same size the right edge is at 360 + 50 = 410 and the top at 640, so the
        // lower-left corner is (310, 580) units.
        AssertRect(new Rect((cw / 2 + 50 - 100) * s, (ch / 2 - 60) * s, 100 * s, 60 * s), pinned.RectTransform.ScreenRect);
        AssertRect(new Rect(5 * s, 5 * s, (cw - 10) * s, (ch / 2 - 10) * s), half.RectTransform.ScreenRect);
        // Width is in reference units, unlike ScreenRect, so s does not appear here.
        Assert.Equal(cw - 40, stretched.Width, 3);
    }

    [Fact]
    public void WidgetAnchorsReadAndWriteRelativeAndAbsoluteSides()
    {
        using var ui = new UiWorld();
        var w = UIWidget.Create<UISprite>("W", ui.Root.SceneObject);
        // The first number picks a place along the parent, 0 for left or bottom and 1 for right or
        // top; the second is added in units. Left is 20 and right is 720 - 20 = 700, hence a width
        // of 680.
        w.LeftAnchor = new WidgetAnchor(0, 20);
        w.RightAnchor = new WidgetAnchor(1, -20);
        w.BottomAnchor = new WidgetAnchor(0, 100);
        // Top and bottom both count from the parent's bottom edge, so the height is 200 - 100.
        w.TopAnchor = new WidgetAnchor(0, 200);
        ui.Host.Step();
        AssertRect(new Rect(20, 100, 680, 100), w.RectTransform.ScreenRect);
        w.TopAnchor = w.TopAnchor with { Absolute = w.TopAnchor.Absolute + 50 };
        // No frame runs between the change and this check, so ScreenRect must follow the anchor at
        // once.
        AssertRect(new Rect(20, 100, 680, 150), w.RectTransform.ScreenRect);
    }

    [Fact]
    public void VerticalGroupUsesPaddingSpacingAndPreferredSizes()
    {
        using var ui = new UiWorld();
        var box = ui.Place<UISprite>("Box", 100, 100, 300, 600);
        var group = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.PaddingLeft = 10;
        group.PaddingRight = 20;
        group.PaddingTop = 30;
        group.PaddingBottom = 5;
        group.Spacing = 7;
        // Stretches the children across the box less its side padding: 300 - 10 - 20 = 270,
        // starting at x = 110.
        group.ChildForceExpandWidth = true;
        var heights = new[] { 50f, 80f, 20f };
        var kids = heights.Select((hgt, i) =>
        {
            var k = UIWidget.Create<UISprite>($"K{i}", box.SceneObject);
            k.SceneObject.AddComponent<LayoutElement>().PreferredHeight = hgt;
            // ToArray below creates the three children right away; without it Select would be lazy
            // and Hidden would come first in the tree.
            return k;
        }).ToArray();
        var hidden = UIWidget.Create<UISprite>("Hidden", box.SceneObject);
        // An inactive child must take neither height nor a gap, so the numbers below count three
        // children.
        hidden.SceneObject.SetActive(false);
        ui.Host.Step();

        // The box top is at 1180 and the padding brings it to 1150. The children's lower edges are
        // then 1100, 1013 and 986, each start being 7 below the last child.
        var top = 1280 - 100 - 30f;
        for (var i = 0; i < kids.Length; i++)
        {
            AssertRect(new Rect(110, top - heights[i], 270, heights[i]), kids[i].RectTransform.ScreenRect);
            top -= heights[i] + 7;
        }
        // 14 is the two gaps between three children, and the total is 199.
        Assert.Equal(30 + 50 + 80 + 20 + 14 + 5, group.PreferredHeight, 3);
        // The layout runs before every draw: laying out again allocates nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Frames have run already, so this measures a repeated layout and not the first one. Keep
        // other work out from between the two readings, as it would be counted.
        group.SetLayout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void HorizontalGroupWithAFitterGrowsToItsChildren()
    {
        using var ui = new UiWorld();
        // The starting width of 10 is too small on purpose; the fitter has to replace it.
        var row = ui.Place<UISprite>("Row", 0, 0, 10, 50);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 4;
        g.PaddingLeft = g.PaddingRight = 6;
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        foreach (var wdt in new[] { 40f, 60f })
            UIWidget.Create<UISprite>("C", row.SceneObject).SceneObject.AddComponent<LayoutElement>().PreferredWidth = wdt;
        ui.Host.Step();
        ui.Host.Step();
        // Two paddings of 6, one gap of 4 and the children's 100 units give 116.
        Assert.Equal(6 + 40 + 4 + 60 + 6, row.Width, 3);
    }

    [Fact]
    public void GridRepositionsInTheNextFrameSkippingInactiveChildren()
    {
        using var ui = new UiWorld();
        var gridObj = new SceneObject("Grid", ui.Root.SceneObject, new RectTransform());
        var grid = gridObj.AddComponent<UIGrid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        // Two cells to a line. Columns are 100 + 10 = 110 apart and rows 50 + 5 = 55 apart, going
        // down as negative Y.
        grid.MaxPerLine = 2;
        grid.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 4).Select(i => UIWidget.Create<UISprite>($"C{i}", gridObj)).ToArray();
        ui.Host.Step();
        cells[1].SceneObject.SetActive(false);
        // Calling twice only leaves a reposition pending. Nothing moves before the next frame, so
        // the checks up to IsRepositionPending come before Step.
        grid.Reposition();
        grid.Reposition();
        Assert.Equal(new Vector2(110, 0), cells[1].RectTransform.AnchoredPosition);
        Assert.True(grid.IsRepositionPending);
        ui.Host.Step();
        Assert.False(grid.IsRepositionPending);
        Assert.Equal(new Vector2(0, 0), cells[0].RectTransform.AnchoredPosition);
        // C1 is inactive and gives up its slot, so C2 moves into the second column of the first
        // row and C3 starts the second row.
        Assert.Equal(new Vector2(110, 0), cells[2].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(0, -55), cells[3].RectTransform.AnchoredPosition);
        // Three visible cells fill two columns and two rows: 2 × 100 + 10 wide and 2 × 50 + 5
        // high.
        Assert.Equal(new Vector2(210, 105), grid.Bounds);
    }

    [Fact]
    public void NestedClipsIntersect()
    {
        using var ui = new UiWorld();
        var outer = ui.Place<UISprite>("Outer", 0, 0, 300, 300);
        outer.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var inner = ui.Place<UISprite>("Inner", 200, 200, 300, 300, outer.SceneObject);
        inner.SceneObject.AddComponent<UIPanel>().Clipping = true;
        ui.Place<UISprite>("Child", 0, 0, 50, 50, inner.SceneObject);
        ui.Host.Step();
        var scissors = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawKind.PushScissor).Select(c => c.Rect).ToList();
        // Counted from the top left, outer ends at 300 and inner starts at 200 on both axes, so
        // only a 100 × 100 square is common to both.
        Assert.Contains(new Rect(200, 200, 100, 100), scissors);
    }

    [Fact]
    public void ImmediateRebuildLaysOutWithoutWaitingForTheFrame()
    {
        using var ui = new UiWorld();
        var box = ui.Place<UISprite>("Box", 0, 0, 200, 400);
        box.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        var a = UIWidget.Create<UISprite>("A", box.SceneObject);
        var b = UIWidget.Create<UISprite>("B", box.SceneObject);
        foreach (var w in new[] { a, b }) w.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        // No frame runs in this test, so the positions can only come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(box.RectTransform);
        // The box top is at 1280. A takes 50 and the gap 10, and B's lower edge is another 50
        // down, at 1170.
        Assert.Equal(1280 - 50 - 10 - 50, b.RectTransform.ScreenRect.Y, 2);
    }

    [Fact]
    public void SafeAreaIsTheWindowLessTheInsetSetting()
    {
        using var ui = new UiWorld(540, 960);
        Assert.Equal(new Rect(0, 0, 540, 960), Screen.SafeArea);
        // The override is static; UiWorld.Dispose sets it back to null for later tests.
        Screen.SafeAreaInsetOverride = 40;
        // The inset comes off both top and bottom: 960 - 2 × 40 = 880.
        Assert.Equal(new Rect(0, 40, 540, 880), Screen.SafeArea);
    }

    [Fact]
    public void DrawOrderIsLayerThenPanelOrderThenDepthThenTreeOrder()
    {
        using var ui = new UiWorld();
        var prompt = UiRoot.Create("Prompt", UiLayer.Prompt);
        var a = ui.Place<UISprite>("A", 0, 0, 10, 10);
        a.Depth = 5;
        var b = ui.Place<UISprite>("B", 0, 0, 10, 10);
        var c = UIWidget.Create<UISprite>("C", prompt.SceneObject);
        var panelObj = new SceneObject("Panel", ui.Root.SceneObject, new RectTransform());
        panelObj.AddComponent<UIPanel>().SortOrder = 3;
        var d = UIWidget.Create<UISprite>("D", panelObj);
        var e = ui.Place<UISprite>("E", 0, 0, 10, 10);
        ui.Host.Step();
        // B and E have equal depth and keep their tree order. A follows for its depth of 5, D for
        // its panel's sort order of 3, and C comes last because its root is on the Prompt layer.
        var order = new[] { b, e, a, d, c }.Select(w => w.DrawCallOrder).ToArray();
        // The list must equal its own sorted copy, so the order numbers never fall from one widget
        // to the next.
        Assert.Equal(order.OrderBy(x => x), order);

        MenuLayer.DrawingEnabled = false;
        ui.Host.Step();
        // A, B and E are the sprites 10 wide at the top edge, and none may be drawn while the menu
        // layer is off. The next check shows that drawing as a whole has not stopped.
        Assert.DoesNotContain(ui.Host.Renderer.Calls, call => call.Kind == DrawKind.Rect && call.Rect.Width == 10 && call.Rect.Y == 0);
        Assert.Contains(ui.Host.Renderer.Calls, call => call.Kind == DrawKind.Rect && call.Rect.Width == 100);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Compares side by side to two decimals, which absorbs float error and shows which side is
    /// wrong.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
