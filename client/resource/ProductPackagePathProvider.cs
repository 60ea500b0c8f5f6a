using Base;

namespace QK.Resource;

/// <summary>
/// The device provider: downloaded package paths persist in the data folder's "ResourcePath.ab" together with the
/// entry "streamingPath", the app's streaming-assets path when the map was written; built-in paths come from the
/// app's own map.
/// </summary>
public class ProductPackagePathProvider : PackagePathProvider
{
    public const string k_keyStreamingPath = "streamingPath";

    public ProductPackagePathProvider(Func<ResourcePackageContainer?> catalogue)
        : base(catalogue, recordsOptionalPackages: true)
    {
    }

    /// <summary>Downloaded packages in the map, without its "streamingPath" entry.</summary>
    public override int Count => System.Math.Max(0, (m_packagePaths?.Count ?? 0) - 1);

    /// <summary>The app's streaming-assets path, recorded in the data map to notice a reinstalled app.</summary>
    protected virtual string StreamingAssetsPath => StreamingAssetLoad.StreamingAssetsPath;

    public override void Init(string streamingPath, string dataPath)
    {
        base.Init(streamingPath, dataPath);
        m_buildinPackagePaths = LoadPackagePaths(streamingPath + ResourceFileNames.PackagePaths, true);

        var mapPath = dataPath + ResourceFileNames.PackagePaths;
        m_packagePaths = LoadDataMap(mapPath);
        if (m_packagePaths is null)
        {
            RestoreBackup(mapPath);
        }

        var streamingAssets = StreamingAssetsPath;
        if (m_packagePaths is null)
        {
            Debugger.Log("use empty paths", keep: true);
            m_packagePaths = StartedMap(streamingAssets, mapPath);
        }
        else if (!m_packagePaths.TryGetValue(k_keyStreamingPath, out var recorded) || recorded != streamingAssets)
        {
            Debugger.Log("reset resource paths", keep: true);
            m_packagePaths = StartedMap(streamingAssets, mapPath);
        }

        MergeOptionalPaths(ref m_packagePaths, mapPath);
        StartThread();
    }

    public override string? GetPackagePath(ResourcePackage package)
    {
        if (m_packagePaths is not null && m_packagePaths.TryGetValue(package.Key, out var path))
        {
            return path;
        }

        return package.IsInstall ? GetBuiltinPackagePath(package) : null;
    }

    public override void SetPackagePath(string packageKey, string packagePath)
    {
        if (m_packagePaths is not null)
        {
            m_packagePaths[packageKey] = packagePath;
        }
    }

    public override string? GetBuiltinPackagePath(ResourcePackage package) =>
        m_buildinPackagePaths is not null && m_buildinPackagePaths.TryGetValue(package.Key, out var path) ? path : null;

    public override string? ComposePackageFileName(ResourcePackage package) => PackageFileNames.Compose(package);

    protected virtual Dictionary<string, string>? LoadPackagePaths(string path, bool buildin) =>
        ResourcePackage.LoadStringMap(path);

    private Dictionary<string, string>? LoadDataMap(string mapPath)
    {
        if (!File.Exists(mapPath))
        {
            Debugger.Log("no path file: " + mapPath);
            return null;
        }

        try
        {
            return LoadPackagePaths(mapPath, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("path file " + mapPath + " cannot be read: " + ex.Message);
            return null;
        }
    }

    // The backup is the self-update's copy of the map. It replaces the main file whole, and is removed only after
    // that copy succeeded, so a failed copy still leaves the backup for the next start.
    private void RestoreBackup(string mapPath)
    {
        var backup = mapPath + ".ab";
        if (!File.Exists(backup))
        {
            Debugger.Log("no backup path file: " + backup, keep: true);
            return;
        }

        Debugger.Log("try backup path file: " + backup, keep: true);
        try
        {
            AtomicFile.Copy(backup, mapPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("restore of " + backup + " failed: " + ex.Message);
            return;
        }

        QuietFile.Delete(backup);
        m_packagePaths = LoadDataMap(mapPath);
    }

    private static Dictionary<string, string> StartedMap(string streamingAssets, string mapPath)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal) { [k_keyStreamingPath] = streamingAssets };
        SaveMap(mapPath, map);
        return map;
    }
}
