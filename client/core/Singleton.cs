namespace Base;

/// <summary>
/// A process-wide service created on first use of <see cref="Instance"/> and kept until the process
/// ends, across relaunches. Creation is safe against a first use from two threads at once.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly object s_gate = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
            {
                return instance;
            }

            lock (s_gate)
            {
                return _instance ??= new T();
            }
        }
    }

    /// <summary>Forgets the instance so the next use creates a new one; for tests, which share the one process.</summary>
    internal static void ResetInstance()
    {
        lock (s_gate)
        {
            _instance = null;
        }
    }
}
