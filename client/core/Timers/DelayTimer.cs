namespace Base;

/// <summary>Fires once when the local wall clock reaches its due time.</summary>
public sealed class DelayTimer : Timer
{
    private readonly TimeProvider m_clock;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly DateTime _executeTime;
#pragma warning restore IDE1006

    public DelayTimer(TimeProvider clock, float delayTime, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        m_clock = clock;
        _executeTime = WallClockSpan.Add(clock.GetLocalNow().DateTime, WallClockSpan.FromSeconds(delayTime));
    }

    public override bool CheckExecute()
    {
        if (m_clock.GetLocalNow().DateTime < _executeTime)
        {
            return false;
        }

        Execute();
        return true;
    }
}
