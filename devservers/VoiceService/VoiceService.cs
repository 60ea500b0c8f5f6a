using System.Net;
using System.Net.Sockets;
using Protocol;

namespace DevServers;

/// <summary>
/// A local voice service on 127.0.0.1: members enter a room of an app over a control connection with an
/// authentication text made under the service's key, learn who joins and leaves, and relay custom data to the others.
/// A member that closes its connection, or stays silent for <see cref="SilenceLimit"/>, leaves its room. Encoded
/// audio comes in on a media socket from members known by their session token and goes out to the room's others.
/// </summary>
public sealed class VoiceService : IDisposable
{
    /// <summary>The port the demo's service listens on.</summary>
    public const int DemoPort = 7103;

    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(5);

    private readonly TcpListener m_listener;
    private readonly Thread m_acceptThread;
    private readonly Dictionary<(string App, string Room), List<VoiceServiceMember>> m_rooms = [];
    private readonly List<VoiceServiceMember> m_connections = [];
    private readonly Dictionary<ulong, VoiceServiceMember> m_sessions = [];
    private readonly Socket m_media = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread m_mediaThread;
    private volatile bool m_stopping;
    private long m_relayed;
    private long m_dropped;

    /// <summary>Starts listening on 127.0.0.1 with the key the members' auth texts are made with; port 0 picks a free one.</summary>
    public VoiceService(string key, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        EndPoint = (IPEndPoint)m_listener.LocalEndpoint;
        m_media.Bind(new IPEndPoint(IPAddress.Loopback, port == 0 ? 0 : EndPoint.Port));
        MediaEndPoint = (IPEndPoint)m_media.LocalEndPoint!;
        m_acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "voice service accept" };
        m_acceptThread.Start();
        m_mediaThread = new Thread(MediaLoop) { IsBackground = true, Name = "voice service media" };
        m_mediaThread.Start();
    }

    public IPEndPoint EndPoint { get; }

    public IPEndPoint MediaEndPoint { get; }

    /// <summary>Audio datagrams relayed so far.</summary>
    public long RelayedFrames => Interlocked.Read(ref m_relayed);

    /// <summary>Datagrams dropped as malformed, from an unknown session or from another address than the session's.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref m_dropped);

    internal string Key { get; }

    /// <summary>The ids of the members in a room of an app, in joining order.</summary>
    public IReadOnlyList<string> Members(string appId, string roomId)
    {
        lock (m_rooms)
        {
            return m_rooms.TryGetValue((appId, roomId), out var members) ? [.. members.Select(m => m.UserId)] : [];
        }
    }

    public void Dispose()
    {
        m_stopping = true;
        m_listener.Stop();
        m_acceptThread.Join();
        m_media.Dispose();
        m_mediaThread.Join();
        VoiceServiceMember[] open;
        lock (m_connections)
        {
            open = [.. m_connections];
        }

        foreach (var member in open)
        {
            member.Close();
        }

        foreach (var member in open)
        {
            member.Join();
        }
    }

    /// <summary>
    /// Adds the member to its room, answers its join and tells it who is there, and the others that it came; all at
    /// once, so that a member told it is in is in, and no one joining meanwhile is told twice or not at all.
    /// </summary>
    internal void Enter(VoiceServiceMember member, Action answer)
    {
        lock (m_rooms)
        {
            answer();
            var key = (member.AppId, member.RoomId);
            if (!m_rooms.TryGetValue(key, out var members))
            {
                members = [];
                m_rooms[key] = members;
            }

            member.SendMembers(VoiceWire.MemberJoined, [member.UserId, .. members.Select(m => m.UserId)]);
            foreach (var other in members)
            {
                other.SendMembers(VoiceWire.MemberJoined, [member.UserId]);
            }

            members.Add(member);
            m_sessions[member.Token] = member;
        }
    }

    internal void Leave(VoiceServiceMember member)
    {
        lock (m_rooms)
        {
            var key = (member.AppId, member.RoomId);
            if (!m_rooms.TryGetValue(key, out var members) || !members.Remove(member))
            {
                return;
            }

            m_sessions.Remove(member.Token);

            if (members.Count == 0)
            {
                m_rooms.Remove(key);
            }

            foreach (var other in members)
            {
                other.SendMembers(VoiceWire.MemberLeft, [member.UserId]);
            }
        }
    }

    internal void Relay(VoiceServiceMember sender, byte[] data)
    {
        lock (m_rooms)
        {
            if (m_rooms.TryGetValue((sender.AppId, sender.RoomId), out var members))
            {
                foreach (var other in members.Where(m => m != sender))
                {
                    other.SendCustomData(sender.UserId, data);
                }
            }
        }
    }

    internal void Closed(VoiceServiceMember member)
    {
        Leave(member);
        lock (m_connections)
        {
            m_connections.Remove(member);
        }
    }

    /// <summary>Relays members' audio; a datagram is checked before use and anything wrong with it drops only it.</summary>
    private void MediaLoop()
    {
        var datagram = new byte[VoiceMedia.MaxDatagram];
        var relay = new byte[VoiceMedia.MaxDatagram];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!m_stopping)
        {
            int length;
            try
            {
                length = m_media.ReceiveFrom(datagram, SocketFlags.None, from);
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                continue;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }

            Route(datagram.AsSpan(0, length), from, relay);
        }
    }

    private void Route(ReadOnlySpan<byte> datagram, SocketAddress from, byte[] relay)
    {
        if (!VoiceMedia.TryReadFromMember(datagram, out var kind, out var token, out _))
        {
            Interlocked.Increment(ref m_dropped);
            return;
        }

        lock (m_rooms)
        {
            if (!m_sessions.TryGetValue(token, out var sender) || !sender.BindMedia(from))
            {
                Interlocked.Increment(ref m_dropped);
                return;
            }

            if (kind != VoiceMedia.Audio || !m_rooms.TryGetValue((sender.AppId, sender.RoomId), out var members))
            {
                return;
            }

            var length = VoiceMedia.WriteRelay(relay, sender.UserIdBytes, datagram);
            foreach (var other in members)
            {
                if (other != sender && other.MediaEndPoint is { } to)
                {
                    try
                    {
                        m_media.SendTo(relay.AsSpan(0, length), SocketFlags.None, to);
                        Interlocked.Increment(ref m_relayed);
                    }
                    catch (SocketException)
                    {
                        // A member gone from its address misses this frame; its control connection decides whether it stays.
                    }
                }
            }
        }
    }

    private void AcceptLoop()
    {
        while (!m_stopping)
        {
            TcpClient client;
            try
            {
                client = m_listener.AcceptTcpClient();
            }
            catch (SocketException) when (m_stopping)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            var member = new VoiceServiceMember(this, client);
            lock (m_connections)
            {
                m_connections.Add(member);
            }

            member.Start();
        }
    }
}
