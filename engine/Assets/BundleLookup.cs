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

    public static uint HashAt(ReadOnlySpan<byte> index, int record) =>
        BinaryPrimitives.ReadUInt32LittleEndian(index[(record * BundleFormat.LookupRecordSize)..]);

    public static int OffsetAt(ReadOnlySpan<byte> index, int record) =>
        BinaryPrimitives.ReadInt32LittleEndian(index[(record * BundleFormat.LookupRecordSize + 4)..]);

    /// <summary>Checks that hashes are sorted and every entry offset lies in the entry area, so lookups can trust them.</summary>
    public static void Validate(ReadOnlySpan<byte> index, int count)
    {
        var entriesStart = (long)count * BundleFormat.LookupRecordSize;
        var previous = 0u;
        for (var i = 0; i < count; i++)
        {
            var hash = HashAt(index, i);
            var offset = OffsetAt(index, i);
            if (hash < previous)
            {
                throw new BundleFormatException("lookup table is not sorted");
            }

            if (offset < entriesStart || offset > index.Length - BundleFormat.MinEntrySize)
            {
                throw new BundleFormatException($"lookup record {i} points outside the index");
            }

            previous = hash;
        }
    }

    /// <summary>The first record with that hash, or -1.</summary>
    public static int FindFirst(ReadOnlySpan<byte> index, int count, uint hash)
    {
        int low = 0, high = count - 1, found = -1;
        while (low <= high)
        {
            var mid = low + ((high - low) >> 1);
            var at = HashAt(index, mid);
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
}
