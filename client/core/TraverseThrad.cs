using Base;

/// <summary>
/// One worker thread of the parallel traversals: a background thread with a small stack that runs one share of a
/// traversal at a time. Between traversals it waits parked in its engine's <see cref="TraverseWorkers"/>, so that the
/// next traversal finds threads ready instead of starting its own; one parked longer than the pool keeps it ends.
/// </summary>
public sealed class TraverseThrad
{
    public const int StackSize = 102400;

    private static readonly ContextCallback s_runJob = static worker => ((TraverseThrad)worker!).RunJob();
    private static readonly ContextCallback s_endJob = static job => ((ITraverseJob)job!).Ended();

    private readonly TraverseWorkers m_pool;
    private readonly ManualResetEventSlim m_wake = new(false);
    private ITraverseJob? m_job;
    private int m_share;

    internal TraverseThrad(TraverseWorkers pool)
    {
        m_pool = pool;
        Thread = new Thread(Run, StackSize) { IsBackground = true, Name = "TraverseThrad" };

        // Each job runs in the flow of the traversal it belongs to, not in that of the first one to need the thread.
        Thread.UnsafeStart();
    }

    internal Thread Thread { get; }

    /// <summary>Hands the worker a share of a job; only for a worker taken from the pool and not given one yet.</summary>
    public void Give(ITraverseJob job, int share)
    {
        m_job = job;
        m_share = share;
        m_wake.Set();
    }

    /// <summary>Tells a parked worker to end.</summary>
    internal void End()
    {
        m_job = null;
        m_wake.Set();
    }

    private void Run()
    {
        while (true)
        {
            if (!m_wake.Wait(TraverseWorkers.IdleTime))
            {
                if (m_pool.Leave(this))
                {
                    return;
                }

                // Taken from the pool as the wait ran out: its share is on the way.
                continue;
            }

            m_wake.Reset();
            var job = m_job;
            if (job == null)
            {
                m_pool.Ended(this);
                return;
            }

            try
            {
                InFlow(job, s_runJob, this);
            }
            catch (Exception ex)
            {
                Debugger.LogError("TraverseThrad.Run: " + ex.Message);
            }

            m_job = null;
            var parked = m_pool.Park(this);
            try
            {
                InFlow(job, s_endJob, job);
            }
            catch (Exception ex)
            {
                Debugger.LogError("TraverseThrad.Run: " + ex.Message);
            }

            if (!parked)
            {
                return;
            }
        }
    }

    private static void InFlow(ITraverseJob job, ContextCallback callback, object state)
    {
        if (job.Context is { } context)
        {
            ExecutionContext.Run(context, callback, state);
        }
        else
        {
            callback(state);
        }
    }

    private void RunJob() => m_job!.Run(m_share);
}
