using Base;

/// <summary>
/// One worker of a parallel traversal: a background thread with a small stack and a queue of its own that runs the
/// action on each queued item in turn. An item leaves the queue only after its action has returned, so an empty queue
/// means every item handed over is done.
/// </summary>
public sealed class TraverseThrad
{
    public const int StackSize = 102400;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly Queue<object> _tempObjs = new();
    private readonly Action<object> _onAction;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _haveDataEvent = new(false);
    private readonly object _lockObj = new();
    private volatile bool _runing;
#pragma warning restore IDE1006

    /// <param name="onAction">Runs on the worker thread; an exception is logged and calls <paramref name="onError"/>.</param>
    /// <param name="onError">Told of every action that failed.</param>
    /// <param name="onDone">Told, on the worker thread, of every item done, once it has left the queue.</param>
    public TraverseThrad(Action<object> onAction, Action? onError = null, Action? onDone = null)
    {
        _onAction = onAction;
        OnError = onError;
        OnDone = onDone;
        _runing = true;
        _thread = new Thread(Run, StackSize) { IsBackground = true, Name = "TraverseThrad" };
        _thread.Start();
    }

#pragma warning disable IDE1006
    /// <summary>True when every item handed over is done.</summary>
    public bool finish
    {
        get
        {
            lock (_lockObj)
            {
                return _tempObjs.Count == 0;
            }
        }
    }
#pragma warning restore IDE1006

    private Action? OnError { get; }

    private Action? OnDone { get; }

    /// <summary>Queues items for the worker under one lock, waking it once; a null item is refused, logged. The number queued.</summary>
    public int DoActions(List<object?> objs)
    {
        var queued = 0;
        lock (_lockObj)
        {
            foreach (var obj in objs)
            {
                if (obj == null)
                {
                    Debugger.LogError("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");
                    continue;
                }

                _tempObjs.Enqueue(obj);
                queued++;
            }
        }

        if (queued > 0)
        {
            _haveDataEvent.Set();
        }

        return queued;
    }

    /// <summary>The worker ends after the item it runs now; items still queued are not visited.</summary>
    public void Dispose()
    {
        _runing = false;
        _haveDataEvent.Set();
    }

    /// <summary>Waits for the worker thread to end; false when it did not within <paramref name="timeout"/>.</summary>
    public bool Join(TimeSpan timeout)
    {
        if (!_thread.Join(timeout))
        {
            return false;
        }

        _haveDataEvent.Dispose();
        return true;
    }

    private void Run()
    {
        while (_runing)
        {
            _haveDataEvent.Wait();
            _haveDataEvent.Reset();
            int count;
            lock (_lockObj)
            {
                count = _tempObjs.Count;
            }

            // The flag is looked at before each item, so a disposed worker starts no further action.
            for (var i = 0; i < count && _runing; i++)
            {
                object item;
                lock (_lockObj)
                {
                    item = _tempObjs.Peek();
                }

                try
                {
                    _onAction(item);
                }
                catch (Exception ex)
                {
                    Debugger.LogError("TraverseThrad.Run: " + ex.Message);
                    OnError?.Invoke();
                }

                lock (_lockObj)
                {
                    _tempObjs.Dequeue();
                }

                OnDone?.Invoke();
            }
        }
    }
}
