/*
 * Runs the real boot scene against fake consent, tracking and attribution services and checks the
 * order of its steps, how long it waits, which scene it opens and how it copes with a failed
 * consent, load or start-up screen. BootFixture replaces static hooks of IniciaJogo with ones that
 * record a step; a test then completes the fixture's task sources, calls Boot and steps the host
 * until the proceed event has been seen. The hooks and platform slots are static, so each test
 * builds its own fixture and disposes it. A separate class checks how GameSetup registers the
 * scenes.
 */
using System.Collections;
using System.Security.Cryptography;
using Game.Tests.State;
using Riffmarch;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.UI;
using Riffmarch.Platform.Attribution;
using Riffmarch.Platform.Consent;
using Riffmarch.Platform.Tracking;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

/// <summary>The boot scene over fakes: every step it takes is written to <see cref="Steps"/> with the frame it ran in.</summary>
public sealed class BootFixture : IDisposable
{
    public const string RealBoot = "RealBoot";

    public BootFixture(bool firstTime = true)
    {
        // The state fixture comes first, because the scenes below are registered on the runtime it
        // holds.
        State = new StateFixture();
        var scenes = State.Services.Runtime.Scenes;
        scenes.Register(RealBoot, IniciaJogo.Build);
        // Menu and Gameplay are reduced to one object that dismisses the loading screen, so a test
        // can see which scene was opened without running the real one.
        scenes.Register("Menu", _ => new SceneObject("MenuScreen").AddComponent<RemoveLoadingScreen>());
        scenes.Register("Gameplay", _ => new SceneObject("Match").AddComponent<RemoveLoadingScreen>());
        ConsentPlatform.Current = Consent;
        TrackingPlatform.Current = Tracking;
        AttributionPlatform.Current = Attribution;
        IniciaJogo.ResetForTests(firstTime);
        IniciaJogo.InitializeTweens = () => Record("tweens");
        IniciaJogo.TrackingFlow = Flow;
        IniciaJogo.StartConsent = () =>
        {
            Record("consent");
            return ConsentTask.Task;
        };
        IniciaJogo.ServiceWaits = _ =>
        {
            // Attribution is read at the moment the boot asks for its waits, so the recorded text
            // itself proves that attribution was started before the wait.
            Record("attribution started " + Attribution.Started);
            Record("wait");
            return [.. Services.Select(s => s.Task)];
        };
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent += OnProceed;
    }

    public StateFixture State { get; }
    public FakeConsentService Consent { get; } = new();
    public FakeTrackingService Tracking { get; } = new();
    public FakeAttributionService Attribution { get; } = new();
    /// <summary>
    /// Stays pending until a test completes or faults it, and the boot does not proceed before
    /// then.
    /// </summary>
    public TaskCompletionSource<object?> ConsentTask { get; } = new();
    public List<TaskCompletionSource> Services { get; } = [new(), new(), new()];
    public List<string> Steps { get; } = [];
    /// <summary>
    /// Runs parallel to Steps: the same index gives the frame of that step. The match ends once a
    /// test clears Steps alone.
    /// </summary>
    public List<int> StepFrames { get; } = [];
    /// <summary>
    /// Time of the first proceed event, or null while none has come; a later event is still
    /// recorded as a step but leaves this value as it is.
    /// </summary>
    public double? ProceededAt { get; private set; }

    private IEnumerator Flow()
    {
        Record("flow");
        yield break;
    }

    private void Record(string step)
    {
        Steps.Add(step);
        StepFrames.Add(State.Services.Runtime.Time.FrameCount);
    }

    private void OnProceed()
    {
        Record("proceed");
        ProceededAt ??= State.Services.Runtime.Time.TimeAsDouble;
    }

    public double BootStartedAt { get; private set; }

    /// <summary>
    /// LoadScene takes effect on a host step, so one frame runs here and BootStartedAt is the time
    /// after it. Hooks and saves a test wants to change must be set before this call.
    /// </summary>
    public void Boot()
    {
        SceneManager.LoadScene(RealBoot);
        State.Services.Host.Step();
        BootStartedAt = State.Services.Runtime.Time.TimeAsDouble;
    }

    /// <summary>
    /// May be called before Boot, in which case the waits are already over when the boot reaches
    /// them. The Try forms make it harmless to complete a source twice.
    /// </summary>
    public void Ready()
    {
        foreach (var s in Services) s.TrySetResult();
        ConsentTask.TrySetResult(null);
    }

    public void Step(int frames = 1) => State.Services.Host.Step(frames);

    /// <summary>
    /// Stops at the first proceed event or after maxFrames without failing, so the caller has to
    /// assert ProceededAt where it matters.
    /// </summary>
    public void StepUntilProceeded(int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames && ProceededAt is null; i++) Step();
    }

    public string Active => SceneManager.ActiveScene.Name;

    /// <summary>
    /// The proceed event is static and would go on calling this fixture if it stayed subscribed.
    /// The state goes last, since it holds the runtime that the recording hooks read.
    /// </summary>
    public void Dispose()
    {
        VariaveisDeJogo.OnShouldProceedToNextSceneEvent -= OnProceed;
        IniciaJogo.ResetForTests(false);
        ConsentPlatform.Current = new FakeConsentService();
        State.Dispose();
    }
}

public sealed class BootTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheFirstBootStartsTheServicesInOrderWaitsForThemThenLoads()
    {
        _f.Ready();
        _f.Boot();
        _f.StepUntilProceeded();
        Assert.Equal(["tweens", "flow", "consent", "attribution started True", "wait", "proceed"], _f.Steps);
        Assert.Equal(["register", "conversion 3"], _f.Tracking.Calls);
        // One frame after the tweens, and two between the consent start and the wait.
        Assert.Equal(1, _f.StepFrames[1] - _f.StepFrames[0]);
        // Index 2 is the consent and index 4 the wait; index 3 is the attribution line, recorded
        // in the same call as the wait.
        Assert.Equal(2, _f.StepFrames[4] - _f.StepFrames[2]);
        Assert.False(IniciaJogo.FirstTimeInSession);
    }

    /// <summary>
    /// The first boot has to run to its end so that the second is no longer the first in the
    /// session. Only "proceed" is then recorded: no tweens, tracking flow, consent or service wait.
    /// </summary>
    [Fact]
    public void ABootAfterARestartOnlyLoadsAndTheRestartIsAnnounced()
    {
        _f.Ready();
        _f.Boot();
        _f.StepUntilProceeded();
        _f.Step(200);
        _f.Steps.Clear();
        var restarted = 0;
        IniciaJogo.OnGameRestarted += () => restarted++;

        IniciaJogo.RestartGame();
        Assert.Equal(1, restarted);
        _f.Step();
        // The restart opens the scene named "Boot", while the fixture registers the real one as
        // "RealBoot", so the next line starts the real boot by hand.
        Assert.Equal("Boot", _f.Active);
        _f.Boot();
        _f.Step(10);
        Assert.Equal(["proceed"], _f.Steps);
    }

    /// <summary>
    /// A negative readyAfter means the services never finish, and the boot goes on at the limit of
    /// 5 s. With 1.0 they finish one second into the wait and the boot goes on then, not at the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(-1, 5.0)]
    [InlineData(1.0, 1.0)]
    public void TheCombinedWaitEndsWhenTheServicesAreReadyOrAtTheTimeLimit(double readyAfter, double goesOnAt)
    {
        // Consent is finished beforehand, so that only the services can hold the boot.
        _f.ConsentTask.SetResult(null);
        _f.Boot();
        var waitStarted = -1.0;
        for (var i = 0; i < 600 && _f.ProceededAt is null; i++)
        {
            _f.Step();
            var now = _f.State.Services.Runtime.Time.TimeAsDouble;
            if (waitStarted < 0 && _f.Steps.Contains("wait")) waitStarted = now;
            // The condition stays true on later frames until the boot proceeds, hence
            // TrySetResult, which does not throw on a finished source.
            if (readyAfter >= 0 && waitStarted >= 0 && now - waitStarted >= readyAfter) foreach (var s in _f.Services) s.TrySetResult();
        }
        Assert.NotNull(_f.ProceededAt);
        // The load itself takes a frame or two after the wait.
        Assert.InRange(_f.ProceededAt!.Value - waitStarted, goesOnAt, goesOnAt + 0.1);
    }

    /// <summary>
    /// Uses the default list of waits while no server clock exists. Going on within 0.2 s, far
    /// below the 5 s limit, shows that an absent clock is left out and not waited for until the
    /// limit.
    /// </summary>
    [Fact]
    public void WithoutAClockTheBootDoesNotWaitForIt()
    {
        IniciaJogo.ServiceWaits = IniciaJogo.DefaultServiceWaits;
        Assert.False(GerenciaTempoServidor.InstanceExists);
        Velmora.Analytics.AnalyticsManager.Instance.Initialize();
        _f.ConsentTask.SetResult(null);
        _f.Boot();
        _f.StepUntilProceeded();
        Assert.InRange(_f.ProceededAt!.Value - _f.BootStartedAt, 0, 0.2);
    }

    [Fact]
    public void AFaultedConsentIsLoggedOnceAndTheBootGoesOn()
    {
        foreach (var s in _f.Services) s.SetResult();
        _f.ConsentTask.SetException(new InvalidOperationException("consent broke"));
        _f.Boot();
        _f.StepUntilProceeded();
        Assert.NotNull(_f.ProceededAt);
        // The filter makes this exactly one logged exception that mentions consent; exceptions
        // about other things would not count.
        Assert.Single(_f.State.Logs.Exceptions, e => e.Message.Contains("consent", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AConsentStillRunningKeepsTheBootWaiting()
    {
        foreach (var s in _f.Services) s.SetResult();
        _f.Boot();
        // 600 frames reach past the 5 s limit, as the timed test above also relies on, so that
        // limit does not cut a pending consent short.
        _f.Step(600);
        Assert.Null(_f.ProceededAt);
        _f.ConsentTask.SetResult(null);
        _f.StepUntilProceeded(10);
        Assert.NotNull(_f.ProceededAt);
    }

    [Theory]
    [InlineData(0, "Gameplay")]
    [InlineData(2, "Menu")]
    public void TheSavedTutorialStepChoosesTheFirstScene(int step, string scene)
    {
        _f.Ready();
        // The step goes in as the save is loaded, as the development option does it.
        GameplayDevOptionsStep(step);
        _f.Boot();
        _f.StepUntilProceeded();
        // The proceed event comes before the scene change, so a few more frames are needed until
        // the first scene is active.
        _f.Step(3);
        Assert.Equal(scene, _f.Active);
        // Exactly one instance may exist after the scene change, and it must be the one Instance
        // returns.
        Assert.Same(VariaveisDeJogo.Instance, Assert.Single(FindAll<VariaveisDeJogo>()));
        Assert.NotNull(SalvaNuvem.Instance);
        // The first scene's own dismissal removes the start-up screen about 1.5 s later.
        Assert.NotNull(Carrega.Instance);
        _f.State.Services.Host.StepSeconds(1.6);
        Assert.Null(Carrega.Instance);
    }

    [Fact]
    public void AProceedEventAfterTheBootIsGoneStartsNothing()
    {
        _f.Ready();
        _f.Boot();
        var boot = Assert.Single(FindAll<IniciaJogo>());
        SceneObject.Destroy(boot.SceneObject);
        _f.Step();
        Assert.True(boot.Token.IsCancellationRequested || boot.IsDestroyed);
        // The raising method is not public, hence the reflection. Renaming it compiles but makes
        // GetMethod return null, and the test then fails at Invoke.
        var proceed = typeof(VariaveisDeJogo).GetMethod("RaiseProceed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        proceed.Invoke(null, null);
        _f.Step(3);
        Assert.Equal(BootFixture.RealBoot, _f.Active);
    }

    [Fact]
    public void DestroyingTheBootCancelsItsWaits()
    {
        CancellationToken seen = default;
        IniciaJogo.ServiceWaits = token =>
        {
            seen = token;
            // An endless delay ends only through its token, so the wait is still running when the
            // boot is destroyed.
            return [Task.Delay(Timeout.Infinite, token)];
        };
        _f.Boot();
        _f.Step(10);
        // A default token cannot be cancelled, so this also proves that the hook ran and was given
        // a real one.
        Assert.True(seen.CanBeCanceled);
        SceneObject.Destroy(Assert.Single(FindAll<IniciaJogo>()).SceneObject);
        _f.Step();
        Assert.True(seen.IsCancellationRequested);
    }

    [Fact]
    public void WithoutTheStartUpScreenTheBootOpensTheFirstSceneItself()
    {
        _f.Ready();
        _f.Boot();
        SceneObject.Destroy(Carrega.Instance!.SceneObject);
        _f.StepUntilProceeded();
        _f.Step(2);
        Assert.Equal("Gameplay", _f.Active);
        Assert.Contains(_f.State.Logs.Errors, e => e.Message.Contains("start-up loading screen is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoadThatStopsKeepsTheStartUpScreenSayingWhyAndOpensNoScene()
    {
        _f.Ready();
        // The save is written through the old store first, so that there is a file for the new key
        // to fail on.
        _f.State.Store.Save(2, SaveFiles.Main.Encrypted(MainTags.Tutorial));
        // A key that opens none of the saves: the load stops and must not leave a silent, endless screen.
        SaveStore.Current = new SaveStore(_f.State.SavesFolder, RandomNumberGenerator.GetBytes(32));
        _f.Boot();
        _f.Step(400);

        Assert.Null(_f.ProceededAt);
        Assert.Equal(BootFixture.RealBoot, _f.Active);
        var screen = Carrega.Instance!;
        Assert.True(screen.prompt!.SceneObject.ActiveInHierarchy);
        var text = screen.prompt.SceneObject.GetComponentInChildren<UILabel>()!.Text;
        Assert.Contains("does not open these saves", text, StringComparison.Ordinal);
    }

    private static void GameplayDevOptionsStep(int step) => Riffmarch.Gameplay.GameplayDevOptions.WriteTutorialStepAroundLoad(step);

    /// <summary>
    /// Walks every root of the current runtime and includes inactive objects, so a hidden duplicate
    /// is found too.
    /// </summary>
    private static List<T> FindAll<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var root in Riffmarch.Engine.Runtime.EngineRuntime.Current.Roots)
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return found;
    }
}

public sealed class BootSetupTests : IDisposable
{
    private readonly Riffmarch.TestSupport.EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheGameRegistersTheBootFirstAndTheCloudCopysRestartGoesThroughIt()
    {
        GameSetup.Configure(_f.Runtime);
        Assert.Equal([GameSetup.BootScene, CarregaFases.SceneName, MenuScene.SceneName], GameSetup.SceneNames(_f.Runtime).Take(3));
        // Compares the method behind the delegate, so it must be bound to RestartGame directly; a
        // lambda that calls it would have another method name and fail.
        Assert.Equal((typeof(IniciaJogo), nameof(IniciaJogo.RestartGame)), (SalvaNuvem.RestartGame.Method.DeclaringType, SalvaNuvem.RestartGame.Method.Name));
    }
}
