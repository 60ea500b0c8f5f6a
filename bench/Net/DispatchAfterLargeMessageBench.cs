using Base;
using BenchmarkDotNet.Attributes;
using DevServers;
using Engine.Lua;

namespace Bench.Net;

/// <summary>
/// One 32-byte message deciphered by the channel and handed to a Lua DispatchServerMsg2, by a channel that has
/// only seen small messages (the baseline) and by one whose receive buffer a 1 MiB message grew. Goal: a Ratio of
/// at most 1.1, since Lua gets the message's own bytes either way.
/// </summary>
[MemoryDiagnoser]
public class DispatchAfterLargeMessageBench
{
    private LuaEnv m_env = null!;
    private LuaPBChannel m_fresh = null!;
    private LuaPBChannel m_grown = null!;
    private MemoryStream m_small = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.DoString("total = 0 function DispatchServerMsg2(bytes, len) total = total + #bytes end");
        var dispatch = m_env.GetGlobal<QK.Lua.DispatchServerMsg>("DispatchServerMsg2")!;
        m_fresh = new LuaPBChannel(new TCPClient()) { DispatchOverride = dispatch };
        m_grown = new LuaPBChannel(new TCPClient()) { DispatchOverride = dispatch };
        m_grown.Handle(Frame(TCPClient.BufferSize - TCPClient.HeaderSize));
        m_small = Frame(32);
    }

    [GlobalCleanup]
    public void Cleanup() => m_env.Dispose();

    [Benchmark(Baseline = true)]
    public bool AfterSmallMessages() => m_fresh.Handle(Rewound());

    [Benchmark]
    public bool AfterALargeMessage() => m_grown.Handle(Rewound());

    private static MemoryStream Frame(int bodyLength) => new(GameServerConnection.BuildFrame(new byte[bodyLength], Rc4.key), 0, bodyLength + TCPClient.HeaderSize, false, true);

    private MemoryStream Rewound()
    {
        m_small.Position = 0;
        return m_small;
    }
}
