using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;

namespace Riffmarch.Shell;

/// <summary>
/// Paces the whole app at 60 frames per second and gives the music clock its frame time. The engine's target is one
/// above the pacing rate so a frame is never skipped waiting for the next tick.
/// </summary>
public sealed class FrameRateController : SettingsAsset
{
    public const string AssetName = "FrameRateController";
    public const int TargetFps = 60;

    private int _fps = TargetFps;
    private bool _subscribed;

    public double FrameTime { get; private set; } = 1.0 / TargetFps;

    public int Fps
    {
        get => _fps;
        set
        {
            _fps = value;
            FrameTime = 1.0 / value;
            Application.TargetFrameRate = value + 1;
        }
    }

    /// <summary>Unscaled time at the start of this frame plus one frame time: the same for every read within a frame.</summary>
    public double UnscaledTimeAtEndOfFrame => Time.UnscaledTimeAsDouble + FrameTime;

    public static FrameRateController LoadOrCreate() => SettingsAssets.LoadOrCreate<FrameRateController>(AssetName);

    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.AfterFirstScene, AssetName, () => LoadOrCreate());

    public void Run() => Apply();

    protected override void OnEnable()
    {
        Apply();
        if (_subscribed) return;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        if (EngineRuntime.CurrentOrNull is not null) SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _subscribed = false;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next) => Apply();

    private void Apply()
    {
        _fps = TargetFps;
        FrameTime = 1.0 / TargetFps;
        Application.TargetFrameRate = TargetFps + 1;
    }
}
