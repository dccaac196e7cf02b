/*
 * Lends list cells from an ObjectPool, building new ones through a factory and switching their
 * scene objects on and off as they leave and return. RecyclableList calls Initialize if the pool
 * is not ready yet, then GetCell when an item comes into view and ReleaseCell when it goes.
 * Initialize has to come first: until then both counts are zero and those two calls throw.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Velmora.Core;

namespace Velmora.RecyclableList;

/// <summary>The cells of one list: copies of the template, created up front and reused as items scroll.</summary>
#pragma warning disable CA1001 // the pool is let go in OnDestroy, a component's end of life
public sealed class RecyclableListPool : Component
#pragma warning restore CA1001
{
    public const int MaximumSize = 10000;

    private ObjectPool<IRecyclableCell>? _pool;
    private Func<SceneObject, SceneObject>? _cellFactory;
    private Vector2? _anchorMin;
    private Vector2? _anchorMax;

    public event Action<IRecyclableCell>? OnTakeFromPoolEvent;
    public event Action<IRecyclableCell>? OnReturnToPoolEvent;

    public bool IsInitialized { get; private set; }

    /// <summary>The template's cell.</summary>
    public IRecyclableCell? CellPrefab { get; private set; }

    /// <summary>Cells made so far, idle or shown.</summary>
    public int CountAll => _pool?.CountAll ?? 0;

    public int CountInactive => _pool?.CountInactive ?? 0;

    /// <summary>The cell factory builds one copy of the template under the given parent and returns its object.</summary>
    public void Initialize(int defaultCapacity, IRecyclableCell cellPrefab, Func<SceneObject, SceneObject> cellFactory, Vector2? anchorMin, Vector2? anchorMax)
    {
        ArgumentNullException.ThrowIfNull(cellPrefab);
        ArgumentNullException.ThrowIfNull(cellFactory);
        // The factory and anchors are stored before the pool is built, because CreatePooledItem
        // reads them whenever the pool asks for a cell.
        CellPrefab = cellPrefab;
        _cellFactory = cellFactory;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        // A negative capacity is treated as zero.
        var capacity = Math.Max(0, defaultCapacity);
        _pool = new ObjectPool<IRecyclableCell>(CreatePooledItem, OnTakeFromPool, OnReturnedToPool, null, true, capacity, MaximumSize, capacity, true, false);
        IsInitialized = true;
    }

    public IRecyclableCell GetCell() => (_pool ?? throw new InvalidOperationException("The cell pool is not initialised")).Get();

    public void ReleaseCell(IRecyclableCell cell) => (_pool ?? throw new InvalidOperationException("The cell pool is not initialised")).Release(cell);

    protected override void OnDestroy() => _pool?.Dispose();

    private IRecyclableCell CreatePooledItem()
    {
        // Copies become children of the pool's own object, so the pool belongs on the list's
        // content, where cell positions are measured.
        var copy = _cellFactory!(SceneObject);
        var cell = copy.GetComponent<IRecyclableCell>() ?? throw new InvalidOperationException("A copy of the cell template has no IRecyclableCell");
        // Both anchors are needed; if either is null, the copy keeps those it was built with.
        if (_anchorMin is { } min && _anchorMax is { } max)
        {
            cell.RectTransform.AnchorMin = min;
            cell.RectTransform.AnchorMax = max;
        }
        return cell;
    }

    private void OnTakeFromPool(IRecyclableCell cell)
    {
        // Activated before the event, so subscribers receive a cell that is already on.
        cell.RectTransform.SceneObject.SetActive(true);
        OnTakeFromPoolEvent?.Invoke(cell);
    }

    private void OnReturnedToPool(IRecyclableCell cell)
    {
        cell.RectTransform.SceneObject.SetActive(false);
        OnReturnToPoolEvent?.Invoke(cell);
    }
}
