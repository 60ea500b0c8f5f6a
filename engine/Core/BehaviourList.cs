namespace Engine.Core;

/// <summary>
/// The behaviours that receive one per-frame event, in the order they joined.
/// Rules while a pass runs: a behaviour that leaves before its turn is skipped; one that joins (or leaves
/// and joins again) is appended and first called in the next pass. Leaving only clears a slot; the list is
/// compacted at the start of the next pass, so a pass never allocates.
/// </summary>
internal sealed class BehaviourList
{
    private readonly LifeEvent m_event;
    private Behaviour?[] m_items = new Behaviour?[16];
    private int m_count;
    private int m_holes;

    public BehaviourList(LifeEvent lifeEvent) => m_event = lifeEvent;

    public int Count => m_count - m_holes;

    public void Add(Behaviour behaviour)
    {
        var slot = (int)m_event;
        if (behaviour.Slots[slot] >= 0)
        {
            return;
        }

        if (m_count == m_items.Length)
        {
            Array.Resize(ref m_items, m_items.Length * 2);
        }

        behaviour.Slots[slot] = m_count;
        m_items[m_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = (int)m_event;
        var index = behaviour.Slots[slot];
        if (index < 0)
        {
            return;
        }

        m_items[index] = null;
        behaviour.Slots[slot] = -1;
        m_holes++;
    }

    public void Run()
    {
        Compact();
        var end = m_count;
        var i = 0;
        while (i < end)
        {
            // The handler sits outside the loop so the loop body stays lean; after a throw the pass resumes at the next behaviour.
            try
            {
                for (; i < end; i++)
                {
                    var behaviour = m_items[i];
                    if (behaviour is not null)
                    {
                        Invoke(behaviour);
                    }
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                i++;
            }
        }
    }

    private void Invoke(Behaviour behaviour)
    {
        switch (m_event)
        {
            case LifeEvent.Update:
                behaviour.CallUpdate();
                break;
            case LifeEvent.LateUpdate:
                behaviour.CallLateUpdate();
                break;
            default:
                behaviour.CallFixedUpdate();
                break;
        }
    }

    private void Compact()
    {
        if (m_holes == 0)
        {
            return;
        }

        var slot = (int)m_event;
        var kept = 0;
        for (var i = 0; i < m_count; i++)
        {
            var behaviour = m_items[i];
            if (behaviour is null)
            {
                continue;
            }

            behaviour.Slots[slot] = kept;
            m_items[kept++] = behaviour;
        }

        Array.Clear(m_items, kept, m_count - kept);
        m_count = kept;
        m_holes = 0;
    }
}
