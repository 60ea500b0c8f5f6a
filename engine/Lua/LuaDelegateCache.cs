using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Delegates over Lua functions. The same Lua function gives the same delegate for a delegate type
/// while that delegate lives (so a listener added and removed from Lua is the same delegate); the
/// delegate keeps the function alive, so its address cannot be reused by another function meanwhile.
/// Delegates call through <see cref="LuaFunction"/>, which makes them logged no-ops once the state is
/// disposed. A delegate of (byte[], int) hands Lua only that many bytes of the array, the shape of a
/// reused buffer that holds one message at its front.
/// </summary>
internal sealed class LuaDelegateCache(LuaEnv env)
{
    private const int MaxParameters = 5;

    private static readonly MethodInfo[] s_run = Methods(nameof(LuaFunction.Run));
    private static readonly MethodInfo[] s_invoke = Methods(nameof(LuaFunction.Invoke));
    private static readonly MethodInfo s_runBytes = typeof(LuaFunction).GetMethod(nameof(LuaFunction.RunBytes))!;

    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> m_cache = [];
    private int m_pruneAt = 256;

    public Delegate For(IntPtr l, int index, Type delegateType)
    {
        var key = (LuaNative.lua_topointer(l, index), delegateType);
        if (m_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }

        var method = Target(delegateType);
        var function = new LuaFunction(env, LuaMarshal.RefAt(l, index));
        var created = Delegate.CreateDelegate(delegateType, function, method);
        m_cache[key] = new WeakReference<Delegate>(created);
        if (m_cache.Count >= m_pruneAt)
        {
            Prune();
        }

        return created;
    }

    private static MethodInfo Target(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new LuaArgumentException($"{delegateType.Name} is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Length > MaxParameters || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer))
        {
            throw new LuaArgumentException($"a Lua function cannot become {LuaTypeNames.Describe(delegateType)} (at most {MaxParameters} plain parameters)");
        }

        var types = parameters.Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void) && types is [var bytes, var length] && bytes == typeof(byte[]) && length == typeof(int))
        {
            return s_runBytes;
        }

        if (invoke.ReturnType == typeof(void))
        {
            var run = s_run[types.Count];
            return types.Count == 0 ? run : run.MakeGenericMethod([.. types]);
        }

        types.Add(invoke.ReturnType);
        return s_invoke[types.Count - 1].MakeGenericMethod([.. types]);
    }

    private static MethodInfo[] Methods(string name)
    {
        var methods = new MethodInfo[MaxParameters + 1];
        foreach (var method in typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name))
        {
            methods[method.GetParameters().Length] = method;
        }

        return methods;
    }

    private void Prune()
    {
        foreach (var entry in m_cache.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList())
        {
            m_cache.Remove(entry);
        }

        m_pruneAt = System.Math.Max(256, m_cache.Count * 2);
    }
}
