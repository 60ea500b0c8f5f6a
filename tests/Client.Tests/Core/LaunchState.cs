using Base;
using Engine.Native;

namespace Client.Tests.Core;

/// <summary>Puts the process-wide state of the start-up back to a process start, as a new run of the client sees it.</summary>
public static class LaunchState
{
    public static void Reset(TimeProvider clock, INativeDialogHost? dialogs, Action<string>? logged)
    {
        Debugger.Reset();
        if (logged != null)
        {
            Debugger.SetLogCallback((text, _, _) => logged(text));
        }

        GameLaunch.ResetForTests();
        GameLaunch.Clock = clock;
        GameClient.ResetForTests();
        NativeFunctions.ResetForTests();
        NativeHelper.ResetForTests();
        NativeHelper.DialogHost = dialogs;
        LuaManager.ResetInstance();
        LuaManager.Relaunch = null;
        ResourceManager.ResetInstance();
        ResourceRunner.ResetInstance();
        RendererFeatureCenter.ResetInstance();
        QK.HLOD.Streaming.LoadManager.ResetInstance();
        QK.LuaHost.LuaWrapperManager.ResetInstance();
        TimerManager.ResetInstance();
        LuaTimerManager.ResetInstance();
        TextAssets.Reader = null!;
        StreamingAssetLoad.Release();
    }
}
