using System.Linq.Expressions;

namespace Engine.Lua;

/// <summary>The compiled reader of values of type T, built once per type.</summary>
internal static class LuaValueReader<T>
{
    public static readonly Func<LuaEnv, IntPtr, int, T> Read = Compile();

    private static Func<LuaEnv, IntPtr, int, T> Compile()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var index = Expression.Parameter(typeof(int), "index");
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(LuaConversions.Read(typeof(T), env, l, index), env, l, index).Compile();
    }
}
