/*
 * Checks which widget a pointer press reaches and when a press counts as a click. The tests build
 * widgets in a UiWorld, run one frame so that they are laid out, then send Down, Move and Up in
 * reference units, each of which runs a frame of its own. Probe components count the handler
 * calls, and UIButton tests also count its Clicked event. In a 540 × 960 window the scale is 0.75,
 * so pixel positions differ from the coordinates written here.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;

namespace Engine.Tests;

public class UiInputTests
{
    /// <summary>
    /// Makes a sprite that can be hit and puts a Probe on the same object, so the counts belong to
    /// that widget alone.
    /// </summary>
    private static (UISprite Widget, Probe Probe) Target(UiWorld ui, string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var s = ui.Place<UISprite>(name, x, y, w, h, parent);
        s.RaycastTarget = true;
        return (s, s.SceneObject.AddComponent<Probe>());
    }

    [Fact]
    public void TopmostWidgetTakesTheClick()
    {
        using var ui = new UiWorld(540, 960);
        var (_, below) = Target(ui, "Below", 100, 100, 200, 200);
        var (above, top) = Target(ui, "Above", 150, 150, 200, 200);
        // The sprites overlap from 150 to 300 on both axes. The press at 200 lies in both and must
        // go to the greater depth; the one at 120 lies only in Below.
        above.Depth = 1;
        ui.Host.Step();
        ui.Down(200, 200);
        ui.Up(200, 200);
        Assert.Equal((1, 1, 1), (top.Downs, top.Ups, top.Clicks));
        Assert.Equal(0, below.Clicks);
        ui.Down(120, 120);
        ui.Up(120, 120);
        Assert.Equal(1, below.Clicks);
    }

    public enum Blocker { Inactive, HitAreaOff, MenuInputOff, OutsideClip, None }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.Inactive, 0)]
    [InlineData(Blocker.HitAreaOff, 0)]
    [InlineData(Blocker.MenuInputOff, 0)]
    [InlineData(Blocker.OutsideClip, 0)]
    public void HiddenDisabledSwitchedOffOrClippedTargetsAreMissed(Blocker blocker, int clicks)
    {
        using var ui = new UiWorld(540, 960);
        var panel = ui.Place<UISprite>("Panel", 100, 100, 100, 100);
        // The panel clips only in the OutsideClip case. In the others the same press beyond its
        // edge is not cut off, which is why None expects a click.
        panel.SceneObject.AddComponent<UIPanel>().Clipping = blocker == Blocker.OutsideClip;
        // The target reaches past the panel's right edge; the press lands there.
        var (target, probe) = Target(ui, "Target", 50, 20, 200, 50, panel.SceneObject);
        // The box takes over from the sprite, whose own raycast is turned off below. Otherwise the
        // HitAreaOff case would still hit the art.
        var hit = target.SceneObject.AddComponent<BoxHitArea>();
        target.RaycastTarget = false;
        switch (blocker)
        {
            case Blocker.Inactive: target.SceneObject.SetActive(false); break;
            case Blocker.HitAreaOff: hit.Enabled = false; break;
            // This switch is static and stays off after the test; the UiWorld constructor turns it
            // on again for the next one.
            case Blocker.MenuInputOff: MenuLayer.InputEnabled = false; break;
        }
        ui.Host.Step();
        // The panel spans x 100 to 200 and the target x 150 to 350, so x = 230 is inside the
        // target but outside the panel.
        ui.Down(230, 140);
        ui.Up(230, 140);
        Assert.Equal(clicks, probe.Clicks);
    }

    [Fact]
    public void BoxHitAreaCanBeLargerThanTheArt()
    {
        using var ui = new UiWorld();
        var (art, probe) = Target(ui, "Art", 100, 100, 50, 50);
        art.RaycastTarget = false;
        // The padding widens the box from 100–150 to 70–180 on both axes, so the press at 80
        // misses the art but hits the box.
        art.SceneObject.AddComponent<BoxHitArea>().Padding = 30;
        ui.Host.Step();
        ui.Down(80, 80);
        ui.Up(80, 80);
        Assert.Equal(1, probe.Clicks);
    }

    [Fact]
    public void APressThatBecomesADragDoesNotClickAndReachesTheEnclosingScrollView()
    {
        using var ui = new UiWorld(540, 960);
        var view = ui.Place<UISprite>("View", 0, 0, 400, 400);
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = ui.Place<UISprite>("Content", 0, 0, 400, 1200, view.SceneObject);
        scroll.Content = content.RectTransform;
        var (button, probe) = Target(ui, "Button", 50, 50, 300, 100, content.SceneObject);
        var btn = button.SceneObject.AddComponent<UIButton>();
        var clicked = 0;
        btn.Clicked += () => clicked++;
        ui.Host.Step();
        var start = content.RectTransform.AnchoredPosition;

        ui.Down(100, 100);
        // The pointer goes up 5 units, then 40, then 80 from where it was pressed, one frame for
        // each move, so the press turns into a drag on the way.
        ui.Move(100, 95);
        ui.Move(100, 60);
        ui.Move(100, 20);
        // Must be read before Up, while the drag is still going on.
        Assert.True(scroll.IsDragging, $"hovered {ui.Host.Runtime.Input.PointerPosition} {UiSystem.Current!.Pointer.Data.Dragging} {UiSystem.Current!.Pointer.Data.PointerPress}");
        ui.Up(100, 20);
        Assert.Equal(0, probe.Clicks);
        Assert.Equal(0, clicked);
        // Y grows upwards, so content that follows the pointer up gains Y. The pointer rose 80
        // units and the check asks for more than 30.
        Assert.True(content.RectTransform.AnchoredPosition.Y > start.Y + 30);

        // Once the list has settled, a short press that stays within the threshold clicks.
        ui.Host.StepSeconds(3);
        // 1 is the top of the list. This brings the button back to a known place inside the view.
        scroll.VerticalNormalizedPosition = 1;
        ui.Host.Step();
        var r = button.RectTransform.ScreenRect;
        // ScreenRect is in window pixels with Y up, while Down takes reference units with Y down.
        // With the list at the top the centre is pixel (150, 885), which turns into (200, 100).
        var at = new Vector2(r.Center.X / ui.Scale, (960 - r.Center.Y) / ui.Scale);
        // Shows that the button is what lies under the point, so a missing click below cannot come
        // from a wrong position.
        Assert.Same(button, UiSystem.Current!.HitTest(r.Center));
        ui.Down(at.X, at.Y);
        ui.Move(at.X + 2, at.Y + 1);
        ui.Up(at.X + 2, at.Y + 1);
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        using var ui = new UiWorld();
        var (_, probe) = Target(ui, "W", 0, 0, 100, 100);
        ui.Host.Step();
        ui.Move(50, 50);
        // The second move stays inside the widget and must not raise another enter.
        ui.Move(60, 60);
        ui.Move(500, 500);
        Assert.Equal((1, 1), (probe.Enters, probe.Exits));
    }

    [Fact]
    public void DisabledButtonIgnoresClicksAndShowsItsDisabledLook()
    {
        using var ui = new UiWorld();
        var art = ui.Place<UISprite>("Btn", 0, 0, 100, 100);
        var button = art.SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;
        ui.Host.Step();
        ui.Down(50, 50);
        ui.Up(50, 50);
        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, art.Color);
        button.Interactable = true;
        ui.Down(50, 50);
        // Down has already run a frame, so the pressed colour is checked while the pointer is
        // still held.
        Assert.Equal(button.PressedColor, art.Color);
        ui.Up(50, 50);
        Assert.Equal(1, clicks);
    }
}
