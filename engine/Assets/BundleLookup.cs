using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>The lookup table at the start of the index: path hashes (FNV-1a of the lower-cased UTF-8 path) with entry offsets.</summary>
internal static class BundleLookup
{
    public static uint Hash(ReadOnlySpan<byte> utf8Path)
    {
        var hash = 2166136261u;
        foreach (var b in utf8Path)
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    public static uint Hash(string normalizedPath)
    {
        var byteCount = Encoding.UTF8.GetByteCount(normalizedPath);
        Span<byte> bytes = byteCount <= 512 ? stackalloc byte[byteCount] : new byte[byteCount];
        Encoding.UTF8.GetBytes(normalizedPath, bytes);
        return Hash(bytes);
    }

    public static void Write(BinaryWriter writer, uint hash, int entryOffset)
    {
        writer.Write(hash);
        writer.Write(entryOffset);
    }

    /// <summary>The lookup table of an index: the bytes after its scene table.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> index, BundleHeader header) =>
        index.Slice(header.SceneCount * BundleFormat.SceneRecordSize, header.EntryCount * BundleFormat.LookupRecordSize);

    public static uint HashAt(ReadOnlySpan<byte> table, int record) =>
        BinaryPrimitives.ReadUInt32LittleEndian(table[(record * BundleFormat.LookupRecordSize)..]);

    public static int OffsetAt(ReadOnlySpan<byte> table, int record) =>
        BinaryPrimitives.ReadInt32LittleEndian(table[(record * BundleFormat.LookupRecordSize + 4)..]);

    public static int SceneOffsetAt(ReadOnlySpan<byte> index, int scene) =>
        BinaryPrimitives.ReadInt32LittleEndian(index[(scene * BundleFormat.SceneRecordSize)..]);

    /// <summary>
    /// Checks that hashes are sorted and every entry offset (of the lookup and the scene table) lies in the entry
    /// area, so lookups can trust them.
    /// </summary>
    public static void Validate(ReadOnlySpan<byte> index, BundleHeader header)
    {
        var table = Table(index, header);
        var previous = 0u;
        for (var i = 0; i < header.EntryCount; i++)
        {
            var hash = HashAt(table, i);
            if (hash < previous)
            {
                throw new BundleFormatException("lookup table is not sorted");
            }

            CheckEntryOffset(OffsetAt(table, i), index.Length, header, "lookup", i);
            previous = hash;
        }

        for (var i = 0; i < header.SceneCount; i++)
        {
            CheckEntryOffset(SceneOffsetAt(index, i), index.Length, header, "scene", i);
        }
    }

    /// <summary>The first record with that hash, or -1.</summary>
    public static int FindFirst(ReadOnlySpan<byte> table, int count, uint hash)
    {
        int low = 0, high = count - 1, found = -1;
        while (low <= high)
        {
            var mid = low + ((high - low) >> 1);
            var at = HashAt(table, mid);
            if (at < hash)
            {
                low = mid + 1;
            }
            else
            {
                if (at == hash)
                {
                    found = mid;
                }

                high = mid - 1;
            }
        }

        return found;
    }

    private static void CheckEntryOffset(int offset, int indexLength, BundleHeader header, string table, int record)
    {
        if (offset < header.EntriesStart || offset > indexLength - BundleFormat.MinEntrySize)
        {
            throw new BundleFormatException($"{table} record {record} points outside the index");
        }
    }
}
