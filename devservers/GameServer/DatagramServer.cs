using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// The datagram side of the game server stand-in on 127.0.0.1: records every datagram with its sender and
/// echoes those that carry their own length in their first 4 bytes.
/// </summary>
public sealed class DatagramServer : IDisposable
{
    /// <summary>The port the demo's stand-in listens on.</summary>
    public const int DemoPort = 7102;

    private readonly Socket m_socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<(IPEndPoint Sender, byte[] Bytes)> m_received = [];
    private readonly Thread m_thread;
    private volatile bool m_stopping;

    /// <summary>Starts on 127.0.0.1; port 0 picks a free one.</summary>
    public DatagramServer(int port = 0)
    {
        m_socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        EndPoint = (IPEndPoint)m_socket.LocalEndPoint!;
        m_thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "datagram server" };
        m_thread.Start();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>When true (the default) every well-formed datagram is sent back to its sender.</summary>
    public bool Echo { get; set; } = true;

    public IReadOnlyList<(IPEndPoint Sender, byte[] Bytes)> Received
    {
        get
        {
            lock (m_received)
            {
                return [.. m_received];
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> datagrams arrived; false when they didn't within the time-out.</summary>
    public bool WaitForDatagrams(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (m_received)
        {
            while (m_received.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(m_received, left);
            }

            return true;
        }
    }

    public void SendTo(IPEndPoint target, byte[] bytes) => m_socket.SendTo(bytes, target);

    /// <summary>A datagram in the client's format: total length as int32 LE, then the payload.</summary>
    public static byte[] Datagram(ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length);
        payload.CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    public void Dispose()
    {
        m_stopping = true;
        m_socket.Close();
        m_thread.Join();
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[65_536];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        while (!m_stopping)
        {
            try
            {
                var count = m_socket.ReceiveFrom(buffer, ref sender);
                var bytes = buffer[..count];
                lock (m_received)
                {
                    m_received.Add(((IPEndPoint)sender, bytes));
                    Monitor.PulseAll(m_received);
                }

                if (Echo && count >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == count)
                {
                    m_socket.SendTo(bytes, sender);
                }
            }
            catch (SocketException ex) when (!m_stopping)
            {
                ServerLog.Info("datagram server: " + ex.Message);
            }
            catch (Exception ex) when (m_stopping && ex is SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }
}
