using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>The layers UI roots draw in, bottom to top.</summary>
public enum UiLayer
{
    Menu = 0,
    Prompt = 1,
    Overlay = 2,
}

/// <summary>The two global switches of the menu layer (pushed and popped while something covers the menu).</summary>
public static class MenuLayer
{
    public static bool InputEnabled { get; set; } = true;
    public static bool DrawingEnabled { get; set; } = true;
}

/// <summary>
/// A UI root: a panel spanning the window in reference units (w/s × h/s), scaled by s = min(w/720, h/1280),
/// with its world space in window pixels from the bottom-left corner.
/// </summary>
public sealed class UiRoot : UIPanel
{
    private UiLayer _layer;

    public UiLayer Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            UiSystem.MarkOrderDirty();
        }
    }

    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// The camera that shows this root: the root then spans that camera's viewport instead of the whole window, and
    /// is neither drawn nor hit while the camera is off.
    /// </summary>
    public World.Camera? Camera { get; set; }

    public bool IsShownByItsCamera => Camera is not { } c || (!c.IsDestroyed && c.IsActiveAndEnabled);

    public RectTransform RectTransform => (RectTransform)Transform;

    public static UiRoot Create(string name, UiLayer layer = UiLayer.Menu, int sortOrder = 0)
    {
        var obj = new SceneObject(name, null, new RectTransform());
        var root = obj.AddComponent<UiRoot>();
        root.Layer = layer;
        root.SortOrder = sortOrder;
        root.Refresh();
        return root;
    }

    protected override void Awake()
    {
        if (Transform is not UI.RectTransform) Log.Error($"UiRoot on {Name} needs a RectTransform");
        UiSystem.Install(EngineRuntime.Current);
    }

    /// <summary>Follows the window size; called by the UI system each frame.</summary>
    public void Refresh()
    {
        if (Transform is not UI.RectTransform rt) return;
        var screen = EngineRuntime.Current.Screen;
        var area = Camera is { IsDestroyed: false } c ? c.PixelRect : new Rect(0, 0, screen.Width, screen.Height);
        var w = Math.Max(1f, area.Width);
        var h = Math.Max(1f, area.Height);
        var s = UiScale.For((int)MathF.Round(w), (int)MathF.Round(h));
        Scale = s;
        rt.Pivot = Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(w / s, h / s);
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        var position = new Vector3(area.X, area.Y, 0);
        if (rt.LocalPosition != position) rt.LocalPosition = position;
    }

    /// <summary>Converts a window point (pixels, Y down, as input reports it) to UI screen space (Y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window) => new(window.X, EngineRuntime.Current.Screen.Height - window.Y);
}
