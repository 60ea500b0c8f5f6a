namespace Base;

/// <summary>Fires once when the local wall clock reaches its due time.</summary>
public sealed class DelayTimer : Timer
{
    private readonly TimeProvider _clock;
    private readonly DateTime _executeTime;

    public DelayTimer(TimeProvider clock, float delayTime, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        _clock = clock;
        _executeTime = WallClockSpan.Add(clock.GetLocalNow().DateTime, WallClockSpan.FromSeconds(delayTime));
    }

    public override bool CheckExecute()
    {
        if (_clock.GetLocalNow().DateTime < _executeTime)
        {
            return false;
        }

        Execute();
        return true;
    }
}
