using System.Net;
using System.Net.Sockets;
using Base;
using DevServers;

namespace Client.Tests.LuaApi;

public sealed class NetLuaExportsTests : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);

    private readonly LuaApiWorld m_lua = new();
    private readonly GameServer m_server = new();

    public void Dispose()
    {
        m_lua.Dispose();
        m_server.Dispose();
    }

    [Fact]
    public void EchoesReachLuaWithExactlyTheirLengthAfterAMebibyteMessage()
    {
        m_lua.Expect($"GameClient.Instance.TcpClient:Connect('127.0.0.1', {m_server.Port}) return GameClient.Instance.TcpClient.Connected", "True");
        // The largest message a frame holds: the frame's length field and the message index take the rest.
        var largest = TCPClient.BufferSize - TCPClient.HeaderSize - 1;
        m_lua.Expect($"local S = QK.Lua.LuaCallCoreFunctions return S.SendMsg(string.rep('x', {largest})), S.SendMsg('hello'), S.SendMsg('')", "True,True,True");
        m_lua.StepUntil(() => m_lua.Got.Count == 3);
        Assert.Equal([largest + ":" + largest, "5:5", "0:0"], m_lua.Got);
        Assert.Equal([0, 1, 2], m_server.WaitForConnection(0, s_patience)!.Indices.Select(i => (int)i));
    }

    [Fact]
    public void TheChannelKeyComesFromALuaArrayOfBytes()
    {
        m_lua.Expect($"GameClient.Instance.TcpClient:Connect('127.0.0.1', {m_server.Port}) return 0", "0");
        var connection = m_server.WaitForConnection(0, s_patience)!;
        byte[] key = [1, 2, 3, 250];
        connection.Key = key;
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SetRc4Key({1, 2, 3, 250}) return #GameClient.Instance._pbChannel._rc4Key", "4");
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SendMsg('keyed') return 0", "0");
        Assert.True(connection.WaitForMessages(1, s_patience));
        Assert.Equal("keyed"u8.ToArray(), connection.Messages[0]);

        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SetRc4Key({}) return #GameClient.Instance._pbChannel._rc4Key", "4");
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SetRc4Key({256})", "error: not a byte");
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SetRc4Key({1.5})", "error: not a byte");
        m_lua.Expect("QK.Lua.LuaCallCoreFunctions.SetRc4Key('key')", "error: ");
        Assert.Contains(m_lua.Errors, e => e.Contains("empty key"));
    }

    [Fact]
    public void ALuaTableCanBeTheChannelAndComesBackAsItself()
    {
        m_lua.Expect($$"""
            frames = {}
            channel = { resets = 0 }
            function channel:Handle(frame) frames[#frames + 1] = #frame return true end
            function channel:ResetKey() self.resets = self.resets + 1 end
            local tcp = GameClient.Instance.TcpClient
            tcp:SetPBChannel(channel)
            tcp:Connect('127.0.0.1', {{m_server.Port}})
            return rawequal(tcp.Channel, channel), channel.resets
            """, "True,1");
        m_server.WaitForConnection(0, s_patience)!.SendMessage("four"u8.ToArray());
        m_lua.StepUntil(() => (long)m_lua.Env.DoString("return #frames")[0]! == 1);
        m_lua.Expect("return frames[1]", "8");

        // The game root goes with the Lua state, and its connection with it.
        LuaManager.Instance!.Tini();
        Assert.False(m_lua.Root.IsAlive);
        Assert.False(m_lua.Root.TcpClient.Connected);
    }

    [Fact]
    public void AClosedPortOrASilentAddressIsALuaErrorWithinTheBound()
    {
        using var closed = new GameServer();
        var port = closed.Port;
        closed.Dispose();
        m_lua.Expect($"GameClient.Instance.TcpClient:Connect('127.0.0.1', {port})", "error: ");

        // A listener whose backlog is full drops further handshakes unanswered, as a silent address does.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(0);
        var silentPort = ((IPEndPoint)silent.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        try
        {
            foreach (var filler in fillers)
            {
                _ = filler.ConnectAsync(IPAddress.Loopback, silentPort);
            }

            m_lua.Root.TcpClient.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            m_lua.Expect($"GameClient.Instance.TcpClient:Connect('127.0.0.1', {silentPort})", "error: ");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
            Assert.Contains(m_lua.Warnings, e => e.Contains("timed out"));
            m_lua.Expect("return GameClient.Instance.TcpClient.Connected", "False");
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void SendMsgWithoutAGameRootIsFalseAndLogged()
    {
        Engine.Core.EngineObject.DestroyImmediate(m_lua.Root.SceneObject);
        m_lua.Expect("return QK.Lua.LuaCallCoreFunctions.SendMsg('lost')", "False");
        Assert.Contains(m_lua.Errors, e => e.Contains("SendMsg"));
    }

    [Fact]
    public void ALuaTableCanReceiveDatagramsAndTheFilterSendsThem()
    {
        using var peer = new DatagramServer { Echo = false };
        var udp = new UDPClient("127.0.0.1", 0);
        m_lua.Env.SetGlobal("udp", udp);
        m_lua.Expect("""
            seen = {}
            udp:Start(UDPMsgHandle.Instance)
            UDPMsgHandle.Instance:SetHangle({ Handle = function(self, ip, bytes, n)
                seen[#seen + 1] = #bytes .. ':' .. n
                udp:Send(ip, bytes, n)
            end })
            return 0
            """, "0");
        try
        {
            peer.SendTo(udp.LocalEndPoint!, DatagramServer.Datagram(new byte[300]));
            peer.SendTo(udp.LocalEndPoint!, DatagramServer.Datagram("hi"u8));
            m_lua.StepUntil(() => (long)m_lua.Env.DoString("return #seen")[0]! == 2);
            m_lua.Expect("return seen[1], seen[2]", "304:304,6:6");
            Assert.True(peer.WaitForDatagrams(2, s_patience));
            Assert.Equal([304, 6], peer.Received.Select(d => d.Bytes.Length));

            LuaManager.Instance!.Tini();
            Assert.Null(UDPMsgHandle.Instance.Receiver);
        }
        finally
        {
            udp.Stop();
        }
    }
}
