/*
 * Checks when routines started on a component advance, wait, stop and fail, against frames that
 * the test steps by hand. The iterators append entries to _log, some tagged with Time.FrameCount,
 * so comparing the log pins both the order and the frame of a step. The constructor adds the
 * owning component to a new object, after the field initialiser has set up the fixture that it
 * needs.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");
    private readonly Host _host;
    private readonly List<string> _log = [];

    private sealed class Host : Component;

    public RoutineTests() => _host = new SceneObject("Host").AddComponent<Host>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes steps + 1 entries: one before each yield and an "end" entry on the resume after the
    /// last. Two steps therefore need the start call and two more resumes.
    /// </summary>
    private IEnumerator Counting(string tag, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _log.Add($"{tag}{i}@{Time.FrameCount}");
            yield return null;
        }
        _log.Add($"{tag}end@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallThenOneStepPerFrame()
    {
        // Moves the frame count to 1, so that a0@1 proves the step ran in the start call; a first
        // step in the next frame would read a0@2.
        _f.Host.Step();
        var r = _host.StartRoutine(Counting("a", 2));
        Assert.Equal(["a0@1"], _log);
        _f.Host.Step();
        Assert.Equal(["a0@1", "a1@2"], _log);
        _f.Host.Step();
        Assert.Equal(["a0@1", "a1@2", "aend@3"], _log);
        Assert.True(r.IsDone);
    }

    private sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator>? Make;
        protected override void Update()
        {
            if (Make is null) return;
            StartRoutine(Make());
            // Cleared so that a single routine starts; otherwise each Update would add another u0
            // entry.
            Make = null;
        }
    }

    [Fact]
    public void ARoutineStartedInUpdateResumesOnTheNextFrameNotInTheSameOne()
    {
        var c = new SceneObject("U").AddComponent<StartsInUpdate>();
        c.Make = () => Counting("u", 1);
        _f.Host.Step();
        // Update logged u0 during frame 1. If the routine were also resumed in that frame, uend@1
        // would already be here.
        Assert.Equal(["u0@1"], _log);
        _f.Host.Step();
        Assert.Equal(["u0@1", "uend@2"], _log);
    }

    private IEnumerator Waiting(object wait, string tag)
    {
        yield return wait;
        _log.Add(tag);
    }

    [Fact]
    public void ScaledWaitsNeverEndAtTimeScaleZeroWhileRealTimeWaitsDo()
    {
        Time.TimeScale = 0;
        _host.StartRoutine(Waiting(new WaitForSeconds(0.1f), "scaled"));
        _host.StartRoutine(Waiting(new WaitForSecondsRealtime(0.1f), "real"));
        // One second is ten times the wait, but at scale 0 it adds nothing to scaled time, so only
        // the real-time wait ends.
        _f.Host.StepSeconds(1);
        Assert.Equal(["real"], _log);
        Time.TimeScale = 1;
        _f.Host.StepSeconds(0.2);
        Assert.Equal(["real", "scaled"], _log);
    }

    [Fact]
    public void WaitUntilIsTestedAtOnceThenEveryFrame()
    {
        var ready = true;
        _host.StartRoutine(Waiting(new WaitUntil(() => ready), "now"));
        // No frame has been stepped yet, so this entry can only come from a test of the condition
        // inside the start call.
        Assert.Equal(["now"], _log);
        ready = false;
        _host.StartRoutine(Waiting(new WaitUntil(() => ready), "later"));
        _f.Host.Step(3);
        Assert.Equal(["now"], _log);
        ready = true;
        _f.Host.Step();
        Assert.Equal(["now", "later"], _log);
    }

    [Fact]
    public void StopByNameStopsEveryRoutineOfThatName()
    {
        _host.StartRoutine(Counting("x", 100), "spin");
        _host.StartRoutine(Counting("y", 100), "spin");
        _host.StartRoutine(Counting("z", 100), "other");
        _host.StopRoutines("spin");
        // Drops x0, y0 and z0, which the start calls logged, so that only steps taken after the
        // stop remain.
        _log.Clear();
        _f.Host.Step();
        Assert.Equal(["z1@1"], _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutinesStopWithTheirObject(bool destroy)
    {
        var r = _host.StartRoutine(Counting("d", 100));
        _f.Host.Step();
        if (destroy) SceneObject.Destroy(_host.SceneObject);
        else _host.SceneObject.SetActive(false);
        // A destroy waits for the end of the frame, so the routine may take this frame's step.
        _f.Host.Step();
        var steps = _log.Count;
        _f.Host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Equal(steps, _log.Count);
        if (!destroy)
        {
            // Activating the object again does not revive the routine: it stays ended and adds no
            // entry.
            _host.SceneObject.SetActive(true);
            _f.Host.Step();
            Assert.False(r.IsRunning);
        }
        // The start call logs d0 and the first frame d1. A destroyed object's routine still logs
        // d2 in the frame that removes it, making 3; deactivation stops it before that frame,
        // leaving 2.
        Assert.Equal(destroy ? 3 : 2, _log.Count);
    }

    /// <summary>
    /// Waits on a routine handle first and on a bare enumerator after it; both must run to their
    /// end before the next line here is reached.
    /// </summary>
    private IEnumerator Outer()
    {
        _log.Add("outer start");
        yield return _host.StartRoutine(Counting("in", 2));
        _log.Add($"outer after@{Time.FrameCount}");
        yield return Counting("nest", 1);
        _log.Add($"outer end@{Time.FrameCount}");
    }

    [Fact]
    public void ANestedRoutineIsWaitedFor()
    {
        _host.StartRoutine(Outer());
        _f.Host.Step(6);
        Assert.Equal(["outer start", "in0@0", "in1@1", "inend@2", "outer after@2", "nest0@2", "nestend@3", "outer end@3"], _log);
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("bad step");
    }

    [Fact]
    public void ARoutineThatThrowsEndsAndIsLoggedOnce()
    {
        var r = _host.StartRoutine(Throwing());
        // The throw comes on the first resume, in frame 1. The two further frames would expose a
        // second resume or a second log entry.
        _f.Host.Step(3);
        Assert.False(r.IsRunning);
        Assert.Single(_f.Logs.Exceptions);
    }

    private IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _log.Add("eof");
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterDrawing()
    {
        var steps = new List<string>();
        _f.Runtime.FrameStep += s => { if (s is "draw" or "endofframe") steps.Add(s); };
        _host.StartRoutine(EndOfFrame());
        // Handlers run in the order they were added, so this count lands right after "draw". The 0
        // shows that "eof" was not yet logged when drawing was reported.
        _f.Runtime.FrameStep += s => { if (s == "draw") steps.Add(_log.Count.ToString(CultureInfo.InvariantCulture)); };
        _f.Host.Step();
        Assert.Equal(["eof"], _log);
        Assert.Equal(["draw", "0", "endofframe"], steps);
    }
}
