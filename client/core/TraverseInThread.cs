using System.Buffers;
using System.Runtime.CompilerServices;
using Base;

/// <summary>
/// Runs an action on every item of a collection on up to <see cref="MAX_THREAD"/> workers and, once every item is
/// done, calls the completion on the main thread through a frame timer of the native timers. The constructor returns
/// at once; a worker of the engine's <see cref="TraverseWorkers"/> reads the items and deals them in turn, item i to
/// share i mod the number of shares, running share 0 itself. Once <see cref="Stop"/> has returned no action starts and
/// no completion runs, one already posted included.
/// </summary>
public sealed class TraverseInThread<T> : ITraverseJob
{
    public const int MAX_THREAD = 50;

    /// <summary>How long a stop waits for the actions the workers run now; an action is the test of one item.</summary>
    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(30);

    private static readonly bool s_clearItems = RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    // The traversal whose share the calling worker runs now: a stop from its own action must not wait for itself.
    [ThreadStatic]
    private static TraverseInThread<T>? s_running;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly IEnumerable<T> _container;
    private readonly int _count;
    private readonly Action<T> _onAction;
    private readonly Action _onfinish;
    private volatile bool m_threadRunning;
#pragma warning restore IDE1006

    private readonly TraverseWorkers m_workers;
    private readonly ManualResetEventSlim m_ended = new(false);
    private volatile bool m_failed;
    private T[] m_items = [];
    private TraverseThrad[] m_crew = [];
    private int m_itemCount;
    private int m_shares;
    private int m_sharesLeft = 1;

    public TraverseInThread(IEnumerable<T> dict, int count, Action<T> onAction, Action onfinish)
    {
        _container = dict ?? throw new ArgumentNullException(nameof(dict));
        _count = count;
        _onAction = onAction ?? throw new ArgumentNullException(nameof(onAction));
        _onfinish = onfinish ?? throw new ArgumentNullException(nameof(onfinish));
        m_threadRunning = true;
        Context = ExecutionContext.Capture();
        m_workers = TraverseWorkers.Instance;
        if (m_workers.Take() is { } worker)
        {
            worker.Give(this, 0);
        }
        else
        {
            m_failed = true;
            Finish();
        }
    }

    /// <summary>True once an action failed or the traversal itself did; the completion still runs.</summary>
    public bool Failed => m_failed;

    public ExecutionContext? Context { get; }

    /// <summary>Ends the traversal and waits for the actions running now; nothing is completed.</summary>
    public void Stop()
    {
        m_threadRunning = false;
        if (s_running != this && !m_ended.Wait(s_joinTimeout))
        {
            Debugger.LogError("TraverseInThread<>.Stop: the traversal did not end within " + s_joinTimeout.TotalSeconds + " s");
        }
    }

    void ITraverseJob.Run(int share)
    {
        s_running = this;
        try
        {
            if (share == 0)
            {
                Deal();
            }

            RunShare(share);
        }
        finally
        {
            s_running = null;
        }
    }

    void ITraverseJob.Ended()
    {
        if (Interlocked.Decrement(ref m_sharesLeft) == 0)
        {
            Finish();
        }
    }

    /// <summary>Share 0 reads the items and takes and wakes a worker for each further share.</summary>
    private void Deal()
    {
        try
        {
            Gather();
            var shares = Math.Min(Math.Min(_count, MAX_THREAD), m_itemCount);
            if (shares > 1)
            {
                m_crew = ArrayPool<TraverseThrad>.Shared.Rent(shares);
                for (var share = 1; share < shares; share++)
                {
                    if (m_workers.Take() is not { } worker)
                    {
                        // Fewer shares, dealt as many ways: every item is still visited.
                        shares = share;
                        break;
                    }

                    m_crew[share] = worker;
                }
            }

            // Share 0 is counted from the start; the others from before they can end.
            Interlocked.Add(ref m_sharesLeft, Math.Max(shares, 1) - 1);
            m_shares = shares;

            // The crew is all taken before any of it is woken: a share done early cannot come back for another.
            for (var share = 1; share < shares; share++)
            {
                m_crew[share].Give(this, share);
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError("TraverseInThread<>.Traverse: " + ex.Message);
            m_failed = true;
        }
    }

    /// <summary>Run by the last share to end, or at once when no worker could take the traversal.</summary>
    private void Finish()
    {
        try
        {
            if (m_items.Length > 0)
            {
                ArrayPool<T>.Shared.Return(m_items, s_clearItems);
                m_items = [];
            }

            if (m_crew.Length > 0)
            {
                ArrayPool<TraverseThrad>.Shared.Return(m_crew, true);
                m_crew = [];
            }

            if (m_threadRunning)
            {
                TimerManager.Instance.AddFarmeTimer(1, Complete);
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError("TraverseInThread<>.Traverse: " + ex.Message);
            m_failed = true;
        }
        finally
        {
            m_ended.Set();
        }
    }

    /// <summary>Reads the collection once into a rented array; a count below 1 is only taken with no items.</summary>
    private void Gather()
    {
        using var items = _container.GetEnumerator();
        if (_count < 1)
        {
            if (items.MoveNext())
            {
                Debugger.LogError("TraverseInThread<>.Traverse: a count of " + _count + " for a collection that has items; none visited");
                m_failed = true;
            }

            return;
        }

        // A stated count is a hint for the first array only: the items decide how far it grows.
        m_items = ArrayPool<T>.Shared.Rent(Math.Min(_count, 1 << 16));
        while (m_threadRunning && items.MoveNext())
        {
            if (m_itemCount == m_items.Length)
            {
                var grown = ArrayPool<T>.Shared.Rent(m_itemCount * 2);
                Array.Copy(m_items, grown, m_itemCount);
                ArrayPool<T>.Shared.Return(m_items, s_clearItems);
                m_items = grown;
            }

            var item = items.Current;
            if (item is null)
            {
                Debugger.LogError("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");
            }

            m_items[m_itemCount++] = item;
        }
    }

    /// <summary>Items share, share + shares, ... while the traversal runs; an action's error is logged and counts as done.</summary>
    private void RunShare(int share)
    {
        var items = m_items;
        var count = m_itemCount;
        var step = m_shares;
        if (step == 0)
        {
            return;
        }

        for (var i = share; i < count && m_threadRunning; i += step)
        {
            var item = items[i];
            if (item is null)
            {
                continue;
            }

            try
            {
                _onAction(item);
            }
            catch (Exception ex)
            {
                Debugger.LogError("TraverseThrad.Run: " + ex.Message);
                m_failed = true;
            }
        }
    }

    private void Complete()
    {
        if (m_threadRunning)
        {
            _onfinish();
        }
    }
}
