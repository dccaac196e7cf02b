/*
 * Checks how ScrollRect moves its content by fling, drag, wheel and spring, and how CenterOnChild
 * turns it into a pager. List builds a 400 × 400 view over content 2000 long in one direction, and
 * Pager fills a horizontal one with five pages. Both return a world that the caller must dispose.
 * The tests then set a velocity or move the pointer, run frames, and read the content's position
 * and the events raised.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;

namespace Engine.Tests;

public class UiScrollTests
{
    /// <summary>
    /// Content longer than the view by 1600 units leaves room to scroll. One axis is switched off,
    /// and a frame has run by the time it returns, so starting positions can be read straight away.
    /// </summary>
    private static (UiWorld Ui, ScrollRect Scroll, RectTransform Content) List(bool horizontal)
    {
        var ui = new UiWorld();
        var view = ui.Place<UISprite>("View", 0, 0, 400, 400);
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var content = ui.Place<UISprite>("Content", 0, 0, horizontal ? 2000 : 400, horizontal ? 400 : 2000, view.SceneObject);
        scroll.Content = content.RectTransform;
        ui.Host.Step();
        return (ui, scroll, content.RectTransform);
    }

    [Fact]
    public void AFlingDecaysAndStops()
    {
        var (ui, scroll, content) = List(horizontal: false);
        using var _ = ui;
        // A positive Y velocity moves the content up, towards the end of the list.
        scroll.Velocity = new Vector2(0, 1500);
        ui.Host.Step();
        var y1 = content.AnchoredPosition.Y;
        ui.Host.Step(30);
        var v30 = scroll.Velocity.Y;
        // After 31 frames the fling must have slowed down but not stopped yet.
        Assert.InRange(v30, 1, 1499);
        // Compares with exactly zero, so the velocity has to end there within the limit and not
        // merely become small.
        Assert.True(ui.Host.StepUntil(() => scroll.Velocity == Vector2.Zero, 2000));
        var rest = content.AnchoredPosition.Y;
        ui.Host.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.True(rest > y1);
    }

    [Fact]
    public void AnOverscrollSpringsBackToTheEdge()
    {
        var (ui, scroll, content) = List(horizontal: false);
        using var _ = ui;
        var start = content.AnchoredPosition;
        // The list is at its top, so pulling the pointer down by 200 units drags the content
        // beyond its edge and lowers its Y.
        ui.Down(200, 100);
        ui.Move(200, 200);
        ui.Move(200, 300);
        Assert.True(content.AnchoredPosition.Y < start.Y);
        Assert.True(content.AnchoredPosition.Y > start.Y - 200, "pulling past the edge gives less than the pointer moved");
        ui.Up(200, 300);
        ui.Host.StepSeconds(2);
        Assert.Equal(start.Y, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void WheelScrollsAndRaisesTheChangedEvent()
    {
        var (ui, scroll, content) = List(horizontal: false);
        using var _ = ui;
        var changes = 0;
        scroll.ValueChanged += _ => changes++;
        // The host takes window pixels, hence the conversion. The pointer is put over the view
        // first, so that the wheel has something under it to scroll.
        var p = ui.Window(200, 200);
        ui.Host.PointerMove(p.X, p.Y);
        ui.Host.Wheel(-2);
        ui.Host.Step();
        Assert.True(changes > 0);
        Assert.True(scroll.VerticalNormalizedPosition < 1);
    }

    private static (UiWorld, ScrollRect, CenterOnChild, List<SceneObject>) Pager()
    {
        var (ui, scroll, content) = List(horizontal: true);
        var pager = content.SceneObject.AddComponent<CenterOnChild>();
        var pages = new List<SceneObject>();
        for (var i = 0; i < 5; i++) pages.Add(ui.Place<UISprite>($"Page{i}", i * 400, 0, 400, 400, content.SceneObject).SceneObject);
        // Called once the pages exist. The second of frames after it lets the pager settle before
        // a test subscribes to Centered.
        pager.Recenter();
        ui.Host.StepSeconds(1);
        return (ui, scroll, pager, pages);
    }

    /// <summary>
    /// Half a page is 200 units. A drag of 100 returns and one of 250 moves on; 180 is less than
    /// half but covers 30 units a frame, against 10 and 25, and moves on too.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 0)]
    [InlineData(250, 1, 1)]
    [InlineData(180, 0.6, 1)]
    public void PagerSnapsBackOrMovesOnePage(float dragDistance, double seconds, int expectedPage)
    {
        var (ui, scroll, pager, pages) = Pager();
        using var _ = ui;
        var centred = new List<string>();
        pager.Centered += o => centred.Add(o.Name);
        // One move is one frame: 1 gives 10 moves and 0.6 gives 6, never fewer than two.
        var frames = Math.Max(2, (int)(seconds * 60 / 6));
        ui.Down(300, 200);
        for (var i = 1; i <= frames; i++) ui.Move(300 - dragDistance * i / frames, 200);
        ui.Up(300 - dragDistance, 200);
        ui.Host.StepSeconds(2);
        Assert.Same(pages[expectedPage], pager.CenteredObject);
        Assert.False(pager.IsMoving);
        Assert.Equal(-400 * expectedPage, scroll.Content!.AnchoredPosition.X, 1);
        // Returning to page 0, which was centred already, raises no event; a move raises exactly
        // one.
        Assert.Equal(expectedPage == 0 ? [] : new[] { pages[expectedPage].Name }, centred);
    }

    [Fact]
    public void PagerCentresOnAChildFromCodeOnce()
    {
        var (ui, scroll, pager, pages) = Pager();
        using var _ = ui;
        var calls = 0;
        pager.Centered += _ => calls++;
        pager.CenterOn(pages[3]);
        // Asking again for the same page must not raise the event a second time. Page 3 is centred
        // at -3 × 400.
        pager.CenterOn(pages[3]);
        ui.Host.StepSeconds(2);
        Assert.Equal(1, calls);
        Assert.Equal(-1200, scroll.Content!.AnchoredPosition.X, 1);
    }
}
