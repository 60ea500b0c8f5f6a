using System.Net.Sockets;

namespace Base;

/// <summary>
/// The client's one connection to the game server. Receives on worker threads into the connection's ring;
/// once per frame, on the main thread, cuts whole length-prefixed frames out of it and hands each to the
/// message layer. Frames: a 4-byte little-endian total length (header included), then the body.
/// </summary>
public sealed class TCPClient
{
    public enum State
    {
        OK = 0,
        Init = 1,
        Close = 2,
        Timeout = 3,
        InvalidMsg = 4,
        Error = 5,
    }

    /// <summary>Size of the receive array and of the ring, and so the largest frame.</summary>
    public const int BufferSize = 1024 * 1024;

    public const int HeaderSize = 4;

    /// <summary>Frames handed over per pass unless a received chunk found the ring full.</summary>
    public const int FramesPerPass = 50;

    public const int RingFullWaitMilliseconds = 100;

    /// <summary>How many times one received chunk is offered to a full ring before it is dropped.</summary>
    public int TryCountOfRecvBufferFull = 100;

    private TCPConnection? _connection;
    private State _idleState = State.Init;
    private IPBChannel? _pbChannel;

    public IPBChannel? Channel => _pbChannel;

    /// <summary>True while a socket exists, reports itself connected and the state is OK.</summary>
    public bool Connected => _connection is { State: State.OK } c && c.Socket.Connected;

    /// <summary>The state of the current connection, or how the last one ended.</summary>
    public State CurrentState => _connection?.State ?? _idleState;

    /// <summary>True while the receive side waits for ring space; for tests.</summary>
    internal bool RingFull => _connection?.RingFull ?? false;

    /// <summary>The current connection's receive loop; tests wait for it so nothing logs after they end.</summary>
    internal Task Receiving => _connection?.Receiving ?? Task.CompletedTask;

    /// <summary>Bytes waiting in the current connection's ring; for tests.</summary>
    internal int BytesWaiting => _connection?.Ring.Length() ?? 0;

    public void SetPBChannel(IPBChannel pbChannel) => _pbChannel = pbChannel;

    /// <summary>
    /// Dials the server, blocking the caller, and starts receiving. Starts from a closed socket, an empty ring
    /// and the message layer's initial key. A failure to dial is raised to the caller.
    /// </summary>
    public void Connect(string servIP, int port)
    {
        Close();
        _pbChannel?.ResetKey();
        NetworkHelper.GetIPType(servIP, out var host, out var family);
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(host, port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var connection = new TCPConnection(this, socket);
        _connection = connection;
        connection.StartReceiving();
    }

    public void Close()
    {
        if (_connection is not { } connection)
        {
            return;
        }

        _connection = null;
        _idleState = State.Close;
        connection.Retire();
    }

    /// <summary>
    /// The per-frame drain: hands at most 50 whole frames to the message layer, or every whole frame held
    /// after a received chunk found the ring full. A length prefix that no frame can have closes the connection.
    /// An error raised by the message layer ends the pass and reaches the caller; that frame counts as consumed.
    /// </summary>
    public void Run()
    {
        var connection = _connection;
        if (connection is not { State: State.OK })
        {
            return;
        }

        var ring = connection.Ring;
        var budget = FramesPerPass;
        try
        {
            while (budget > 0 || connection.RingFull)
            {
                if (ring.Length() < HeaderSize)
                {
                    break;
                }

                var length = ring.PeekInt();
                if (length < HeaderSize || length > ring.Capacity)
                {
                    Debugger.LogError("TCPClient invalid frame length " + (uint)length + " (must be " + HeaderSize + " to " + ring.Capacity + "); closing the connection");
                    connection.Abort(State.InvalidMsg);
                    break;
                }

                var frame = ring.Fetch(length);
                if (frame.Length == 0)
                {
                    break;
                }

                _pbChannel?.Handle(frame);
                budget--;

                // Lua may close or reconnect while it handles a frame; what the old connection still holds
                // was never meant for the new one, nor for a client that has let go of it.
                if (_connection != connection || connection.State != State.OK)
                {
                    break;
                }
            }
        }
        finally
        {
            if (connection.RingFull)
            {
                connection.RingFull = false;
                connection.SignalSpaceFreed();
            }
        }
    }

    /// <summary>Sends the stream's bytes from 0 to its length, blocking until all are sent; false when not connected or the send fails.</summary>
    public bool SendStream(MemoryStream stream)
    {
        var connection = _connection;
        if (connection is not { State: State.OK })
        {
            return false;
        }

        try
        {
            var bytes = stream.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(stream.ToArray());
            var data = bytes.AsSpan(0, (int)stream.Length);
            while (data.Length > 0)
            {
                var sent = connection.Socket.Send(data, SocketFlags.None);
                if (sent <= 0)
                {
                    throw new SocketException((int)SocketError.ConnectionReset);
                }

                data = data[sent..];
            }

            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Debugger.LogError("TCPClient send fail");
            Debugger.LogException(ex);
            return false;
        }
    }
}
