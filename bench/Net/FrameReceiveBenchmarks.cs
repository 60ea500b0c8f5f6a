/*
 * Compares two ways of receiving the same 20,000,000 bytes over loopback. Setup builds the block
 * and opens one connection per path, and both stay open across iterations. Each benchmark sends
 * the block from a task while its own thread reads, because a blocking send of this size could
 * stall with nobody draining the socket. The plain reader stops on a byte count, the client on the
 * number of messages dispatched.
 */
using System.Net;
using System.Net.Sockets;
using Base;
using BenchmarkDotNet.Attributes;
using DevServers;

namespace Bench.Net;

/// <summary>
/// 100,000 frames of 200 bytes over loopback, cut out of the ring and deciphered by the socket client and its
/// channel, beside a plain reader draining the same bytes from a socket (the baseline; goal: a ratio of at most
/// 1/0.7). Times and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameReceiveBenchmarks
{
    private const int FrameCount = 100_000;
    private const int FrameSize = 200;

    private byte[] m_frames = [];
    private GameServer m_server = null!;
    private GameServerConnection m_clientSide = null!;
    private TCPClient m_client = null!;
    private int m_handled;

    private TcpListener m_plainListener = null!;
    private Socket m_plainSender = null!;
    private Socket m_plainReader = null!;
    private readonly byte[] m_plainBuffer = new byte[TCPClient.BufferSize];

    [GlobalSetup]
    public void Setup()
    {
        // FrameSize counts the header too, so the body gets what remains of the 200 bytes. The
        // fixed seed gives the same body in each run.
        var body = new byte[FrameSize - TCPClient.HeaderSize];
        new Random(5).NextBytes(body);
        var frame = GameServerConnection.BuildFrame(body, Rc4.key);
        // The frame is enciphered once and then repeated, which keeps the sender's cipher work out
        // of the measurement.
        m_frames = Enumerable.Range(0, FrameCount).SelectMany(_ => frame).ToArray();

        m_server = new GameServer();
        m_client = new TCPClient();
        var channel = new LuaPBChannel(m_client) { DispatchOverride = (_, _) => m_handled++ };
        m_client.SetPBChannel(channel);
        m_client.Connect("127.0.0.1", m_server.Port);
        // A null after ten seconds becomes an exception, so no benchmark starts without its peer.
        m_clientSide = m_server.WaitForConnection(0, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no connection");

        // Port 0 lets the system choose a free port, so LocalEndpoint is read only after Start.
        // Connect completes through the listen backlog, so one thread can connect first and accept
        // afterwards.
        m_plainListener = new TcpListener(IPAddress.Loopback, 0);
        m_plainListener.Start();
        m_plainReader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_plainReader.Connect((IPEndPoint)m_plainListener.LocalEndpoint);
        m_plainSender = m_plainListener.AcceptSocket();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Close();
        m_server.Dispose();
        m_plainReader.Close();
        m_plainSender.Close();
        m_plainListener.Stop();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FrameCount)]
    public long PlainSocketReader()
    {
        var sender = Task.Run(() => m_plainSender.Send(m_frames));
        long received = 0;
        while (received < m_frames.Length)
        {
            // Receive may return any part of what is pending, so the counts are summed until the
            // whole block is drained and the next invocation starts on an empty stream.
            received += m_plainReader.Receive(m_plainBuffer);
        }

        sender.Wait();
        return received;
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public int CutAndDecipheredFrames()
    {
        // Reset before the sender starts: a count left at 100,000 would end the loop at once.
        m_handled = 0;
        var sender = Task.Run(() => m_clientSide.SendRaw(m_frames));
        while (m_handled < FrameCount)
        {
            m_client.Run();
        }

        sender.Wait();
        return m_handled;
    }
}
