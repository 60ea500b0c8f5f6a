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
        env.PushCallable(l, group);
        return new LuaFunction(env, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Calls with any arguments and returns every result as natural C# values.</summary>
    public object?[] Call(params object?[] args)
    {
        if (!Begin(nameof(Call), out var top))
        {
            return [];
        }

        var env = Env;
        var l = env.State;
        try
        {
            LuaStack.Reserve(l, args.Length);
            foreach (var arg in args)
            {
                LuaMarshal.PushObject(env, l, arg);
            }

            var count = env.Invoke(top, args.Length);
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
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Finish(top, 0);
    }

    /// <summary>Calls with 0 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<TResult>()
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        return Finish<TResult>(top, 0);
    }

    /// <summary>Calls with 1 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1>(T1 arg1)
    {
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Push(top, arg1);
        Finish(top, 1);
    }

    /// <summary>Calls with 1 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, TResult>(T1 arg1)
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        Push(top, arg1);
        return Finish<TResult>(top, 1);
    }

    /// <summary>Calls with 2 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2>(T1 arg1, T2 arg2)
    {
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Push(top, arg1);
        Push(top, arg2);
        Finish(top, 2);
    }

    /// <summary>Calls with 2 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        Push(top, arg1);
        Push(top, arg2);
        return Finish<TResult>(top, 2);
    }

    /// <summary>Calls with 3 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        Finish(top, 3);
    }

    /// <summary>Calls with 3 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        return Finish<TResult>(top, 3);
    }

    /// <summary>Calls with 4 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        Push(top, arg4);
        Finish(top, 4);
    }

    /// <summary>Calls with 4 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        Push(top, arg4);
        return Finish<TResult>(top, 4);
    }

    /// <summary>
    /// Calls with the first <paramref name="length"/> bytes of a buffer as one string, then the length: the
    /// (bytes, length) shape of a reused buffer, of which only the front is the message. A length outside the
    /// buffer is cut to it.
    /// </summary>
    public void RunBytes(byte[] buffer, int length)
    {
        if (!Begin(nameof(RunBytes), out var top))
        {
            return;
        }

        var count = System.Math.Clamp(length, 0, buffer?.Length ?? 0);
        try
        {
            if (buffer == null)
            {
                LuaNative.lua_pushnil(Env.State);
            }
            else
            {
                LuaMarshal.PushBytes(Env.State, buffer.AsSpan(0, count));
            }

            LuaNative.lua_pushinteger(Env.State, count);
        }
        catch
        {
            Env.EndCall(top);
            throw;
        }

        Finish(top, 2);
    }

    /// <summary>Calls with 5 argument(s) and ignores the results; numeric arguments are not boxed.</summary>
    public void Run<T1, T2, T3, T4, T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (!Begin(nameof(Run), out var top))
        {
            return;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        Push(top, arg4);
        Push(top, arg5);
        Finish(top, 5);
    }

    /// <summary>Calls with 5 argument(s) and returns the first result as TResult (default when there is none).</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, TResult>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (!Begin(nameof(Invoke), out var top))
        {
            return default;
        }

        Push(top, arg1);
        Push(top, arg2);
        Push(top, arg3);
        Push(top, arg4);
        Push(top, arg5);
        return Finish<TResult>(top, 5);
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

    /// <summary>Pushes the error handler and this function; false (and logged) when the handle cannot be used.</summary>
    private bool Begin(string operation, out int top)
    {
        top = 0;
        if (!CheckUsable(operation))
        {
            return false;
        }

        top = Env.BeginCall(Reference);
        return true;
    }

    /// <summary>Pushes an argument; when that fails, the call ends before it began and the stack is as it was.</summary>
    private void Push<T>(int top, T value)
    {
        try
        {
            LuaMarshal.Push(Env, Env.State, value);
        }
        catch
        {
            Env.EndCall(top);
            throw;
        }
    }

    /// <summary>Calls with the arguments pushed since <see cref="Begin"/> and drops the results.</summary>
    private void Finish(int top, int argumentCount)
    {
        try
        {
            Env.Invoke(top, argumentCount);
        }
        finally
        {
            Env.EndCall(top);
        }
    }

    /// <summary>Calls with the arguments pushed since <see cref="Begin"/> and reads the first result.</summary>
    private TResult? Finish<TResult>(int top, int argumentCount)
    {
        var env = Env;
        try
        {
            return ReadResult<TResult>(env, env.State, top, env.Invoke(top, argumentCount));
        }
        finally
        {
            env.EndCall(top);
        }
    }
}
