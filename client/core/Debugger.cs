using Engine.Core;

namespace Base;

/// <summary>
/// The client's logging facade. Safe to call from any thread; callbacks run on the calling thread.
/// </summary>
public static class Debugger
{
    public const string NullText = "null";
    public const string KeepMark = "<b>";

    public static bool hasInit;
    public static long frameCount;
    public static LogMessageHandler? logCallback;
    public static Action? errorCallback;
    public static int s_mainThreadId = -1;

    /// <summary>True only inside the authoring editor, where colour mark-up is shown.</summary>
    public static bool IsEditor { get; set; }

    public static void Init(string folder, Action? onError)
    {
        if (hasInit)
        {
            return;
        }

        hasInit = true;
        errorCallback = onError;
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }

    public static void SetLogCallback(LogMessageHandler? callback) => logCallback = callback;

    public static void Log(object? message, bool keep = false) =>
        LogColor(keep ? "00FF00FF" : "FFFFFFFF", message, keep);

    public static void LogColor(string colour, object? message, bool keep = false)
    {
        var text = AddColor(colour, TextOf(message));
        if (keep)
        {
            text = AddBold(text);
        }

        Engine.Core.Log.Write(text, string.Empty, LogKind.Log);
        logCallback?.Invoke(text, string.Empty, LogKind.Log);
    }

    public static void LogWarning(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, string.Empty, LogKind.Warning);
        logCallback?.Invoke(text, string.Empty, LogKind.Warning);
    }

    public static void LogError(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, string.Empty, LogKind.Error);
        logCallback?.Invoke(text, string.Empty, LogKind.Error);
        errorCallback?.Invoke();
    }

    public static void LogException(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, message is Exception ex ? ex.StackTrace ?? string.Empty : string.Empty, LogKind.Exception);
        logCallback?.Invoke(text, string.Empty, LogKind.Exception);
        errorCallback?.Invoke();
    }

    public static void LogAssertion(object? message) =>
        logCallback?.Invoke(TextOf(message), string.Empty, LogKind.Assert);

    public static string AddColor(string colour, string text) =>
        IsEditor ? "<color=#" + colour + ">" + text + "</color>" : text;

    public static string AddBold(string text) => KeepMark + text + "</b>";

    private static string TextOf(object? message) => message?.ToString() ?? NullText;
}
