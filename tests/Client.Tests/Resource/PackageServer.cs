using Base;
using DevServers;

namespace Client.Tests.Resource;

/// <summary>
/// A content server on 127.0.0.1 that serves the packages a test names, each inside a big file of its own
/// ("Android/&lt;key&gt;.big", with bytes before and after it), and points their catalogue records there. A package is
/// served, fails (404), or stalls until the test releases it. It notes the packages in the order they were first asked for.
/// </summary>
public sealed class PackageServer : IDisposable
{
    public const int Before = 37;
    public const int After = 11;

    private readonly TempFolder m_folder = new();
    private readonly Dictionary<string, byte[]?> m_packages = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_held = new(StringComparer.Ordinal);
    private ResourceManager? m_manager;

    public PackageServer()
    {
        Server = new ContentServer(m_folder.Path);
    }

    public ContentServer Server { get; }

    public string BaseUrl => Server.BaseUrl + "Android/";

    public List<string> Asked =>
        [.. Server.Requests.Select(r => Path.GetFileNameWithoutExtension(r.Path)).Distinct()];

    /// <summary>Fetches of <paramref name="key"/> get <paramref name="data"/>; held ones stall until <see cref="Release"/>.</summary>
    public PackageServer Serve(string key, byte[] data, bool held = false)
    {
        m_packages[key] = data;
        if (held)
        {
            m_held.Add(key);
            Server.SetFault(PathOf(key), new ContentFault { Stall = true });
        }

        Apply(key);
        return this;
    }

    /// <summary>Fetches of <paramref name="key"/> find no big file; a held one is cut off.</summary>
    public PackageServer Fail(string key)
    {
        m_packages[key] = null;
        if (m_held.Remove(key))
        {
            Server.SetFault(PathOf(key), new ContentFault { Status = 404 });
            Server.Cut(PathOf(key));
        }

        Apply(key);
        return this;
    }

    public void Release(string key) => Server.Release(PathOf(key));

    /// <summary>Whether a fetch of <paramref name="key"/> has reached the server and is held there now.</summary>
    public bool IsStalled(string key) => Server.IsStalled(PathOf(key));

    /// <summary>Points the manager's content URLs here and the records of the packages named so far at their big files.</summary>
    public void Attach(ResourceManager manager)
    {
        m_manager = manager;
        ResourceManager.ResourceUrl = BaseUrl;
        ResourceManager.ResourceUrl2 = BaseUrl;
        foreach (var key in m_packages.Keys)
        {
            Apply(key);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        m_folder.Dispose();
    }

    private static string PathOf(string key) => "/Android/" + key + ".big";

    private void Apply(string key)
    {
        if (m_manager?.resourceContainer is not { } catalogue || !catalogue.TryGetValue(key, out var record))
        {
            return;
        }

        var data = m_packages[key];
        record.Bigfile = true;
        record.Rootname = key + ".big";
        record.Startpos = Before;
        record.Endpos = Before + (data?.Length ?? 1) - 1;
        record.Crc = FileHelper.GetCrc(data ?? [0]);
        if (data != null)
        {
            var file = m_folder.File("Android/" + key + ".big");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [.. new byte[Before], .. data, .. new byte[After]]);
        }
    }
}
