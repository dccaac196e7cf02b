/*
 * Provides base classes for objects of which one instance per type is reached through a static
 * Instance. ASingleton builds a plain object, while AMonoSingleton builds a component on its own
 * scene object and replaces it once destroyed. Both create on first access through
 * EnsureInstanceExists. The two initialisable variants add a ready flag and one-shot subscribers
 * by forwarding to an InitializationState that each instance owns. A derived class passes itself
 * as T, which gives it static fields of its own.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;

namespace Velmora.Core;

/// <summary>A plain object created on first access and kept for the rest of the process.</summary>
public abstract class ASingleton<T> where T : ASingleton<T>
{
    private static T? _instance;

    protected ASingleton() { }

    public static T Instance
    {
        get
        {
            EnsureInstanceExists();
            return _instance!;
        }
    }

    public static bool InstanceExists => _instance is not null;

    public static void EnsureInstanceExists()
    {
        if (_instance is not null) return;
        // nonPublic lets the derived class hide its constructor. The field is set only after the
        // constructor returns, so that constructor must not read Instance; if it throws, the next
        // access tries again.
        _instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }
}

/// <summary>A component on an object of its own, created on first access and kept across scene loads.</summary>
public abstract class AMonoSingleton<T> : Component where T : AMonoSingleton<T>, new()
{
    private static T? _instance;
    private static bool _creating;

    /// <summary>The live instance, created when there is none; nothing while the application quits.</summary>
    public static T? Instance
    {
        get
        {
            EnsureInstanceExists();
            // Checked again because creation may have been refused, and the field may still hold a
            // destroyed component.
            return InstanceExists ? _instance : null;
        }
    }

    /// <summary>
    /// Either the component or its scene object may be destroyed while the field still refers to
    /// it, so both are tested.
    /// </summary>
    public static bool InstanceExists => _instance is { } i && !i.IsDestroyed && !i.SceneObject.IsDestroyed;

    public static void EnsureInstanceExists()
    {
        if (InstanceExists) return;
        // Only creation is refused while quitting; an instance that is still alive has already
        // passed the check above.
        if (ApplicationUtils.IsQuitting) return;
        if (_creating)
        {
            // A wake-up that reads Instance would start the creation again and never end.
            Log.Error($"{typeof(T).Name}.Instance was read while the instance was being created; nothing is returned");
            return;
        }
        _creating = true;
        // The flag is cleared even when creation throws, so a later access can try again.
        try { _instance = CreateInstance(); }
        finally { _creating = false; }
    }

    /// <summary>Makes a new kept object named after <typeparamref name="T"/> carrying a new component, without storing it.</summary>
    protected static T CreateInstance()
    {
        var obj = new SceneObject(typeof(T).Name);
        // Marked as kept before the component is added, so code that runs during AddComponent
        // already finds a kept object.
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }
}

public abstract class ASingletonInitializable<T> : ASingleton<T>, IInitializable where T : ASingletonInitializable<T>
{
    private readonly InitializationState _state;

    protected ASingletonInitializable() => _state = new InitializationState(this);

    public virtual bool IsInitialized
    {
        get => _state.IsInitialized;
        // Setting true calls the waiting subscribers, again on each repeat if new ones have
        // joined; setting false only lowers the flag.
        protected set => _state.Set(value);
    }

    public virtual event Action OnInitialized
    {
        // Subscribing when already initialised does not call the action at once; RunOnInitialized
        // covers that case.
        add => _state.Subscribe(value);
        remove => _state.Unsubscribe(value);
    }

    /// <summary>
    /// Notifies and forgets the subscribers without changing the flag.
    /// </summary>
    protected void InvokeOnInitialized() => _state.Invoke();

    protected Task SetInitializedAfterDependencyAsync(IInitializable dependency, CancellationToken cancellationToken = default) =>
        _state.SetAfterDependenciesAsync([dependency], cancellationToken);

    /// <summary>
    /// Waits for all dependencies together, then sets the state directly, so an overridden
    /// IsInitialized setter is not run. An empty sequence initialises at once; a cancelled wait
    /// leaves the flag as it was.
    /// </summary>
    protected Task SetInitializedAfterDependenciesAsync(IEnumerable<IInitializable> dependencies, CancellationToken cancellationToken = default) =>
        _state.SetAfterDependenciesAsync(dependencies, cancellationToken);
}

public abstract class AMonoSingletonInitializable<T> : AMonoSingleton<T>, IInitializable where T : AMonoSingletonInitializable<T>, new()
{
    private readonly InitializationState _state;

    /// <summary>
    /// The state keeps this reference only to name the type when a subscriber fails.
    /// </summary>
    protected AMonoSingletonInitializable() => _state = new InitializationState(this);

    public virtual bool IsInitialized
    {
        get => _state.IsInitialized;
        protected set => _state.Set(value);
    }

    public virtual event Action OnInitialized
    {
        add => _state.Subscribe(value);
        remove => _state.Unsubscribe(value);
    }

    protected void InvokeOnInitialized() => _state.Invoke();

    protected Task SetInitializedAfterDependencyAsync(IInitializable dependency, CancellationToken cancellationToken = default) =>
        _state.SetAfterDependenciesAsync([dependency], cancellationToken);

    protected Task SetInitializedAfterDependenciesAsync(IEnumerable<IInitializable> dependencies, CancellationToken cancellationToken = default) =>
        _state.SetAfterDependenciesAsync(dependencies, cancellationToken);
}
