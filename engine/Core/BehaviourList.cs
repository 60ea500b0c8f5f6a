namespace Engine.Core;

/// <summary>
/// The behaviours that receive one per-frame event, in the order they joined.
/// Rules while a pass runs: a behaviour that leaves before its turn is skipped; one that joins (or leaves
/// and joins again) is appended and first called in the next pass. Leaving only clears a slot; the list is
/// compacted at the start of the next pass, so a pass never allocates.
/// </summary>
internal sealed class BehaviourList
{
    private readonly LifeEvent _event;
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _holes;

    public BehaviourList(LifeEvent lifeEvent) => _event = lifeEvent;

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        var slot = (int)_event;
        if (behaviour.Slots[slot] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        behaviour.Slots[slot] = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = (int)_event;
        var index = behaviour.Slots[slot];
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        behaviour.Slots[slot] = -1;
        _holes++;
    }

    public void Run()
    {
        Compact();
        var end = _count;
        var i = 0;
        while (i < end)
        {
            // The handler sits outside the loop so the loop body stays lean; after a throw the pass resumes at the next behaviour.
            try
            {
                for (; i < end; i++)
                {
                    var behaviour = _items[i];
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
        switch (_event)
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
        if (_holes == 0)
        {
            return;
        }

        var slot = (int)_event;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var behaviour = _items[i];
            if (behaviour is null)
            {
                continue;
            }

            behaviour.Slots[slot] = kept;
            _items[kept++] = behaviour;
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }
}
