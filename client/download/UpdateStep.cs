namespace Base;

/// <summary>
/// The self-update's one step record, shared with Lua for the life of the update manager: the state, the callback
/// that runs the routine of whatever state the record holds when it is called, whether the update waits for that
/// call, and the state's extra data.
/// </summary>
public sealed class UpdateStep
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    public UpdateState State;
    public Action? CallBack;
    public bool showTip;
    public object? arg;
#pragma warning restore IDE1006
}
