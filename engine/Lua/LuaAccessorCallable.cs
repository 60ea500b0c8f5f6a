namespace Engine.Lua;

/// <summary>
/// A field or element accessor as a callable, compiled on first use; its failures name the member.
/// </summary>
internal sealed class LuaAccessorCallable(string name, Func<LuaInvoker> compile) : LuaCallable
{
    private LuaInvoker? m_invoker;

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        try
        {
            return (m_invoker ??= compile())(env, l);
        }
        catch (LuaArgumentException ex) when (ex.Message.StartsWith("bad argument #", StringComparison.Ordinal))
        {
            var cut = ex.Message.IndexOf(" (", StringComparison.Ordinal);
            throw new LuaArgumentException(cut < 0 ? ex.Message : $"bad value for '{name}'{ex.Message[cut..]}");
        }
    }
}
