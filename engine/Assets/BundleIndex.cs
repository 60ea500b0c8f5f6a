using System.Buffers;

namespace Engine.Assets;

/// <summary>
/// The index of an open bundle: its bytes, the checked lookup table, and the entries parsed so far. An entry is
/// parsed and checked on first use; a corrupt one throws <see cref="BundleFormatException"/> each time it is asked for.
/// The index bytes live in a pooled buffer (opening bundles is frequent and indexes can be large) until disposal.
/// </summary>
internal sealed class BundleIndex : IDisposable
{
    private readonly BundleHeader m_header;
    private byte[] m_buffer;
    private readonly BundleEntry?[] m_parsed;
    private readonly BundleTypeNames m_typeNames = new();
    private int[]? m_fileOrder;

    private BundleIndex(byte[] buffer, BundleHeader header)
    {
        m_buffer = buffer;
        m_header = header;
        m_parsed = new BundleEntry?[header.EntryCount];
    }

    public int Count => m_parsed.Length;

    private ReadOnlySpan<byte> Bytes => m_buffer.AsSpan(0, m_header.IndexLength);

    private ReadOnlySpan<byte> Table => BundleLookup.Table(Bytes, m_header);

    /// <summary>
    /// Reads the index through <paramref name="read"/> into a pooled buffer; its length was checked against the
    /// file by the header.
    /// </summary>
    public static BundleIndex Read(BundleHeader header, Action<byte[], int> read)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(header.IndexLength);
        try
        {
            read(buffer, header.IndexLength);
            BundleLookup.Validate(buffer.AsSpan(0, header.IndexLength), header);
            return new BundleIndex(buffer, header);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    public void Dispose()
    {
        var buffer = Interlocked.Exchange(ref m_buffer, []);
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public BundleEntry? Find(string path)
    {
        var normalized = AssetPath.Normalize(path);
        var byteCount = System.Text.Encoding.UTF8.GetByteCount(normalized);
        Span<byte> utf8 = byteCount <= 512 ? stackalloc byte[byteCount] : new byte[byteCount];
        System.Text.Encoding.UTF8.GetBytes(normalized, utf8);
        var hash = BundleLookup.Hash(utf8);
        var record = BundleLookup.FindFirst(Table, Count, hash);
        for (; record >= 0 && record < Count && BundleLookup.HashAt(Table, record) == hash; record++)
        {
            // The stored path bytes are compared first, so a lookup makes no strings for entries it passes over.
            var reader = new BundleSpanReader(Bytes[BundleLookup.OffsetAt(Table, record)..]);
            if (reader.ReadStringBytes().SequenceEqual(utf8))
            {
                return m_parsed[record] ??= ParseAt(BundleLookup.OffsetAt(Table, record), normalized);
            }
        }

        return null;
    }

    /// <summary>Lookup records in the order their entries lie in the file, which is the order they were written.</summary>
    public IReadOnlyList<int> RecordsInFileOrder() =>
        m_fileOrder ??= [.. Enumerable.Range(0, Count).OrderBy(r => BundleLookup.OffsetAt(BundleLookup.Table(m_buffer.AsSpan(0, m_header.IndexLength), m_header), r))];

    /// <summary>The entries the scene table names, in the order they were written; a corrupt one throws.</summary>
    public IEnumerable<BundleEntry> SceneEntries()
    {
        for (var i = 0; i < m_header.SceneCount; i++)
        {
            yield return ParseAt(BundleLookup.SceneOffsetAt(Bytes, i), knownPath: null);
        }
    }

    /// <summary>The entry of lookup record <paramref name="record"/> (records are in hash order).</summary>
    public BundleEntry EntryAt(int record)
    {
        if (m_parsed[record] is { } parsed)
        {
            return parsed;
        }

        return m_parsed[record] = ParseAt(BundleLookup.OffsetAt(Table, record), knownPath: null);
    }

    private BundleEntry ParseAt(int offset, string? knownPath)
    {
        var reader = new BundleSpanReader(Bytes[offset..]);
        return BundleEntry.Read(ref reader, m_header.PayloadStart, m_header.BundleLength, knownPath, m_typeNames);
    }
}
