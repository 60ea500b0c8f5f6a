using System.Globalization;
using Engine.Core;

namespace Base;

/// <summary>
/// The client's logging facade. Every message but an assertion goes to the engine log; warnings,
/// errors, exceptions and kept messages also reach "log.txt", errors and exceptions "error.txt" too,
/// each through its own background <see cref="LogWriter"/>. Safe to call from any thread; the error
/// callback runs on the calling thread, the log callback on the main thread, and a failing callback
/// never fails the logger. What it holds belongs to the engine the caller runs in; the files are
/// closed when that engine goes.
/// </summary>
public static class Debugger
{
    public const string NullText = "null";
    public const string KeepMark = "<b>";
    public const string LogFileName = "log.txt";
    public const string ErrorFileName = "error.txt";

    public static bool hasInit { get => Here.hasInit; set => Here.hasInit = value; }

    public static long frameCount { get => Here.frameCount; set => Here.frameCount = value; }

    public static LogWriter? normalLogWriter { get => Here.normalLogWriter; set => Here.normalLogWriter = value; }

    public static LogWriter? errorLogWriter { get => Here.errorLogWriter; set => Here.errorLogWriter = value; }

    public static LogMessageHandler? logCallback { get => Here.logCallback; set => Here.logCallback = value; }

    public static Action? errorCallback { get => Here.errorCallback; set => Here.errorCallback = value; }

    public static int s_mainThreadId { get => Here.s_mainThreadId; set => Here.s_mainThreadId = value; }

    /// <summary>True only inside the authoring editor, where colour mark-up is shown and no files are written.</summary>
    public static bool IsEditor { get => Here.IsEditor; set => Here.IsEditor = value; }

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    public static void Init(string folder, Action? onError)
    {
        var here = Here;
        lock (here)
        {
            if (here.hasInit)
            {
                return;
            }

            here.hasInit = true;
            here.errorCallback = onError;
            here.s_mainThreadId = Environment.CurrentManagedThreadId;
            if (here.IsEditor)
            {
                return;
            }

            here.normalLogWriter = new LogWriter(Path.Combine(folder, LogFileName));
            here.errorLogWriter = new LogWriter(Path.Combine(folder, ErrorFileName));
            Engine.Core.Log.MessageReceived += OnLogMessageReceived;
            AppDomain.CurrentDomain.ProcessExit += here.OnProcessExit;
        }
    }

    /// <summary>
    /// Stops the file sink, writes every queued line and joins the writer threads. Runs when the
    /// engine goes and at process exit; later messages reach the engine log and the callbacks only.
    /// </summary>
    public static void Release()
    {
        Engine.Core.Log.MessageReceived -= OnLogMessageReceived;
        Here.Release();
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

    private sealed class State : IDisposable
    {
        public bool hasInit;
        public long frameCount;
        public LogWriter? normalLogWriter;
        public LogWriter? errorLogWriter;
        public LogMessageHandler? logCallback;
        public Action? errorCallback;
        public int s_mainThreadId = -1;
        public bool IsEditor;

        public void Release()
        {
            LogWriter? normal;
            LogWriter? error;
            lock (this)
            {
                normal = normalLogWriter;
                error = errorLogWriter;
                normalLogWriter = null;
                errorLogWriter = null;
            }

            normal?.Release();
            error?.Release();
        }

        public void OnProcessExit(object? sender, EventArgs e) => Release();

        public void Dispose()
        {
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            Release();
        }
    }
}
