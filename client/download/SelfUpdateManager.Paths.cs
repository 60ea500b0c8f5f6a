using QK.Resource;

namespace Base;

public sealed partial class SelfUpdateManager
{
#pragma warning disable IDE1006, CA2211 // these fields keep the names the game's interface gives them
    private static readonly object s_saveThreadLock = new();
    private Dictionary<string, string> m_newPaths = new(StringComparer.Ordinal);
    private Dictionary<string, string>? m_newPathsCopy;
    private Thread? m_intermediumSaver;
    private AutoResetEvent? m_intermediumSaverEvent;
    private volatile bool m_intermediumSaverRunning;
#pragma warning restore IDE1006, CA2211

    private readonly object m_newPathsLock = new();
    private volatile bool m_finalPathsWrote;

    /// <summary>The final table of this update is written; no intermediate save replaces it. One per engine, as the manager is.</summary>
#pragma warning disable IDE1006
    private static bool s_finalPathsWrote
    {
        get => Instance.m_finalPathsWrote;
        set => Instance.m_finalPathsWrote = value;
    }
#pragma warning restore IDE1006

    /// <summary>Any thread. The path recorded for a package key; none when the table has no entry for it.</summary>
    public string? SafeGetResourcePath(string key)
    {
        lock (m_newPathsLock)
        {
            return m_newPaths.GetValueOrDefault(key);
        }
    }

    /// <summary>Any thread. A null value removes the key and tells whether it was there; any other value sets it.</summary>
    public bool SafeSetResourcePath(string key, string? value)
    {
        lock (m_newPathsLock)
        {
            if (value == null)
            {
                return m_newPaths.Remove(key);
            }

            m_newPaths[key] = value;
            return true;
        }
    }

    /// <summary>Stands in a running group download for tests of what resource management does meanwhile.</summary>
    internal void BeginDownloading(DownloadTask task) => _currentDownloader = task;

    /// <summary>Fills the saving snapshot with every entry of the table.</summary>
    public void CloneResourcePaths()
    {
        var copy = m_newPathsCopy ??= new Dictionary<string, string>(StringComparer.Ordinal);
        copy.Clear();
        lock (m_newPathsLock)
        {
            foreach (var (key, value) in m_newPaths)
            {
                copy[key] = value;
            }
        }
    }

    /// <summary>The path table in a file, or a new one holding only the streaming-assets entry when it cannot be read.</summary>
    public static Dictionary<string, string> LoadPackagePaths(string path) =>
        ResourcePackage.LoadStringMap(path)
        ?? new Dictionary<string, string>(StringComparer.Ordinal) { [ProductPackagePathProvider.k_keyStreamingPath] = StreamingAssetLoad.StreamingAssetsPath };

    /// <summary>The server's list, downloaded to the writable folder, becomes the local list.</summary>
    public static void CopyServerResourceList()
    {
        var source = WritablePath + ResourceFileNames.Catalogue;
        if (!File.Exists(source))
        {
            return;
        }

        try
        {
            AtomicFile.Copy(source, ResourceManager.DataPath + ResourceFileNames.Catalogue);
            File.Delete(source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("SelfUpdateManager.CopyServerResourceList: " + ex.Message);
        }
    }

    /// <summary>
    /// Deletes a package file of the data folder; true when there was one and it is gone. Paths come from stored
    /// tables and lists, so one outside the data folder is kept, logged, and counts as not deleted.
    /// </summary>
    public static bool SafeDeleteFile(string path)
    {
        if (!IsInDataFolder(path))
        {
            Debugger.LogWarning("SelfUpdateManager.SafeDeleteFile: kept " + path + ", which lies outside the data folder");
            return false;
        }

        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("SelfUpdateManager.SafeDeleteFile " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Review mode: every package of the catalogue that has a built-in copy is recorded with it.</summary>
    public void CopyStreamingResourcePaths()
    {
        var target = ResourceManager.DataPath + ResourceFileNames.PackagePaths;
        var copy = LoadPackagePaths(target);
        var manager = ResourceManager.Instance;
        foreach (var package in manager.resourceContainer?.list ?? [])
        {
            if (manager.packagePathProvider.GetBuiltinPackagePath(package) is { Length: > 0 } builtin)
            {
                copy[package.Key] = builtin;
            }
        }

        m_newPathsCopy = copy;
        WritePaths(target, copy);
    }

    /// <summary>Starts the thread that saves the table whenever it is signalled; a running one is stopped first.</summary>
    public void StartIntermediumSaveThread()
    {
        StopIntermediumSaveThread();
        m_intermediumSaverRunning = true;
        m_intermediumSaverEvent = new AutoResetEvent(false);
        m_intermediumSaver = new Thread(SaveResourcePaths) { IsBackground = true, Name = "SelfUpdateManager saver" };
        m_intermediumSaver.Start();
    }

    public void StopIntermediumSaveThread()
    {
        if (m_intermediumSaver is not { } saver)
        {
            return;
        }

        m_intermediumSaverRunning = false;
        m_intermediumSaverEvent!.Set();
        if (saver != Thread.CurrentThread && !saver.Join(TimeSpan.FromSeconds(30)))
        {
            Debugger.LogError("SelfUpdateManager: the path-saving thread did not end within 30 s");
        }

        m_intermediumSaver = null;
        m_intermediumSaverEvent.Dispose();
        m_intermediumSaverEvent = null;
    }

    /// <summary>The thread body: on every signal, the table through its temporary file over the saved one, unless the final one is written.</summary>
    public void SaveResourcePaths()
    {
        Debugger.Log("SelfUpdateManager: thread started", true);
        var signal = m_intermediumSaverEvent!;
        var paths = ResourceManager.DataPath + ResourceFileNames.PackagePaths;
        var temp = ResourceManager.DataPath + ResourceFileNames.PackagePathsBackup;
        while (m_intermediumSaverRunning)
        {
            signal.WaitOne();
            if (!m_intermediumSaverRunning)
            {
                break;
            }

            try
            {
                CloneResourcePaths();
                ResourcePackage.SaveStringMap(temp, m_newPathsCopy!);
                lock (s_saveThreadLock)
                {
                    if (!s_finalPathsWrote)
                    {
                        Debugger.Log("Save intermedium ResourcePaths", true);
                        AtomicFile.Copy(temp, paths);
                    }
                }

                File.Delete(temp);
            }
            catch (Exception ex)
            {
                Debugger.LogError("SelfUpdateManager.SaveResourcePaths: " + ex.Message);
            }
        }

        Debugger.Log("SelfUpdateManager: thread exited", true);
    }

    /// <summary>Stops the saver and writes the table, from a snapshot taken under its lock, as the final one of this update.</summary>
    public void SaveFinalResourcePaths()
    {
        StopIntermediumSaveThread();
        Dictionary<string, string> snapshot;
        lock (m_newPathsLock)
        {
            snapshot = new Dictionary<string, string>(m_newPaths, StringComparer.Ordinal);
        }

        lock (s_saveThreadLock)
        {
            s_finalPathsWrote = true;
            Debugger.Log("Save final ResourcePaths", true);
            WritePaths(ResourceManager.DataPath + ResourceFileNames.PackagePaths, snapshot);
        }
    }

    private static bool IsInDataFolder(string path)
    {
        var data = ResourceManager.DataPath;
        return path.StartsWith(data, StringComparison.Ordinal) && ResourcePaths.IsSafe(path[data.Length..]);
    }

    private static void WritePaths(string path, Dictionary<string, string> map)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ResourcePackage.SaveStringMap(path, map);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("SelfUpdateManager: the path table " + path + " cannot be written: " + ex.Message);
        }
    }

    private void SignalSaver()
    {
        if (m_intermediumSaverRunning)
        {
            m_intermediumSaverEvent?.Set();
        }
    }
}
