using System.Buffers.Binary;

/// <summary>
/// Reads, for every entry of a zip archive in central-directory order, where its stored bytes begin in the file.
/// The general zip reader does not tell this, and loaders that read a package straight out of the app package need it.
/// </summary>
internal static class ZipDataOffsets
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;
    private const ushort Zip64ExtraId = 1;

    /// <summary>Data offsets by entry number; −1 for entries that are compressed or encrypted.</summary>
    public static long[] Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var (count, directoryOffset, directorySize) = FindDirectory(file);
        if (directoryOffset < 0 || directorySize < 0 || directorySize > int.MaxValue
            || directoryOffset + directorySize > file.Length || count > directorySize / CentralSize)
        {
            throw new InvalidDataException("central directory lies outside the archive");
        }

        var directory = new byte[directorySize];
        file.Position = directoryOffset;
        file.ReadExactly(directory);

        var offsets = new long[count];
        var local = new byte[LocalSize];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var record = directory.AsSpan(at);
            if (record.Length < CentralSize || BinaryPrimitives.ReadUInt32LittleEndian(record) != CentralSignature)
            {
                throw new InvalidDataException("central directory record " + i + " is damaged");
            }

            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            var recordLength = CentralSize + nameLength + extraLength + commentLength;
            if (record.Length < recordLength)
            {
                throw new InvalidDataException("central directory record " + i + " is cut short");
            }

            if (localOffset == uint.MaxValue)
            {
                localOffset = Zip64LocalOffset(record, nameLength, extraLength);
            }

            offsets[i] = (flags & 1) == 0 && method == 0 ? DataOffset(file, localOffset, local) : -1;
            at += recordLength;
        }

        return offsets;
    }

    private static (long Count, long Offset, long Size) FindDirectory(FileStream file)
    {
        var tailLength = (int)System.Math.Min(file.Length, EndSize + ushort.MaxValue);
        var tail = new byte[tailLength];
        file.Position = file.Length - tailLength;
        file.ReadExactly(tail);
        for (var at = tailLength - EndSize; at >= 0; at--)
        {
            var end = tail.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(end) != EndSignature)
            {
                continue;
            }

            long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
            if (count != ushort.MaxValue && size != uint.MaxValue && offset != uint.MaxValue)
            {
                return (count, offset, size);
            }

            return FindZip64Directory(file, file.Length - tailLength + at);
        }

        throw new InvalidDataException("no end of central directory");
    }

    private static (long Count, long Offset, long Size) FindZip64Directory(FileStream file, long endPosition)
    {
        Span<byte> locator = stackalloc byte[20];
        if (endPosition < locator.Length)
        {
            throw new InvalidDataException("zip64 locator missing");
        }

        file.Position = endPosition - locator.Length;
        file.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            throw new InvalidDataException("zip64 locator missing");
        }

        var endOffset = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
        Span<byte> end = stackalloc byte[56];
        if (endOffset < 0 || endOffset > file.Length - end.Length)
        {
            throw new InvalidDataException("zip64 end record outside the archive");
        }

        file.Position = endOffset;
        file.ReadExactly(end);
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) != Zip64EndSignature)
        {
            throw new InvalidDataException("zip64 end record damaged");
        }

        return (BinaryPrimitives.ReadInt64LittleEndian(end[32..]), BinaryPrimitives.ReadInt64LittleEndian(end[48..]),
            BinaryPrimitives.ReadInt64LittleEndian(end[40..]));
    }

    // The zip64 extra field holds, in this order, only the values whose 32-bit fields are all ones.
    private static long Zip64LocalOffset(ReadOnlySpan<byte> record, int nameLength, int extraLength)
    {
        var extra = record.Slice(CentralSize + nameLength, extraLength);
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (extra.Length < 4 + length)
            {
                break;
            }

            if (id == Zip64ExtraId)
            {
                var field = extra.Slice(4, length);
                var skip = 0;
                skip += BinaryPrimitives.ReadUInt32LittleEndian(record[24..]) == uint.MaxValue ? 8 : 0;
                skip += BinaryPrimitives.ReadUInt32LittleEndian(record[20..]) == uint.MaxValue ? 8 : 0;
                if (field.Length >= skip + 8)
                {
                    return BinaryPrimitives.ReadInt64LittleEndian(field[skip..]);
                }
            }

            extra = extra[(4 + length)..];
        }

        throw new InvalidDataException("zip64 entry without its local header offset");
    }

    private static long DataOffset(FileStream file, long localOffset, byte[] local)
    {
        if (localOffset < 0 || localOffset > file.Length - LocalSize)
        {
            return -1;
        }

        file.Position = localOffset;
        file.ReadExactly(local);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
        {
            return -1;
        }

        var data = localOffset + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26))
            + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
        return data <= file.Length ? data : -1;
    }
}
