using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The memory of the userdata that a C# function's Lua closure holds as its upvalue: which state and
/// slot hold the callable. Its <c>__gc</c> frees the slot and sets it to -1, so a closure that a
/// finalizer revives afterwards can never reach the callable that takes the slot next.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaCallableBlock
{
    public int Env;
    public int Slot;
}
