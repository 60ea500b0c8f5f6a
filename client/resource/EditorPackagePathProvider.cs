using Base;

namespace QK.Resource;

/// <summary>
/// The provider for running from unpacked folders. Plainly it maps every package to a file named after its key in
/// the data folder; when testing a patch it behaves like the device providers with plain file reads, without the
/// backup and without the "streamingPath" entry.
/// </summary>
public sealed class EditorPackagePathProvider : PackagePathProvider
{
    private readonly bool m_isTestingPatch;

    public EditorPackagePathProvider(Func<ResourcePackageContainer?> catalogue, bool isPatchTest)
        : base(catalogue, recordsOptionalPackages: isPatchTest)
    {
        m_isTestingPatch = isPatchTest;
    }

    public override void Init(string streamingPath, string dataPath)
    {
        base.Init(streamingPath, dataPath);
        if (!m_isTestingPatch)
        {
            return;
        }

        m_buildinPackagePaths = LoadQuietly(streamingPath + ResourceFileNames.PackagePaths);
        var mapPath = dataPath + ResourceFileNames.PackagePaths;
        m_packagePaths = LoadQuietly(mapPath);
        MergeOptionalPaths(ref m_packagePaths, mapPath);
        StartThread();
    }

    public override string? GetPackagePath(ResourcePackage package)
    {
        if (ComposePackageFileName(package) is not { } name)
        {
            return null;
        }

        if (!m_isTestingPatch)
        {
            return m_dataPath + name;
        }

        if (m_packagePaths is not null)
        {
            if (m_packagePaths.TryGetValue(package.Key, out var path))
            {
                return path;
            }

            return package.IsInstall ? GetBuiltinPackagePath(package) : null;
        }

        return ExistingFile(m_dataPath + name) ?? ExistingFile(m_builtinDataPath + name);
    }

    public override void SetPackagePath(string packageKey, string packagePath)
    {
        if (m_isTestingPatch && m_packagePaths is not null)
        {
            m_packagePaths[packageKey] = packagePath;
        }
    }

    public override string? GetBuiltinPackagePath(ResourcePackage package)
    {
        if (ComposePackageFileName(package) is not { } name)
        {
            return null;
        }

        if (!m_isTestingPatch)
        {
            return m_builtinDataPath + name;
        }

        if (m_buildinPackagePaths is not null)
        {
            return m_buildinPackagePaths.TryGetValue(package.Key, out var path) ? path : null;
        }

        return ExistingFile(m_builtinDataPath + name);
    }

    public override string? ComposePackageFileName(ResourcePackage package)
    {
        if (m_isTestingPatch)
        {
            return PackageFileNames.Compose(package);
        }

        if (!PackageFileNames.IsSafeFileName(package.Key, package.Suffix))
        {
            Debugger.LogError("refused unsafe package file name: " + package.Key + " " + package.Suffix);
            return null;
        }

        return PackageFileNames.WithSuffix(package.Key, package.Suffix);
    }

    protected override void DoUpdateOptionalPackage(string packageKey)
    {
        if (m_isTestingPatch)
        {
            base.DoUpdateOptionalPackage(packageKey);
        }
    }

    private static string? ExistingFile(string path) => File.Exists(path) ? path : null;

    private static Dictionary<string, string>? LoadQuietly(string path)
    {
        try
        {
            return ResourcePackage.LoadStringMap(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("path file " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }
}
