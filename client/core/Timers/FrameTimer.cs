namespace Base;

/// <summary>Fires once in the (N + 1)-th sweep that tests it; N of 0 or less fires in the first.</summary>
public sealed class FrameTimer : Timer
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly int _executeFrame;
    private int _curFrame;
#pragma warning restore IDE1006

    public FrameTimer(int executeFrame, Action<object?[]?>? callback, object?[]? args)
        : base(callback, args)
    {
        _executeFrame = executeFrame;
    }

    public override bool CheckExecute()
    {
        var current = _curFrame;
        _curFrame = current + 1;
        if (current < _executeFrame)
        {
            return false;
        }

        Execute();
        return true;
    }
}
