using System.Buffers.Binary;
using QK.Lua;

namespace Base;

/// <summary>
/// The game's message layer on the socket client. Going out: message bytes, a one-byte message index,
/// enciphered with the channel key, behind the frame length. Coming in: the body of each whole frame,
/// deciphered and handed to Lua. Every message is ciphered from the start of the key's keystream, so no cipher
/// state passes from one message to the next; that keystream is made once per key and kept.
/// </summary>
public sealed class LuaPBChannel : IPBChannel
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly TCPClient _tcpClient;
    private readonly MemoryStream _serializeStream = new();
    private byte[] _deserializeBuffer = [];
    private readonly MemoryStream _tempStream = new();
    private byte[] _tempBuf = [];
#pragma warning restore IDE1006
    private byte[] m_key = Rc4.key;
    private readonly Rc4Keystream m_keystream = new();

    /// <summary>Index of the next message sent; counts for the life of the channel and wraps after 255.</summary>
    public byte _msgIndex;

    public LuaPBChannel(TCPClient tcpClient)
    {
        _tcpClient = tcpClient;
    }

    /// <summary>
    /// The channel key. Starts as, and returns on every connection to, a copy of the built-in key, so nothing
    /// done to this array reaches the built-in key. An empty key, which no key schedule can use, is refused.
    /// </summary>
    public byte[] _rc4Key
    {
        get => m_key;
        set
        {
            if (value is not { Length: > 0 })
            {
                Debugger.LogError("LuaPBChannel: an empty key is refused; the channel keeps its key");
                return;
            }

            m_key = value;
        }
    }

    /// <summary>Takes the place of the Lua global for this channel only; for tests, which run channels side by side.</summary>
    internal DispatchServerMsg? DispatchOverride { get; set; }

    /// <summary>Sends one encoded message; the index is used up even when the send fails.</summary>
    public bool SendBuffer(byte[] buffer)
    {
        _tempStream.SetLength(0);
        _tempStream.Write(buffer ?? []);
        _tempStream.WriteByte(_msgIndex);
        unchecked
        {
            _msgIndex++;
        }

        var bodyLength = (int)_tempStream.Length;
        _tempBuf = _tempStream.GetBuffer();

        // Enciphered straight into the frame behind its length field.
        _serializeStream.SetLength(TCPClient.HeaderSize + bodyLength);
        var frame = _serializeStream.GetBuffer();
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)_serializeStream.Length);
        m_keystream.Apply(m_key, _tempBuf.AsSpan(0, bodyLength), frame.AsSpan(TCPClient.HeaderSize, bodyLength));
        return _tcpClient.SendStream(_serializeStream);
    }

    /// <summary>Deciphers one whole frame's body and hands it to Lua; false, and nothing reaches Lua, when the frame is malformed.</summary>
    public bool Handle(MemoryStream stream)
    {
        var length = (int)stream.Length;
        if (length < TCPClient.HeaderSize)
        {
            Debugger.LogError("Invalid msg[len=" + length + "]");
            return false;
        }

        var frame = stream.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(stream.ToArray());
        if (BinaryPrimitives.ReadUInt32LittleEndian(frame) != (uint)length)
        {
            Debugger.LogError("msg lenth different");
            return false;
        }

        var dispatch = DispatchOverride ?? CoreCallLuaFunctions.DispatchServerMsg;
        if (dispatch is null)
        {
            Debugger.LogError("LuaPBChannel: the Lua global DispatchServerMsg2 is not bound; a message of " + length + " bytes is dropped");
            return false;
        }

        // The body is deciphered straight into the array Lua reads, which saves one copy per frame.
        var bodyLength = length - TCPClient.HeaderSize;
        if (_deserializeBuffer.Length < bodyLength)
        {
            _deserializeBuffer = new byte[bodyLength];
        }

        _tempBuf = _deserializeBuffer;
        m_keystream.Apply(m_key, frame.AsSpan(TCPClient.HeaderSize, bodyLength), _tempBuf);

        // Lua reads the message during the call; an error it raises ends this frame and reaches the drain's caller.
        dispatch(_deserializeBuffer, bodyLength);
        return true;
    }

    public void ResetKey() => m_key = Rc4.key;
}
