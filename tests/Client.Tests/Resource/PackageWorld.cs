using System.Text;
using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Resource;

/// <summary>
/// An engine over a temporary root whose app package holds the packages a test describes, built with the content
/// build's writer and layout; the resource manager of that engine is initialised on it. Packages are installed unless
/// the test says otherwise, so the app package serves them in place. Disposing ends the engine and deletes everything.
/// </summary>
public sealed class PackageWorld : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly Dictionary<string, BuiltPackage> m_built = new(StringComparer.Ordinal);
    private PackageServer? m_server;

    public PackageWorld(params BuiltPackage[] packages)
        : this(true, null, packages)
    {
    }

    /// <param name="init">Whether the resource manager is initialised on the app package right away.</param>
    /// <param name="alter">Changes the laid-out app package files before they are zipped.</param>
    /// <param name="packages">What the app package holds.</param>
    public PackageWorld(bool init, Action<string>? alter, params BuiltPackage[] packages)
    {
        Host = new HeadlessHost(FolderSet.UnderRoot(m_folder.Path));
        Engine.Core.Log.EchoToConsole = false;
        Log = new LogCapture(string.Empty);
        ObbPath.ExternalStorageDirectory = m_folder.File("external");
        foreach (var package in packages)
        {
            m_built.Add(package.Name, package);
        }

        TestAppPackage.Write(AppPaths.AppPackage, alter, packages);
        if (init)
        {
            Assert.True(ResourceManager.Instance.Init(), string.Join("\n", Log.Lines.Select(l => l.Text)));
        }
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public string Root => m_folder.Path;

    public ResourceManager Manager => ResourceManager.Instance;

    public IEnumerable<string> Errors => Log.Texts(LogKind.Error);

    public ResourcePackage this[string packageName] => Manager.resourceContainer![AppPackageLayout.KeyOf(packageName)];

    /// <summary>A bundle package of text assets "Assets/GameResource/&lt;path&gt;" whose text is the path itself.</summary>
    public static BuiltPackage Texts(string name, ResourceType type, string[] paths, params string[] dependencies) =>
        Bundle(name, type, [.. paths.Select(p => (p, TextAsset.TypeName, Encoding.UTF8.GetBytes(p)))], dependencies);

    /// <summary>A bundle package of assets "Assets/GameResource/&lt;path&gt;" of the given types and payloads.</summary>
    public static BuiltPackage Bundle(string name, ResourceType type, (string Path, string TypeName, byte[] Payload)[] assets, params string[] dependencies)
    {
        var writer = new BundleWriter();
        foreach (var (path, typeName, payload) in assets)
        {
            writer.Add(PackageBuilder.ResourcePrefix + path, typeName, payload);
        }

        using var data = new MemoryStream();
        writer.Write(data);
        return new BuiltPackage(name, type, data.ToArray(), [.. assets.Select(a => PackageBuilder.ResourcePrefix + a.Path)], dependencies);
    }

    /// <summary>A package whose file is no bundle at all.</summary>
    public static BuiltPackage Corrupt(string name, ResourceType type, string[] paths, params string[] dependencies) =>
        new(name, type, Encoding.UTF8.GetBytes("this is no bundle"), [.. paths.Select(p => PackageBuilder.ResourcePrefix + p)], dependencies);

    /// <summary>The file bytes the content build made for a package.</summary>
    public byte[] DataOf(string packageName) => m_built[packageName].Data;

    /// <summary>The self-update downloads, and the download queue fetches packages from <paramref name="server"/>.</summary>
    public PackageServer Downloading(PackageServer server)
    {
        SelfUpdateManager.Instance.BeginDownloading(new Client.Tests.Download.ScriptedTask("update", []));
        m_server = server;
        server.Attach(Manager);
        return server;
    }

    public RuntimeAssetBundleHolder? Holder(string packageName) => Manager.Holders.Get(AppPackageLayout.KeyOf(packageName));

    public RuntimeAssetBundleStatus? Status(string packageName) => Holder(packageName)?.status;

    public int References(string packageName) => Holder(packageName)?.GetPackageReferenceCount() ?? 0;

    /// <summary>True while a bundle of the package is open in the engine.</summary>
    public bool IsOpen(string packageName)
    {
        var key = AppPackageLayout.KeyOf(packageName);
        return AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name.Contains("/" + key + ".", StringComparison.Ordinal) && b.Name.StartsWith(Root, StringComparison.Ordinal));
    }

    /// <summary>Gives the working catalogue a language table and reads it again.</summary>
    public void SetLanguages(string[] languages, string[] affixes)
    {
        var catalogue = Manager.resourceContainer!;
        catalogue.l10n.Set(languages, affixes);
        catalogue.Save(ResourceManager.DataPath + ResourceManager.k_resourceListFilename);
        Manager.LoadResourceList();
    }

    /// <summary>Places the package's file in the data folder as a downloaded copy and records its path there.</summary>
    public string Download(string packageName)
    {
        var package = this[packageName];
        var path = Manager.packagePathProvider.ComposeDownloadPackagePath(package)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, m_built[packageName].Data);
        Manager.packagePathProvider.SetPackagePath(package.Key, path);
        return path;
    }

    /// <summary>Frames of 20 ms each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(0.02);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, each moving the engine's clock on by the real time passed.</summary>
    /// <param name="failure">What the failed assertion says, when not the default.</param>
    public void StepUntil(Func<bool> done, Func<string>? failure = null) => RealTimeFrames.StepUntil(Frame, done, failure);

    /// <summary>An asynchronous load's result, stepping frames until its callback came.</summary>
    public object? LoadAsync(string key, Type type, int priority = -1)
    {
        var done = false;
        object? result = null;
        ResourceLoader.LoadAsyncWithPriority(key, type, priority, r =>
        {
            result = r;
            done = true;
        });
        StepUntil(() => done);
        return result;
    }

    public void Dispose()
    {
        DownloadManager.Instance.StopAll();
        m_server?.Dispose();
        Log.Dispose();
        Host.Dispose();
        m_folder.Dispose();
    }

    /// <summary>One frame: the download queue's tick (the game root's, when there is one), then the engine's frame.</summary>
    private void Frame(double seconds)
    {
        if (GameClient.Instance == null)
        {
            DownloadManager.Instance.Update();
        }

        Host.Step(seconds);
    }
}
