using Base;
using DevServers;

namespace Client.Tests.Net;

/// <summary>A game server stand-in on 127.0.0.1 and a socket client with its message channel; the test thread plays the main thread.</summary>
public sealed class TcpRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly List<byte[]> m_received = [];
    private readonly List<Task> m_receiveLoops = [];
    private int m_connects;

    /// <param name="throughLua">When true, messages go to the Lua global as in the game, not to <see cref="Received"/>.</param>
    public TcpRig(bool throughLua = false)
    {
        Channel = new LuaPBChannel(Client);
        if (!throughLua)
        {
            Channel.DispatchOverride = (buffer, length) => m_received.Add(buffer[..length]);
        }

        Client.SetPBChannel(Channel);
    }

    public GameServer Server { get; } = new();

    public TCPClient Client { get; } = new();

    public LuaPBChannel Channel { get; }

    /// <summary>Message bodies that reached the channel's dispatch, in order.</summary>
    public List<byte[]> Received => m_received;

    public GameServerConnection Connect()
    {
        Client.Connect("127.0.0.1", Server.Port);
        m_receiveLoops.Add(Client.Receiving);
        return Server.WaitForConnection(m_connects++, Patience) ?? throw new TimeoutException("the server saw no connection");
    }

    /// <summary>Runs the drain once per loop, like the game root each frame, until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for " + what);
            Client.Run();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without draining.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Closes both sides and waits for their threads, so nothing of this test logs after it ends.</summary>
    public void Dispose()
    {
        Client.Close();
        Server.Dispose();
        Assert.True(Task.WaitAll([.. m_receiveLoops], Patience), "a receive loop did not end");
    }
}
