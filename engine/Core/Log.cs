namespace Engine.Core;

/// <summary>
/// The log of the engine the calling code runs in (see <see cref="EngineContext.Current"/>): a thread that no
/// engine flows into logs to the process default. Every message goes to standard error (unless muted) and to
/// each subscriber of that engine, synchronously on the logging thread. A subscriber that throws is dropped
/// from that one delivery only; logging never throws.
/// </summary>
public static class Log
{
    private static LogSinks Sinks => EngineContext.Current.Logging;

    /// <summary>When false, this engine's messages are not echoed to standard error (tests keep their output clean).</summary>
    public static bool EchoToConsole
    {
        get => Sinks.EchoToConsole;
        set => Sinks.EchoToConsole = value;
    }

    /// <summary>Subscribes to every message of this engine, delivered on the thread that logged it.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add => Sinks.Add(value);
        remove => Sinks.Remove(value);
    }

    public static void Info(string text) => Write(text, string.Empty, LogKind.Log);

    public static void Warning(string text) => Write(text, string.Empty, LogKind.Warning);

    public static void Error(string text) => Write(text, string.Empty, LogKind.Error);

    public static void Assert(string text) => Write(text, string.Empty, LogKind.Assert);

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogKind.Exception);

    public static void Write(string text, string stackTrace, LogKind kind) => Sinks.Write(text, stackTrace, kind);
}
