using System.Security.Cryptography;
using Base;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;

namespace Client.Tests.Download;

[Collection(nameof(DownloadTuning))]
public sealed class DownloaderTests : IDisposable
{
    private readonly TempFolder m_served = new();
    private readonly TempFolder m_saved = new();
    private readonly HeadlessHost m_host = new();
    private readonly LogCapture m_log = new("");
    private readonly ContentServer m_server;
    private readonly Dictionary<string, byte[]> m_data = new(StringComparer.Ordinal);
    private readonly int m_type = Downloader.downloadType;

    public DownloaderTests()
    {
        m_server = new ContentServer(m_served.Path);
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        (Downloader.downloadType, Downloader.retriesNum, Downloader.downloaderTaskLimit, Downloader.maxDownloadCnt) = (m_type, 0, 10, 5);
        Downloader.ClearDownloadingTask();
        m_log.Dispose();
        m_host.Dispose();
        m_server.Dispose();
        m_served.Dispose();
        m_saved.Dispose();
    }

    /// <summary>Serves random bytes as "/main/&lt;name&gt;" and "/mirror/&lt;name&gt;" (packed when asked) and returns its job.</summary>
    private DownloadFile Serve(string name, int length, bool packed = false)
    {
        var data = RandomNumberGenerator.GetBytes(length);
        m_data[name] = data;
        var served = packed ? PackedFile.Pack(data) : data;
        foreach (var folder in new[] { "main", "mirror" })
        {
            Directory.CreateDirectory(m_served.File(folder));
            File.WriteAllBytes(m_served.File(folder + "/" + name), served);
        }

        return new DownloadFile(m_server.BaseUrl + "main/" + name, m_server.BaseUrl + "mirror/" + name, SavePath(name), (length + 1023) / 1024, FileHelper.GetCrc(data), packed);
    }

    /// <summary>Jobs of members "m0", "m1", ... of the big file "/main/big" laid one after another with the gaps given.</summary>
    private List<DownloadFile> ServeBig(params (int Length, int Gap)[] members)
    {
        using var big = new MemoryStream();
        var jobs = new List<DownloadFile>();
        for (var i = 0; i < members.Length; i++)
        {
            big.Write(new byte[members[i].Gap]);
            var job = Serve("m" + i, members[i].Length);
            var start = (int)big.Length;
            big.Write(m_data["m" + i]);
            job.SetBigDownloadParam(m_server.BaseUrl + "main/big", m_server.BaseUrl + "mirror/big", start, (int)big.Length, true);
            jobs.Add(job);
        }

        File.WriteAllBytes(m_served.File("main/big"), big.ToArray());
        File.WriteAllBytes(m_served.File("mirror/big"), big.ToArray());
        return jobs;
    }

    private string SavePath(string name) => m_saved.File("out/" + name);

    private void AssertSaved(params string[] names)
    {
        foreach (var name in names)
        {
            Assert.Equal(m_data[name], File.ReadAllBytes(SavePath(name)));
            Assert.False(File.Exists(SavePath(name) + ".temp"));
        }
    }

    private IEnumerable<string> Errors => m_log.Texts(LogKind.Error);

    /// <summary>Runs the list to its end, stepping frames; the files reported, the progress reported and the end count.</summary>
    private (List<string> Single, List<float> Progress, int Finished) Run(List<DownloadFile> files, bool patch = false)
    {
        var single = new List<string>();
        var progress = new List<float>();
        var finished = 0;
        var downloader = patch
            ? Downloader.DownloadPatchFiles(files, _ => finished++, p => progress.Add((float)p[0]), f => { lock (single) { single.Add(Path.GetFileName(f.savePath)); } }, null)
            : Downloader.DownloadFiles(files, _ => finished++, p => progress.Add((float)p[0]), f => { lock (single) { single.Add(Path.GetFileName(f.savePath)); } }, null);
        StepUntil(() => finished > 0);
        m_host.Step(0.02);
        Assert.NotNull(downloader);
        return (single, progress, finished);
    }

    private void StepUntil(Func<bool> done) => RealTimeFrames.StepUntil(m_host.Step, done);

    [Fact]
    public void AListIsFetchedExceptFilesAlreadyPresentAndEachIsReportedWithProgressRisingToOneAndOneEnd()
    {
        var files = new List<DownloadFile> { Serve("a", 10000), Serve("b", 3000), Serve("c", 70000, packed: true) };
        File.WriteAllBytes(SavePath("b"), m_data["b"]);

        var (single, progress, finished) = Run(files);

        Assert.Equal(["a", "b", "c"], single.Order());
        AssertSaved("a", "b", "c");
        Assert.DoesNotContain(m_server.Requests, r => r.Path.EndsWith("/b", StringComparison.Ordinal));
        Assert.Equal(1, finished);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(progress.Order(), progress);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, ContentFault, string[], string> WholeFileFaults => new()
    {
        { "404 everywhere", new ContentFault { Status = 404 }, ["/main/a", "/main/a", "/mirror/a"], "download file : " },
        { "500 twice", new ContentFault { Status = 500, Times = 2 }, ["/main/a", "/main/a", "/mirror/a"], string.Empty },
        { "cut short once", new ContentFault { AbortAfter = 3000, Times = 1 }, ["/main/a", "/main/a"], string.Empty },
        { "a wrong byte once", new ContentFault { CorruptAt = 10, Times = 1 }, ["/main/a", "/main/a"], string.Empty },
        { "a redirect loop", new ContentFault { RedirectLoop = true }, ["/main/a", "/main/a", "/mirror/a"], "download file : " },
    };

    [Theory]
    [MemberData(nameof(WholeFileFaults))]
    public void AFileIsTriedOnItsUrlTwiceThenOnItsSecondUrlAndOnlyAVerifiedFileIsPutInPlace(string fault, ContentFault rule, string[] paths, string givenUp)
    {
        var files = new List<DownloadFile> { Serve("a", 9000) };
        m_server.SetFault("/main/a", rule);
        if (givenUp.Length > 0)
        {
            m_server.SetFault("/mirror/a", rule);
        }

        var (single, _, finished) = Run(files);

        Assert.Equal(paths, m_server.Requests.Select(r => r.Path).Distinct().SelectMany(p => Enumerable.Repeat(p, m_server.Requests.Count(r => r.Path == p && (fault != "a redirect loop" || r.Status == 302) && r.Range.Length == 0) / (fault == "a redirect loop" ? 6 : 1))));
        Assert.Equal(1, finished);
        if (givenUp.Length > 0)
        {
            Assert.Empty(single);
            Assert.False(File.Exists(SavePath("a")));
            Assert.Contains(Errors, e => e.Contains(givenUp + files[0].url + " fail!", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(["a"], single);
            AssertSaved("a");
        }

        Assert.Contains(Errors, e => e.Contains("retry download file : " + files[0].url, StringComparison.Ordinal));
    }

    [Fact]
    public void ABadlyPackedFileIsAnErrorAndIsRetriedEvenWithoutACrc()
    {
        var file = Serve("p", 5000, packed: true);
        file.crc = 0;
        File.WriteAllBytes(m_served.File("main/p"), [0x88, 0x13, 0, 0, 0x5D, 0, 0, 1, 0, 1, 2, 3]);

        var (single, _, _) = Run([file]);

        Assert.Equal(["p"], single);
        AssertSaved("p");
        Assert.Contains(Errors, e => e.Contains("DecompressFile file : " + SavePath("p") + " fail!", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRangedPassResumesAMemberAfterTheBytesItHasAndFetchesPlainFilesAfterwards()
    {
        Downloader.downloadType = 2;
        var members = ServeBig((5000, 100));
        var plain = Serve("plain", 2000);
        m_server.SetFault("/main/big", new ContentFault { AbortAfter = 3000, Times = 1 });

        var (single, _, finished) = Run([plain, .. members]);

        Assert.Equal(["m0", "plain"], single.Order());
        AssertSaved("m0", "plain");
        var ranges = m_server.Requests.Where(r => r.Path == "/main/big").Select(r => r.Range).ToList();
        Assert.Contains("bytes=100-5099", ranges);
        Assert.Contains("bytes=3100-5099", ranges);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ThePatchPassFetchesARunInOneRequestAndMembersARunDidNotDeliverComeWhole()
    {
        (Downloader.downloadType, Downloader.maxDownloadCnt) = (1, 1);
        var members = ServeBig((3000, 0), (3000, 100), (3000, 0));
        members[1].crc ^= 1;
        File.WriteAllBytes(m_served.File("main/m1"), [.. m_data["m1"]]);

        var (single, _, _) = Run(members, patch: true);

        Assert.Equal(["m0", "m2"], single.Order());
        AssertSaved("m0");
        Assert.Contains("CRC NOT MATCH: " + SavePath("m1"), Errors.First(e => e.StartsWith("BigDownloader 0 fail!", StringComparison.Ordinal)));
        Assert.Contains("bytes=0-9099", m_server.Requests.Select(r => r.Range));
        Assert.Contains(m_server.Requests, r => r.Path == "/main/m1");
        Assert.False(File.Exists(SavePath("m1")));
    }

    [Fact]
    public void AFailingRunIsRestartedAsOftenAsTheRetriesSayTheLastTimeFromTheSecondUrl()
    {
        (Downloader.downloadType, Downloader.maxDownloadCnt, Downloader.retriesNum) = (1, 1, 2);
        var members = ServeBig((3000, 0), (3000, 0));
        m_server.SetFault("/main/big", new ContentFault { Status = 500 });

        var (single, _, _) = Run(members, patch: true);

        Assert.Equal(["m0", "m1"], single.Order());
        AssertSaved("m0", "m1");
        Assert.Equal(["/main/big", "/main/big", "/mirror/big"], m_server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ADownloaderWaitingOnAFileAnotherGaveUpOnFetchesItItself()
    {
        var first = Serve("a", 8000);
        var second = new DownloadFile(first.url, first.url2, first.savePath, first.size, first.crc, false);
        m_server.SetFault("/main/a", new ContentFault { DelayMs = 300, Status = 404, Times = 2 });
        m_server.SetFault("/mirror/a", new ContentFault { Status = 404, Times = 1 });
        var ends = 0;
        var reported = new List<string>();
        Downloader.DownloadFiles([first], _ => ends++, null, null, null);
        Thread.Sleep(100);
        Downloader.DownloadFiles([second], _ => ends++, null, f => reported.Add(f.savePath), null);

        StepUntil(() => ends == 2);

        Assert.Equal([SavePath("a")], reported);
        AssertSaved("a");
    }

    [Fact]
    public void ListsBeyondTheLimitWaitExceptAudioAndStoppingCallsTheEndOnceAndEndsAStallAtOnce()
    {
        Downloader.downloaderTaskLimit = 1;
        m_server.SetFault("/main/slow", new ContentFault { Stall = true });
        var slow = Serve("slow", 5000);
        var waits = Serve("waits", 1000);
        var audio = Serve("song.MP3", 1000);
        var ends = new List<string>();
        var progress = 0;
        var first = Downloader.DownloadFiles([slow], _ => ends.Add("slow"), _ => progress++, null, null)!;
        Downloader.DownloadFiles([waits], _ => ends.Add("waits"), null, null, null);
        Downloader.DownloadFiles([audio], _ => ends.Add("audio"), null, null, null);
        StepUntil(() => ends.Contains("audio"));
        m_host.Step(3, 0.02);
        Assert.DoesNotContain("waits", ends);
        Assert.Contains(m_log.Lines, l => l.Text.EndsWith("Waite : 1", StringComparison.Ordinal));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        first.StopDownload();
        // A stop that waited would last until the stalled read's 30 s time-out; the bound only has to tell the two apart.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        var reported = progress;
        StepUntil(() => ends.Contains("waits"));
        first.Dispose();

        Assert.Equal(["audio", "slow", "waits"], ends);
        Assert.Equal(reported, progress);
        AssertSaved("waits", "song.MP3");
    }
}
