namespace Base;

/// <summary>
/// The timers Lua sets; main thread only, swept once per frame by the game root and the authoring
/// tools' roots. A removal only flags the timer; the next sweep drops and disposes it.
/// </summary>
public sealed class LuaTimerManager : Singleton<LuaTimerManager>
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly List<Timer> _timers = [];
#pragma warning restore IDE1006

    /// <summary>The local wall clock the delay and repeat timers read.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal int Count => _timers.Count;

    public DelayTimer AddDelayTimer(float delayTime, Action callback) =>
        Add(new DelayTimer(Clock, delayTime, _ => callback(), null));

    public DelayTimer AddDelayTimer(float delayTime, Action<object?[]?>? callback, object?[]? args) =>
        Add(new DelayTimer(Clock, delayTime, callback, args));

    public RepeatTimer AddRepeatTimer(float delayTime, float repeatTime, Action callback) =>
        Add(new RepeatTimer(Clock, delayTime, repeatTime, _ => callback(), null));

    public RepeatTimer AddRepeatTimer(float delayTime, float repeatTime, Action<object?[]?>? callback, object?[]? args) =>
        Add(new RepeatTimer(Clock, delayTime, repeatTime, callback, args));

    public FrameTimer AddFarmeTimer(int farmeCount, Action callback) =>
        Add(new FrameTimer(farmeCount, _ => callback(), null));

    public FrameTimer AddFarmeTimer(int farmeCount, Action<object?[]?>? callback, object?[]? args) =>
        Add(new FrameTimer(farmeCount, callback, args));

    public FrameRepeatTimer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action callback) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, _ => callback(), null));

    public FrameRepeatTimer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action<object?[]?>? callback, object?[]? args) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, callback, args));

    public void RemoveTimer(Timer? timer)
    {
        if (timer != null)
        {
            timer.removed = true;
        }
    }

    public void RemoveAll()
    {
        foreach (var timer in _timers)
        {
            timer.Dispose();
        }

        _timers.Clear();
    }

    public void Update()
    {
        var index = 0;
        while (index < _timers.Count)
        {
            var timer = _timers[index];
            if (!timer.removed && !timer.CheckExecute())
            {
                index++;
                continue;
            }

            timer.Dispose();

            // A callback may have emptied the list (RemoveAll) while its timer was tested.
            if (index < _timers.Count && ReferenceEquals(_timers[index], timer))
            {
                _timers.RemoveAt(index);
            }
        }
    }

    private T Add<T>(T timer)
        where T : Timer
    {
        _timers.Add(timer);
        return timer;
    }
}
