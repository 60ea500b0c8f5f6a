namespace Engine.Core;

/// <summary>
/// Work posted from any thread and run on the main thread, once per frame, in posting order. Work posted while
/// the queue drains runs in the next frame. An exception in one action is logged; the others still run.
/// </summary>
internal sealed class ActionQueue
{
    private readonly object m_gate = new();
    private List<Action> m_pending = [];
    private List<Action> m_running = [];

    public int Count
    {
        get
        {
            lock (m_gate)
            {
                return m_pending.Count;
            }
        }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_gate)
        {
            m_pending.Add(action);
        }
    }

    public void Drain()
    {
        lock (m_gate)
        {
            (m_pending, m_running) = (m_running, m_pending);
        }

        foreach (var action in m_running)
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

        m_running.Clear();
    }
}
