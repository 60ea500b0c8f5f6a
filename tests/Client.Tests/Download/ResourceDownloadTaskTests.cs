/*
 * Checks how a package download fetches parts of one big file by HTTP range, retries, and delivers
 * each part to its own target path. A BigFileWorld lays the named packages one after another in
 * the big file and serves it, with faults set per path. Tests either let its Download run the task
 * and return the delivered keys, or put tasks on the shared DownloadManager and step frames until
 * a callback has run. The server's request list and the log then show which ranges were asked for
 * and how often.
 */
using Base;
using DevServers;
using Engine.Core;

namespace Client.Tests.Download;

public sealed class ResourceDownloadTaskTests
{
    /// <summary>
    /// Laid end to end these take bytes 0-4999, 5000-10999 and 11000-17999, the offsets that the
    /// resume test expects in its ranges.
    /// </summary>
    private static readonly (string, int, int)[] s_three = [("a", 5000, 0), ("b", 6000, 0), ("c", 7000, 0)];

    /// <summary>
    /// A package counts as delivered only when its bytes are at the final path and the ".temp" file
    /// used while writing is gone.
    /// </summary>
    private static void AssertDelivered(BigFileWorld world, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.Equal(world.Data(name), File.ReadAllBytes(world.Target(name)));
            Assert.False(File.Exists(world.Target(name) + ".temp"));
        }
    }

    [Fact]
    public void NeighbouringPackagesComeInOneRequestOverTheirRangeAndEachIsDeliveredVerified()
    {
        // Each package is 100 bytes, so "gap" takes 200-299 and "c" 300-399. The gap is fetched
        // along with the rest because one request spans them all.
        using var world = new BigFileWorld(("a", 100, 0), ("b", 100, 0), ("gap", 100, 0), ("c", 100, 0));

        var delivered = world.Download("c", "a", "b");

        // The keys come in order of position in the big file, not in the order asked for.
        Assert.Equal([world["a"].Key, world["b"].Key, world["c"].Key], delivered);
        AssertDelivered(world, "a", "b", "c");
        Assert.Equal([new ServedRequest(BigFileWorld.MainPath, "bytes=0-399", 206)], world.Server.Requests);
        // Three wanted packages of 100 bytes in a span of 400 make the 75%.
        Assert.Contains(world.World.Log.Lines, l => l.Text == "Patch : big0  0->399  filecnt:3  0M  75%    0->0");
    }

    /// <summary>
    /// In the first row 2 MiB are wanted out of 64, so two ranges are expected. In the last row 8
    /// of 10 MiB are gap, yet the small span stays one range.
    /// </summary>
    [Theory]
    [InlineData(64 * 1048576, 1048576, 1048576, 2)]
    [InlineData(64 * 1048576, 1048576, 4 * 1048576, 1)]
    [InlineData(10485760, 1048576, 1048576, 1)]
    public void RangesAreSplitOnlyWhereFarApartPackagesOfALargeBigFileWouldMakeTheGapsMostOfTheTransfer(int span, int first, int last, int ranges)
    {
        using var world = new BigFileWorld(("first", 1, 0), ("last", 1, 0));
        var (a, b) = (world["first"], world["last"]);
        (a.Startpos, a.Endpos) = (0, first - 1);
        (b.Startpos, b.Endpos) = (span - last, span - 1);
        // Only the second row comes here. It moves b to start at 5 MiB and end just before 9 MiB,
        // which leaves a gap of 4 MiB beside 5 MiB of wanted data.
        if (ranges == 1 && span > 10485760)
        {
            (b.Startpos, b.Endpos) = (first + (4 * 1048576), first + (4 * 1048576) + last - 1);
        }

        // The constructor already plans the ranges and logs one line for each, so the task is
        // never started and no package bytes are needed.
        _ = new ResourceDownloadTask([a, b], () => { }, null, null);

        Assert.Equal(ranges, world.World.Log.Lines.Count(l => l.Text.StartsWith("Patch : big0", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADropInTheThirdPackageResumesAtItsStartAndTheFirstTwoAreNotFetchedAgain()
    {
        using var world = new BigFileWorld(s_three);
        // The connection drops after 14000 bytes, which is all of a and b and 3000 bytes of c.
        // With Times at 1 the second request is served whole, and it starts at 11000 because the
        // partial c is dropped.
        world.Server.SetFault(BigFileWorld.MainPath, new ContentFault { AbortAfter = 11000 + 3000, Times = 1 });

        var delivered = world.Download("a", "b", "c");

        Assert.Equal(3, delivered.Count);
        AssertDelivered(world, "a", "b", "c");
        Assert.Equal(["bytes=0-17999", "bytes=11000-17999"], world.Server.Requests.Select(r => r.Range));
    }

    public static TheoryData<string, ContentFault> Faults => new()
    {
        { "404", new ContentFault { Status = 404 } },
        { "500", new ContentFault { Status = 500 } },
        { "range ignored", new ContentFault { IgnoreRange = true } },
        { "shifted range", new ContentFault { ShiftRange = 10 } },
        { "redirect loop", new ContentFault { RedirectLoop = true } },
        { "cut short", new ContentFault { AbortAfter = 4000 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyServerIsTriedTwiceThenTheMirrorOnceAndNothingReachesTheFinalPath(string fault, ContentFault rule)
    {
        // The 10 bytes of "skip" move the wanted range off zero. Without them a reply that ignored
        // the range would hold the very bytes asked for, and that fault would go unnoticed.
        using var world = new BigFileWorld(("skip", 10, 0), ("a", 5000, 0), ("b", 5000, 0));
        world.Server.SetFault(BigFileWorld.MainPath, rule);
        world.Server.SetFault(BigFileWorld.MirrorPath, rule);

        var delivered = world.Download("a", "b");

        Assert.Empty(delivered);
        Assert.False(File.Exists(world.Target("a")), fault);
        Assert.False(File.Exists(world.Target("a") + ".temp"));
        // Attempts repeat a path, so only the distinct paths are compared, in the order of their
        // first use.
        var paths = world.Server.Requests.Select(r => r.Path).Distinct().ToList();
        Assert.Equal([BigFileWorld.MainPath, BigFileWorld.MirrorPath], paths);
        // No fault lets package a complete (the cut at 4000 bytes falls inside its 5000), so each
        // attempt asks for the full range again.
        Assert.All(world.Server.Requests, r => Assert.Equal("bytes=10-10009", r.Range));
        Assert.Equal(3, world.World.Log.Lines.Count(l => l.Text.StartsWith("start download: big0 10->10009, trytimes:", StringComparison.Ordinal)));
        // The colon in this message is the full-width character, and the prefix must match it
        // exactly.
        Assert.Single(world.World.Log.Texts(LogKind.Error), e => e.StartsWith("The file：" + world["a"].Key, StringComparison.Ordinal));
    }

    [Fact]
    public void APackageWithAWrongByteIsKeptAsideAndTheNextOneStillArrives()
    {
        using var world = new BigFileWorld(("a", 5000, 0), ("b", 5000, 0));
        // Byte 100 lies in a, which covers 0-4999, so only the checksum of a fails while b from
        // the same big file stays intact.
        world.Server.SetFault(BigFileWorld.MainPath, new ContentFault { CorruptAt = 100 });

        var delivered = world.Download("a", "b");

        Assert.Equal([world["b"].Key], delivered);
        Assert.False(File.Exists(world.Target("a")));
        Assert.True(File.Exists(world.Target("a") + ".temp.bak"));
        Assert.Contains("The file：" + world["a"].Key + " crc not match!", world.World.Log.Texts(LogKind.Error));
        AssertDelivered(world, "b");
    }

    [Fact]
    public void AFailedWriteEndsTheAttemptWithoutAKeptCopyAndTheNextAttemptDelivers()
    {
        using var world = new BigFileWorld(("a", 9000, 0));
        var target = world.Target("a");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // On Linux each write to /dev/full fails as if the disk had no space left. The link sits
        // where the download opens its temporary file, so the first attempt fails while writing
        // and not while receiving.
        File.CreateSymbolicLink(target + ".temp", "/dev/full");

        var delivered = world.Download("a");

        Assert.Equal([world["a"].Key], delivered);
        AssertDelivered(world, "a");
        // A copy is kept aside for a checksum mismatch, but not for a failed write.
        Assert.False(File.Exists(target + ".temp.bak"));
        Assert.Equal(2, world.Server.Requests.Count);
        Assert.Contains(world.World.Log.Texts(LogKind.Error), e => e.Contains("write of " + target + ".temp failed", StringComparison.Ordinal));
    }

    [Fact]
    public void APackageAnotherDownloadWritesIsAwaitedAndFetchedWhenItsFileDidNotArrive()
    {
        using var world = new BigFileWorld(("a", 3000, 0), ("b", 3000, 0));
        var queue = DownloadManager.Instance;
        // Registering the path by hand plays the part of another download that is writing b, so
        // the task may fetch a but has to wait for b.
        Assert.True(queue.RegisterDownloading(world.Target("b")));
        var delivered = new List<string>();
        var reported = false;
        queue.StartDownloadTask(new ResourceDownloadTask(world.Packages("a", "b"), () => reported = true, null, delivered.Add));
        world.World.StepUntil(() => delivered.Count == 1);
        world.World.Step(5);
        Assert.False(reported);

        // The registration ends without a file at the target, so the waiting task has to fetch b
        // itself before it can report.
        queue.UnregisterDownloading(world.Target("b"));
        world.World.StepUntil(() => reported);

        Assert.Equal([world["a"].Key, world["b"].Key], delivered);
        AssertDelivered(world, "a", "b");
    }

    [Fact]
    public void AHighTaskPausingANormalTaskThatHoldsItsPackageGetsItAndBothFinish()
    {
        using var world = new BigFileWorld(("a", 5000, 0), ("b", 5000, 0));
        world.Server.SetFault(BigFileWorld.MainPath, new ContentFault { Stall = true });
        var queue = DownloadManager.Instance;
        var normalDone = false;
        var highDone = false;
        var normal = new ResourceDownloadTask(world.Packages("a", "b"), () => normalDone = true, null, null);
        queue.StartDownloadTask(normal);
        // The normal task must already hold a's target before the high one starts, or there would
        // be no conflict over the package to resolve.
        world.World.StepUntil(() => queue.IsDownloading(world.Target("a")));

        queue.StartDownloadTask(new ResourceDownloadTask(world.Packages("a"), () => highDone = true, null, null), DownloadPriority.High);
        world.Server.Release(BigFileWorld.MainPath);
        world.World.StepUntil(() => highDone && normalDone);

        // The normal task was only paused for the high one; a stopped task could not have gone on
        // to finish b.
        Assert.False(normal.Stopped);
        AssertDelivered(world, "a", "b");
    }

    [Fact]
    public void StopAllEndsAStalledDownloadAtOnce()
    {
        using var world = new BigFileWorld(("a", 5000, 0));
        world.Server.SetFault(BigFileWorld.MainPath, new ContentFault { Stall = true });
        var task = new ResourceDownloadTask(world.Packages("a"), () => { }, null, null);
        DownloadManager.Instance.StartDownloadTask(task);
        // Both sides are awaited, so that StopAll meets a request stalled at the server and a
        // target registered by the client.
        world.World.StepUntil(() => world.Server.IsStalled(BigFileWorld.MainPath) && DownloadManager.Instance.IsDownloading(world.Target("a")));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        DownloadManager.Instance.StopAll();

        // Left alone the stalled read would last until its 30 s time-out; the bound only has to tell the two apart.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        Assert.True(task.Stopped);
        Assert.False(DownloadManager.Instance.IsDownloading(world.Target("a")));
        Assert.False(File.Exists(world.Target("a")));
    }
}
