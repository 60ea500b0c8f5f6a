using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Collects engine log messages logged on this test's thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Text, LogKind Kind)> _messages = [];

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogKind Kind)> Messages
    {
        get
        {
            lock (_messages)
            {
                return [.. _messages];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }

        lock (_messages)
        {
            _messages.Add((text, kind));
        }
    }
}
