using System.Runtime.InteropServices;

namespace Engine.Core;

internal sealed class MixedListLane<TItem, T> : MixedListLane<TItem>
    where T : struct, TItem
{
    private readonly List<T> m_items = [];

    public override Type ItemType => typeof(T);

    /// <summary>Adds an item and gives its place in this lane.</summary>
    public int Add(in T item)
    {
        m_items.Add(item);
        return m_items.Count - 1;
    }

    public override TItem Get(int index) => m_items[index];

    public override void Visit(int index, IMixedListVisitor<TItem> visitor) => visitor.Visit(in CollectionsMarshal.AsSpan(m_items)[index]);

    public override void Clear() => m_items.Clear();
}
