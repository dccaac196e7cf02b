/*
 * Tests a scrolling list that shows many items with a few reused cells. Harness builds a viewport,
 * a content transform and the list, and hands out cells 100 high through CellPrefab. SetDataSource
 * starts the set-up, after which UpdateView compares the content's position with the items, hides
 * cells that left and shows those that came in, calling HideCell and ShowCell on the Source. With
 * the usual gap of 10, each item takes 110 units, and most numbers below follow from that step.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.TestSupport;
using Velmora.RecyclableList;

namespace Velmora.Tests;

public sealed class RecyclableListTests
{
    private sealed class Cell : Component, IRecyclableCell
    {
        public int Index { get; set; }
        public RectTransform RectTransform => (RectTransform)Transform;
        public void OnShow() { }
        public void OnHide() { }
    }

    /// <summary>
    /// Records the list's calls in order, as "show 10" or "hide 0", so tests can check both which
    /// items changed and in what sequence.
    /// </summary>
    private sealed class Source(int count) : IRecyclableListDataSource
    {
        public int Count { get; set; } = count;
        public List<string> Calls { get; } = [];
        public List<IRecyclableCell> Shown { get; } = [];
        public int GetItemCount() => Count;
        public void ShowCell(IRecyclableCell cell, int index)
        {
            Calls.Add("show " + index);
            Shown.Add(cell);
        }
        public void HideCell(IRecyclableCell cell, int index) => Calls.Add("hide " + index);
    }

    /// <summary>A vertical list in a viewport of the given height; cells 100 high, content hanging from the top.</summary>
    private sealed class Harness : IDisposable
    {
        private readonly EngineFixture _engine;

        public Harness(float viewportHeight = 1000, float spacing = 10, float top = 0, float bottom = 0, float cellPivotY = 1)
        {
            _engine = new EngineFixture().WithScenes("Test");
            var root = UiRoot.Create("Root");
            var view = UIWidget.Create<UISprite>("View", root.SceneObject);
            view.RectTransform.SizeDelta = new Vector2(400, viewportHeight);
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Scroll.Horizontal = false;
            var content = new SceneObject("Content", view.SceneObject, new RectTransform());
            Content = (RectTransform)content.Transform;
            // Both vertical anchors and the pivot sit at the top edge. SizeDelta.Y is therefore
            // the full content length, a positive anchored Y scrolls towards later items, and item
            // positions below the top are negative.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
            Scroll.Content = Content;
            List = content.AddComponent<RecyclableList.RecyclableList>();
            List.ScrollRect = Scroll;
            List.Spacing = spacing;
            List.ListPadding = new RecyclableList.RecyclableList.Padding(0, 0, top, bottom);
            List.CellPrefab = parent =>
            {
                // Counts each call of the template, including one whose object is not among the
                // pool's cells.
                Built++;
                var o = new SceneObject("Cell", parent, new RectTransform());
                var rt = (RectTransform)o.Transform;
                rt.SizeDelta = new Vector2(400, 100);
                rt.Pivot = new Vector2(0.5f, cellPivotY);
                o.AddComponent<Cell>();
                return o;
            };
        }

        public ScrollRect Scroll { get; }
        public RectTransform Content { get; }
        public RecyclableList.RecyclableList List { get; }
        public int Built { get; private set; }
        public LogCapture Logs => _engine.Logs;

        public void ScrollTo(float y)
        {
            // Moves the content directly and updates the list at once, so the scroll tests need no
            // engine frame.
            Content.AnchoredPosition = new Vector2(0, y);
            List.UpdateView();
        }

        /// <summary>
        /// Sorted because the order of ActiveCells is not what the tests are about.
        /// </summary>
        public int[] ShownIndexes() => [.. List.ActiveCells.Select(c => c.Index).Order()];

        public void Step() => _engine.Host.Step();

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>
    /// Ten items give 20 + 30 of padding, 1000 of cells and 9 gaps of 10, so 1140. One item has no
    /// gap: 50 + 100 = 150. With no items the padding alone remains, and no negative gap may creep
    /// in.
    /// </summary>
    [Theory]
    [InlineData(10, 1140f)]
    [InlineData(0, 50f)]
    [InlineData(1, 150f)]
    public void TheContentLengthIsThePaddingPlusTheItemsAndTheGapsBetweenThem(int items, float length)
    {
        using var h = new Harness(spacing: 10, top: 20, bottom: 30);
        h.List.SetDataSource(new Source(items));
        Assert.Equal(length, h.Content.SizeDelta.Y);
    }

    /// <summary>
    /// The distance is the top padding, 110 for each item before, and the part of the cell above
    /// its pivot. Item 3 with a centred pivot lies at 20 + 330 + 50 = 400 below the top. With the
    /// pivot at the bottom, item 0 lies at 20 + 100 = 120.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, -400f)]
    [InlineData(1f, 3, -350f)]
    [InlineData(0f, 0, -120f)]
    public void AnItemIsPlacedBelowTheTopByItsLeadingEdgeAndPivot(float pivotY, int index, float y)
    {
        using var h = new Harness(spacing: 10, top: 20, bottom: 30, cellPivotY: pivotY);
        h.List.SetDataSource(new Source(10));
        Assert.Equal(y, h.List.GetElementPosition(index).Y);
    }

    /// <summary>
    /// The viewport height divided by 110 is rounded up and one is added: 220 gives 2 + 1 = 3,
    /// while 221 gives 3 + 1 = 4. The source is empty, so the pool is filled from the viewport's
    /// size and not from the number of items.
    /// </summary>
    [Theory]
    [InlineData(1000f, 11)]
    [InlineData(220f, 3)]
    [InlineData(221f, 4)]
    public void ThePoolHoldsOneCellMoreThanFitInTheViewport(float viewport, int cells)
    {
        using var h = new Harness(viewportHeight: viewport);
        h.List.SetDataSource(new Source(0));
        Assert.Equal(cells, h.List.CurrentPool!.CountAll);
    }

    /// <summary>
    /// An item's slot includes the gap after it, so item 0 ends at 110. At a scroll of exactly 110
    /// it still counts as shown, and one unit further the first index is 1. At scroll 0 the index
    /// is -1, one before the first real item.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, true)]
    [InlineData(110f, 0, true)]
    [InlineData(111f, 1, false)]
    public void TheFirstVisibleIndexFollowsTheScrollAndAnItemEndingAtTheEdgeStaysShown(float scroll, int first, bool itemZeroShown)
    {
        using var h = new Harness();
        h.List.SetDataSource(new Source(50));
        h.ScrollTo(scroll);
        Assert.Equal(first, h.List.VisibleIndexes.First);
        Assert.Equal(itemZeroShown, h.ShownIndexes().Contains(0));
    }

    [Fact]
    public void AFarJumpHidesEveryOldCellAndShowsTheNewRangeAndBackAgain()
    {
        using var h = new Harness();
        var source = new Source(1000);
        h.List.SetDataSource(source);
        var before = h.ShownIndexes();
        Assert.Equal(Enumerable.Range(0, 10).ToArray(), before);

        source.Calls.Clear();
        h.ScrollTo(50_000);
        var far = h.ShownIndexes();
        Assert.DoesNotContain(far, before.Contains);
        // 50000 / 110 is about 454.5, so item 454 is cut by the top edge. The bottom edge at 51000
        // falls inside item 463, which makes ten items.
        Assert.Equal(Enumerable.Range(454, 10).ToArray(), far);
        Assert.Equal(before.Select(i => "hide " + i).Order(), source.Calls.Where(c => c.StartsWith("hide", StringComparison.Ordinal)).Order());

        h.ScrollTo(0);
        Assert.Equal(before, h.ShownIndexes());
    }

    [Fact]
    public void AnItemGivenTheDefaultSizeAgainRestoresTheContentLength()
    {
        using var h = new Harness(spacing: 10, top: 20, bottom: 30);
        h.List.SetDataSource(new Source(10));
        h.List.OnElementSizeChanged(2, new Vector2(400, 300));
        Assert.Equal(1340f, h.Content.SizeDelta.Y);
        // Item 2 grew by 200, so item 3 moves down from 350 to 550.
        Assert.Equal(-(20 + 3 * 110 + 200f), h.List.GetElementPosition(3).Y);

        // Giving the default size back must take away the whole 200, with no remainder left in the
        // length or in later positions.
        h.List.OnElementSizeChanged(2, new Vector2(400, 100));
        Assert.Equal(1140f, h.Content.SizeDelta.Y);
        Assert.Equal(-350f, h.List.GetElementPosition(3).Y);
    }

    [Fact]
    public void TheCellHiddenLastIsTheNextOneShown()
    {
        using var h = new Harness();
        var source = new Source(100);
        h.List.SetDataSource(source);
        var cellOfItemZero = h.List.ActiveCells.Single(c => c.Index == 0);
        source.Calls.Clear();
        // Item 0 leaves at the top as item 10 comes in at the bottom.
        h.ScrollTo(111);
        Assert.Equal(["hide 0", "show 10"], source.Calls);
        // The pool holds a spare eleventh cell, so getting the very cell that item 0 gave up shows
        // that the latest one returned is used first. This needs the hide to come before the show.
        Assert.Same(cellOfItemZero, h.List.ActiveCells.Single(c => c.Index == 10));
    }

    [Fact]
    public void AThousandRowsScrollWithNoMoreCellsThanThePoolHolds()
    {
        using var h = new Harness();
        h.List.SetDataSource(new Source(1000));
        // Steps of 37 are shorter than one item, so rows pass through one by one and a cell that
        // was not given back would soon push the pool past 11.
        for (var y = 0f; y <= 110_000; y += 37) h.ScrollTo(y);
        Assert.True(h.List.CurrentPool!.CountAll <= 11, $"{h.List.CurrentPool.CountAll} cells were made");
        Assert.Equal(11, h.Built - 1);
    }

    [Fact]
    public void SourcesSetBeforeTheViewportHasASizeRunOneSetUpThatBindsTheLastOne()
    {
        using var h = new Harness(viewportHeight: 0);
        var first = new Source(5);
        var second = new Source(7);
        h.List.SetDataSource(first);
        // With a viewport height of 0 the set-up has to wait. Replacing the source in the meantime
        // must not queue a second set-up, which would leave two pools or ask the first source for
        // cells.
        h.List.SetDataSource(second);
        ((RectTransform)h.Scroll.Transform).SizeDelta = new Vector2(400, 1000);
        for (var i = 0; i < 3; i++) h.List.UpdateView();
        h.Step();

        Assert.True(h.List.IsInitialized);
        Assert.Same(second, h.List.DataSource);
        Assert.Single(h.List.SceneObject.GetComponents<RecyclableListPool>());
        Assert.Empty(first.Calls);
        // One subscription: a scroll shows each new row once.
        second.Calls.Clear();
        h.Content.AnchoredPosition = new Vector2(0, 0);
        h.Scroll.SetContentPosition(new Vector2(0, 1));
        Assert.Equal(second.Calls.Distinct().Count(), second.Calls.Count);
        // Seven items take 760 units and fit in the viewport of 1000, so each is shown.
        Assert.Equal(7, h.ShownIndexes().Length);
    }

    [Fact]
    public void ATemplateWithoutACellIsLoggedAndShowsNothing()
    {
        using var h = new Harness();
        h.List.CellPrefab = parent => new SceneObject("NotACell", parent, new RectTransform());
        var source = new Source(5);
        // The template's object has no IRecyclableCell, so the set-up stops with a logged error.
        // The later UpdateView must then do nothing instead of asking the source for cells.
        h.List.SetDataSource(source);
        Assert.False(h.List.IsInitialized);
        h.List.UpdateView();
        Assert.Empty(source.Calls);
        Assert.Contains(h.Logs.Errors, e => e.Message.Contains("must implement IRecyclableCell", StringComparison.Ordinal));
    }
}
