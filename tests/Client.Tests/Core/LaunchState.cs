using Base;
using Engine.Core;
using Engine.Native;

namespace Client.Tests.Core;

/// <summary>What a start-up test gives the fresh engine of each start, right after making its host.</summary>
public static class LaunchState
{
    public static void Prepare(TimeProvider clock, INativeDialogHost? dialogs, Action<string>? logged)
    {
        Log.EchoToConsole = false;
        GameLaunch.Clock = clock;
        NativeHelper.DialogHost = dialogs;
        if (logged != null)
        {
            Debugger.SetLogCallback((text, _, _) => logged(text));
        }
    }
}
