using System.Collections;

namespace Engine.Core;

/// <summary>
/// An ordered list of structs of several types that share <typeparamref name="TItem"/>. Each type is kept in a list of
/// its own, so adding an item boxes nothing, and every list keeps its capacity across <see cref="Clear"/>: a list
/// refilled every frame allocates nothing once it has grown. <see cref="Visit"/> hands an item over as its own type;
/// reading one through the indexer boxes a copy, which suits tests and logs.
/// </summary>
internal sealed class MixedList<TItem> : IReadOnlyList<TItem>
{
    private readonly List<(MixedListLane<TItem> Lane, int Index)> m_order;
    private readonly List<MixedListLane<TItem>> m_lanes = [];
    private MixedListLane<TItem>? m_lastLane;

    public MixedList(int capacity)
    {
        m_order = new(capacity);
    }

    public int Count => m_order.Count;

    public TItem this[int index]
    {
        get
        {
            var (lane, at) = m_order[index];
            return lane.Get(at);
        }
    }

    public void Add<T>(in T item)
        where T : struct, TItem
    {
        var lane = LaneOf<T>();
        m_order.Add((lane, lane.Add(item)));
    }

    /// <summary>The type of the item at <paramref name="index"/>, without reading it.</summary>
    public Type TypeAt(int index) => m_order[index].Lane.ItemType;

    public void Visit(int index, IMixedListVisitor<TItem> visitor)
    {
        var (lane, at) = m_order[index];
        lane.Visit(at, visitor);
    }

    public void Clear()
    {
        m_order.Clear();
        foreach (var lane in m_lanes)
        {
            lane.Clear();
        }
    }

    public IEnumerator<TItem> GetEnumerator()
    {
        for (var i = 0; i < m_order.Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The list of one type; items mostly come in runs of one type, so the last one used is tried first.</summary>
    private MixedListLane<TItem, T> LaneOf<T>()
        where T : struct, TItem
    {
        if (m_lastLane is MixedListLane<TItem, T> last)
        {
            return last;
        }

        foreach (var lane in m_lanes)
        {
            if (lane is MixedListLane<TItem, T> found)
            {
                m_lastLane = found;
                return found;
            }
        }

        var made = new MixedListLane<TItem, T>();
        m_lanes.Add(made);
        m_lastLane = made;
        return made;
    }
}
