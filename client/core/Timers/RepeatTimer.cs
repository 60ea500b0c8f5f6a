namespace Base;

/// <summary>
/// Fires every period of the local wall clock. The next due time counts from the previous due
/// time, so after a stall it catches up by firing once per sweep.
/// </summary>
public sealed class RepeatTimer : Timer
{
    private readonly TimeProvider _clock;
    private readonly TimeSpan _repeatTime;
    private DateTime _executeTime;

    public RepeatTimer(TimeProvider clock, float delayTime, float repeatTime, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        _clock = clock;
        _executeTime = WallClockSpan.Add(clock.GetLocalNow().DateTime, WallClockSpan.FromSeconds(delayTime));
        _repeatTime = WallClockSpan.FromSeconds(repeatTime);
    }

    public override bool CheckExecute()
    {
        if (_clock.GetLocalNow().DateTime >= _executeTime)
        {
            Execute();
            _executeTime = WallClockSpan.Add(_executeTime, _repeatTime);
        }

        return false;
    }
}
