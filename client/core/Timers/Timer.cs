namespace Base;

/// <summary>
/// A timed callback. The managers test it once per sweep through <see cref="CheckExecute"/>, which each kind
/// brings; the removal flag may be set from another thread, so it is read and written behind full fences.
/// </summary>
public abstract class Timer
{
    private volatile bool m_removed;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private Action<object?[]?>? _callback;
    private object?[]? _args;
#pragma warning restore IDE1006

    protected Timer(Action<object?[]?>? callback, object?[]? args)
    {
        _callback = callback;
        _args = args;
    }

    public bool removed
    {
        get
        {
            Thread.MemoryBarrier();
            var value = m_removed;
            Thread.MemoryBarrier();
            return value;
        }
        set
        {
            Thread.MemoryBarrier();
            m_removed = value;
            Thread.MemoryBarrier();
        }
    }

    /// <summary>Runs the timer's due logic; true when it has finished and is to be dropped.</summary>
    public abstract bool CheckExecute();

    /// <summary>Runs the callback; an error it raises reaches the caller of the sweep unchanged.</summary>
    public void Execute() => _callback?.Invoke(_args);

    public void Dispose()
    {
        removed = true;
        _callback = null;
        _args = null;
    }
}
