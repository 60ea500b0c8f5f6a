using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>Collects engine log errors that mention a marker (a test's own temp path), so parallel tests don't mix.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string m_marker;
    private readonly List<string> m_errors = [];

    public LogCapture(string marker)
    {
        m_marker = marker;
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
        if (kind is LogKind.Error or LogKind.Exception && text.Contains(m_marker, StringComparison.Ordinal))
        {
            lock (m_errors)
            {
                m_errors.Add(text);
            }
        }
    }
}
