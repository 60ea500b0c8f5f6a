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

    private readonly TcpListener _listener;
    private readonly List<GameServerConnection> _connections = [];
    private readonly Thread _acceptThread;
    private volatile bool _stopping;

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free one.</summary>
    public GameServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game server accept" };
        _acceptThread.Start();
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
            lock (_connections)
            {
                return [.. _connections];
            }
        }
    }

    /// <summary>Waits until the connection with this 0-based number was accepted; null when it wasn't within the time-out.</summary>
    public GameServerConnection? WaitForConnection(int number, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_connections)
        {
            while (_connections.Count <= number)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }

                Monitor.Wait(_connections, left);
            }

            return _connections[number];
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _acceptThread.Join();
        foreach (var connection in Connections)
        {
            connection.Stop();
        }
    }

    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_stopping)
                {
                    ServerLog.Error("game server: accept failed: " + ex.Message);
                }

                return;
            }

            // Read before the connection is published: from then on its user may close the socket at any time.
            var peer = socket.RemoteEndPoint;
            var connection = new GameServerConnection(socket, this);
            connection.Start();
            lock (_connections)
            {
                _connections.Add(connection);
                Monitor.PulseAll(_connections);
            }

            ServerLog.Info("game server: connection " + peer + " accepted");
        }
    }
}
