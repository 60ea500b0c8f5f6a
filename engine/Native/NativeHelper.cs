using System.Globalization;
using Engine.Core;
using SDL;

namespace Engine.Native;

/// <summary>
/// Desktop stand-in for the Android helper class. Answers go back the way the phone sends them:
/// as a "kind|value|id" text to the method "NativeCallback2" of the scene object
/// "NativeInterfaceHelper", delivered on the main thread. Values a desktop has no source for are
/// fixed here and say so.
/// </summary>
public static class NativeHelper
{
    public const string ReceiverName = "NativeInterfaceHelper";
    public const string AnswerMethod = "NativeCallback2";

    /// <summary>No signal meter on a desktop: always full strength on the phone's 0 to 4 scale.</summary>
    public const int FixedSignalValue = 4;

    /// <summary>A desktop's connection is reported as Wi-Fi (1).</summary>
    public const int FixedNetworkType = 1;

    private static Bridge Here => EngineContext.Current.GetOrAdd(static () => new Bridge());

    /// <summary>Shows this engine's dialogs; none (headless) leaves every dialog unanswered.</summary>
    public static INativeDialogHost? DialogHost
    {
        get => Here.DialogHost;
        set => Here.DialogHost = value;
    }

    /// <summary>
    /// The system clipboard for an engine with a window; one kept by the engine otherwise, also while another engine of
    /// the process has SDL's video up, so a headless engine never reads what a windowed one copied.
    /// </summary>
    public static void CopyTextToClipboard(string text)
    {
        if (Here.SystemClipboard)
        {
            SDL3.SDL_SetClipboardText(text);
            return;
        }

        Here.Clipboard = text;
    }

    public static string GetTextFromClipboard() =>
        Here.SystemClipboard ? SDL3.SDL_GetClipboardText() ?? string.Empty : Here.Clipboard;

    /// <summary>A desktop holds every permission.</summary>
    public static bool checkPermission(int type) => true;

    /// <summary>Granted at once; the answer arrives like the phone's, on the main thread.</summary>
    public static void getPermission(int id, int type) => Answer("GetPermission", "0", id);

    public static void ShowNativeDialog(int id, string title, string message, string ok, string cancel)
    {
        var host = DialogHost;
        if (host == null)
        {
            Log.Warning("No dialog host; the dialog \"" + title + "\" (request " + id + ") stays unanswered.");
            return;
        }

        host.Show(title, message, ok, cancel, confirmed => Answer("NativeDialog", confirmed ? "0" : "1", id));
    }

    /// <summary>Memory in use by this process (its working set, not only the managed heap) in MiB.</summary>
    public static float GetUseMemory() => Environment.WorkingSet / (1024f * 1024f);

    /// <summary>No gallery on a desktop: the picture stays where it is.</summary>
    public static void SavePicToLocal(string path) => Log.Info("SavePicToLocal: no gallery on this platform, kept at " + path);

    /// <summary>The battery level in percent; 100 on mains power or when SDL cannot tell.</summary>
    public static unsafe int GetBatteryValue()
    {
        int seconds;
        int percent;
        var state = SDL3.SDL_GetPowerInfo(&seconds, &percent);
        return state is SDL_PowerState.SDL_POWERSTATE_ON_BATTERY or SDL_PowerState.SDL_POWERSTATE_CHARGING && percent >= 0
            ? percent
            : 100;
    }

    public static int GetSignalValue() => FixedSignalValue;

    /// <summary>No vibration motor on a desktop.</summary>
    public static void Vibrate(int milliseconds, int amplitude)
    {
    }

    /// <summary>No store review on a desktop.</summary>
    public static void ReviewInApp()
    {
    }

    public static int GetNetworkType() => FixedNetworkType;

    /// <summary>Replaces the package installer in this engine (tests): it gets each package and says whether it took it.</summary>
    public static Func<string, bool>? Installer
    {
        get => Here.Installer;
        set => Here.Installer = value;
    }

    /// <summary>
    /// Hands a package to the platform's installer; whether the installer took it. A desktop has none: the package is
    /// refused (a warning) and stays where it is.
    /// </summary>
    public static bool InstallApk(string path)
    {
        if (Installer is { } installer)
        {
            return installer(path);
        }

        Log.Warning("InstallApk: no package installer on this platform; refused, kept at " + path);
        return false;
    }

    private static void Answer(string kind, string value, int id)
    {
        var text = kind + "|" + value + "|" + id.ToString(CultureInfo.InvariantCulture);
        SceneObject.SendMessage(ReceiverName, AnswerMethod, text);
    }

    /// <summary>Called by a host that opened a window: this engine's clipboard is the system's from then on.</summary>
    internal static void UseSystemClipboard() => Here.SystemClipboard = true;

    private sealed class Bridge
    {
        public volatile INativeDialogHost? DialogHost;
        public volatile Func<string, bool>? Installer;
        public volatile string Clipboard = string.Empty;
        public volatile bool SystemClipboard;
    }
}
