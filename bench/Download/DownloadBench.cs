using System.Net;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Download;

/// <summary>
/// Downloads from a content server on 127.0.0.1, each against the floor of a bare HttpClient loop that writes the same
/// bytes the same way (one connection per request, a temporary file renamed into place, the packages' CRC-32 checked)
/// at the same concurrency:
/// 200 files of 64 KiB five at a time through the multi-file downloader, one file of 200 MB through it, and 200
/// packages out of one big file through a package download. Goal: the floor's time ÷ ours at least 0.8.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloadBench
{
    private const int Concurrency = 5;

    private DownloadFixture m_fixture = null!;
    private HttpClient m_http = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_fixture = new DownloadFixture();
        m_http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 512 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_http.Dispose();
        m_fixture.Dispose();
    }

    [BenchmarkCategory("200 x 64 KiB"), Benchmark(Baseline = true, Description = "floor: HttpClient, 5 at a time")]
    public void SmallFilesFloor() => Parallel.For(0, DownloadFixture.SmallCount, new ParallelOptions { MaxDegreeOfParallelism = Concurrency },
        i => Fetch(m_fixture.SmallUrl(i), OutPath(i)));

    [BenchmarkCategory("200 x 64 KiB"), Benchmark(Description = "Downloader.DownloadFiles")]
    public void SmallFiles() =>
        RunDownloader([.. Enumerable.Range(0, DownloadFixture.SmallCount).Select(i => new DownloadFile(m_fixture.SmallUrl(i), null, OutPath(i), 64, 0, false))]);

    [BenchmarkCategory("200 MB"), Benchmark(Baseline = true, Description = "floor: HttpClient")]
    public void LargeFileFloor() => Fetch(m_fixture.LargeUrl, OutPath(-1));

    [BenchmarkCategory("200 MB"), Benchmark(Description = "Downloader.DownloadFiles")]
    public void LargeFile() => RunDownloader([new DownloadFile(m_fixture.LargeUrl, null, OutPath(-1), DownloadFixture.LargeSize / 1024, 0, false)]);

    [BenchmarkCategory("200 packages of a big file"), Benchmark(Baseline = true, Description = "floor: HttpClient range cut into files")]
    public void PackagesFloor()
    {
        var packages = m_fixture.Packages;
        using var request = new HttpRequestMessage(HttpMethod.Get, m_fixture.BigFileUrl);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(packages[0].Startpos, packages[^1].Endpos);
        request.Headers.ConnectionClose = true;
        using var response = m_http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var body = response.Content.ReadAsStream();
        var buffer = new byte[4096];
        for (var i = 0; i < packages.Count; i++)
        {
            var target = m_fixture.Targets[i];
            var temp = target + ".temp";
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                var left = packages[i].Endpos - packages[i].Startpos + 1;
                while (left > 0)
                {
                    var read = body.Read(buffer, 0, Math.Min(buffer.Length, left));
                    file.Write(buffer, 0, read);
                    left -= read;
                }
            }

            if (FileHelper.GetFileCrc(temp) != packages[i].Crc)
            {
                throw new InvalidDataException("package " + i);
            }

            File.Move(temp, target, overwrite: true);
        }
    }

    [BenchmarkCategory("200 packages of a big file"), Benchmark(Description = "ResourceDownloadTask")]
    public void Packages()
    {
        var queue = DownloadManager.Instance;
        queue.ClearDownloaded();
        var reported = false;
        var task = new ResourceDownloadTask(m_fixture.Packages, () => reported = true, null, null);
        queue.StartDownloadTask(task);
        while (!reported)
        {
            queue.Update();
            m_fixture.Host.Step();
        }

        if (task.DeliveredCount != DownloadFixture.PackageCount)
        {
            throw new InvalidDataException("delivered " + task.DeliveredCount);
        }
    }

    private string OutPath(int i) => Path.Combine(m_fixture.OutFolder, i + ".bin");

    private void Fetch(string url, string target)
    {
        var temp = target + ".temp";
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        using (var response = m_http.Send(request, HttpCompletionOption.ResponseHeadersRead))
        using (var body = response.Content.ReadAsStream())
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new HttpRequestException(url + ": " + response.StatusCode);
            }

            var buffer = new byte[4096];
            int read;
            while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
            {
                file.Write(buffer, 0, read);
            }
        }

        File.Move(temp, target, overwrite: true);
    }

    private void RunDownloader(List<DownloadFile> files)
    {
        var done = false;
        Downloader.DownloadFiles(files, _ => done = true, null, null, null);
        while (!done)
        {
            m_fixture.Host.Step();
            Thread.Sleep(0);
        }
    }
}
