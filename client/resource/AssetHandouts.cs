using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Base;

/// <summary>
/// The assets a bundle holder handed out, each with the number of handouts not yet given back, held weakly: an asset
/// the garbage collector reclaims no longer counts. An asset is found by its identity hash, so a handout or a give-back
/// costs the same however many assets are out; entries that died are dropped as they are met. Entries and their weak
/// references are kept for reuse, so a holder that hands out again what it handed out before allocates nothing.
/// Main thread only.
/// </summary>
internal sealed class AssetHandouts
{
    private readonly Dictionary<int, Handout> m_byHash = [];

    // Oldest first, as the holder dump lists them.
    private Handout? m_first;
    private Handout? m_last;
    private Handout? m_free;

    public void Add(object asset)
    {
        var hash = RuntimeHelpers.GetHashCode(asset);
        if (Find(asset, hash) is { } known)
        {
            known.Count++;
            return;
        }

        var added = m_free ?? new Handout();
        m_free = added.Next;
        added.Asset.SetTarget(asset);
        added.Hash = hash;
        added.Count = 1;
        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(m_byHash, hash, out _);
        added.SameHash = head;
        head = added;
        added.Previous = m_last;
        added.Next = null;
        if (m_last != null)
        {
            m_last.Next = added;
        }
        else
        {
            m_first = added;
        }

        m_last = added;
    }

    /// <summary>One handout of <paramref name="asset"/> back; after its last the asset no longer counts.</summary>
    public void Remove(object asset)
    {
        if (Find(asset, RuntimeHelpers.GetHashCode(asset)) is { } known && --known.Count <= 0)
        {
            Drop(known);
        }
    }

    /// <summary>True while an asset handed out and not given back is still reachable.</summary>
    public bool AnyLive()
    {
        while (m_first is { } first)
        {
            if (first.Asset.TryGetTarget(out _))
            {
                return true;
            }

            Drop(first);
        }

        return false;
    }

    /// <summary>The reachable assets, oldest first.</summary>
    public IEnumerable<object> Live()
    {
        for (var handout = m_first; handout != null; handout = handout.Next)
        {
            if (handout.Asset.TryGetTarget(out var asset))
            {
                yield return asset;
            }
        }
    }

    public void Clear()
    {
        while (m_first is { } first)
        {
            Drop(first);
        }
    }

    /// <summary>The live entry of <paramref name="asset"/>; dead entries met on the way are dropped.</summary>
    private Handout? Find(object asset, int hash)
    {
        if (!m_byHash.TryGetValue(hash, out var handout))
        {
            return null;
        }

        while (handout != null)
        {
            var next = handout.SameHash;
            if (!handout.Asset.TryGetTarget(out var target))
            {
                Drop(handout);
            }
            else if (ReferenceEquals(target, asset))
            {
                return handout;
            }

            handout = next;
        }

        return null;
    }

    private void Drop(Handout handout)
    {
        ref var head = ref CollectionsMarshal.GetValueRefOrNullRef(m_byHash, handout.Hash);
        if (head == handout)
        {
            if (handout.SameHash == null)
            {
                m_byHash.Remove(handout.Hash);
            }
            else
            {
                head = handout.SameHash;
            }
        }
        else
        {
            var before = head;
            while (before.SameHash != handout)
            {
                before = before.SameHash!;
            }

            before.SameHash = handout.SameHash;
        }

        if (handout.Previous != null)
        {
            handout.Previous.Next = handout.Next;
        }
        else
        {
            m_first = handout.Next;
        }

        if (handout.Next != null)
        {
            handout.Next.Previous = handout.Previous;
        }
        else
        {
            m_last = handout.Previous;
        }

        handout.Asset.SetTarget(null!);
        handout.SameHash = null;
        handout.Previous = null;
        handout.Count = 0;
        handout.Next = m_free;
        m_free = handout;
    }

    private sealed class Handout
    {
        public readonly WeakReference<object> Asset = new(null!);
        public int Hash;
        public int Count;
        public Handout? SameHash;
        public Handout? Previous;

        // The next newer entry; in the free list, the next free one.
        public Handout? Next;
    }
}
