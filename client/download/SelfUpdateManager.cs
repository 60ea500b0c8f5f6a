namespace Base;

/// <summary>
/// The self-update as far as resource management asks it: whether it is still downloading after the player entered
/// the game, the package paths it recorded for what it downloaded, and stopping it for a relaunch. The update's state
/// machine is not built yet; until it is, <see cref="BeginDownloading"/> and <see cref="RecordResourcePath"/> stand in
/// for what it does while downloading.
/// </summary>
public sealed class SelfUpdateManager : Singleton<SelfUpdateManager>
{
    private readonly Dictionary<string, string> m_resourcePaths = new(StringComparer.Ordinal);
    private volatile bool m_downloading;

    public static bool IsDownloading => Instance.m_downloading;

    public void BeginDownloading() => m_downloading = true;

    /// <summary>Records where a downloaded package now lies; its path table is shared with the path-saving thread.</summary>
    public void RecordResourcePath(string key, string path)
    {
        lock (m_resourcePaths)
        {
            m_resourcePaths[key] = path;
        }
    }

    /// <summary>The path recorded for a package key, or null.</summary>
    public string? SafeGetResourcePath(string key)
    {
        lock (m_resourcePaths)
        {
            return m_resourcePaths.GetValueOrDefault(key);
        }
    }

    /// <summary>Stops the update; it no longer downloads.</summary>
    public void Stop() => m_downloading = false;
}
