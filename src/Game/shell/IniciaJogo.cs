using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Tweens;
using Riffmarch.Services;
using Velmora.ConsentManagement;
using Velmora.Core;
using ServiceAnalytics = Velmora.Analytics.AnalyticsManager;

namespace Riffmarch.Shell;

/// <summary>
/// The boot: once per process it starts the services and waits a little for the clock, the remote configuration
/// and analytics; on every boot it loads the save and hands over to the start-up loading screen.
/// </summary>
public sealed class IniciaJogo : Component, IDisposable
{
    public const string TimeoutSetting = "Boot.ServiceWaitSeconds";
    public const float DefaultTimeout = 5f;

    private static bool _firstTimeInSession;

    public float _serverTimeTimeout = DefaultTimeout;
    public iOSATT? _iOSATT;
    public AttributionStartup? _attribution;

    private readonly CancellationTokenSource _cancellation = new();
    private readonly CancellationToken _token;
    private bool _disposed;

    public IniciaJogo() => _token = _cancellation.Token;

    public static event Action? OnGameRestarted;

    /// <summary>The tween library's set-up (the engine's tweens with their defaults).</summary>
    public static Action InitializeTweens { get; set; } = static () => _ = TweenManager.Current;

    /// <summary>The tracking pre-prompt flow.</summary>
    public static Func<IEnumerator> TrackingFlow { get; set; } = iOSATT.RunFlow;

    /// <summary>Starts the consent update; the boot waits for the task after the services.</summary>
    public static Func<Task> StartConsent { get; set; } = static () => ConsentManagement.UpdateConsentAsync(false, null, CancellationToken.None);

    /// <summary>The waits of the combined wait, each ending when its service is ready or the token is cancelled.</summary>
    public static Func<CancellationToken, Task[]> ServiceWaits { get; set; } = DefaultServiceWaits;

    public static bool FirstTimeInSession => _firstTimeInSession;

    /// <summary>Marks the process start; registered as the first load hook so that it precedes every scene.</summary>
    public static void InstallLoadHook(EngineRuntime runtime) =>
        runtime.LoadHooks.Register(LoadPoint.BeforeFirstScene, nameof(IniciaJogo), static () => _firstTimeInSession = true);

    /// <summary>For tests: a fresh process.</summary>
    public static void ResetForTests(bool firstTimeInSession)
    {
        _firstTimeInSession = firstTimeInSession;
        InitializeTweens = static () => _ = TweenManager.Current;
        TrackingFlow = iOSATT.RunFlow;
        StartConsent = static () => ConsentManagement.UpdateConsentAsync(false, null, CancellationToken.None);
        ServiceWaits = DefaultServiceWaits;
        OnGameRestarted = null;
    }

    /// <summary>The clock only runs with the time servers on; a clock that does not exist counts as ready.</summary>
    public static Task[] DefaultServiceWaits(CancellationToken token) =>
    [
        GerenciaTempoServidor.InstanceExists && GerenciaTempoServidor.Instance is { } clock ? clock.WaitUntilInitialized(token) : Task.CompletedTask,
        RemoteConfigManager.WaitUntilInitialized(token),
        ServiceAnalytics.Instance.WaitUntilInitialized(token),
    ];

    public CancellationToken Token => _token;

    protected override void Awake()
    {
        _serverTimeTimeout = Settings.Current.GetFloat(TimeoutSetting, DefaultTimeout);
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += Proceed;
        VariaveisDeJogo.OnSaveLoadStoppedEvent += LoadStopped;
    }

    protected override void Start() => StartRoutine(Boot(), nameof(Boot));

    protected override void OnDestroy()
    {
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= Proceed;
        VariaveisDeJogo.OnSaveLoadStoppedEvent -= LoadStopped;
        if (!_disposed) _cancellation.Cancel();
        Dispose();
    }

    public void Dispose()
    {
        _disposed = true;
        _cancellation.Dispose();
    }

    /// <summary>A load that stopped never proceeds: the start-up screen says why instead of waiting for ever.</summary>
    private static void LoadStopped(string reason)
    {
        if (Carrega.Instance is { IsDestroyed: false } screen) screen.ShowLoadStopped(reason);
    }

    private IEnumerator Boot()
    {
        if (_firstTimeInSession)
        {
            _firstTimeInSession = false;
            yield return FirstTime();
        }
        if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) yield return state.LoadSaveFileRoutine();
        else
        {
            Log.Error("Boot: there is no game state to load the save into");
            Proceed();
        }
        if (Prompt.Instance is { IsDestroyed: false } prompt) SceneObject.Destroy(prompt.SceneObject);
    }

    private IEnumerator FirstTime()
    {
        ShellUi.Safe(InitializeTweens, "Boot: the tween set-up failed");
        yield return null;
        yield return TrackingFlow();
        Task consent;
        try { consent = StartConsent(); }
        catch (Exception e) { consent = Task.FromException(e); }
        if (_attribution is { IsDestroyed: false } attribution) ShellUi.Safe(attribution.StartAttribution, "Boot: the attribution start failed");
        yield return null;
        yield return null;
        Task race;
        try { race = Task.WhenAll(ServiceWaits(Token)).WithTimeout(TimeSpan.FromSeconds(_serverTimeTimeout)); }
        catch (Exception e) { race = Task.FromException(e); }
        yield return race.ToCoroutine(e => Log.Exception(e, "Boot: the service wait failed"));
        yield return consent.ToCoroutine(e => Log.Exception(e, "Boot: the consent update failed"));
    }

    private void Proceed()
    {
        if (IsDestroyed) return;
        if (Carrega.Instance is { IsDestroyed: false } screen)
        {
            screen.StartLoadingScene();
            screen.AllowSceneActivation();
            return;
        }
        var first = Carrega.FirstSceneName();
        Log.Error($"Boot: the start-up loading screen is missing; opening \"{first}\" directly");
        if (EngineRuntime.Current.Scenes.Has(first)) SceneManager.LoadScene(first);
    }

    /// <summary>Brings the whole game back through the boot scene.</summary>
    public static void RestartGame()
    {
        SceneManager.LoadScene(0);
        var handlers = OnGameRestarted;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) ShellUi.Safe((Action)h, "A game-restarted listener failed");
    }

    /// <summary>A hook for timing the start-up steps; nothing calls it.</summary>
    public static void LogInitStep(string step)
    {
    }

    /// <summary>The boot scene: the kept objects, the start-up loading screen and the boot itself.</summary>
    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = LoadingScreenLook.Background;
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false })
        {
            var o = new SceneObject(nameof(VariaveisDeJogo));
            o.SetActive(false);
            // The boot runs the load itself, after its first-time routine.
            o.AddComponent<VariaveisDeJogo>()._loadSaveOnAwake = false;
            o.SetActive(true);
        }
        if (SalvaNuvem.Instance is not { IsDestroyed: false }) new SceneObject(nameof(SalvaNuvem)).AddComponent<SalvaNuvem>();
        if (IniciaGCGPGS.Instance is not { IsDestroyed: false }) new SceneObject(nameof(IniciaGCGPGS)).AddComponent<IniciaGCGPGS>();
        var boot = new SceneObject(nameof(IniciaJogo));
        var att = boot.AddComponent<iOSATT>();
        var attribution = boot.AddComponent<AttributionStartup>();
        var inicia = boot.AddComponent<IniciaJogo>();
        inicia._iOSATT = att;
        inicia._attribution = attribution;
        StageBackground.EnsureExists();
        SceneFrame.Build("Boot");
        Carrega.Create();
        Prompt.Create();
    }
}
