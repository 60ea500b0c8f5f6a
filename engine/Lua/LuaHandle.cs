using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference. Disposing releases it at once; a dropped
/// handle is released by the state's next tick (finalizers only queue the release). Using a handle
/// whose state is disposed, or from a thread the state does not belong to, is logged and does nothing.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int m_reference;

    private protected LuaHandle(LuaEnv env, int reference)
    {
        Env = env;
        m_reference = reference;
    }

    ~LuaHandle()
    {
        if (m_reference > 0)
        {
            Env.Release(m_reference);
        }
    }

    public LuaEnv Env { get; }

    /// <summary>False once disposed or once its state is disposed.</summary>
    public bool IsAlive => m_reference > 0 && !Env.IsDisposed;

    internal int Reference => m_reference;

    public void Dispose()
    {
        var reference = m_reference;
        m_reference = 0;
        if (reference > 0 && !Env.IsDisposed)
        {
            if (Env.IsOwnerThread)
            {
                LuaNative.luaL_unref(Env.State, LuaNative.RegistryIndex, reference);
            }
            else
            {
                Env.Release(reference);
            }
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the held value; nil when the handle is dead or belongs to another state.</summary>
    internal void Push(LuaEnv env, IntPtr l)
    {
        if (env != Env || m_reference <= 0)
        {
            LuaNative.lua_pushnil(l);
            return;
        }

        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_reference);
    }

    /// <summary>Logs and reports false when the handle cannot be used.</summary>
    private protected bool CheckUsable(string operation)
    {
        if (IsAlive)
        {
            return Env.IsOwnerThread || Env.CheckThread($"{GetType().Name}.{operation}");
        }

        Log.Warning($"Lua {GetType().Name}.{operation} ignored: {(Env.IsDisposed ? "the Lua state is disposed" : "the handle is disposed")}");
        return false;
    }
}
