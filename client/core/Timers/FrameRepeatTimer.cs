namespace Base;

/// <summary>
/// Fires first in the delay-th sweep, then every repeat-th sweep (every sweep for counts of 1 or
/// less); one sweep shorter than a <see cref="FrameTimer"/> of the same count.
/// </summary>
public sealed class FrameRepeatTimer : Timer
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly int _repeatFrame;
    private int _executeFrame;
    private int _curFrame;
#pragma warning restore IDE1006

    public FrameRepeatTimer(int delayFrame, int repeatFrame, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        _executeFrame = delayFrame;
        _repeatFrame = repeatFrame;
    }

    public override bool CheckExecute()
    {
        _curFrame++;
        if (_curFrame >= _executeFrame)
        {
            Execute();
            _curFrame = 0;
            _executeFrame = _repeatFrame;
        }

        return false;
    }
}
