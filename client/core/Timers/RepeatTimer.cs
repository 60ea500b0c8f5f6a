namespace Base;

/// <summary>
/// Fires every period of the local wall clock. The next due time counts from the previous due
/// time, so after a stall it catches up by firing once per sweep.
/// </summary>
public sealed class RepeatTimer : Timer
{
    private readonly TimeProvider m_clock;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly TimeSpan _repeatTime;
    private DateTime _executeTime;
#pragma warning restore IDE1006

    public RepeatTimer(TimeProvider clock, float delayTime, float repeatTime, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        m_clock = clock;
        _executeTime = WallClockSpan.Add(clock.GetLocalNow().DateTime, WallClockSpan.FromSeconds(delayTime));
        _repeatTime = WallClockSpan.FromSeconds(repeatTime);
    }

    public override bool CheckExecute()
    {
        if (m_clock.GetLocalNow().DateTime >= _executeTime)
        {
            Execute();
            _executeTime = WallClockSpan.Add(_executeTime, _repeatTime);
        }

        return false;
    }
}
