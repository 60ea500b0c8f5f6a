namespace Engine.Core;

/// <summary>
/// Where one engine's log messages go: standard error (unless muted) and each subscriber, synchronously on the
/// logging thread. A subscriber that throws is dropped from that one delivery only; writing never throws.
/// </summary>
internal sealed class LogSinks
{
    private readonly object m_gate = new();
    private LogMessageHandler[] m_handlers = [];
    private volatile bool m_echoToConsole = true;

    public bool EchoToConsole
    {
        get => m_echoToConsole;
        set => m_echoToConsole = value;
    }

    public void Add(LogMessageHandler handler)
    {
        lock (m_gate)
        {
            m_handlers = [.. m_handlers, handler];
        }
    }

    public void Remove(LogMessageHandler handler)
    {
        lock (m_gate)
        {
            m_handlers = Array.FindAll(m_handlers, h => h != handler);
        }
    }

    public void Write(string text, string stackTrace, LogKind kind)
    {
        var echo = m_echoToConsole;
        if (echo)
        {
            Console.Error.WriteLine(kind == LogKind.Log ? text : $"[{kind}] {text}");
        }

        foreach (var handler in Volatile.Read(ref m_handlers))
        {
            try
            {
                handler(text, stackTrace, kind);
            }
            catch (Exception ex)
            {
                if (echo)
                {
                    Console.Error.WriteLine($"[Error] log subscriber failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }
}
