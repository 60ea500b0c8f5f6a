using Base;
using Engine.Core;

/// <summary>
/// The engine's worker threads for parallel traversals. A traversal takes one thread per share from here and each
/// comes back parked once its share is done, before the traversal can finish, so traversals one after another (the
/// self-update's two comparison passes, a repair) reuse the same threads; up to <see cref="MaxParked"/> are kept, each
/// for <see cref="IdleTime"/>. When the engine goes the parked workers end and every worker is waited for.
/// </summary>
public sealed class TraverseWorkers : IDisposable
{
    /// <summary>Enough for one traversal of the most workers; further threads of traversals at once end after their share.</summary>
    public const int MaxParked = 50;

    /// <summary>How long a worker waits parked for the next traversal before its thread ends.</summary>
    public static readonly TimeSpan IdleTime = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan s_endTimeout = TimeSpan.FromSeconds(10);

    private readonly object m_gate = new();
    private readonly List<TraverseThrad> m_parked = [];
    private readonly List<TraverseThrad> m_all = [];
    private bool m_disposed;

    /// <summary>The workers of the calling code's engine.</summary>
    public static TraverseWorkers Instance => EngineContext.Current.GetOrAdd(static () => new TraverseWorkers());

    /// <summary>A parked worker, or a new one when none is parked; null when no thread could be made (logged).</summary>
    public TraverseThrad? Take()
    {
        lock (m_gate)
        {
            if (m_parked.Count > 0)
            {
                var parked = m_parked[^1];
                m_parked.RemoveAt(m_parked.Count - 1);
                return parked;
            }
        }

        TraverseThrad worker;
        try
        {
            worker = new TraverseThrad(this);
        }
        catch (Exception ex) when (ex is OutOfMemoryException or ThreadStartException)
        {
            Debugger.LogError("TraverseWorkers.Take: no thread for a traversal: " + ex.Message);
            return null;
        }

        lock (m_gate)
        {
            m_all.Add(worker);
        }

        return worker;
    }

    /// <summary>Ends the parked workers and waits for every worker, a busy one for the action it runs now.</summary>
    public void Dispose()
    {
        TraverseThrad[] all;
        lock (m_gate)
        {
            m_disposed = true;
            foreach (var worker in m_parked)
            {
                worker.End();
            }

            m_parked.Clear();
            all = [.. m_all];
        }

        foreach (var worker in all)
        {
            if (worker.Thread != Thread.CurrentThread && !worker.Thread.Join(s_endTimeout))
            {
                Debugger.LogError("TraverseWorkers.Dispose: a worker did not end within " + s_endTimeout.TotalSeconds + " s");
            }
        }
    }

    /// <summary>Takes a worker whose share is done back; false when it is to end instead.</summary>
    internal bool Park(TraverseThrad worker)
    {
        lock (m_gate)
        {
            if (m_disposed || m_parked.Count >= MaxParked)
            {
                m_all.Remove(worker);
                return false;
            }

            m_parked.Add(worker);
            return true;
        }
    }

    /// <summary>A parked worker whose wait ran out leaves; false when it was taken for a share meanwhile.</summary>
    internal bool Leave(TraverseThrad worker)
    {
        lock (m_gate)
        {
            if (!m_parked.Remove(worker))
            {
                return false;
            }

            m_all.Remove(worker);
            return true;
        }
    }

    /// <summary>A worker told to end has.</summary>
    internal void Ended(TraverseThrad worker)
    {
        lock (m_gate)
        {
            m_all.Remove(worker);
        }
    }
}
