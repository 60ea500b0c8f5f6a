/*
 * Joins a voice room over TCP and then sends any bytes as UDP datagrams to the service's media
 * port. Join does the handshake and hands the open connection, the token and the media endpoint to
 * the constructor, which binds a loopback socket for Send. Token lets a test write it into its own
 * datagrams.
 */
using System.Net.Sockets;
using Protocol;

namespace Engine.Tests.Voice;

/// <summary>A member that speaks the service's wire format by hand, to send what no engine would.</summary>
internal sealed class RawMember : IDisposable
{
    private readonly TcpClient m_control;
    private readonly UdpClient m_media;
    private readonly System.Net.IPEndPoint m_service;

    private RawMember(TcpClient control, ulong token, System.Net.IPEndPoint service)
    {
        m_control = control;
        Token = token;
        m_service = service;
        m_media = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
    }

    public ulong Token { get; }

    public static RawMember Join(VoiceRig rig, string user)
    {
        var control = new TcpClient();
        control.Connect(rig.Service.EndPoint);
        var stream = control.GetStream();
        VoiceWire.Write(stream, VoiceMessageType.Join, VoiceWire.Body(w =>
        {
            VoiceWire.WriteText(w, "1400");
            VoiceWire.WriteText(w, "demo");
            VoiceWire.WriteText(w, user);
            w.Write(1);
            VoiceWire.WriteText(w, rig.Auth("demo", user));
        }));
        // The reply must be read in wire order: a result of 0, a text that is skipped, the token,
        // the media port.
        using var reader = VoiceWire.Reader(VoiceWire.Read(stream)!.Value.Body);
        Assert.Equal(0, reader.ReadInt32());
        VoiceWire.ReadText(reader, 256);
        var token = reader.ReadUInt64();
        return new RawMember(control, token, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, reader.ReadInt32()));
    }

    /// <summary>
    /// The length comes first so that a call can write the datagram within that argument: arguments
    /// run left to right, so the buffer is filled before it is read.
    /// </summary>
    public void Send(int length, byte[] datagram) => m_media.Send(datagram.AsSpan(0, length), m_service);

    public void Dispose()
    {
        m_media.Dispose();
        m_control.Dispose();
    }
}
