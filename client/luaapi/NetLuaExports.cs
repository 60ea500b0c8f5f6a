using System.Net;
using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the server connection. The receiver and channel setters go through
/// <see cref="NetLuaServices"/>, so a Lua table can be the receiver or the channel.
/// </summary>
public static class NetLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(TCPClient), LuaMembers.Only(
            nameof(TCPClient.Connect), nameof(TCPClient.Close), nameof(TCPClient.Run), nameof(TCPClient.SendStream),
            nameof(TCPClient.Connected), nameof(TCPClient.Channel)));
        LuaExports.Export(env, typeof(LuaPBChannel), LuaMembers.Only(
            nameof(LuaPBChannel.Handle), nameof(LuaPBChannel.SendBuffer), nameof(LuaPBChannel.ResetKey), nameof(LuaPBChannel._rc4Key), nameof(LuaPBChannel._msgIndex)));
        LuaExports.Export(env, typeof(CryptoMemoryZip));
        LuaExports.Export(env, typeof(UDPClient), LuaMembers.Only(nameof(UDPClient.Start), nameof(UDPClient.Stop), nameof(UDPClient.Send)));
        LuaExports.Export(env, typeof(UDPMsgHandle), LuaMembers.Only(nameof(UDPMsgHandle.Instance), nameof(UDPMsgHandle.Send), nameof(UDPMsgHandle.Handle)));
        env.RegisterType(typeof(IPEndPoint), null, LuaMembers.Only(nameof(IPEndPoint.Port), nameof(ToString)));
        env.RegisterServices(typeof(NetLuaServices));
    }
}
