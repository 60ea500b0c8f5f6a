using System.Globalization;
using Base;
using Engine.Core;
using Engine.Native;
using QK.Lua;

/// <summary>
/// Receives the platform's answers, sent by method name to the persistent scene object
/// "NativeInterfaceHelper" and delivered on the main thread. "NativeCallback2" texts are
/// "kind|value|id" and complete a pending dialog, permission request or photo pick.
/// </summary>
public sealed class NativeInterfaceHelper : Behaviour
{
    /// <summary>Hands a command text composed by Lua to the platform's activity.</summary>
    public static void ExecuteNative(string str)
    {
        Debugger.Log("ExecuteNative : \n" + str, true);
        MainActivity.ExecuteNativeFunction(str);
    }

    public void NativeCallback(string text)
    {
        Debugger.Log("NativeCallback : \n" + text, true);
        try
        {
            CoreCallLuaFunctions.NativeCallback?.Invoke(text);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    public void NativeCallback2(string text)
    {
        Debugger.Log("NativeCallback2 : \n" + text, true);
        try
        {
            Dispatch(text);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    public void NativeLog(string text) => Debugger.Log("NATIVE : " + text, true);

    public void NativeLogError(string text) => Debugger.LogError("NATIVE : " + text);

    public void NativeQuit(string text) => Application.Quit();

    private static void Dispatch(string? text)
    {
        var fields = (text ?? string.Empty).Split('|');
        if (fields.Length < 2)
        {
            return;
        }

        var kind = fields[0];
        var value = fields[1];
        switch (kind)
        {
            case "PickPhoto":
                NativePhotoHelper.OnPickPhotoFinish(value);
                break;
            case "GetPermission" when fields.Length >= 3:
                NativeFunctions.OnGetPermisshionCallback(ParseId(fields[2]), value == "0");
                break;
            case "NativeDialog" when fields.Length >= 3:
                NativeFunctions.OnNativeDialogCallback(ParseId(fields[2]), value == "0");
                break;
        }
    }

    /// <summary>An id that is not a decimal number matches no request (0).</summary>
    private static int ParseId(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
