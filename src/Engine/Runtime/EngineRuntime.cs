/*
 * Runs the engine's main loop and keeps the lifecycle of scene objects and their components.
 * Construct it, call Boot once, then RunFrame for each frame, and Dispose at the end. Components
 * enter the update lists through Wake, wait in the start queue until they are first enabled, and
 * leave the lists when ProcessDestroys sweeps them. Callbacks may add, switch off or destroy
 * objects while a pass is running, so the passes walk copies, and exceptions from component
 * callbacks are logged so that one component can't stop the frame.
 */
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Threading;

namespace Riffmarch.Engine.Runtime;

/// <summary>What a host does around the frame: collect window and input events, and finish a drawn frame.</summary>
public interface IHostPlatform
{
    /// <summary>Feeds the events seen since the last frame into the runtime.</summary>
    void PollEvents(EngineRuntime runtime);

    /// <summary>
    /// Called before the renderer clears, once update timing has ended, so time spent here counts
    /// as draw time.
    /// </summary>
    void BeginDraw(EngineRuntime runtime);

    /// <summary>Called after everything is drawn, before the frame is shown (screenshots are taken here).</summary>
    void EndDraw(EngineRuntime runtime);
}

/// <summary>
/// The engine: objects, scenes, routines, time and the fixed frame order
/// poll → time → pending scene → Start → Update → routines → continuations → LateUpdate → draw → end of frame → destroys.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// The most recently constructed runtime; Dispose clears it only if it still points to the one
    /// being disposed.
    /// </summary>
    private static EngineRuntime? _current;

    private readonly IHostPlatform _platform;
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    /// <summary>
    /// Awoken components waiting for Start. One that is disabled while waiting stays here with
    /// QueuedForStart set, which keeps it from being added twice.
    /// </summary>
    private readonly List<Component> _startQueue = [];
    /// <summary>
    /// Holds SceneObject and Component items together, so both kinds are destroyed in the order
    /// they were queued.
    /// </summary>
    private readonly List<object> _destroyQueue = [];
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = [];
    private readonly List<IDrawPass> _drawPasses = [];
    /// <summary>
    /// Scratch copy shared by the start, update and late update passes. They run one after another;
    /// starting one inside another would overwrite entries not yet visited.
    /// </summary>
    private Component[] _buffer = new Component[64];
    /// <summary>
    /// Set when something was destroyed, since the lists above may then still hold dead components
    /// until ProcessDestroys sweeps them.
    /// </summary>
    private bool _listsDirty;
    private SynchronizationContext? _previousContext;

    public EngineRuntime(IHostPlatform platform, TimeProvider clock, IRenderer renderer, IGlyphRasterizer rasterizer, int width, int height)
    {
        _platform = platform;
        Renderer = renderer;
        Rasterizer = rasterizer;
        Clock = clock;
        Time = new EngineTime(clock);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Context = new MainThreadContext();
        Screen = new ScreenState(width, height);
        _drawPasses.Add(new DrawableDrawPass());
        _previousContext = SynchronizationContext.Current;
        // An await begun on this thread now resumes through Context, which RunFrame pumps at a
        // fixed point, so continuations don't cut into other steps.
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
        SettingsAssets.EnableOnLoad = true;
    }

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine is running");
    public static EngineRuntime? CurrentOrNull => _current;

    public TimeProvider Clock { get; }
    public EngineTime Time { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadContext Context { get; }
    public InputState Input { get; } = new();
    public ApplicationState App { get; } = new();
    public ScreenState Screen { get; }
    public IRenderer Renderer { get; }
    public IGlyphRasterizer Rasterizer { get; }
    public LoadHooks LoadHooks { get; } = new();
    public PrefabRegistry Prefabs { get; } = new();
    public ResourceRegistry Resources { get; } = new();

    /// <summary>Every frame's interval, update and draw times on the monotonic clock.</summary>
    public FrameStatistics FrameStats { get; } = new();
    public Color ClearColor { get; set; } = new(0.05f, 0.04f, 0.08f);
    public bool HasShutDown { get; private set; }

    /// <summary>Raised at each step of the frame, for tests that pin the frame order.</summary>
    public event Action<string>? FrameStep;

    internal List<SceneObject> RootList => _roots;
    public IReadOnlyList<SceneObject> Roots => _roots;

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        // Systems in one phase run in the order they were added.
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = [];
        list.Add(system);
    }

    public void AddDrawPass(IDrawPass pass)
    {
        _drawPasses.Add(pass);
        // The built-in drawable pass has order 0, so a negative order draws before it and a
        // positive one after. List.Sort isn't stable, so passes of equal order have no promised
        // sequence.
        _drawPasses.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Runs the before-scene hooks, builds the first scene at once and runs the after-scene hooks.</summary>
    public void Boot(string? sceneName = null)
    {
        LoadHooks.Run(LoadPoint.BeforeFirstScene);
        var scene = sceneName is null ? Scenes.GetByIndex(0) : Scenes.GetByIndex(Scenes.IndexOf(sceneName));
        if (!scene.IsValid) throw new ArgumentException(sceneName is null ? "No scene is registered" : $"No scene named \"{sceneName}\" is registered");
        // Activates at once instead of leaving the scene pending for the first RunFrame, so the
        // hooks below already find it built.
        Scenes.ActivateNow(scene);
        LoadHooks.Run(LoadPoint.AfterFirstScene);
    }

    public void RunFrame()
    {
        FrameStats.BeginFrame();
        Input.BeginFrame();
        _platform.PollEvents(this);
        Step("poll");
        // Must follow polling: if the window comes back after 10 s away, PollEvents has already
        // added those 10 s to the time away, and the new delta leaves them out.
        Time.BeginFrame();
        Step("time");
        RunSystems(FramePhase.AfterInput);
        Scenes.ProcessPending();
        Step("scene");
        RunStarts();
        Step("start");
        RunSystems(FramePhase.BeforeUpdate);
        RunUpdates(_updaters, late: false);
        Step("update");
        Routines.StepAll();
        Step("routines");
        RunSystems(FramePhase.AfterRoutines);
        // Runs before LateUpdate so that late updates see what the continuations changed in this
        // same frame.
        Context.Pump();
        Step("continuations");
        RunUpdates(_lateUpdaters, late: true);
        Step("lateupdate");
        RunSystems(FramePhase.BeforeDraw);
        FrameStats.EndUpdate();
        Draw();
        Step("draw");
        Routines.StepEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        Step("endofframe");
        // Destroys queued during the frame wait until here, so objects still exist while it is
        // updated and drawn, unless a scene unload drains the queue earlier.
        ProcessDestroys();
        Step("destroy");
    }

    private void Step(string name) => FrameStep?.Invoke(name);

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        // An index loop allows a system to add another to the same phase while running; the new
        // one is reached in this pass.
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception e) { Log.Exception(e, $"Engine system {list[i].GetType().Name} failed"); }
        }
    }

    private void Draw()
    {
        _platform.BeginDraw(this);
        Renderer.Clear(ClearColor);
        foreach (var pass in _drawPasses)
        {
            try { pass.Draw(this, Renderer); }
            catch (Exception e) { Log.Exception(e, $"Draw pass {pass.GetType().Name} failed"); }
        }
        // The host's present (and any wait in it) shows in the next interval, not in the draw time.
        FrameStats.EndDraw(Scenes.ActiveScene.Name);
        _platform.EndDraw(this);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var n = Snapshot(_startQueue);
        // Emptied before any callback runs, so a component enabled by another's Start queues for
        // the next frame, and RunUpdates skips it until then.
        _startQueue.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (c.Destroyed || c.Started)
            {
                c.QueuedForStart = false;
                continue;
            }
            if (!c.EnabledEffective)
            {
                // Put back with its flag still set: it is checked again each frame and starts once
                // it is enabled.
                _startQueue.Add(c);
                continue;
            }
            c.QueuedForStart = false;
            // Set before the call, so a Start that throws isn't retried and the component still
            // gets its updates.
            c.Started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { LogCallback(e, c, "Start"); }
        }
    }

    private void RunUpdates(List<Component> list, bool late)
    {
        var n = Snapshot(list);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            // Clears the slot so that the long-lived buffer doesn't keep destroyed components in
            // memory.
            _buffer[i] = null!;
            // Checked at the moment of the call, not when the copy was made, so a component
            // disabled or destroyed by an earlier callback in this pass is skipped.
            if (!c.Started || !c.EnabledEffective || c.Destroyed) continue;
            try
            {
                if (late) c.InvokeLateUpdate();
                else c.InvokeUpdate();
            }
            catch (Exception e) { LogCallback(e, c, late ? "LateUpdate" : "Update"); }
        }
    }

    private int Snapshot(List<Component> list)
    {
        var n = list.Count;
        // At least doubles: 65 components grow a buffer of 64 to 128, while 300 give exactly 300.
        // The array may be longer than the list, so callers must stop at the returned count.
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        return n;
    }

    private static void LogCallback(Exception e, Component c, string callback) =>
        Log.Exception(e, $"{callback} of {c.GetType().Name} on {c.SceneObject?.Name} threw {e.GetType().Name}: {e.Message}");

    // ---- object lifecycle ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void Wake(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        // Set before the callback, so a nested Wake returns at once and Awake runs only once.
        c.Awoken = true;
        // Joins the list even if disabled, because RunUpdates filters; update order is therefore
        // the order of waking.
        if (c.Kind.HasUpdate) _updaters.Add(c);
        if (c.Kind.HasLateUpdate) _lateUpdaters.Add(c);
        try { c.InvokeAwake(); }
        catch (Exception e) { LogCallback(e, c, "Awake"); }
        // Comes after Awake, so a component that switches itself off there gets no OnEnable.
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken) return;
        // A component counts as enabled only if its own switch is on, its object is active in the
        // tree and neither has been destroyed.
        var desired = c.Enabled && !c.Destroyed && c.SceneObject.ActiveInHierarchyCached && !c.SceneObject.IsDestroyed;
        if (desired == c.EnabledEffective) return;
        // Records the state last announced to the component. It changes before the callback, so a
        // nested call with the same result does nothing and OnEnable and OnDisable alternate.
        c.EnabledEffective = desired;
        if (desired)
        {
            if (!c.Started && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                _startQueue.Add(c);
            }
            try { c.InvokeOnEnable(); }
            catch (Exception e) { LogCallback(e, c, "OnEnable"); }
        }
        else
        {
            try { c.InvokeOnDisable(); }
            catch (Exception e) { LogCallback(e, c, "OnDisable"); }
        }
    }

    internal void RefreshActivation(SceneObject o)
    {
        var parentActive = o.Parent?.ActiveInHierarchyCached ?? true;
        var now = parentActive && o.ActiveSelf;
        // Children depend on this flag alone from above, so when it hasn't changed the subtree
        // needs no visit.
        if (now == o.ActiveInHierarchyCached) return;
        o.ActiveInHierarchyCached = now;
        if (!now) Routines.StopAllOf(o);
        // Copies, since callbacks may add or remove; rented, since pooled objects are switched on and off every frame.
        int n = o.ComponentList.Count;
        // Rent may hand out a longer array than asked for, so the loops count to n and not to its
        // length.
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        o.ComponentList.CopyTo(components);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                // An object that becomes active for the first time wakes its components here; Wake
                // then handles enabling itself.
                if (now && !c.Awoken) Wake(c);
                else RefreshEnabled(c);
            }
        }
        finally
        {
            Array.Clear(components, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(components);
        }
        int m = o.ChildList.Count;
        var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(m);
        o.ChildList.CopyTo(children);
        try
        {
            // A child switched off by itself is inactive whatever its parent does, so its cached
            // state is already right.
            for (int i = 0; i < m; i++)
                if (children[i].ActiveSelf) RefreshActivation(children[i]);
        }
        finally
        {
            Array.Clear(children, 0, m);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(children);
        }
    }

    internal void QueueDestroy(SceneObject o)
    {
        // The flag lets several destroy requests for one object in a frame leave a single queue
        // entry.
        if (o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.PendingDestroy) return;
        c.PendingDestroy = true;
        _destroyQueue.Add(c);
    }

    internal void ProcessDestroys()
    {
        // OnDisable and OnDestroy may queue further destroys; looping until the queue is empty
        // handles them in the same call.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        // Swept once after all batches, so destroying 50 objects costs one pass over each list
        // instead of 50.
        if (_listsDirty)
        {
            _updaters.RemoveAll(static c => c.Destroyed);
            _lateUpdaters.RemoveAll(static c => c.Destroyed);
            _startQueue.RemoveAll(static c => c.Destroyed);
            _listsDirty = false;
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // The whole tree is disabled before any part is destroyed, so OnDisable can still use
        // other components of the tree that are alive.
        DisableTree(o);
        DestroyTree(o);
        o.DetachForDestroy();
    }

    private void DisableTree(SceneObject o)
    {
        Routines.StopAllOf(o);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (!c.EnabledEffective) continue;
            // Written directly because RefreshEnabled would change nothing: the object isn't
            // marked destroyed yet, so it would still count as enabled.
            c.EnabledEffective = false;
            try { c.InvokeOnDisable(); }
            catch (Exception e) { LogCallback(e, c, "OnDisable"); }
        }
        foreach (var child in o.ChildList.ToArray()) DisableTree(child);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            // A component that never woke hears no OnDestroy, so the callback can rely on Awake
            // having been called.
            if (c.Awoken)
            {
                try { c.InvokeOnDestroy(); }
                catch (Exception e) { LogCallback(e, c, "OnDestroy"); }
            }
        }
        o.IsDestroyed = true;
        _listsDirty = true;
        foreach (var child in o.ChildList.ToArray()) DestroyTree(child);
    }

    private void DestroyComponentNow(Component c)
    {
        // The component may already have gone with its object, for example when both were queued
        // in one batch.
        if (c.Destroyed) return;
        Routines.StopAll(c);
        if (c.EnabledEffective)
        {
            c.EnabledEffective = false;
            try { c.InvokeOnDisable(); }
            catch (Exception e) { LogCallback(e, c, "OnDisable"); }
        }
        c.Destroyed = true;
        if (c.Awoken)
        {
            try { c.InvokeOnDestroy(); }
            catch (Exception e) { LogCallback(e, c, "OnDestroy"); }
        }
        c.SceneObject.RemoveComponent(c);
        _listsDirty = true;
    }

    /// <summary>Destroys every root object that is not kept across loads (a scene change).</summary>
    internal void UnloadSceneObjects()
    {
        // Walks a copy, since destroying a root can change the list.
        foreach (var root in _roots.ToArray())
            if (!root.IsKeptAcrossLoads) DestroyNow(root);
        ProcessDestroys();
    }

    // ---- application events ----

    private void ForEachAwakeComponent(Action<Component> action, string callback)
    {
        foreach (var root in _roots.ToArray()) Visit(root);

        void Visit(SceneObject o)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchyCached) return;
            foreach (var c in o.ComponentList.ToArray())
            {
                // Only waking is checked, so disabled components on active objects also receive
                // application events.
                if (!c.Awoken || c.Destroyed) continue;
                try { action(c); }
                catch (Exception e) { LogCallback(e, c, callback); }
            }
            foreach (var child in o.ChildList.ToArray()) Visit(child);
        }
    }

    /// <summary>Window focus changed (alone, without going to the background).</summary>
    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        // Releases that happen while another window has focus may not reach the engine, so held
        // inputs are let go now.
        if (!focused) Input.ReleaseAll(Time.RealtimeSinceStartupAsDouble);
        ForEachAwakeComponent(c => c.InvokeFocus(focused), "OnApplicationFocus");
        App.RaiseFocus(focused);
    }

    /// <summary>The app went to the background (the window was minimised): focus lost, then paused, and the frame clock stops.</summary>
    public void EnterBackground()
    {
        if (App.IsPaused) return;
        // Does nothing if focus was already lost, so components don't hear the loss twice.
        SetFocus(false);
        App.IsPaused = true;
        Time.EnterBackground();
        ForEachAwakeComponent(c => c.InvokePause(true), "OnApplicationPause");
        App.RaisePause(true);
    }

    /// <summary>The app came back: unpaused, then focused.</summary>
    public void ExitBackground()
    {
        if (!App.IsPaused) return;
        Time.ExitBackground();
        App.IsPaused = false;
        ForEachAwakeComponent(c => c.InvokePause(false), "OnApplicationPause");
        App.RaisePause(false);
        SetFocus(true);
    }

    public void Resize(int width, int height) => Screen.Resize(width, height);

    /// <summary>Quits: components hear OnApplicationQuit, quitting handlers run, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (HasShutDown) return;
        // Set before the callbacks, so a quit handler that calls Shutdown again returns at once.
        HasShutDown = true;
        App.IsQuitting = true;
        ForEachAwakeComponent(c => c.InvokeQuit(), "OnApplicationQuit");
        App.RaiseQuitting();
        // Includes roots kept across loads, which UnloadSceneObjects spares.
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        ProcessDestroys();
        Routines.StopEverything();
        // Gives continuations posted during the shutdown a last chance to run before Dispose
        // closes the context.
        Context.Pump();
    }

    public void Dispose()
    {
        Shutdown();
        SettingsAssets.UnloadAll();
        // If a newer runtime has taken over, its static reference and settings switch must stay as
        // they are.
        if (ReferenceEquals(_current, this))
        {
            _current = null;
            SettingsAssets.EnableOnLoad = false;
        }
        Context.Close();
        // The current context belongs to the thread, so the earlier one comes back only when
        // Dispose runs on the thread where this one is installed.
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
