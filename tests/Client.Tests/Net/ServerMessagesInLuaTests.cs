using Client.Tests.Core;
using Engine.Lua;

namespace Client.Tests.Net;

public sealed class ServerMessagesInLuaTests : IDisposable
{
    private const string EntryModule = """
        function NewLuaObject(name, pars) return nil end
        function DispatchServerMsg2(buffer, len)
            local body = string.sub(buffer, 1, len)
            if body == "fail" then error("dispatch failed on purpose") end
            Note(len .. ":" .. body .. ":" .. #buffer)
        end
        """;

    private readonly LuaHostFixture _lua = new();
    private readonly List<string> _notes = [];

    public ServerMessagesInLuaTests()
    {
        _lua.WriteScript("Lua.TestMain", EntryModule);
        Assert.True(_lua.Manager.Init("'Lua.TestMain'"), string.Join("\n", _lua.Logged));
        _lua.Manager.Env!.RegisterFunction("Note", (Action<string>)_notes.Add);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void ReceivedMessagesReachTheLuaGlobalWithTheirLengthInTheReusedBuffer()
    {
        using var rig = new TcpRig(throughLua: true);
        var server = rig.Connect();

        server.SendMessage("a longer message"u8.ToArray());
        server.SendMessage("short"u8.ToArray());
        rig.PumpUntil(() => _notes.Count == 2, "both messages in Lua");

        Assert.Equal(["16:a longer message:16", "5:short:16"], _notes);
    }

    [Fact]
    public void ALuaErrorEndsThePassAtItsFrameAndTheNextFrameWaitsForTheNextPass()
    {
        using var rig = new TcpRig(throughLua: true);
        var server = rig.Connect();
        var frames = new[] { "before", "fail", "after" }
            .SelectMany(m => DevServers.GameServerConnection.BuildFrame(System.Text.Encoding.UTF8.GetBytes(m), Rc4.key)).ToArray();
        server.SendRaw(frames);
        TcpRig.WaitUntil(() => rig.Client.BytesWaiting == frames.Length, "the three frames");

        var error = Assert.Throws<LuaException>(rig.Client.Run);
        Assert.Contains("dispatch failed on purpose", error.Message);
        Assert.Equal(["6:before:6"], _notes);

        rig.Client.Run();
        Assert.Equal(["6:before:6", "5:after:6"], _notes);
        Assert.True(rig.Client.Connected);
    }
}
