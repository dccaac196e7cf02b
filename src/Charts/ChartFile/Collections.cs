using System.Collections;

namespace TidewrightChartEditor.Song;

/// <summary>A read-only face over a list that the owner rebuilds through <see cref="EditCache"/>. Writing by index passes through.</summary>
public sealed class SongObjectCache<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> cache = [];

    /// <summary>A chart that may still hold its objects packed: it makes them before any look at the list.</summary>
    internal Chart? owner;

    private List<T> Cache
    {
        get
        {
            owner?.EnsureObjects();
            return cache;
        }
    }

    /// <summary>The list as it stands, for the owner while it makes its objects.</summary>
    internal List<T> Raw => cache;

    public List<T> EditCache() => Cache;

    public T this[int index]
    {
        get => Cache[index];
        set => Cache[index] = value;
    }

    public int Count => Cache.Count;
    public bool IsReadOnly => true;
    public bool Contains(T item) => Cache.Contains(item);
    public int IndexOf(T item) => Cache.IndexOf(item);
    public T[] ToArray() => Cache.ToArray();
    public List<T>.Enumerator GetEnumerator() => Cache.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Cache.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => Cache.GetEnumerator();

    public void Add(T item) => throw new NotSupportedException("A cache is rebuilt by its owner");
    public void Clear() => throw new NotSupportedException("A cache is rebuilt by its owner");
    public void Insert(int index, T item) => throw new NotSupportedException("A cache is rebuilt by its owner");
    public bool Remove(T item) => throw new NotSupportedException("A cache is rebuilt by its owner");
    public void RemoveAt(int index) => throw new NotSupportedException("A cache is rebuilt by its owner");
    public void CopyTo(T[] array, int arrayIndex) => throw new NotImplementedException();
}

/// <summary>A read-only face over a list owned elsewhere. Writing by index passes through.</summary>
public sealed class ReadOnlyList<T>(List<T> list) : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> _realListHandle = list;

    /// <summary>A chart that may still hold its objects packed: it makes them before any look at the list.</summary>
    internal Chart? owner;

    private List<T> Handle
    {
        get
        {
            owner?.EnsureObjects();
            return _realListHandle;
        }
    }

    public T this[int index]
    {
        get => Handle[index];
        set => Handle[index] = value;
    }

    public int Count => Handle.Count;
    public bool IsReadOnly => true;
    public bool Contains(T item) => Handle.Contains(item);
    public int IndexOf(T item) => Handle.IndexOf(item);
    public T[] ToArray() => Handle.ToArray();
    public List<T>.Enumerator GetEnumerator() => Handle.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Handle.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => Handle.GetEnumerator();

    public void Add(T item) => throw new NotSupportedException("The list belongs to its owner");
    public void Clear() => throw new NotSupportedException("The list belongs to its owner");
    public void Insert(int index, T item) => throw new NotSupportedException("The list belongs to its owner");
    public bool Remove(T item) => throw new NotSupportedException("The list belongs to its owner");
    public void RemoveAt(int index) => throw new NotSupportedException("The list belongs to its owner");
    public void CopyTo(T[] array, int arrayIndex) => throw new NotImplementedException();
}
