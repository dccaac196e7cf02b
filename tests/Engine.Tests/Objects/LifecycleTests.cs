/*
 * Checks the order in which scene objects and their components are woken, started, updated and
 * destroyed. Recorder components write each callback into one static journal as "object.callback";
 * a test acts, steps the host by whole frames and compares what Take returns. Take also empties
 * the journal, so each comparison covers only what happened since the last one, and a bare Take
 * discards set-up noise.
 */
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot", "Other");

    /// <summary>
    /// The journal is static and outlives a test, so leftovers from an earlier one are cleared. The
    /// fixture field is built before this runs, so its entries go too.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ActiveObjectWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Take());
        _f.Host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], Recorder.Take());
        _f.Host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], Recorder.Take());
    }

    [Fact]
    public void ObjectUnderAnInactiveParentWakesWhenItFirstBecomesActive()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>();
        // Two whole frames pass, so the empty journal shows that waking is held back and not
        // merely late by a frame.
        _f.Host.Step(2);
        Assert.Empty(Recorder.Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Take());
        _f.Host.Step();
        Assert.Equal(["C.Start", "C.Update", "C.LateUpdate"], Recorder.Take());

        parent.SetActive(false);
        Assert.Equal(["C.OnDisable"], Recorder.Take());
        parent.SetActive(true);
        // Waking happens once: a second activation brings OnEnable without Awake or Start.
        Assert.Equal(["C.OnEnable"], Recorder.Take());
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateAndItsStartWaits()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        // No frame has run since the component was added, so Start is still owed and has to wait
        // until it is enabled again.
        r.Enabled = false;
        Recorder.Take();
        _f.Host.Step(2);
        Assert.Empty(Recorder.Take());
        r.Enabled = true;
        _f.Host.Step();
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Recorder.Take());
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameWithChildren()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>();
        _f.Host.Step();
        Recorder.Take();

        // Added last, so its Update follows those of P and C; their late updates then show that
        // the destroy call waits for the end of the frame.
        var destroyer = new SceneObject("D").AddComponent<Recorder>();
        destroyer.OnUpdate = () => SceneObject.Destroy(parent);
        Recorder.Take();
        _f.Host.Step();
        var journal = Recorder.Take();
        // Everyone still updates and late-updates in the frame of the call; the destroy comes after.
        Assert.Equal(
            ["D.Start", "P.Update", "C.Update", "D.Update", "P.LateUpdate", "C.LateUpdate", "D.LateUpdate",
             "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The destroyed object still hands out its component reference, so callers need this check
        // and not a comparison with null alone.
        Assert.True(child.GetComponent<Recorder>().IsNullOrDestroyed());
        Assert.DoesNotContain(parent, _f.Runtime.Roots);
        Assert.Null(SceneObject.Find("C"));

        // D is still alive and calls Destroy on the same parent again, which must bring no second
        // round of callbacks.
        _f.Host.Step();
        Assert.DoesNotContain(Recorder.Take(), s => s.StartsWith('P') || s.StartsWith('C'));
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndOthersDoNot()
    {
        var kept = new SceneObject("Kept");
        SceneObject.DontDestroyOnLoad(kept);
        // Made after the parent was marked as kept: the child survives through its parent, without
        // a mark of its own.
        var keptChild = new SceneObject("KeptChild", kept);
        var plain = new SceneObject("Plain");
        plain.AddComponent<Recorder>();
        Recorder.Take();

        SceneManager.LoadScene("Other");
        // LoadScene only asks for the change. The old scene's objects live until the next frame
        // carries it out.
        Assert.False(plain.IsDestroyed);
        _f.Host.Step();
        Assert.True(plain.IsDestroyed);
        Assert.Equal(["Plain.OnDisable", "Plain.OnDestroy"], Recorder.Take());
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal("Other", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Throws on each Update, to show that one bad component cannot stop the frame.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AComponentThrowingInUpdateIsLoggedOnceAndTheOthersStillUpdate()
    {
        new SceneObject("Bad").AddComponent<Thrower>();
        new SceneObject("Good").AddComponent<Recorder>();
        // The first frame throws as well; its log is cleared so that exactly one further frame is
        // counted. The component is not switched off after a failure, so it throws again there.
        _f.Host.Step();
        _f.Logs.Clear();
        Recorder.Take();

        _f.Host.Step();
        var errors = _f.Logs.Exceptions.ToList();
        Assert.Single(errors);
        Assert.Contains("Update of Thrower on Bad", errors[0].Message);
        Assert.Contains("Good.Update", Recorder.Take());
    }

    [Fact]
    public void ComponentLookUpsRespectInactiveObjects()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root);
        var leaf = new SceneObject("Leaf", mid);
        var r = leaf.AddComponent<Recorder>();
        // Leaf itself stays active but is inactive in the hierarchy through Mid, and that is what
        // the look-ups go by.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The search upwards begins at the object itself, since the component found below sits on
        // Leaf.
        Assert.Null(leaf.GetComponentInParent<Recorder>());
        Assert.Same(r, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("Leaf"));
        mid.SetActive(true);
        Assert.Same(leaf, SceneObject.Find("Leaf"));
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void TheFrameRunsItsStepsInTheFixedOrder()
    {
        var steps = new List<string>();
        _f.Runtime.FrameStep += steps.Add;
        _f.Host.Step();
        // Game code relies on this order: awaited work resumes between routines and late updates,
        // and destruction comes last, after drawing.
        Assert.Equal(["poll", "time", "scene", "start", "update", "routines", "continuations", "lateupdate", "draw", "endofframe", "destroy"], steps);
    }

    [Fact]
    public void ShutdownTellsComponentsAndDestroysEverything()
    {
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        // Being kept protects an object from scene loads but not from shutdown.
        SceneObject.DontDestroyOnLoad(o);
        _f.Host.Step();
        Recorder.Take();
        var quitting = 0;
        _f.Runtime.App.Quitting += () => quitting++;
        _f.Host.Quit();
        // Quit reaches components while they are still enabled and alive; disabling and destroying
        // follow.
        Assert.Equal(["A.Quit", "A.OnDisable", "A.OnDestroy"], Recorder.Take());
        Assert.Equal(1, quitting);
        Assert.True(o.IsDestroyed);
    }
}
