using Base;
using Client.Tests.Resource;
using ContentBuild;
using DevServers;

namespace Client.Tests.Download;

/// <summary>
/// Optional packages of random bytes laid one after another, with the gaps a test gives, into the big file
/// "big0" that a content server on 127.0.0.1 serves under "Android/" and, as the mirror, under "Mirror/Android/";
/// their catalogue records point there.
/// </summary>
public sealed class BigFileWorld : IDisposable
{
    public const string BigFile = "big0";
    public const string MainPath = "/Android/" + BigFile;
    public const string MirrorPath = "/Mirror/Android/" + BigFile;

    private readonly TempFolder m_served = new();
    private readonly Dictionary<string, byte[]> m_data = new(StringComparer.Ordinal);

    /// <param name="packages">Name, length and the gap before it of each package, in big-file order.</param>
    public BigFileWorld(params (string Name, int Length, int Gap)[] packages)
    {
        var random = new Random(packages.Length);
        var built = new List<BuiltPackage>();
        using var big = new MemoryStream();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, length, gap) in packages)
        {
            big.Write(new byte[gap]);
            var data = new byte[length];
            random.NextBytes(data);
            places[name] = (int)big.Length;
            big.Write(data);
            m_data[name] = data;
            built.Add(new BuiltPackage(name, ResourceType.Optional, data, [], []));
        }

        big.Write(new byte[17]);
        foreach (var path in new[] { MainPath, MirrorPath })
        {
            var file = m_served.File(path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, big.ToArray());
        }

        World = new PackageWorld([.. built]);
        Server = new ContentServer(m_served.Path);
        ResourceManager.ResourceUrl = Server.BaseUrl + "Android/";
        ResourceManager.ResourceUrl2 = Server.BaseUrl + "Mirror/Android/";
        foreach (var (name, length, _) in packages)
        {
            var record = World[name];
            (record.Bigfile, record.Rootname, record.Startpos, record.Endpos, record.Crc) =
                (true, BigFile, places[name], places[name] + length - 1, FileHelper.GetCrc(m_data[name]));
        }
    }

    public PackageWorld World { get; }

    public ContentServer Server { get; }

    public ResourcePackage this[string name] => World[name];

    public byte[] Data(string name) => m_data[name];

    public string Target(string name) => World.Manager.packagePathProvider.ComposeDownloadPackagePath(World[name])!;

    public List<ResourcePackage> Packages(params string[] names) => [.. names.Select(n => World[n])];

    /// <summary>Starts a task over the named packages on the queue and steps frames until it is reported; the keys delivered.</summary>
    public List<string> Download(params string[] names)
    {
        var delivered = new List<string>();
        var reported = false;
        var task = new ResourceDownloadTask(Packages(names), () => reported = true, null, key =>
        {
            lock (delivered)
            {
                delivered.Add(key);
            }
        });
        DownloadManager.Instance.StartDownloadTask(task);
        World.StepUntil(() => reported);
        return delivered;
    }

    public void Dispose()
    {
        DownloadManager.Instance.StopAll();
        Server.Dispose();
        World.Dispose();
        m_served.Dispose();
    }
}
