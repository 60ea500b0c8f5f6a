namespace Engine.Lua;

/// <summary>The <c>package.preload</c> entry of a built-in module: builds its table on first require.</summary>
internal sealed class LuaBuiltinOpener(LuaModuleOpener opener) : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        using var module = opener(env);
        module.Push(env, l);
        return 1;
    }
}
