using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.World;
using Velmora.Core;

namespace Riffmarch.Shell;

/// <summary>Watches the window shape and the safe area; keeps the game view at most 3:4 wide.</summary>
public sealed class ResolutionController : AMonoSingleton<ResolutionController>
{
    private const float _maxAspectRatio = 0.75f;
    private int _width;
    private int _height;
    private float _safeAreaWidth;
    private float _safeAreaHeight;

    public static event Action? OnResolutionChangedEvent;
    public static event Action? OnSafeAreaChangedEvent;

    public static float AspectRatio => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    public static bool IsMaxAspectRatio => AspectRatio > _maxAspectRatio;

    /// <summary>Creates the watcher; run from the after-first-scene load hook.</summary>
    public static void Initialize() => EnsureInstanceExists();

    public static void InstallLoadHook(EngineRuntime runtime) => runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, nameof(ResolutionController), Initialize);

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
        if (Screen.Width != _width || Screen.Height != _height)
        {
            _width = Screen.Width;
            _height = Screen.Height;
            Raise(OnResolutionChangedEvent);
        }
        var safe = Screen.SafeArea;
        if (!Approximately(safe.Width, _safeAreaWidth) || !Approximately(safe.Height, _safeAreaHeight))
        {
            _safeAreaWidth = safe.Width;
            _safeAreaHeight = safe.Height;
            Raise(OnSafeAreaChangedEvent);
        }
    }

    private static void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "A screen-shape listener failed"); }
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Pillar-boxes the camera to a centred 3:4 area on screens wider than that.</summary>
    public static void UpdateCameraRect(Camera camera)
    {
        var r = AspectRatio;
        if (r <= _maxAspectRatio) return;
        var k = r / _maxAspectRatio;
        camera.Rect = new Rect((1 - 1 / k) / 2, 0, 1 / k, 1);
    }

    public static (int Width, int Height) GetResolution(int width, int height) =>
        height <= 0 || (float)width / height <= _maxAspectRatio ? (width, height) : ((int)Math.Round(height * 0.75, MidpointRounding.ToEven), height);
}

/// <summary>Turns its background camera on exactly when the window is wider than 3:4.</summary>
public sealed class BackgroundController : Component
{
    public Camera? _backgroundCamera;

    public static BackgroundController? Instance { get; private set; }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject.Root);
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        Apply();
        ResolutionController.OnResolutionChangedEvent += Apply;
    }

    protected override void OnDisable() => ResolutionController.OnResolutionChangedEvent -= Apply;

    // The background camera fills the window beside the pillar-boxed view, so it keeps its full rectangle.
    private void Apply()
    {
        if (_backgroundCamera is not null) _backgroundCamera.Enabled = ResolutionController.IsMaxAspectRatio;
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
        if (GetComponent<Camera>() is not { } c) return;
        // The rect update leaves a narrow screen alone, so a window made narrow again gets its full view back here.
        if (!ResolutionController.IsMaxAspectRatio) c.Rect = new Rect(0, 0, 1, 1);
        ResolutionController.UpdateCameraRect(c);
    }
}
