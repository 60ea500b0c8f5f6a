using System.Net;
using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// A local stand-in for the game server on 127.0.0.1: accepts stream connections that speak the client's
/// frame format, deciphers each message, checks its message index and answers by echo or by a scripted reply.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>The port the demo's stand-in listens on.</summary>
    public const int DemoPort = 7101;

    private readonly TcpListener m_listener;
    private readonly List<GameServerConnection> m_connections = [];
    private readonly Thread m_acceptThread;
    private volatile bool m_stopping;

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free one.</summary>
    public GameServer(int port = 0)
    {
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game server accept" };
        m_acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Answers one received message (index removed) with the message bodies to send back; null echoes the
    /// message. Called on the connection's reader thread.
    /// </summary>
    public Func<GameServerConnection, byte[], IEnumerable<byte[]>>? Reply { get; set; }

    public IReadOnlyList<GameServerConnection> Connections
    {
        get
        {
            lock (m_connections)
            {
                return [.. m_connections];
            }
        }
    }

    /// <summary>Waits until the connection with this 0-based number was accepted; null when it wasn't within the time-out.</summary>
    public GameServerConnection? WaitForConnection(int number, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (m_connections)
        {
            while (m_connections.Count <= number)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }

                Monitor.Wait(m_connections, left);
            }

            return m_connections[number];
        }
    }

    public void Dispose()
    {
        m_stopping = true;
        m_listener.Stop();
        m_acceptThread.Join();
        foreach (var connection in Connections)
        {
            connection.Stop();
        }
    }

    private void AcceptLoop()
    {
        while (!m_stopping)
        {
            Socket socket;
            try
            {
                socket = m_listener.AcceptSocket();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!m_stopping)
                {
                    ServerLog.Error("game server: accept failed: " + ex.Message);
                }

                return;
            }

            // Read before the connection is published: from then on its user may close the socket at any time.
            var peer = socket.RemoteEndPoint;
            var connection = new GameServerConnection(socket, this);
            connection.Start();
            lock (m_connections)
            {
                m_connections.Add(connection);
                Monitor.PulseAll(m_connections);
            }

            ServerLog.Info("game server: connection " + peer + " accepted");
        }
    }
}
