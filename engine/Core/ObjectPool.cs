namespace Engine.Core;

/// <summary>
/// Reuses objects: <see cref="Get"/> hands out a kept object (or creates one), <see cref="Release"/> takes it back.
/// At most <c>maxSize</c> released objects are kept; the rest go to the destroy action. Releasing an object that
/// is already in the pool throws, because two later Gets would hand the same object to two owners; so does a
/// release while none is handed out (a second release of an object the full pool already destroyed).
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    private readonly Func<T> m_create;
    private readonly Action<T>? m_onGet;
    private readonly Action<T>? m_onRelease;
    private readonly Action<T>? m_onDestroy;
    private readonly int m_maxSize;
    private readonly Stack<T> m_kept;
    private readonly HashSet<T> m_keptSet;

    public ObjectPool(
        Func<T> create,
        Action<T>? onGet = null,
        Action<T>? onRelease = null,
        Action<T>? onDestroy = null,
        int defaultCapacity = 10,
        int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        m_create = create;
        m_onGet = onGet;
        m_onRelease = onRelease;
        m_onDestroy = onDestroy;
        m_maxSize = maxSize;
        var capacity = System.Math.Clamp(defaultCapacity, 0, maxSize);
        m_kept = new Stack<T>(capacity);
        m_keptSet = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Objects created and not destroyed.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => m_kept.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (m_kept.Count > 0)
        {
            item = m_kept.Pop();
            m_keptSet.Remove(item);
        }
        else
        {
            item = m_create();
            CountAll++;
        }

        m_onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // With none handed out, this is a second release of an object the full pool already destroyed; taking it
        // would run the destroy action on it twice.
        if (m_keptSet.Contains(item) || CountActive <= 0)
        {
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        }

        m_onRelease?.Invoke(item);
        if (m_kept.Count < m_maxSize)
        {
            m_kept.Push(item);
            m_keptSet.Add(item);
        }
        else
        {
            CountAll--;
            m_onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept object.</summary>
    public void Clear()
    {
        while (m_kept.Count > 0)
        {
            var item = m_kept.Pop();
            m_keptSet.Remove(item);
            CountAll--;
            m_onDestroy?.Invoke(item);
        }
    }

    public void Dispose() => Clear();
}
