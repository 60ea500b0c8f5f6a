namespace Engine.Core;

/// <summary>
/// Work posted from any thread and run on the main thread, once per frame, in posting order. Work posted while
/// the queue drains runs in the next frame. An exception in one action is logged; the others still run.
/// </summary>
internal sealed class ActionQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = [];
    private List<Action> _running = [];

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _pending.Add(action);
        }
    }

    public void Drain()
    {
        lock (_gate)
        {
            (_pending, _running) = (_running, _pending);
        }

        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }

        _running.Clear();
    }
}
