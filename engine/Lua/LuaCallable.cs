namespace Engine.Lua;

/// <summary>
/// Something Lua can call that runs C#. <see cref="Invoke"/> reads its arguments from the stack, pushes
/// its results and returns their count; it may throw, and <see cref="LuaDispatch"/> turns the exception
/// into the failure marker.
/// </summary>
internal abstract class LuaCallable
{
    public abstract int Invoke(LuaEnv env, IntPtr l);
}
