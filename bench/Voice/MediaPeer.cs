/*
 * Joins a voice room over TCP and opens a raw UDP media socket for it. Join sends the join
 * message, reads the token and media port from the answer, connects the socket to that port and
 * sends a hello carrying the token. The constructor then starts the pings, which run until
 * Dispose.
 */
using System.Net;
using System.Net.Sockets;
using DevServers;
using Protocol;

namespace Bench.Voice;

/// <summary>
/// A member of a room of the voice service joined by hand, with its media socket connected to the service; it pings
/// the control connection every second, as members do, so that the service keeps it.
/// </summary>
internal sealed class MediaPeer : IDisposable
{
    private readonly TcpClient m_control;
    private readonly Timer m_pinger;

    private MediaPeer(TcpClient control, ulong token, Socket media)
    {
        m_control = control;
        Token = token;
        Media = media;
        var stream = control.GetStream();
        // The first ping goes out at once on a pool thread, so Join must have finished its own
        // exchange on this stream before constructing the peer.
        m_pinger = new Timer(_ => VoiceWire.Write(stream, VoiceMessageType.Ping, []), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    public ulong Token { get; }

    public Socket Media { get; }

    public static MediaPeer Join(VoiceService service, string key, string user)
    {
        var control = new TcpClient();
        control.Connect(service.EndPoint);
        var stream = control.GetStream();
        VoiceWire.Write(stream, VoiceMessageType.Join, VoiceWire.Body(w =>
        {
            VoiceWire.WriteText(w, "1400");
            VoiceWire.WriteText(w, "bench");
            VoiceWire.WriteText(w, user);
            w.Write(3);
            VoiceWire.WriteText(w, VoiceAuth.Create(key, 1400, "bench", user, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }));
        var answer = VoiceWire.Read(stream) ?? throw new IOException("the voice service closed the connection");
        using var reader = VoiceWire.Reader(answer.Body);
        if (reader.ReadInt32() != 0)
        {
            throw new IOException("the voice service refused " + user);
        }

        // The answer is read in order: this text is dropped only to reach the token and the port
        // after it.
        VoiceWire.ReadText(reader, 256);
        var token = reader.ReadUInt64();
        var media = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        media.Connect(new IPEndPoint(IPAddress.Loopback, reader.ReadInt32()));
        var hello = new byte[16];
        // No reply is awaited, so media for this peer may go nowhere until the service has handled
        // the hello.
        media.Send(hello.AsSpan(0, VoiceMedia.WriteHello(hello, token)));
        return new MediaPeer(control, token, media);
    }

    public void Dispose()
    {
        m_pinger.Dispose();
        Media.Dispose();
        m_control.Dispose();
    }
}
