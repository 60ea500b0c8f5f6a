namespace Engine.Assets;

/// <summary>The fixed-size start of a bundle: magic, format version, entry count, scene count, index length, bundle length.</summary>
internal readonly record struct BundleHeader(int EntryCount, int SceneCount, int IndexLength, long BundleLength)
{
    public long PayloadStart => BundleFormat.HeaderSize + (long)IndexLength;

    /// <summary>Where the entries start in the index: after the scene table and the lookup table.</summary>
    public long EntriesStart => (long)SceneCount * BundleFormat.SceneRecordSize + (long)EntryCount * BundleFormat.LookupRecordSize;

    public void Write(BinaryWriter writer)
    {
        writer.Write(BundleFormat.Magic);
        writer.Write(BundleFormat.Version);
        writer.Write(EntryCount);
        writer.Write(SceneCount);
        writer.Write(IndexLength);
        writer.Write(BundleLength);
    }

    /// <summary>
    /// Reads and checks the header against the bytes actually available, so that the index length and entry
    /// count can be trusted for allocation afterwards.
    /// </summary>
    public static BundleHeader Read(ReadOnlySpan<byte> bytes, long available)
    {
        var reader = new BundleSpanReader(bytes);
        if (!reader.ReadBytes(4).SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException("not a bundle file (bad magic)");
        }

        var version = reader.ReadInt32();
        if (version != BundleFormat.Version)
        {
            throw new BundleFormatException($"unsupported bundle version {version}");
        }

        var header = new BundleHeader(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt64());
        if (header.BundleLength < BundleFormat.HeaderSize || header.BundleLength > available)
        {
            throw new BundleFormatException($"bundle length {header.BundleLength} does not fit the {available} bytes available");
        }

        if (header.IndexLength < 0 || header.PayloadStart > header.BundleLength)
        {
            throw new BundleFormatException($"index length {header.IndexLength} runs past the end");
        }

        if (header.EntryCount < 0 || header.EntryCount > header.IndexLength / (BundleFormat.LookupRecordSize + BundleFormat.MinEntrySize))
        {
            throw new BundleFormatException($"entry count {header.EntryCount} does not fit the index");
        }

        if (header.SceneCount < 0 || header.SceneCount > header.EntryCount || header.EntriesStart > header.IndexLength)
        {
            throw new BundleFormatException($"scene count {header.SceneCount} does not fit the index");
        }

        return header;
    }
}
