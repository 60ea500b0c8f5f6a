namespace Engine.Lua;

/// <summary>
/// A Lua function (or any Lua value: calling a non-function raises the usual Lua error) held from C#.
/// Every call runs under <c>pcall</c> and a Lua error surfaces as <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Wraps a C# delegate as a Lua function of the given state.</summary>
    public static LuaFunction FromDelegate(LuaEnv env, Delegate function) => FromDelegate(env, function, function.Method.Name);

    internal static LuaFunction FromDelegate(LuaEnv env, Delegate function, string name)
    {
        env.EnsureAlive();
        var group = LuaMethodGroup.ForDelegate(function, name);
        var l = env.State;
        env.PushCallable(l, group, group.Shape);
        return new LuaFunction(env, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Calls with any arguments and returns every result as natural C# values.</summary>
    public object?[] Call(params object?[] args)
    {
        if (!CheckUsable(nameof(Call)))
        {
            return [];
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaNative.lua_checkstack(l, args.Length + 4);
        foreach (var arg in args)
        {
            LuaMarshal.PushObject(env, l, arg);
        }

        var count = env.Invoke(top, args.Length);
        try
        {
            return LuaMarshal.ReadResults(env, l, top + 2, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>A delegate of type T over this function; the same function gives the same delegate.</summary>
    public T? ToDelegate<T>()
        where T : Delegate
    {
        if (!CheckUsable(nameof(ToDelegate)))
        {
            return null;
        }

        var l = Env.State;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);
        try
        {
            return (T)Env.Delegates.For(l, -1, typeof(T));
        }
        finally
        {
            LuaNative.lua_settop(l, -2);
        }
    }

    /// <summary>Calls with 0 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run()
    {
        if (!CheckUsable(nameof(Run)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        env.Invoke(top, 0);
        env.EndCall(top);
    }

    /// <summary>Calls with 0 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<TResult>()
    {
        if (!CheckUsable(nameof(Invoke)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        var count = env.Invoke(top, 0);
        try
        {
            return ReadResult<TResult>(env, l, top, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>Calls with 1 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1>(T1 arg1)
    {
        if (!CheckUsable(nameof(Run)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        env.Invoke(top, 1);
        env.EndCall(top);
    }

    /// <summary>Calls with 1 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, TResult>(T1 arg1)
    {
        if (!CheckUsable(nameof(Invoke)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        var count = env.Invoke(top, 1);
        try
        {
            return ReadResult<TResult>(env, l, top, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>Calls with 2 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2>(T1 arg1, T2 arg2)
    {
        if (!CheckUsable(nameof(Run)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        env.Invoke(top, 2);
        env.EndCall(top);
    }

    /// <summary>Calls with 2 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        if (!CheckUsable(nameof(Invoke)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        var count = env.Invoke(top, 2);
        try
        {
            return ReadResult<TResult>(env, l, top, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>Calls with 3 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!CheckUsable(nameof(Run)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        LuaMarshal.Push(env, l, arg3);
        env.Invoke(top, 3);
        env.EndCall(top);
    }

    /// <summary>Calls with 3 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!CheckUsable(nameof(Invoke)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        LuaMarshal.Push(env, l, arg3);
        var count = env.Invoke(top, 3);
        try
        {
            return ReadResult<TResult>(env, l, top, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>Calls with 4 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!CheckUsable(nameof(Run)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        LuaMarshal.Push(env, l, arg3);
        LuaMarshal.Push(env, l, arg4);
        env.Invoke(top, 4);
        env.EndCall(top);
    }

    /// <summary>Calls with 4 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!CheckUsable(nameof(Invoke)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(Reference);
        LuaMarshal.Push(env, l, arg1);
        LuaMarshal.Push(env, l, arg2);
        LuaMarshal.Push(env, l, arg3);
        LuaMarshal.Push(env, l, arg4);
        var count = env.Invoke(top, 4);
        try
        {
            return ReadResult<TResult>(env, l, top, count);
        }
        finally
        {
            env.EndCall(top);
        }
    }
    internal static TResult? ReadResult<TResult>(LuaEnv env, IntPtr l, int top, int count)
    {
        if (count <= 0 || LuaNative.lua_type(l, top + 2) <= LuaNative.TypeNil)
        {
            return default;
        }

        try
        {
            return LuaMarshal.Read<TResult>(env, l, top + 2);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaException($"the result cannot become {LuaTypeNames.Describe(typeof(TResult))}: {ex.Message}", string.Empty);
        }
    }
}
