using System.Net;
using System.Net.Sockets;

namespace Base;

/// <summary>
/// The client's datagram socket. A receive thread hands every datagram, with its sender, to the receiver given
/// at start; without a local endpoint the platform binds the socket to a free port on its first send.
/// </summary>
public sealed class UDPClient
{
    public const int SocketBufferSize = 65_536;

    private UDPReceiver? m_receiver;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly IPEndPoint? _SelfIp;
#pragma warning restore IDE1006

    public UDPClient()
    {
    }

    /// <summary>A client bound to <paramref name="ip"/> and <paramref name="port"/> when started; an address that does not parse is logged and left out.</summary>
    public UDPClient(string ip, int port)
    {
        if (IPAddress.TryParse(ip, out var address) && port is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort)
        {
            _SelfIp = new IPEndPoint(address, port);
        }
        else
        {
            Debugger.LogError("UDPClient: \"" + ip + "\" port " + port + " is no local endpoint; the platform will choose one");
        }
    }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsStarted => m_receiver is not null;

    /// <summary>The socket's local endpoint once it is bound, else null; for tests and diagnostics.</summary>
    public IPEndPoint? LocalEndPoint => m_receiver?.Socket.LocalEndPoint as IPEndPoint;

    public void Start(IUDPHandle hander)
    {
        Stop();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (_SelfIp is not null)
            {
                socket.Bind(_SelfIp);
            }

            socket.SendBufferSize = SocketBufferSize;
            socket.ReceiveBufferSize = SocketBufferSize;
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            Debugger.LogException(ex);
            return;
        }

        m_receiver = new UDPReceiver(socket, hander);
    }

    public void Stop()
    {
        var receiver = m_receiver;
        m_receiver = null;
        receiver?.Stop();
    }

    /// <summary>Sends the first <paramref name="length"/> bytes of <paramref name="buffer"/> as one datagram; failures are logged, never raised.</summary>
    public void Send(IPEndPoint target, byte[] buffer, int length)
    {
        var receiver = m_receiver;
        if (receiver is null)
        {
            Debugger.LogColor("FF0000FF", "send buffer fail!  The udpClient is null!", true);
            return;
        }

        try
        {
            var sent = receiver.Socket.SendTo(buffer, 0, length, SocketFlags.None, target);
            if (sent != length)
            {
                Debugger.LogColor("FF0000FF", "send buffer fail!!" + length + "  send:" + sent, true);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            Debugger.LogException(ex);
        }
    }
}
