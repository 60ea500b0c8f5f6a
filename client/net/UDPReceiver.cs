using System.Net;
using System.Net.Sockets;

namespace Base;

/// <summary>
/// One started run of the datagram client: its socket and its receive thread. A stop ends only this run, so a
/// new start never shares its socket with the thread of an earlier one.
/// </summary>
internal sealed class UDPReceiver
{
    private const int PollMicroseconds = 10_000;
    private const int MaxDatagram = 65_536;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly IUDPHandle _hander;
    private readonly Thread _thread;
    private readonly byte[] m_receiveBuffer = new byte[MaxDatagram];
    private volatile bool _isReceive = true;
#pragma warning restore IDE1006

    public UDPReceiver(Socket socket, IUDPHandle hander)
    {
        Socket = socket;
        _hander = hander;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "udp receive" };
        _thread.Start();
    }

    public Socket Socket { get; }

    /// <summary>Ends the loop at its next pass (within one poll interval) and waits for it, unless called from the loop itself.</summary>
    public void Stop()
    {
        _isReceive = false;
        Socket.Close();
        if (_thread != Thread.CurrentThread)
        {
            _thread.Join();
        }
    }

    private void ReceiveLoop()
    {
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        while (_isReceive)
        {
            try
            {
                if (!Socket.Poll(PollMicroseconds, SelectMode.SelectRead))
                {
                    continue;
                }

                var count = Socket.ReceiveFrom(m_receiveBuffer, ref sender);
                _hander.Handle((IPEndPoint)sender, m_receiveBuffer[..count], count);
            }
            catch (Exception ex) when (!_isReceive && ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }
    }
}
