using System.Globalization;
using System.Net.Sockets;
using Protocol;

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
    public const int BufferSize = FrameFormat.MaxLength;

    public const int HeaderSize = FrameFormat.HeaderSize;

    /// <summary>Frames handed over per pass unless a received chunk found the ring full.</summary>
    public const int FramesPerPass = 50;

    public const int RingFullWaitMilliseconds = 100;

    /// <summary>How many times one received chunk is offered to a full ring before it is dropped.</summary>
    public int TryCountOfRecvBufferFull = 100;

    /// <summary>How long a dial, name resolution included, may hold the caller before it fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long one <see cref="SendStream"/> may hold the caller before it fails and ends the connection.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(5);

    private TCPConnection? m_connection;
    private State m_idleState = State.Init;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private IPBChannel? _pbChannel;
#pragma warning restore IDE1006

    public IPBChannel? Channel => _pbChannel;

    /// <summary>
    /// True while a connection exists and its state is OK. The socket's own flag is not asked: it drops on a reset
    /// before the frames received ahead of the reset are handed over, and every failure of the socket ends the state.
    /// </summary>
    public bool Connected => m_connection is { State: State.OK };

    /// <summary>The state of the current connection, or how the last one ended.</summary>
    public State CurrentState => m_connection?.State ?? m_idleState;

    /// <summary>True while the receive side waits for ring space; for tests.</summary>
    internal bool RingFull => m_connection?.RingFull ?? false;

    /// <summary>The current connection's receive loop; tests wait for it so nothing logs after they end.</summary>
    internal Task Receiving => m_connection?.Receiving ?? Task.CompletedTask;

    /// <summary>Bytes waiting in the current connection's ring; for tests.</summary>
    internal int BytesWaiting => m_connection?.Ring.Length() ?? 0;

    public void SetPBChannel(IPBChannel pbChannel) => _pbChannel = pbChannel;

    /// <summary>
    /// Dials the server, blocking the caller for at most <see cref="ConnectTimeout"/>, and starts receiving. Starts
    /// from a closed socket, an empty ring and the message layer's initial key. A failure to dial is logged with the
    /// address and raised to the caller; the state stays as it was.
    /// </summary>
    public void Connect(string servIP, int port)
    {
        Close();
        _pbChannel?.ResetKey();
        NetworkHelper.GetIPType(servIP, out var host, out var family);
        var address = host + ":" + port;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            Dial(socket, host, port, address);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var connection = new TCPConnection(this, socket, address);
        m_connection = connection;
        connection.StartReceiving();
    }

    public void Close()
    {
        if (m_connection is not { } connection)
        {
            return;
        }

        m_connection = null;
        m_idleState = State.Close;
        connection.Retire();
    }

    /// <summary>
    /// The per-frame drain: hands at most 50 whole frames to the message layer, or every whole frame held
    /// after a received chunk found the ring full. A length prefix that no frame can have closes the connection.
    /// An error raised by the message layer ends the pass and reaches the caller; that frame counts as consumed.
    /// When the server has ended the connection, the pass that finds no whole frame left reports the end.
    /// </summary>
    public void Run()
    {
        var connection = m_connection;
        if (connection is not { State: State.OK })
        {
            return;
        }

        // Read before the ring: every byte received before the end was marked is then in it.
        var ending = connection.Ending;
        var drained = false;
        var ring = connection.Ring;
        var budget = FramesPerPass;
        try
        {
            while (budget > 0 || connection.RingFull)
            {
                if (ring.Length() < HeaderSize)
                {
                    drained = true;
                    break;
                }

                var length = ring.PeekInt();
                if (length < HeaderSize || length > ring.Capacity)
                {
                    // The length counts its own header, so one shorter than the header ends inside it and none can
                    // say where the next frame starts; one longer than the ring can never be whole in it.
                    var reason = length is >= 0 and < HeaderSize
                        ? "shorter than its own " + HeaderSize + "-byte header"
                        : "longer than the " + ring.Capacity + " bytes the ring holds";
                    Debugger.LogError("TCPClient invalid frame length " + (uint)length + ": " + reason + ", so the stream cannot be followed past it; closing the connection to " + connection.Address);
                    connection.Abort(State.InvalidMsg);
                    break;
                }

                var frame = ring.Fetch(length);
                if (frame.Length == 0)
                {
                    drained = true;
                    break;
                }

                _pbChannel?.Handle(frame);
                budget--;

                // Lua may close or reconnect while it handles a frame; what the old connection still holds
                // was never meant for the new one, nor for a client that has let go of it.
                if (m_connection != connection || connection.State != State.OK)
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

        if (drained && ending)
        {
            connection.PublishEnd();
        }
    }

    /// <summary>
    /// Sends the stream's bytes from 0 to its length, blocking the caller for at most <see cref="SendTimeout"/>; false
    /// when not connected or the send fails. A failed send may have sent part of a frame, after which the server
    /// could not find the frames that follow, so it ends the connection, after the frames already received.
    /// </summary>
    public bool SendStream(MemoryStream stream)
    {
        var connection = m_connection;
        if (connection is not { State: State.OK } || connection.Ending)
        {
            return false;
        }

        var bytes = stream.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(stream.ToArray());
        var data = bytes.AsMemory(0, (int)stream.Length);
        var deadline = Environment.TickCount64 + (long)SendTimeout.TotalMilliseconds;
        var sent = 0;
        try
        {
            while (sent < data.Length)
            {
                var sending = connection.Socket.SendAsync(data[sent..], SocketFlags.None);
                var count = sending.IsCompleted ? sending.Result : WaitUntil(sending.AsTask(), deadline);
                if (count < 0)
                {
                    Debugger.LogError("TCPClient send fail: " + connection.Address + " took " + sent + " of " + data.Length + " bytes within " + Seconds(SendTimeout) + " s; closing the connection");
                    EndAfterFailedSend(connection, State.Timeout);
                    return false;
                }

                sent += count;
            }

            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Debugger.LogError("TCPClient send fail: " + connection.Address + "; closing the connection");
            Debugger.LogException(ex);
            EndAfterFailedSend(connection, State.Error);
            return false;
        }
    }

    // Closing the socket ends the receive too; the frames it has already received are still handed over.
    private static void EndAfterFailedSend(TCPConnection connection, State reason)
    {
        connection.EndAfterDelivery(reason, null, null);
        connection.Socket.Close();
    }

    private void Dial(Socket socket, string host, int port, string address)
    {
        using var cancel = new CancellationTokenSource();
        try
        {
            var dialling = socket.ConnectAsync(host, port, cancel.Token).AsTask();
            if (WaitUntil(dialling, Environment.TickCount64 + (long)ConnectTimeout.TotalMilliseconds) >= 0)
            {
                return;
            }
        }
        catch (Exception ex)
        {
            // A warning, not an error: the caller gets the failure and decides, and an error logged while the game
            // starts would relaunch it for a repair that cannot bring a server back. Logged whatever the kind:
            // an address of the other family fails with NotSupportedException.
            Debugger.LogWarning("TCPClient connect to " + address + " failed: " + ex.Message);
            throw;
        }

        cancel.Cancel();
        Debugger.LogWarning("TCPClient connect to " + address + " timed out after " + Seconds(ConnectTimeout) + " s");
        throw new SocketException((int)SocketError.TimedOut);
    }

    /// <summary>The task's result, 0 for a task without one, or −1 when the deadline passed first; its failure is rethrown.</summary>
    private static int WaitUntil(Task task, long deadline)
    {
        var left = Math.Max(0, deadline - Environment.TickCount64);
        if (Task.WaitAny([task], TimeSpan.FromMilliseconds(left)) < 0)
        {
            // Observed later, so an operation given up on does not surface as an unobserved failure.
            task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return -1;
        }

        if (task is Task<int> counted)
        {
            return counted.GetAwaiter().GetResult();
        }

        task.GetAwaiter().GetResult();
        return 0;
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
