using QK.Core;

namespace Base;

/// <summary>
/// The load runner's component, as far as start-up needs it: the resource tags. A tag names the
/// phase that loads belong to; the stack only records them until the runner's queues arrive.
/// </summary>
public sealed class ResourceRunner : OrrelSingleton<ResourceRunner>
{
    private readonly List<string> m_tags = [];

    public IReadOnlyList<string> Tags => m_tags;

    public void PushTag(string tag) => m_tags.Add(tag);

    public void PopTag()
    {
        if (m_tags.Count > 0)
        {
            m_tags.RemoveAt(m_tags.Count - 1);
        }
    }
}
