using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>Collects engine log lines that contain a marker, so parallel tests do not see each other's messages.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string m_marker;
    private readonly List<(string Text, LogKind Kind)> m_lines = [];

    public LogCapture(string marker)
    {
        m_marker = marker;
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

    public IEnumerable<string> Texts(LogKind kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (text.Contains(m_marker, StringComparison.Ordinal))
        {
            lock (m_lines)
            {
                m_lines.Add((text, kind));
            }
        }
    }
}
