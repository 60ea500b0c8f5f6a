using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// A Lua table as the socket client's message layer: each whole frame calls table:Handle(frame bytes), header
/// included, and a connection table:ResetKey(). A Handle that returns false or nothing has not taken the frame.
/// </summary>
public sealed class LuaTablePBChannel(LuaTable table) : IPBChannel, ILuaTableAdapter
{
    public LuaTable Table { get; } = table;

    public bool Handle(MemoryStream stream)
    {
        using var handle = Table.Get<Engine.Lua.LuaFunction>(nameof(Handle));
        if (handle == null)
        {
            Debugger.LogError("LuaTablePBChannel: the Lua channel has no Handle; a frame of " + stream.Length + " bytes is dropped");
            return false;
        }

        var frame = stream.TryGetBuffer(out var segment) ? segment.AsSpan(0, (int)stream.Length).ToArray() : stream.ToArray();
        return handle.Call(Table, frame) is [true, ..];
    }

    public void ResetKey()
    {
        using var reset = Table.Get<Engine.Lua.LuaFunction>(nameof(ResetKey));
        reset?.Call(Table);
    }
}
