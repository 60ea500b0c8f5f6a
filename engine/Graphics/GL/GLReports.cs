using Engine.Core;

namespace Engine.Graphics.GL;

/// <summary>Logs each fault the device meets once per cause: one met every frame would otherwise flood the log.</summary>
internal sealed class GLReports
{
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);

    public void Report(string key, string message)
    {
        if (m_reported.Add(key))
        {
            Log.Error(message);
        }
    }
}
