using Engine.Core;

namespace Client.Tests.Net;

/// <summary>
/// Collects the log lines written from the test that created it, including from threads and socket
/// callbacks it started (they inherit its execution context), so tests running in parallel don't see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_current = new();
    private readonly List<(string Text, LogKind Kind)> m_lines = [];

    public LogCapture()
    {
        s_current.Value = this;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, LogKind Kind)> Lines
    {
        get
        {
            lock (m_lines)
            {
                return [.. m_lines];
            }
        }
    }

    public bool Has(LogKind kind, string text) => Lines.Any(l => l.Kind == kind && l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(LogKind kind, string text) => Lines.Count(l => l.Kind == kind && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        s_current.Value = null;
    }

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (s_current.Value != this)
        {
            return;
        }

        lock (m_lines)
        {
            m_lines.Add((text, kind));
        }
    }
}
