using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Reads little-endian fields and length-prefixed strings from untrusted bytes. Every read checks the
/// remaining length first, so a corrupt index fails with <see cref="BundleFormatException"/> and never
/// reads or allocates past what is there.
/// </summary>
internal ref struct BundleSpanReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> m_data = data;
    private int m_position;

    public readonly int Remaining => m_data.Length - m_position;

    public byte ReadByte() => Take(1)[0];

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>A string as its UTF-8 byte length in 7-bit groups (at most 5 bytes) followed by the bytes.</summary>
    public string ReadString() => Decode(ReadStringBytes());

    /// <summary>The UTF-8 bytes of a length-prefixed string, checked to be valid UTF-8, without making the string.</summary>
    public ReadOnlySpan<byte> ReadStringBytes()
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift == 35)
            {
                throw new BundleFormatException("string length has more than 5 bytes");
            }

            var b = ReadByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length < 0 || length > Remaining)
        {
            throw new BundleFormatException($"string of {(uint)length} bytes runs past the end");
        }

        var bytes = Take(length);
        return System.Text.Unicode.Utf8.IsValid(bytes) ? bytes : throw new BundleFormatException("string is not valid UTF-8");
    }

    public static string Decode(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new BundleFormatException("data ends early");
        }

        var slice = m_data.Slice(m_position, count);
        m_position += count;
        return slice;
    }
}
