/*
 * Checks the singleton bases, the initialized flag with its callbacks and waits, and the quit and
 * destroy tokens. The small types at the top open up protected members or record what happens
 * during Awake, and the tests drive them through a hosted engine. Time passes only when a test
 * steps the host, so each step count or number of seconds is part of what is being checked.
 * Singletons and counters are static and can carry state from one test to the next, so tests reset
 * what they rely on first.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

/// <summary>
/// Makes the protected setter and the protected dependency wait callable from the tests.
/// </summary>
public sealed class Service : ASingletonInitializable<Service>
{
    public void Set(bool value) => IsInitialized = value;
    public Task After(IEnumerable<IInitializable> deps, CancellationToken ct = default) => SetInitializedAfterDependenciesAsync(deps, ct);
}

public sealed class Dependency : IInitializable
{
    /// <summary>
    /// Setting this does not raise the event, so a waiter that sees the change must have read the
    /// flag itself.
    /// </summary>
    public bool IsInitialized { get; set; }
    public event Action? OnInitialized;
    public void Notify() => OnInitialized?.Invoke();
}

public sealed class Manager : AMonoSingleton<Manager>
{
    /// <summary>
    /// Counts Awake calls. It is static, so a test sets it to zero before relying on it.
    /// </summary>
    public static int Created { get; set; }
    protected override void Awake() => Created++;
}

public sealed class Greedy : AMonoSingleton<Greedy>
{
    public static Greedy? SeenDuringAwake { get; set; }
    /// <summary>
    /// Reads its own Instance while that instance is still being created, which is the re-entrant
    /// case under test.
    /// </summary>
    protected override void Awake() => SeenDuringAwake = Instance;
}

public sealed class Plain : ASingleton<Plain>
{
    /// <summary>
    /// A private constructor cannot satisfy a new() constraint, so the base has to create the
    /// object some other way.
    /// </summary>
    private Plain() { }
}

public sealed class SingletonTests : IDisposable
{
    private readonly EngineFixture _f;

    public SingletonTests()
    {
        _f = new EngineFixture();
        // The hook goes onto the runtime before the scenes are added, which is why this fixture is
        // not built in one chained expression.
        ApplicationUtils.InstallLoadHook(_f.Runtime);
        _f.WithScenes("Boot", "Other");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Clears the flag that an earlier test may have left set. Only the flag is reset: subscribers
    /// are not touched here.
    /// </summary>
    private static Service FreshService()
    {
        var s = Service.Instance;
        s.Set(false);
        return s;
    }

    [Fact]
    public void PlainSingletonIsCreatedOnceEvenWithAPrivateConstructor()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
        Assert.True(Plain.InstanceExists);
    }

    /// <summary>
    /// A callback registered early waits for the next true and is then dropped, so the later true,
    /// false, true sequence leaves the count at 1. One registered while the flag is already true
    /// runs inside the call, which gives 2.
    /// </summary>
    [Fact]
    public void RunOnInitializedRunsAtOnceOrExactlyOnceAtTheNextTrue()
    {
        var s = FreshService();
        var calls = 0;
        s.RunOnInitialized(() => calls++);
        Assert.Equal(0, calls);
        s.Set(true);
        Assert.Equal(1, calls);
        s.Set(true);
        s.Set(false);
        s.Set(true);
        Assert.Equal(1, calls);

        s.RunOnInitialized(() => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void UnregisteredCallbackIsNotCalled()
    {
        var s = FreshService();
        var calls = 0;
        // A named local function, because removal relies on delegate equality: two separate
        // lambdas with the same body would not match.
        void Callback() => calls++;
        s.RunOnInitialized(Callback);
        s.UnregisterRunOnInitialized(Callback);
        s.Set(true);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A plain multicast call would stop at the throwing subscriber and never reach the third, so
    /// [1, 3] shows that the subscribers are called one by one. The second round adds nothing
    /// because they are released after the first, the failing one included.
    /// </summary>
    [Fact]
    public void AFailingSubscriberIsLoggedAndNeitherStopsNorRepeatsTheOthers()
    {
        var s = FreshService();
        var calls = new List<int>();
        s.OnInitialized += () => calls.Add(1);
        s.OnInitialized += () => throw new InvalidOperationException("subscriber two");
        s.OnInitialized += () => calls.Add(3);
        s.Set(true);
        Assert.Equal([1, 3], calls);
        Assert.Single(_f.Logs.Exceptions);
        s.Set(false);
        s.Set(true);
        Assert.Equal([1, 3], calls);
    }

    [Fact]
    public void WaitUntilInitializedCompletesAtOnceOrPollsEachFrame()
    {
        var s = FreshService();
        s.Set(true);
        Assert.True(s.WaitUntilInitialized().IsCompletedSuccessfully);

        s.Set(false);
        var wait = s.WaitUntilInitialized();
        _f.Host.Step(3);
        Assert.False(wait.IsCompleted);
        s.Set(true);
        // One frame after the flag changes is enough for the wait to see it.
        _f.Host.Step();
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntilInitializedWithACancelledTokenEndsCancelledAtOnce()
    {
        var s = FreshService();
        // The token is cancelled beforehand and no frame is stepped, so the result cannot depend
        // on polling.
        var wait = s.WaitUntilInitialized(new CancellationToken(true));
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void TheCheckDelayOverloadChecksOnTheEngineClock()
    {
        var s = FreshService();
        var wait = s.WaitUntilInitialized(TimeSpan.FromSeconds(1));
        // The flag turns true at once, yet the wait ends only at its next check, one second of
        // engine time after the call: not at 0.5 s, but by 0.5 + 0.6 = 1.1 s.
        s.Set(true);
        _f.Host.StepSeconds(0.5);
        Assert.False(wait.IsCompleted);
        _f.Host.StepSeconds(0.6);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void SetInitializedAfterDependencies()
    {
        var s = FreshService();
        // With no dependencies there is nothing to wait for, so the flag is set before the call
        // returns.
        Assert.True(s.After([]).IsCompletedSuccessfully);
        Assert.True(s.IsInitialized);

        s.Set(false);
        var a = new Dependency();
        var b = new Dependency { IsInitialized = true };
        var task = s.After([a, b]);
        _f.Host.Step(2);
        Assert.False(s.IsInitialized);
        // One dependency was ready from the start. The service becomes initialized only when the
        // other one is too.
        a.IsInitialized = true;
        _f.Host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(s.IsInitialized);

        s.Set(false);
        using var cts = new CancellationTokenSource();
        var cancelled = s.After([new Dependency()], cts.Token);
        cts.Cancel();
        _f.Host.Step(2);
        Assert.True(cancelled.IsCanceled);
        // A cancelled wait must leave the service uninitialized.
        Assert.False(s.IsInitialized);
    }

    [Fact]
    public void ThrowIfNotInitializedNamesTheType()
    {
        var s = FreshService();
        var e = Assert.Throws<InvalidOperationException>(s.ThrowIfNotInitialized);
        Assert.Equal("Service is not initialized.", e.Message);
        s.Set(true);
        s.ThrowIfNotInitialized();
    }

    [Fact]
    public void ComponentSingletonIsKeptAcrossLoadsAndRecreatedAfterADestroy()
    {
        Manager.Created = 0;
        var first = Manager.Instance!;
        Assert.Equal("Manager", first.SceneObject.Name);
        Assert.Same(first, Manager.Instance);
        // The next step lets the load take effect. The same instance afterwards means it outlived
        // its scene.
        SceneManager.LoadScene("Other");
        _f.Host.Step();
        Assert.Same(first, Manager.Instance);

        SceneObject.Destroy(first.SceneObject);
        // Destroy takes effect during the step, and only then does the singleton forget the
        // instance, so the next read creates a second one.
        _f.Host.Step();
        Assert.False(Manager.InstanceExists);
        var second = Manager.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(2, Manager.Created);
    }

    /// <summary>
    /// Instance does not adopt a component placed by hand. It creates its own and leaves the placed
    /// one alive.
    /// </summary>
    [Fact]
    public void AHandPlacedCopyIsNotTheInstance()
    {
        var placed = new SceneObject("Placed").AddComponent<Manager>();
        Assert.NotSame(placed, Manager.Instance);
        Assert.False(placed.IsDestroyed);
    }

    [Fact]
    public void ReadingInstanceWhileQuittingCreatesNothing()
    {
        var live = Manager.Instance;
        Manager? duringQuit = null;
        // Starts as true so that the test fails if the quit handler never runs.
        var createdDuringQuit = true;
        _f.Runtime.App.Quitting += () =>
        {
            // While quitting, an existing instance can still be read, but one that does not exist
            // yet is not created. Once the quit is over, even the existing one reads as null.
            duringQuit = Manager.Instance;
            createdDuringQuit = Greedy.InstanceExists || Greedy.Instance is not null;
        };
        _f.Host.Quit();
        Assert.True(ApplicationUtils.IsQuitting);
        Assert.Same(live, duringQuit);
        Assert.False(createdDuringQuit);
        Assert.Null(Manager.Instance);
    }

    /// <summary>
    /// Without a guard, reading Instance inside Awake would start another creation, whose Awake
    /// would read it again. The inner read gets null and logs an error, and exactly one object
    /// results.
    /// </summary>
    [Fact]
    public void AWakeUpThatReadsInstanceIsRefusedInsteadOfRecursing()
    {
        Greedy.SeenDuringAwake = null;
        var g = Greedy.Instance;
        Assert.NotNull(g);
        Assert.Null(Greedy.SeenDuringAwake);
        Assert.Contains(_f.Logs.Errors, e => e.Message.Contains("Greedy.Instance was read while"));
        Assert.Single(_f.Runtime.Roots, r => r.Name == "Greedy");
    }

    [Fact]
    public void TheQuitTokenStaysReadableAndCancelledDuringShutdown()
    {
        var token = ApplicationUtils.QuitCancellationToken;
        var fired = false;
        token.Register(() => fired = true);
        Assert.False(token.IsCancellationRequested);
        _f.Host.Quit();
        Assert.True(fired);
        // Reading the token again after the quit must give a cancelled token and not throw.
        Assert.True(ApplicationUtils.QuitCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void DestroyTokenIsCancelledWhenItsObjectIsDestroyed()
    {
        var o = new SceneObject("Owner");
        var token = o.GetDestroyCancellationToken();
        Assert.Equal(token, o.GetDestroyCancellationToken());
        // The second request reuses the component added by the first, so both calls give the same
        // token.
        Assert.Single(o.Components);
        SceneObject.Destroy(o);
        // Destroy only marks the object. The token is cancelled in the following step, and asking
        // a destroyed object for its token still gives a cancelled one.
        Assert.False(token.IsCancellationRequested);
        _f.Host.Step();
        Assert.True(token.IsCancellationRequested);
        Assert.True(o.GetDestroyCancellationToken().IsCancellationRequested);
    }
}
