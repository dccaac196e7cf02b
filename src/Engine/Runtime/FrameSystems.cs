using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Runtime;

/// <summary>Points of the frame where engine systems hook in.</summary>
public enum FramePhase
{
    /// <summary>After input was polled and time advanced, before scene activation (input routing that needs raw events).</summary>
    AfterInput,
    /// <summary>After Start, before Update (UI input routing).</summary>
    BeforeUpdate,
    /// <summary>After routines (tweens).</summary>
    AfterRoutines,
    /// <summary>After LateUpdate, before drawing (layout).</summary>
    BeforeDraw,
    /// <summary>After drawing and the end-of-frame routines, before destroys.</summary>
    EndOfFrame,
}

public interface IFrameSystem
{
    void Run(EngineRuntime runtime);
}

/// <summary>Draws part of the frame; passes run in ascending <see cref="Order"/>.</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(EngineRuntime runtime, IRenderer renderer);
}

/// <summary>A component that draws itself in the default pass, ordered by <see cref="SortingOrder"/> then tree order.</summary>
public abstract class Drawable : Component
{
    public int SortingOrder { get; set; }

    protected abstract void Draw(IRenderer renderer);

    internal void InvokeDraw(IRenderer renderer) => Draw(renderer);
}

internal sealed class DrawableDrawPass : IDrawPass
{
    private readonly List<Drawable> _drawables = [];
    private readonly Comparison<Drawable> _bySortingOrder = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    public int Order => 0;

    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        _drawables.Clear();
        foreach (var root in runtime.RootList) Collect(root);
        // List.Sort is not stable; tree order is kept by an insertion sort on the (usually short, nearly sorted) list.
        InsertionSort(_drawables, _bySortingOrder);
        foreach (var d in _drawables)
        {
            try { d.InvokeDraw(renderer); }
            catch (Exception e) { Log.Exception(e, $"Draw of {d.GetType().Name} on {d.Name} failed"); }
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList)
            if (c is Drawable d && d.IsActiveAndEnabled) _drawables.Add(d);
        foreach (var child in o.ChildList) Collect(child);
    }

    private static void InsertionSort(List<Drawable> list, Comparison<Drawable> cmp)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
