using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace ContentBuild;

/// <summary>
/// Packs a zip archive into the block the client's in-memory archive reads: unpacked size, LZMA properties
/// and stream, all enciphered with the built-in key.
/// </summary>
public static class CryptoZipWriter
{
    public static byte[] Pack(byte[] zip)
    {
        using var packed = new MemoryStream();
        packed.Write(new byte[CryptoMemoryZip.HeaderSize]);
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(eos: false, dictionary: 1 << 20), false, packed))
        {
            lzma.Write(zip);
            properties = lzma.Properties;
        }

        var block = packed.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(block, zip.Length);
        properties.AsSpan(0, 5).CopyTo(block.AsSpan(4));
        Rc4.CryptWithBuiltInKey(block, block.Length);
        return block;
    }
}
