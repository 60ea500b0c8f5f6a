namespace Engine.Assets;

/// <summary>The parsed index of a bundle: its entries in file order and a lookup by lower-cased path.</summary>
internal sealed class BundleIndex
{
    private readonly Dictionary<string, BundleEntry> m_byPath;

    private BundleIndex(BundleEntry[] entries, Dictionary<string, BundleEntry> byPath)
    {
        Entries = entries;
        m_byPath = byPath;
    }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public BundleEntry? Find(string path) => m_byPath.GetValueOrDefault(AssetPath.Normalize(path));

    /// <summary>Parses index bytes whose length the header has already checked against the file.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> indexBytes, BundleHeader header)
    {
        var reader = new BundleSpanReader(indexBytes);
        var entries = new BundleEntry[header.EntryCount];
        var byPath = new Dictionary<string, BundleEntry>(header.EntryCount, StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = BundleEntry.Read(ref reader, header.PayloadStart, header.BundleLength);
            if (!byPath.TryAdd(entry.Path, entry))
            {
                throw new BundleFormatException($"asset {entry.Path} is listed twice");
            }

            entries[i] = entry;
        }

        if (reader.Remaining != 0)
        {
            throw new BundleFormatException($"{reader.Remaining} stray bytes after the last index entry");
        }

        return new BundleIndex(entries, byPath);
    }
}
