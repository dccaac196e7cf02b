/*
 * Fits the game to the window's shape: pillar-boxed cameras, offsets for the safe area, 3D objects
 * scaled into screen rectangles, cards stacked by measured bounds, plus small widget, colour and
 * texture helpers. ResolutionController polls the screen in Update and raises two static events,
 * one for window size and one for safe area. The camera components and the aspect-ratio components
 * apply themselves once and then again on those events, while the safe-area shift and the anchor
 * move act only on waking. The layout controller relies on UIWidgetBounds, whose cached bounds
 * must be calculated before a card is placed.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Velmora.Core;

namespace Riffmarch.Shell;

/// <summary>Watches the window shape and the safe area; keeps the game view at most 3:4 wide.</summary>
public sealed class ResolutionController : AMonoSingleton<ResolutionController>
{
    private const float _maxAspectRatio = 0.75f;
    /// <summary>
    /// The shape last seen, in pixels; Update compares the current one with it.
    /// </summary>
    private int _width;
    private int _height;
    private float _safeAreaWidth;
    private float _safeAreaHeight;

    /// <summary>
    /// Static events hold their listeners, so a component has to unsubscribe when it goes or its
    /// handler would still run.
    /// </summary>
    public static event Action? OnResolutionChangedEvent;
    public static event Action? OnSafeAreaChangedEvent;

    /// <summary>
    /// A zero height gives 1 instead of a division by zero, which also counts as wider than 3:4.
    /// </summary>
    public static float AspectRatio => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>
    /// True only when wider than 3:4, despite the name: 768x1024 is exactly 0.75 and gives false,
    /// 1200x800 gives true.
    /// </summary>
    public static bool IsMaxAspectRatio => AspectRatio > _maxAspectRatio;

    /// <summary>Creates the watcher; run from the after-first-scene load hook.</summary>
    public static void Initialize() => EnsureInstanceExists();

    public static void InstallLoadHook(EngineRuntime runtime) => runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(ResolutionController), Initialize);

    /// <summary>
    /// Records the starting shape, so the first Update raises nothing unless something has changed
    /// since.
    /// </summary>
    protected override void Awake()
    {
        _width = Screen.Width;
        _height = Screen.Height;
        var safe = Screen.SafeArea;
        _safeAreaWidth = safe.Width;
        _safeAreaHeight = safe.Height;
    }

    protected override void Update()
    {
        // The new size is stored before the event goes out, so one change is announced once, even
        // if a listener throws.
        if (Screen.Width != _width || Screen.Height != _height)
        {
            _width = Screen.Width;
            _height = Screen.Height;
            Raise(OnResolutionChangedEvent);
        }
        // Checked apart from the window size, because the safe area can change while the window
        // keeps its size. When both change in a frame, the resolution event comes first.
        var safe = Screen.SafeArea;
        if (!Approximately(safe.Width, _safeAreaWidth) || !Approximately(safe.Height, _safeAreaHeight))
        {
            _safeAreaWidth = safe.Width;
            _safeAreaHeight = safe.Height;
            Raise(OnSafeAreaChangedEvent);
        }
    }

    /// <summary>
    /// Logs a listener's exception here so it can't leave Update; after a failed resolution event
    /// the safe area is still checked.
    /// </summary>
    private static void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "A screen-shape listener failed"); }
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so around 1000 a difference under
    /// about 0.001 counts as equal. The tiny floor keeps the tolerance above zero, so 0 equals 0
    /// under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Pillar-boxes the camera to a centred 3:4 area on screens wider than that.</summary>
    public static void UpdateCameraRect(Camera camera)
    {
        var r = AspectRatio;
        if (r <= _maxAspectRatio) return;
        // How many times too wide the window is. At 1200x800 the ratio is 1.5 and k is 2, so the
        // view takes half the width and starts a quarter of the way in.
        var k = r / _maxAspectRatio;
        camera.Rect = new Rect((1 - 1 / k) / 2, 0, 1 / k, 1);
    }

    /// <summary>
    /// Narrows a size to 3:4 by reducing the width only: 1920x1080 becomes 810x1080, while
    /// 1080x1920 stays as it is. A half rounds to the even number, so height 1082 gives 811.5 and
    /// then 812. A height of zero or less is returned unchanged, before the division.
    /// </summary>
    public static (int Width, int Height) GetResolution(int width, int height) =>
        height <= 0 || (float)width / height <= _maxAspectRatio ? (width, height) : ((int)Math.Round(height * 0.75, MidpointRounding.ToEven), height);
}

/// <summary>Turns its background camera on exactly when the window is wider than 3:4.</summary>
public sealed class BackgroundController : Component
{
    public Camera? _backgroundCamera;

    /// <summary>
    /// Passes the root of the hierarchy, so the whole tree is kept across scene loads and not just
    /// this object.
    /// </summary>
    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject.Root);

    /// <summary>
    /// Applies before subscribing, because changes made while it was disabled were not heard.
    /// </summary>
    protected override void OnEnable()
    {
        Apply();
        ResolutionController.OnResolutionChangedEvent += Apply;
    }

    protected override void OnDisable() => ResolutionController.OnResolutionChangedEvent -= Apply;

    private void Apply()
    {
        if (_backgroundCamera is not null) _backgroundCamera.Enabled = ResolutionController.IsMaxAspectRatio;
        if (_backgroundCamera is not null) ResolutionController.UpdateCameraRect(_backgroundCamera);
    }
}

/// <summary>Applies the 3:4 pillar-box to the camera on its object.</summary>
public sealed class IPhoneX : Component
{
    protected override void OnEnable()
    {
        Apply();
        ResolutionController.OnResolutionChangedEvent += Apply;
    }

    protected override void OnDisable() => ResolutionController.OnResolutionChangedEvent -= Apply;

    private void Apply()
    {
        // Looks the camera up on each call, so nothing happens without one and a camera added
        // later is found at the next change.
        if (GetComponent<Camera>() is { } c) ResolutionController.UpdateCameraRect(c);
    }
}

/// <summary>
/// How the safe area's aspect must relate to the set ratio for the object to be switched off.
/// Ratios within 0.001 count as equal, and there only the two OrEqualTo members match.
/// </summary>
public enum AspectRatioComparison
{
    BiggerThan = 0,
    BiggerThanOrEqualTo = 1,
    SmallerThan = 2,
    SmallerThanOrEqualTo = 3,
}

/// <summary>Switches its object off when the safe area's aspect satisfies a comparison.</summary>
public sealed class DisableWithAspectRatio : Component
{
    public float _aspectRatio;
    public AspectRatioComparison _comparison;

    protected override void Start()
    {
        Apply();
        ResolutionController.OnSafeAreaChangedEvent += Apply;
    }

    /// <summary>
    /// Unsubscribes on destruction and not on disabling: Apply switches this very object off, and
    /// it must still hear the event that could switch it on again.
    /// </summary>
    protected override void OnDestroy() => ResolutionController.OnSafeAreaChangedEvent -= Apply;

    public void Apply()
    {
        var safe = Screen.SafeArea;
        var a = safe.Height > 0 ? safe.Width / safe.Height : 1f;
        // The tolerance absorbs pixel rounding: against 0.75, an aspect of 0.7505 is equal, so
        // BiggerThan leaves the object on and BiggerThanOrEqualTo turns it off.
        var equal = MathF.Abs(a - _aspectRatio) <= 0.001f;
        var off = _comparison switch
        {
            AspectRatioComparison.BiggerThan => !equal && a > _aspectRatio,
            AspectRatioComparison.BiggerThanOrEqualTo => equal || a > _aspectRatio,
            AspectRatioComparison.SmallerThan => !equal && a < _aspectRatio,
            _ => equal || a < _aspectRatio,
        };
        SceneObject.SetActive(!off);
    }
}

/// <summary>
/// One table row: at AspectRatio the rectangle sits Displacement away from its starting anchored
/// position.
/// </summary>
public struct DisplacementAspectRatioPair
{
    public Vector2 Displacement;
    public float AspectRatio;
}

/// <summary>Moves a rectangle by a displacement interpolated from a table of aspect ratios.</summary>
public sealed class DisplaceWithAspectRatio : Component
{
    public List<DisplacementAspectRatioPair> _displacements = [];
    /// <summary>
    /// The anchored position before any displacement, read once in Start so that repeated applies
    /// don't add up.
    /// </summary>
    private Vector2 _initialPosition;
    private bool _subscribed;

    protected override void Start()
    {
        // Interpolation needs a segment, hence two rows. With fewer, the component never
        // subscribes and its rectangle stays put.
        if (_displacements.Count < 2)
        {
            Log.Error("Displacement must have at least 2 elements");
            return;
        }
        if (Transform is RectTransform rt) _initialPosition = rt.AnchoredPosition;
        // A stable sort: equal ratios keep their given order, so the later pair of a duplicate wins below.
        _displacements = [.. _displacements.OrderBy(p => p.AspectRatio)];
        ResolutionController.OnSafeAreaChangedEvent += Apply;
        _subscribed = true;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) ResolutionController.OnSafeAreaChangedEvent -= Apply;
    }

    /// <summary>
    /// Expects a non-empty list in ascending order of ratio. Ratios beyond either end take that
    /// end's displacement, without extrapolation. Between rows (0.5, no shift) and (0.75, 100 up),
    /// an aspect of 0.6 gives t = 0.4 and a shift of 40 up.
    /// </summary>
    public static Vector2 Displacement(IReadOnlyList<DisplacementAspectRatioPair> sorted, float a)
    {
        if (a >= sorted[^1].AspectRatio) return sorted[^1].Displacement;
        if (a <= sorted[0].AspectRatio) return sorted[0].Displacement;
        // Searches from the widest segment down, so a ratio shared by two segments is resolved in
        // the upper one.
        for (var i = sorted.Count - 2; i >= 0; i--)
        {
            var lo = sorted[i];
            var hi = sorted[i + 1];
            if (a < lo.AspectRatio || a > hi.AspectRatio) continue;
            var span = hi.AspectRatio - lo.AspectRatio;
            // Duplicate ratios make an empty segment; the later pair is taken, never a division by zero.
            if (span <= 0) return hi.Displacement;
            var t = Math.Clamp((a - lo.AspectRatio) / span, 0f, 1f);
            return Vector2.Lerp(lo.Displacement, hi.Displacement, t);
        }
        return sorted[^1].Displacement;
    }

    public void Apply()
    {
        // Repeats the row check because Apply is public and can be called after Start has refused
        // the table.
        if (Transform is not RectTransform rt || _displacements.Count < 2) return;
        var safe = Screen.SafeArea;
        var a = safe.Height > 0 ? safe.Width / safe.Height : 1f;
        rt.AnchoredPosition = _initialPosition + Displacement(_displacements, a);
    }
}

/// <summary>On very tall screens moves a widget's anchors by a delta.</summary>
public sealed class MoveAnchorsOnIphoneX : Component
{
    public const float AspectThreshold = 0.5294118f;
    public UIWidget? Widget;
    public Vector2 PositionDelta;

    /// <summary>
    /// Reads the window's aspect, not the safe area's: 1080x2340 is about 0.46 and moves the
    /// anchors, 1080x1920 is about 0.56 and doesn't.
    /// </summary>
    public static bool ShouldMoveAnchors => ResolutionController.AspectRatio < AspectThreshold;

    protected override void Awake()
    {
        if (!ShouldMoveAnchors || Widget is null) return;
        // Opposite sides get the same delta, so the widget moves without changing its relative
        // size; the rest of each anchor is kept.
        Widget.TopAnchor = Widget.TopAnchor with { Relative = Widget.TopAnchor.Relative + PositionDelta.Y };
        Widget.BottomAnchor = Widget.BottomAnchor with { Relative = Widget.BottomAnchor.Relative + PositionDelta.Y };
        Widget.LeftAnchor = Widget.LeftAnchor with { Relative = Widget.LeftAnchor.Relative + PositionDelta.X };
        Widget.RightAnchor = Widget.RightAnchor with { Relative = Widget.RightAnchor.Relative + PositionDelta.X };
    }
}

/// <summary>Moves a widget below the top inset or above the bottom inset of the safe area.</summary>
public sealed class WidgetSafeArea : Component
{
    public bool topo;
    public bool baixo;

    /// <summary>
    /// Y runs upwards, so the bottom inset is the safe area's Y and the top inset is what lies
    /// above its YMax. With a height of 2400, a safe area from 60 to 2280 and a scale of 2, the
    /// insets are 60 at the top and 30 at the bottom. When both flags are set, topo wins.
    /// </summary>
    protected override void Awake()
    {
        var safe = Screen.SafeArea;
        var s = UiScale.Current;
        // Insets are in window pixels; widget offsets are in reference units.
        var topInset = MathF.Truncate((Screen.Height - safe.YMax) / s);
        var bottomInset = MathF.Truncate(safe.Y / s);
        var widget = GetComponent<UIWidget>();
        // An object with a UIPanel but no widget is moved by its own transform; with neither,
        // nothing moves.
        RectTransform? rt = widget?.RectTransform ?? (GetComponent<UIPanel>() is not null ? Transform as RectTransform : null);
        if (rt is null) return;
        if (topo) Shift(rt, -topInset);
        else if (baixo) Shift(rt, bottomInset);
    }

    /// <summary>
    /// Moves both offsets by the same amount, which keeps the rectangle's height.
    /// </summary>
    private static void Shift(RectTransform rt, float dy)
    {
        rt.OffsetMin += new Vector2(0, dy);
        rt.OffsetMax += new Vector2(0, dy);
    }
}

/// <summary>The full-screen widget's size; screens pick their tablet layout from its aspect.</summary>
public sealed class TamanhoDaTela : Component
{
    public const float TabletMinAspectRatio = 0.67f;
    /// <summary>
    /// The widget's size with fractions cut off, as last measured by Record.
    /// </summary>
    public int largura;
    public int altura;

    public static TamanhoDaTela? Instance { get; private set; }

    /// <summary>
    /// Decided from the window's aspect, not from the recorded widget size, so it works without an
    /// Instance.
    /// </summary>
    public static bool IsTablet => ResolutionController.AspectRatio > TabletMinAspectRatio;

    protected override void Awake()
    {
        // The first living instance stays; a later one destroys itself before it records anything.
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Record();
    }

    /// <summary>
    /// Measures again to pick up a size set after Awake.
    /// </summary>
    protected override void Start() => Record();

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the instance in use.
        if (Instance == this) Instance = null;
    }

    private void Record()
    {
        if (GetComponent<UIWidget>() is not { } w) return;
        largura = (int)w.Width;
        altura = (int)w.Height;
    }
}

/// <summary>Stretches the background images to the screen widget's height.</summary>
public sealed class AjustaFundo : Component
{
    public UIWidget? fundo;
    public UIWidget? fundoDegrade;

    protected override void Awake() => Apply();
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        // Needs a TamanhoDaTela that has already woken. Without one the heights stay as they are,
        // and each enabling tries again.
        if (TamanhoDaTela.Instance is not { } t) return;
        if (fundo is not null) fundo.Height = t.altura;
        if (fundoDegrade is not null) fundoDegrade.Height = t.altura;
    }
}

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

    public Rect ViewportRect => _targetCamera is null ? default : ScreenRect.ScreenToViewportRect(_targetCamera);

    protected override void Start() => Refresh();

    /// <summary>
    /// Does nothing without a target or when its renderers have no volume, which also keeps zero
    /// sizes out of the divisions in Fit. The bounds are measured afresh each time, so the scale is
    /// a correction to the present size.
    /// </summary>
    public void Refresh()
    {
        if (_target is null) return;
        var bounds = _target.SceneObject.GetChildrenRendererBounds();
        if (bounds is not { } b || !b.HasVolume()) return;
        var camera = _targetCamera ?? Camera.ForLayer(_target.SceneObject.Layer);
        // Fit rejects an empty rectangle before it touches the target, so after this error the
        // object is as it was.
        try { Fit(_target, camera, _targetZ, b, ScreenRect, _lookAtCamera); }
        catch (ArgumentOutOfRangeException e) { Log.Exception(e, $"Fitting {_target.SceneObject.Name} failed"); }
    }

    public static void Fit(Transform target, Camera? camera, float targetZ, Bounds bounds, Rect screenRect, bool lookAtCamera)
    {
        if (camera is null) return;
        if (!screenRect.HasArea())
            throw new ArgumentOutOfRangeException(nameof(screenRect), string.Format("Screen rectangle must have a positive area, got {0}", screenRect));
        // The rectangle's lower-left and upper-right corners in the world, at depth targetZ. Only
        // their X and Y differences are used as its size.
        var p0 = camera.ScreenToWorldPoint(new Vector3(screenRect.X, screenRect.Y, targetZ));
        var p1 = camera.ScreenToWorldPoint(new Vector3(screenRect.XMax, screenRect.YMax, targetZ));
        // The smaller ratio keeps the proportions and fits both sides: for a 4x3 area and 2x1
        // bounds the ratios are 2 and 3, so the object becomes 4x2.
        var s = MathF.Min((p1.X - p0.X) / bounds.Size.X, (p1.Y - p0.Y) / bounds.Size.Y);
        target.Position = (p0 + p1) / 2 + (target.Position - bounds.Center);
        if (lookAtCamera)
        {
            target.Rotation = Camera.LookRotation(camera.Transform.Position - target.Position, camera.Up);
            // Clears the local Z angle so that turning to the camera leaves no sideways tilt.
            var e = target.LocalEulerAngles;
            target.LocalEulerAngles = e with { Z = 0 };
        }
        // Multiplied, not assigned, because s is relative to the size the bounds were measured at.
        target.LocalScale *= s;
    }
}

/// <summary>Fills its own widget's rectangle.</summary>
public sealed class RendererRectFitterWidget : ARendererRectFitter
{
    /// <summary>
    /// Without a widget the rectangle is empty, which Fit rejects and Refresh logs.
    /// </summary>
    public override Rect ScreenRect => GetComponent<UIWidget>() is { } w ? w.RectTransform.ScreenRect : default;
}

/// <summary>Local bounds of a list of widgets, for stacking cards.</summary>
public sealed class UIWidgetBounds : Component
{
    public List<UIWidget> _widgets = [];
    /// <summary>
    /// Result of the last CalculateBounds. The centre getters and SetLocalPositionTop read it, so
    /// call that first after widgets change.
    /// </summary>
    private Bounds _lastCalculatedLocalBounds;

    public void TrackWidget(UIWidget widget)
    {
        if (!_widgets.Contains(widget)) _widgets.Add(widget);
    }

    public void UntrackWidget(UIWidget widget) => _widgets.Remove(widget);

    public Bounds CalculateBounds()
    {
        // Starts as a point at the local origin, which is therefore always inside: a widget
        // spanning 10 to 50 in Y gives 0 to 50. With no active widget the size stays zero, and the
        // layout controller skips the card.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var w in _widgets)
        {
            if (w.IsNullOrDestroyed() || !w.IsActiveAndEnabled) continue;
            w.GetWorldCorners(corners);
            foreach (var c in corners) b.Encapsulate(Transform.InverseTransformPoint(c));
        }
        _lastCalculatedLocalBounds = b;
        return b;
    }

    public Vector3 GetLocalCenter() => _lastCalculatedLocalBounds.Center;
    public Vector3 GetWorldCenter() => Transform.TransformPoint(_lastCalculatedLocalBounds.Center);

    /// <summary>
    /// Puts the top edge of the cached bounds at y in the parent's space: for y = -100 and a
    /// maximum of 30, the local Y becomes -130. X is kept.
    /// </summary>
    public void SetLocalPositionTop(float y)
    {
        var p = Transform.LocalPosition;
        var target = new Vector2(p.X, y - _lastCalculatedLocalBounds.Max.Y);
        // The anchored position may have a different origin from the local one, so the move is
        // added as a difference.
        if (Transform is RectTransform rt) rt.AnchoredPosition += target - new Vector2(p.X, p.Y);
        else Transform.LocalPosition = new Vector3(target, p.Z);
    }

    /// <summary>
    /// Takes the object's own widget and those of its direct children; deeper ones must be tracked
    /// by hand.
    /// </summary>
    public void SetupWidgets()
    {
        _widgets.Clear();
        if (GetComponent<UIWidget>() is { } own) _widgets.Add(own);
        foreach (var c in SceneObject.Children)
            if (c.GetComponent<UIWidget>() is { } w) _widgets.Add(w);
    }
}

/// <summary>Stacks its cards from the top, a separation apart; several requests in a frame lay out once.</summary>
public sealed class UIWidgetVerticalLayoutController : Component
{
    public List<UIWidgetBounds> _allUiObjects = [];
    public float _cardSeparation = 32f;
    private bool _isRepositionScheduled;

    /// <summary>
    /// Counts layout passes, not requests.
    /// </summary>
    public int RepositionCount { get; private set; }

    public void RepositionItems()
    {
        if (_isRepositionScheduled) return;
        _isRepositionScheduled = true;
        StartRoutine(RepositionNextFrame());
    }

    private IEnumerator RepositionNextFrame()
    {
        // Waiting a frame lets the other changes and requests of this frame go into the same pass.
        yield return null;
        try { RepositionItemsImmediate(); }
        finally { _isRepositionScheduled = false; }
    }

    public void RepositionItemsImmediate()
    {
        RepositionCount++;
        // Y falls down the list: cards 100 and 50 high with a separation of 32 get tops 0 and
        // -132, and the next would start at -214.
        var top = 0f;
        foreach (var entry in _allUiObjects)
        {
            if (entry.IsNullOrDestroyed()) continue;
            // Must come before the placing, which reads the bounds cached here.
            var b = entry.CalculateBounds();
            // A card with no height takes no slot and adds no separation.
            if (b.Size.Y <= 0) continue;
            entry.SetLocalPositionTop(top);
            top -= b.Size.Y + _cardSeparation;
        }
    }

    public void SetupWidgets()
    {
        _allUiObjects.Clear();
        foreach (var c in SceneObject.Children)
            if (c.GetComponent<UIWidgetBounds>() is { } b) _allUiObjects.Add(b);
    }
}

/// <summary>Gives several texts' layout elements the largest of their preferred widths.</summary>
public sealed class SyncLabelPreferredWidth : Component
{
    public List<UILabel> _texts = [];
    public List<LayoutElement> _layoutElements = [];

    public void RefreshLayoutElements()
    {
        // Starting from zero, the width is 0 when no text is left; preferred widths of 80, 120 and
        // 95 give 120.
        var w = 0f;
        foreach (var t in _texts)
            if (!t.IsNullOrDestroyed()) w = MathF.Max(w, t.PreferredWidth);
        foreach (var e in _layoutElements) e.PreferredWidth = w;
    }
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
            // The size subscription is held only while this component is active, so a widget set
            // earlier is subscribed by OnEnable. Dropping the old one first stops a replaced
            // widget from still moving the canvas.
            if (_widget is not null) _widget.SizeChanged -= OnSize;
            _widget = value;
            if (IsActiveAndEnabled && _widget is not null)
            {
                _widget.SizeChanged += OnSize;
                RefreshCanvasRect();
            }
        }
    }

    protected override void OnEnable()
    {
        // Fills the fields directly, not through the properties, so the subscription below is the
        // only one made.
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
        // The search starts at the parent, so a widget on this same object is not chosen.
        _widget ??= SceneObject.Parent?.GetComponentInParent<UIWidget>();
    }

    public void RefreshCanvasRect()
    {
        if (_canvas is null || _widget is null) return;
        var wrt = _widget.RectTransform;
        // With the anchors together, SizeDelta is the full size, and with a central pivot,
        // Position is the centre; both are relied on below.
        _canvas.AnchorMin = _canvas.AnchorMax = _canvas.Pivot = new Vector2(0.5f, 0.5f);
        // The centre is worked out from the rectangle because the widget's own pivot may lie
        // elsewhere.
        var center = wrt.WorldPoint(wrt.Rect.Center);
        _canvas.Position = new Vector3(center.X, center.Y, wrt.Position.Z);
        _canvas.Rotation = wrt.Rotation;
        _canvas.SizeDelta = _widget.LocalSize;
    }
}

/// <summary>Swaps the default look of canvas interfaces; the UI here draws without shaders, so it records the choice.</summary>
public sealed class GUIDefaultShaderSwapper : Component
{
    public string? _newDefaultShader;
    public static string? DefaultShader { get; private set; }

    /// <summary>
    /// The value is shared, so the last component to start decides it.
    /// </summary>
    protected override void Start() => DefaultShader = _newDefaultShader;
}

/// <summary>Pulses its object's scale between 1 and 1.2 each second, back and forth for ever.</summary>
public sealed class PulsaFundo : Component
{
    public Tween? Pulse { get; private set; }

    /// <summary>
    /// One second is the length of a single leg, so a full swell and return takes two.
    /// </summary>
    protected override void Start() =>
        Pulse = Transform.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 1f).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong).BoundTo(this);
}

public static class floatExtension
{
    /// <summary>
    /// A half goes to the even digit: 2.5 to no decimals gives 2, and 3.5 gives 4. Math.Round
    /// throws when decimals is outside 0 to 15.
    /// </summary>
    public static float Round(this float value, int decimals) => (float)Math.Round(value, decimals, MidpointRounding.ToEven);
}

public static class ColorExtension
{
    /// <summary>
    /// Eight digits in the order red, green, blue, alpha, with no prefix. Fractions are cut off, so
    /// 0.5 becomes 127, or 7F. Expects channels from 0 to 1; 2 would give 510 and a third digit.
    /// </summary>
    public static string GetHex(this Color color) =>
        $"{(int)(color.R * 255):X2}{(int)(color.G * 255):X2}{(int)(color.B * 255):X2}{(int)(color.A * 255):X2}";
}

public static class RectTransformExtension
{
    /// <summary>
    /// Drops Z and uses the world X and Y as they are, with no camera projection.
    /// </summary>
    public static Vector2 GetScreenPosition(this RectTransform rect) => new(rect.Position.X, rect.Position.Y);

    public static Rect GetScreenCorners(this RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, taken as minimum and maximum, so this describes
        // a rectangle that isn't rotated.
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}

public static class Texture2DExtension
{
    /// <summary>
    /// Mirrors both axes, which is a half turn.
    /// </summary>
    public static Texture2D Inverse(this Texture2D texture) => Remap(texture, (x, y, w, h) => (w - 1 - x, h - 1 - y));
    public static Texture2D HorizontalFlip(this Texture2D texture) => Remap(texture, (x, y, w, h) => (w - 1 - x, y));
    public static Texture2D VerticalFlip(this Texture2D texture) => Remap(texture, (x, y, w, h) => (x, h - 1 - y));

    /// <summary>
    /// Builds a new texture and leaves the source alone. The function maps a target pixel to the
    /// source pixel it is read from: flipped horizontally at width 4, column 0 reads column 3.
    /// </summary>
    private static Texture2D Remap(Texture2D src, Func<int, int, int, int, (int X, int Y)> from)
    {
        var result = new Texture2D(src.Width, src.Height, null, src.Name) { KeepPixels = true };
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                var (sx, sy) = from(x, y, src.Width, src.Height);
                result.SetPixel(x, y, src.GetPixel(sx, sy));
            }
        // Called once after all the pixels are written, not for each one.
        result.MarkChanged();
        return result;
    }
}
