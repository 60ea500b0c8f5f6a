using DevServers;
using Engine.Audio;
using Engine.Voice;

namespace Engine.Tests.Voice;

/// <summary>A voice service on a free loopback port and engines bound to it, each recording what its polls deliver.</summary>
internal sealed class VoiceRig : IDisposable
{
    public const string Key = "rig-key-0123456789";

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);
    private readonly List<VoiceEngine> m_engines = [];

    public VoiceRig() => Service = new VoiceService(Key);

    public VoiceService Service { get; private set; }

    public (VoiceEngine Engine, List<string> Seen) Engine(string userId, string appId = "1400")
    {
        // No device of the machine: the microphone is what a test pushes, and what is heard goes to the callback only.
        var engine = new VoiceEngine { ServiceEndPoint = Service.EndPoint, CaptureInput = new ManualInput(), UsePlaybackDevice = false };
        m_engines.Add(engine);
        Assert.Equal(Protocol.VoiceResult.Ok, engine.Init(appId, userId));
        return (engine, Record(engine));
    }

    /// <summary>Alice and bob in the room "demo", what bob hears recorded.</summary>
    public ((VoiceEngine Engine, List<string> Seen) A, (VoiceEngine Engine, List<string> Seen) B, FrameRecorder Heard) AliceToBob(int roomType)
    {
        var a = Engine("alice");
        var b = Engine("bob");
        var heard = new FrameRecorder();
        b.Engine.SetAudioFrameCallback(heard);
        EnterBoth("demo", roomType, a, b);
        return (a, b, heard);
    }

    public static ManualInput Mic(VoiceEngine engine) => (ManualInput)engine.CaptureInput!;

    /// <summary>Enters both engines into one room and waits until each knows the other.</summary>
    public void EnterBoth(string room, int roomType, params (VoiceEngine Engine, List<string> Seen)[] members)
    {
        var before = Service.Members("1400", room).Count;
        foreach (var (engine, seen) in members)
        {
            Assert.Equal(Protocol.VoiceResult.Ok, engine.EnterRoom(room, roomType, Auth(room, engine.UserId)));
            PollUntil(() => seen.Contains("enter 0"), engine.UserId + "'s enter");
        }

        PollUntil(() => Service.Members("1400", room).Count == before + members.Length, "everyone in the room");
    }

    public static List<string> Record(VoiceEngine engine)
    {
        var seen = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Add(string what) => seen.Add(Environment.CurrentManagedThreadId == thread ? what : "off-thread " + what);
        engine.EnterRoomComplete += (err, info) => Add("enter " + err);
        engine.ExitRoomComplete += () => Add("exit");
        engine.RoomDisconnect += (err, info) => Add("disconnect " + err);
        engine.EndpointsUpdate += (id, count, ids) => Add($"members {id} {count} {string.Join(",", ids)}");
        engine.Event += (type, sub, data) => Add($"event {type} {data}");
        return seen;
    }

    public string Auth(string room, string user, string appId = "1400", string key = Key) =>
        new VoiceEngine().GenAuthBuffer(int.Parse(appId), room, user, key);

    /// <summary>Polls the engines until the condition holds; fails when it doesn't within a generous time.</summary>
    public void PollUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + s_patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what);
            Thread.Sleep(5);
            foreach (var engine in m_engines)
            {
                engine.Poll();
            }
        }
    }

    /// <summary>Stops the service, as if its process died, and starts a new one on another port.</summary>
    public void RestartService()
    {
        Service.Dispose();
        Service = new VoiceService(Key);
    }

    public void Dispose()
    {
        foreach (var engine in m_engines)
        {
            engine.Dispose();
        }

        Service.Dispose();
    }
}
