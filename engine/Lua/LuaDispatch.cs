using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// The native entry points that Lua calls. They catch every exception and never raise a Lua error
/// themselves (short of running out of memory while pushing the message), since a Lua error
/// long-jumps over the managed frames between it and its <c>pcall</c>. A failing <see cref="Call"/>
/// leaves the state's raiser in a to-be-closed slot, holding the message: Lua closes that slot once
/// the C function has returned, and the raiser's <c>__close</c> raises the error at the caller with
/// no managed frame left on the way. <see cref="CallRaw"/> returns the failure marker and the message
/// instead, for the Lua accessors that raise it themselves.
/// </summary>
internal static unsafe class LuaDispatch
{
    /// <summary>
    /// The longest message a failure hands to Lua, in UTF-16 units (at most three UTF-8 bytes each): an
    /// exception's message may hold a whole file, and Lua must not have to allocate for it while the
    /// callback runs.
    /// </summary>
    public const int MaxMessageLength = 2048;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr l) => Dispatch(l, raise: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallRaw(IntPtr l) => Dispatch(l, raise: false);

    /// <summary>The <c>__gc</c> of bound objects: lets the object table drop its slot.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Collect(IntPtr l)
    {
        try
        {
            var block = (LuaObjectBlock*)LuaNative.lua_touserdata(l, 1);
            if (block != null && LuaNative.lua_rawlen(l, 1) == (ulong)sizeof(LuaObjectBlock))
            {
                LuaEnv.FromIndex(block->Env)?.Objects.Release(block->Slot, block->Magic);

                // A finalizer can revive the userdata; it must not keep naming a slot that another
                // object may take next.
                block->Magic = 0;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        return 0;
    }

    /// <summary>The <c>__gc</c> of a C# function's upvalue: frees the callable's slot.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ReleaseCallable(IntPtr l)
    {
        try
        {
            var block = (LuaCallableBlock*)LuaNative.lua_touserdata(l, 1);
            if (block != null && block->Slot >= 0)
            {
                LuaEnv.FromIndex(block->Env)?.ReleaseCallable(block->Slot);
                block->Slot = -1;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Dispatch(IntPtr l, bool raise)
    {
        LuaEnv? env = null;
        LuaCallable? callable = null;
        try
        {
            var block = (LuaCallableBlock*)LuaNative.lua_touserdata(l, LuaNative.UpvalueIndex(1));
            env = LuaEnv.FromIndex(block->Env);
            if (env == null || env.IsDisposed)
            {
                // The state is being closed and its finalizers run: nothing of it may be used.
                return 0;
            }

            callable = env.Callable(block->Slot) ?? throw new LuaArgumentException("this C# function was released with its Lua closure");
            return callable.Invoke(env, l);
        }
        catch (Exception ex)
        {
            return Fail(env, callable, l, ex, raise);
        }
    }

    private static int Fail(LuaEnv? env, LuaCallable? callable, IntPtr l, Exception exception, bool raise)
    {
        LuaNative.lua_settop(l, 0);
        if (env == null || env.IsDisposed)
        {
            return 0;
        }

        Exception ex;
        try
        {
            ex = callable?.Failure(exception) ?? exception;
        }
        catch (Exception)
        {
            // A message that cannot be read is reported as it stands.
            ex = exception;
        }

        var message = Shorten(Describe(ex));
        env.LastFailure = (ex, message);
        if (!raise)
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, env.FailRef);
            LuaMarshal.PushString(l, message);
            return 2;
        }

        // The raiser's array slot exists already, so storing the message allocates nothing beyond the string.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, env.RaiserRef);
        LuaMarshal.PushString(l, message);
        LuaNative.lua_rawseti(l, 1, 1);
        LuaNative.lua_toclose(l, 1);
        return 0;
    }

    /// <summary>Keeps the start and the end of a long message: failures that pass through nested calls
    /// wrap each other, so the first cause stands at the end.</summary>
    private static string Shorten(string message)
    {
        if (message.Length <= MaxMessageLength)
        {
            return message;
        }

        var head = MaxMessageLength / 2;
        var tail = message.Length - (MaxMessageLength / 2);
        head -= char.IsHighSurrogate(message[head - 1]) ? 1 : 0;
        tail += char.IsLowSurrogate(message[tail]) ? 1 : 0;
        return $"{message[..head]} … ({tail - head} characters left out) … {message[tail..]}";
    }

    private static string Describe(Exception ex)
    {
        try
        {
            return ex switch
            {
                LuaArgumentException => ex.Message,
                LuaException lua => $"{nameof(LuaException)}: {lua.Message}",
                _ => $"{ex.GetType().FullName}: {ex.Message}",
            };
        }
        catch (Exception)
        {
            // An exception whose message throws would otherwise escape into native code and end the process.
            return $"{ex.GetType().FullName}: (its message could not be read)";
        }
    }
}
