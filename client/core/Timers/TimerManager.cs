namespace Base;

/// <summary>
/// The native side's timers, swept once per frame by the game root. Adds and removals may come
/// from any thread; one class-wide lock guards both lists, and is never held while a timer runs,
/// so callbacks may add and remove timers.
/// </summary>
public sealed class TimerManager : Singleton<TimerManager>
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private static readonly object threadLoack = new();

    private readonly List<Timer> _timers = [];

    // A set, not a list: a timer asked to be removed twice, or one that already finished, must
    // not leave entries behind that no sweep ever takes out again.
    private readonly HashSet<Timer> _removed = new(ReferenceEqualityComparer.Instance);
#pragma warning restore IDE1006

    /// <summary>The local wall clock the delay and repeat timers read.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public DelayTimer AddDelayTimer(float delayTime, Action callback) =>
        Add(new DelayTimer(Clock, delayTime, Ignoring(callback), null));

    public DelayTimer AddDelayTimer(float delayTime, Action<object?[]?>? callback, object?[]? args) =>
        Add(new DelayTimer(Clock, delayTime, callback, args));

    public RepeatTimer AddRepeatTimer(float delayTime, float repeatTime, Action callback) =>
        Add(new RepeatTimer(Clock, delayTime, repeatTime, Ignoring(callback), null));

    public RepeatTimer AddRepeatTimer(float delayTime, float repeatTime, Action<object?[]?>? callback, object?[]? args) =>
        Add(new RepeatTimer(Clock, delayTime, repeatTime, callback, args));

    public FrameTimer AddFarmeTimer(int farmeCount, Action callback) =>
        Add(new FrameTimer(farmeCount, Ignoring(callback), null));

    public FrameTimer AddFarmeTimer(int farmeCount, Action<object?[]?>? callback, object?[]? args) =>
        Add(new FrameTimer(farmeCount, callback, args));

    public FrameRepeatTimer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action callback) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, Ignoring(callback), null));

    public FrameRepeatTimer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action<object?[]?>? callback, object?[]? args) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, callback, args));

    /// <summary>Any thread. The timer leaves at the next sweep that reaches it, without being tested again.</summary>
    public void RemoveTimer(Timer? timer)
    {
        if (timer == null)
        {
            return;
        }

        lock (threadLoack)
        {
            if (_timers.Contains(timer))
            {
                _removed.Add(timer);
            }
        }
    }

    /// <summary>
    /// Main thread. Timers added during the sweep are reached in the same sweep. An error raised by
    /// a callback ends the sweep at that timer, which stays registered.
    /// </summary>
    public void Update()
    {
        var index = 0;
        while (true)
        {
            Timer timer;
            bool drop;
            lock (threadLoack)
            {
                if (index >= _timers.Count)
                {
                    return;
                }

                timer = _timers[index];
                drop = _removed.Contains(timer);
            }

            if (!drop && !timer.CheckExecute())
            {
                index++;
                continue;
            }

            lock (threadLoack)
            {
                _timers.RemoveAt(index);
                _removed.Remove(timer);
            }
        }
    }

    internal int PendingCount
    {
        get
        {
            lock (threadLoack)
            {
                return _timers.Count + _removed.Count;
            }
        }
    }

    private static Action<object?[]?> Ignoring(Action callback) => _ => callback();

    private T Add<T>(T timer)
        where T : Timer
    {
        lock (threadLoack)
        {
            _timers.Add(timer);
        }

        return timer;
    }
}
