/*
 * Fits world objects to screen rectangles, and a canvas to a widget. A subclass supplies the
 * rectangle; Refresh collects the target's bounds and a camera and hands them to the static Fit,
 * which moves, turns and scales the target. The fit runs at Start and when Target is set, so a
 * rectangle that changes later needs another Refresh call. AnchorCanvasToWidget instead listens to
 * its widget's SizeChanged event while enabled and copies the geometry again on each event.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;

namespace Riffmarch.Shell;

/// <summary>Scales and places a 3D object so its renderers fill a screen rectangle.</summary>
public abstract class ARendererRectFitter : Component
{
    public Camera? _targetCamera;
    public Transform? _target;
    public float _targetZ = 5f;
    public bool _lookAtCamera;

    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            Refresh();
        }
    }

    /// <summary>The rectangle to fill, in screen pixels (Y up).</summary>
    public abstract Rect ScreenRect { get; }

    /// <summary>
    /// Unlike Refresh, this has no fallback to the layer's camera: an unset _targetCamera gives an
    /// empty rectangle.
    /// </summary>
    public Rect ViewportRect => _targetCamera is null ? default : ScreenRect.ScreenToViewportRect(_targetCamera);

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (_target is null) return;
        var bounds = _target.SceneObject.GetChildrenRendererBounds();
        // Fit divides by the bounds' width and height, so a missing or volumeless box ends the
        // refresh here.
        if (bounds is not { } b || !b.HasVolume()) return;
        var camera = _targetCamera ?? Camera.ForLayer(_target.SceneObject.Layer);
        // An empty rectangle, such as the default one from a missing widget, makes Fit throw; it
        // is logged here so that Start and the Target setter still complete.
        try { Fit(_target, camera, _targetZ, b, ScreenRect, _lookAtCamera); }
        catch (ArgumentOutOfRangeException e) { Log.Exception(e, $"Fitting {_target.SceneObject.Name} failed"); }
    }

    public static void Fit(Transform target, Camera? camera, float targetZ, Bounds bounds, Rect screenRect, bool lookAtCamera)
    {
        if (camera is null) return;
        if (!screenRect.HasArea())
            throw new ArgumentOutOfRangeException(nameof(screenRect), $"Screen rectangle must have a positive area, got {screenRect}");
        var p0 = camera.ScreenToWorldPoint(new Vector3(screenRect.X, screenRect.Y, targetZ));
        var p1 = camera.ScreenToWorldPoint(new Vector3(screenRect.XMax, screenRect.YMax, targetZ));
        // The smaller ratio keeps the whole object inside: a 4 by 3 area and 2 by 1 bounds give
        // ratios 2 and 3, so s is 2 and the object becomes 4 by 2.
        var s = MathF.Min((p1.X - p0.X) / bounds.Size.X, (p1.Y - p0.Y) / bounds.Size.Y);
        // The pivot's offset from the bounds' centre grows with the scale, or an off-centre object would miss its rectangle.
        target.Position = (p0 + p1) / 2 + (target.Position - bounds.Center) * s;
        if (lookAtCamera)
        {
            // The direction is taken from the position just set, so the move has to come before
            // the turn.
            target.Rotation = Camera.LookRotation(camera.Transform.Position - target.Position, camera.Up);
            var e = target.LocalEulerAngles;
            target.LocalEulerAngles = e with { Z = 0 };
        }
        // The bounds were measured at the current scale, so s is a relative factor and must
        // multiply rather than replace it.
        target.LocalScale *= s;
    }
}

/// <summary>Fills its own widget's rectangle.</summary>
public sealed class RendererRectFitterWidget : ARendererRectFitter
{
    public override Rect ScreenRect => GetComponent<UIWidget>() is { } w ? w.RectTransform.ScreenRect : default;
}

/// <summary>A canvas rectangle that follows a widget's centre, rotation and size.</summary>
public sealed class AnchorCanvasToWidget : Component
{
    private RectTransform? _canvas;
    private UIWidget? _widget;
    public bool _setupReferencesOnEnable = true;

    public RectTransform? Canvas
    {
        get => _canvas;
        set
        {
            _canvas = value;
            if (IsActiveAndEnabled) RefreshCanvasRect();
        }
    }

    public UIWidget? Widget
    {
        get => _widget;
        set
        {
            if (_widget is not null) _widget.SizeChanged -= OnSize;
            _widget = value;
            // While disabled the widget is just stored; OnEnable subscribes later, and subscribing
            // here too would attach the handler twice.
            if (IsActiveAndEnabled && _widget is not null)
            {
                _widget.SizeChanged += OnSize;
                RefreshCanvasRect();
            }
        }
    }

    protected override void OnEnable()
    {
        // This may fill in _widget, so it must precede the subscription.
        if (_setupReferencesOnEnable) SetupMissingReferences();
        if (_widget is not null) _widget.SizeChanged += OnSize;
        RefreshCanvasRect();
    }

    protected override void OnDisable()
    {
        if (_widget is not null) _widget.SizeChanged -= OnSize;
    }

    private void OnSize(UIWidget _) => RefreshCanvasRect();

    public void SetupMissingReferences()
    {
        _canvas ??= Transform as RectTransform;
        // The search starts at the parent, so a widget on this same object is passed over.
        _widget ??= SceneObject.Parent?.GetComponentInParent<UIWidget>();
    }

    public void RefreshCanvasRect()
    {
        if (_canvas is null || _widget is null) return;
        var wrt = _widget.RectTransform;
        _canvas.AnchorMin = _canvas.AnchorMax = _canvas.Pivot = new Vector2(0.5f, 0.5f);
        var center = wrt.WorldPoint(wrt.Rect.Center);
        // The centre is used for X and Y because the widget's own position is its pivot, which may
        // lie off-centre.
        _canvas.Position = new Vector3(center.X, center.Y, wrt.Position.Z);
        _canvas.Rotation = wrt.Rotation;
        _canvas.SizeDelta = _widget.LocalSize;
    }
}
