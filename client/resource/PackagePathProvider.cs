using Base;

namespace QK.Resource;

/// <summary>
/// Answers where the file of a package lies: a downloaded copy in the data folder or a built-in copy in the app
/// package or the expansion file. Records, on its own writer thread, which optional packages were downloaded during
/// the run, in the data folder's "OptionalPath.ab", so the next start can add their paths to the map.
/// Public operations run on the main thread.
/// </summary>
public abstract class PackagePathProvider
{
    private const int WriterJoinMilliseconds = 5000;

    /// <summary>The streaming path given to <see cref="Init"/>, the prefix of built-in file names.</summary>
    protected string m_builtinDataPath = string.Empty;

    /// <summary>The data folder given to <see cref="Init"/>.</summary>
    protected string m_dataPath = string.Empty;

    protected Dictionary<string, string>? m_buildinPackagePaths;
    protected Dictionary<string, string>? m_packagePaths;

    /// <summary>Keys of optional packages downloaded since the provider was made; also the lock that guards itself.</summary>
    protected readonly HashSet<string>? m_optionalPackages;

    private readonly Func<ResourcePackageContainer?> m_catalogue;
    private AutoResetEvent? m_event;
    private Thread? m_writeThread;
    private volatile bool m_threadExiting;

    // Changes of the optional set (under its lock) and the change the writer last wrote (writer thread only), so a
    // key recorded just before the writer stops is still written.
    private int m_recordedChanges;
    private int m_writtenChanges;

    /// <param name="catalogue">The working catalogue of the resource manager, read when optional paths are merged.</param>
    /// <param name="recordsOptionalPackages">Whether this provider keeps the optional set (and so may run the writer).</param>
    protected PackagePathProvider(Func<ResourcePackageContainer?> catalogue, bool recordsOptionalPackages)
    {
        m_catalogue = catalogue;
        m_optionalPackages = recordsOptionalPackages ? new HashSet<string>(StringComparer.Ordinal) : null;
    }

    protected ResourcePackageContainer? Catalogue => m_catalogue();

    public virtual int Count => m_packagePaths?.Count ?? 0;

    public virtual void Init(string streamingPath, string dataPath)
    {
        StopThread();
        m_builtinDataPath = streamingPath;
        m_dataPath = dataPath;
    }

    /// <summary>Stops the writer thread; called when the application quits.</summary>
    public virtual void Tini() => StopThread();

    public abstract string? GetPackagePath(ResourcePackage package);

    public abstract void SetPackagePath(string packageKey, string packagePath);

    public abstract string? GetBuiltinPackagePath(ResourcePackage package);

    /// <summary>The package's file name; absent when its key or suffix could not safely be one.</summary>
    public abstract string? ComposePackageFileName(ResourcePackage package);

    /// <summary>Where a download of the package goes: the data folder and the package's file name.</summary>
    public string? ComposeDownloadPackagePath(ResourcePackage package) =>
        ComposePackageFileName(package) is { } name ? m_dataPath + name : null;

    /// <summary>Records a downloaded optional package, to be written to "OptionalPath.ab" by the writer thread.</summary>
    public void UpdateOptionalPackage(ResourcePackage? package)
    {
        if (package is null)
        {
            Debugger.LogWarning("PackagePathProvider.UpdateOptionalPackage: null");
            return;
        }

        if (!package.IsOptional)
        {
            Debugger.LogWarning(string.Format("PackagePathProvider.UpdateOptionalPackage: not optional {0} {1}", package.Key, package.Type));
            return;
        }

        DoUpdateOptionalPackage(package.Key);
    }

    protected virtual void DoUpdateOptionalPackage(string packageKey)
    {
        if (m_optionalPackages is null)
        {
            Debugger.LogError("PackagePathProvider.DoUpdateOptionalPackage: wrong initialization");
            return;
        }

        bool added;
        lock (m_optionalPackages)
        {
            added = m_optionalPackages.Add(packageKey);
            if (added)
            {
                m_recordedChanges++;
            }
        }

        if (added)
        {
            m_event?.Set();
        }
    }

    /// <summary>
    /// Adds the keys recorded in the data folder's "OptionalPath.ab" to the map as downloaded paths (making the map
    /// when there is none and a key to add) and saves it. The file is deleted only once a map holding its keys is
    /// saved, so no download is forgotten.
    /// </summary>
    protected void MergeOptionalPaths(ref Dictionary<string, string>? map, string mapPath)
    {
        var optionalPath = m_dataPath + ResourceFileNames.OptionalPaths;
        if (!File.Exists(optionalPath))
        {
            Debugger.Log("no optional path file: " + optionalPath);
            return;
        }

        var catalogue = Catalogue;
        var merged = 0;
        foreach (var key in ResourcePackage.LoadStringSet(optionalPath))
        {
            if (catalogue is not null && catalogue.TryGetValue(key, out var package) && ComposePackageFileName(package) is { } name)
            {
                map ??= new Dictionary<string, string>(StringComparer.Ordinal);
                map[key] = m_dataPath + name;
                merged++;
            }
            else
            {
                Debugger.LogWarning("can't find package of " + key);
            }
        }

        if (merged == 0 || SaveMap(mapPath, map!))
        {
            QuietFile.Delete(optionalPath);
        }
    }

    /// <summary>Saves a path map; a failure is logged and the map stays in memory, to be saved by the next start.</summary>
    protected static bool SaveMap(string path, Dictionary<string, string> map)
    {
        try
        {
            ResourcePackage.SaveStringMap(path, map);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("save path file " + path + " failed: " + ex.Message);
            return false;
        }
    }

    protected void StartThread()
    {
        StopThread();
        m_threadExiting = false;
        var signal = new AutoResetEvent(false);
        var target = m_dataPath + ResourceFileNames.OptionalPaths;
        m_event = signal;
        // A background thread, so a run that ends without Tini still exits; the file is replaced whole or not at all.
        m_writeThread = new Thread(() => ThreadFunc(signal, target)) { Name = "PackagePathProvider", IsBackground = true };
        m_writeThread.Start();
    }

    protected void StopThread()
    {
        if (m_writeThread is null)
        {
            return;
        }

        m_threadExiting = true;
        m_event!.Set();
        if (m_writeThread.Join(WriterJoinMilliseconds))
        {
            m_event.Dispose();
        }
        else
        {
            // Its event stays undisposed: the late writer may still wait on it, and leaves once it sees it replaced.
            Debugger.LogWarning("PackagePathProvider: writer thread did not stop in time");
        }

        m_writeThread = null;
        m_event = null;
    }

    // Each writer owns its event, its file and its copy of the set. A writer that did not stop in time is replaced
    // by the next start while it still runs and then finds the exit flag cleared for its successor, so it also
    // leaves once its event is no longer the current one; it never shares a copy with the successor.
    private void ThreadFunc(AutoResetEvent signal, string target)
    {
        Debugger.Log("PackagePathProvider: thread started", keep: true);
        var copy = new HashSet<string>(StringComparer.Ordinal);
        while (!Leaving(signal))
        {
            signal.WaitOne();
            if (Leaving(signal))
            {
                break;
            }

            WriteOptionalPackages(copy, target);
        }

        if (HasUnwrittenChanges())
        {
            WriteOptionalPackages(copy, target);
        }

        Debugger.Log("PackagePathProvider: thread exited", keep: true);
    }

    private bool Leaving(AutoResetEvent signal) => m_threadExiting || !ReferenceEquals(Volatile.Read(ref m_event), signal);

    private bool HasUnwrittenChanges()
    {
        lock (m_optionalPackages!)
        {
            return m_recordedChanges != m_writtenChanges;
        }
    }

    private void WriteOptionalPackages(HashSet<string> copy, string target)
    {
        copy.Clear();
        int changes;
        lock (m_optionalPackages!)
        {
            copy.UnionWith(m_optionalPackages);
            changes = m_recordedChanges;
        }

        ResourcePackage.SaveStringSet(target, copy);
        m_writtenChanges = changes;
        Debugger.Log("PackagePathProvider: optional paths wrote", keep: true);
    }
}
