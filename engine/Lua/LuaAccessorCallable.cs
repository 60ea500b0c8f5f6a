namespace Engine.Lua;

/// <summary>A compiled field or element accessor as a callable; its failures name the member.</summary>
internal sealed class LuaAccessorCallable(string name, LuaInvoker invoker) : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        try
        {
            return invoker(env, l);
        }
        catch (LuaArgumentException ex) when (ex.Message.StartsWith("bad argument #", StringComparison.Ordinal))
        {
            var cut = ex.Message.IndexOf(" (", StringComparison.Ordinal);
            throw new LuaArgumentException(cut < 0 ? ex.Message : $"bad value for '{name}'{ex.Message[cut..]}");
        }
    }
}
