namespace Engine.Lua;

/// <summary>
/// A field or element accessor as a callable, compiled on first use; its failures name the member.
/// </summary>
internal sealed class LuaAccessorCallable(string name, Func<LuaInvoker> compile) : LuaCallable
{
    private LuaInvoker? m_invoker;

    public override int Invoke(LuaEnv env, IntPtr l) => (m_invoker ??= compile())(env, l);

    public override Exception Failure(Exception exception) => Reword(exception, _ => $"bad value for '{name}'");
}
