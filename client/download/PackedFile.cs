using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace Base;

/// <summary>
/// Packed download files: a 4-byte little-endian unpacked length, 5 LZMA property bytes, then the LZMA stream, which
/// must decode to exactly that many bytes. Unpacking streams from the packed file into a temporary file that is
/// renamed over the destination only when complete.
/// </summary>
public static class PackedFile
{
    public const int HeaderSize = 9;

    /// <summary>Unpacks <paramref name="packed"/> into <paramref name="destination"/>; false, logged, when the data is bad.</summary>
    public static bool Unpack(Stream packed, string destination, object createLock)
    {
        var temp = destination + ".unpack";
        try
        {
            Span<byte> header = stackalloc byte[HeaderSize];
            packed.ReadExactly(header);
            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0)
            {
                throw new InvalidDataException("unpacked length " + length);
            }

            var properties = header[4..].ToArray();
            var dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
            BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), Math.Min(dictionary, (uint)Math.Max(length, 4096)));
            FileStream output;
            lock (createLock)
            {
                output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            }

            using (output)
            {
                using var decoder = LzmaStream.Create(properties, packed, packed.Length - packed.Position, length);
                decoder.CopyTo(output);
                if (output.Length != length)
                {
                    throw new InvalidDataException("unpacked " + output.Length + " of " + length + " bytes");
                }
            }

            File.Move(temp, destination, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debugger.LogError("unpacking into " + destination + " failed: " + ex.Message);
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }

            return false;
        }
    }

    /// <summary>Packs <paramref name="data"/> in the packed download format.</summary>
    public static byte[] Pack(byte[] data)
    {
        using var packed = new MemoryStream();
        packed.Write(new byte[HeaderSize]);
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(eos: false, dictionary: 1 << 20), false, packed))
        {
            lzma.Write(data);
            properties = lzma.Properties;
        }

        var block = packed.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(block, data.Length);
        properties.AsSpan(0, 5).CopyTo(block.AsSpan(4));
        return block;
    }
}
