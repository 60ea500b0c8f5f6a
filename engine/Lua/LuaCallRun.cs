namespace Engine.Lua;

/// <summary>
/// A run of method calls, function(self), that share one error handler on the stack, for passes that call
/// many Lua functions in a row. Each call is still protected on its own: a Lua error surfaces as
/// <see cref="LuaException"/> and the run goes on. Once the state is gone, or a call asked to dispose it,
/// the run is closed and calls must go through the handles again. Dispose ends the run.
/// </summary>
public readonly struct LuaCallRun : IDisposable
{
    private readonly LuaEnv? m_env;
    private readonly int m_top;

    internal LuaCallRun(LuaEnv env, int top)
    {
        m_env = env;
        m_top = top;
    }

    public bool IsOpen => m_env is { IsDisposed: false, IsDisposeRequested: false };

    public void Call(LuaFunction function, LuaTable self)
    {
        if (!IsOpen)
        {
            throw new LuaException("the call run is closed", string.Empty);
        }

        m_env!.RunMethod(m_top, function, self);
    }

    public void Dispose() => m_env?.EndCall(m_top);
}
