using Engine.Core;

namespace Engine.Tests.Graphics;

/// <summary>Collects engine log errors while alive, so a test can check that a fault was reported.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> m_errors = [];

    public LogCapture()
    {
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (m_errors)
            {
                return [.. m_errors];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            lock (m_errors)
            {
                m_errors.Add(text);
            }
        }
    }
}
