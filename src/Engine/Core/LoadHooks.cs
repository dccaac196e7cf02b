namespace Riffmarch.Engine.Core;

public enum LoadPoint
{
    /// <summary>Before the first scene is built.</summary>
    BeforeFirstScene,
    /// <summary>Right after the first scene has been built, before its first frame.</summary>
    AfterFirstScene,
}

/// <summary>Start-up hooks, run in the order they were registered.</summary>
public sealed class LoadHooks
{
    private readonly List<(LoadPoint Point, string Name, Action Action)> _hooks = [];

    public void Register(LoadPoint point, string name, Action action) => _hooks.Add((point, name, action));

    public IEnumerable<string> NamesAt(LoadPoint point) => _hooks.Where(h => h.Point == point).Select(h => h.Name);

    internal void Run(LoadPoint point)
    {
        foreach (var (p, name, action) in _hooks.ToArray())
        {
            if (p != point) continue;
            try { action(); }
            catch (Exception e) { Log.Exception(e, $"Load hook {name} failed"); }
        }
    }
}
