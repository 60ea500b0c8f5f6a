/*
 * Runs voice engines against a service on the loopback and checks both what their calls return and
 * what their polls deliver. A call such as EnterRoom returns a result at once, while its
 * completion waits in the engine until Poll hands it to the handlers, which append one text per
 * event to a seen list. PollUntil polls the engines made by the rig, not those a test builds
 * itself. Waiting for an exact count also catches surplus events, since a list that has run past
 * the count times out.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine.Voice;
using Protocol;

namespace Engine.Tests.Voice;

public class VoiceEngineTests
{
    [Fact]
    public void MembersLearnWhoJoinsAndLeavesAndGetEachOthersCustomDataInsideTheirPolls()
    {
        using var rig = new VoiceRig();
        var (a, seenA) = rig.Engine("alice");
        var (b, seenB) = rig.Engine("bob");

        Assert.Equal(VoiceResult.Ok, a.EnterRoom("demo", 1, rig.Auth("demo", "alice")));
        // The two entries are "enter 0" and "members 1 1 alice". In a members text the first
        // number is 1 for a join and 2 for a leave, the second counts the names after it; an
        // entrant gets the whole room, itself first.
        rig.PollUntil(() => seenA.Count == 2, "alice's enter");
        Assert.Equal(VoiceResult.Ok, b.EnterRoom("demo", 2, rig.Auth("demo", "bob")));
        rig.PollUntil(() => seenA.Count == 3 && seenB.Count == 2, "bob's enter");
        Assert.Equal(["alice", "bob"], rig.Service.Members("1400", "demo"));

        Assert.Equal(VoiceResult.Ok, a.SendCustomData("1700000000000|30000"u8.ToArray(), 1));
        rig.PollUntil(() => seenB.Count == 3, "the custom data");
        using (var data = JsonDocument.Parse(seenB[2]["event 1092 ".Length..]))
        {
            Assert.Equal("1700000000000|30000", data.RootElement.GetProperty("content").GetString());
            Assert.Equal("alice", data.RootElement.GetProperty("sender_id").GetString());
        }

        Assert.Equal(VoiceResult.Ok, a.ExitRoom());
        rig.PollUntil(() => seenA.Count == 4 && seenB.Count == 4, "alice's exit");
        // Alice's list has no event entry, so custom data isn't echoed to its sender. Bob's third
        // entry is compared with itself, as its JSON was checked above.
        Assert.Equal(["enter 0", "members 1 1 alice", "members 1 1 bob", "exit"], seenA);
        Assert.Equal(["enter 0", "members 1 2 bob,alice", seenB[2], "members 2 1 alice"], seenB);
        Assert.Equal(["bob"], rig.Service.Members("1400", "demo"));
    }

    /// <summary>
    /// Each text is wrong in one respect for carol in room demo of app 1400, or isn't an auth text
    /// at all. GenAuthBuffer takes no time, so the two with a wrong age come from VoiceAuth.Create:
    /// 301 seconds back is already too old.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "wrong key", new VoiceEngine().GenAuthBuffer(1400, "demo", "carol", "another-key") },
        { "wrong room", new VoiceEngine().GenAuthBuffer(1400, "lobby", "carol", VoiceRig.Key) },
        { "wrong user", new VoiceEngine().GenAuthBuffer(1400, "demo", "dave", VoiceRig.Key) },
        { "wrong app", new VoiceEngine().GenAuthBuffer(1401, "demo", "carol", VoiceRig.Key) },
        { "stale", VoiceAuth.Create(VoiceRig.Key, 1400, "demo", "carol", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 301) },
        { "from the future", VoiceAuth.Create(VoiceRig.Key, 1400, "demo", "carol", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600) },
        { "garbage", "1:1400:17:zz" },
        { "empty", string.Empty },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnAuthTextTheServiceRefusesGivesOneFailedCompletionAndNoMember(string why, string auth)
    {
        using var rig = new VoiceRig();
        var (carol, seen) = rig.Engine("carol");

        // The service does the refusing, so the call returns Ok and the failure comes with the
        // completion. The second enter shows that a refusal leaves the engine free, as it would
        // otherwise return Busy.
        Assert.Equal(VoiceResult.Ok, carol.EnterRoom("demo", 1, auth));
        rig.PollUntil(() => seen.Count > 0, why);
        Assert.Equal(VoiceResult.Ok, carol.EnterRoom("demo", 1, auth));
        rig.PollUntil(() => seen.Count > 1, "the second refusal");

        Assert.Equal(["enter " + (int)VoiceResult.AuthFailed, "enter " + (int)VoiceResult.AuthFailed], seen);
        Assert.Empty(rig.Service.Members("1400", "demo"));
    }

    [Fact]
    public void EveryEnterAndEveryExitCompletesOnceEvenWhenRefusedAtOnce()
    {
        using var rig = new VoiceRig();
        // The rig doesn't poll this engine, so the test can see that even a completion known at
        // once is held back: the list stays empty after both calls, then one Poll delivers both in
        // call order.
        var idle = new VoiceEngine { ServiceEndPoint = rig.Service.EndPoint };
        var seenIdle = VoiceRig.Record(idle);
        Assert.Equal(VoiceResult.NotInitialized, idle.EnterRoom("demo", 1, rig.Auth("demo", "erin")));
        Assert.Equal(VoiceResult.Ok, idle.ExitRoom());
        Assert.Empty(seenIdle);
        idle.Poll();
        Assert.Equal(["enter " + (int)VoiceResult.NotInitialized, "exit"], seenIdle);

        var (erin, seen) = rig.Engine("erin");
        // Room type 4 and a name of 257 characters are refused in the call itself, and the fourth
        // enter meets the third still pending. That makes five entries: three refusals, "enter 0"
        // and "members 1 1 erin".
        Assert.Equal(VoiceResult.InvalidArgument, erin.EnterRoom("demo", 4, rig.Auth("demo", "erin")));
        Assert.Equal(VoiceResult.InvalidArgument, erin.EnterRoom(new string('r', 257), 1, rig.Auth("demo", "erin")));
        Assert.Equal(VoiceResult.Ok, erin.EnterRoom("demo", 3, rig.Auth("demo", "erin")));
        Assert.Equal(VoiceResult.Busy, erin.EnterRoom("demo", 3, rig.Auth("demo", "erin")));
        rig.PollUntil(() => seen.Count == 5, "the enters");
        Assert.Equal(
            ["enter " + (int)VoiceResult.InvalidArgument, "enter " + (int)VoiceResult.InvalidArgument, "enter " + (int)VoiceResult.Busy],
            seen.Where(s => s.StartsWith("enter ", StringComparison.Ordinal) && s != "enter 0").ToList());
        Assert.Contains("enter 0", seen);

        // The second exit has nothing more to leave, yet completes too, so a caller can count on
        // one "exit" per call.
        erin.ExitRoom();
        erin.ExitRoom();
        rig.PollUntil(() => seen.Count >= 7, "both exits");
        Assert.Equal(["exit", "exit"], seen[5..]);
    }

    [Fact]
    public void AnUnreachableOrMuteServiceFailsTheEnterAndAnExitDuringTheEnterCompletesBoth()
    {
        using var rig = new VoiceRig();
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        // The port must be read before Stop, as a stopped listener reports the port 0 it was built
        // with. Afterwards nothing listens there, so a connect fails.
        var closedEnd = (IPEndPoint)closed.LocalEndpoint;
        closed.Stop();
        using var mute = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections to a started listener by itself, so the engine connects
        // but its join is never answered.
        mute.Start();

        var (engine, seen) = rig.Engine("frank");
        engine.ServiceEndPoint = closedEnd;
        engine.EnterRoom("demo", 1, rig.Auth("demo", "frank"));
        rig.PollUntil(() => seen.Count == 1, "the unreachable service");
        Assert.Equal("enter " + (int)VoiceResult.Unreachable, seen[0]);

        engine.ServiceEndPoint = (IPEndPoint)mute.LocalEndpoint;
        engine.ResponseTimeout = TimeSpan.FromMilliseconds(300);
        Assert.Equal(VoiceResult.Ok, engine.EnterRoom("demo", 1, rig.Auth("demo", "frank")));
        rig.PollUntil(() => seen.Count == 2, "the mute service");
        Assert.Equal("enter " + (int)VoiceResult.Timeout, seen[1]);

        // Five minutes is far beyond the 20 seconds PollUntil waits, so only the exit can end this
        // enter in time. The enter completes first, then the exit.
        engine.ResponseTimeout = TimeSpan.FromMinutes(5);
        Assert.Equal(VoiceResult.Ok, engine.EnterRoom("demo", 1, rig.Auth("demo", "frank")));
        engine.ExitRoom();
        rig.PollUntil(() => seen.Count == 4, "the exit during the enter");
        Assert.Equal(["enter " + (int)VoiceResult.Disconnected, "exit"], seen[2..]);
    }

    [Fact]
    public void AMemberThatClosesOrFallsSilentLeavesAndUninitDeliversNothingMore()
    {
        using var rig = new VoiceRig();
        var (engine, seen) = rig.Engine("hank");
        engine.EnterRoom("demo", 1, rig.Auth("demo", "hank"));
        rig.PollUntil(() => seen.Count == 2, "the enter");

        // A bare socket joins as ivy and then sends nothing more. It stays open until the method
        // ends, so the leave that hank sees comes of silence, not of a closed connection.
        using var silent = new TcpClient();
        silent.Connect(rig.Service.EndPoint);
        VoiceWire.Write(silent.GetStream(), VoiceMessageType.Join, VoiceWire.Body(w =>
        {
            VoiceWire.WriteText(w, "1400");
            VoiceWire.WriteText(w, "demo");
            VoiceWire.WriteText(w, "ivy");
            w.Write(1);
            VoiceWire.WriteText(w, rig.Auth("demo", "ivy"));
        }));
        rig.PollUntil(() => seen.Count == 4, "the silent member's join and leave");
        Assert.Equal(["members 1 1 ivy", "members 2 1 ivy"], seen[2..]);

        var (other, seenOther) = rig.Engine("jack");
        other.EnterRoom("demo", 1, rig.Auth("demo", "jack"));
        rig.PollUntil(() => seen.Count == 5 && seenOther.Count == 2, "jack's enter");
        other.Uninit();
        // This wait polls jack's engine as well, so an "exit" or other late event after Uninit
        // would show up in seenOther.
        rig.PollUntil(() => seen.Count == 6, "jack's leave");
        Assert.Equal("members 2 1 jack", seen[5]);
        Assert.Equal(["enter 0", "members 1 2 jack,hank"], seenOther);
    }

    [Fact]
    public void BadFramesFromTheServiceEndTheRoomWithADisconnection()
    {
        using var log = new LogCapture();
        using var fake = new TcpListener(IPAddress.Loopback, 0);
        fake.Start();
        // The listener plays the service on the test's own thread, so EnterRoom must return before
        // its join is answered, or AcceptTcpClient below would never be reached.
        var engine = new VoiceEngine { ServiceEndPoint = (IPEndPoint)fake.LocalEndpoint, UsePlaybackDevice = false };
        var seen = VoiceRig.Record(engine);
        engine.Init("1400", "kim");
        engine.EnterRoom("demo", 1, "auth");

        using var peer = fake.AcceptTcpClient();
        var stream = peer.GetStream();
        Assert.Equal(VoiceMessageType.Join, VoiceWire.Read(stream)!.Value.Type);
        VoiceWire.Write(stream, VoiceMessageType.JoinResult, VoiceWire.Body(w =>
        {
            w.Write(0);
            VoiceWire.WriteText(w, string.Empty);
            w.Write(1UL);
            w.Write(9);
        }));
        // The frame announces int.MaxValue members and ends without a single name. The engine must
        // not deliver a members event or wait for the rest, but end the room with one disconnect.
        VoiceWire.Write(stream, VoiceMessageType.Members, VoiceWire.Body(w =>
        {
            w.Write(1);
            w.Write(int.MaxValue);
        }));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (seen.Count < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            engine.Poll();
        }

        Assert.Equal(["enter 0", "disconnect " + (int)VoiceResult.Disconnected], seen);
        engine.Dispose();
    }

    [Fact]
    public void TheContextIsPerEngineAndInitRebindsALiveOne()
    {
        Assert.Same(VoiceEngine.Default, VoiceEngine.Default);
        var engine = new VoiceEngine();
        Assert.Equal(VoiceResult.InvalidArgument, engine.Init("14a0", "lee"));
        Assert.Equal(VoiceResult.InvalidArgument, engine.Init("1400", string.Empty));
        Assert.False(engine.IsInitialized);
        Assert.Equal(VoiceResult.Ok, engine.Init("1400", "lee"));
        // A second Init needs no Uninit before it: the user changes from lee to may and the engine
        // stays initialized.
        Assert.Equal(VoiceResult.Ok, engine.Init("1400", "may"));
        Assert.Equal(("1400", "may", true), (engine.AppId, engine.UserId, engine.IsInitialized));

        Assert.Equal(VoiceResult.InvalidArgument, engine.UpdateSelfPosition([1, 2], [0, 0, 1], [1, 0, 0], [0, 1, 0]));
        Assert.Equal(VoiceResult.Ok, engine.UpdateSelfPosition([3, 1, 2], [1, 0, 0], [0, 1, 0], [0, 0, 1]));
        Assert.Equal([[3f, 1, 2], [1f, 0, 0], [0f, 1, 0], [0f, 0, 1]], engine.SelfPosition);
        Assert.Equal(VoiceResult.InvalidArgument, engine.ChangeRoomType(0));
        Assert.Equal(VoiceResult.Ok, engine.ChangeRoomType(3));
        // One byte over the limit gives InvalidArgument although no room is entered, so the size
        // is checked first. With a size that fits, the missing room gives NotInitialized, even
        // though Init succeeded.
        Assert.Equal(VoiceResult.InvalidArgument, engine.SendCustomData(new byte[VoiceWire.MaxCustomData + 1], 1));
        Assert.Equal(VoiceResult.NotInitialized, engine.SendCustomData("x"u8.ToArray(), 1));
        Assert.Throws<ArgumentException>(() => engine.GenAuthBuffer(1400, "demo", "may", string.Empty));
        Assert.True(engine.GenAuthBuffer(1400, new string('r', 256), new string('u', 256), "k").Length <= VoiceAuth.MaxLength);
    }
}
