using Base;
using Engine.Lua;

namespace QK.Lua;

/// <summary>What Lua reaches of the application core: the game root, build settings, scripted components, logging, Lua timers, file helpers and the native bridge.</summary>
public static class CoreLuaExports
{
    public static readonly string[] ScriptedComponentMembers =
        [nameof(LuaBehaviour.luaObj), nameof(LuaBehaviour.OnCustomEvent), nameof(LuaBehaviour.CallLuaFunc), nameof(LuaBehaviour.Enabled), .. EngineLuaExports.ComponentMembers];

    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(LuaBehaviour), LuaMembers.Only(ScriptedComponentMembers));
        LuaExports.Export(env, typeof(GameClient), LuaMembers.Only(
        [
            nameof(GameClient.Instance), nameof(GameClient.TcpClient), nameof(GameClient.UdpClient), nameof(GameClient.BuildSettings),
            nameof(GameClient.RestartGame), nameof(GameClient.ShowFixClient), nameof(GameClient.ShowQuitGame),
            nameof(GameClient._pbChannel), nameof(GameClient.versionStr), nameof(GameClient.bugUploadUrl), nameof(GameClient.gonggaoUrl),
            nameof(GameClient.gonggaoUrl2), nameof(GameClient.ips), nameof(GameClient.ports), nameof(GameClient.isShenHe),
            nameof(GameClient.accountProtocolUrl), nameof(GameClient.accountPrivateUrl), .. ScriptedComponentMembers,
        ]));
        LuaExports.Export(env, typeof(ClientBuildSettings), LuaMembers.Only(
            nameof(ClientBuildSettings.MiniBuild), nameof(ClientBuildSettings.SelectIp), nameof(ClientBuildSettings.Debug),
            nameof(ClientBuildSettings.UploadLogUrl), nameof(ClientBuildSettings.DownloadName)));
        LuaExports.Export(env, typeof(Debugger), LuaMembers.Only(nameof(Debugger.frameCount), nameof(Debugger.SetLogCallback)));
        LuaExports.Export(env, typeof(LuaTimerManager), LuaMembers.Only(
            nameof(LuaTimerManager.Instance), nameof(LuaTimerManager.Update), nameof(LuaTimerManager.AddDelayTimer), nameof(LuaTimerManager.AddRepeatTimer),
            nameof(LuaTimerManager.AddFarmeTimer), nameof(LuaTimerManager.AddFarmeRepeatTimer), nameof(LuaTimerManager.RemoveTimer), nameof(LuaTimerManager.RemoveAll)));
        LuaExports.Export(env, typeof(FileHelper));
        LuaExports.Export(env, typeof(NativeFunctions));
        LuaExports.Export(env, typeof(NativePhotoHelper));
        LuaExports.Export(env, typeof(NetworkHelper));
        LuaExports.Export(env, typeof(IOSVersionCode));
        LuaExports.Export(env, typeof(NativeInterfaceHelper), LuaMembers.Only(nameof(NativeInterfaceHelper.ExecuteNative)));
    }
}
