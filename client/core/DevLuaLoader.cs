using Base;

/// <summary>
/// The development script loader: reads the same layout as the packages, "Install/" + path + ".bytes",
/// straight from a content folder on disk, so scripts run without building packages. Paths that
/// would leave the folder are refused.
/// </summary>
public sealed class DevLuaLoader : ILuaLoader
{
    private readonly string m_root;

    public DevLuaLoader(string root)
    {
        m_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
    }

    public byte[]? Load(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(m_root, "Install", path + ".bytes"));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debugger.LogError("DevLuaLoader: bad script path " + path + ": " + ex.Message);
            return null;
        }

        if (!full.StartsWith(m_root, StringComparison.Ordinal))
        {
            Debugger.LogError("DevLuaLoader: script path leaves the content folder: " + path);
            return null;
        }

        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("DevLuaLoader: cannot read " + full + ": " + ex.Message);
            return null;
        }
    }

    public void Close()
    {
    }
}
