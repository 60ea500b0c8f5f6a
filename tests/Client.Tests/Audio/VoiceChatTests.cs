using Client.Tests.LuaApi;
using DevServers;
using Engine.Core;
using Engine.Voice;
using Protocol;

namespace Client.Tests.Audio;

public sealed class VoiceChatTests : IDisposable
{
    private const string Key = "demo-key-7f3a";

    private readonly LuaApiWorld m_lua = new();
    private readonly VoiceService m_service = new(Key);
    private readonly VoiceEngine m_bob;

    public VoiceChatTests()
    {
        VoiceEngine.Default.ServiceEndPoint = m_service.EndPoint;
        m_bob = new VoiceEngine { ServiceEndPoint = m_service.EndPoint };
        m_bob.Init("1400", "bob");
    }

    public void Dispose()
    {
        VoiceEngine.Default.Uninit();
        m_bob.Dispose();
        m_lua.Dispose();
        m_service.Dispose();
    }

    private IEnumerable<string> Lines => m_lua.World.Log.Lines.Select(l => l.Text);

    [Fact]
    public void LuaEntersARoomHearsWhoComesAndGoesOnTheMainThreadFollowsTheSingerAndLeaves()
    {
        m_lua.Expect($$"""
            mainThread = coroutine.running()
            assert(VoiceChatHelper.Init("1400", "{{Key}}", "alice"))
            room = VoiceChatRoom.EnterRoom("demo", 2)
            room:SetEndpointsUpdateInfoCallback(function(id, who) got[#got + 1] = id .. " " .. who end)
            return room.IsRoomEntered
            """, "False");
        m_lua.StepUntil(() => m_lua.Run("return room.IsRoomEntered") == "True");
        m_lua.StepUntil(() => m_lua.Got.Count == 1);

        m_bob.EnterRoom("demo", 1, m_bob.GenAuthBuffer(1400, "demo", "bob", Key));
        m_lua.StepUntil(() => m_lua.Got.Count == 2);
        Assert.Equal(["alice", "bob"], m_service.Members("1400", "demo"));
        m_bob.SendCustomData("1700000000000|30500"u8.ToArray(), 1);
        m_lua.StepUntil(() => m_lua.Run("return room:GetSingerAccompanyLength('bob')") == "30.5");

        m_bob.ExitRoom();
        m_lua.StepUntil(() => m_lua.Got.Count == 3);
        Assert.Equal(["1 alice", "1 bob", "2 bob"], m_lua.Got);

        m_lua.Expect("VoiceChatRoom.LeaveRoom() return room.IsRoomEntered", "True");
        m_lua.StepUntil(() => m_lua.Run("return room.IsRoomEntered") == "False");
        Assert.Equal(["join room success", "exit room success"], Lines.Where(l => l.Contains(" room ")));
        // The exit completes once the leave is sent; the service drops the member when it reads it.
        m_lua.StepUntil(() => !m_service.Members("1400", "demo").Any());
        Assert.Empty(m_lua.Errors);
    }

    [Theory]
    [InlineData("1400", "wrong-key", "alice", "join room failed, err:3, errInfo:the voice service refused the room")]
    [InlineData("1400", "", "alice", "join room failed, err:3, errInfo:no auth text")]
    [InlineData("14x0", Key, "alice", "join room failed, err:3, errInfo:no auth text")]
    public void ARefusedEnterLogsTheFailedJoinLineOnceAndNeverTheKeyOrTheText(string appId, string key, string user, string line)
    {
        m_lua.Expect($$"""
            VoiceChatHelper.Init("{{appId}}", "{{key}}", "{{user}}")
            room = VoiceChatRoom.EnterRoom("demo")
            return room.IsRoomEntered
            """, "False");
        m_lua.StepUntil(() => Lines.Any(l => l.StartsWith("join room failed", StringComparison.Ordinal)));
        m_lua.Step(3);

        Assert.Equal([line], Lines.Where(l => l.Contains("join room")).Select(l => l[..System.Math.Min(l.Length, line.Length)]));
        Assert.DoesNotContain(Lines, l => (key.Length > 0 && l.Contains(key, StringComparison.Ordinal)) || l.Contains("1:1400:", StringComparison.Ordinal));
        Assert.Empty(m_service.Members("1400", "demo"));
        Assert.Equal("False", m_lua.Run("return room.IsRoomEntered"));
    }

    [Fact]
    public void TheHelperInitialisesOnceForATripleRebindsForAnotherAndRetriesAFailure()
    {
        Assert.Throws<ArgumentNullException>(() => VoiceChatHelper.Instance.GetAuthBuffer("demo"));
        m_lua.Expect("return VoiceChatHelper.Instance:GetAuthBuffer('demo')", "error: ");
        Assert.Same(VoiceChatHelper.Instance, VoiceChatHelper.Instance);
        Assert.Same(SceneObject.Find("VoiceChatPollHelper"), VoiceChatHelper.Instance.SceneObject);

        Assert.False(VoiceChatHelper.Init("no-number", Key, "alice"));
        Assert.False(VoiceChatHelper.Init("no-number", Key, "alice"));
        Assert.False(VoiceEngine.Default.IsInitialized);

        Assert.True(VoiceChatHelper.Init("1400", Key, "alice"));
        var room = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => room.IsRoomEntered);
        Assert.True(VoiceChatHelper.Init("1400", Key, "alice"));
        m_lua.Step(3);
        Assert.Equal(["alice"], m_service.Members("1400", "demo"));

        Assert.True(VoiceChatHelper.Init("1400", Key, "carol"));
        Assert.Equal("carol", VoiceEngine.Default.UserId);
        m_lua.StepUntil(() => m_service.Members("1400", "demo").Count == 0);

        VoiceChatHelper.Release();
        Assert.True(VoiceChatHelper.Init("1400", Key, "carol"));
        Assert.True(VoiceEngine.Default.IsInitialized);
        Assert.StartsWith("1:1400:", VoiceChatHelper.Instance.GetAuthBuffer("demo"));
    }

    [Fact]
    public void AFailedRoomLeftSubscribedDoesNotTakeALaterRoomsSuccess()
    {
        VoiceChatHelper.Init("1400", "wrong-key", "alice");
        var refused = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => Lines.Any(l => l.StartsWith("join room failed", StringComparison.Ordinal)));

        VoiceChatHelper.Init("1400", Key, "alice");
        var entered = VoiceChatRoom.EnterRoom("demo");
        m_lua.StepUntil(() => entered.IsRoomEntered);
        Assert.False(refused.IsRoomEntered);
        Assert.Single(Lines, l => l == "join room success");
    }

    [Theory]
    [InlineData("""{"content":"1700000000123|30000","sender_id":"bob"}""", 1700000000123UL, 30.0f)]
    [InlineData("""{"content":"5|7|9"}""", 5UL, 0.007f)]
    [InlineData("""{"content":"1700000000123"}""", 0UL, 0f)]
    [InlineData("""{"content":"x|30000"}""", 0UL, 0f)]
    [InlineData("""{"content":"-5|30000"}""", 0UL, 0f)]
    [InlineData("""{"content":42}""", 0UL, 0f)]
    [InlineData("""{"content":""}""", 0UL, 0f)]
    [InlineData("""[1, 2]""", 0UL, 0f)]
    [InlineData("""{"content":""", 0UL, 0f)]
    public void OnlyCustomDataOfAStartAndALengthSetsTheSingersTiming(string data, ulong start, float length)
    {
        VoiceChatHelper.Init("1400", Key, "alice");
        var room = VoiceChatRoom.EnterRoom("demo");
        room.OnEventCallBack(VoiceEngine.CustomDataEvent, 0, data);
        room.OnEventCallBack(VoiceEngine.CustomDataEvent + 1, 0, """{"content":"9|9"}""");

        Assert.Equal((start, length), (room.StartTime, room.GetSingerAccompanyLength("bob")));
        room.Dispose();
    }

    [Fact]
    public void TheOwnPositionGoesToTheContextAsZxy()
    {
        var holder = new SceneObject("Listener");
        holder.Transform.Position = new Engine.Math.Vector3(1, 2, 3);
        var room = new VoiceChatRoom("demo");

        room.UpdateSelfPosition(holder);

        Assert.Equal([[3f, 1, 2], [1f, 0, 0], [0f, 1, 0], [0f, 0, 1]], VoiceEngine.Default.SelfPosition);
        room.Dispose();
    }
}
