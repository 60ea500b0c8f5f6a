using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The memory of a bound object's userdata: which state and slot hold the object, and a per-state
/// magic number so that userdata made by other libraries is never taken for ours.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaObjectBlock
{
    public int Magic;
    public int Env;
    public int Slot;
    public int Reserved;
}
