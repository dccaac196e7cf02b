/*
 * Keeps scenes as named build callbacks and swaps the active one. A load request only stores an
 * operation in a single slot; the actual swap happens when ProcessPending runs, which unloads the
 * old objects, builds the target, tells the listeners and then completes the operation.
 * ActivateNow takes the same path through Activate but skips the slot. The static class at the end
 * holds no state and forwards to the registry of the current runtime.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Scenes;

public readonly record struct Scene(string Name, int BuildIndex)
{
    /// <summary>
    /// A default Scene has index 0 and so counts as valid; use None, with index -1, to say there is
    /// no scene.
    /// </summary>
    public bool IsValid => BuildIndex >= 0;
    public static readonly Scene None = new("", -1);
}

/// <summary>Scenes are builders registered by name; the first registered (build index 0) is the boot scene.</summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _scenes = [];
    private SceneLoadOperation? _pending;

    internal SceneRegistry(EngineRuntime runtime) => _runtime = runtime;

    public Scene ActiveScene { get; private set; } = Scene.None;
    public int Count => _scenes.Count;

    /// <summary>Raised after a scene was built and became active: (previous, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// The build index is the position in the list. Entries are only appended, so an index handed
    /// out earlier keeps pointing at the same scene.
    /// </summary>
    public Scene Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene {name} is registered twice");
        _scenes.Add((name, build));
        return new Scene(name, _scenes.Count - 1);
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    public Scene GetByIndex(int index) =>
        index >= 0 && index < _scenes.Count ? new Scene(_scenes[index].Name, index) : Scene.None;

    /// <summary>Loads at the next frame boundary; the last request of a frame wins.</summary>
    public void LoadScene(string name) => Request(Resolve(name));
    public void LoadScene(int index) => Request(ResolveIndex(index));

    public SceneLoadOperation LoadSceneAsync(string name) => Request(Resolve(name));
    public SceneLoadOperation LoadSceneAsync(int index) => Request(ResolveIndex(index));

    /// <summary>
    /// Skips the Resolve checks, so it relies on a scene already being active.
    /// </summary>
    public void ReloadActiveScene() => Request(ActiveScene);

    private Scene Resolve(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named \"{name}\" is registered", nameof(name));
        return new Scene(name, index);
    }

    private Scene ResolveIndex(int index)
    {
        var s = GetByIndex(index);
        if (!s.IsValid) throw new ArgumentOutOfRangeException(nameof(index), $"No scene has build index {index}");
        return s;
    }

    private SceneLoadOperation Request(Scene scene)
    {
        var op = new SceneLoadOperation(scene);
        _pending = op;
        return op;
    }

    /// <summary>Builds a scene right now (the boot scene, before the first frame).</summary>
    internal void ActivateNow(Scene scene) => Activate(scene);

    /// <summary>
    /// Progress moves to 0.9 on the first call only. If activation is held, the operation stays in
    /// the slot and later calls return here until it is allowed; otherwise the same call goes on to
    /// activate and complete it.
    /// </summary>
    internal void ProcessPending()
    {
        var op = _pending;
        if (op is null) return;
        if (!op.Loaded)
        {
            op.Loaded = true;
            op.SetProgress(0.9f);
        }
        if (!op.AllowSceneActivation) return;
        // Emptied before the build, so a load requested by a builder or handler gets the slot for
        // the next call instead of being wiped here.
        _pending = null;
        Activate(op.Target);
        op.Complete();
    }

    private void Activate(Scene scene)
    {
        var previous = ActiveScene;
        // Unloading must come before the build, or the new scene's objects would go with the old
        // ones. ActiveScene is set in between, so a builder that reads it sees its own scene.
        _runtime.UnloadSceneObjects();
        ActiveScene = scene;
        // A builder that throws is logged; the scene stays active and the change is still
        // announced.
        try { _scenes[scene.BuildIndex].Build(scene); }
        catch (Exception e) { Log.Exception(e, $"Building scene {scene.Name} failed"); }
        var handlers = ActiveSceneChanged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene, Scene>)h)(previous, scene); }
            catch (Exception e) { Log.Exception(e, "An active-scene-changed handler failed"); }
        }
    }
}

/// <summary>Scene loading of the running engine.</summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineRuntime.Current.Scenes;
    public static Scene ActiveScene => R.ActiveScene;
    public static int SceneCount => R.Count;
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => R.ActiveSceneChanged += value;
        remove => R.ActiveSceneChanged -= value;
    }
    public static void LoadScene(string name) => R.LoadScene(name);
    public static void LoadScene(int index) => R.LoadScene(index);
    public static SceneLoadOperation LoadSceneAsync(string name) => R.LoadSceneAsync(name);
    public static SceneLoadOperation LoadSceneAsync(int index) => R.LoadSceneAsync(index);
    public static void ReloadActiveScene() => R.ReloadActiveScene();
}
