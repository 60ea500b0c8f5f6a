namespace Engine.Core;

/// <summary>Holds one per-engine service, made on first use and only once, even when threads race for it.</summary>
internal sealed class ServiceSlot
{
    private readonly object m_gate = new();
    private object? m_service;

    /// <summary>
    /// The service, made by <paramref name="create"/> when there is none yet. Each slot has its own lock, so a
    /// service whose making waits for another thread that needs a different service does not stall it.
    /// </summary>
    public object GetOrCreate(Func<object> create, EngineContext owner)
    {
        var service = Volatile.Read(ref m_service);
        if (service is not null)
        {
            return service;
        }

        lock (m_gate)
        {
            if (m_service is null)
            {
                var made = create();
                owner.Keep(made);
                Volatile.Write(ref m_service, made);
            }

            return m_service;
        }
    }
}
