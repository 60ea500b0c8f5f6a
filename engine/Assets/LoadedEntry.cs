namespace Engine.Assets;

/// <summary>
/// What a bundle has produced for one index entry, so every load of a path gives the same objects while they live.
/// Slot 0 is the main asset, slot i + 1 sub-asset i. The bundle holds its objects weakly: an asset that nothing else
/// uses any more is reclaimed by the garbage collector, and the next load of it decodes it again. A failed decode
/// stays failed and is not retried. Main thread only.
/// </summary>
internal sealed class LoadedEntry(BundleEntry entry)
{
    private readonly Slot[] m_slots = new Slot[entry.SubAssets.Length + 1];

    public BundleEntry Entry { get; } = entry;

    public int SlotCount => m_slots.Length;

    /// <summary>The slot's object while it lives; null when it was never loaded, failed or was reclaimed.</summary>
    public object? ObjectAt(int slot) => m_slots[slot].Object is { } weak && weak.TryGetTarget(out var target) ? target : null;

    /// <summary>True when the slot failed or holds a live object; a reclaimed object counts as never tried.</summary>
    public bool IsTried(int slot) => m_slots[slot].Failed || ObjectAt(slot) != null;

    /// <summary>Records a decode: its object (null when it failed) and the decode budget it took.</summary>
    public void Store(int slot, object? asset, long taken)
    {
        ref var entrySlot = ref m_slots[slot];
        entrySlot.Failed = asset == null;
        entrySlot.Taken = taken;
        if (asset == null)
        {
            entrySlot.Object = null;
        }
        else if (entrySlot.Object is { } weak)
        {
            weak.SetTarget(asset);
        }
        else
        {
            entrySlot.Object = new WeakReference<object>(asset);
        }
    }

    /// <summary>
    /// Forgets an object the garbage collector reclaimed and answers the decode budget it had taken, which the
    /// bundle gives back; 0 for a slot that is live, failed or empty.
    /// </summary>
    public long ForgetReclaimed(int slot)
    {
        ref var entrySlot = ref m_slots[slot];
        if (entrySlot.Failed || entrySlot.Object == null || ObjectAt(slot) != null)
        {
            return 0;
        }

        var taken = entrySlot.Taken;
        entrySlot.Taken = 0;
        return taken;
    }

    /// <summary>The live objects of every slot.</summary>
    public IEnumerable<object> LiveObjects()
    {
        for (var slot = 0; slot < m_slots.Length; slot++)
        {
            if (ObjectAt(slot) is { } asset)
            {
                yield return asset;
            }
        }
    }

    public string NameOf(int slot) => slot == 0 ? Entry.Name : Entry.SubAssets[slot - 1].Name;

    public string TypeNameOf(int slot) => slot == 0 ? Entry.TypeName : Entry.SubAssets[slot - 1].TypeName;

    public BundlePayload PayloadOf(int slot) => slot == 0 ? Entry.Payload : Entry.SubAssets[slot - 1].Payload;

    private struct Slot
    {
        public WeakReference<object>? Object;
        public bool Failed;
        public long Taken;
    }
}
