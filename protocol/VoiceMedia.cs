using System.Buffers.Binary;
using System.Text;

namespace Protocol;

/// <summary>
/// Datagrams of the voice service's media socket. A member sends its session token (learnt on the control
/// connection), so the service knows the sender by session, never by what a datagram claims; the service relays each
/// frame to the room's other members with the sender's id in front. All numbers are little-endian.
/// </summary>
/// <remarks>
/// Member to service: kind (1 byte), token (8), then for <see cref="Audio"/> sequence (4), timestamp in Unix ms (8),
/// payload length (2) and the payload. Service to member: kind <see cref="Audio"/>, the sender's id as a 2-byte
/// length and UTF-8 bytes, sequence, timestamp, payload length and payload.
/// </remarks>
public static class VoiceMedia
{
    /// <summary>A frame of encoded audio.</summary>
    public const byte Audio = 1;

    /// <summary>Tells the service where a member that sends nothing yet listens.</summary>
    public const byte Hello = 2;

    /// <summary>The longest encoded frame one datagram carries.</summary>
    public const int MaxPayload = 1275;

    /// <summary>Room for the longest datagram either way.</summary>
    public const int MaxDatagram = 1 + 2 + (VoiceWire.MaxIdLength * 4) + 4 + 8 + 2 + MaxPayload;

    private const int MemberHead = 1 + 8;
    private const int AudioHead = 4 + 8 + 2;

    public static int WriteHello(Span<byte> into, ulong token)
    {
        into[0] = Hello;
        BinaryPrimitives.WriteUInt64LittleEndian(into[1..], token);
        return MemberHead;
    }

    /// <summary>A member's audio datagram; returns its length.</summary>
    public static int WriteAudio(Span<byte> into, ulong token, uint sequence, ulong timestamp, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            throw new ArgumentException($"an encoded frame of {payload.Length} bytes is over {MaxPayload}", nameof(payload));
        }

        into[0] = Audio;
        BinaryPrimitives.WriteUInt64LittleEndian(into[1..], token);
        WriteAudioTail(into[MemberHead..], sequence, timestamp, payload);
        return MemberHead + AudioHead + payload.Length;
    }

    /// <summary>Reads a member's datagram; false for anything malformed.</summary>
    public static bool TryReadFromMember(ReadOnlySpan<byte> datagram, out byte kind, out ulong token, out int audioAt)
    {
        kind = 0;
        token = 0;
        audioAt = MemberHead;
        if (datagram.Length < MemberHead || datagram[0] is not (Audio or Hello))
        {
            return false;
        }

        kind = datagram[0];
        token = BinaryPrimitives.ReadUInt64LittleEndian(datagram[1..]);
        return kind == Hello ? datagram.Length == MemberHead : TryReadAudioTail(datagram[MemberHead..], out _, out _, out _);
    }

    /// <summary>The relayed form of a member's audio datagram with the sender's id; returns its length.</summary>
    public static int WriteRelay(Span<byte> into, ReadOnlySpan<byte> senderId, ReadOnlySpan<byte> memberDatagram)
    {
        var tail = memberDatagram[MemberHead..];
        into[0] = Audio;
        BinaryPrimitives.WriteUInt16LittleEndian(into[1..], (ushort)senderId.Length);
        senderId.CopyTo(into[3..]);
        tail.CopyTo(into[(3 + senderId.Length)..]);
        return 3 + senderId.Length + tail.Length;
    }

    /// <summary>Reads a relayed datagram; false for anything malformed. The sender's id is the UTF-8 bytes in the returned range.</summary>
    public static bool TryReadRelay(ReadOnlySpan<byte> datagram, out Range senderId, out uint sequence, out ulong timestamp, out Range payload)
    {
        senderId = default;
        sequence = 0;
        timestamp = 0;
        payload = default;
        if (datagram.Length < 3 || datagram[0] != Audio)
        {
            return false;
        }

        var idLength = BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]);
        if (idLength == 0 || idLength > VoiceWire.MaxIdLength * 4 || datagram.Length < 3 + idLength)
        {
            return false;
        }

        senderId = 3..(3 + idLength);
        var tailAt = 3 + idLength;
        if (!TryReadAudioTail(datagram[tailAt..], out sequence, out timestamp, out var inTail))
        {
            return false;
        }

        payload = (tailAt + inTail.Start.Value)..(tailAt + inTail.End.Value);
        return true;
    }

    public static byte[] IdBytes(string id) => Encoding.UTF8.GetBytes(id);

    private static void WriteAudioTail(Span<byte> into, uint sequence, ulong timestamp, ReadOnlySpan<byte> payload)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into, sequence);
        BinaryPrimitives.WriteUInt64LittleEndian(into[4..], timestamp);
        BinaryPrimitives.WriteUInt16LittleEndian(into[12..], (ushort)payload.Length);
        payload.CopyTo(into[AudioHead..]);
    }

    private static bool TryReadAudioTail(ReadOnlySpan<byte> tail, out uint sequence, out ulong timestamp, out Range payload)
    {
        sequence = 0;
        timestamp = 0;
        payload = default;
        if (tail.Length < AudioHead)
        {
            return false;
        }

        sequence = BinaryPrimitives.ReadUInt32LittleEndian(tail);
        timestamp = BinaryPrimitives.ReadUInt64LittleEndian(tail[4..]);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(tail[12..]);
        if (length == 0 || length > MaxPayload || tail.Length != AudioHead + length)
        {
            return false;
        }

        payload = AudioHead..(AudioHead + length);
        return true;
    }
}
