namespace Engine.Lua;

/// <summary>
/// Values that Lua names by a small integer slot. A released slot is taken again by the next value, so
/// the table grows only to the most values alive at once.
/// </summary>
internal sealed class LuaSlots<T>
    where T : class
{
    private readonly Stack<int> m_free = new();
    private T?[] m_items = new T?[64];
    private int m_used;

    /// <summary>The value in a slot; null for a free slot or one that was never taken.</summary>
    public T? this[int slot] => (uint)slot < (uint)m_used ? m_items[slot] : null;

    public int Take(T value)
    {
        if (!m_free.TryPop(out var slot))
        {
            if (m_used == m_items.Length)
            {
                Array.Resize(ref m_items, m_items.Length * 2);
            }

            slot = m_used++;
        }

        m_items[slot] = value;
        return slot;
    }

    /// <summary>Frees a slot; a slot that is already free stays free once.</summary>
    public void Release(int slot)
    {
        if (this[slot] != null)
        {
            m_items[slot] = null;
            m_free.Push(slot);
        }
    }

    public void Clear()
    {
        m_free.Clear();
        Array.Clear(m_items);
        m_used = 0;
    }
}
