using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Finds where the bytes of an uncompressed (stored) zip entry lie inside the archive, so that a bundle shipped in
/// the app package can be read in place. The archive is untrusted: every record is bounds-checked and only plain
/// (not zip64, not encrypted) stored entries are accepted.
/// </summary>
public static class StoredZipEntry
{
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EndOfDirectorySize = 22;
    private const int DirectoryEntrySize = 46;
    private const int LocalHeaderSize = 30;
    private const int MaxCommentLength = 0xFFFF;

    /// <summary>
    /// Locates <paramref name="entryName"/> (exact, "/"-separated) in the zip at <paramref name="zipPath"/>.
    /// False with a reason when the archive is unreadable, lacks the entry, or stores it compressed.
    /// </summary>
    public static bool TryLocate(string zipPath, string entryName, out long offset, out long length, out string error)
    {
        offset = 0;
        length = 0;
        try
        {
            using var stream = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return TryLocate(stream, entryName, out offset, out length, out error);
        }
        catch (IOException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static bool TryLocate(FileStream stream, string entryName, out long offset, out long length, out string error)
    {
        offset = 0;
        length = 0;
        var fileLength = stream.Length;
        var tailLength = (int)System.Math.Min(fileLength, EndOfDirectorySize + MaxCommentLength);
        var tail = new byte[tailLength];
        ReadAt(stream, fileLength - tailLength, tail);
        var end = tailLength - EndOfDirectorySize;
        while (end >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end)) != EndOfDirectorySignature)
        {
            end--;
        }

        if (end < 0)
        {
            error = "no zip end-of-directory record";
            return false;
        }

        var entryCount = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 12));
        var directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 16));
        var endPosition = fileLength - tailLength + end;
        if ((long)directoryOffset + directorySize > endPosition || directorySize > int.MaxValue)
        {
            error = "zip central directory lies outside the archive";
            return false;
        }

        var directory = new byte[directorySize];
        ReadAt(stream, directoryOffset, directory);
        var wanted = Encoding.UTF8.GetBytes(entryName);
        var position = 0;
        for (var i = 0; i < entryCount; i++)
        {
            if (position > directory.Length - DirectoryEntrySize
                || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(position)) != DirectoryEntrySignature)
            {
                error = "zip central directory is corrupt";
                return false;
            }

            var record = directory.AsSpan(position);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            var localOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            var next = position + DirectoryEntrySize + nameLength + extraLength + commentLength;
            if (next > directory.Length)
            {
                error = "zip central directory is corrupt";
                return false;
            }

            if (record.Slice(DirectoryEntrySize, nameLength).SequenceEqual(wanted))
            {
                if (method != 0 || (flags & 1) != 0 || compressedSize != size || size == uint.MaxValue || localOffset == uint.MaxValue)
                {
                    error = $"zip entry {entryName} is not stored uncompressed";
                    return false;
                }

                return TryReadLocalHeader(stream, localOffset, size, directoryOffset, out offset, out length, out error);
            }

            position = next;
        }

        error = $"zip has no entry {entryName}";
        return false;
    }

    private static bool TryReadLocalHeader(FileStream stream, long localOffset, long size, long directoryOffset,
        out long offset, out long length, out string error)
    {
        offset = 0;
        length = 0;
        var header = new byte[LocalHeaderSize];
        if (localOffset > directoryOffset - LocalHeaderSize)
        {
            error = "zip local header lies outside the archive";
            return false;
        }

        ReadAt(stream, localOffset, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            error = "zip local header is corrupt";
            return false;
        }

        var dataOffset = localOffset + LocalHeaderSize
            + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26))
            + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
        if (dataOffset + size > directoryOffset)
        {
            error = "zip entry data lies outside the archive";
            return false;
        }

        offset = dataOffset;
        length = size;
        error = string.Empty;
        return true;
    }

    private static void ReadAt(FileStream stream, long position, byte[] buffer)
    {
        stream.Position = position;
        stream.ReadExactly(buffer);
    }
}
