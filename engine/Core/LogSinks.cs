namespace Engine.Core;

/// <summary>
/// Where one engine's log messages go: standard error (unless muted) and each subscriber, synchronously on the
/// logging thread. A subscriber that throws is dropped from that one delivery only; writing never throws.
/// </summary>
internal sealed class LogSinks
{
    private readonly object _gate = new();
    private LogMessageHandler[] _handlers = [];
    private volatile bool _echoToConsole = true;

    public bool EchoToConsole
    {
        get => _echoToConsole;
        set => _echoToConsole = value;
    }

    public void Add(LogMessageHandler handler)
    {
        lock (_gate)
        {
            _handlers = [.. _handlers, handler];
        }
    }

    public void Remove(LogMessageHandler handler)
    {
        lock (_gate)
        {
            _handlers = Array.FindAll(_handlers, h => h != handler);
        }
    }

    public void Write(string text, string stackTrace, LogKind kind)
    {
        var echo = _echoToConsole;
        if (echo)
        {
            Console.Error.WriteLine(kind == LogKind.Log ? text : $"[{kind}] {text}");
        }

        foreach (var handler in Volatile.Read(ref _handlers))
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
