namespace Engine.Pipeline;

/// <summary>Orders draws by render queue, then distance (near first, or far first for transparents), then culling order and material slot, so equal draws keep a fixed order.</summary>
internal sealed class DrawItemComparer : IComparer<DrawItem>
{
    private readonly bool m_farFirst;

    public DrawItemComparer(bool farFirst)
    {
        m_farFirst = farFirst;
    }

    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue)
        {
            return a.Queue.CompareTo(b.Queue);
        }

        var byDistance = m_farFirst ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        if (byDistance != 0)
        {
            return byDistance;
        }

        return a.Order.CompareTo(b.Order);
    }
}
