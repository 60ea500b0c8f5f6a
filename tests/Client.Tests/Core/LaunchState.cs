using Base;
using Engine.Native;

namespace Client.Tests.Core;

/// <summary>Puts the process-wide state of the start-up back to a process start; the engine's own state starts fresh with each engine.</summary>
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
        LuaManager.Relaunch = null;
        TextAssets.Reader = null!;
        StreamingAssetLoad.Release();
    }
}
