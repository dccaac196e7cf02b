using System.Collections;

namespace TidewrightChartEditor.Song;

/// <summary>A read-only face over a list that the owner rebuilds through <see cref="EditCache"/>. Writing by index passes through.</summary>
public sealed class SongObjectCache<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> cache = [];

    public List<T> EditCache() => cache;

    public T this[int index]
    {
        get => cache[index];
        set => cache[index] = value;
    }

    public int Count => cache.Count;
    public bool IsReadOnly => true;
    public bool Contains(T item) => cache.Contains(item);
    public int IndexOf(T item) => cache.IndexOf(item);
    public T[] ToArray() => cache.ToArray();
    public List<T>.Enumerator GetEnumerator() => cache.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => cache.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => cache.GetEnumerator();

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

    public T this[int index]
    {
        get => _realListHandle[index];
        set => _realListHandle[index] = value;
    }

    public int Count => _realListHandle.Count;
    public bool IsReadOnly => true;
    public bool Contains(T item) => _realListHandle.Contains(item);
    public int IndexOf(T item) => _realListHandle.IndexOf(item);
    public T[] ToArray() => _realListHandle.ToArray();
    public List<T>.Enumerator GetEnumerator() => _realListHandle.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _realListHandle.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _realListHandle.GetEnumerator();

    public void Add(T item) => throw new NotSupportedException("The list belongs to its owner");
    public void Clear() => throw new NotSupportedException("The list belongs to its owner");
    public void Insert(int index, T item) => throw new NotSupportedException("The list belongs to its owner");
    public bool Remove(T item) => throw new NotSupportedException("The list belongs to its owner");
    public void RemoveAt(int index) => throw new NotSupportedException("The list belongs to its owner");
    public void CopyTo(T[] array, int arrayIndex) => throw new NotImplementedException();
}
