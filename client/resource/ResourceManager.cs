using System.Collections;
using Engine.Core;

namespace Base;

/// <summary>
/// The resource manager as far as start-up and relaunch need it, until the catalogue and bundle
/// holders arrive: resources are loose files laid out as in the packages, looked up first in the
/// data folder (downloaded content) and then in the installed content. In repair mode the
/// downloaded layer is ignored, so a damaged download cannot break the next start.
/// </summary>
public sealed class ResourceManager : Singleton<ResourceManager>
{
    public const string RepairKey = "FIX_GAME_CLIENT";

    private string[] m_roots = [];

    /// <summary>Folder of the installed content; the app's streaming assets unless set.</summary>
    public string? InstalledRoot { get; set; }

    /// <summary>Folder of downloaded content: the writable folder's "files".</summary>
    public static string DataPath => Path.Combine(AppPaths.WritableFolder, "files");

    public bool Init()
    {
        var installed = InstalledRoot ?? AppPaths.StreamingAssets;
        if (!Directory.Exists(installed))
        {
            m_roots = [];
            Debugger.LogError("ResourceManager.Init: installed content not found at " + installed);
            return false;
        }

        if (StoredSettings.GetInt(RepairKey, 0) != 0)
        {
            Debugger.Log("ResourceManager.Init: repair mode, downloaded content is not used", true);
            m_roots = [installed];
        }
        else
        {
            m_roots = [DataPath, installed];
        }

        TextAssets.Reader = path => ResourceLoader.Load<Engine.Assets.TextAsset>(path)?.Bytes;
        return true;
    }

    /// <summary>Reset for a relaunch: nothing is held between loads yet, so it ends at once.</summary>
    public static IEnumerator ResetCoroutine()
    {
        yield break;
    }

    public static void UnloadUnusedAssets() => GC.Collect();

    /// <summary>The file of a resource, or null. Names that would leave the content folders find nothing.</summary>
    internal string? FindFile(string name)
    {
        if (name.Length == 0 || !ResourcePaths.IsSafe(name))
        {
            Debugger.LogError("ResourceManager: refused resource name " + name);
            return null;
        }

        foreach (var root in m_roots)
        {
            var path = Path.Combine(root, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
