namespace Base;

/// <summary>
/// Package paths come from path maps that the self-update downloads and saves, so before a package file is opened
/// its path must name a file inside the data folder, inside the app package's streaming assets or inside the
/// expansion file; anything else (another folder, a path climbing out with "..") is refused, logged.
/// </summary>
internal sealed class PackageLocations
{
    private string m_dataFolder = string.Empty;
    private string m_appPackage = string.Empty;
    private string m_expansionFile = string.Empty;

    /// <summary>
    /// Takes the places where packages may lie, in the form the path provider writes them (the data folder ending
    /// in "/"); called whenever the catalogue is (re)read.
    /// </summary>
    public void Set(string dataPath, string appPackageStreamingAssets, string expansionFile)
    {
        m_dataFolder = dataPath;
        m_appPackage = appPackageStreamingAssets + "/";
        m_expansionFile = expansionFile + "!/";
    }

    /// <summary>True when the package file at <paramref name="path"/> may be opened; false, logged, otherwise.</summary>
    public bool IsOpenable(string path, string key)
    {
        if (IsInside(path, m_appPackage) || IsInside(path, m_expansionFile) || IsInside(path, m_dataFolder))
        {
            return true;
        }

        Debugger.LogError("refused the path of package " + key + ": " + path
            + " lies outside the data folder, the app package and the expansion file");
        return false;
    }

    private static bool IsInside(string path, string folder) =>
        folder.Length > 1 && path.StartsWith(folder, StringComparison.Ordinal) && ResourcePaths.IsSafe(path[folder.Length..]);
}
