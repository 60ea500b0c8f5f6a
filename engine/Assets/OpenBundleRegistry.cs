namespace Engine.Assets;

/// <summary>
/// The bundles open in the process, keyed by full file path and offset. A key is reserved when an open starts, so
/// a second open of the same file is refused even while the first is still reading its index.
/// </summary>
internal static class OpenBundleRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, AssetBundle?> s_bundles = new(StringComparer.Ordinal);

    /// <summary>The key of a bundle file; a link counts as the file it leads to, so an alias cannot open a file twice.</summary>
    public static string KeyOf(string path, long offset)
    {
        var full = Path.GetFullPath(path);
        var file = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        return offset == 0 ? file : $"{file}@{offset}";
    }

    public static bool TryReserve(string key)
    {
        lock (s_gate)
        {
            return s_bundles.TryAdd(key, null);
        }
    }

    public static void Complete(string key, AssetBundle bundle)
    {
        lock (s_gate)
        {
            s_bundles[key] = bundle;
        }
    }

    public static void Release(string key)
    {
        lock (s_gate)
        {
            s_bundles.Remove(key);
        }
    }

    public static AssetBundle[] Snapshot()
    {
        lock (s_gate)
        {
            return [.. s_bundles.Values.OfType<AssetBundle>()];
        }
    }
}
