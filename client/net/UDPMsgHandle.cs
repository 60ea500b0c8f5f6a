using System.Buffers.Binary;
using System.Net;
using Base;
using Engine.Core;

/// <summary>
/// The datagram filter: lets through only datagrams whose first 4 bytes (int32 LE) give their own length and
/// hands them to the receiver Lua registered, on the main thread, where Lua runs.
/// </summary>
public sealed class UDPMsgHandle : Singleton<UDPMsgHandle>, IUDPHandle
{
    public const int LengthFieldSize = 4;

    /// <summary>
    /// Datagrams that may wait for the main thread at once. A sender that outpaces the frames, or a main thread
    /// that is blocked, costs the datagrams beyond these, never the process's memory.
    /// </summary>
    public const int MaxWaiting = 1024;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private volatile IUDPHandle? _msgHandle;
#pragma warning restore IDE1006
    private int m_waiting;
    private bool m_dropping;

    /// <summary>Registers the receiver, replacing any earlier one.</summary>
    public void SetHangle(IUDPHandle handle) => _msgHandle = handle;

    /// <summary>The registered receiver, null when there is none.</summary>
    internal IUDPHandle? Receiver => _msgHandle;

    /// <summary>Forgets the receiver; datagrams are dropped until the next one registers.</summary>
    internal void ClearHangle() => _msgHandle = null;

    /// <summary>Called on the receive thread: checks the length field, then queues the datagram for the receiver on the main thread, unless too many already wait.</summary>
    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
        var receiver = _msgHandle;
        if (receiver is null)
        {
            return;
        }

        if (length < LengthFieldSize || length > buffer.Length)
        {
            Debugger.LogError("UDPMsgHandle: a datagram of " + length + " bytes from " + ip + " is too short for its length field");
            return;
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(buffer) != length)
        {
            return;
        }

        if (Interlocked.Increment(ref m_waiting) > MaxWaiting)
        {
            Interlocked.Decrement(ref m_waiting);
            if (!m_dropping)
            {
                m_dropping = true;
                Debugger.LogWarning("UDPMsgHandle: " + MaxWaiting + " datagrams already wait for the main thread; dropping datagrams until they are delivered");
            }

            return;
        }

        m_dropping = false;
        MainThreadQueue.Post(() => Deliver(receiver, ip, buffer, length));
    }

    /// <summary>Sends through the game root's datagram client.</summary>
    public void Send(IPEndPoint ip, byte[] buffer, int length)
    {
        if (GameClient.Instance?.UdpClient is not { } client)
        {
            Debugger.LogColor("FF0000FF", "send buffer fail!  The udpClient is null!", true);
            return;
        }

        client.Send(ip, buffer, length);
    }

    private void Deliver(IUDPHandle receiver, IPEndPoint ip, byte[] buffer, int length)
    {
        Interlocked.Decrement(ref m_waiting);
        try
        {
            receiver.Handle(ip, buffer, length);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }
}
