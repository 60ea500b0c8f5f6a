using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// Collects engine log errors and exceptions while alive. With a marker (a test's own temp path or asset
/// name), only errors that mention it are kept, so tests running in parallel don't see each other's.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string? m_marker;
    private readonly List<string> m_errors = [];

    public LogCapture(string? marker = null)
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
        if (kind is LogKind.Error or LogKind.Exception && (m_marker is null || text.Contains(m_marker, StringComparison.Ordinal)))
        {
            lock (m_errors)
            {
                m_errors.Add(text);
            }
        }
    }
}
