using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// An ordered list of structs of several types that share <typeparamref name="TItem"/>. Each type is kept in a list of
/// its own, so adding an item boxes nothing, and every list keeps its capacity across <see cref="Clear"/>: a list
/// refilled every frame allocates nothing once it has grown. <see cref="Visit"/> hands an item over as its own type;
/// reading one through the indexer boxes a copy, which suits tests and logs.
/// </summary>
internal sealed class MixedList<TItem> : IReadOnlyList<TItem>
{
    private readonly List<(int Slot, int Index)> m_order;
    private MixedListLane<TItem>?[] m_lanes = [];

    public MixedList(int capacity)
    {
        m_order = new(capacity);
    }

    public int Count => m_order.Count;

    public TItem this[int index]
    {
        get
        {
            var (slot, at) = m_order[index];
            return m_lanes[slot]!.Get(at);
        }
    }

    public void Add<T>(in T item)
        where T : struct, TItem
    {
        var slot = MixedListSlot<T>.Index;
        var lanes = m_lanes;
        var lane = (uint)slot < (uint)lanes.Length ? lanes[slot] : null;
        lane ??= AddLane<T>(slot);

        // The lane at a type's slot always holds that type.
        m_order.Add((slot, Unsafe.As<MixedListLane<TItem, T>>(lane).Add(item)));
    }

    /// <summary>The type of the item at <paramref name="index"/>, without reading it.</summary>
    public Type TypeAt(int index) => m_lanes[m_order[index].Slot]!.ItemType;

    public void Visit(int index, IMixedListVisitor<TItem> visitor)
    {
        var (slot, at) = m_order[index];
        m_lanes[slot]!.Visit(at, visitor);
    }

    public void Clear()
    {
        m_order.Clear();
        foreach (var lane in m_lanes)
        {
            lane?.Clear();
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

    private MixedListLane<TItem> AddLane<T>(int slot)
        where T : struct, TItem
    {
        if (slot >= m_lanes.Length)
        {
            Array.Resize(ref m_lanes, slot + 1);
        }

        return m_lanes[slot] = new MixedListLane<TItem, T>();
    }
}
