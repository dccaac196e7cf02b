using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Scenes;

/// <summary>Engine work that finishes over several frames (scene loads, downloads, asset loads).</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public virtual float Progress { get; protected set; }

    /// <summary>Raised once when the operation finishes; a late subscriber is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception e) { Log.Exception(e, "An operation's completion handler failed"); }
        }
    }
}

/// <summary>A background scene load; while activation is held its progress stays below 1.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(Scene target) => Target = target;

    public Scene Target { get; }
    public bool AllowSceneActivation { get; set; } = true;
    internal bool Loaded;
}
