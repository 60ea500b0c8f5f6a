using System.Globalization;
using Engine.Core;

namespace Base;

/// <summary>
/// The client's logging facade. Every message but an assertion goes to the engine log; warnings,
/// errors, exceptions and kept messages also reach "log.txt", errors and exceptions "error.txt" too,
/// each through its own background <see cref="LogWriter"/>. Safe to call from any thread; the error
/// callback runs on the calling thread, the log callback on the main thread, and a failing callback
/// never fails the logger.
/// </summary>
public static class Debugger
{
    public const string NullText = "null";
    public const string KeepMark = "<b>";
    public const string LogFileName = "log.txt";
    public const string ErrorFileName = "error.txt";

    public static bool hasInit;
    public static long frameCount;
    public static LogWriter? normalLogWriter;
    public static LogWriter? errorLogWriter;
    public static LogMessageHandler? logCallback;
    public static Action? errorCallback;
    public static int s_mainThreadId = -1;

    private static readonly object s_initGate = new();
    private static bool s_exitHooked;

    /// <summary>True only inside the authoring editor, where colour mark-up is shown and no files are written.</summary>
    public static bool IsEditor { get; set; }

    public static void Init(string folder, Action? onError)
    {
        lock (s_initGate)
        {
            if (hasInit)
            {
                return;
            }

            hasInit = true;
            errorCallback = onError;
            s_mainThreadId = Environment.CurrentManagedThreadId;
            if (IsEditor)
            {
                return;
            }

            normalLogWriter = new LogWriter(Path.Combine(folder, LogFileName));
            errorLogWriter = new LogWriter(Path.Combine(folder, ErrorFileName));
            Engine.Core.Log.MessageReceived += OnLogMessageReceived;
            if (!s_exitHooked)
            {
                s_exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();
            }
        }
    }

    /// <summary>
    /// Stops the file sink, writes every queued line and joins the writer threads. Runs on quit and at
    /// process exit; later messages reach the engine log and the callbacks only.
    /// </summary>
    public static void Release()
    {
        LogWriter? normal;
        LogWriter? error;
        lock (s_initGate)
        {
            Engine.Core.Log.MessageReceived -= OnLogMessageReceived;
            normal = normalLogWriter;
            error = errorLogWriter;
            normalLogWriter = null;
            errorLogWriter = null;
        }

        normal?.Release();
        error?.Release();
    }

    /// <summary>Returns the facade to its process-start state; for tests, which share the one process.</summary>
    internal static void Reset()
    {
        Release();
        lock (s_initGate)
        {
            hasInit = false;
            frameCount = 0;
            logCallback = null;
            errorCallback = null;
            s_mainThreadId = -1;
        }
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
        CallLogCallback(text, LogKind.Log);
    }

    public static void LogWarning(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, string.Empty, LogKind.Warning);
        CallLogCallback(text, LogKind.Warning);
    }

    public static void LogError(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, string.Empty, LogKind.Error);
        CallLogCallback(text, LogKind.Error);
        CallErrorCallback();
    }

    public static void LogException(object? message)
    {
        var text = TextOf(message);
        Engine.Core.Log.Write(text, message is Exception ex ? ex.StackTrace ?? string.Empty : string.Empty, LogKind.Exception);
        CallLogCallback(text, LogKind.Exception);
        CallErrorCallback();
    }

    public static void LogAssertion(object? message) => CallLogCallback(TextOf(message), LogKind.Assert);

    public static string AddColor(string colour, string text) =>
        IsEditor ? "<color=#" + colour + ">" + text + "</color>" : text;

    public static string AddBold(string text) => KeepMark + text + "</b>";

    /// <summary>The tag of a log kind in a file line, 11 characters wide; empty for an unknown kind.</summary>
    public static string TagOf(LogKind kind) => kind switch
    {
        LogKind.Error => "[ERROR]    ",
        LogKind.Assert => "[ASSERT]   ",
        LogKind.Warning => "[WARNING]  ",
        LogKind.Log => "[LOG]      ",
        LogKind.Exception => "[EXCEPTION]",
        _ => string.Empty,
    };

    /// <summary>One file line: local time, "-", the frame (0 off the main thread), the tag, the text, "\n".</summary>
    public static string GetLogFormat(string text, LogKind kind)
    {
        long frame = Environment.CurrentManagedThreadId == s_mainThreadId ? Time.FrameCount : 0;
        var builder = StringBuilderCache.Acquire(256);
        builder.Append(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff}-{frame:00000000}");
        builder.Append(TagOf(kind)).Append(text).Append('\n');
        return StringBuilderCache.GetStringAndRelease(builder);
    }

    private static void OnLogMessageReceived(string text, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Log && !text.StartsWith(KeepMark, StringComparison.Ordinal))
        {
            return;
        }

        var line = GetLogFormat(text, kind);
        normalLogWriter?.WriteLogToFile(line);
        if (kind is LogKind.Error or LogKind.Exception)
        {
            errorLogWriter?.WriteLogToFile(line);
        }
    }

    /// <summary>
    /// The log callback is usually a Lua function, and Lua may only run on the main thread, so a message
    /// logged elsewhere reaches it through the main-thread queue, in the next frame.
    /// </summary>
    private static void CallLogCallback(string text, LogKind kind)
    {
        var callback = logCallback;
        if (callback == null)
        {
            return;
        }

        if (!MainThreadQueue.IsMainThread)
        {
            MainThreadQueue.Post(() => InvokeLogCallback(callback, text, kind));
            return;
        }

        InvokeLogCallback(callback, text, kind);
    }

    private static void InvokeLogCallback(LogMessageHandler callback, string text, LogKind kind)
    {
        try
        {
            callback(text, string.Empty, kind);
        }
        catch (Exception ex)
        {
            // Straight to the engine log: going through this facade again could fail the same way.
            Engine.Core.Log.Write("log callback failed: " + ex.Message, string.Empty, LogKind.Warning);
        }
    }

    private static void CallErrorCallback()
    {
        var callback = errorCallback;
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Engine.Core.Log.Write("error callback failed: " + ex.Message, string.Empty, LogKind.Warning);
        }
    }

    private static string TextOf(object? message) => message?.ToString() ?? NullText;
}
