using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.World;

namespace Riffmarch.Gameplay;

/// <summary>A touch's id and where it is, in screen pixels with Y up.</summary>
public delegate void TouchHandler(int touchIndex, Vector3 screenPosition);

/// <summary>
/// Turns the mouse (touch 0) into taps over the playing area: a press that lands in the area begins a tap; a release
/// always ends one, wherever it is, so nothing stays held.
/// </summary>
public sealed class TouchDetector : Component
{
    public const float MaxDistance = 100f;
    public const string HighwayCameraName = "HighwayCamera";

    private BoxCollider? _boxCollider;
    private Camera? _camera;
    private bool _held;
    private Vector3 _lastPosition;

    public event TouchHandler? OnBeginTap;
    public event TouchHandler? OnEndTap;

    public BoxCollider? BoxCollider => _boxCollider;

    /// <summary>The camera rays are cast from; the highway camera of the scene unless set.</summary>
    public Camera? Camera
    {
        get
        {
            if (_camera.IsNullOrDestroyed()) _camera = SceneObject.Find(HighwayCameraName)?.GetComponent<Camera>();
            return _camera;
        }
        set => _camera = value;
    }

    protected override void Awake() => _boxCollider = SceneObject.GetComponent<BoxCollider>();

    protected override void Update()
    {
        var input = EngineRuntime.Current.Input;
        var screen = ToScreen(input.PointerPosition);
        if (input.PointerPressed)
        {
            _held = true;
            _lastPosition = screen;
            if (IsOnScreenArea(screen)) OnBeginTap?.Invoke(0, screen);
        }
        if (input.PointerReleased)
        {
            _held = false;
            OnEndTap?.Invoke(0, screen);
        }
        else if (_held && !input.PointerHeld) Cancel();
        else if (_held) _lastPosition = screen;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Cancel();
    }

    protected override void OnDisable() => Cancel();

    /// <summary>Whether a ray through the screen point hits the playing area.</summary>
    public bool IsOnScreenArea(Vector3 screenPosition)
    {
        var cam = Camera;
        if (cam is null || _boxCollider is null) return false;
        return _boxCollider.Raycast(cam.ScreenPointToRay(screenPosition), MaxDistance, out _, out _);
    }

    /// <summary>A touch that will never see its release (focus lost, the pointer gone) still ends its tap.</summary>
    private void Cancel()
    {
        if (!_held) return;
        _held = false;
        OnEndTap?.Invoke(0, _lastPosition);
    }

    /// <summary>Window pixels (Y down) to screen pixels (Y up), as cameras take them.</summary>
    public static Vector3 ToScreen(Vector2 window) => new(window.X, EngineRuntime.Current.Screen.Height - window.Y, 0f);
}
