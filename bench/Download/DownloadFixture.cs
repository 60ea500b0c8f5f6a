using Base;
using ContentBuild;
using DevServers;
using Engine.Core;

namespace Bench.Download;

/// <summary>
/// A content server on 127.0.0.1 serving 200 files of 64 KiB, one file of 200 MB and one big file of 200 packages of
/// 64 KiB each, and a headless engine whose catalogue holds those packages at their places in the big file.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    public const int SmallCount = 200;
    public const int SmallSize = 64 * 1024;
    public const int LargeSize = 200 * 1000 * 1000;
    public const int PackageCount = 200;
    public const string BigFile = "big0.bin";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "bench-downloads-" + Guid.NewGuid().ToString("N"));

    public DownloadFixture()
    {
        var served = Path.Combine(m_root, "served");
        var android = Path.Combine(served, "Android");
        Directory.CreateDirectory(Path.Combine(served, "small"));
        Directory.CreateDirectory(android);
        var random = new Random(3);
        var block = new byte[SmallSize];
        for (var i = 0; i < SmallCount; i++)
        {
            random.NextBytes(block);
            File.WriteAllBytes(Path.Combine(served, "small", i + ".bin"), block);
        }

        using (var large = File.Create(Path.Combine(served, "large.bin")))
        {
            var chunk = new byte[1 << 20];
            random.NextBytes(chunk);
            for (long written = 0; written < LargeSize; written += chunk.Length)
            {
                large.Write(chunk, 0, (int)Math.Min(chunk.Length, LargeSize - written));
            }
        }

        var packages = new List<BuiltPackage>();
        var places = new List<BigFilePlace>();
        using (var big = File.Create(Path.Combine(android, BigFile)))
        {
            for (var i = 0; i < PackageCount; i++)
            {
                var data = new byte[SmallSize];
                random.NextBytes(data);
                places.Add(new BigFilePlace(BigFile, (int)big.Position, (int)big.Position + data.Length - 1));
                big.Write(data);
                packages.Add(new BuiltPackage("bench/p" + i, ResourceType.Optional, data, [], []));
            }
        }

        var staging = Path.Combine(m_root, "staging");
        var zip = Path.Combine(m_root, "app.zip");
        AppPackageLayout.WriteStreamingRoot(staging, packages, places: places);
        AppPackageLayout.WriteZip(staging, zip);
        Host = new HeadlessHost(FolderSet.UnderRoot(Path.Combine(m_root, "run")) with { AppPackage = zip });
        Host.MakeProcessDefault();
        Log.EchoToConsole = false;
        if (!ResourceManager.Instance.Init())
        {
            throw new InvalidOperationException("the resource manager cannot read the bench catalogue");
        }

        Server = new ContentServer(served);
        ResourceManager.ResourceUrl = Server.BaseUrl + "Android/";
        ResourceManager.ResourceUrl2 = ResourceManager.ResourceUrl;
        var catalogue = ResourceManager.Instance.resourceContainer!;
        Packages = [.. Enumerable.Range(0, catalogue.Count).Select(i => catalogue[i])];
        Targets = [.. Packages.Select(p => ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(p)!)];
        OutFolder = Path.Combine(m_root, "out");
        Directory.CreateDirectory(OutFolder);
    }

    public HeadlessHost Host { get; }

    public ContentServer Server { get; }

    public List<ResourcePackage> Packages { get; }

    /// <summary>The packages' download paths, in catalogue order.</summary>
    public string[] Targets { get; }

    public string OutFolder { get; }

    public string SmallUrl(int i) => Server.BaseUrl + "small/" + i + ".bin";

    public string LargeUrl => Server.BaseUrl + "large.bin";

    public string BigFileUrl => ResourceManager.ResourceUrl + BigFile;

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}
