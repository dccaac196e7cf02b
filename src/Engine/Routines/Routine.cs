/*
 * Steps iterators across frames, pausing each on the value it yields. RoutineScheduler.Start adds
 * a routine and steps it at once; after that StepAll advances those whose wait is over, while
 * StepEndOfFrame advances those that yielded WaitForEndOfFrame. Inside Routine, Step loops between
 * WaitIsOver, MoveNext and BeginWait until a wait holds or the last iterator ends. Stopping only
 * sets a flag; both passes sweep stopped routines out of the list when they finish, so routines
 * may start or stop others while a pass runs.
 */
using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;

namespace Riffmarch.Engine.Routines;

/// <summary>A timed routine: an iterator stepped once per frame on the main thread.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top and is the one being advanced; those below wait for it to
    /// end. The routine ends when the stack is empty.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// What the routine is waiting for; null means it may advance now. The scheduler compares it by
    /// reference to find routines waiting on a finished one.
    /// </summary>
    internal object? Wait;
    /// <summary>
    /// The moment a timed wait ends, on the scaled or the real clock depending on the type of Wait.
    /// </summary>
    internal double WaitUntilTime;
    /// <summary>
    /// Set by BeginWait and cleared only by StepEndOfFrame. While it is set, StepAll passes the
    /// routine over.
    /// </summary>
    internal bool WaitsForEndOfFrame;
    internal int WaitFrame;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>
    /// Only lowers the flag, so it can be called from inside the routine's own body or while the
    /// scheduler walks its list.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until it waits; returns false once it has ended.</summary>
    internal bool Step(EngineTime time)
    {
        while (IsRunning)
        {
            if (!WaitIsOver(time)) return true;
            Wait = null;
            var top = _stack.Peek();
            bool moved;
            // An exception in a nested iterator ends the whole routine: the outer iterators are
            // not resumed and cannot catch it. Logging it here lets the scheduler go on to the
            // other routines.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine {Name ?? top.GetType().Name} of {Owner.GetType().Name} on {Owner.Name} failed and was stopped");
                IsRunning = false;
                return false;
            }
            if (!moved)
            {
                // When a nested iterator ends, the loop goes on with the one below in the same
                // frame, so nesting adds no frame of delay.
                _stack.Pop();
                if (_stack.Count == 0) IsRunning = false;
                continue;
            }
            // The body may have stopped its own routine during MoveNext; the value it yielded is
            // then ignored.
            if (!IsRunning) return false;
            if (!BeginWait(top.Current, time)) return true;
        }
        return false;
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine must pause until the next frame at least.</summary>
    private bool BeginWait(object? yielded, EngineTime time)
    {
        switch (yielded)
        {
            case null:
                // Remembering the frame keeps the routine from advancing twice in one frame. If it
                // yields null in frame 7, it resumes only once FrameCount is 8 or more, even if
                // StepAll has yet to run in frame 7.
                Wait = NextFrame;
                WaitFrame = time.FrameCount;
                return false;
            case WaitForSeconds w:
                Wait = w;
                // With 0.5 seconds yielded at time 10, the wait ends at the first step where the
                // time is 10.5 or later. Returning false means even zero seconds pauses until a
                // later step.
                WaitUntilTime = time.TimeAsDouble + w.Seconds;
                return false;
            case WaitForSecondsRealtime r:
                Wait = r;
                WaitUntilTime = time.RealtimeSinceStartupAsDouble + r.Seconds;
                return false;
            case WaitForEndOfFrame:
                WaitsForEndOfFrame = true;
                Wait = yielded;
                return false;
            case IEnumerator nested:
                // Returning true lets the nested iterator take its first step in this same frame.
                _stack.Push(nested);
                return true;
            case Routine or AsyncOperation or Task or WaitUntil or WaitWhile:
                // Returning true makes Step test the wait straight away, so a finished task or a
                // condition that already holds costs no frame.
                Wait = yielded;
                return true;
            default:
                // Unknown values (numbers, for instance) wait one frame, as the engine's routines always have.
                Wait = NextFrame;
                WaitFrame = time.FrameCount;
                return false;
        }
    }

    private static readonly object NextFrame = new();

    private bool WaitIsOver(EngineTime time) => Wait switch
    {
        null => true,
        WaitForSeconds => time.TimeAsDouble >= WaitUntilTime,
        WaitForSecondsRealtime => time.RealtimeSinceStartupAsDouble >= WaitUntilTime,
        WaitForEndOfFrame => !WaitsForEndOfFrame,
        Routine r => !r.IsRunning,
        AsyncOperation op => op.IsDone,
        Task t => t.IsCompleted,
        WaitUntil u => Evaluate(u.Condition, true),
        WaitWhile w => !Evaluate(w.Condition, false),
        _ => time.FrameCount > WaitFrame,
    };

    private bool Evaluate(Func<bool> condition, bool onError)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Exception(e, $"A wait condition of routine {Name} on {Owner.Name} failed; the routine was stopped");
            IsRunning = false;
            return onError;
        }
    }
}

/// <summary>Runs every routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = [];
    private Routine[] _buffer = new Routine[16];

    internal RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes routines that have ended but have not been swept out yet; CountOwnedBy leaves those
    /// out.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>The running routines started on <paramref name="owner"/>.</summary>
    public int CountOwnedBy(Component owner)
    {
        var n = 0;
        foreach (var r in _routines)
            if (r.Owner == owner && r.IsRunning) n++;
        return n;
    }

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, name);
        // An inactive or destroyed owner gets a routine that is already stopped, not null, and its
        // body never runs.
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine {name ?? body.GetType().Name} could not start because {owner.Name} is inactive");
            routine.Stop();
            return routine;
        }
        // Added before its first step, so a body that calls for its owner's routines to stop at
        // once is found in the list too.
        _routines.Add(routine);
        // The first step runs inside the start call.
        routine.Step(_runtime.Time);
        return routine;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.SceneObject == obj) r.Stop();
    }

    internal void StopEverything()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void StepAll()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var r = _buffer[i];
            // Clearing the slot keeps the reused buffer from holding on to finished routines.
            _buffer[i] = null!;
            if (!r.IsRunning || r.WaitsForEndOfFrame) continue;
            r.Step(_runtime.Time);
            if (!r.IsRunning) ResumeWaitersOf(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    // A routine waiting on another resumes in the same frame the other one ends.
    private void ResumeWaitersOf(Routine finished)
    {
        // Indexes the live list and reads Count each time, because a step can start routines that
        // append to it. The recursion follows chains: if C waits on B and B on A, the end of A can
        // finish B and then C in one frame.
        for (var i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w.IsRunning || !ReferenceEquals(w.Wait, finished)) continue;
            w.Step(_runtime.Time);
            if (!w.IsRunning) ResumeWaitersOf(w);
        }
    }

    internal void StepEndOfFrame()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (!r.IsRunning || !r.WaitsForEndOfFrame) continue;
            // Must be cleared before the step, since WaitIsOver reads this flag. A body that
            // yields WaitForEndOfFrame again sets it anew and runs next in the following
            // end-of-frame pass.
            r.WaitsForEndOfFrame = false;
            r.Step(_runtime.Time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// Copies the list so that a pass visits only routines present when it began. The buffer is
    /// shared by both passes, so one must not run inside the other. It grows to at least double: 17
    /// routines turn 16 slots into 32, while 40 turn them into 40.
    /// </summary>
    private int Snapshot()
    {
        var n = _routines.Count;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        _routines.CopyTo(_buffer);
        return n;
    }
}
