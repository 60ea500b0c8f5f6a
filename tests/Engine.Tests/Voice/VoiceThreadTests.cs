/*
 * Checks that a room's two threads end both when the service dies and when the engine is
 * uninitialized, and that a lost room doesn't hinder the next enter. Thread names are read from
 * /proc, so the test needs Linux. The threads may outlive the disconnect event or the Uninit call
 * for a moment, so their end is waited for.
 */
using Protocol;

namespace Engine.Tests.Voice;

/// <summary>
/// The listing covers the whole process, so voice threads of a test running at the same time would
/// be counted too.
/// </summary>
[Collection(ProcessThreadsCollection.Name)]
public class VoiceThreadTests
{
    [Fact]
    public void AStoppedServiceDisconnectsTheRoomOnceEndsItsThreadsAndANewServiceAdmitsAnotherEnter()
    {
        using var rig = new VoiceRig();
        var (engine, seen) = rig.Engine("gina");
        engine.EnterRoom("demo", 1, rig.Auth("demo", "gina"));
        rig.PollUntil(() => seen.Count == 2, "the enter");
        // "voice room demo" is exactly 15 characters long; a longer room name would come back cut.
        Assert.Equal(["voice audio", "voice room demo"], VoiceThreads());

        rig.RestartService();
        rig.PollUntil(() => seen.Count == 3, "the disconnection");
        Assert.Equal("disconnect " + (int)VoiceResult.Disconnected, seen[2]);
        rig.PollUntil(() => VoiceThreads().Length == 0, "the end of the lost room's threads");

        // The new service listens on another port, so the engine must be pointed at it; no new
        // Init is needed.
        engine.ServiceEndPoint = rig.Service.EndPoint;
        Assert.Equal(VoiceResult.Ok, engine.EnterRoom("demo", 1, rig.Auth("demo", "gina")));
        rig.PollUntil(() => seen.Count == 5, "the enter at the new service");
        Assert.Equal(["enter 0", "members 1 1 gina"], seen[3..]);
        Assert.Equal(["voice audio", "voice room demo"], VoiceThreads());
        engine.Uninit();
        Assert.False(engine.IsInitialized);
        rig.PollUntil(() => VoiceThreads().Length == 0, "the end of the room's threads after the uninit");
    }

    /// <summary>The voice engine's threads (not the service's) by the names the system knows them by (15 characters at most), sorted.</summary>
    private static string[] VoiceThreads() =>
        [.. Directory.GetDirectories("/proc/self/task").Select(Name)
            .Where(n => n == "voice audio" || n.StartsWith("voice room ", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    private static string Name(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
        }
        catch (IOException)
        {
            // The thread ended between the listing and the reading.
            return string.Empty;
        }
    }
}
