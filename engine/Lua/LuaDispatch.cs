using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// The native entry points that Lua calls. They catch every exception: on failure they clear the
/// stack and return the failure marker and a message, which the Lua-side wrapper raises as a Lua
/// error. Nothing in here calls an API function that can raise a Lua error (short of running out of
/// memory while pushing the message).
/// </summary>
internal static unsafe class LuaDispatch
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr l)
    {
        LuaEnv? env = null;
        try
        {
            var block = (LuaCallableBlock*)LuaNative.lua_touserdata(l, LuaNative.UpvalueIndex(1));
            env = LuaEnv.FromIndex(block->Env);
            if (env == null)
            {
                // The state is being closed and its finalizers run: nothing of it may be used.
                return 0;
            }

            var callable = env.Callable(block->Slot) ?? throw new LuaArgumentException("this C# function was released with its Lua closure");

            // While C# runs under Lua, a Dispose of the state must wait: Lua is still on the stack.
            env.EnterCallback();
            try
            {
                return callable.Invoke(env, l);
            }
            finally
            {
                env.LeaveCallback();
            }
        }
        catch (Exception ex)
        {
            return Fail(env, l, ex);
        }
    }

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

    private static int Fail(LuaEnv? env, IntPtr l, Exception ex)
    {
        LuaNative.lua_settop(l, 0);
        if (env == null || env.IsDisposed)
        {
            return 0;
        }

        var message = Describe(ex);
        env.LastFailure = (ex, message);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, env.FailRef);
        LuaMarshal.PushString(l, message);
        return 2;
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
