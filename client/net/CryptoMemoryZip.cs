using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Base;
using SharpCompress.Compressors.LZMA;

/// <summary>
/// A zip archive that arrives as one block, enciphered with the built-in key and LZMA-packed, opened entirely
/// in memory and handing out its files by name. Block, deciphered: unpacked size (int32 LE), 5 LZMA property
/// bytes, the LZMA stream.
/// </summary>
public sealed class CryptoMemoryZip : IDisposable
{
    public const int HeaderSize = 9;

    /// <summary>The largest unpacked archive or file accepted: sizes come from the data and are checked before anything is allocated.</summary>
    public const int MaxUnpackedSize = 256 * 1024 * 1024;

    // Deflate cannot expand data by more than about 1032 to 1, so a larger claimed size is a lie.
    private const long MaxDeflateRatio = 1032;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private ZipArchive? mZip;
    private readonly Dictionary<string, long> mDataEntries = [];
#pragma warning restore IDE1006

    /// <summary>Deciphers <paramref name="bytes"/> in place (the caller's array changes), unpacks it and indexes its files.</summary>
    /// <exception cref="InvalidDataException">The block is not an enciphered, packed zip archive.</exception>
    public CryptoMemoryZip(byte[] bytes)
    {
        Rc4.CryptWithBuiltInKey(bytes, bytes.Length);
        var unpacked = Unpack(bytes);
        try
        {
            mZip = new ZipArchive(new MemoryStream(unpacked, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw Fail("the unpacked data is not a zip archive: " + ex.Message);
        }

        var entries = mZip.Entries;
        for (var position = 0; position < entries.Count; position++)
        {
            var name = entries[position].FullName.Replace('\\', '/').ToLowerInvariant();
            if (name.Length > 0 && !name.EndsWith('/'))
            {
                mDataEntries[name] = position;
            }
        }
    }

    /// <summary>The whole content of the named file (case ignored, forward slashes), or null with a warning when it is not there.</summary>
    /// <exception cref="InvalidDataException">The entry's data is damaged or shorter than its header claims; the reason is logged.</exception>
    public byte[]? LoadFile(string filename)
    {
        if (mZip is null || !mDataEntries.TryGetValue(filename.ToLowerInvariant(), out var position))
        {
            Debugger.LogWarning(string.Format("file: {0} not find!", filename));
            return null;
        }

        try
        {
            return Read(mZip.Entries[(int)position]);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw Fail(filename + ": " + ex.Message);
        }
    }

    public void Dispose()
    {
        mZip?.Dispose();
        mZip = null;
        mDataEntries.Clear();
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxUnpackedSize || entry.Length > (entry.CompressedLength + 1) * MaxDeflateRatio)
        {
            throw new InvalidDataException("claims " + entry.Length + " bytes from " + entry.CompressedLength + " packed");
        }

        byte[] content;
        using (var stream = entry.Open())
        {
            content = ReadClaimed(stream, (int)entry.Length, entry.CompressedLength);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException("holds more than its " + entry.Length + " bytes");
            }
        }

        // Stored entries are read without a check of their own, so every entry's CRC-32 is checked here.
        if (Crc32.HashToUInt32(content) != entry.Crc32)
        {
            throw new InvalidDataException("fails its CRC-32 check");
        }

        return content;
    }

    private static byte[] Unpack(byte[] block)
    {
        if (block.Length < HeaderSize)
        {
            throw Fail("a block of " + block.Length + " bytes has no header");
        }

        var size = BinaryPrimitives.ReadInt32LittleEndian(block);
        if (size < 0 || size > MaxUnpackedSize)
        {
            throw Fail("unpacked size " + size + " is outside 0 to " + MaxUnpackedSize);
        }

        // The decoder allocates a window of the dictionary size the data names; a window as large as the
        // output decodes the same bytes, so a larger claim is cut down instead of allocated.
        var properties = block[4..HeaderSize];
        var dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
        BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), Math.Min(dictionary, (uint)Math.Max(size, 4096)));

        try
        {
            using var input = new MemoryStream(block, HeaderSize, block.Length - HeaderSize, writable: false);
            using var decoder = LzmaStream.Create(properties, input, input.Length, size);
            return ReadClaimed(decoder, size, input.Length);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Fail("LZMA decoding failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Reads the <paramref name="claimed"/> bytes that a header says <paramref name="source"/> unpacks to. The array
    /// grows with what is read, from a first guess of a few times the packed size, so a claim alone allocates nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">The source ends before the claimed bytes.</exception>
    private static byte[] ReadClaimed(Stream source, int claimed, long packed)
    {
        var content = new byte[(int)Math.Min(claimed, Math.Max(4096, 4 * packed))];
        var read = 0;
        while (read < claimed)
        {
            if (read == content.Length)
            {
                Array.Resize(ref content, (int)Math.Min(claimed, 2L * content.Length));
            }

            var count = source.Read(content, read, content.Length - read);
            if (count == 0)
            {
                throw new InvalidDataException("the data holds only " + read + " of the " + claimed + " bytes it claims");
            }

            read += count;
        }

        return content;
    }

    private static InvalidDataException Fail(string reason)
    {
        Debugger.LogError("CryptoMemoryZip: " + reason);
        return new InvalidDataException("CryptoMemoryZip: " + reason);
    }
}
