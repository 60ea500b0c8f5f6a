using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Collects engine log messages logged on this test's thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int m_thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Text, LogKind Kind)> m_messages = [];

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogKind Kind)> Messages
    {
        get
        {
            lock (m_messages)
            {
                return [.. m_messages];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (Environment.CurrentManagedThreadId != m_thread)
        {
            return;
        }

        lock (m_messages)
        {
            m_messages.Add((text, kind));
        }
    }
}
