using System.Buffers.Binary;
using System.Text;

namespace Protocol;

/// <summary>
/// Frames of the voice service's control connection, both ways: a 4-byte little-endian body length, a type byte,
/// then the body. Texts in a body are a 2-byte little-endian byte count and UTF-8 bytes.
/// </summary>
public static class VoiceWire
{
    /// <summary>The longest body; a longer length prefix is not a frame.</summary>
    public const int MaxBody = 64 * 1024;

    /// <summary>The longest room or member id, in characters.</summary>
    public const int MaxIdLength = 256;

    /// <summary>The longest custom data a member may send, in bytes.</summary>
    public const int MaxCustomData = 4 * 1024;

    public const int MemberJoined = 1;
    public const int MemberLeft = 2;

    /// <summary>Writes one frame in a single write, so that frames of several threads never interleave under the caller's lock.</summary>
    public static void Write(Stream stream, VoiceMessageType type, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBody)
        {
            throw new ArgumentException($"a voice frame body of {body.Length} bytes is over {MaxBody}", nameof(body));
        }

        var frame = new byte[5 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        frame[4] = (byte)type;
        body.CopyTo(frame.AsSpan(5));
        stream.Write(frame);
    }

    /// <summary>Reads one frame; null at the end of the stream. A length over <see cref="MaxBody"/> throws <see cref="InvalidDataException"/>.</summary>
    public static (VoiceMessageType Type, byte[] Body)? Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[5];
        if (!ReadAll(stream, head))
        {
            return null;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 0 || length > MaxBody)
        {
            throw new InvalidDataException($"a voice frame announces {length} bytes, over {MaxBody}");
        }

        var body = new byte[length];
        if (!ReadAll(stream, body))
        {
            throw new EndOfStreamException($"a voice frame ended after fewer than its {length} bytes");
        }

        return ((VoiceMessageType)head[4], body);
    }

    public static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("a voice frame text is over 65535 bytes", nameof(text));
        }

        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>Reads a text of at most <paramref name="maxChars"/> characters; a longer or cut text throws <see cref="InvalidDataException"/>.</summary>
    public static string ReadText(BinaryReader reader, int maxChars)
    {
        var count = reader.ReadUInt16();
        var bytes = reader.ReadBytes(count);
        if (bytes.Length != count)
        {
            throw new InvalidDataException("a voice frame text is cut short");
        }

        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length > maxChars)
        {
            throw new InvalidDataException($"a voice frame text of {text.Length} characters is over {maxChars}");
        }

        return text;
    }

    public static byte[] Body(Action<BinaryWriter> write)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return memory.ToArray();
    }

    public static BinaryReader Reader(byte[] body) => new(new MemoryStream(body, writable: false), Encoding.UTF8);

    private static bool ReadAll(Stream stream, Span<byte> buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var read = stream.Read(buffer[done..]);
            if (read == 0)
            {
                if (done == 0)
                {
                    return false;
                }

                throw new EndOfStreamException("a voice frame ended inside its header");
            }

            done += read;
        }

        return true;
    }
}
