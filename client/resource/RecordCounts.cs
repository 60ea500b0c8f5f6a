namespace Base;

/// <summary>
/// Checks counts read from catalogue and path files before anything is sized from them, so a damaged or
/// hostile count can neither allocate without bound nor be mistaken for a short list.
/// </summary>
internal static class RecordCounts
{
    private const int UnseekableCapacityLimit = 1024;

    /// <summary>
    /// A starting capacity for <paramref name="count"/> records of at least <paramref name="minRecordBytes"/> bytes each.
    /// On a seekable stream a count that cannot fit in the bytes left fails at once.
    /// </summary>
    public static int Capacity(BinaryReader reader, int count, int minRecordBytes)
    {
        if (count <= 0)
        {
            return 0;
        }

        var stream = reader.BaseStream;
        if (!stream.CanSeek)
        {
            return System.Math.Min(count, UnseekableCapacityLimit);
        }

        var remaining = stream.Length - stream.Position;
        if ((long)count * minRecordBytes > remaining)
        {
            throw new EndOfStreamException($"{count} records cannot fit in the {remaining} bytes left");
        }

        return count;
    }

    /// <summary>Reads a count that must not be negative.</summary>
    public static int ReadNonNegative(BinaryReader reader, string what)
    {
        var count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"negative {what} count {count}");
        }

        return count;
    }
}
