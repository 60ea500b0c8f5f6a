using System.Net.Sockets;

namespace Base;

/// <summary>
/// One connection of the socket client: its socket, receive array, ring and state. A receive that completes,
/// or waits for ring space, after the connection was replaced or closed touches only this object, so it can
/// never push into the ring of a newer connection.
/// </summary>
internal sealed class TCPConnection
{
    private readonly TCPClient _owner;
    private readonly byte[] _recvBuffer = new byte[TCPClient.BufferSize];
    private volatile int _state;
    private volatile bool _ringFull;
    private volatile bool _retired;

    // Wakes a receive that waits for ring space as soon as the drain has made some, instead of after the full wait.
    private readonly SemaphoreSlim _spaceFreed = new(0, 1);

    /// <summary>A connection over a socket that has just connected, in state OK.</summary>
    public TCPConnection(TCPClient owner, Socket socket)
    {
        _owner = owner;
        Socket = socket;
        _state = (int)TCPClient.State.OK;
    }

    public Socket Socket { get; }

    /// <summary>Received bytes waiting to be cut into frames; the receive loop is its only producer, the drain its only consumer.</summary>
    public CircularBuffer Ring { get; } = new(TCPClient.BufferSize);

    public TCPClient.State State
    {
        get => (TCPClient.State)_state;
        set => _state = (int)value;
    }

    /// <summary>Set when a received chunk found the ring full; lifts the drain's frame limit until the drain clears it.</summary>
    public bool RingFull
    {
        get => _ringFull;
        set => _ringFull = value;
    }

    /// <summary>The receive loop, once started; it ends when the connection closes, fails or is replaced.</summary>
    public Task Receiving { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the one receive loop of this connection; at most one receive is ever outstanding.</summary>
    public void StartReceiving() => Receiving = ReceiveLoopAsync();

    /// <summary>Marks the connection as no longer the client's and closes its socket, which ends its receive.</summary>
    public void Retire()
    {
        _retired = true;
        Socket.Close();
        SignalSpaceFreed();
    }

    /// <summary>Called by the drain after a pass that found the ring full.</summary>
    public void SignalSpaceFreed()
    {
        try
        {
            _spaceFreed.Release();
        }
        catch (SemaphoreFullException)
        {
            // A wake-up is already pending; one is enough.
        }
    }

    /// <summary>Ends a connection whose byte stream can no longer be trusted; the state tells why.</summary>
    public void Abort(TCPClient.State reason)
    {
        State = reason;
        Socket.Close();
        SignalSpaceFreed();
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
            catch (Exception) when (_retired || State != TCPClient.State.OK)
            {
                LogEndOfAbandonedReceive();
                return;
            }
            catch (SocketException ex)
            {
                State = TCPClient.State.Error;
                Debugger.LogError("TCPClient error : " + TCPClient.State.Error);
                Debugger.LogException(ex);
                return;
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
                return;
            }

            if (_retired)
            {
                LogEndOfAbandonedReceive();
                return;
            }

            if (count <= 0)
            {
                State = TCPClient.State.Close;
                Debugger.LogError("TCPClient receive failed!!");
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
        var tries = _owner.TryCountOfRecvBufferFull;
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

            await _spaceFreed.WaitAsync(TCPClient.RingFullWaitMilliseconds).ConfigureAwait(false);
            if (_retired || State != TCPClient.State.OK)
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
        if (_retired)
        {
            Debugger.LogWarning("cursocket not now");
        }
    }
}
