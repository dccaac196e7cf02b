/*
 * Provides the base class for behaviour attached to a scene object, with overridable callbacks
 * that the runtime reaches through internal Invoke wrappers. Routines, enable changes and
 * destruction are forwarded to EngineRuntime.Current, while component lookups go to the owning
 * SceneObject. Those lookups need SceneObject to be set, which happens on attachment and not in
 * the constructor. Each instance also takes a record, cached per concrete type, of whether its
 * class overrides Update or LateUpdate.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Objects;

/// <summary>Behaviour attached to a <see cref="SceneObject"/>, driven by the engine's frame loop.</summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool QueuedForStart;
    internal bool EnabledEffective;
    internal bool PendingDestroy;
    internal bool Destroyed;
    internal readonly ComponentKind Kind;

    /// <summary>
    /// GetType() returns the concrete class even inside this base constructor, so each subclass
    /// gets its own record.
    /// </summary>
    protected Component() => Kind = ComponentKind.Of(GetType());

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    /// <summary>
    /// Falls back to the type name while no SceneObject is assigned; Transform above has no such
    /// fallback and throws then.
    /// </summary>
    public string Name => SceneObject?.Name ?? GetType().Name;

    /// <summary>Disabled components get no Update; their routines keep running (only deactivating the object stops them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again stops here, so the runtime is refreshed only on a real
            // change. The field is written before the refresh so that the runtime reads the new
            // value. On a destroyed component only the field changes.
            if (_enabled == value) return;
            _enabled = value;
            if (!Destroyed) EngineRuntime.Current.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// Differs from Enabled, which is the component's own switch: a newly constructed component has
    /// Enabled true but reports false here until EnabledEffective is set.
    /// </summary>
    public bool IsActiveAndEnabled => EnabledEffective && !Destroyed;
    public bool IsDestroyed => Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The runtime calls the callbacks through these, so subclasses in any assembly override them as plain protected.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeQuit() => OnApplicationQuit();

    public Routine StartRoutine(IEnumerator routine, string? name = null) => EngineRuntime.Current.Routines.Start(this, routine, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component that was started with <paramref name="name"/>.</summary>
    public void StopRoutines(string name) => EngineRuntime.Current.Routines.StopByName(this, name);

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public static void Destroy(Component? component)
    {
        // Null and already destroyed components are ignored, so callers need no check. Anything
        // else is only queued here.
        if (component is null || component.Destroyed) return;
        EngineRuntime.Current.QueueDestroy(component);
    }

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

/// <summary>Which frame callbacks a component type really overrides, so empty ones cost nothing.</summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Cache = new();

    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;

    private ComponentKind(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    /// <summary>
    /// Reflection runs when a type is first seen. Threads racing on a new type may each build a
    /// record, but GetOrAdd hands all of them the one that was stored.
    /// </summary>
    public static ComponentKind Of(Type type) => Cache.GetOrAdd(type, t => new ComponentKind(t));

    /// <summary>
    /// Looks up the parameterless method as the concrete type sees it, then requires that its
    /// virtual slot began in Component and that its body lives in a subclass. If A overrides Update
    /// and B derives from A without overriding it, B finds A's method and still gives true. A
    /// method that hides Update with "new" starts its own slot and gives false, since InvokeUpdate
    /// would not reach it.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

public static class ObjectExtensions
{
    /// <summary>True for null and for anything destroyed, the way the game's checks treat both.</summary>
    public static bool IsNullOrDestroyed(this Component? c) => c is null || c.Destroyed;

    public static bool IsNullOrDestroyed(this SceneObject? o) => o is null || o.IsDestroyed;
}
