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

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<(IPEndPoint Sender, byte[] Bytes)> _received = [];
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <summary>Starts on 127.0.0.1; port 0 picks a free one.</summary>
    public DatagramServer(int port = 0)
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "datagram server" };
        _thread.Start();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>When true (the default) every well-formed datagram is sent back to its sender.</summary>
    public bool Echo { get; set; } = true;

    public IReadOnlyList<(IPEndPoint Sender, byte[] Bytes)> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> datagrams arrived; false when they didn't within the time-out.</summary>
    public bool WaitForDatagrams(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_received)
        {
            while (_received.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_received, left);
            }

            return true;
        }
    }

    public void SendTo(IPEndPoint target, byte[] bytes) => _socket.SendTo(bytes, target);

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
        _stopping = true;
        _socket.Close();
        _thread.Join();
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[65_536];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            try
            {
                var count = _socket.ReceiveFrom(buffer, ref sender);
                var bytes = buffer[..count];
                lock (_received)
                {
                    _received.Add(((IPEndPoint)sender, bytes));
                    Monitor.PulseAll(_received);
                }

                if (Echo && count >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == count)
                {
                    _socket.SendTo(bytes, sender);
                }
            }
            catch (SocketException ex) when (!_stopping)
            {
                ServerLog.Info("datagram server: " + ex.Message);
            }
            catch (Exception ex) when (_stopping && ex is SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }
}
