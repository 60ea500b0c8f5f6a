using System.Buffers.Binary;
using System.Net.Sockets;
using Protocol;

namespace DevServers;

/// <summary>
/// One client connection of the game server stand-in. Its reader thread cuts frames, deciphers each body with
/// the connection's key, takes the trailing message index off and checks that indices count up from 0 and wrap at 256.
/// </summary>
public sealed class GameServerConnection
{
    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly object _gate = new();
    private readonly List<byte[]> _messages = [];
    private readonly List<byte[]> _frames = [];
    private readonly List<byte> _indices = [];
    private readonly object _sendGate = new();
    private byte[] _key = CipherKey.Build();
    private bool _closed;
    private Thread? _reader;

    internal GameServerConnection(Socket socket, GameServer server)
    {
        _socket = socket;
        _server = server;
    }

    /// <summary>The key this connection deciphers and enciphers with; starts as the built-in key, like the client's channel.</summary>
    public byte[] Key
    {
        get
        {
            lock (_gate)
            {
                return _key;
            }
        }

        set
        {
            lock (_gate)
            {
                _key = value;
            }
        }
    }

    /// <summary>The received messages, index removed, in order.</summary>
    public IReadOnlyList<byte[]> Messages => Snapshot(_messages);

    /// <summary>The received frames exactly as they arrived, header included.</summary>
    public IReadOnlyList<byte[]> Frames => Snapshot(_frames);

    /// <summary>The message index of every received message, in order.</summary>
    public IReadOnlyList<byte> Indices
    {
        get
        {
            lock (_gate)
            {
                return [.. _indices];
            }
        }
    }

    /// <summary>How many received messages did not carry the index that follows the one before.</summary>
    public int IndexErrors { get; private set; }

    /// <summary>True once the client closed the connection or the server dropped it.</summary>
    public bool Closed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> messages arrived; false when they didn't within the time-out.</summary>
    public bool WaitForMessages(int count, TimeSpan timeout) => WaitUntil(() => _messages.Count >= count, timeout);

    /// <summary>Waits until the connection is closed; false when it wasn't within the time-out.</summary>
    public bool WaitForClose(TimeSpan timeout) => WaitUntil(() => _closed, timeout);

    /// <summary>Sends one message as a frame, enciphered with the connection's key.</summary>
    public bool SendMessage(byte[] body) => SendRaw(BuildFrame(body, Key));

    /// <summary>Sends bytes exactly as given, for split frames, floods and malformed prefixes.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        try
        {
            lock (_sendGate)
            {
                while (bytes.Length > 0)
                {
                    bytes = bytes[_socket.Send(bytes)..];
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            ServerLog.Info("game server: send failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>Closes the connection from the server's side.</summary>
    public void Close()
    {
        MarkClosed();
        try
        {
            // An orderly end (the client reads it as end of stream), not a reset.
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed or reset by the client.
        }

        _socket.Close();
    }

    /// <summary>Ends the connection with a reset instead of an orderly end, as a failing server or network would.</summary>
    public void Reset()
    {
        MarkClosed();
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed or reset by the client.
        }

        _socket.Close();
    }

    /// <summary>A frame as the client expects it: total length, then the body enciphered with <paramref name="key"/>.</summary>
    public static byte[] BuildFrame(byte[] body, byte[] key)
    {
        var frame = new byte[FrameFormat.HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        body.CopyTo(frame, FrameFormat.HeaderSize);
        Cipher(key, frame.AsSpan(FrameFormat.HeaderSize));
        return frame;
    }

    internal void Start()
    {
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "game server connection" };
        _reader.Start();
    }

    /// <summary>Closes the connection and waits for its reader thread to end.</summary>
    internal void Stop()
    {
        Close();
        if (_reader is { } reader && reader != Thread.CurrentThread)
        {
            reader.Join();
        }
    }

    private void ReadLoop()
    {
        var pending = new MemoryStream();
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = _socket.Receive(chunk);
                if (count <= 0)
                {
                    break;
                }

                pending.Write(chunk, 0, count);
                if (!CutFrames(pending))
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            ServerLog.Info("game server: connection ended: " + ex.Message);
        }

        Close();
    }

    private bool CutFrames(MemoryStream pending)
    {
        var bytes = pending.GetBuffer();
        var held = (int)pending.Length;
        var start = 0;
        while (held - start >= FrameFormat.HeaderSize)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(start));
            if (length <= FrameFormat.HeaderSize || length > FrameFormat.MaxLength)
            {
                ServerLog.Error("game server: invalid frame length " + (uint)length + "; closing the connection");
                return false;
            }

            if (held - start < length)
            {
                break;
            }

            if (!Accept(bytes.AsSpan(start, length).ToArray()))
            {
                return false;
            }

            start += length;
        }

        var rest = bytes.AsSpan(start, held - start).ToArray();
        pending.SetLength(0);
        pending.Write(rest);
        return true;
    }

    /// <summary>Records one frame and answers it; false when the connection can no longer go on.</summary>
    private bool Accept(byte[] frame)
    {
        var body = frame[FrameFormat.HeaderSize..];
        Cipher(Key, body);
        var index = body[^1];
        var message = body[..^1];
        lock (_gate)
        {
            var expected = _indices.Count == 0 ? 0 : (byte)(_indices[^1] + 1);
            if (index != expected)
            {
                IndexErrors++;
                ServerLog.Warning("game server: message index " + index + " out of sequence");
            }

            _indices.Add(index);
            _frames.Add(frame);
            _messages.Add(message);
            Monitor.PulseAll(_gate);
        }

        List<byte[]> replies;
        try
        {
            replies = [.. _server.Reply?.Invoke(this, message) ?? [message]];
        }
        catch (Exception ex)
        {
            // A failing script must not end the process the stand-in runs in (a test run, or the demo's servers).
            ServerLog.Error("game server: the scripted reply failed: " + ex.Message + "; closing the connection");
            return false;
        }

        foreach (var reply in replies)
        {
            SendMessage(reply);
        }

        return true;
    }

    /// <summary>Enciphers or deciphers in place; an empty key, which no key schedule can use, leaves the bytes as they are, as the client's cipher does.</summary>
    private static void Cipher(byte[] key, Span<byte> bytes)
    {
        if (key.Length == 0)
        {
            ServerLog.Error("game server: an empty key ciphers nothing; the bytes stay as they are");
            return;
        }

        Rc4Cipher.Apply(key, bytes);
    }

    private void MarkClosed()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private IReadOnlyList<byte[]> Snapshot(List<byte[]> list)
    {
        lock (_gate)
        {
            return [.. list];
        }
    }

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }
}
