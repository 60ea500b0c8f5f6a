namespace Engine.Core;

/// <summary>Holds one per-engine service, made on first use and only once, even when threads race for it.</summary>
internal sealed class ServiceSlot
{
    private readonly object _gate = new();
    private object? _service;

    /// <summary>
    /// The service, made by <paramref name="create"/> when there is none yet. Each slot has its own lock, so a
    /// service whose making waits for another thread that needs a different service does not stall it.
    /// </summary>
    public object GetOrCreate(Func<object> create, EngineContext owner)
    {
        var service = Volatile.Read(ref _service);
        if (service is not null)
        {
            return service;
        }

        lock (_gate)
        {
            if (_service is null)
            {
                var made = create();
                owner.Keep(made);
                Volatile.Write(ref _service, made);
            }

            return _service;
        }
    }
}
