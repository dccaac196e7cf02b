/*
 * Measures the cost of one frame of scrolling through a thousand-row recycled list. Setup
 * registers a scene whose builder fills _list and _content, boots it, and scrolls 2,000 frames so
 * that first-use work is done before timing. ScrollFrame then moves the content, updates the list
 * and steps the host, carrying _y over from call to call. The data source and the cell hooks are
 * empty, so the list's own work and the frame step are what remains to time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;
using Velmora.RecyclableList;

namespace Riffmarch.Bench;

/// <summary>A thousand rows scrolled a step a frame through a list whose data source does nothing: 0 B a frame once warm.</summary>
[MemoryDiagnoser]
public class RecyclableListBench
{
    private sealed class Cell : Component, IRecyclableCell
    {
        public int Index { get; set; }
        /// <summary>
        /// The cast holds because the CellPrefab factory gives each cell's object a RectTransform.
        /// </summary>
        public RectTransform RectTransform => (RectTransform)Transform;
        public void OnShow() { }
        public void OnHide() { }
    }

    private sealed class Idle : IRecyclableListDataSource
    {
        public int GetItemCount() => 1000;
        public void ShowCell(IRecyclableCell cell, int index) { }
        public void HideCell(IRecyclableCell cell, int index) { }
    }

    private HeadlessHost _host = null!;
    private RecyclableList _list = null!;
    private RectTransform _content = null!;
    private float _y;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        _host = new HeadlessHost(TestGlyphs.Rasterizer, 540, 960);
        _host.Renderer.Recording = false;
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            var root = UiRoot.Create("Root");
            var view = UIWidget.Create<BoxHitArea>("View", root.SceneObject);
            view.RectTransform.SizeDelta = new Vector2(680, 1000);
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            var content = new SceneObject("Content", view.SceneObject, new RectTransform());
            _content = (RectTransform)content.Transform;
            // Anchored and pivoted at the top edge, so the y of AnchoredPosition is the distance
            // scrolled from the first row.
            _content.AnchorMin = new Vector2(0, 1);
            _content.AnchorMax = Vector2.One;
            _content.Pivot = new Vector2(0.5f, 1);
            scroll.Content = _content;
            _list = content.AddComponent<RecyclableList>();
            _list.ScrollRect = scroll;
            _list.Spacing = 10;
            _list.CellPrefab = parent =>
            {
                var o = new SceneObject("Cell", parent, new RectTransform());
                ((RectTransform)o.Transform).SizeDelta = new Vector2(680, 100);
                o.AddComponent<Cell>();
                return o;
            };
            // Comes last in the builder, once the scroll view, spacing and cell factory are in
            // place for the list to use.
            _list.SetDataSource(new Idle());
        });
        _host.Boot("Bench");
        _host.Step(3);
        // Warm: one pass over the whole list.
        for (var i = 0; i < 2000; i++) ScrollFrame();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        _y += 37;
        // A thousand rows of 100 with gaps of 10 are about 110,000 high; less the 1,000 high view,
        // that leaves about 109,000 to scroll. At 37 a call, the jump back to the top comes on
        // call 2,946.
        if (_y > 109_000) _y = 0;
        _content.AnchoredPosition = new Vector2(0, _y);
        _list.UpdateView();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
