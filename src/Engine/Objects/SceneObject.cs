/*
 * Builds and edits the scene tree, in which each object holds its parent, its ordered children and
 * its components. Objects without a parent are listed by the runtime instead, so code that moves
 * or removes a node must update either the parent's list or the root list. Changes to the tree
 * bump the shared StructureVersion, and changes to activation or parent then go to
 * Runtime.RefreshActivation. Searches walk the tree directly, and unless told otherwise the
 * component searches through children and parents pass over inactive objects. Destruction is
 * queued with the runtime rather than done on the spot.
 */
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;

namespace Riffmarch.Engine.Objects;

/// <summary>A node of the scene tree: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Only the root's flag is consulted, as both IsKeptAcrossLoads and MarkKept go through Root. A
    /// child's own value matters only if it later becomes a root.
    /// </summary>
    private bool _kept;
    internal bool ActiveInHierarchyCached;
    internal bool PendingDestroy;
    internal readonly EngineRuntime Runtime;

    /// <summary>Bumped whenever objects are added, moved, reordered, activated or removed; caches of the tree compare it.</summary>
    internal static int StructureVersion;

    public SceneObject(string name = "Object", SceneObject? parent = null, Transform? transform = null)
    {
        Runtime = EngineRuntime.Current;
        StructureVersion++;
        Name = name;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        // The active scene is the default for a root; a parent's scene replaces it below, so a
        // child starts in the same scene as its parent.
        Scene = Runtime.Scenes.ActiveScene;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
            _kept = parent._kept;
        }
        else
        {
            Runtime.AddRoot(this);
        }
        // A root has no parent to ask and counts as active. Under an inactive parent the result is
        // false, although ActiveSelf is still true.
        ActiveInHierarchyCached = _activeSelf && (parent?.ActiveInHierarchyCached ?? true);
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsKeptAcrossLoads => Root._kept;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject Root => _parent?.Root ?? this;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Rejects abstract and unrelated types before Activator runs. The type also needs a public
        // parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {Name}");
        // The owner must be set and the component listed before Wake, so that code run from there
        // can use SceneObject and find the component. On an inactive object the component is only
        // stored.
        c.SceneObject = this;
        _components.Add(c);
        if (ActiveInHierarchyCached) Runtime.Wake(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of attachment. T may be an interface, since the test is
    /// a type check on each component.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets CollectInChildren gather a
    /// whole tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Searches this object, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>Searches this object, then its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            // Skips the object but keeps climbing, because an inactive object may still have an
            // active parent.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Looks at direct children only and, unlike Find, also returns inactive ones.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        StructureVersion++;
        Runtime.RefreshActivation(this);
    }

    public int SiblingIndex => _parent is { } p ? p._children.IndexOf(this) : Runtime.RootIndex(this);

    /// <summary>
    /// The index counts positions after this object has been taken out. With siblings A, B, C,
    /// moving A to 2 leaves B, C and inserts at the end, giving B, C, A. Clamping against the
    /// shortened list is what lets SetAsLastSibling pass int.MaxValue.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Runtime.RootList;
        StructureVersion++;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent || IsDestroyed) return;
        // Climbs from the new parent and throws if it meets this object, which also covers
        // parenting an object to itself. A loop in the tree would make Root recurse without end.
        // The check comes before any change, so a refused move leaves the tree as it was.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
        StructureVersion++;
        // The old list is chosen while _parent still holds the old parent, so this must precede
        // the assignment below.
        if (_parent is not null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The whole subtree takes the new parent's scene. An object that becomes a root keeps
            // the scene it had.
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Runtime.AddRoot(this);
        }
        Runtime.RefreshActivation(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Unlinks this object from its parent or the root list but leaves its own children and
    /// components attached, and does not refresh activation.
    /// </summary>
    internal void DetachForDestroy()
    {
        StructureVersion++;
        if (_parent is not null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = null;
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Marks the root, so calling this on any descendant keeps the entire tree.
    /// </summary>
    internal void MarkKept() => Root._kept = true;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.MarkKept();

    /// <summary>First active object with this name, searching every root depth first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in EngineRuntime.Current.RootList)
            if (FindIn(root, name) is { } o) return o;
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // Prunes the whole branch of an inactive object. A match deep under an earlier root wins
        // over a later root of the same name.
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o._children)
            if (FindIn(c, name) is { } found) return found;
        return null;
    }

    public override string ToString() => Name;
}
