/*
 * Runs the layout controllers of the UI roots, refilling its kept list through
 * LayoutRebuilder.Collect only when told the tree was rebuilt, and logging a failing controller so
 * that the others still run.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Engine.UI;

/// <summary>Things laid out before drawing: fitters, layout groups and grids, parents before children.</summary>
public interface ILayoutController
{
    void SetLayout();
}

internal static class LayoutSystem
{
    private static readonly List<ILayoutController> Controllers = [];

    public static void Run(List<UiRoot> roots, bool rebuilt)
    {
        if (rebuilt)
        {
            Controllers.Clear();
            foreach (var r in roots) LayoutRebuilder.Collect(r.SceneObject, Controllers);
        }
        foreach (var c in Controllers)
        {
            // The list outlives single runs, so an entry may have been destroyed or disabled since
            // it was collected.
            if (c is Component { IsDestroyed: true } or Component { IsActiveAndEnabled: false }) continue;
            try { c.SetLayout(); }
            catch (Exception e) { Log.Exception(e, $"Layout of {(c as Component)?.Name} failed"); }
        }
    }
}
