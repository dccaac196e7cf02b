/*
 * Keeps idle objects in a list used as a stack, so that callers reuse them instead of creating new
 * ones. Get takes the last idle object, or calls the create function when there is none, and
 * Release puts an object back after running the release callback. PooledObject ties the two
 * together by releasing its object on Dispose. The pool holds references to idle objects only, so
 * one that is handed out is known just through the counts until its holder releases it.
 */
using Riffmarch.Engine.Objects;

namespace Velmora.Core;

public interface IObjectPool<T> where T : class
{
    int CountInactive { get; }
    T Get();
    PooledObject<T> Get(out T v);
    void Release(T element);
    void Clear();
}

/// <summary>Gives its object back to the pool when disposed (for a using block).</summary>
public readonly struct PooledObject<T> : IDisposable where T : class
{
    private readonly T m_ToReturn;
    private readonly IObjectPool<T> m_Pool;

    /// <summary>
    /// Copies of this struct refer to the same object, so only one of them may be disposed;
    /// otherwise the object is released twice.
    /// </summary>
    internal PooledObject(T value, IObjectPool<T> pool)
    {
        m_ToReturn = value;
        m_Pool = pool;
    }

    public void Dispose() => m_Pool.Release(m_ToReturn);
}

/// <summary>
/// A stack of idle objects that are handed out again instead of being created anew. At most <c>maxSize</c> idle
/// objects are kept; any given back beyond that go to the destroy callback.
/// </summary>
public class ObjectPool<T> : IDisposable, IObjectPool<T> where T : class
{
    internal readonly List<T> m_List;
    private readonly Func<T> m_CreateFunc;
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly Action<T>? m_ActionOnDestroy;
    private readonly int m_MaxSize;
    internal bool m_CollectionCheck;

    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null, Action<T>? actionOnDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000, int initialSize = 0,
        bool callGetReleaseFunctionOnInit = true, bool disableObjectOnCreate = false)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        if (maxSize <= 0) throw new ArgumentException("Max Size must be greater than 0", nameof(maxSize));
        m_List = new List<T>(Math.Max(0, defaultCapacity));
        m_CreateFunc = createFunc;
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_ActionOnDestroy = actionOnDestroy;
        m_MaxSize = maxSize;
        m_CollectionCheck = collectionCheck;
        // Runs last because Create uses the callbacks and the size limit stored above. With
        // initialSize 20 and maxSize 5 it stops after 5 objects.
        if (initialSize >= 1) Create(initialSize, callGetReleaseFunctionOnInit, disableObjectOnCreate);
    }

    /// <summary>Objects created since construction or the last <see cref="Clear"/>.</summary>
    public int CountAll { get; private set; }
    /// <summary>
    /// Derived from the two counts: 3 pre-created objects and one Get leave 3 - 2 = 1.
    /// </summary>
    public int CountActive => CountAll - CountInactive;
    public virtual int CountInactive => m_List.Count;

    /// <summary>Pre-creates objects, each set up as if handed out and given back.</summary>
    public void Create(int count, bool callGetReleaseFunction = true, bool disableObjectOnCreate = false)
    {
        for (var i = 0; i < count; i++)
        {
            if (CountInactive >= m_MaxSize) return;
            var obj = m_CreateFunc();
            CountAll++;
            m_List.Add(obj);
            if (callGetReleaseFunction)
            {
                m_ActionOnGet?.Invoke(obj);
                m_ActionOnRelease?.Invoke(obj);
            }
            // Comes after the callbacks, so the object ends up inactive even if the get callback
            // switched it on.
            if (disableObjectOnCreate && obj is SceneObject sceneObject) sceneObject.SetActive(false);
        }
    }

    public virtual T Get()
    {
        T obj;
        if (m_List.Count > 0)
        {
            // Taking from the end avoids shifting the other entries.
            var last = m_List.Count - 1;
            obj = m_List[last];
            m_List.RemoveAt(last);
        }
        else
        {
            obj = m_CreateFunc();
            CountAll++;
        }
        m_ActionOnGet?.Invoke(obj);
        return obj;
    }

    public virtual PooledObject<T> Get(out T v) => new(v = Get(), this);

    public virtual void Release(T element)
    {
        // Compares by reference against each idle object, so the cost grows with the number of
        // idle ones. It runs before the release callback, so a refused object is left untouched.
        if (m_CollectionCheck && m_List.Count > 0)
            for (var i = 0; i < m_List.Count; i++)
                if (ReferenceEquals(m_List[i], element))
                    throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        m_ActionOnRelease?.Invoke(element);
        if (CountInactive < m_MaxSize) m_List.Add(element);
        else m_ActionOnDestroy?.Invoke(element);
    }

    public virtual void Clear()
    {
        // Only idle objects are destroyed. The callback must not release into this pool, because
        // changing the list during the loop makes the enumeration throw.
        if (m_ActionOnDestroy is not null)
            foreach (var item in m_List) m_ActionOnDestroy(item);
        m_List.Clear();
        CountAll = 0;
    }

    public virtual void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }
}
