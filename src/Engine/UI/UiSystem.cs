/*
 * Keeps one UI system per engine run, which flattens the active widgets under the UI roots into
 * one sorted list and uses it both for drawing and for hit tests. Installing it registers a draw
 * pass and two frame steps: pointer routing before the update, layout before drawing. Version
 * counters for scene structure and UI order are compared with the values at the last build, so the
 * list is rebuilt only after a change. Drawing walks the list forwards and hit testing walks the
 * hit targets in it backwards, so what is drawn last is hit first.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>What a widget needs to draw itself: the renderer, the window height for flipping Y, the scale and alpha.</summary>
public sealed class UiDrawContext
{
    public IRenderer Renderer { get; internal set; } = null!;
    public float ScreenHeight { get; internal set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The widget's alpha times its groups' alphas.</summary>
    public float Alpha { get; internal set; } = 1f;

    public int Frame { get; internal set; }

    /// <summary>A screen rectangle (Y up) as a renderer rectangle (Y down).</summary>
    public Rect ToRenderer(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);

    /// <summary>
    /// A point flips by its own Y: in a window 1280 high, 100 becomes 1180. A rectangle flips by
    /// its top edge instead, because its origin moves from the bottom to the top.
    /// </summary>
    public Vector2 ToRenderer(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    public Vector2 ToRenderer(Vector3 p) => new(p.X, ScreenHeight - p.Y);

    public Color Tint(Color c) => c with { A = c.A * Alpha };
}

/// <summary>
/// The UI of one engine run: keeps the widgets in draw order (layer, panel sort order, depth, tree order),
/// draws them in its own pass, answers hit tests topmost first and routes the pointer.
/// </summary>
public sealed class UiSystem : IDrawPass
{
    private static UiSystem? _current;
    /// <summary>
    /// Compared only for inequality with the last built value, so many order changes in a frame
    /// cost a single rebuild.
    /// </summary>
    private static int _orderVersion;

    private readonly EngineRuntime _runtime;
    private readonly List<Entry> _entries = [];
    private readonly List<UiRoot> _roots = [];
    private readonly List<IUiDrawHook> _hooks = [];
    /// <summary>
    /// One context is reused for all widgets and its scale and alpha are rewritten before each one
    /// draws, so a widget should not keep it for later.
    /// </summary>
    private readonly UiDrawContext _ctx = new();
    private int _builtStructure = -1;
    /// <summary>
    /// Never equals the order version's starting value of 0, so the first check always leads to a
    /// rebuild.
    /// </summary>
    private int _builtOrder = -1;
    private int _treeIndex;
    /// <summary>
    /// Set by a rebuild wherever it happens, even inside a hit test, and held until the step before
    /// drawing passes it to the layout.
    /// </summary>
    private bool _layoutStale = true;

    private UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Pointer = new UiPointerRouter(this);
    }

    /// <summary>
    /// The camera pass uses -100 and belongs under the UI, so this has to stay the higher of the
    /// two.
    /// </summary>
    public int Order => 100;

    [SuppressMessage("Naming", "CA1720", Justification = "The mouse or touch pointer, not a pointer type.")]
    public UiPointerRouter Pointer { get; }

    /// <summary>
    /// Null also when the installed system belongs to an earlier runtime, so callers cannot reach a
    /// finished run's widgets.
    /// </summary>
    public static UiSystem? Current => _current is { } s && s._runtime == EngineRuntime.CurrentOrNull ? s : null;

    internal static void MarkOrderDirty() => _orderVersion++;

    /// <summary>Sets the UI up on a runtime once: its draw pass, the pointer router and the layout step.</summary>
    public static UiSystem Install(EngineRuntime runtime)
    {
        // Roots and sort behaviours call this repeatedly; without the check each call would add
        // another draw pass and another pair of steps.
        if (_current is { } s && s._runtime == runtime) return s;
        var system = new UiSystem(runtime);
        _current = system;
        runtime.AddDrawPass(system);
        runtime.AddSystem(FramePhase.BeforeUpdate, new Step(system, route: true));
        runtime.AddSystem(FramePhase.BeforeDraw, new Step(system, route: false));
        // These switches are static and outlive a run, so a menu still covered when the last run
        // ended would otherwise start this one switched off.
        MenuLayer.InputEnabled = true;
        MenuLayer.DrawingEnabled = true;
        return system;
    }

    private sealed class Step(UiSystem system, bool route) : IFrameSystem
    {
        public void Run(EngineRuntime runtime)
        {
            system.Prepare();
            if (route) system.Pointer.Route(runtime.Input);
            else
            {
                LayoutSystem.Run(system._roots, system._layoutStale);
                system._layoutStale = false;
            }
        }
    }

    /// <summary>Something drawn between widgets (a 3D renderer sitting just behind one).</summary>
    internal void AddHook(IUiDrawHook hook)
    {
        if (!_hooks.Contains(hook)) _hooks.Add(hook);
    }

    internal void RemoveHook(IUiDrawHook hook) => _hooks.Remove(hook);

    /// <summary>Roots follow the window and the order is rebuilt when the tree changed.</summary>
    public void Prepare()
    {
        // The rebuild has to come first, since it fills the root list that the refresh loop walks.
        if (_builtStructure != SceneObject.StructureVersion || _builtOrder != _orderVersion) Rebuild();
        foreach (var r in _roots) r.Refresh();
    }

    public int WidgetCount => _entries.Count;

    /// <summary>
    /// A snapshot of what a widget inherits on the way down the tree. A changed layer, sort order
    /// or depth takes effect here only at the next rebuild.
    /// </summary>
    private struct Entry
    {
        public UIWidget Widget;
        public UiRoot Root;
        public UiGroup? Group;
        public UIPanel? Clip;
        public CanvasGroup? Blocker;
        public int Layer;
        public int PanelOrder;
        public int PanelIndex;
        public int Depth;
        public int TreeIndex;
    }

    /// <summary>
    /// Panel index comes before depth, so panels with equal sort order do not interleave: all
    /// widgets of the earlier panel draw before the later panel's, whatever their depths.
    /// </summary>
    private static readonly Comparison<Entry> ByDrawOrder = static (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.PanelOrder.CompareTo(b.PanelOrder);
        if (c != 0) return c;
        c = a.PanelIndex.CompareTo(b.PanelIndex);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.TreeIndex.CompareTo(b.TreeIndex);
    };

    private void Rebuild()
    {
        _builtStructure = SceneObject.StructureVersion;
        _builtOrder = _orderVersion;
        _layoutStale = true;
        _entries.Clear();
        _roots.Clear();
        _treeIndex = 0;
        foreach (var o in _runtime.RootList)
        {
            if (!o.ActiveInHierarchy) continue;
            var root = o.GetComponent<UiRoot>();
            if (root is null || !root.IsActiveAndEnabled) continue;
            _roots.Add(root);
            Collect(o, root, root, null, root, null, root.SortOrder, _treeIndex++);
        }
        _entries.Sort(ByDrawOrder);
        // Odd numbers leave a free even slot behind each widget: the first two get 1 and 3, and a
        // renderer sorted just behind them takes 0 and 2.
        for (var i = 0; i < _entries.Count; i++) _entries[i].Widget.DrawCallOrder = i * 2 + 1;
    }

    private void Collect(SceneObject o, UiRoot root, UiGroup? group, UIPanel? clip, UIPanel panel, CanvasGroup? blocker, int panelOrder, int panelIndex)
    {
        foreach (var c in o.ComponentList)
        {
            // The root is itself a group and was already passed in as the starting group, so
            // taking it again would make it its own parent.
            if (c is UiGroup g && g.IsActiveAndEnabled && g != root)
            {
                g.ParentGroup = group;
                group = g;
                if (g is UIPanel p)
                {
                    panel = p;
                    // A nested panel replaces the inherited sort order rather than adding to it: a
                    // panel of order 1 inside one of order 5 sorts as 1.
                    panelOrder = p.SortOrder;
                    panelIndex = _treeIndex++;
                }
                if (g is CanvasGroup cg) blocker = cg;
            }
        }
        if (root == o.GetComponent<UiRoot>()) root.ParentGroup = null;
        var thisIndex = _treeIndex++;
        foreach (var c in o.ComponentList)
        {
            if (c is UIWidget w && w.IsActiveAndEnabled)
                _entries.Add(new Entry
                {
                    Widget = w, Root = root, Group = group, Clip = clip, Blocker = blocker, Layer = (int)root.Layer,
                    PanelOrder = panelOrder, PanelIndex = panelIndex, Depth = w.Depth, TreeIndex = thisIndex,
                });
        }
        // Clipping applies to what is under the panel, after its own widgets.
        foreach (var c in o.ComponentList)
            if (c is UIPanel p && p.IsActiveAndEnabled && p.Clipping)
            {
                // The clips link into a chain from inner to outer, and only the children below
                // receive the new one.
                p.ParentClip = clip;
                clip = p;
            }
        foreach (var child in o.ChildList)
            if (child.ActiveInHierarchy) Collect(child, root, group, clip, panel, blocker, panelOrder, panelIndex);
    }

    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        Prepare();
        var frame = runtime.Time.FrameCount;
        _ctx.Renderer = renderer;
        _ctx.ScreenHeight = runtime.Screen.Height;
        _ctx.Frame = frame;
        UIPanel? activeClip = null;
        var clipPushed = false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var w = e.Widget;
            // Checked again here because an earlier widget's drawing may have disabled or
            // destroyed this one since the list was built.
            if (w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            if (e.Root.Layer == UiLayer.Menu && !MenuLayer.DrawingEnabled) continue;
            if (!e.Root.IsShownByItsCamera) continue;
            // The scissor changes only when the clip differs from the previous drawn widget's, so
            // neighbours under one panel share a push, and at most one pushed here is open at a
            // time.
            if (e.Clip != activeClip)
            {
                if (clipPushed) renderer.PopScissor();
                clipPushed = false;
                activeClip = e.Clip;
                if (activeClip is not null)
                {
                    renderer.PushScissor(_ctx.ToRenderer(activeClip.ClipRect(frame)));
                    clipPushed = true;
                }
            }
            if (_hooks.Count > 0)
                foreach (var hook in _hooks)
                    if (hook.BehindWidget == w)
                    {
                        // Runs before the alpha check, so the hook still draws when its widget is
                        // fully transparent.
                        try { hook.DrawBehind(_ctx); }
                        catch (Exception ex) { Log.Exception(ex, $"Drawing behind {w.Name} failed"); }
                    }
            var alpha = w.Alpha * (e.Group?.EffectiveAlpha(frame) ?? 1f);
            // The product decides whether to draw at all, while the context receives only the
            // group's part.
            if (alpha <= 0.0001f) continue;
            _ctx.Alpha = e.Group?.EffectiveAlpha(frame) ?? 1f;
            _ctx.Scale = e.Root.Scale;
            try { w.InvokeDraw(_ctx); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {w.GetType().Name} on {w.Name} failed"); }
        }
        if (clipPushed) renderer.PopScissor();
    }

    /// <summary>
    /// Box k belongs to the entry at index k of this list, in ascending draw order.
    /// </summary>
    private readonly List<int> _hitIndices = [];
    private Rect[] _hitBoxes = [];
    private int _hitChange = -1;
    private int _hitStructure = -1;
    private int _hitOrder = -1;

    // Screen boxes of the hit targets, kept while nothing moved, so a hit test is mostly rectangle checks.
    private void RefreshHitBoxes()
    {
        if (_hitChange == Transform.ChangeCount && _hitStructure == SceneObject.StructureVersion && _hitOrder == _orderVersion) return;
        _hitIndices.Clear();
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Widget.IsHitTarget) _hitIndices.Add(i);
        // The array only grows, at least doubling: with 10 slots and 11 targets it becomes 20.
        // Slots past the index count hold old boxes, so loops must stop at that count.
        if (_hitBoxes.Length < _hitIndices.Count) _hitBoxes = new Rect[Math.Max(_hitIndices.Count, _hitBoxes.Length * 2)];
        for (var k = 0; k < _hitIndices.Count; k++) _hitBoxes[k] = _entries[_hitIndices[k]].Widget.HitBounds;
        _hitChange = Transform.ChangeCount;
        _hitStructure = SceneObject.StructureVersion;
        _hitOrder = _orderVersion;
    }

    /// <summary>The topmost widget hit at a screen point (pixels, Y up), or null.</summary>
    public UIWidget? HitTest(Vector2 screenPoint)
    {
        // The stored indices point into the entry list, so it must be current before the boxes are
        // refreshed.
        if (_builtStructure != SceneObject.StructureVersion || _builtOrder != _orderVersion) Rebuild();
        RefreshHitBoxes();
        var frame = _runtime.Time.FrameCount;
        for (var k = _hitIndices.Count - 1; k >= 0; k--)
        {
            var b = _hitBoxes[k];
            if (screenPoint.X < b.X || screenPoint.X > b.XMax || screenPoint.Y < b.Y || screenPoint.Y > b.YMax) continue;
            var e = _entries[_hitIndices[k]];
            var w = e.Widget;
            if (!w.IsHitTarget || w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            if (e.Root.Layer == UiLayer.Menu && !MenuLayer.InputEnabled) continue;
            if (!e.Root.IsShownByItsCamera) continue;
            // Only the nearest active canvas group counts, as each one replaces the outer one
            // during collection. A widget without any stays hittable.
            if (e.Blocker is { BlocksRaycasts: false }) continue;
            if (e.Clip is { } clip && !clip.ClipRect(frame).Contains(screenPoint)) continue;
            // A miss in the widget's own test lets the search go on to the widgets beneath it.
            if (w.HitTest(screenPoint)) return w;
        }
        return null;
    }
}

/// <summary>Draws something in the UI order just before a widget.</summary>
internal interface IUiDrawHook
{
    /// <summary>
    /// Read anew for each widget drawn; null matches none, so the hook then draws nothing.
    /// </summary>
    UIWidget? BehindWidget { get; }
    void DrawBehind(UiDrawContext ctx);
}
