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
    private readonly Socket m_socket;
    private readonly GameServer m_server;
    private readonly object m_gate = new();
    private readonly List<byte[]> m_messages = [];
    private readonly List<byte[]> m_frames = [];
    private readonly List<byte> m_indices = [];
    private readonly object m_sendGate = new();
    private byte[] m_key = CipherKey.Build();
    private bool m_closed;
    private Thread? m_reader;

    internal GameServerConnection(Socket socket, GameServer server)
    {
        m_socket = socket;
        m_server = server;
    }

    /// <summary>The key this connection deciphers and enciphers with; starts as the built-in key, like the client's channel.</summary>
    public byte[] Key
    {
        get
        {
            lock (m_gate)
            {
                return m_key;
            }
        }

        set
        {
            lock (m_gate)
            {
                m_key = value;
            }
        }
    }

    /// <summary>The received messages, index removed, in order.</summary>
    public IReadOnlyList<byte[]> Messages => Snapshot(m_messages);

    /// <summary>The received frames exactly as they arrived, header included.</summary>
    public IReadOnlyList<byte[]> Frames => Snapshot(m_frames);

    /// <summary>The message index of every received message, in order.</summary>
    public IReadOnlyList<byte> Indices
    {
        get
        {
            lock (m_gate)
            {
                return [.. m_indices];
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
            lock (m_gate)
            {
                return m_closed;
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> messages arrived; false when they didn't within the time-out.</summary>
    public bool WaitForMessages(int count, TimeSpan timeout) => WaitUntil(() => m_messages.Count >= count, timeout);

    /// <summary>Waits until the connection is closed; false when it wasn't within the time-out.</summary>
    public bool WaitForClose(TimeSpan timeout) => WaitUntil(() => m_closed, timeout);

    /// <summary>Sends one message as a frame, enciphered with the connection's key.</summary>
    public bool SendMessage(byte[] body) => SendRaw(BuildFrame(body, Key));

    /// <summary>Sends bytes exactly as given, for split frames, floods and malformed prefixes.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        try
        {
            lock (m_sendGate)
            {
                while (bytes.Length > 0)
                {
                    bytes = bytes[m_socket.Send(bytes)..];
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
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed or reset by the client.
        }

        m_socket.Close();
    }

    /// <summary>Ends the connection with a reset instead of an orderly end, as a failing server or network would.</summary>
    public void Reset()
    {
        MarkClosed();
        try
        {
            m_socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed or reset by the client.
        }

        m_socket.Close();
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
        m_reader = new Thread(ReadLoop) { IsBackground = true, Name = "game server connection" };
        m_reader.Start();
    }

    /// <summary>Closes the connection and waits for its reader thread to end.</summary>
    internal void Stop()
    {
        Close();
        if (m_reader is { } reader && reader != Thread.CurrentThread)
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
                var count = m_socket.Receive(chunk);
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
        lock (m_gate)
        {
            var expected = m_indices.Count == 0 ? 0 : (byte)(m_indices[^1] + 1);
            if (index != expected)
            {
                IndexErrors++;
                ServerLog.Warning("game server: message index " + index + " out of sequence");
            }

            m_indices.Add(index);
            m_frames.Add(frame);
            m_messages.Add(message);
            Monitor.PulseAll(m_gate);
        }

        List<byte[]> replies;
        try
        {
            replies = [.. m_server.Reply?.Invoke(this, message) ?? [message]];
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
        lock (m_gate)
        {
            m_closed = true;
            Monitor.PulseAll(m_gate);
        }
    }

    private IReadOnlyList<byte[]> Snapshot(List<byte[]> list)
    {
        lock (m_gate)
        {
            return [.. list];
        }
    }

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (m_gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(m_gate, left);
            }

            return true;
        }
    }
}
