using System.Net;
using System.Net.Sockets;
using Protocol;

namespace DevServers;

/// <summary>
/// A local voice service on 127.0.0.1: members enter a room of an app over a control connection with an
/// authentication text made under the service's key, learn who joins and leaves, and relay custom data to the others.
/// A member that closes its connection, or stays silent for <see cref="SilenceLimit"/>, leaves its room.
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
    private volatile bool m_stopping;

    /// <summary>Starts listening on 127.0.0.1 with the key the members' auth texts are made with; port 0 picks a free one.</summary>
    public VoiceService(string key, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        EndPoint = (IPEndPoint)m_listener.LocalEndpoint;
        m_acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "voice service accept" };
        m_acceptThread.Start();
    }

    public IPEndPoint EndPoint { get; }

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

    /// <summary>Adds the member to its room and tells it who is there, and the others that it came.</summary>
    internal void Enter(VoiceServiceMember member)
    {
        lock (m_rooms)
        {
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
