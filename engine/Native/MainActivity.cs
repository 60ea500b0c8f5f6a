using Engine.Core;

namespace Engine.Native;

/// <summary>Desktop stand-in for the app's main activity.</summary>
public static class MainActivity
{
    /// <summary>The activity's command texts are phone features; a desktop only logs them.</summary>
    public static void ExecuteNativeFunction(string command) => Log.Info("ExecuteNativeFunction ignored on this platform: " + command);

    public static void QuitGame() => Application.Quit();
}
