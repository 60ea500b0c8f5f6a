using System.Net.Sockets;

namespace Base;

/// <summary>
/// One connection of the socket client: its socket, receive array, ring and state. A receive that completes,
/// or waits for ring space, after the connection was replaced or closed touches only this object, so it can
/// never push into the ring of a newer connection.
/// </summary>
internal sealed class TCPConnection
{
    private readonly TCPClient m_owner;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly byte[] _recvBuffer = new byte[TCPClient.BufferSize];
    private int _state;
#pragma warning restore IDE1006
    private volatile bool m_ringFull;
    private volatile bool m_retired;

    // An end that the server or the socket brought about, waiting until the frames received before it are handed
    // over: whether one was claimed, what is logged when it is published, and the state it leads to (-1 for none),
    // written last so that whoever sees it also sees the rest.
    private int m_endClaimed;
    private string? m_endError;
    private Exception? m_endException;
    private int m_pendingEnd = -1;

    // Wakes a receive that waits for ring space as soon as the drain has made some, instead of after the full wait.
    private readonly SemaphoreSlim m_spaceFreed = new(0, 1);

    /// <summary>A connection over a socket that has just connected to <paramref name="address"/>, in state OK.</summary>
    public TCPConnection(TCPClient owner, Socket socket, string address)
    {
        m_owner = owner;
        Socket = socket;
        Address = address;
        _state = (int)TCPClient.State.OK;
    }

    public Socket Socket { get; }

    /// <summary>The server's address and port as dialled, for the log.</summary>
    public string Address { get; }

    /// <summary>Received bytes waiting to be cut into frames; the receive loop is its only producer, the drain its only consumer.</summary>
    public CircularBuffer Ring { get; } = new(TCPClient.BufferSize);

    public TCPClient.State State
    {
        get => (TCPClient.State)Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>Set when a received chunk found the ring full; lifts the drain's frame limit until the drain clears it.</summary>
    public bool RingFull
    {
        get => m_ringFull;
        set => m_ringFull = value;
    }

    /// <summary>True once the connection has ended but the frames received before its end are still being handed over.</summary>
    public bool Ending => Volatile.Read(ref m_pendingEnd) >= 0;

    /// <summary>The receive loop, once started; it ends when the connection closes, fails or is replaced.</summary>
    public Task Receiving { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the one receive loop of this connection; at most one receive is ever outstanding.</summary>
    public void StartReceiving() => Receiving = ReceiveLoopAsync();

    /// <summary>Marks the connection as no longer the client's and closes its socket, which ends its receive.</summary>
    public void Retire()
    {
        m_retired = true;
        Socket.Close();
        SignalSpaceFreed();
    }

    /// <summary>Called by the drain after a pass that found the ring full.</summary>
    public void SignalSpaceFreed()
    {
        try
        {
            m_spaceFreed.Release();
        }
        catch (SemaphoreFullException)
        {
            // A wake-up is already pending; one is enough.
        }
    }

    /// <summary>Ends a connection whose byte stream can no longer be trusted, at once; the state tells why, unless it had already ended.</summary>
    public void Abort(TCPClient.State reason)
    {
        Interlocked.CompareExchange(ref _state, (int)reason, (int)TCPClient.State.OK);
        Socket.Close();
        SignalSpaceFreed();
    }

    /// <summary>
    /// Ends the connection after the frames it has received: the state turns to <paramref name="reason"/>, and
    /// <paramref name="error"/> and <paramref name="exception"/> are logged when given, once the drain has handed over
    /// every whole frame in the ring, or at once when the ring is empty. The first end wins; a connection the client
    /// let go of is left alone.
    /// </summary>
    public void EndAfterDelivery(TCPClient.State reason, string? error, Exception? exception)
    {
        if (m_retired || State != TCPClient.State.OK || Interlocked.Exchange(ref m_endClaimed, 1) != 0)
        {
            return;
        }

        m_endError = error;
        m_endException = exception;
        Volatile.Write(ref m_pendingEnd, (int)reason);
        if (Ring.Length() == 0)
        {
            PublishEnd();
        }
    }

    /// <summary>Turns a pending end into the state, once; the drain calls it when no whole frame is left.</summary>
    public void PublishEnd()
    {
        var reason = Volatile.Read(ref m_pendingEnd);
        if (reason < 0 || Interlocked.CompareExchange(ref _state, reason, (int)TCPClient.State.OK) != (int)TCPClient.State.OK)
        {
            return;
        }

        if (m_endError is { } error)
        {
            Debugger.LogError(error);
        }

        if (m_endException is { } exception)
        {
            Debugger.LogException(exception);
        }

        var unfinished = Ring.Length();
        if (unfinished > 0)
        {
            Debugger.LogWarning("TCPClient: " + unfinished + " bytes of an unfinished frame from " + Address + " are lost with the connection");
        }
    }

    private async Task ReceiveLoopAsync()
    {
        while (true)
        {
            if (State != TCPClient.State.OK)
            {
                Debugger.LogError("TCPClient state is not OK!");
                return;
            }

            // Bytes are received straight into the ring's free part. Only a full ring receives into the receive array,
            // whose chunk then backs off until the drain makes room, so a drain that has stopped is still noticed.
            var free = Ring.FreeMemory();
            var inPlace = free.Length > 0;
            int count;
            try
            {
                count = await Socket.ReceiveAsync(inPlace ? free : _recvBuffer, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception) when (m_retired || State != TCPClient.State.OK || Ending)
            {
                LogEndOfAbandonedReceive();
                return;
            }
            catch (SocketException ex)
            {
                EndAfterDelivery(TCPClient.State.Error, "TCPClient error : " + TCPClient.State.Error, ex);
                return;
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
                return;
            }

            if (m_retired)
            {
                LogEndOfAbandonedReceive();
                return;
            }

            if (count <= 0)
            {
                EndAfterDelivery(TCPClient.State.Close, "TCPClient receive failed!!", null);
                return;
            }

            if (inPlace)
            {
                Ring.Commit(count);
            }
            else if (!await PushAsync(count).ConfigureAwait(false))
            {
                return;
            }
        }
    }

    // A chunk can be longer than the space a partly received frame leaves, so what fits goes in at once
    // and only the rest waits. The tries count the waits of up to 100 ms in a row in which nothing at all
    // fitted, so a drain that keeps freeing space, however slowly, never makes the chunk give up.
    private async Task<bool> PushAsync(int count)
    {
        var tries = m_owner.TryCountOfRecvBufferFull;
        var pushed = 0;
        var refusals = 0;
        while (pushed < count)
        {
            var part = Math.Min(count - pushed, Ring.Space());
            if (part > 0 && Ring.Push(_recvBuffer.AsSpan(pushed, part)))
            {
                pushed += part;
                refusals = 0;
                continue;
            }

            RingFull = true;
            if (++refusals > tries)
            {
                break;
            }

            await m_spaceFreed.WaitAsync(TCPClient.RingFullWaitMilliseconds).ConfigureAwait(false);
            if (m_retired || State != TCPClient.State.OK)
            {
                LogEndOfAbandonedReceive();
                return false;
            }
        }

        if (pushed == count)
        {
            return true;
        }

        Debugger.LogColor("FF0000FF", "wait msg time out!", true);

        // The stream now lacks this piece, so every later frame would be cut at the wrong place.
        Debugger.LogError("TCPClient dropped " + (count - pushed) + " received bytes after the ring stayed full; closing the connection");
        Abort(TCPClient.State.InvalidMsg);
        return false;
    }

    private void LogEndOfAbandonedReceive()
    {
        if (m_retired)
        {
            Debugger.LogWarning("cursocket not now");
        }
    }
}
