/*
 * Gives the UI tests a headless engine with one root, and a component that counts pointer events.
 * UiWorld starts the fixture, places widgets by their top-left corner and turns pointer positions
 * in reference units into window pixels. Down, Move and Up send one event to the host and then run
 * a frame, so its effects can be read when they return. Probe sits on a widget and is called by
 * the UI system.
 */
using System.Numerics;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;

namespace Engine.Tests;

/// <summary>A headless engine with one UI root, and helpers to place widgets by top-left reference rectangles.</summary>
public sealed class UiWorld : IDisposable
{
    /// <summary>
    /// The menu switches are static and some tests turn them off, so each new world turns them on
    /// again.
    /// </summary>
    public UiWorld(int width = 720, int height = 1280)
    {
        Fixture = new EngineFixture(width, height).WithScenes("Test");
        MenuLayer.InputEnabled = true;
        MenuLayer.DrawingEnabled = true;
        Root = UiRoot.Create("Root");
    }

    public EngineFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;
    public UiRoot Root { get; }

    /// <summary>
    /// Worked out from the present window size on each read, so it stays right after a resize.
    /// </summary>
    public float Scale => UiScale.For(Host.Runtime.Screen.Width, Host.Runtime.Screen.Height);

    /// <summary>A widget anchored at its parent's top-left corner, at (x, y) from there, in reference units.</summary>
    public T Place<T>(string name, float x, float y, float w, float h, SceneObject? parent = null) where T : UIWidget, new()
    {
        var widget = UIWidget.Create<T>(name, parent ?? Root.SceneObject);
        var rt = widget.RectTransform;
        // Anchors and pivot all sit at the top-left corner. Layout has Y up, so the y given here,
        // counted downwards, is negated below.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return widget;
    }

    /// <summary>Window pixel (Y down) of a reference point measured from the root's top-left.</summary>
    public Vector2 Window(float x, float y) => new(x * Scale, y * Scale);

    public void Down(float x, float y)
    {
        var p = Window(x, y);
        Host.PointerDown(p.X, p.Y);
        Host.Step();
    }

    public void Move(float x, float y)
    {
        var p = Window(x, y);
        Host.PointerMove(p.X, p.Y);
        Host.Step();
    }

    public void Up(float x, float y)
    {
        var p = Window(x, y);
        Host.PointerUp(p.X, p.Y);
        Host.Step();
    }

    public void Dispose()
    {
        // Clears the static override, so an inset set by one test does not reach the next.
        Screen.SafeAreaInsetOverride = null;
        Fixture.Dispose();
    }
}

/// <summary>Records which handlers ran.</summary>
public sealed class Probe : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The counts only grow, so a test that clicks twice reads the running total.
    /// </summary>
    public int Clicks { get; private set; }
    public int Downs { get; private set; }
    public int Ups { get; private set; }
    public int Enters { get; private set; }
    public int Exits { get; private set; }
    public void OnPointerClick(PointerEventData e) => Clicks++;
    public void OnPointerDown(PointerEventData e) => Downs++;
    public void OnPointerUp(PointerEventData e) => Ups++;
    public void OnPointerEnter(PointerEventData e) => Enters++;
    public void OnPointerExit(PointerEventData e) => Exits++;
}
