/*
 * Tests the download of the update groups: damage, lost network, entering early, stopping, saving
 * the path table and Lua's hook between groups. The packages lie in one big file on the server and
 * are fetched by byte range, so a fault on that file can damage one package or stall them all.
 * Most tests go to tip 8, call Go, wait until the server reports a stall, and only then change
 * something, which fixes the moment without relying on timing. Game thread, download and saving
 * thread share the path table, so the tests compare what is in memory with what has reached the
 * disk.
 */
using Base;
using ContentBuild;
using DevServers;
using static Client.Tests.Update.UpdateWorld;

namespace Client.Tests.Update;

[Collection(nameof(Download.DownloadTuning))]
public sealed class SelfUpdateGroupTests
{
    private const string BigFile = "/Android/big0.bin";

    private static string Key(string name) => AppPackageLayout.KeyOf(name);

    /// <summary>
    /// Nothing is built in, so all three are fetched: "first" in group 0, "second" and "third" in
    /// group 2, while group 1 stays empty.
    /// </summary>
    private static UpdateWorld TwoGroups() => new(
        [],
        [Package("first", ResourceType.Novice, "v2", "First.txt"), Package("second", ResourceType.Normal, "v2", "Second.txt"),
            Package("third", ResourceType.Normal, "v2", "Third.txt")]);

    private static void ToDownloadTip(UpdateWorld world)
    {
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("tip 8");
    }

    [Fact]
    public void APackageThatArrivesDamagedFailsTheGroupWithZeroAndTheRetryFetchesOnlyThatOne()
    {
        using var world = TwoGroups();
        var third = world.ServerList[Key("third")];
        // Offsets count from the start of the big file, so this hits the fourth byte of "third"
        // and leaves its neighbours intact.
        world.Server.SetFault(BigFile, new ContentFault { CorruptAt = third.Startpos + 3 });
        // A count of 3 puts groups 0 to 2 among the explicit ones, so group 2 is also downloaded
        // before the player enters.
        world.Lua("Base.SelfUpdateManager.s_explicitGroupCount = 3");
        ToDownloadTip(world);

        world.Go();
        world.WaitFor("fail 0");
        Assert.True(File.Exists(world.Downloaded("second").Path));
        Assert.False(File.Exists(world.Downloaded("third").Path));
        // "second" has left the group because it arrived intact; the retry works from what
        // remains.
        Assert.Equal([Key("third")], world.Update.GetResourcesInUpdateGroup(2)!.Select(p => p.Key));
        world.Server.ClearFault(BigFile);
        // Taken before the retry so that the requests of the first attempt can be skipped.
        var before = world.Server.Requests.Count;

        world.Go();
        world.WaitFor("step 17");
        var retry = world.Server.Requests.Skip(before).Where(r => r.Path == BigFile).ToList();
        // One request for exactly the bytes of "third"; both ends of an HTTP range are inclusive.
        Assert.Equal("bytes=" + third.Startpos + "-" + third.Endpos, Assert.Single(retry).Range);
        Assert.Equal(third.Crc, FileHelper.GetFileCrc(world.Downloaded("third").Path));
        // Lua writes a decimal point whatever the machine's culture, so the number is parsed as
        // invariant.
        Assert.InRange(double.Parse(world.Lua("return progress.min")!, System.Globalization.CultureInfo.InvariantCulture), 0, 1);
        Assert.Equal("1", world.Lua("return progress.max"));
    }

    [Fact]
    public void ANetworkLostWhileTheGroupStallsFailsWithOneAndTheCallbackResumesTheSameTask()
    {
        using var world = TwoGroups();
        world.Server.SetFault(BigFile, new ContentFault { Stall = true });
        ToDownloadTip(world);
        world.Go();
        // The network may go only once the transfer hangs, or the group could finish first and
        // never fail.
        world.StepUntil(() => world.Server.IsStalled(BigFile), "a stalled group download");
        Assert.True(SelfUpdateManager.IsDownloading);

        world.Online = false;
        world.WaitFor("fail 1");
        // The failure is reported but the task is kept, which is what lets Go resume it.
        Assert.True(SelfUpdateManager.IsDownloading);
        world.Online = true;
        world.Server.Release(BigFile);
        var got = world.Got.Count;
        world.Go();
        world.WaitFor("step 17");
        Assert.Equal(["step 17", "early false"], world.Got[^2..]);
        // No second tip 8 means the update carried on with the download instead of comparing
        // again.
        Assert.DoesNotContain("tip 8", world.Got.Skip(got));
        foreach (var name in new[] { "first", "second", "third" })
        {
            var (path, crc) = world.Downloaded(name);
            Assert.Equal(crc, FileHelper.GetFileCrc(path));
        }
    }

    [Fact]
    public void EnteringEarlyWritesTheTableSoFarAndTheNewListWhileTheInGameGroupGoesOn()
    {
        using var world = TwoGroups();
        ToDownloadTip(world);
        world.Server.SetFault(BigFile, new ContentFault { Stall = true });
        // At the tip entering early is not yet enabled, so this call must have no effect.
        world.Lua("Base.SelfUpdateManager.Instance:AdvanceEnter()");
        Assert.DoesNotContain("entered", world.Got);
        world.Server.ClearFault(BigFile);

        world.Go();
        world.WaitFor("early true");
        // Set once group 0 is done, so that only the in-game group hangs and the state in between
        // can be inspected.
        world.Server.SetFault(BigFile, new ContentFault { Stall = true });
        world.StepUntil(() => world.Server.IsStalled(BigFile), "the in-game group's download");
        world.Lua("Base.SelfUpdateManager.Instance:AdvanceEnter()");

        Assert.Equal("entered", world.Got[^1]);
        Assert.Equal(world.ListCrc, FileHelper.GetFileCrc(world.DataPath + "ResourceList.ab"));
        Assert.Equal(world.Downloaded("first").Path, world.SavedPaths()[Key("first")]);
        // The table on disk lists just what has arrived; an entry for "second" would point to a
        // file that is not there yet.
        Assert.False(world.SavedPaths().ContainsKey(Key("second")));
        // The list in memory is already the new one, although its packages are not all downloaded.
        Assert.Equal(world.ServerList.Count, ResourceManager.Instance.resourceContainer!.Count);
        Assert.True(SelfUpdateManager.IsDownloading);
        Assert.Equal("1", world.Lua("return Base.SelfUpdateManager.Instance:GetTotalProgress(0).Progress"));

        world.Server.Release(BigFile);
        world.WaitFor("step 17");
        Assert.Equal(world.Downloaded("second").Path, world.SavedPaths()[Key("second")]);
    }

    [Fact]
    public void AStopDuringTheComparisonOrTheDownloadLeavesNothingThatReportsOrWritesLater()
    {
        using var world = TwoGroups();
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("step 7");
        world.Update.Stop();
        world.Step(10);
        Assert.Equal("step 7", world.Got[^1]);
        // Passes if there is no table, or one with a single entry at most, so the stopped
        // comparison has written no results.
        Assert.False(File.Exists(world.DataPath + "ResourcePath.ab") && world.SavedPaths().Count > 1);

        world.Lua("got = {}");
        ToDownloadTip(world);
        world.Server.SetFault(BigFile, new ContentFault { Stall = true });
        world.Go();
        world.StepUntil(() => world.Server.IsStalled(BigFile), "a stalled group download");
        // Taken before Stop, to be compared byte for byte once the held data has been let go.
        var table = File.ReadAllBytes(world.DataPath + "ResourcePath.ab");
        var got = world.Got.Count;
        world.Update.Stop();
        Assert.False(SelfUpdateManager.IsDownloading);
        // Released after Stop on purpose: late data is what could still trigger a report or a
        // save.
        world.Server.Release(BigFile);
        world.Step(30);

        Assert.Equal(got, world.Got.Count);
        Assert.Equal(table, File.ReadAllBytes(world.DataPath + "ResourcePath.ab"));
        Assert.Contains("SelfUpdateManager: thread exited", world.Logs);
    }

    [Fact]
    public void APackageThatArrivesAfterAnIdleMinuteIsSavedAtOnceAndReadersNeverSeeAPartTable()
    {
        using var world = TwoGroups();
        var clock = new FakeClock();
        // Set before the start, so the update measures its save interval by this clock from the
        // beginning.
        world.Update.Clock = clock;
        ToDownloadTip(world);
        world.Server.SetFault(BigFile, new ContentFault { Stall = true });
        world.Go();
        // While the real download hangs, only the calls made by hand below can cause a save.
        world.StepUntil(() => world.Server.IsStalled(BigFile), "a stalled group download");
        var table = world.DataPath + "ResourcePath.ab";
        var (path, _) = world.Downloaded("second");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);

        // Three seconds are too short for a save, while the 65 seconds used in the loop exceed the
        // minute.
        clock.Advance(TimeSpan.FromSeconds(3));
        world.Update.OnDownloadSingleFile(Key("second"));
        world.Step(5);
        Assert.DoesNotContain("Save intermedium ResourcePaths", world.Logs);

        var reads = 0;
        var torn = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (File.Exists(table))
                {
                    Interlocked.Increment(ref reads);
                    // A null result counts as torn only if the file still exists afterwards, so a
                    // table that is briefly absent is not taken for a half-written one.
                    if (ResourcePackage.LoadStringMap(table) == null && File.Exists(table))
                    {
                        Interlocked.Increment(ref torn);
                    }
                }
            }
        });
        reader.Start();
        for (var i = 0; i < 20; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(65));
            world.Update.OnDownloadSingleFile(Key("second"));
            // Pass i needs more than i log lines, so the first waits for one save and the last for
            // twenty; each advance must bring its own.
            world.StepUntil(() => world.Logs.Count(l => l == "Save intermedium ResourcePaths") > i, "save " + (i + 1));
        }

        stop.Cancel();
        // The counters are read only after the thread has ended.
        reader.Join();
        Assert.Equal(path, world.SavedPaths()[Key("second")]);
        Assert.Equal(0, torn);
        // Without a single read, zero torn tables would prove nothing.
        Assert.True(reads > 0);
    }

    [Fact]
    public void LuasHookHoldsTheUpdateBetweenGroupsUntilItStartsTheNextOrHandsControlBack()
    {
        using var world = TwoGroups();
        // Returning true tells the update that Lua takes over, so it waits instead of starting the
        // group itself.
        world.Lua("""
            function Hook(index, explicit)
                got[#got + 1] = "hook " .. index .. " " .. explicit
                return true
            end
            """);
        world.Start("Hook");
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("tip 8");
        world.Go();
        Assert.Equal("hook 0 1", world.Got[^1]);
        world.Step(5);
        Assert.False(SelfUpdateManager.IsDownloading);
        // Go has passed the tip, yet nothing is requested while the hook holds the update.
        Assert.DoesNotContain(world.Server.Requests, r => r.Path == BigFile);

        world.Lua("Base.SelfUpdateManager.Instance:DownloadNextUpdateGroup()");
        Assert.True(SelfUpdateManager.IsDownloading);
        // Group 1 is empty and is passed over, so the hook after group 0 is asked about index 2.
        world.WaitFor("hook 2 1");
        Assert.False(SelfUpdateManager.IsDownloading);
        Assert.Equal(1f, world.Update.GetGroupProgress(0).Progress);
        Assert.True(File.Exists(world.Downloaded("first").Path));
        Assert.False(File.Exists(world.Downloaded("second").Path));

        // Handing back control here enables entering early, since the one explicit group is done;
        // the next group still waits for its own call.
        world.Lua("Base.SelfUpdateManager.Instance:OnBehaviourOverridingOver()");
        Assert.Equal("early true", world.Got[^1]);
        world.Lua("Base.SelfUpdateManager.Instance:DownloadNextUpdateGroup()");
        // Index 3 lies past the last group, so the hook is also asked once everything is
        // downloaded, and handing back control then finishes the update.
        world.WaitFor("hook 3 1");
        world.Lua("Base.SelfUpdateManager.Instance:OnBehaviourOverridingOver()");
        Assert.Equal(["step 17", "early false"], world.Got[^2..]);
        Assert.True(File.Exists(world.Downloaded("third").Path));
    }
}
