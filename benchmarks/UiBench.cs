/*
 * Measures layout, text, whole frames and hit tests on one large widget tree. Setup builds the
 * tree in a scene, steps until it has settled, then walks it to fill _all and _labels, which the
 * layout benchmarks go through. The two frame benchmarks step the host with nothing changed, and
 * the hit tests ask the UI system about a fixed point. The tree is built once and shared, so a
 * benchmark that changes a global setting has to put it back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;

namespace Riffmarch.Bench;

/// <summary>2 000 widgets in nested panels, with labels, sprites, a scroll view and a grid.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private readonly List<RectTransform> _all = [];
    private Vector2 _point;
    private readonly List<UILabel> _labels = [];
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer, 720, 1280);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            var tex = new Texture2D(8, 8);
            SpriteRegistry.Register("bench", tex, new SpriteBorder(2, 2, 2, 2));
            var root = UiRoot.Create("Root");
            var count = 0;
            // The count is only tested between panels. Twenty panels of 99 give 1,980 widgets, so
            // the panel limit is what ends the loop.
            for (var p = 0; p < 20 && count < 2000; p++)
            {
                // Every second panel sits inside the one before it.
                var outer = p % 2 == 1 ? root.SceneObject.Children[^1] : root.SceneObject;
                var panelObj = new SceneObject("Panel" + p, outer, new RectTransform());
                panelObj.AddComponent<UIPanel>().Clipping = p % 2 == 0;
                var prt = (RectTransform)panelObj.Transform;
                prt.SizeDelta = new Vector2(600, 1000);
                SceneObject parent = panelObj;
                if (p == 0)
                {
                    var view = UIWidget.Create<UISprite>("View", panelObj);
                    view.SceneObject.AddComponent<ScrollRect>().Content = UIWidget.Create<UISprite>("Content", view.SceneObject).RectTransform;
                    // Content is the only child made under View, so it is Children[0]; the first
                    // panel's widgets go inside the scroll view.
                    parent = view.RectTransform.SceneObject.Children[0];
                }
                if (p == 1)
                {
                    var grid = new SceneObject("Grid", panelObj, new RectTransform());
                    var g = grid.AddComponent<UIGrid>();
                    g.MaxPerLine = 10;
                    g.CellWidth = g.CellHeight = 50;
                    parent = grid;
                }
                for (var i = 0; i < 99; i++, count++)
                {
                    // Every third widget is a label: 33 labels and 66 sprites in each panel.
                    UIWidget w = i % 3 == 0 ? UIWidget.Create<UILabel>("L", parent) : UIWidget.Create<UISprite>("S", parent);
                    if (w is UILabel l) l.Text = "Label " + i;
                    if (w is UISprite s) { s.SpriteName = "bench"; s.Mode = SpriteDrawMode.Sliced; }
                    w.RectTransform.SizeDelta = new Vector2(40, 30);
                    // Ten columns 45 apart and rows 35 apart, with i / 10 as whole-number
                    // division. For i = 57: x = 7 × 45 - 200 = 115 and y = 5 × 35 - 300 = -125.
                    w.RectTransform.AnchoredPosition = new Vector2(i % 10 * 45 - 200, i / 10 * 35 - 300);
                    w.RaycastTarget = true;
                }
            }
        });
        _host.Boot("Bench");
        _host.Step(3);
        _ui = UiSystem.Current!;
        // Runs after the boot, because the roots exist only once the scene has been built.
        foreach (var r in _host.Runtime.Roots) Collect(r);
        // Just outside the screen's corner, so that the test finds no widget.
        _point = new Vector2(-1, -1);
    }

    /// <summary>
    /// Adds a parent before its children, so loops over _all meet the outer rectangle first. An
    /// object without a RectTransform is passed over, but its children are still visited.
    /// </summary>
    private void Collect(SceneObject o)
    {
        if (o.Transform is RectTransform rt) _all.Add(rt);
        if (o.GetComponent<UILabel>() is { } l) _labels.Add(l);
        foreach (var c in o.Children) Collect(c);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FullLayout()
    {
        // All rectangles are marked before any is read, so the second loop meets a wholly dirty
        // tree. Reading World is what asks for the result; the discard only makes the read happen.
        foreach (var rt in _all) rt.MarkLayoutDirty();
        foreach (var rt in _all) _ = rt.World;
    }

    /// <summary>A window resize: every rectangle and every label's text is laid out again at the new scale.</summary>
    [Benchmark]
    public void FullLayoutWithText()
    {
        // Alternates between 760 × 1350 and 720 × 1280, since resizing to the same size twice
        // would leave nothing changed to measure.
        _wide = !_wide;
        _host.Resize(_wide ? 760 : 720, _wide ? 1350 : 1280);
        _ui.Prepare();
        foreach (var rt in _all) _ = rt.World;
        foreach (var l in _labels) _ = l.LineCount;
    }

    [Benchmark]
    public void UnchangedFrame() => _host.Step();

    [Benchmark]
    public void UnchangedFrameMenuHidden()
    {
        // The switch is static and outlives this call. It is set back after the step, or later
        // frames in this process would also run with the menu hidden.
        MenuLayer.DrawingEnabled = false;
        _host.Step();
        MenuLayer.DrawingEnabled = true;
    }

    [Benchmark]
    public UIWidget? HitTestMiss() => _ui.HitTest(_point);

    [Benchmark]
    public UIWidget? HitTestOverWidgets() => _ui.HitTest(new Vector2(200, 400));
}
