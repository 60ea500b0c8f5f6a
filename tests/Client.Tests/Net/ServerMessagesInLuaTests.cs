/*
 * Checks the way of a received message from the socket client into a Lua global function. The
 * constructor loads a small Lua module whose DispatchServerMsg2 reports what it was given through
 * Note, which adds to m_notes. The tests then send frames through a TcpRig built for Lua and run
 * the client's passes on the test thread.
 */
using Client.Tests.Core;
using Engine.Lua;

namespace Client.Tests.Net;

public sealed class ServerMessagesInLuaTests : IDisposable
{
    /// <summary>
    /// A note reads length:body:buffer size, so a buffer longer than its message would show in the
    /// last number. The body "fail" raises before Note is reached and leaves no note.
    /// </summary>
    private const string EntryModule = """
        function NewLuaObject(name, pars) return nil end
        function DispatchServerMsg2(buffer, len)
            local body = string.sub(buffer, 1, len)
            if body == "fail" then error("dispatch failed on purpose") end
            Note(len .. ":" .. body .. ":" .. #buffer)
        end
        """;

    private readonly LuaHostFixture m_lua = new();
    private readonly List<string> m_notes = [];

    public ServerMessagesInLuaTests()
    {
        m_lua.WriteScript("Lua.TestMain", EntryModule);
        Assert.True(m_lua.Manager.Init("'Lua.TestMain'"), string.Join("\n", m_lua.Logged));
        // Registering after Init is early enough, because the script looks Note up only when a
        // message is dispatched.
        m_lua.Manager.Env!.RegisterFunction("Note", (Action<string>)m_notes.Add);
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void ReceivedMessagesReachTheLuaGlobalAsExactlyTheirOwnBytesThoughTheBufferIsReused()
    {
        using var rig = new TcpRig(throughLua: true);
        var server = rig.Connect();

        // The longer message goes first: a reused 16-byte buffer passed on whole would turn the
        // second note into 5:short:16.
        server.SendMessage("a longer message"u8.ToArray());
        server.SendMessage("short"u8.ToArray());
        rig.PumpUntil(() => m_notes.Count == 2, "both messages in Lua");

        Assert.Equal(["16:a longer message:16", "5:short:5"], m_notes);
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
        Assert.Equal(["6:before:6"], m_notes);

        // The failing frame is already consumed, so this pass starts at "after" and does not raise
        // again.
        rig.Client.Run();
        Assert.Equal(["6:before:6", "5:after:5"], m_notes);
        Assert.True(rig.Client.Connected);
    }
}
