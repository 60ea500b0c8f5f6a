using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// The receiver and channel setters as Lua calls them: a Lua table stands in through its adapter, a bound
/// receiver or channel is taken as it is.
/// </summary>
public static class NetLuaServices
{
    public static void SetHangle(UDPMsgHandle filter, LuaTable handle) => filter.SetHangle(new LuaTableUDPHandle(handle));

    public static void SetHangle(UDPMsgHandle filter, IUDPHandle handle) => filter.SetHangle(handle);

    public static void SetPBChannel(TCPClient client, LuaTable channel) => client.SetPBChannel(new LuaTablePBChannel(channel));

    public static void SetPBChannel(TCPClient client, IPBChannel channel) => client.SetPBChannel(channel);
}
