/*
 * Carries one connection through its life on a thread of its own: Run has Admit check the join
 * frame, passes the member to the service's Enter, then calls Serve frame by frame until the
 * connection ends, and finally closes the socket and reports to Closed. Other threads call in as
 * well: those of the room's other members send through this one, and the service's media thread
 * calls BindMedia. The ids are filled in by Admit before Enter shows the member to the room.
 */
using System.Net.Sockets;
using Protocol;

namespace DevServers;

/// <summary>One member's control connection to the voice service, read on its own thread.</summary>
internal sealed class VoiceServiceMember
{
    private readonly VoiceService m_service;
    private readonly TcpClient m_client;
    private readonly NetworkStream m_stream;
    private readonly Thread m_thread;
    /// <summary>
    /// Held for a whole frame, since this member's thread and those of others in the room write to
    /// the same stream and their frames must not mix.
    /// </summary>
    private readonly Lock m_writeLock = new();
    /// <summary>
    /// Set on the thread that calls Close and read on the member's own, hence volatile.
    /// </summary>
    private volatile bool m_closing;

    public VoiceServiceMember(VoiceService service, TcpClient client)
    {
        m_service = service;
        m_client = client;
        m_client.NoDelay = true;
        // A read that waits longer than this (5000 ms) throws an IOException, which ends Run; a
        // quiet client therefore has to send something, such as a Ping, more often than that.
        m_client.ReceiveTimeout = (int)VoiceService.SilenceLimit.TotalMilliseconds;
        m_stream = client.GetStream();
        m_thread = new Thread(Run) { IsBackground = true, Name = "voice service member" };
    }

    public string AppId { get; private set; } = string.Empty;

    public string RoomId { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    /// <summary>
    /// Made once on admission, so that the service can put the id into each relayed datagram
    /// without encoding it again.
    /// </summary>
    public byte[] UserIdBytes { get; private set; } = [];

    /// <summary>The secret the member's media datagrams carry, given to it when admitted.</summary>
    public ulong Token { get; } = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    /// <summary>Where the member's media comes from and goes to: the address of its first datagram.</summary>
    public System.Net.SocketAddress? MediaEndPoint { get; private set; }

    public void Start() => m_thread.Start();

    public void Join() => m_thread.Join();

    public void Close()
    {
        // Set before the socket closes, so that the read this breaks off is not logged as a
        // dropped member.
        m_closing = true;
        m_client.Close();
    }

    /// <summary>Binds the session to the address of its first datagram; false for a datagram from any other.</summary>
    public bool BindMedia(System.Net.SocketAddress from)
    {
        // Route calls this under the service's room lock, which keeps the check and the binding
        // one step.
        if (MediaEndPoint == null)
        {
            // The media loop receives into one reused SocketAddress, so the address is copied; a
            // kept reference would change with the next datagram.
            var bound = new System.Net.SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(bound.Buffer.Span);
            MediaEndPoint = bound;
            return true;
        }

        return MediaEndPoint.Equals(from);
    }

    public void SendMembers(int eventId, IReadOnlyList<string> ids) =>
        Send(VoiceMessageType.Members, VoiceWire.Body(w =>
        {
            w.Write(eventId);
            w.Write(ids.Count);
            foreach (var id in ids)
            {
                VoiceWire.WriteText(w, id);
            }
        }));

    public void SendCustomData(string senderId, byte[] data) =>
        Send(VoiceMessageType.CustomData, VoiceWire.Body(w =>
        {
            VoiceWire.WriteText(w, senderId);
            w.Write(data.Length);
            w.Write(data);
        }));

    private void Send(VoiceMessageType type, byte[] body)
    {
        // A failure stays here because the service calls this while looping over a room: thrown
        // on, it would skip the remaining members and end the caller's thread instead of this
        // one's.
        try
        {
            lock (m_writeLock)
            {
                VoiceWire.Write(m_stream, type, body);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The reader thread sees the same broken connection and takes the member out.
        }
    }

    private void Run()
    {
        try
        {
            if (Admit())
            {
                // Enter calls SendAdmitted under its room lock before it sends member lists, so
                // the join result reaches the client ahead of the first Members frame.
                m_service.Enter(this, SendAdmitted);
                while (Serve())
                {
                }
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
            if (!m_closing)
            {
                ServerLog.Warning("voice service: member " + Clean(UserId) + " dropped: " + ex.Message);
            }
        }
        finally
        {
            // Reached by refused, finished and failed connections alike; for one that never
            // entered a room, Leave finds nothing to remove and tells nobody.
            m_client.Close();
            m_service.Closed(this);
        }
    }

    /// <summary>Reads the join frame and checks it; false when the member was refused, which it is told.</summary>
    private bool Admit()
    {
        var frame = VoiceWire.Read(m_stream);
        // No frame, or a first frame of another type, ends the connection without an answer; only
        // a failed check below sends a result.
        if (frame is not { Type: VoiceMessageType.Join } join)
        {
            return false;
        }

        using var reader = VoiceWire.Reader(join.Body);
        AppId = VoiceWire.ReadText(reader, VoiceWire.MaxIdLength);
        RoomId = VoiceWire.ReadText(reader, VoiceWire.MaxIdLength);
        UserId = VoiceWire.ReadText(reader, VoiceWire.MaxIdLength);
        // Read only to move on to the auth text, as the fields come in a fixed order.
        reader.ReadInt32();
        var auth = VoiceWire.ReadText(reader, VoiceAuth.MaxLength);
        if (RoomId.Length == 0 || UserId.Length == 0
            || !VoiceAuth.Check(m_service.Key, AppId, RoomId, UserId, auth, DateTimeOffset.UtcNow.ToUnixTimeSeconds()))
        {
            ServerLog.Info("voice service: refused " + Clean(UserId) + " in room " + Clean(RoomId));
            SendResult(VoiceResult.AuthFailed, "authentication refused");
            return false;
        }

        UserIdBytes = VoiceMedia.IdBytes(UserId);
        return true;
    }

    /// <summary>
    /// Token and media port follow only an Ok result; a refusal from SendResult ends after the
    /// text, so a reader must look at the result first.
    /// </summary>
    private void SendAdmitted() =>
        Send(VoiceMessageType.JoinResult, VoiceWire.Body(w =>
        {
            w.Write((int)VoiceResult.Ok);
            VoiceWire.WriteText(w, string.Empty);
            w.Write(Token);
            w.Write(m_service.MediaEndPoint.Port);
        }));

    /// <summary>
    /// Handles one frame: false once the stream has no more, while an exception leaves through Run,
    /// which drops the member.
    /// </summary>
    private bool Serve()
    {
        var frame = VoiceWire.Read(m_stream);
        if (frame is not { } message)
        {
            return false;
        }

        switch (message.Type)
        {
            case VoiceMessageType.CustomData:
                if (message.Body.Length > VoiceWire.MaxCustomData)
                {
                    throw new InvalidDataException($"custom data of {message.Body.Length} bytes is over {VoiceWire.MaxCustomData}");
                }

                m_service.Relay(this, message.Body);
                break;
            // Nothing to do: the arrival alone has ended the read's wait, and the next read starts
            // a new one.
            case VoiceMessageType.Ping:
            case VoiceMessageType.ChangeRoomType:
                break;
            default:
                throw new InvalidDataException($"a voice frame of unknown type {(int)message.Type}");
        }

        return true;
    }

    private void SendResult(VoiceResult result, string text) =>
        Send(VoiceMessageType.JoinResult, VoiceWire.Body(w =>
        {
            w.Write((int)result);
            VoiceWire.WriteText(w, text);
        }));

    /// <summary>Member-given ids in a log line keep to printable characters.</summary>
    private static string Clean(string text) => new([.. text.Take(64).Select(c => char.IsControl(c) ? '?' : c)]);
}
