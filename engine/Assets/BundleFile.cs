using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>
/// An open bundle file: the validated index and a handle for positional reads of payloads, which are thread-safe,
/// so asynchronous loads read on worker threads without sharing a stream position.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private readonly SafeFileHandle m_handle;
    private readonly long m_baseOffset;

    private BundleFile(SafeFileHandle handle, long baseOffset, BundleHeader header, BundleIndex index)
    {
        m_handle = handle;
        m_baseOffset = baseOffset;
        Header = header;
        Index = index;
    }

    public BundleHeader Header { get; }

    public BundleIndex Index { get; }

    /// <summary>
    /// Opens the bundle that starts at <paramref name="offset"/> of the file and spans at most
    /// <paramref name="maxLength"/> bytes (the zip entry that holds it); format errors throw <see cref="BundleFormatException"/>.
    /// </summary>
    public static BundleFile Open(string path, long offset, long maxLength)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            var fileLength = RandomAccess.GetLength(handle);
            if (offset < 0 || offset > fileLength)
            {
                throw new BundleFormatException($"offset {offset} lies outside the file of {fileLength} bytes");
            }

            Span<byte> headerBytes = stackalloc byte[BundleFormat.HeaderSize];
            ReadExactly(handle, headerBytes, offset);
            var header = BundleHeader.Read(headerBytes, System.Math.Min(fileLength - offset, maxLength));
            var index = BundleIndex.Read(header, (buffer, length) => ReadExactly(handle, buffer.AsSpan(0, length), offset + BundleFormat.HeaderSize));
            return new BundleFile(handle, offset, header, index);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a payload, unpacking it when it is compressed; the lengths were checked when the index was read.</summary>
    public byte[] ReadPayload(BundlePayload payload)
    {
        var stored = new byte[payload.StoredLength];
        ReadExactly(m_handle, stored, m_baseOffset + payload.Offset);
        if (!payload.IsCompressed)
        {
            return stored;
        }

        var raw = new byte[payload.RawLength];
        using var inflater = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
        try
        {
            inflater.ReadExactly(raw);
            if (inflater.ReadByte() != -1)
            {
                throw new BundleFormatException("compressed payload unpacks to more bytes than recorded");
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException($"compressed payload is corrupt: {ex.Message}");
        }

        return raw;
    }

    public void Dispose()
    {
        m_handle.Dispose();
        Index.Dispose();
    }

    private static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long position)
    {
        while (!buffer.IsEmpty)
        {
            var read = RandomAccess.Read(handle, buffer, position);
            if (read == 0)
            {
                throw new BundleFormatException("file ends early");
            }

            buffer = buffer[read..];
            position += read;
        }
    }
}
