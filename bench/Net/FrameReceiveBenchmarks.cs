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

    private byte[] _frames = [];
    private GameServer _server = null!;
    private GameServerConnection _clientSide = null!;
    private TCPClient _client = null!;
    private int _handled;

    private TcpListener _plainListener = null!;
    private Socket _plainSender = null!;
    private Socket _plainReader = null!;
    private readonly byte[] _plainBuffer = new byte[TCPClient.BufferSize];

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[FrameSize - TCPClient.HeaderSize];
        new Random(5).NextBytes(body);
        var frame = GameServerConnection.BuildFrame(body, Rc4.key);
        _frames = Enumerable.Range(0, FrameCount).SelectMany(_ => frame).ToArray();

        _server = new GameServer();
        _client = new TCPClient();
        var channel = new LuaPBChannel(_client) { DispatchOverride = (_, _) => _handled++ };
        _client.SetPBChannel(channel);
        _client.Connect("127.0.0.1", _server.Port);
        _clientSide = _server.WaitForConnection(0, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no connection");

        _plainListener = new TcpListener(IPAddress.Loopback, 0);
        _plainListener.Start();
        _plainReader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plainReader.Connect((IPEndPoint)_plainListener.LocalEndpoint);
        _plainSender = _plainListener.AcceptSocket();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _server.Dispose();
        _plainReader.Close();
        _plainSender.Close();
        _plainListener.Stop();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FrameCount)]
    public long PlainSocketReader()
    {
        var sender = Task.Run(() => _plainSender.Send(_frames));
        long received = 0;
        while (received < _frames.Length)
        {
            received += _plainReader.Receive(_plainBuffer);
        }

        sender.Wait();
        return received;
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public int CutAndDecipheredFrames()
    {
        _handled = 0;
        var sender = Task.Run(() => _clientSide.SendRaw(_frames));
        while (_handled < FrameCount)
        {
            _client.Run();
        }

        sender.Wait();
        return _handled;
    }
}
