using System.Net;
using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>A Lua table as the datagram receiver: each datagram calls table:Handle(sender, bytes, length) with exactly length bytes.</summary>
public sealed class LuaTableUDPHandle(LuaTable table) : IUDPHandle, ILuaTableAdapter
{
    public LuaTable Table { get; } = table;

    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
        using var handle = Table.Get<Engine.Lua.LuaFunction>(nameof(Handle));
        handle?.Call(Table, ip, buffer.AsSpan(0, Math.Clamp(length, 0, buffer.Length)).ToArray(), length);
    }
}
