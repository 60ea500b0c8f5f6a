using Base;

/// <summary>
/// Runs an action on every item of a collection on up to <see cref="MAX_THREAD"/> workers and, once every item is
/// done, calls the completion on the main thread through a frame timer of the native timers. The constructor returns
/// at once; the items are dealt to the workers in turn by a thread of the traversal's own. Once <see cref="Stop"/> has
/// returned no action starts and no completion runs, one already posted included.
/// </summary>
public sealed class TraverseInThread<T>
{
    public const int MAX_THREAD = 50;

    /// <summary>Items a worker is handed at once: waking a worker for each item would cost more than most actions.</summary>
    private const int DealBatch = 64;

    /// <summary>How long a stop waits for the action a worker runs now; an action is the test of one item.</summary>
    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(30);

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly IEnumerable<T> _container;
    private readonly int _count;
    private readonly Action<object> _onAction;
    private readonly Action _onfinish;
    private volatile bool m_threadRunning;
    private Thread? m_thread;
#pragma warning restore IDE1006

    private volatile bool m_failed;

    // Items dealt and not yet done, plus one while the dealing goes on; the traversal waits for it to reach 0.
    private int m_remaining = 1;
    private readonly ManualResetEventSlim m_allDone = new(false);

    public TraverseInThread(IEnumerable<T> dict, int count, Action<object> onAction, Action onfinish)
    {
        _container = dict ?? throw new ArgumentNullException(nameof(dict));
        _count = count;
        _onAction = onAction ?? throw new ArgumentNullException(nameof(onAction));
        _onfinish = onfinish ?? throw new ArgumentNullException(nameof(onfinish));
        m_threadRunning = true;
        m_thread = new Thread(Traverse) { IsBackground = true, Name = "TraverseInThread" };
        m_thread.Start();
    }

    /// <summary>True once an action failed or the traversal itself did; the completion still runs.</summary>
    public bool Failed => m_failed;

    /// <summary>Ends the traversal and waits for the actions running now; nothing is completed.</summary>
    public void Stop()
    {
        m_threadRunning = false;
        m_allDone.Set();
        var thread = m_thread;
        m_thread = null;
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(s_joinTimeout))
        {
            Debugger.LogError("TraverseInThread<>.Stop: the traversal did not end within " + s_joinTimeout.TotalSeconds + " s");
        }
    }

    private void Fail() => m_failed = true;

    private void Traverse()
    {
        var workers = new List<TraverseThrad>();
        try
        {
            Deal(workers);
            ItemDone();
            m_allDone.Wait();
        }
        catch (Exception ex)
        {
            Debugger.LogError("TraverseInThread<>.Traverse: " + ex.Message);
            Fail();
        }

        foreach (var worker in workers)
        {
            try
            {
                worker.Dispose();
            }
            catch (Exception ex)
            {
                Debugger.LogError("TraverseInThread<>.Traverse: " + ex.Message);
            }
        }

        foreach (var worker in workers)
        {
            if (!worker.Join(s_joinTimeout))
            {
                Debugger.LogError("TraverseInThread<>.Traverse: a worker did not end within " + s_joinTimeout.TotalSeconds + " s");
            }
        }

        if (m_threadRunning)
        {
            TimerManager.Instance.AddFarmeTimer(1, Complete);
        }
    }

    private void ItemDone()
    {
        if (Interlocked.Decrement(ref m_remaining) == 0)
        {
            m_allDone.Set();
        }
    }

    private void Deal(List<TraverseThrad> workers)
    {
        var count = Math.Min(_count, MAX_THREAD);
        using var items = _container.GetEnumerator();
        if (count < 1)
        {
            if (items.MoveNext())
            {
                Debugger.LogError("TraverseInThread<>.Traverse: a count of " + _count + " for a collection that has items; none visited");
                Fail();
            }

            return;
        }

        for (var i = 0; i < count; i++)
        {
            workers.Add(new TraverseThrad(_onAction, Fail, ItemDone));
        }

        // Item i goes to worker i mod count, handed over a batch at a time.
        var hands = new List<object?>[count];
        for (var i = 0; i < count; i++)
        {
            hands[i] = new List<object?>(DealBatch);
        }

        var next = 0;
        while (m_threadRunning && items.MoveNext())
        {
            var hand = hands[next];
            hand.Add(items.Current);
            if (hand.Count == DealBatch)
            {
                Hand(workers[next], hand);
            }

            next = next + 1 == count ? 0 : next + 1;
        }

        for (var i = 0; i < count && m_threadRunning; i++)
        {
            Hand(workers[i], hands[i]);
        }
    }

    private void Hand(TraverseThrad worker, List<object?> hand)
    {
        if (hand.Count == 0)
        {
            return;
        }

        Interlocked.Add(ref m_remaining, hand.Count);
        var refused = hand.Count - worker.DoActions(hand);
        hand.Clear();
        for (var i = 0; i < refused; i++)
        {
            ItemDone();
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
