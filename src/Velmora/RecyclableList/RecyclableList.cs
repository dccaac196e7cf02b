/*
 * Turns the scroll position into a range of item indexes and shows or hides cells as that range
 * moves. Each scroll event runs UpdateView, which compares the new range with the stored one and
 * touches the indexes that differ. Set-up is a routine: it builds a hidden template, finds a pool,
 * waits for layout, then binds the pending data source; until it ends, UpdateContentSize and
 * UpdateView return at once. The active cells, the stored range and the custom sizes are all keyed
 * by item index, so SetDataSource resets them together.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.UI;

namespace Velmora.RecyclableList;

/// <summary>
/// A virtualised list on the content rectangle of a scroll view: only the visible items have cells, taken from a pool
/// and filled by the data source. Items follow one another in one direction, each of the default size unless given
/// its own.
/// </summary>
public sealed class RecyclableList : Component
{
    public enum Direction { Vertical = 0, Horizontal = 1 }

    public readonly struct Padding
    {
        public float Left { get; }
        public float Right { get; }
        public float Top { get; }
        public float Bottom { get; }

        public Padding(float left, float right, float top, float bottom)
        {
            Left = left;
            Right = right;
            Top = top;
            Bottom = bottom;
        }
    }

    /// <summary>
    /// Set this before Initialize: the default cell size and the pool's anchors are worked out from
    /// it once, during set-up.
    /// </summary>
    public Direction ListDirection { get; set; } = Direction.Vertical;
    public bool ForceExpand { get; set; }
    public bool KeepAspectRatioOnForceExpand { get; set; } = true;
    public bool AutoCreatePool { get; set; } = true;
    public bool AutoInitializePool { get; set; } = true;
    public RecyclableListPool? Pool { get; set; }

    /// <summary>Builds one cell object under the given parent (the engine's prefabs are builders).</summary>
    public Func<SceneObject, SceneObject>? CellPrefab { get; set; }

    public ScrollRect? ScrollRect { get; set; }
    /// <summary>
    /// Only the two sides along the list direction count: Top and Bottom when vertical, Left and
    /// Right when horizontal. Setting it moves nothing until the layout is next computed.
    /// </summary>
    public Padding ListPadding { get; set; }
    public float Spacing { get; set; }

    private bool _isInitialized;
    private Routine? _initialization;
    private IRecyclableListDataSource? _pendingDataSource;
    private IRecyclableCell? _template;
    private int _firstVisibleCellIndex = -1;
    private int _lastVisibleCellIndex = -1;
    private Vector2 _defaultCellSize;
    private readonly Dictionary<int, IRecyclableCell> _activeCells = [];
    /// <summary>
    /// Sorted by index so that Leading can stop at the first key that is not before its item.
    /// </summary>
    private readonly SortedList<int, Vector2> _customSizedCells = [];
    private readonly List<int> _scratchIndexes = [];
    private RectTransform? _rectTransform;
    private Action<Vector2>? _onScrolled;

    /// <summary>
    /// The cast requires the list to sit on an object whose transform is a RectTransform.
    /// </summary>
    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    public RecyclableListPool? CurrentPool { get; set; }

    public IRecyclableListDataSource? DataSource { get; private set; }

    public IReadOnlyCollection<IRecyclableCell> ActiveCells => _activeCells.Values;

    public bool IsInitialized => _isInitialized;

    public Vector2 DefaultCellSize => _defaultCellSize;

    /// <summary>
    /// Not clamped to real items: First can be -1 and Last can equal the item count.
    /// </summary>
    public (int First, int Last) VisibleIndexes => (_firstVisibleCellIndex, _lastVisibleCellIndex);

    private bool IsVertical => ListDirection == Direction.Vertical;

    /// <summary>
    /// Picks the component along the list direction, which lets the layout code serve both
    /// directions.
    /// </summary>
    private float A(Vector2 v) => IsVertical ? v.Y : v.X;

    /// <summary>
    /// Turns an anchor or pivot fraction into one measured from the list's start. The vertical axis
    /// points up, so a pivot of 1, the top edge, becomes 0.
    /// </summary>
    private float C(float t) => IsVertical ? 1 - t : t;

    private float PaddingStart => IsVertical ? ListPadding.Top : ListPadding.Left;

    private float PaddingEnd => IsVertical ? ListPadding.Bottom : ListPadding.Right;

    /// <summary>
    /// Null without a ScrollRect, which keeps the set-up routine waiting until one is assigned.
    /// </summary>
    private RectTransform? Viewport => ScrollRect is null ? null : ScrollRect.Viewport ?? (RectTransform)ScrollRect.Transform;

    protected override void OnDestroy()
    {
        if (ScrollRect is not null && _onScrolled is not null) ScrollRect.ValueChanged -= _onScrolled;
    }

    /// <summary>Binds a data source and redraws; before the list is ready, the one running set-up binds it.</summary>
    public void SetDataSource(IRecyclableListDataSource dataSource)
    {
        if (!_isInitialized)
        {
            Initialize(dataSource);
            return;
        }
        _scratchIndexes.Clear();
        // The keys are copied first because each hide removes an entry from the dictionary being
        // walked. DataSource is still the old one here, so HideCell reaches the source that filled
        // the cells.
        foreach (var index in _activeCells.Keys) _scratchIndexes.Add(index);
        foreach (var index in _scratchIndexes) TryHideCellAtIndex(index);
        _activeCells.Clear();
        DataSource = dataSource;
        // An empty range makes UpdateView treat every visible index as new.
        _firstVisibleCellIndex = -1;
        _lastVisibleCellIndex = -1;
        _customSizedCells.Clear();
        // The content must have its new length before UpdateView, which reads the content
        // rectangle to find the visible range.
        UpdateContentSize();
        UpdateView();
    }

    /// <summary>Starts the set-up; while one runs, a later call only replaces the source it will bind.</summary>
    public void Initialize(IRecyclableListDataSource dataSource)
    {
        _pendingDataSource = dataSource;
        // A set-up that ended early on an error is no longer running, so a later call starts it
        // again.
        if (_initialization is { IsRunning: true }) return;
        _initialization = StartRoutine(InitializeRoutine(), nameof(InitializeRoutine));
    }

    private IEnumerator InitializeRoutine()
    {
        if (_template is null)
        {
            if (CellPrefab is null)
            {
                Log.Error("RecyclableList: the cell template must implement IRecyclableCell");
                yield break;
            }
            var templateObject = CellPrefab(SceneObject);
            templateObject.Name += " (template)";
            // The template stays inactive; it only supplies the size, the pivot and the cell
            // handed to the pool.
            templateObject.SetActive(false);
            var cell = templateObject.GetComponent<IRecyclableCell>();
            if (cell is null)
            {
                Log.Error("RecyclableList: the cell template must implement IRecyclableCell");
                SceneObject.Destroy(templateObject);
                yield break;
            }
            if (cell.RectTransform is null)
            {
                Log.Error("RecyclableList: the cell must have a RectTransform");
                SceneObject.Destroy(templateObject);
                yield break;
            }
            // Stored only after both checks, so a failed attempt builds a new template next time.
            _template = cell;
        }

        // An assigned Pool wins; otherwise one on this object is reused before a new one is added.
        // With AutoCreatePool off, a CurrentPool set from outside is kept.
        if (Pool is not null) CurrentPool = Pool;
        else if (AutoCreatePool) CurrentPool = GetComponent<RecyclableListPool>() ?? AddComponent<RecyclableListPool>();
        if (CurrentPool is null)
        {
            Log.Error("Pool cannot be null!");
            yield break;
        }

        var templateSize = _template.RectTransform.SizeDelta;
        if (!ForceExpand) _defaultCellSize = templateSize;
        else
        {
            while (RectTransform.Rect.Width == 0 || RectTransform.Rect.Height == 0) yield return null;
            var own = RectTransform.Rect.Size;
            // A vertical list takes its own width and scales the height: a 100 by 40 template in a
            // list 300 wide gives 300 by 120, or 300 by 40 when the aspect ratio is not kept.
            _defaultCellSize = IsVertical
                ? new Vector2(own.X, KeepAspectRatioOnForceExpand && templateSize.X != 0 ? own.X * templateSize.Y / templateSize.X : templateSize.Y)
                : new Vector2(KeepAspectRatioOnForceExpand && templateSize.Y != 0 ? own.Y * templateSize.X / templateSize.Y : own.Y, own.Y);
        }

        while (Viewport is not { } view || view.Rect.Width == 0 || view.Rect.Height == 0) yield return null;

        if (AutoInitializePool && !CurrentPool.IsInitialized)
        {
            var step = A(_defaultCellSize) + Spacing;
            // Enough cells to fill the viewport plus one for partly visible ends: a viewport of
            // 500 with cells of 80 and spacing 10 gives ceil(500 / 90) + 1 = 7. A step of zero or
            // less would break the division, so it gives 1.
            var capacity = step > 0 ? (int)MathF.Ceiling(A(Viewport!.Rect.Size) / step) + 1 : 1;
            // Cells are anchored to the start edge, top or left, because GetElementPosition
            // measures from there. A pool initialised elsewhere needs the same anchors.
            var anchor = IsVertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            CurrentPool.Initialize(capacity, _template, CellPrefab!, anchor, anchor);
        }

        // Must be set before SetDataSource below; otherwise that call would go back to Initialize,
        // which would only store the source again while this routine is still running.
        _isInitialized = true;
        // Kept in a field so that OnDestroy can unsubscribe the very same delegate.
        _onScrolled ??= _ => UpdateView();
        if (ScrollRect is not null) ScrollRect.ValueChanged += _onScrolled;
        var source = _pendingDataSource;
        _pendingDataSource = null;
        if (source is not null) SetDataSource(source);
    }

    public void UpdateContentSize()
    {
        if (!_isInitialized) return;
        var n = DataSource?.GetItemCount() ?? 0;
        // Four items of 50 with spacing 5 and padding 10 at both ends give 20 + 200 + 15 = 235. An
        // empty list keeps just its padding.
        var length = PaddingStart + PaddingEnd + A(_defaultCellSize) * n + Spacing * Math.Max(n - 1, 0);
        // Each custom size replaces one default size in the sum, so every stored index must belong
        // to a current item.
        foreach (var size in _customSizedCells.Values) length += A(size) - A(_defaultCellSize);
        var delta = RectTransform.SizeDelta;
        RectTransform.SizeDelta = IsVertical ? new Vector2(delta.X, length) : new Vector2(length, delta.Y);
    }

    public Vector2 GetElementSize(int index) => _customSizedCells.TryGetValue(index, out var size) ? size : _defaultCellSize;

    /// <summary>
    /// Distance from the content's start to the item's near edge. With padding 10, size 50 and
    /// spacing 5, item 3 starts at 10 + 3 * 55 = 175; if item 1 is 80 long instead, at 205.
    /// </summary>
    private float Leading(int index)
    {
        var d = PaddingStart + index * (A(_defaultCellSize) + Spacing);
        var keys = _customSizedCells.Keys;
        var values = _customSizedCells.Values;
        for (var k = 0; k < keys.Count && keys[k] < index; k++) d += A(values[k]) - A(_defaultCellSize);
        return d;
    }

    public Vector2 GetElementPosition(int index, RectTransform? rectTransform = null, Vector2? customPivot = null)
    {
        var rect = rectTransform ?? _template?.RectTransform ?? throw new InvalidOperationException("The list has no cell template yet");
        var p = customPivot is { } pivot ? A(pivot) : A(rect.Pivot);
        // Moves from the near edge to the pivot using the rectangle's current size, so the size
        // must be set before the position. An item starting at 175, 50 long with a centred pivot,
        // lands at 200, which is y = -200 in a vertical list. The other axis keeps its value.
        var d = Leading(index) + C(p) * A(rect.SizeDelta);
        var position = rect.AnchoredPosition;
        return IsVertical ? new Vector2(position.X, -d) : new Vector2(d, position.Y);
    }

    public (int First, int Last) GetFirstAndLastVisibleCellIndexes()
    {
        var viewport = Viewport;
        var count = DataSource?.GetItemCount() ?? 0;
        if (viewport is null) return (-1, -1);
        var own = RectTransform;
        var vs = A(viewport.Rect.Size);
        var cs = A(own.Rect.Size);
        var aMin = C(A(own.AnchorMin));
        var aMax = C(A(own.AnchorMax));
        var q = A(own.Pivot);
        var qc = C(q);
        var pos = A(own.AnchoredPosition);
        var s = IsVertical ? -1f : 1f;
        // In a vertical list, e is the anchored position at which the content's top meets the
        // viewport's top, and start is how far it has scrolled beyond that. With anchors and pivot
        // at the top, e is 0 and start equals pos.
        var e = vs * aMin - cs * qc - vs * (aMin - aMax) * q;
        var start = -s * (pos - e);
        var end = start + vs;

        var i = 0;
        var b = PaddingStart;
        while (b < start && i < count)
        {
            b += A(GetElementSize(i)) + Spacing;
            i++;
        }
        // First is the last item that begins before the viewport. With items of 50, no spacing or
        // padding, start 120 and end 220, the loop stops at 3, so first is 2; the next loop passes
        // item 3, ending at 200, and stops at 4, giving (2, 4). At start 0 first is -1.
        var first = i - 1;
        var j = i;
        var c = Leading(i);
        while (j < count && c + A(GetElementSize(j)) < end)
        {
            c += A(GetElementSize(j)) + Spacing;
            j++;
        }
        return (first, j);
    }

    public void UpdateView()
    {
        if (!_isInitialized) return;
        var (f0, l0) = (_firstVisibleCellIndex, _lastVisibleCellIndex);
        var (f1, l1) = GetFirstAndLastVisibleCellIndexes();
        _firstVisibleCellIndex = f1;
        _lastVisibleCellIndex = l1;
        // Going from (2, 4) to (4, 6) hides 2 and 3, then shows 5 and 6. After a jump the loops
        // also cross indexes that have no cell; the Try methods return false for those.
        if (f0 < f1)
            for (var i = f0; i < f1; i++) TryHideCellAtIndex(i);
        else if (f1 < f0)
            for (var i = Math.Min(f0 - 1, l1); i >= f1; i--) TryShowCellAtIndex(i);
        if (l0 < l1)
            for (var i = Math.Max(f1, l0 + 1); i <= l1; i++) TryShowCellAtIndex(i);
        else if (l1 < l0)
            for (var i = l0; i > l1; i--) TryHideCellAtIndex(i);
    }

    public bool TryShowCellAtIndex(int index)
    {
        // Turns away the out-of-range ends of the visible range as well as items already shown.
        if (index < 0 || DataSource is null || index >= DataSource.GetItemCount() || _activeCells.ContainsKey(index) || CurrentPool is null) return false;
        var cell = CurrentPool.GetCell();
        _activeCells[index] = cell;
        cell.Index = index;
        cell.OnShow();
        // Size comes before position, which depends on it; the data source fills the cell last,
        // when it is already placed.
        cell.RectTransform.SizeDelta = GetElementSize(index);
        cell.RectTransform.AnchoredPosition = GetElementPosition(index, cell.RectTransform);
        DataSource.ShowCell(cell, index);
        return true;
    }

    public bool TryHideCellAtIndex(int index)
    {
        if (!_activeCells.Remove(index, out var cell)) return false;
        // Releasing deactivates the cell, so OnHide and HideCell run on an inactive object.
        CurrentPool?.ReleaseCell(cell);
        cell.OnHide();
        DataSource?.HideCell(cell, index);
        return true;
    }

    public void OnElementSizeChanged(int index, Vector2 size)
    {
        // A size within about 0.00001 of the default counts as the default and drops the custom
        // entry.
        if (Vector2.DistanceSquared(size, _defaultCellSize) < 1e-10f) _customSizedCells.Remove(index);
        else _customSizedCells[index] = size;
        if (_activeCells.TryGetValue(index, out var changed)) changed.RectTransform.SizeDelta = GetElementSize(index);
        // Every active cell is placed again, because a changed length shifts the items after it.
        foreach (var (i, cell) in _activeCells) cell.RectTransform.AnchoredPosition = GetElementPosition(i, cell.RectTransform);
        UpdateContentSize();
        UpdateView();
    }
}
