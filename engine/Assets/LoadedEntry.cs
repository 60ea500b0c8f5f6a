namespace Engine.Assets;

/// <summary>
/// What a bundle has produced for one index entry, so every load of a path gives the same objects. Slot 0 is the
/// main asset, slot i + 1 sub-asset i. A slot is decoded at most once: a failed decode stays null and is not retried.
/// </summary>
internal sealed class LoadedEntry(BundleEntry entry)
{
    public BundleEntry Entry { get; } = entry;

    public int SlotCount => Entry.SubAssets.Length + 1;

    public object?[] Objects { get; } = new object?[entry.SubAssets.Length + 1];

    // Which slots were decoded: bits for the first 64, an array only for entries with more sub-assets.
    private readonly bool[]? m_triedMore = entry.SubAssets.Length >= 64 ? new bool[entry.SubAssets.Length + 1] : null;
    private ulong m_tried;

    public bool IsTried(int slot) => m_triedMore?[slot] ?? (m_tried & (1UL << slot)) != 0;

    public void MarkTried(int slot)
    {
        if (m_triedMore != null)
        {
            m_triedMore[slot] = true;
        }
        else
        {
            m_tried |= 1UL << slot;
        }
    }

    public string NameOf(int slot) => slot == 0 ? Entry.Name : Entry.SubAssets[slot - 1].Name;

    public string TypeNameOf(int slot) => slot == 0 ? Entry.TypeName : Entry.SubAssets[slot - 1].TypeName;

    public BundlePayload PayloadOf(int slot) => slot == 0 ? Entry.Payload : Entry.SubAssets[slot - 1].Payload;
}
