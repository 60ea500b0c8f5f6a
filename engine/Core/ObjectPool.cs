namespace Engine.Core;

/// <summary>
/// Reuses objects: <see cref="Get"/> hands out a kept object (or creates one), <see cref="Release"/> takes it back.
/// At most <c>maxSize</c> released objects are kept; the rest go to the destroy action. Releasing an object that
/// is already in the pool throws, because two later Gets would hand the same object to two owners; so does a
/// release while none is handed out (a second release of an object the full pool already destroyed).
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly int _maxSize;
    private readonly Stack<T> _kept;
    private readonly HashSet<T> _keptSet;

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
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _maxSize = maxSize;
        var capacity = System.Math.Clamp(defaultCapacity, 0, maxSize);
        _kept = new Stack<T>(capacity);
        _keptSet = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Objects created and not destroyed.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _kept.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (_kept.Count > 0)
        {
            item = _kept.Pop();
            _keptSet.Remove(item);
        }
        else
        {
            item = _create();
            CountAll++;
        }

        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // With none handed out, this is a second release of an object the full pool already destroyed; taking it
        // would run the destroy action on it twice.
        if (_keptSet.Contains(item) || CountActive <= 0)
        {
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        }

        _onRelease?.Invoke(item);
        if (_kept.Count < _maxSize)
        {
            _kept.Push(item);
            _keptSet.Add(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept object.</summary>
    public void Clear()
    {
        while (_kept.Count > 0)
        {
            var item = _kept.Pop();
            _keptSet.Remove(item);
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    public void Dispose() => Clear();
}
