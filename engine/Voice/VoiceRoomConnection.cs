using System.Net.Sockets;
using System.Text.Json;
using Engine.Core;
using Protocol;

namespace Engine.Voice;

/// <summary>
/// One stay in a room: the control connection to the voice service, connected, admitted and then read on its own
/// thread, which reports to its context exactly one enter outcome and, after that, one exit or one disconnection.
/// </summary>
internal sealed class VoiceRoomConnection
{
    private static readonly TimeSpan s_pingInterval = TimeSpan.FromSeconds(1);

    private readonly VoiceEngine m_engine;
    private readonly string m_roomId;
    private readonly int m_roomType;
    private readonly string m_auth;
    private readonly string m_appId;
    private readonly string m_userId;
    private readonly TimeSpan m_timeout;
    private readonly System.Net.IPEndPoint m_endPoint;
    private readonly Socket m_socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly CancellationTokenSource m_stop = new();
    private readonly Thread m_thread;
    private readonly Lock m_writeLock = new();
    private NetworkStream? m_stream;
    private VoiceAudio? m_audio;
    private ulong m_token;
    private int m_mediaPort;
    private const int Running = 0;
    private const int Exiting = 1;
    private const int Finished = 2;
    private volatile bool m_abandoned;
    private volatile bool m_entered;
    private int m_state = Running;

    public VoiceRoomConnection(VoiceEngine engine, string roomId, int roomType, string auth)
    {
        m_engine = engine;
        m_roomId = roomId;
        m_roomType = roomType;
        m_auth = auth;
        m_appId = engine.AppId;
        m_userId = engine.UserId;
        m_timeout = engine.ResponseTimeout;
        m_endPoint = engine.ServiceEndPoint;
        m_thread = new Thread(Run) { IsBackground = true, Name = "voice room " + roomId };
    }

    public bool IsEntered => m_entered && !Ended;

    /// <summary>The connection's thread has reported its last event; a new room may be entered.</summary>
    public bool Ended => Volatile.Read(ref m_state) == Finished;

    public void Start() => m_thread.Start();

    /// <summary>Asks the thread to leave; false when it already reported its end, so no exit will come from it.</summary>
    public bool Exit()
    {
        // One state decides who reports the exit: the thread, when it was still running, or the caller.
        var before = Interlocked.CompareExchange(ref m_state, Exiting, Running);
        Close();
        return before == Running;
    }

    /// <summary>Leaves without reporting anything more, and waits for the thread, which a closed socket ends at once.</summary>
    public void Abandon()
    {
        m_abandoned = true;
        Close();
        m_thread.Join();
    }

    public void Send(VoiceMessageType type, byte[] body)
    {
        var stream = m_stream;
        if (stream == null || !m_entered)
        {
            return;
        }

        try
        {
            lock (m_writeLock)
            {
                VoiceWire.Write(stream, type, body);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The reader thread sees the broken connection and reports the disconnection.
        }
    }

    private void Close()
    {
        m_stop.Cancel();
        try
        {
            // A shutdown wakes a receive blocked on this socket, which closing alone does not.
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Not connected yet, or closed already.
        }

        m_socket.Dispose();
    }

    private void Run()
    {
        var (result, text) = Admit();
        if (m_abandoned)
        {
            Interlocked.Exchange(ref m_state, Finished);
            Close();
            return;
        }

        m_entered = result == VoiceResult.Ok;
        if (!m_entered)
        {
            // Ended before the completion is queued, so that its handler may enter again at once.
            var before = Interlocked.Exchange(ref m_state, Finished);
            Close();
            m_engine.OnEntered(this, result, text);
            if (before == Exiting)
            {
                m_engine.OnExited(this);
            }

            return;
        }

        m_engine.OnEntered(this, result, text);
        StartAudio();

        using var pinger = new Timer(_ => Send(VoiceMessageType.Ping, []), null, s_pingInterval, s_pingInterval);
        var lost = Read();
        Finish(VoiceResult.Disconnected, lost);
    }

    private (VoiceResult, string) Admit()
    {
        try
        {
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token))
            {
                connecting.CancelAfter(m_timeout);
                try
                {
                    m_socket.ConnectAsync(m_endPoint, connecting.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (!m_stop.IsCancellationRequested)
                {
                    return (VoiceResult.Timeout, "no connection to the voice service at " + m_endPoint + " within " + m_timeout.TotalSeconds + " s");
                }
            }

            m_socket.ReceiveTimeout = (int)m_timeout.TotalMilliseconds;
            var stream = new NetworkStream(m_socket, ownsSocket: false);
            VoiceWire.Write(stream, VoiceMessageType.Join, VoiceWire.Body(w =>
            {
                VoiceWire.WriteText(w, m_appId);
                VoiceWire.WriteText(w, m_roomId);
                VoiceWire.WriteText(w, m_userId);
                w.Write(m_roomType);
                VoiceWire.WriteText(w, m_auth);
            }));
            var answer = VoiceWire.Read(stream);
            if (answer is not { Type: VoiceMessageType.JoinResult } reply)
            {
                return (VoiceResult.Disconnected, "the voice service at " + m_endPoint + " closed the connection before answering");
            }

            using var reader = VoiceWire.Reader(reply.Body);
            var code = (VoiceResult)reader.ReadInt32();
            var said = VoiceWire.ReadText(reader, 256);
            if (code != VoiceResult.Ok)
            {
                return (code, "the voice service refused the room: " + Clean(said));
            }

            m_token = reader.ReadUInt64();
            m_mediaPort = reader.ReadInt32();
            if (m_mediaPort is < 1 or > 65535)
            {
                throw new InvalidDataException("a media port of " + m_mediaPort);
            }

            m_socket.ReceiveTimeout = 0;
            m_stream = stream;
            return (code, string.Empty);
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return (VoiceResult.Timeout, "the voice service at " + m_endPoint + " did not answer within " + m_timeout.TotalSeconds + " s");
        }
        catch (Exception ex) when (m_stop.IsCancellationRequested && ex is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
            return (VoiceResult.Disconnected, "the room was left while entering it");
        }
        catch (SocketException ex)
        {
            return (VoiceResult.Unreachable, "cannot reach the voice service at " + m_endPoint + ": " + ex.SocketErrorCode);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException)
        {
            return (VoiceResult.BadMessage, "a bad answer from the voice service at " + m_endPoint + ": " + ex.Message);
        }
    }

    /// <summary>Reads the room's frames until the connection ends; returns why it ended.</summary>
    private string Read()
    {
        var stream = m_stream!;
        try
        {
            while (VoiceWire.Read(stream) is { } frame)
            {
                Handle(frame.Type, frame.Body);
            }

            return "the voice service closed the connection";
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
            return "the connection to the voice service broke: " + ex.Message;
        }
    }

    private void Handle(VoiceMessageType type, byte[] body)
    {
        using var reader = VoiceWire.Reader(body);
        switch (type)
        {
            case VoiceMessageType.Members:
                var eventId = reader.ReadInt32();
                var count = reader.ReadInt32();
                if (eventId is not (VoiceWire.MemberJoined or VoiceWire.MemberLeft) || count < 0 || count > body.Length / 2)
                {
                    throw new InvalidDataException($"a member update with event {eventId} and {count} ids");
                }

                var ids = new string[count];
                for (var i = 0; i < count; i++)
                {
                    ids[i] = VoiceWire.ReadText(reader, VoiceWire.MaxIdLength);
                }

                if (eventId == VoiceWire.MemberJoined)
                {
                    m_audio?.AddMembers(ids);
                }
                else
                {
                    m_audio?.RemoveMembers(ids);
                }

                m_engine.OnMembers(eventId, ids);
                break;
            case VoiceMessageType.CustomData:
                var sender = VoiceWire.ReadText(reader, VoiceWire.MaxIdLength);
                var length = reader.ReadInt32();
                var data = reader.ReadBytes(System.Math.Clamp(length, 0, VoiceWire.MaxCustomData));
                if (length != data.Length)
                {
                    throw new InvalidDataException($"custom data announced as {length} bytes");
                }

                var json = JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["content"] = System.Text.Encoding.UTF8.GetString(data),
                    ["sender_id"] = sender,
                });
                m_engine.OnEvent(VoiceEngine.CustomDataEvent, 0, json);
                break;
            default:
                Log.Warning("voice: ignored a frame of unknown type " + (int)type + " from the voice service");
                break;
        }
    }

    private void StartAudio()
    {
        var audio = new VoiceAudio(m_engine, m_token, new System.Net.IPEndPoint(m_endPoint.Address, m_mediaPort));
        try
        {
            audio.Start();
            m_audio = audio;
        }
        catch (SocketException ex)
        {
            Log.Error("voice: no media socket to the voice service at " + m_endPoint.Address + ":" + m_mediaPort + ", the room stays silent: " + ex.SocketErrorCode);
            audio.Stop();
        }
    }

    private void Finish(VoiceResult result, string text)
    {
        var before = Interlocked.Exchange(ref m_state, Finished);
        Close();
        m_audio?.Stop();
        if (m_abandoned)
        {
            return;
        }

        if (before == Exiting)
        {
            m_engine.OnExited(this);
        }
        else if (m_entered)
        {
            m_engine.OnDisconnected(this, result, text);
        }
    }

    internal static string Clean(string text) => new([.. text.Select(c => char.IsControl(c) ? '?' : c)]);
}
