namespace Engine.Core;

/// <summary>
/// The engine's log. Every message goes to standard error (unless muted) and to each subscriber,
/// synchronously on the logging thread. A subscriber that throws is dropped from that one delivery
/// only; logging never throws.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static LogMessageHandler[] s_handlers = [];

    /// <summary>When false, messages are not echoed to standard error (tests keep their output clean).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Subscribes to every message, delivered on the thread that logged it.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add { lock (s_gate) s_handlers = [.. s_handlers, value]; }
        remove { lock (s_gate) s_handlers = Array.FindAll(s_handlers, h => h != value); }
    }

    public static void Info(string text) => Write(text, string.Empty, LogKind.Log);

    public static void Warning(string text) => Write(text, string.Empty, LogKind.Warning);

    public static void Error(string text) => Write(text, string.Empty, LogKind.Error);

    public static void Assert(string text) => Write(text, string.Empty, LogKind.Assert);

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogKind.Exception);

    public static void Write(string text, string stackTrace, LogKind kind)
    {
        if (EchoToConsole)
        {
            Console.Error.WriteLine(kind == LogKind.Log ? text : $"[{kind}] {text}");
        }

        foreach (var handler in Volatile.Read(ref s_handlers))
        {
            try
            {
                handler(text, stackTrace, kind);
            }
            catch (System.Exception ex)
            {
                if (EchoToConsole)
                {
                    Console.Error.WriteLine($"[Error] log subscriber failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }
}
