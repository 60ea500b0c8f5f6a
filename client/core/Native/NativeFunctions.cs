using Base;
using Engine.Core;
using Engine.Native;

/// <summary>
/// Dialogs, permissions, clipboard, quit and device values through the platform helper. Dialogs
/// and permission requests share one counter of request ids from 1; each answer is matched to its
/// callback by id; each engine has its own requests. Main thread only.
/// </summary>
public static class NativeFunctions
{
    /// <summary>True from the moment a dialog is asked for until any dialog answer arrives.</summary>
    public static bool isShowingDialog
    {
        get => Here.isShowingDialog;
        set => Here.isShowingDialog = value;
    }

    public enum PermissionType
    {
        CALENDAR = 1,
        CAMERA = 2,
        CONTACTS = 3,
        LOCATION = 4,
        MICROPHONE = 5,
        PHONE = 6,
        SENSORS = 7,
        SMS = 8,
        STORAGE = 9,
    }

    private static Requests Here => EngineContext.Current.GetOrAdd(static () => new Requests());

    public static void CopyTextToClipboard(string str) => NativeHelper.CopyTextToClipboard(str);

    public static string GetTextFromClipboard() => NativeHelper.GetTextFromClipboard();

    public static bool CheckPermission(PermissionType type) => NativeHelper.checkPermission((int)type);

    public static void GetPermission(PermissionType type, Action<bool>? callback)
    {
        var id = AddRequest(callback);
        NativeHelper.getPermission(id, (int)type);
    }

    public static void ShowNativeDialog(string title, string message, string ok, string cancel, Action<bool>? callback)
    {
        var id = AddRequest(callback);
        isShowingDialog = true;
        Debugger.Log("ShowNativeDialog : " + id + "    " + message, true);
        NativeHelper.ShowNativeDialog(id, title, message, ok, cancel);
    }

    /// <summary>The one-button form: an empty cancel text.</summary>
    public static void ShowNativeDialog(string title, string message, string ok, Action<bool>? callback) =>
        ShowNativeDialog(title, message, ok, string.Empty, callback);

    public static float GetUseMemory() => NativeHelper.GetUseMemory();

    public static void SavePicToLocal(string path) => NativeHelper.SavePicToLocal(path);

    public static int GetBatteryValue() => NativeHelper.GetBatteryValue();

    public static int GetSignalValue() => NativeHelper.GetSignalValue();

    public static void Vibrate(int milliseconds, int amplitude) => NativeHelper.Vibrate(milliseconds, amplitude);

    public static void ReviewInApp() => NativeHelper.ReviewInApp();

    public static void QuiteGame()
    {
        Debugger.Log("QuiteGame!", true);
        MainActivity.QuitGame();
    }

    /// <summary>True means granted. An id without a pending request changes nothing.</summary>
    public static void OnGetPermisshionCallback(int id, bool granted)
    {
        // Taken out before the call, so a callback that fails or asks again leaves no stale entry.
        if (Here.sCallbackDic.Remove(id, out var callback))
        {
            callback?.Invoke(granted);
        }
    }

    /// <summary>True means the first, confirming button.</summary>
    public static void OnNativeDialogCallback(int id, bool confirmed)
    {
        isShowingDialog = false;
        if (!Here.sCallbackDic.Remove(id, out var callback))
        {
            return;
        }

        Debugger.Log("OnNativeDialogCallback : " + id + "    " + (confirmed ? "True" : "False"), true);
        callback?.Invoke(confirmed);
    }

    private static int AddRequest(Action<bool>? callback)
    {
        var here = Here;
        var id = ++here.sCode;
        here.sCallbackDic[id] = callback;
        return id;
    }

    private sealed class Requests
    {
        public readonly Dictionary<int, Action<bool>?> sCallbackDic = [];
        public int sCode;
        public bool isShowingDialog;
    }
}
